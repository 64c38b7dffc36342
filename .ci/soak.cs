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
int survived = 0, caseChanges = 0, attempts = 0;
bool ended = false;
while (survived < kills)
{
    if (++attempts > kills * 4) return Fail($"only {survived} of {kills} runs could be killed before they ended by themselves");
    using var p = Start();
    // Kill a few lines into the run, or just after a win (where the next level or case is being stored); once the
    // campaign has ended, every restart replays its last level, so kill those early.
    bool afterWin = !ended && random.NextDouble() < 0.35;
    int linesBefore = random.Next(1, 7), linesAfterWin = random.Next(0, 4);
    int read = 0, sinceWin = -1;
    bool killable = false;
    var output = new System.Text.StringBuilder();
    for (string? line; (line = p.StandardOutput.ReadLine()) != null;)
    {
        output.AppendLine(line);
        read++;
        if (sinceWin >= 0) sinceWin++;
        else if (line.Contains("Autoplay: node Win")) sinceWin = 0;
        if (afterWin ? sinceWin == linesAfterWin : read >= linesBefore)
        {
            killable = true;
            break;
        }
    }
    if (!killable)
    {
        p.WaitForExit();
        if (p.ExitCode != 0 || !output.ToString().Contains("Autoplay: reached StoryEnd")) return Fail($"run {attempts} ended by itself without reaching the story end (exit code {p.ExitCode})");
        ended = true;
        continue;
    }
    var drain = p.StandardOutput.ReadToEndAsync();
    Thread.Sleep(random.Next(0, 20));
    if (p.HasExited)
    {
        ended |= (drain.Result + output).Contains("Autoplay: reached StoryEnd");
        continue;
    }
    p.Kill();
    p.WaitForExit();
    _ = drain.Result;

    var corrupt = Directory.GetFiles(data, "*.corrupt-*", SearchOption.AllDirectories);
    if (corrupt.Length > 0) return Fail($"kill {survived + 1}: a save was damaged and moved aside: {corrupt[0]}");
    if (Progress() is not { } now) return Fail($"kill {survived + 1}: prefs.json does not read as a whole save");
    if (now.CompareTo(last) < 0) return Fail($"kill {survived + 1}: progress went back from story {last.Story} level {last.Level} to story {now.Story} level {now.Level}");
    if (now.Story > last.Story) caseChanges++;
    last = now;
    survived++;
}

// A soak whose kills all land before the first win proves little.
if (last == (0, 0)) return Fail("no level was won between the kills");

using (var p = Start())
{
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0 || !output.Contains("Autoplay: reached StoryEnd")) return Fail($"the last run did not reach the story end (exit code {p.ExitCode})");
}
Console.WriteLine($"soak: {survived} kills survived (seed {seed}), progress only moved forward (to story {last.Story} level {last.Level} under kills, "
    + $"{caseChanges} case change(s) among them{(ended ? ", the story end too" : "")}), the campaign reached the story end, {clock.Elapsed.TotalSeconds:F1} s");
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
