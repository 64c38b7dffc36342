// Kills the headless campaign with SIGKILL at random moments, again and again on one data folder, then lets it finish.
// After every kill the saves must read whole, nothing may have been moved aside as corrupt, and the stored story and
// level must never go back. The last run must reach the story end.
// Usage: dotnet run .ci/soak.cs -- GAME_EXECUTABLE DATA_DIR [KILLS] [SEED]
using System.Diagnostics;
using System.Text.Json;

if (args.Length is < 2 or > 4) { Console.Error.WriteLine("usage: soak GAME_EXECUTABLE DATA_DIR [KILLS] [SEED]"); return 2; }
string game = Path.GetFullPath(args[0]);
string data = Path.GetFullPath(args[1]);
int kills = args.Length > 2 ? int.Parse(args[2]) : 50;
int seed = args.Length > 3 ? int.Parse(args[3]) : Environment.TickCount;
var random = new Random(seed);
var clock = Stopwatch.StartNew();
Directory.CreateDirectory(data);

(int Story, int Level) last = (0, 0);
int survived = 0, caseChanges = 0;
for (int kill = 1; kill <= kills; kill++)
{
    using var p = Start();
    // The first line comes once the game is booted; the kill lands a random stretch of frames after it.
    if (p.StandardOutput.ReadLine() == null) return Fail($"kill {kill}: the game exited before it printed anything");
    var drain = p.StandardOutput.ReadToEndAsync();
    Thread.Sleep(random.Next(0, 120));
    if (p.HasExited) return Fail($"kill {kill}: the game exited by itself (code {p.ExitCode}) before the kill");
    p.Kill();
    p.WaitForExit();
    _ = drain.Result;

    var corrupt = Directory.GetFiles(data, "*.corrupt-*", SearchOption.AllDirectories);
    if (corrupt.Length > 0) return Fail($"kill {kill}: a save was damaged and moved aside: {corrupt[0]}");
    if (Progress() is not { } now) return Fail($"kill {kill}: prefs.json does not read as a whole save");
    if (now.CompareTo(last) < 0) return Fail($"kill {kill}: progress went back from story {last.Story} level {last.Level} to story {now.Story} level {now.Level}");
    if (now.Story > last.Story) caseChanges++;
    last = now;
    survived++;
}

using (var p = Start())
{
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0 || !output.Contains("Autoplay: reached StoryEnd")) return Fail($"the last run did not reach the story end (exit code {p.ExitCode})");
}
Console.WriteLine($"soak: {survived} kills survived (seed {seed}), progress only moved forward (to story {last.Story} level {last.Level} under kills, {caseChanges} case change(s) among them), the campaign reached the story end, {clock.Elapsed.TotalSeconds:F1} s");
return 0;

Process Start() => Process.Start(new ProcessStartInfo(game, ["--headless", "--autoplay", "--data-dir", data])
{
    RedirectStandardOutput = true,
    RedirectStandardError = true,
    UseShellExecute = false,
})!;

(int Story, int Level)? Progress()
{
    string file = Path.Combine(data, "prefs.json");
    if (!File.Exists(file)) return (0, 0);
    try
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        var root = doc.RootElement;
        int Read(string key) => root.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
        return (Read("STROY_INDEX_KEY"), Read("LEVEL_INDEX_KEY"));
    }
    catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
    {
        return null;
    }
}

int Fail(string why)
{
    Console.Error.WriteLine($"soak: {why} (seed {seed})");
    return 1;
}
