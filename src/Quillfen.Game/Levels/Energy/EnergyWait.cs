namespace Quillfen.Game.Levels.Energy;

/// <summary>The energy wait's arithmetic: the seconds left and how the countdown reads.</summary>
public static class EnergyWait
{
    public const string FORMAT = @"hh\:mm\:ss";

    /// <summary>
    /// Seconds until <paramref name="restore"/>, never below 0 and never more than <paramref name="maxSeconds"/>
    /// (the configured wait): a wall clock set back before the first launch cannot make the wait endless.
    /// </summary>
    public static double SecondsLeft(DateTimeOffset restore, DateTimeOffset now, double maxSeconds)
    {
        if (!(maxSeconds > 0)) return 0;
        var left = (restore - now).TotalSeconds;
        return Math.Clamp(left, 0, maxSeconds);
    }

    /// <summary>Hours, minutes and seconds within the day, two digits each; whole days are not shown.</summary>
    public static (int Hours, int Minutes, int Seconds) Parts(int totalSeconds)
    {
        var t = Math.Max(0, totalSeconds);
        return (t / 3600 % 24, t / 60 % 60, t % 60);
    }

    public static string Format(int totalSeconds)
    {
        var (h, m, s) = Parts(totalSeconds);
        return $"{TwoDigits[h]}:{TwoDigits[m]}:{TwoDigits[s]}";
    }

    /// <summary>"00" … "99", made once, so a ticking countdown allocates nothing.</summary>
    public static readonly string[] TwoDigits = MakeTwoDigits();

    private static string[] MakeTwoDigits()
    {
        var a = new string[100];
        for (var i = 0; i < a.Length; i++) a[i] = i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }
}
