using Quillfen.Engine.Core;

namespace Quillfen.Engine.Tweening;

/// <summary>Fluent settings for any tween or sequence; each returns the tween it was given.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.EaseKind = ease;
        return tween;
    }

    /// <summary>Seconds to wait before starting; the start value is read when it is over. Played once, not per loop.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "delay must be a finite number of seconds >= 0");
        tween.RequireTimingEditable();
        tween.DelaySeconds = seconds;
        return tween;
    }

    /// <param name="count">Number of loops, at least 1; -1 loops until killed.</param>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        if (count == 0 || count < -1)
            throw new ArgumentOutOfRangeException(nameof(count), count, "loops must be -1 (forever) or at least 1");
        tween.RequireTimingEditable();
        tween.LoopCount = count;
        tween.LoopKind = type;
        return tween;
    }

    /// <summary>With <paramref name="realTime"/> the tween runs on unscaled time and keeps going while the game is paused.</summary>
    public static T SetUpdate<T>(this T tween, bool realTime) where T : Tween
    {
        tween.RequireTopLevel();
        tween.RealTime = realTime;
        return tween;
    }

    /// <summary>Ties the tween to an owner: once the owner is no longer alive, the tween dies without any callback.</summary>
    public static T SetLink<T>(this T tween, ILifetimeOwner owner) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(owner);
        tween.RequireTopLevel();
        tween.Link = owner;
        return tween;
    }

    // Each callback setter replaces the previous one, so setting one never allocates a combined delegate.

    /// <summary>Fires once, when the delay is over, before the first value is set.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StartCallback = callback;
        return tween;
    }

    /// <summary>Fires after each update that moved the tween.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Fires when the last loop ends, or on Complete / Kill(true). Inside a sequence: each time the tween reaches its end.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }

    /// <summary>Fires when the tween dies by completing or being killed (not when its link owner dies). Inside a sequence: when the sequence dies.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.KillCallback = callback;
        return tween;
    }
}
