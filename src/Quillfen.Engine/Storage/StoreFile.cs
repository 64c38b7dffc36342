using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Storage;

/// <summary>
/// The JSON-object file behind a store: loads it once, moves a bad one aside instead of losing it,
/// writes atomically, and falls back to memory when the folder cannot be used.
/// </summary>
internal sealed class StoreFile
{
    private readonly Logger _log;
    private bool _writeFailing;
    // The bytes as loaded, so a value found wrong later can be kept aside exactly as it was read.
    private byte[]? _original;
    private string? _copyAside;
    private bool _writtenSinceLoad;

    public StoreFile(string folder, string fileName, Logger log)
    {
        _log = log;
        FullPath = Path.GetFullPath(Path.Combine(folder, fileName));
    }

    public string FullPath { get; }

    /// <summary>True when the file could not be read or preserved: the store lives in memory only.</summary>
    public bool InMemory { get; private set; }

    /// <summary>
    /// The stored root object, or null when there is none (absent, moved aside, or unreadable).
    /// <paramref name="accept"/> rejects objects this store never writes, which then count as corrupt.
    /// </summary>
    public JsonObject? Load(Func<JsonObject, bool> accept)
    {
        byte[]? bytes;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FullPath)!);
            bytes = AtomicFile.ReadAllBytes(FullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GoInMemory($"cannot read {FullPath} ({e.Message})");
            return null;
        }
        if (bytes == null) return null;

        string reason;
        string? text = null;
        try
        {
            // Decoded the way File.ReadAllText does: a byte-order mark is honoured, bad bytes become U+FFFD.
            using (var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
                text = reader.ReadToEnd();
            if (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) is JsonObject obj)
            {
                // Names and strings decode lazily; decode them all now so a bad escape is damage here, not a crash later.
                DecodeAll(obj);
                if (accept(obj))
                {
                    _original = bytes;
                    return obj;
                }
                reason = "unexpected values";
            }
            else reason = "not a JSON object";
        }
        catch (JsonException e)
        {
            reason = text is { Length: 0 } ? "empty file" : $"unparseable at line {e.LineNumber + 1}";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Any other failure to read it (a lone surrogate in a name throws InvalidOperationException) is damage too.
            reason = $"unreadable: {e.GetType().Name}: {e.Message}";
        }
        MoveAside(reason);
        return null;
    }

    private static void DecodeAll(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o) DecodeAll(child);
                break;
            case JsonArray a:
                foreach (var child in a) DecodeAll(child);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                _ = v.GetValue<string>();
                break;
        }
    }

    /// <summary>
    /// Keeps a copy of the file as it was loaded, byte for byte, under a corrupt- name: for a file that parsed but
    /// holds a value its owner cannot use, so the next write does not lose the only copy. Once per load; returns
    /// where the copy is, or null when there is nothing to keep or it could not be written.
    /// </summary>
    public string? KeepCopyAside()
    {
        if (_copyAside != null || _original == null) return _copyAside;
        string dest = CorruptName();
        try
        {
            AtomicFile.WriteAllBytes(dest, _original);
            _copyAside = dest;
            _original = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Storage: could not keep a copy of {FullPath} at {dest} ({e.Message})");
        }
        return _copyAside;
    }

    /// <summary>Replaces the file with <paramref name="utf8Json"/>; a failure is logged once and retried on the next write.</summary>
    public void Write(ReadOnlySpan<byte> utf8Json)
    {
        if (InMemory) return;
        try
        {
            AtomicFile.WriteAllBytes(FullPath, utf8Json);
            _writeFailing = false;
            _writtenSinceLoad = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailing) _log.Error($"Storage: could not write {FullPath} ({e.Message}); keeping changes in memory and retrying on the next change.");
            _writeFailing = true;
        }
    }

    /// <summary>Keeps the file under a corrupt- name so nothing is lost, and logs why.</summary>
    public void MoveAside(string reason)
    {
        _original = null;
        if (_copyAside != null && !_writtenSinceLoad && TryDropKeptFile(reason)) return;
        string dest = CorruptName();
        try
        {
            AtomicFile.Move(FullPath, dest);
            _log.Warning($"Storage: {Path.GetFileName(FullPath)} was corrupt ({reason}); moved it to {dest} and started with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never overwrite a file we could not keep a copy of.
            GoInMemory($"{FullPath} is corrupt ({reason}) and could not be moved aside ({e.Message})");
        }
    }

    // The file is still exactly what was copied aside: one copy is enough.
    private bool TryDropKeptFile(string reason)
    {
        try
        {
            File.Delete(FullPath);
            AtomicFile.SyncFolder(Path.GetDirectoryName(FullPath)!);
            _log.Warning($"Storage: {Path.GetFileName(FullPath)} was corrupt ({reason}); moved it to {_copyAside} and started with defaults.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private string CorruptName()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string dest = $"{FullPath}.corrupt-{stamp}";
        for (int n = 1; File.Exists(dest); n++) dest = $"{FullPath}.corrupt-{stamp}-{n}";
        return dest;
    }

    private void GoInMemory(string what)
    {
        InMemory = true;
        _log.Error($"Storage: {what}; using defaults in memory, nothing will be saved this session.");
    }
}
