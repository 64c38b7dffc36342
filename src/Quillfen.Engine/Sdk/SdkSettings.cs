using System.Text.Json;
using System.Text.Json.Serialization;
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Sdk;

/// <summary>
/// Every stand-in's knobs in one file, content/Sdk/sdkSettings.json, so each path (slow start, no network, no
/// haptics, remote values) can be tried without code. A missing or unreadable file gives the defaults and a log
/// line. Sections not typed here stay in <see cref="Other"/> for the stand-ins that read them.
/// </summary>
public sealed class SdkSettings
{
    /// <summary>Content-relative path of the settings file.</summary>
    public const string ContentPath = "Sdk/sdkSettings.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public PublisherSdkSettings Publisher { get; set; } = new();
    public AnalyticsSdkSettings Analytics { get; set; } = new();
    public HapticsSdkSettings Haptics { get; set; } = new();
    public ReachabilitySettings Reachability { get; set; } = new();

    /// <summary>Sections of stand-ins that keep their own settings type (ads, store, ...), by section name.</summary>
    [JsonExtensionData] public Dictionary<string, JsonElement>? Other { get; set; }

    /// <summary>Reads &lt;contentRoot&gt;/Sdk/sdkSettings.json; never throws.</summary>
    public static SdkSettings Load(string contentRoot, Logger log)
    {
        var path = Path.Combine(contentRoot, ContentPath);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            log.Warning($"SDK settings: no {ContentPath}; the stand-ins use their defaults");
            return new SdkSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"SDK settings: cannot read {ContentPath} ({e.Message}); the stand-ins use their defaults");
            return new SdkSettings();
        }
        return Parse(text, log);
    }

    /// <summary>Settings from JSON text; malformed text gives the defaults and a log line.</summary>
    public static SdkSettings Parse(string text, Logger log)
    {
        try
        {
            var s = JsonSerializer.Deserialize<SdkSettings>(text, Options) ?? throw new JsonException("the document is null");
            // "publisher": null and the like mean "not set", not "crash later".
            s.Publisher ??= new();
            s.Publisher.RemoteInts ??= [];
            s.Analytics ??= new();
            s.Analytics.RemoteStrings ??= [];
            s.Haptics ??= new();
            s.Reachability ??= new();
            return s;
        }
        catch (JsonException e)
        {
            log.Warning($"SDK settings: {ContentPath} is malformed ({e.Message}); the stand-ins use their defaults");
            return new SdkSettings();
        }
    }

    /// <summary>
    /// A section kept in <see cref="Other"/> as <typeparamref name="T"/>; a missing or malformed one gives a fresh
    /// <typeparamref name="T"/> (and, when malformed, a log line).
    /// </summary>
    public T Section<T>(string name, Logger log) where T : class, new()
    {
        if (Other == null || !Other.TryGetValue(name, out var element) || element.ValueKind == JsonValueKind.Null) return new T();
        try { return element.Deserialize<T>(Options) ?? new T(); }
        catch (JsonException e)
        {
            log.Warning($"SDK settings: section '{name}' is malformed ({e.Message}); using its defaults");
            return new T();
        }
    }
}

public sealed class PublisherSdkSettings
{
    /// <summary>Seconds of real time from Initialize to Ready; null or negative: never ready (a service that never answers).</summary>
    public double? ReadyDelaySeconds { get; set; } = 0.5;

    /// <summary>Remote integers by key, as the publisher's configuration would serve them.</summary>
    public Dictionary<string, int> RemoteInts { get; set; } = [];

    [JsonIgnore] public bool NeverReady => ReadyDelaySeconds is null or < 0;
}

public sealed class AnalyticsSdkSettings
{
    public Dictionary<string, string> RemoteStrings { get; set; } = [];
}

public sealed class HapticsSdkSettings
{
    public bool Supported { get; set; } = true;
    public bool IsIOS { get; set; }
}

public sealed class ReachabilitySettings
{
    public bool Online { get; set; } = true;
}
