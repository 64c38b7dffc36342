/*
 * Tests the flow that moves between named nodes, each showing a set of views, and the popups above
 * them. The constructor registers five views and the nodes that use them, and writes view events
 * and node entries into one list. The tests send events, run frames to let animations finish, and
 * compare that list, so the order across views and nodes is part of the contract. Changes that
 * must happen at once are asserted before any frame runs.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Tests.UI;

public class FlowTests
{
    private readonly UiHarness _h = new();
    /// <summary>
    /// One list for both view and node events, because the tests check how the two interleave.
    /// </summary>
    private readonly List<string> _events = [];
    private readonly UiFlow _flow;

    public FlowTests()
    {
        _flow = UiFlow.Create(_h.Host);
        foreach (var name in new[] { "GameView", "Hud", "WinView", "LooseView", "NameView" })
        {
            var v = _flow.RegisterView(new UiView(name));
            v.Showing += x => _events.Add("showing " + x.Name);
            v.Shown += x => _events.Add("shown " + x.Name);
            v.Hiding += x => _events.Add("hiding " + x.Name);
            v.Hidden += x => _events.Add("hidden " + x.Name);
        }
        // Hud belongs to both Game and Win, so moving between them must leave it alone.
        _flow.AddNode("Game", "GameView", "Hud");
        _flow.AddNode("Win", "WinView", "Hud");
        // Retry is not the name of a node; it leads to Game only through this transition, and only
        // from Loose.
        _flow.AddNode("Loose", "LooseView").On("Retry", "Game");
        _flow.AddNode("ChangeName", "NameView");
        _flow.NodeEntered += n => _events.Add("enter " + n);
    }

    /// <summary>
    /// Fits only names registered above: for another one the null would surface where the result is
    /// used.
    /// </summary>
    private UiView View(string name) => _flow.GetView(name)!;

    [Fact]
    public void EventsMoveBetweenNodesShowingAndHidingTheirViewsInOrder()
    {
        Assert.True(_flow.SendEvent("Game"));
        Assert.Equal(["showing GameView", "showing Hud", "enter Game"], _events);
        _h.Frame(30);
        // Skips the three entries from before the frames; the shown events wait for the fade to
        // end.
        Assert.Equal(["shown GameView", "shown Hud"], _events[3..]);
        Assert.Equal(1f, View("GameView").Alpha);

        _events.Clear();
        _flow.SendEvent("Win");
        // IsVisible drops as soon as hiding starts, while Visible stays true until the fade is
        // over.
        Assert.True(View("GameView").IsVisible == false && View("GameView").Visible); // fading out
        _h.Frame(30);
        // The new node is entered while the old view is still fading, so its hidden event comes
        // after the entry.
        Assert.Equal(["hiding GameView", "showing WinView", "enter Win", "hidden GameView", "shown WinView"], _events);
        Assert.False(View("GameView").Visible);
        Assert.True(View("Hud").IsVisible); // in both nodes: left alone
        Assert.Equal("Win", _flow.CurrentNode);
    }

    [Fact]
    public void ExplicitTransitionsWinAndUnknownEventsOnlyWarn()
    {
        _flow.SendEvent("Loose");
        Assert.True(_flow.SendEvent("Retry"));
        Assert.Equal("Game", _flow.CurrentNode);

        // The refused event leaves the current node as it was, and returns false instead of
        // throwing.
        Assert.False(_flow.SendEvent("Retry")); // only Loose knows it
        Assert.False(_flow.SendEvent("NoSuchScreen"));
        Assert.Equal("Game", _flow.CurrentNode);
        Assert.Contains(_h.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'NoSuchScreen'"));
    }

    [Fact]
    public void EnterActionsRunAndEventsSentFromThemQueue()
    {
        var shownWhenEntered = false;
        _flow.AddNode("Wait").OnEnter(() => _flow.SendEvent("Game"));
        // Adding a known name gives back the existing node: its views are still shown in the log
        // below.
        _flow.AddNode("Game").OnEnter(() => shownWhenEntered = View("GameView").IsVisible);
        _flow.SendEvent("Wait");
        Assert.Equal("Game", _flow.CurrentNode);
        Assert.True(shownWhenEntered);
        // The nested event waits until Wait has been entered completely; otherwise the Game
        // entries would come before "enter Wait".
        Assert.Equal(["enter Wait", "showing GameView", "showing Hud", "enter Game"], _events);
    }

    [Fact]
    public void WithoutAnimationEachViewsEventsComeBackToBack()
    {
        foreach (var name in new[] { "GameView", "WinView", "Hud" }) { View(name).ShowDuration = 0f; View(name).HideDuration = 0f; }
        _flow.SendEvent("Game");
        _events.Clear();
        _flow.SendEvent("ChangeName");
        // With zero durations hidden follows hiding without a frame. NameView keeps its normal
        // duration, so its shown event is still to come.
        Assert.Equal(["hiding GameView", "hidden GameView", "hiding Hud", "hidden Hud", "showing NameView", "enter ChangeName"], _events);
    }

    [Fact]
    public void PopupsAreFoundByNameDrawnAboveAndCanBeModal()
    {
        var hudButton = View("Hud").Add(UiHarness.At(new Button("pause"), 540f, 960f, 200f));
        // Zero durations let the raycasts below see the popup come and go without running frames.
        var store = new UiView("Store") { Modal = true, ShowDuration = 0f, HideDuration = 0f };
        var buy = store.Add(UiHarness.At(new Button("buy"), 540f, 1500f, 200f));
        _flow.RegisterPopup("Store", store);
        _flow.SendEvent("Game");
        _h.Frame(20);
        Assert.Same(hudButton, _h.Ui.Raycast(new Vector2(540f, 960f)));

        Assert.Same(store, _flow.ShowPopup("Store"));
        Assert.True(_flow.IsPopupVisible("Store"));
        Assert.Same(store, _h.Ui.Raycast(new Vector2(540f, 960f))); // the modal swallows the tap
        // A modal view blocks what lies under it, but its own buttons are still found first.
        Assert.Same(buy, _h.Ui.Raycast(new Vector2(540f, 1500f)));
        Assert.Same(_flow.PopupLayer, store.Parent);
        Assert.True(store.Canvas!.SortOrder > View("Hud").Canvas!.SortOrder);

        _flow.HidePopup("Store");
        Assert.Same(hudButton, _h.Ui.Raycast(new Vector2(540f, 960f)));

        // An unregistered popup gives null and a warning that names it.
        Assert.Null(_flow.ShowPopup("Review"));
        Assert.Null(_flow.GetPopup("Review"));
        Assert.Contains(_h.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Review'"));
    }

    [Fact]
    public void HidingViewsTakeNoTaps()
    {
        var b = View("GameView").Add(UiHarness.At(new Button("b"), 540f, 960f, 200f));
        var clicks = 0;
        b.Clicked += () => clicks++;
        _flow.SendEvent("Game");
        _h.Frame(30);
        // The 30 frames before made the button usable. Now its view has only begun to fade, so it
        // is still on screen when the tap lands, yet must not react.
        _flow.SendEvent("Win");
        _h.Tap(new Vector2(540f, 960f));
        Assert.Equal(0, clicks);
    }
}
