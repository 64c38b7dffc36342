/*
 * Turns the command line into an immutable record of settings and later copies the ad settings
 * onto the ad SDK's own object. Parse walks the arguments once, replacing the record with a
 * changed copy for each flag it accepts, and stops at the first bad one with an error text. Rules
 * that involve two flags are checked after the walk, so flags may come in any order, and a
 * repeated flag takes its last value. ApplyAdKnobs is a separate step for the caller, to be run on
 * the parsed record.
 */
using System.Globalization;

namespace Quillfen.Game.App;

/// <summary>The command-line flags. Parsing never throws: a bad command line gives an error text instead.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Parse only records this flag and reads on, so a bad flag after --help still gives an error
    /// instead of options.
    /// </summary>
    public bool Help { get; init; }
    public bool Headless { get; init; }
    /// <summary>Plays the campaign through each level's own win path, for testing.</summary>
    public bool Autoplay { get; init; }
    /// <summary>
    /// Null means no screenshot was asked for. In a record from Parse, a path here implies that
    /// Headless is false and Frames is above 0.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>With it, --frames counts from the first frame the screens reach this UI-flow node.</summary>
    public string? FramesFromNode { get; init; }
    /// <summary>Frames to run before the screenshot and exit; 0 runs until the window closes.</summary>
    public int Frames { get; init; }
    /// <summary>
    /// Null means the flag was not given. Parse checks only that the text is not blank, not that
    /// the folder exists; the same goes for ContentDir.
    /// </summary>
    public string? DataDir { get; init; }
    public string? ContentDir { get; init; }
    /// <summary>The window's size at start (it stays resizable); null keeps the portrait 540 x 960.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>The console shows every log line, not only the errors and warnings a player or writer acts on.</summary>
    public bool Verbose { get; init; }
    /// <summary>Prints how long boot took to the first frame and to the first level, then exits.</summary>
    public bool BootReport { get; init; }
    /// <summary>Runs every content check and exits: 0 when all content is sound, 1 at the first bad file.</summary>
    public bool ValidateContent { get; init; }
    /// <summary>Overrides of the ad stand-in's knobs; null keeps the settings file's value.</summary>
    public double? AdFill { get; init; }
    public double? AdLoadFailRate { get; init; }
    public double? AdShowFailRate { get; init; }
    public double? AdSeconds { get; init; }

    /// <summary>
    /// Kept by hand beside Parse: a new flag needs a case there and a line here, and limits and
    /// defaults such as the 60 frames are written in both.
    /// </summary>
    public const string HelpText =
        """
        Storyloom: an interactive story in cases.

        Usage: Storyloom [flags]

          --help               show this text and exit
          --headless           run without a window (no drawing, fixed 60 fps steps)
          --autoplay           play the campaign by itself, logging every screen it enters;
                               with --headless it runs to the story end in seconds
          --frames N           run N frames, then exit (with --screenshot, take it then)
          --screenshot PATH    save a PNG of the window after --frames frames (default 60)
          --window-size WxH    open the window at W x H pixels (it stays resizable), e.g. 360x900
          --verbose            print every log line to the console (otherwise errors and warnings to act on)
          --from-node NODE     count --frames from when the screens first reach NODE (e.g. ChangeName, Win)
          --data-dir DIR       where saves and logs go (default: the user's app data folder)
          --content-dir DIR    which content folder to load (default: the one shipped with the game)
          --validate-content   check every content file (assets and dialogue), print what is wrong
                               with the file and field, and exit (1 when anything is bad)
          --boot-report        print the time from process start to the first frame and to the
                               first level's first frame, then exit (used by the boot benchmark)
          --ad-fill R          chance (0..1) that an ad is on hand when the game asks for one
          --ad-load-fail R     chance (0..1) that an interstitial fails to load
          --ad-show-fail R     chance (0..1) that an ad fails to show
          --ad-seconds S       seconds an ad runs before it pays out or can be closed
        """;

    /// <summary>
    /// Exactly one half of the result is non-null: the options on success, the error text on
    /// failure. An empty list gives a record with its defaults.
    /// </summary>
    public static (LaunchOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the next argument as the flag's value and moves i past it, so the loop does
            // not read it as a flag. With nothing left, or a "--" argument next, it returns null
            // and leaves i alone: "--screenshot --verbose" reports a missing path. A single dash
            // still counts as a value, so "--frames -1" is refused with '-1' in the message.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h" or "-?":
                    o = o with { Help = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--window-size":
                    var size = Value();
                    var parts = size?.Split('x');
                    // A missing value makes parts null, which fails the two-part pattern like any
                    // wrong shape. "360x900" gives 360 and 900; "360X900" stays one part and is
                    // refused, as the split is on a small x. NumberStyles.None admits digits only,
                    // without signs or spaces.
                    if (parts is not [var ws, var hs] || !int.TryParse(ws, NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(hs, NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 100 || h < 100 || w > 8192 || h > 8192)
                        return (null, $"--window-size needs WIDTHxHEIGHT in pixels (100 to 8192), not '{size ?? ""}'");
                    o = o with { WindowSize = (w, h) };
                    break;
                case "--verbose":
                    o = o with { Verbose = true };
                    break;
                case "--validate-content":
                    o = o with { ValidateContent = true };
                    break;
                case "--boot-report":
                    o = o with { BootReport = true };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--frames":
                    var n = Value();
                    // 0 is refused here, so Frames == 0 after the loop can only mean that --frames
                    // was not given.
                    if (n is null || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                        return (null, $"--frames needs a positive whole number, not '{n ?? ""}'");
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    var p = Value();
                    if (string.IsNullOrWhiteSpace(p)) return (null, "--screenshot needs a file path");
                    o = o with { ScreenshotPath = p };
                    break;
                case "--from-node":
                    var node = Value();
                    if (string.IsNullOrWhiteSpace(node)) return (null, "--from-node needs a UI-flow node name");
                    o = o with { FramesFromNode = node };
                    break;
                case "--data-dir":
                    var d = Value();
                    if (string.IsNullOrWhiteSpace(d)) return (null, "--data-dir needs a folder");
                    o = o with { DataDir = d };
                    break;
                case "--content-dir":
                    var c = Value();
                    if (string.IsNullOrWhiteSpace(c)) return (null, "--content-dir needs a folder");
                    o = o with { ContentDir = c };
                    break;
                case "--ad-fill" or "--ad-load-fail" or "--ad-show-fail":
                    var rate = Value();
                    // The range test is written as a negated "inside" because NaN, which TryParse
                    // accepts, fails both comparisons and so is refused; "r < 0 || r > 1" would
                    // let it through. The invariant culture reads "0.5" alike on any system.
                    if (rate is null || !double.TryParse(rate, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) || !(r >= 0 && r <= 1))
                        return (null, $"{a} needs a chance from 0 to 1, not '{rate ?? ""}'");
                    // The last arm stands for --ad-show-fail. Another flag added to this case
                    // needs its own arm, or it would set AdShowFailRate.
                    o = a switch
                    {
                        "--ad-fill" => o with { AdFill = r },
                        "--ad-load-fail" => o with { AdLoadFailRate = r },
                        _ => o with { AdShowFailRate = r },
                    };
                    break;
                case "--ad-seconds":
                    var secs = Value();
                    // Negated for the same reason as the chance above, so NaN is refused; 0 and
                    // 3600 are both accepted.
                    if (secs is null || !double.TryParse(secs, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || !(sec >= 0 && sec <= 3600))
                        return (null, $"--ad-seconds needs a number of seconds from 0 to 3600, not '{secs ?? ""}'");
                    o = o with { AdSeconds = sec };
                    break;
                default:
                    return (null, $"unknown flag '{a}'");
            }
        }
        if (o.ScreenshotPath != null && o.Headless) return (null, "--screenshot needs a window; drop --headless");
        // Without a count the game would run until closed and never reach the frame to capture.
        // "--screenshot a.png" alone gets 60, while an added "--frames 5" keeps 5.
        if (o.ScreenshotPath != null && o.Frames == 0) o = o with { Frames = 60 };
        return (o, null);
    }

    /// <summary>Writes the ad flags given over the stand-in's knobs.</summary>
    public void ApplyAdKnobs(Engine.Sdk.AdsSdkSettings ads)
    {
        // The pattern matches any non-null value, so a given 0 is written too, and a flag left out
        // keeps what ads already holds. The passed object is changed in place.
        if (AdFill is { } fill) ads.Fill = fill;
        if (AdLoadFailRate is { } load) ads.LoadFailRate = load;
        if (AdShowFailRate is { } show) ads.ShowFailRate = show;
        if (AdSeconds is { } seconds) ads.DurationSeconds = seconds;
    }
}
