using Quillfen.Engine.Core;

namespace Quillfen.Game.Economy.UI;

/// <summary>
/// A shop popup's hold on the game clock: the clock stops a moment after the popup opens (so its opening is seen
/// over a live game) and the popup's own pause holder is released when it closes. Closing also cancels a stop
/// still waiting, so a popup closed quickly can never freeze the game after it has gone.
/// </summary>
public sealed class PopupClockHold(string holder)
{
    public const float StopDelaySeconds = 0.2f;

    private Coroutine? _pending;
    private GameHost? _host;

    public string Holder { get; } = holder;

    public void Begin(Component owner)
    {
        _host = owner.Host;
        _host.Scheduler.Stop(_pending);
        // Real time: under another holder's pause a game-time wait would never end.
        _pending = _host.Scheduler.After(StopDelaySeconds, Stop, owner, realTime: true);
    }

    public void End()
    {
        if (_host == null) return;
        _host.Scheduler.Stop(_pending);
        _pending = null;
        _host.Time.Resume(Holder);
    }

    private void Stop()
    {
        _pending = null;
        _host?.Time.Pause(Holder);
    }
}
