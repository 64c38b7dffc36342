using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.Game.App.Loading;

/// <summary>
/// The cover over a level switch: up as soon as the old level is gone, down a moment after the new one has
/// loaded, and left up while an ad plays (the ad's end reports a load again).
/// </summary>
public sealed class SceneLoadUIController : Component
{
    /// <summary>Real seconds between the new level reporting in and the cover going.</summary>
    public const float HideDelay = 0.3f;

    /// <summary>The cover: a canvas root or any widget on a canvas.</summary>
    public Widget mainCanvas = null!;
    public MainSceneLoadingUIViewModel loadingSO = null!;

    private Coroutine? _pendingHide;
    private readonly Action _enable, _disable, _hide;

    public SceneLoadUIController()
    {
        _enable = EnableCanvas;
        _disable = DisableCanvas;
        _hide = HideNow;
    }

    public bool IsCovered => mainCanvas.Visible;

    protected override void OnEnable()
    {
        this.Bind(() => loadingSO.OnSceneLoaded += _disable, () => loadingSO.OnSceneLoaded -= _disable);
        this.Bind(() => loadingSO.OnSceneUnloaded += _enable, () => loadingSO.OnSceneUnloaded -= _enable);
    }

    protected override void OnDisable()
    {
        _pendingHide = null; // the scheduler drops routines of a disabled owner
    }

    public void EnableCanvas()
    {
        // A hide still pending from an earlier switch would uncover this one.
        CancelPendingHide();
        mainCanvas.Visible = true;
    }

    public void DisableCanvas()
    {
        if (loadingSO.isAdPlaying) return;
        CancelPendingHide();
        _pendingHide = Host.Scheduler.After(HideDelay, _hide, this, realTime: true);
    }

    private void HideNow()
    {
        _pendingHide = null;
        mainCanvas.Visible = false;
    }

    private void CancelPendingHide()
    {
        Host.Scheduler.Stop(_pendingHide);
        _pendingHide = null;
    }
}
