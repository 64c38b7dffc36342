using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Narrative.UI;

/// <summary>
/// A response menu played from the keyboard: a menu asked for is kept closed until the action key (left Shift) is
/// held; then it opens with its first answer selected, Up and Down move the selection, and letting go of the key
/// clicks the selected answer, the same click a tap gives. A menu closed meanwhile is forgotten.
/// </summary>
public sealed class KeyboardMenuPanel : Component
{
    public Key actionKey = Key.LeftShift;
    public NarrativeUIPanel menuPanel = null!;
    public Color selectedOutline = Game.UI.UiTheme.FocusRing;

    private DialogueMenu? _target;
    private int _selected;
    private readonly Dictionary<Engine.UI.Button, (Color Color, float Thickness)> _outlines = [];

    public bool IsOpen { get; private set; }
    public int Selected => _selected;

    /// <summary>Keeps the menu to open when the action key is held.</summary>
    public void ShowResponses(DialogueMenu menu)
    {
        _target = menu;
        IsOpen = false;
        menuPanel.HideResponses();
    }

    protected override void Update()
    {
        if (_target is not { IsOpen: true })
        {
            if (IsOpen) Close();
            _target = null;
            return;
        }
        var input = Host.Input;
        var held = input.GetKey(actionKey);
        if (held && !IsOpen) Open();
        else if (held && IsOpen)
        {
            var count = _target.Responses.Count;
            if (input.GetKeyDown(Key.Down)) Select((_selected + 1) % count);
            if (input.GetKeyDown(Key.Up)) Select((_selected + count - 1) % count);
        }
        else if (!held && IsOpen)
        {
            var buttons = menuPanel.Buttons;
            // One click per release: a paid answer keeps its menu up while it waits for approval.
            Close();
            if (_selected < buttons.Count && buttons[_selected].response != null) buttons[_selected].button.Click();
        }
    }

    private void Open()
    {
        IsOpen = true;
        if (menuPanel.Menu != _target) menuPanel.ShowResponses(_target!);
        Select(0);
    }

    private void Close()
    {
        IsOpen = false;
        var keep = _selected;
        Select(-1);
        _selected = keep;
    }

    private void Select(int index)
    {
        var buttons = menuPanel.Buttons;
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i].button;
            if (!_outlines.TryGetValue(b, out var own)) _outlines[b] = own = (b.OutlineColor, b.OutlineThickness);
            b.OutlineColor = i == index ? selectedOutline : own.Color;
            b.OutlineThickness = i == index ? 8f : own.Thickness;
        }
        _selected = Math.Max(0, index);
    }
}
