/*
 * Checks the local versions of the publisher, analytics, haptics and reachability SDKs, with the
 * settings that steer them and the journal that records their calls. A test parses settings from
 * JSON, builds an SDK with a journal in the test's own folder, and calls it. Answers that come as
 * events need the game to be stepped, at about sixty steps a second; calls are checked by reading
 * the journal file back. Settings that are missing or malformed must give defaults and a log line,
 * not an exception.
 */
using System.Text.Json;
using Quillfen.Engine.Core;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.Tests.Core;

namespace Quillfen.Engine.Tests.Sdk;

public sealed class SdkStandInTests : IDisposable
{
    /// <summary>
    /// A folder for each test instance, so the journal lines read back are the test's own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillfen-sdk-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The clock is fixed so that the time written on each line can be compared exactly.
    /// </summary>
    private SdkJournal Journal(TestGame game, string name = "publisher") =>
        new(name, game.Host.Log, _dir, static () => 1_700_000_000_123);

    private static SdkSettings Settings(string json) => SdkSettings.Parse(json, new Logger());

    /// <summary>
    /// At sixty steps a second, 0.5 seconds is 30 steps and 2 seconds is 120; the two counts stand
    /// on either side with a little room for rounding. A delay of 0 still takes one step.
    /// </summary>
    [Theory]
    [InlineData(0.5, 29, 32)]
    [InlineData(0.0, 0, 1)]
    [InlineData(2.0, 118, 121)]
    public void Ready_ComesOnALaterFrameOnceTheDelayOfRealTimeHasPassed(double delay, int framesStillWaiting, int framesReady)
    {
        var game = new TestGame();
        // Real time: a paused game still gets its SDK answer.
        game.Host.Time.Pause("ad");
        // The invariant culture keeps the decimal point. Under a culture that writes 0,5 the text
        // would no longer be valid JSON.
        var sdk = new LocalPublisherSdk(game.Host, Settings($"{{\"publisher\":{{\"readyDelaySeconds\":{delay.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}}}"), Journal(game));
        var raised = 0;
        sdk.Ready += () => raised++;

        sdk.Initialize();
        // Holds for a delay of 0 too: Initialize itself never makes the SDK ready.
        Assert.False(sdk.IsReady);
        game.Step(framesStillWaiting);
        Assert.False(sdk.IsReady);
        Assert.Equal(0, raised);
        game.Step(framesReady - framesStillWaiting);
        Assert.True(sdk.IsReady);
        // Steps on long after the answer, to show that Ready is raised only once.
        game.Step(200);
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// Both null and a negative delay mean no answer at all, not an immediate one.
    /// </summary>
    [Theory]
    [InlineData("{\"publisher\":{\"readyDelaySeconds\":null}}")]
    [InlineData("{\"publisher\":{\"readyDelaySeconds\":-1}}")]
    public void Ready_NeverComesWhenTheSettingsSaySo(string json)
    {
        var game = new TestGame();
        var sdk = new LocalPublisherSdk(game.Host, Settings(json), Journal(game));
        var raised = false;
        sdk.Ready += () => raised = true;
        sdk.Initialize();
        // A second call must not start the wait after all.
        sdk.Initialize();
        // About 33 seconds, far beyond the default delay of 0.5.
        game.Step(2000);
        Assert.False(sdk.IsReady);
        Assert.False(raised);
    }

    [Fact]
    public void AThrowingReadyHandler_IsLoggedAndTheOthersStillHear()
    {
        var game = new TestGame();
        var sdk = new LocalPublisherSdk(game.Host, new SdkSettings(), Journal(game));
        var second = false;
        // Handlers are called in the order they were added, and a plain event call would stop at
        // this one. The second is reached only if each handler is called and caught on its own.
        sdk.Ready += () => throw new InvalidOperationException("boom");
        sdk.Ready += () => second = true;
        sdk.Initialize();
        game.Step(60);
        Assert.True(second);
        Assert.Contains(game.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void EachCall_IsOneJsonLineWithTimeSdkCallAndArguments()
    {
        var game = new TestGame();
        var settings = Settings("""{"publisher":{"remoteInts":{"premium_mode":1}},"analytics":{"remoteStrings":{"story":"b"}}}""");
        // The journal's name is also its file name, so the two SDKs write to separate files that
        // are read back separately below.
        var publisher = new LocalPublisherSdk(game.Host, settings, Journal(game, "publisher"));
        var analytics = new LocalAnalyticsSdk(settings, Journal(game, "analytics"));

        publisher.LevelStarted(13);
        publisher.LevelCompleted(13);
        publisher.LevelFailed(14);
        Assert.Equal(1, publisher.GetRemoteInt("premium_mode", 0));
        // The fallback passed in is returned when the settings lack the key.
        Assert.Equal(7, publisher.GetRemoteInt("missing", 7));
        analytics.DesignEvent("FailRestart");
        analytics.DesignEvent("GUI:premChoiceInit:Level", 12f);
        Assert.Equal("b", analytics.GetRemoteString("story", "a"));
        Assert.Equal("a", analytics.GetRemoteString("other", "a"));

        var pub = ReadLines("publisher");
        // Three level calls and two remote reads; a read is journaled whether or not it finds a
        // value.
        Assert.Equal(5, pub.Count);
        Assert.All(pub, l =>
        {
            Assert.Equal(1_700_000_000_123, l.GetProperty("t").GetInt64());
            Assert.Equal("publisher", l.GetProperty("sdk").GetString());
        });
        Assert.Equal(["LevelStarted", "LevelCompleted", "LevelFailed", "GetRemoteInt", "GetRemoteInt"], pub.Select(l => l.GetProperty("call").GetString()));
        // Only the first three lines are level calls; the other two carry no level to read.
        Assert.Equal([13, 13, 14], pub.Take(3).Select(l => l.GetProperty("level").GetInt32()));
        // The last line is the read of "missing", so the journal shows that the 7 was a fallback.
        Assert.False(pub[4].GetProperty("found").GetBoolean());

        var ana = ReadLines("analytics");
        Assert.Equal("FailRestart", ana[0].GetProperty("name").GetString());
        // An event sent without a value leaves the member out altogether; it is not written as
        // null or 0.
        Assert.False(ana[0].TryGetProperty("value", out _));
        Assert.Equal(12f, ana[1].GetProperty("value").GetSingle());
    }

    [Fact]
    public void Haptics_AreJournaledWithPresetNamesAndTheKnobsDecideSupport()
    {
        var game = new TestGame();
        // Both knobs are set against their likely values to show that the answers come from the
        // settings and not from the machine running the test.
        var haptics = new LocalHapticsSdk(Settings("""{"haptics":{"supported":false,"isIOS":true}}"""), Journal(game, "haptics"));
        Assert.False(haptics.IsSupported);
        Assert.True(haptics.IsIOS);

        haptics.Play(HapticPreset.LightImpact);
        haptics.PlayContinuous(0.8f, 0.4f, 0.25f);
        haptics.StopAll(false);

        var lines = ReadLines("haptics");
        Assert.Equal("LightImpact", lines[0].GetProperty("preset").GetString());
        // No fallback was passed, and the default preset is written by name, like the one above.
        Assert.Equal("None", lines[1].GetProperty("fallback").GetString());
        Assert.Equal(0.8f, lines[1].GetProperty("intensity").GetSingle());
        // Calls are journaled even though haptics are set as unsupported here.
        Assert.False(lines[2].GetProperty("enabled").GetBoolean());
    }

    [Fact]
    public void AJournalThatCannotBeWritten_LogsOnceAndNeverThrows()
    {
        var game = new TestGame();
        Directory.CreateDirectory(_dir);
        // A file where the folder should be: no permission trick, so it fails even for root.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "not a folder");
        var journal = new SdkJournal("publisher", game.Host.Log, blocked);
        var sdk = new LocalPublisherSdk(game.Host, new SdkSettings(), journal);

        sdk.LevelStarted(1);
        sdk.LevelCompleted(1);
        sdk.Initialize();
        game.Step(60);

        Assert.True(sdk.IsReady);
        // Several writes fail, but the warning is given once, so a long session does not flood the
        // log.
        Assert.Single(game.Warnings, w => w.Contains("cannot be written"));
        // Entries stay in memory when the file cannot be written. The three calls above leave four
        // of them, so the SDK adds one of its own on the way to being ready.
        Assert.Equal(4, journal.Recent.Count);
    }

    [Fact]
    public void PrivacyPage_IsRequestedOnTheNextFrame()
    {
        var game = new TestGame();
        var sdk = new LocalPublisherSdk(game.Host, new SdkSettings(), Journal(game));
        var requested = 0;
        sdk.PrivacyPageRequested += () => requested++;
        sdk.ShowPrivacyPage();
        Assert.Equal(0, requested);
        game.Step();
        Assert.Equal(1, requested);
    }

    /// <summary>
    /// Null stands for no file at all. The other two are valid JSON with a value of the wrong type,
    /// and text that is not JSON; both must end in the same defaults.
    /// </summary>
    [Theory]
    [InlineData(null, "no Sdk/sdkSettings.json")]
    [InlineData("{\"publisher\": {\"readyDelaySeconds\": \"soon\"}}", "malformed")]
    [InlineData("{not json", "malformed")]
    public void MissingOrMalformedSettings_GiveDefaultsAndALogLine(string? text, string logged)
    {
        var log = new MemoryLogSink();
        if (text != null)
        {
            // WriteAllText does not create folders, so this one must exist before the file is
            // written.
            Directory.CreateDirectory(Path.Combine(_dir, "Sdk"));
            File.WriteAllText(Path.Combine(_dir, SdkSettings.ContentPath), text);
        }
        var s = SdkSettings.Load(_dir, new Logger(log));
        Assert.Equal(0.5, s.Publisher.ReadyDelaySeconds);
        Assert.True(s.Reachability.Online);
        Assert.True(s.Haptics.Supported);
        Assert.True(log.Contains(logged));
    }

    /// <summary>
    /// A section type that only the caller knows. The default of 1 differs from the 0.25 in the
    /// JSON, so a test can tell a value that was read from one that fell back.
    /// </summary>
    private sealed class AdsKnobs
    {
        public double FillRate { get; set; } = 1;
    }

    [Fact]
    public void NullSectionsAndUntypedSections_AreSafeToRead()
    {
        var log = new MemoryLogSink();
        // Four cases in one text: a section that is null, one with a type of its own, one read
        // through the caller's type, and one whose value has the wrong type.
        var s = SdkSettings.Parse("""{"publisher":null,"reachability":{"online":false},"ads":{"fillRate":0.25},"store":{"fillRate":"x"}}""", new Logger(log));
        // The null section is replaced by a default one, so its members can be used without a
        // check.
        Assert.NotNull(s.Publisher.RemoteInts);
        Assert.False(new LocalReachability(s).IsOnline);
        Assert.Equal(0.25, s.Section<AdsKnobs>("ads", new Logger(log)).FillRate);
        Assert.Equal(1, s.Section<AdsKnobs>("absent", new Logger(log)).FillRate);
        // The fault stays within its own section: "ads" above still reads 0.25, and this one gives
        // the default and a log line.
        Assert.Equal(1, s.Section<AdsKnobs>("store", new Logger(log)).FillRate);
        Assert.True(log.Contains("section 'store' is malformed"));
    }

    [Fact]
    public void RegisterAll_PutsEveryStandInOnTheServices()
    {
        var game = new TestGame();
        // The folder has not been made at this point, so registration has to work without a
        // settings file.
        LocalSdks.RegisterAll(game.Host, _dir, _dir);
        Assert.NotNull(game.Host.Services.TryGet<IPublisherSdk>());
        Assert.NotNull(game.Host.Services.TryGet<IAnalyticsSdk>());
        Assert.NotNull(game.Host.Services.TryGet<IHapticsSdk>());
        Assert.NotNull(game.Host.Services.TryGet<IReachability>());
        Assert.NotNull(game.Host.Services.TryGet<SdkSettings>());
    }

    /// <summary>
    /// Reads the file while the journal is still in use, so each call must already have reached the
    /// disk. Clone makes each element independent of the document it was parsed from.
    /// </summary>
    private List<JsonElement> ReadLines(string name) =>
        File.ReadAllLines(Path.Combine(_dir, name + ".jsonl")).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
}
