using Quillfen.Game.Levels.Shared.FaceMarks;
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Services.Haptics;
using Quillfen.Game.UI;

namespace Quillfen.Game.Levels.Defects;

/// <summary>
/// Runs a defects level in the "Defects" scene: paints her blemishes, plays the intro conversation, then removes
/// a blemish for each tap on it (picked on her face, or a number key / Space for the next one), repainting the
/// face from the clean one each time. The last one gone celebrates and wins; the level cannot be lost.
/// </summary>
public sealed class DefectsLevelManager : LevelController
{
    /// <summary>How long the celebration shows before the Win screen.</summary>
    public float celebrateSeconds = 1.2f;

    public DefectsViewModelSO viewModel = null!;
    public HapticsManager? hapticsManager;
    public DialogueSystem? dialogueController;
    public Func<Transform, DefectsLevelSO, DefectsLevelHolder> levelPrefab = null!;
    public Widget? tutorialMessage;
    public NumberText? leftText;
    public Widget? completedCard;

    public DefectsLevelSO? level;
    public bool[] defectsRemoved = [];
    private readonly List<FaceDefectSO> _shown = [];
    private Action<PickHit>? _onTapped;
    private Action<Conversation>? _onConversationEnded;
    private float _celebrate = -1f;
    private bool _introPlaying;
    private long _introEndedFrame = -1;

    public DefectsLevelHolder? Holder { get; private set; }
    public int DefectsLeft { get; private set; }
    public bool IsRemoving => viewModel.State is DefectsViewModelSOState.RemovingDefects && !_introPlaying;

    public override bool AutoplayReady => base.AutoplayReady && Holder != null;

    protected override void OnLevelEnable()
    {
        level = Level as DefectsLevelSO;
        if (level == null) Host.Log.Error($"Defects: the current level '{Level?.levelName}' is not a defects level");
        if (dialogueController != null)
            this.Bind(() => dialogueController.ConversationEnded += _onConversationEnded ??= OnConversationEnded,
                () => dialogueController.ConversationEnded -= _onConversationEnded);
    }

    protected override void OnLevelDisable()
    {
        if (_introPlaying && level != null && dialogueController?.ActiveConversation?.Title == level.conversationName) dialogueController.StopConversation();
    }

    protected override void OnLevelSceneLoaded(Scene scene)
    {
        if (level == null) return;
        Holder = levelPrefab(Transform, level);
        Holder.DefectTouched = RemoveDefect;
        if (Holder.facePickable != null) Holder.facePickable.Tapped += _onTapped ??= OnFaceTapped;
        LevelReady();
        // After dressing, so her make-up is part of the clean face the blemishes go on.
        Holder.Initialize();
        defectsRemoved = new bool[Holder.defectColliders.Count];
        DefectsLeft = defectsRemoved.Length;
        if (leftText != null) leftText.Value = DefectsLeft;
        Repaint();
        viewModel.SetState(new DefectsViewModelSOState.RemovingDefects(), "");
        _introPlaying = level.conversationName.Length > 0 && dialogueController != null && dialogueController.StartConversation(level.conversationName);
        if (!_introPlaying) IntroOver();
    }

    private void OnConversationEnded(Conversation conversation)
    {
        if (!_introPlaying || level == null || conversation.Title != level.conversationName) return;
        _introPlaying = false;
        IntroOver();
    }

    private void IntroOver()
    {
        // The key that closed the intro's last line must not also treat a spot.
        _introEndedFrame = Time.FrameCount;
        if (tutorialMessage != null) tutorialMessage.Visible = true;
        // A level with nothing to treat would never end: it is done as soon as it starts.
        if (DefectsLeft == 0) LevelCompleted();
    }

    /// <summary>A tap on her face: the top blemish under it, if any, while the treatment is on.</summary>
    public void OnFaceTapped(PickHit hit)
    {
        if (!IsRemoving || Holder == null) return;
        HideTutorial();
        Holder.TouchAt(Holder.FacePixel(hit.TextureCoord), hit.Point);
    }

    /// <summary>A tap at a window point, as the device's touch goes: through picking, onto her face.</summary>
    public bool TapScreen(Vector2 screenPoint)
    {
        if (Holder?.facePickable == null || !Engine.Rendering.PickingSystem.Of(Host).PickScreen(screenPoint, out var hit) || hit.Pickable != Holder.facePickable) return false;
        OnFaceTapped(hit);
        return true;
    }

    public void RemoveDefect(int defectId)
    {
        if ((uint)defectId >= (uint)defectsRemoved.Length || defectsRemoved[defectId]) return;
        defectsRemoved[defectId] = true;
        DefectsLeft--;
        if (leftText != null) leftText.Value = DefectsLeft;
        Repaint();
        hapticsManager?.PlayNarrativeHaptic();
        if (DefectsLeft == 0) LevelCompleted();
    }

    private void Repaint()
    {
        if (Holder == null) return;
        _shown.Clear();
        for (var i = 0; i < Holder.defectColliders.Count; i++)
            if (!defectsRemoved[i]) _shown.Add(Holder.defectColliders[i].faceDefect);
        Holder.defectsController.RegenerateDefectsTexture(_shown);
    }

    private void LevelCompleted()
    {
        if (viewModel.State is DefectsViewModelSOState.Completed) return;
        if (Holder?.completedParticles is { } p) { p.Stop(clear: true); p.Restart(); }
        if (completedCard != null) completedCard.Visible = true;
        if (level is { completedVariable.Length: > 0 } && dialogueController != null) dialogueController.Lua.SetVariable(level.completedVariable, true);
        viewModel.SetState(new DefectsViewModelSOState.Completed(), "");
        _celebrate = 0f;
    }

    private void HideTutorial()
    {
        if (tutorialMessage is { Visible: true }) tutorialMessage.Visible = false;
    }

    protected override void Update()
    {
        if (_celebrate >= 0f)
        {
            _celebrate += Time.DeltaTime;
            if (_celebrate >= celebrateSeconds)
            {
                _celebrate = -1f;
                Win();
            }
            return;
        }
        if (!IsRemoving || Holder == null || Time.FrameCount == _introEndedFrame) return;
        if (Host.Input.TouchCount > 0 && Host.Input.GetTouch(0).Phase == TouchPhase.Began) HideTutorial();
        // Keys stand in for taps: a number for that blemish, Space or Enter for the next one left.
        var digit = Host.Input.DigitPressed();
        if (digit >= 1 && digit <= Holder.defectColliders.Count) TouchByKey(Holder.defectColliders[digit - 1]);
        else if (Host.Input.ContinuePressed && NextLeft() is { } next) TouchByKey(next);
    }

    private void TouchByKey(DefectCollider collider)
    {
        HideTutorial();
        Holder!.TouchAt(collider.Center);
    }

    private DefectCollider? NextLeft()
    {
        foreach (var c in Holder!.defectColliders)
            if (!c.isUsed) return c;
        return null;
    }

    protected override void ShowOutcome(bool won)
    {
        viewModel.SetState(new DefectsViewModelSOState.Completed(), "");
        base.ShowOutcome(won);
    }

    /// <summary>
    /// The bot: reads the intro through, then taps the next blemish where the camera shows it, through picking.
    /// </summary>
    public override void AutoplayStep()
    {
        if (_introPlaying && dialogueController != null)
        {
            NarrativeAutoplay.Step(dialogueController);
            return;
        }
        if (!IsRemoving || Holder == null || NextLeft() is not { } next) return;
        var cam = Host.Rendering.LiveCamera;
        if (cam == null || !cam.WorldToScreenPoint(Holder.FacePoint(next.Center), out var screen)) return;
        TapScreen(screen);
    }
}
