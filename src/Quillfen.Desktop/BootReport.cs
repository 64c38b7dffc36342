using Quillfen.Game;
using System.Diagnostics;
using Quillfen.Game.App;

namespace Quillfen.Desktop;

/// <summary>Times boot from process start: the first drawn frame, and the first drawn frame of the first level.</summary>
internal sealed class BootReport
{
    private readonly GameContext _game;
    private double? _firstFrameMs;
    private bool _levelLoaded;

    public BootReport(GameContext game)
    {
        _game = game;
        game.Assets.Loading.OnSceneLoaded += () => _levelLoaded = true;
    }

    /// <summary>Call after each presented frame; true once the report is printed and the game may exit.</summary>
    public bool Frame()
    {
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        _firstFrameMs ??= ms;
        if (!_levelLoaded) return false;
        Console.WriteLine($"boot: first frame {_firstFrameMs:F0} ms, first level frame {ms:F0} ms");
        return true;
    }
}
