using Quillfen.Game.Narrative.Integration;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Narrative.UI;

/// <summary>
/// Keeps the choice record that a failed narrative level rewinds to: the first choice taken since the record was
/// last cleared, and the latest. It records a choice when it is taken (a premium choice once it is approved),
/// so an unpaid tap never becomes a rewind point.
/// </summary>
public sealed class ResponseButtonController
{
    public DialogueIntegrationManager? dialogueIntegration;
    public Button? button;
    public DialogueButton? responseButton;

    private bool _started;

    /// <summary>Hooks the record to its response button; once.</summary>
    public void Start()
    {
        if (_started || responseButton == null) return;
        _started = true;
        responseButton.ResponseTaken += _ => OnresponseButtonClick();
    }

    public void OnresponseButtonClick()
    {
        if (dialogueIntegration == null || responseButton?.response is not { } r) return;
        var s = dialogueIntegration.lastSelectedChoicesNodeId;
        if (s.Count > 1) s.Pop();
        s.Push(DialogueChoice.Of(r.Destination));
    }
}
