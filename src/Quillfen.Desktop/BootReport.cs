using System.Diagnostics;

namespace Quillfen.Desktop;

/// <summary>Times boot from process start: the first drawn frame, and the first drawn frame of the first level.</summary>
internal sealed class BootReport(BootPhase boot)
{
    private double? _firstFrameMs;

    /// <summary>Call after each presented frame; true once the report is printed and the game may exit.</summary>
    public bool Frame()
    {
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        _firstFrameMs ??= ms;
        if (!boot.FirstLevelUp) return false;
        Console.WriteLine($"boot: first frame {_firstFrameMs:F0} ms, first level frame {ms:F0} ms");
        return true;
    }
}
