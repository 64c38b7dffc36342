using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Tweening;
using Quillfen.Engine.UI;
using Quillfen.Game.App.Controller;
using Quillfen.Game.App.Storage;

namespace Quillfen.Game.Levels.Energy;

/// <summary>
/// The energy wait: a countdown to the stored restore time on the wall clock, a next button that moves on only
/// once it has run out, and a replay of the game from the very beginning. It pays nothing and shows no win
/// screen; the next button goes straight to the next level. Each button acts once.
/// </summary>
public sealed class EnergyLevelManager : LevelController
{
    public const string ReplayGameEvent = "ReplayGame";

    public MainViewModelSO mainViewModel = null!;
    public StorageSO storage = null!;
    public Widget timerPopup = null!;
    public Label hoursLabel = null!, minutesLabel = null!, secondsLabel = null!;
    public Image energyFill = null!;
    public Widget restoredNote = null!;
    public Button nextButton = null!;
    public Button replayButton = null!;

    /// <summary>The wall clock; by default the run's <see cref="WaitClock"/>, else its <see cref="IUnixClock"/>.</summary>
    public Func<DateTimeOffset>? now;

    private CountdownClock? _clock;
    private bool _moved;

    /// <summary>True once the next or replay button has moved the game on.</summary>
    public bool HasMovedOn => _moved;
    private float _popupAlpha = 1f;

    /// <summary>Raised once when the energy is back.</summary>
    public event Action OnEnergyRestored = static () => { };

    public CountdownClock? Clock => _clock;
    public bool IsRestored => _clock == null || _clock.IsExpired;

    public override bool AutoplayReady => base.AutoplayReady && !_moved;

    private DateTimeOffset Now() => now?.Invoke()
        ?? DateTimeOffset.FromUnixTimeSeconds((Host.Services.TryGet<WaitClock>()?.Source ?? Host.Services.TryGet<IUnixClock>() ?? SystemUnixClock.Instance).UnixSeconds);

    protected override void OnLevelEnable()
    {
        this.Bind(() => nextButton.Clicked += TryNextLevel, () => nextButton.Clicked -= TryNextLevel);
        this.Bind(() => replayButton.Clicked += ResetGame, () => replayButton.Clicked -= ResetGame);
    }

    protected override void OnLevelSceneLoaded(Scene scene)
    {
        LevelReady();
        LaunchTimerIfNeed();
    }

    /// <summary>Starts the countdown when the restore time is still ahead; otherwise the timer goes at once.</summary>
    public void LaunchTimerIfNeed()
    {
        var left = EnergyWait.SecondsLeft(storage.GetEnergyRestoreTime(), Now(), storage.secondsUntilEnergyRestore);
        if (_clock == null)
        {
            // Without a logger the clock calls its two handlers directly, so a tick allocates nothing.
            _clock = CountdownClock.OnWallClock(Now);
            _clock.SecondChanged += OnSecondsChanged;
            _clock.Expired += OnClockExpired;
        }
        if (left > 0)
        {
            SetRestored(false);
            _clock.Reset(left);
        }
        else
        {
            _clock.Reset(0);
            _popupAlpha = 0f;
            timerPopup.Alpha = 0f;
            timerPopup.Visible = false;
        }
    }

    protected override void Update()
    {
        if (_clock is not { } clock) return;
        clock.Tick();
        var duration = Math.Max(1.0, storage.secondsUntilEnergyRestore);
        energyFill.FillAmount = (float)Math.Clamp(1.0 - clock.TimeLeft / duration, 0.0, 1.0);
        if (clock.IsExpired && _popupAlpha > 0f)
        {
            // The timer hides with a fade, not a cut.
            _popupAlpha = Math.Max(0f, _popupAlpha - 3f * Time.UnscaledDeltaTime);
            timerPopup.Alpha = _popupAlpha;
            if (_popupAlpha == 0f) timerPopup.Visible = false;
        }
    }

    private void OnSecondsChanged(CountdownClock clock, int secondsLeft)
    {
        var (h, m, s) = EnergyWait.Parts(secondsLeft);
        hoursLabel.Text = EnergyWait.TwoDigits[h];
        minutesLabel.Text = EnergyWait.TwoDigits[m];
        secondsLabel.Text = EnergyWait.TwoDigits[s];
    }

    private void OnClockExpired(CountdownClock clock)
    {
        SetRestored(true);
        OnEnergyRestored();
    }

    private void SetRestored(bool restored)
    {
        nextButton.Interactable = restored;
        nextButton.Text = restored ? "Next" : "Resting…";
        restoredNote.Visible = restored;
        if (!restored) return;
        restoredNote.Scale = new Vector2(0.8f);
        Host.Tweens.To(() => restoredNote.Scale, v => restoredNote.Scale = v, Vector2.One, 0.35f, this).SetLink(this);
    }

    /// <summary>The energy is back when the countdown to the restore time has run out.</summary>
    public bool CheckEnergy() => IsReady && IsRestored;

    /// <summary>The next button: moves on once the energy is back, and only once.</summary>
    public void TryNextLevel()
    {
        if (_moved || !CheckEnergy()) return;
        _moved = true;
        mainViewModel.OnNextLevelTrigger();
    }

    /// <summary>Replays the game from the very beginning: the first story's first level, her outfit cleared.</summary>
    public void ResetGame()
    {
        if (_moved) return;
        _moved = true;
        analyticsManager.CustomDesignEvent(ReplayGameEvent);
        storage.ClearCharacterOutfit();
        // The app's story start sets the first level and unloads this scene on its way.
        mainViewModel.OnStoryButtonClick(0);
    }

    // The wait pays nothing and has no win screen: there is no win or loss to take.
    protected override bool CanFinish() => false;

    /// <summary>The bot waits out the countdown, then presses next as a player would.</summary>
    public override void AutoplayStep()
    {
        if (nextButton.Interactable) nextButton.Click();
    }
}
