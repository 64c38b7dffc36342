using System.Collections;
using Quillfen.Engine.Core;
using Quillfen.Engine.Input;
using Quillfen.Engine.Timeline;
using Quillfen.Engine.UI;
using Quillfen.Engine.Video;
using Quillfen.Game.App.Controller;
using Quillfen.Game.UI;

namespace Quillfen.Game.Levels.CaseSwitch;

/// <summary>
/// Plays the case switch: the closing cut-scene, the next case's title card over it, then asks the app for the next
/// level, which starts the next case at its first level. It never wins or loses (no reward, no Lose screen) and hands
/// over exactly once. The story index only moves when the app starts the next case, so a game killed mid-switch
/// comes back to the switch and plays it again.
/// </summary>
public sealed class CaseSwitchManager : LevelController
{
    public const string TitleCardSignal = "TitleCard";
    /// <summary>Seconds the title card takes to fade in over the scene.</summary>
    public const float CardFadeSeconds = 0.5f;

    public MainViewModelSO mainViewModel = null!;
    public PlayableDirector? director;
    public VideoPlayer? titleCardPlayer;
    public VideoSurface? titleCardSurface;
    /// <summary>Fills while a press is held; shown only then.</summary>
    public Widget? skipRing;
    public readonly CutsceneSkip skip = new();

    private CaseSwitchSO? _level;
    private bool _cardStarted, _handedOver;

    public bool CardStarted => _cardStarted;
    public bool HandedOver => _handedOver;

    public override bool AutoplayReady => IsReady && !_handedOver;

    protected override void OnLevelEnable()
    {
        _level = Level as CaseSwitchSO;
        if (_level == null) Host.Log.Error($"CaseSwitch: the current level '{Level?.levelName}' is not a case switch");
        if (director != null)
        {
            this.Bind(() => director.Signal += OnSignal, () => director.Signal -= OnSignal);
            this.Bind(() => director.Stopped += OnCutsceneStopped, () => director.Stopped -= OnCutsceneStopped);
        }
        if (titleCardPlayer != null)
            this.Bind(() => titleCardPlayer.Finished += OnCardFinished, () => titleCardPlayer.Finished -= OnCardFinished);
    }

    protected override void OnLevelSceneLoaded(Scene scene)
    {
        LevelReady();
        // The switch has no in-game bar: its own node shows none, so Esc reaches the skip rather than the settings.
        Host.Services.TryGet<UiFlow>()?.SendEvent(CurrentSceneName);
        if (director != null && _level?.cutscene?.Value is { } cutscene)
        {
            director.Asset = cutscene;
            director.Play();
        }
        else if (_level?.titleCard != null) StartTitleCard();
        else StartCoroutine(WaitThenHandOver(_level?.delayStartNextCase ?? 2f));
    }

    protected override void Update()
    {
        if (!IsReady || _handedOver) return;
        if (titleCardSurface != null && _cardStarted && titleCardPlayer != null)
            titleCardSurface.Alpha = Math.Clamp((float)(titleCardPlayer.Time / CardFadeSeconds), 0f, 1f);
        var input = Host.Input;
        var asked = skip.Step(input.GetKeyDown(Key.Escape), input.GetMouseButton(0), Time.UnscaledDeltaTime);
        if (skipRing != null) skipRing.Visible = skip.Progress > 0f && !asked;
        if (asked) Skip();
    }

    /// <summary>Jumps past whatever is showing and hands over; what Esc and a held press do.</summary>
    public void Skip()
    {
        if (_handedOver) return;
        if (director is { State: not DirectorState.Stopped }) director.Skip();
        if (titleCardPlayer is { IsPlaying: true }) titleCardPlayer.Skip();
        StartNextCase();
    }

    /// <summary>Asks the app for the next level, once: the case is over, so the next case starts at its first level.</summary>
    public void StartNextCase()
    {
        if (_handedOver) return;
        _handedOver = true;
        if (titleCardPlayer is { IsPlaying: true }) titleCardPlayer.Pause();
        mainViewModel.OnNextLevelTrigger();
    }

    private void OnSignal(PlayableDirector d, string name)
    {
        if (name == TitleCardSignal) StartTitleCard();
    }

    private void OnCutsceneStopped(PlayableDirector d)
    {
        if (_handedOver) return;
        if (!_cardStarted && !StartTitleCard()) StartNextCase();
    }

    private bool StartTitleCard()
    {
        if (_cardStarted || _handedOver) return _cardStarted;
        if (titleCardPlayer == null || _level?.titleCard?.Value is not { } clip) return false;
        _cardStarted = true;
        if (titleCardSurface != null)
        {
            titleCardSurface.Alpha = 0f;
            titleCardSurface.Visible = true;
        }
        titleCardPlayer.Prepare(clip);
        titleCardPlayer.Play();
        return true;
    }

    private void OnCardFinished(IVideoPlayer player) => StartNextCase();

    private IEnumerator WaitThenHandOver(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        StartNextCase();
    }

    // Nothing to play: the switch is a scene to watch. The bot lets it run to its hand-over.
    public override void AutoplayStep() { }
}
