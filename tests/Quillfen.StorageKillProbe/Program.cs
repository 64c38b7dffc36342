using Quillfen.Engine.Core;
using Quillfen.Engine.Storage;
using Quillfen.Engine.Tests.Storage;

// Usage: Quillfen.StorageKillProbe <folder>
// Carries on from whatever the last run left, writing ever larger values to both stores until killed.
// The values' shape is shared with the test through KillProbeValues.cs.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Quillfen.StorageKillProbe <folder>");
    return 2;
}

var log = new Logger(new ConsoleLogSink());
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
