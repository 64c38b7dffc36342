/*
 * Picks a benchmark by the first argument, passes it the remaining ones and returns its result as
 * the process exit code. With no argument the frame benchmark runs; an unknown mode prints a usage
 * line to the error stream and returns 2.
 */
using BenchmarkDotNet.Running;

namespace Quillfen.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "frame";
        switch (mode)
        {
            case "frame":
                return FrameBenchmark.Run(args.Skip(1).ToArray());
            case "frame-game":
                return FrameBenchmark.RunGame(args.Skip(1).ToArray());
            case "frame-levels":
                return LevelFrameBenchmark.Run(args.Skip(1).ToArray());
            case "anim":
                return AnimationBenchmark.Run(args.Skip(1).ToArray());
            case "particles":
                return ParticleFrameBenchmark.Run(args.Skip(1).ToArray());
            case "heroine":
                return HeroineBenchmark.Run(args.Skip(1).ToArray());
            case "boot":
                return BootBenchmark.Run(args.Skip(1).ToArray());
            // A case label needs a compile-time constant, so BareWindowMode has to stay a const
            // and differ from the other modes.
            case BootBenchmark.BareWindowMode:
                return BootBenchmark.BareWindow();
            case "micro":
                // BenchmarkDotNet parses the remaining arguments itself, so "micro --filter
                // *Physics*" runs just the matching benchmarks.
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args.Skip(1).ToArray());
                return 0;
            default:
                Console.Error.WriteLine($"unknown mode '{mode}': use 'frame', 'frame-game', 'frame-levels', 'anim', 'particles', 'heroine', 'boot' or 'micro'");
                return 2;
        }
    }
}
