using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Core;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Tweening;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Levels.LockPick;

/// <summary>
/// The root of the lock-pick level's content: the lock, the start prompt and the cover over the lock, and the win
/// sequence (the lock's and the camera's win moves, sparkles, then the closing scene after a short wait).
/// </summary>
public sealed class LockPickLevelHolder : Component
{
    public Engine.Rendering.Camera? lockPickCamera;
    public LockPickController LockPickController = null!;
    public CharacterAppearanceController? appearanceController;
    public LockPickViewModel viewModel = null!;
    /// <summary>Fades the cover away when play starts.</summary>
    public Widget? coverFadeAnimation;
    public Widget? tapToStartGame;
    /// <summary>True when an intro plays first; the prompt then shows when it ends (<see cref="FinishInitialTimeline"/>).</summary>
    public bool startTimeline;
    public Action? winAnimator, winAnimatorCam;
    public ParticleSystem? winParticles;
    public float delayBeforeEndTimeline = 3f;
    /// <summary>The closing scene; it calls back when it has finished. None wins at once.</summary>
    public Action<Action>? endTimeline;
    public event Action onAllLocksUnlocked = static () => { };

    private bool _firstFrame = true;
    private Action? _finishEnd;

    /// <summary>True once the lock is open and the win sequence runs.</summary>
    public bool IsOpening { get; private set; }

    protected override void Awake()
    {
        if (tapToStartGame != null) tapToStartGame.Visible = false;
    }

    protected override void OnEnable()
    {
        var vm = viewModel;
        var lockController = LockPickController;
        this.Bind(() => vm.onGameplayStart += PlayCoverFadeAnimation, () => vm.onGameplayStart -= PlayCoverFadeAnimation);
        this.Bind(() => vm.onGameplayStart += lockController.StartGameplay, () => vm.onGameplayStart -= lockController.StartGameplay);
        this.Bind(() => lockController.OnLockOpen += HandleLockOpen, () => lockController.OnLockOpen -= HandleLockOpen);
    }

    protected override void Update()
    {
        if (!_firstFrame) return;
        _firstFrame = false;
        if (!startTimeline) ShowPrompt();
    }

    /// <summary>The intro has ended: the prompt shows.</summary>
    public void FinishInitialTimeline() => ShowPrompt();

    private void ShowPrompt()
    {
        if (tapToStartGame is not { } prompt || IsOpening) return;
        prompt.Visible = true;
        prompt.Alpha = 0f;
        Host.Tweens.To(() => prompt.Alpha, a => prompt.Alpha = a, 1f, 0.35f, prompt).SetLink(this);
    }

    public void PlayCoverFadeAnimation()
    {
        if (tapToStartGame is { } prompt)
        {
            Host.Tweens.Kill(prompt);
            Host.Tweens.To(() => prompt.Alpha, a => prompt.Alpha = a, 0f, 0.25f, prompt).SetLink(this).OnComplete(() => prompt.Visible = false);
        }
        if (coverFadeAnimation is not { } cover) return;
        Host.Tweens.To(() => cover.Alpha, a => cover.Alpha = a, 0f, 0.6f, this).SetEase(Ease.OutCubic).SetLink(this)
            .OnComplete(() => cover.Visible = false);
    }

    public void HandleLockOpen()
    {
        if (IsOpening) return;
        IsOpening = true;
        if (tapToStartGame != null) tapToStartGame.Visible = false;
        winAnimator?.Invoke();
        winAnimatorCam?.Invoke();
        winParticles?.Restart();
        if (endTimeline != null) StartCoroutine(EndSequence());
        else onAllLocksUnlocked();
    }

    private System.Collections.IEnumerator EndSequence()
    {
        // A plain wait on the wall clock: a slowed game does not stretch it.
        yield return new WaitForSeconds(delayBeforeEndTimeline, realTime: true);
        endTimeline!(_finishEnd ??= FinishEndTimeline);
        if (lockPickCamera != null) lockPickCamera.Enabled = false;
    }

    public void FinishEndTimeline() => onAllLocksUnlocked();
}

/// <summary>The lock's two buttons: the start button (dead once pressed) and the play button (live only in play).</summary>
public sealed class LockPickUIController : Component
{
    public LockPickViewModel viewModel = null!;
    public Button inPutButton = null!;
    public Button startGameButton = null!;

    protected override void Awake()
    {
        inPutButton.Interactable = false;
        inPutButton.Visible = false;
    }

    protected override void OnEnable()
    {
        var vm = viewModel;
        this.Bind(() => inPutButton.Clicked += vm.ClickToPadlockButton, () => inPutButton.Clicked -= vm.ClickToPadlockButton);
        this.Bind(() => startGameButton.Clicked += StartGameplay, () => startGameButton.Clicked -= StartGameplay);
        this.Bind(() => vm.OnInputButtonDisable += DisableInputButton, () => vm.OnInputButtonDisable -= DisableInputButton);
    }

    public void StartGameplay()
    {
        if (!startGameButton.Interactable) return;
        startGameButton.Interactable = false;
        startGameButton.Visible = false;
        inPutButton.Interactable = true;
        inPutButton.Visible = true;
        inPutButton.Alpha = 0f;
        var b = inPutButton;
        Host.Tweens.To(() => b.Alpha, a => b.Alpha = a, 1f, 0.3f, this).SetLink(this);
        viewModel.StartGameplay();
    }

    public void DisableInputButton()
    {
        inPutButton.Interactable = false;
        var b = inPutButton;
        Host.Tweens.To(() => b.Alpha, a => b.Alpha = a, 0f, 0.4f, this).SetLink(this).OnComplete(() => b.Visible = false);
    }
}
