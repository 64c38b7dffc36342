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
        string? text;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FullPath)!);
            text = AtomicFile.ReadAllText(FullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GoInMemory($"cannot read {FullPath} ({e.Message})");
            return null;
        }
        if (text == null) return null;

        string reason;
        try
        {
            if (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) is JsonObject obj)
            {
                if (accept(obj)) return obj;
                reason = "unexpected values";
            }
            else reason = "not a JSON object";
        }
        catch (JsonException e)
        {
            reason = text.Length == 0 ? "empty file" : $"unparseable at line {e.LineNumber + 1}";
        }
        MoveAside(reason);
        return null;
    }

    /// <summary>Replaces the file with <paramref name="utf8Json"/>; a failure is logged once and retried on the next write.</summary>
    public void Write(ReadOnlySpan<byte> utf8Json)
    {
        if (InMemory) return;
        try
        {
            AtomicFile.WriteAllBytes(FullPath, utf8Json);
            _writeFailing = false;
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
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string dest = $"{FullPath}.corrupt-{stamp}";
        for (int n = 1; File.Exists(dest); n++) dest = $"{FullPath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FullPath, dest);
            _log.Warning($"Storage: {Path.GetFileName(FullPath)} was corrupt ({reason}); moved it to {dest} and started with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never overwrite a file we could not keep a copy of.
            GoInMemory($"{FullPath} is corrupt ({reason}) and could not be moved aside ({e.Message})");
        }
    }

    private void GoInMemory(string what)
    {
        InMemory = true;
        _log.Error($"Storage: {what}; using defaults in memory, nothing will be saved this session.");
    }
}
