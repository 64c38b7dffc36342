using Quillfen.Engine.Core;
using Quillfen.Engine.Storage;
using Quillfen.Engine.Tests.Storage;

// Usage: Quillfen.StorageKillProbe <folder> [cases]
// Carries on from whatever the last run left, writing ever larger values to both stores until killed.
// The values' shape is shared with the test through KillProbeValues.cs.
// "cases" moves through stories and levels as the game does at each win and case change instead.
if (args.Length is not (1 or 2) || (args.Length == 2 && args[1] != "cases"))
{
    Console.Error.WriteLine("usage: Quillfen.StorageKillProbe <folder> [cases]");
    return 2;
}

var log = new Logger(new ConsoleLogSink());
if (args.Length == 2)
{
    var progress = new PreferencesStore(args[0], log);
    for (bool first = true; ; first = false)
    {
        int story = progress.GetInt(KillProbeValues.StoryKey), level = progress.GetInt(KillProbeValues.LevelKey);
        // A win moves the level alone; the last level's win moves to the next case, story and level in one write.
        if (level + 1 < KillProbeValues.LevelsPerStory) progress.SetInt(KillProbeValues.LevelKey, level + 1);
        else progress.SetInts(KillProbeValues.StoryKey, story + 1, KillProbeValues.LevelKey, 0);
        if (first)
        {
            Console.Out.WriteLine("ready");
            Console.Out.Flush();
        }
    }
}

var prefs = new PreferencesStore(args[0], log);
var save = new SaveSerializer(args[0], log);
int n = KillProbeValues.Parse(prefs.GetString(KillProbeValues.Key)) ?? 0;

for (bool first = true; ; first = false)
{
    n++;
    prefs.SetString(KillProbeValues.Key, KillProbeValues.Text(n));
    save.Save(KillProbeValues.Key, KillProbeValues.List(n));
    if (first)
    {
        // The test starts its random delay from here, so every run has written at least once.
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
    }
}
