/*
 * Loads the narrative scene through NarrativeRig and checks what it puts on screen: the room and
 * its light, the cast and who lights up, the framing, the heroine's clothes, the rewind button and
 * the view model's states. Level fields, stored outfits and content files have to be in place
 * before Load, because the scene builds its holder from them while loading. After that the tests
 * advance the dialogue or the frames by hand and read the figures back from the holder. Tests of
 * meshes, rooms and states work on those pieces directly and need no loaded scene.
 */
using Quillfen.Game.Narrative.UI;
using Quillfen.Engine.Input;
using System.Numerics;
using Quillfen.Game.App.Storage;
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.Levels.Narrative;

namespace Quillfen.Game.Tests.Levels.Narrative;

public sealed class NarrativeSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so changes to the level, the storage
    /// or the content files do not leak from one test to the next. The rig only registers the
    /// scene; nothing is built until Load.
    /// </summary>
    private readonly NarrativeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void TheLevelsContent_IsTheRoomAndItsCast_UnderTheManager_HeroineOnTheLeft()
    {
        // The list tests two things at once: "Nobody" is not in the rig's actor file and gets no
        // figure, and the heroine is named last yet has to come out first.
        _rig.Level.cast = ["Guide", "Nobody", "MainCharacter"];
        _rig.Level.roomStyle = "lab";
        // Read before the load because the room brings its own light; the end of the test compares
        // against this value to prove that unloading puts it back.
        var before = _rig.F.Host.Rendering.Light;
        var manager = _rig.Load();

        var holder = manager.Holder!;
        Assert.Same(manager.Transform, holder.Transform.Parent);
        Assert.Equal(["MainCharacter", "Guide"], holder.cast.Select(f => f.actorId));
        // The heroine's appearance controller hangs under the first figure, so the clothes move
        // and scale with her.
        Assert.Same(holder.cast[0].Transform, holder.appearanceController!.Transform.Parent);
        Assert.True(holder.cast[0].Transform.Position.X < 0f && holder.cast[1].Transform.Position.X > 0f);
        Assert.All(holder.cast, f => Assert.True(f.body.Mesh!.VertexCount > 500));
        Assert.NotNull(holder.Transform.Find("Room_lab"));
        Assert.NotEqual(before, _rig.F.Host.Rendering.Light);

        // Unloading is asynchronous, so frames have to run before the light is read again.
        _rig.F.Host.Scenes.UnloadSceneAsync(NarrativeScene.SceneName);
        _rig.F.Test.Frames(2);
        Assert.Equal(before, _rig.F.Host.Rendering.Light);
    }

    [Fact]
    public void WithoutACastList_TheConversationsSpeakersStandInTheRoom()
    {
        // The rig's level names a conversation but no cast. "Extra" is in the actor file but
        // speaks no line in that conversation, so only the two speakers are expected.
        var holder = _rig.Load().Holder!;
        Assert.Equal(["MainCharacter", "Guide"], holder.cast.Select(f => f.actorId));
    }

    [Fact]
    public void TheSpeakerLightsUp_TheHeroineWhileThePlayerChooses_NobodyOnceItEnds()
    {
        var holder = _rig.Load().Holder!;
        var guide = holder.FigureOf("Guide")!;
        var heroine = holder.FigureOf("MainCharacter")!;

        Assert.True(guide.Highlighted); // "Hello." is on screen
        Assert.False(heroine.Highlighted);
        // The Highlighted flag flips at once, while glow, scale and emission follow over some
        // frames. Thirty frames are enough for the glow to reach exactly 1.
        _rig.F.Test.Frames(30);
        Assert.Equal(1f, guide.Glow);
        Assert.True(guide.Transform.LocalScale.X > 1.04f);
        Assert.True(guide.body.Material.Emission.R > 0f);

        // ReadOn stops at the first menu, so the conversation is still running here and it is the
        // player's turn to choose.
        _rig.ReadOn();
        Assert.True(heroine.Highlighted);
        Assert.False(guide.Highlighted);

        _rig.Dialogue.StopConversation();
        Assert.DoesNotContain(holder.cast, f => f.Highlighted);
        _rig.F.Test.Frames(30);
        // These are exact comparisons, so the fade has to land on its resting values and not
        // merely come close to them.
        Assert.Equal(0f, guide.Glow);
        Assert.Equal(1f, guide.Transform.LocalScale.X);
        Assert.Equal(Color.Black, guide.body.Material.Emission);
    }

    [Fact]
    public void TheCastStandsAboveTheBottomFortyPercent_AndInsideTheScreen()
    {
        _rig.Level.cast = ["Guide", "Extra", "Nobody"];
        var holder = _rig.Load().Holder!;
        var camera = _rig.F.Host.Rendering.LiveCamera!.ToData();
        var view = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up);
        // The field of view is given in degrees and the matrix wants radians. The aspect 540/960
        // is the portrait screen the cast has to fit into.
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathF.PI / 180f, 540f / 960f, 0.1f, 100f);
        Vector2 Screen(Vector3 p)
        {
            // System.Numerics multiplies row vectors, so view comes before projection. Dividing by
            // W then gives screen coordinates from -1 to 1, with up positive.
            var clip = Vector4.Transform(new Vector4(p, 1f), view * projection);
            return new Vector2(clip.X / clip.W, clip.Y / clip.W);
        }
        foreach (var figure in holder.cast)
        {
            var feet = Screen(figure.Transform.Position);
            // The head is taken as 1.85 units above the feet, times the figure's own scale, so a
            // figure that is scaled up is measured at its real height.
            var head = Screen(figure.Transform.Position + new Vector3(0f, 1.85f * figure.Transform.LocalScale.Y, 0f));
            // On the -1 to 1 scale the bottom forty percent ends at -1 + 2 * 0.4 = -0.2, which is
            // where the dialogue panel stops.
            Assert.True(feet.Y > -0.2f, $"{figure.actorId}'s feet are under the dialogue panel ({feet.Y})");
            Assert.True(head.Y < 1f, $"{figure.actorId}'s head is off the top ({head.Y})");
            Assert.InRange(feet.X, -0.95f, 0.95f);
        }
    }

    [Fact]
    public void TheHeroineWearsHerStoredOutfit_AndWhatCannotBeFoundStaysEmpty()
    {
        var storage = _rig.F.Assets.Load<StorageSO>("App/StorageSO");
        _rig.F.WriteContent("Categories/Body.json", """{ "$type": "OutfitCategoryScriptableObject", "clothesCategory": "BODY" }""");
        _rig.F.WriteContent("Categories/Hair.json", """{ "$type": "OutfitCategoryScriptableObject", "clothesCategory": "HAIR" }""");
        _rig.F.WriteContent("Categories/Shoes.json", """{ "$type": "OutfitCategoryScriptableObject", "clothesCategory": "SHOES" }""");
        _rig.F.WriteContent("Outfits/Top.json", """
            { "$type": "OutfitScriptableObject", "guid": "aaaaaaaa-0000-4000-8000-000000000001", "outfitName": "Top",
              "outfitCategoryScriptableObject": "Categories/Body", "shape": "top_tee", "primaryColor": "#102030" }
            """);
        _rig.F.WriteContent("Outfits/Hair.json", """
            { "$type": "OutfitScriptableObject", "guid": "aaaaaaaa-0000-4000-8000-000000000002", "outfitName": "Bun",
              "outfitCategoryScriptableObject": "Categories/Hair", "shape": "hair_bun", "primaryColor": "#405060" }
            """);
        // The body and hair ids match the two outfit files written above. The shoes id matches no
        // file, so that category must end up with nothing worn.
        storage.characterOutfit = new()
        {
            [ClothesCategory.BODY] = "aaaaaaaa-0000-4000-8000-000000000001",
            [ClothesCategory.HAIR] = "aaaaaaaa-0000-4000-8000-000000000002",
            [ClothesCategory.SHOES] = "aaaaaaaa-0000-4000-8000-00000000dead",
        };

        var heroine = _rig.Load().Holder!.appearanceController!;

        // The names are sorted before comparing, so the test does not depend on the order in which
        // the outfits were put on.
        var worn = heroine.characterBuilder!.outfitController!.equippedOutfits.Keys.Select(e => e.outfitName);
        Assert.Equal(["Bun", "Top"], worn.Order());
        Assert.NotNull(heroine.GameObject.GetComponentInChildren<HairRendererHolder>()?.hairRenderer);
        // Shows why no shoes are worn: the category has no default outfit to fall back on when the
        // stored id is not found.
        Assert.Null(_rig.F.Assets.Load<OutfitCategoryScriptableObject>("Categories/Shoes").defaultOutfitScriptableObject);
    }

    [Fact]
    public void EveryRoomStyleAndActorLook_Builds()
    {
        // These actors come from the shared database, not from the rig's three, so a newly added
        // actor is checked here too.
        var db = ConversationWalker.Database;
        foreach (var actor in db.Actors)
        {
            var mesh = CastFigureMesh.Build(CastLook.FromActor(actor));
            Assert.InRange(mesh.VertexCount, 500, MeshFactory.MaxVertices);
        }
        var parent = _rig.F.Test.Create("Rooms").Transform;
        // The extra "unknown" style checks that a name outside the list still gives a furnished
        // room instead of failing the load.
        foreach (var style in NarrativeRoom.Styles.Append("unknown"))
        {
            var room = NarrativeRoom.Build(parent, style);
            Assert.True(room.Transform.ChildCount > 8, style);
        }
    }

    [Fact]
    public void TheRewindButton_ShowsOnlyForANarrativeLevel_AndAsksForTheRewind()
    {
        var active = false;
        var rewinds = 0;
        _rig.ViewModel.onRestartButtonClick += () => rewinds++;
        var lose = _rig.Flow.RegisterView(new UiView("LoseScreen"));
        var card = lose.Add(new Panel("Card"));
        card.SizeDelta = new Vector2(900f, 620f);
        // The rig adds only the nodes named by its settings, so this screen needs a node of its
        // own before an event can open it.
        _rig.Flow.AddNode("Lose2", "LoseScreen");

        var restart = card.Add(new Button("Restart", "Try again") { KeyRole = ButtonKeyRole.Continue });
        // The button receives a predicate, not a value. It is hidden now because active is false,
        // and it has to ask again when the screen opens.
        var button = NarrativeRewindButton.Build(lose, card, restart, _rig.ViewModel, () => active);
        Assert.False(button.Visible);
        Assert.Equal(620f, card.SizeDelta.Y);
        Assert.Equal((ButtonKeyRole.Continue, Key.D1), (restart.KeyRole, restart.Hotkey));

        active = true;
        // Entering the node shows the view, and that is when the button, the keys and the card's
        // height are brought up to date.
        _rig.Flow.SendEvent("Lose2");
        Assert.True(button.Visible);
        // Space and Enter take the rewind, the most helpful way back; 1 and 2 pick the buttons from the top.
        Assert.Equal((ButtonKeyRole.Continue, Key.D1), (button.KeyRole, button.Hotkey));
        // Restart gives up the Continue role and moves to the second key, so that no two buttons
        // answer to the same press.
        Assert.Equal((ButtonKeyRole.None, Key.D2), (restart.KeyRole, restart.Hotkey));
        Assert.True(card.SizeDelta.Y > 620f);
        Assert.Equal(NarrativeRewindButton.Text, button.Text);
        button.Click();
        Assert.Equal(1, rewinds);

        // No narrative scene is loaded yet, so the check on the host is false; the same call turns
        // true after Load.
        Assert.False(NarrativeRewindButton.NarrativeLevelActive(_rig.F.Host));
        _rig.Load();
        Assert.True(NarrativeRewindButton.NarrativeLevelActive(_rig.F.Host));
    }

    /// <summary>
    /// Derives from the state type without being one of the four known ones, so it reaches the
    /// refusal by type, where null reaches it by having no type.
    /// </summary>
    private sealed class OtherState : NarrativeViewModelState;

    public static TheoryData<NarrativeViewModelState?, bool> States => new()
    {
        { new NarrativeViewModelState.Loose(), true },
        { new NarrativeViewModelState.Game(), true },
        { new NarrativeViewModelState.Win(), true },
        { new NarrativeViewModelState.GuessPassword(), true },
        { new OtherState(), false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void SetState_MovesTheFlowForTheFourStates_AndRefusesAnyOther(NarrativeViewModelState? state, bool known)
    {
        if (!known)
        {
            // "Win" is an event the flow would accept, so the empty node list proves that the
            // state is refused before any event is sent.
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => _rig.ViewModel.SetState(state, "Win"));
            Assert.Equal("state", e.ParamName);
            Assert.Empty(_rig.Nodes);
            return;
        }
        _rig.ViewModel.SetState(state, "");
        Assert.Empty(_rig.Nodes);
        // The node follows the event name and not the state: the Loose state sent with "Win" also
        // lands on the Win node.
        _rig.ViewModel.SetState(state, "Win");
        Assert.Equal(["Win"], _rig.Nodes);
    }
}
