using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Narrative.UI;

/// <summary>
/// The normal dialogue UI: the subtitle card and the response menu. The last line stays on the card while its
/// choices show, so the player can read the question; the card goes when nothing follows within the frame.
/// The typewriter runs on game time, so it freezes with the game under popups.
/// </summary>
public sealed class NarrativeDialogueUI : Component, IDialogueUI
{
    public Widget? root;
    public SubtitlePanel? subtitlePanel;
    public NarrativeUIPanel? responseMenu;
    public DialogueHistory? history;

    private bool _hidePending;

    public void Open()
    {
        if (root != null) root.Visible = true;
    }

    public void Close()
    {
        _hidePending = false;
        subtitlePanel?.Hide();
        responseMenu?.HideResponses();
        history?.Close();
    }

    public void ShowSubtitle(Subtitle subtitle)
    {
        _hidePending = false;
        subtitlePanel?.Show(subtitle);
    }

    public void HideSubtitle(Subtitle subtitle)
    {
        subtitlePanel?.EndLine();
        _hidePending = true;
    }

    public void ShowMenu(DialogueMenu menu)
    {
        _hidePending = false;
        responseMenu?.ShowResponses(menu);
    }

    public void HideMenu(DialogueMenu menu)
    {
        responseMenu?.HideResponses();
        _hidePending = true;
    }

    protected override void Update()
    {
        if (_hidePending)
        {
            _hidePending = false;
            if (responseMenu?.Menu == null) subtitlePanel?.Hide();
        }
        subtitlePanel?.Tick(Time.DeltaTime);
    }
}
