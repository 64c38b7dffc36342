using System.Globalization;
using Quillfen.Engine.Storage;

namespace Quillfen.Game.App.Storage;

/// <summary>One preference held in memory and written through on every set.</summary>
public abstract class StoredPref<T>
{
    protected readonly PreferencesStore _prefs;
    public readonly string key;
    private T prefValue;

    protected StoredPref(PreferencesStore prefs, string key, T stored)
    {
        _prefs = prefs;
        this.key = key;
        prefValue = stored;
    }

    public T Value
    {
        get => prefValue;
        set
        {
            prefValue = value;
            Write(value);
        }
    }

    /// <summary>Takes <paramref name="value"/> without writing it: a default not stored until chosen, or a cleared store.</summary>
    public void Forget(T value) => prefValue = value;

    protected abstract void Write(T value);
}

/// <summary>A boolean kept as the text "True" or "False"; absent, empty or unreadable text counts as false.</summary>
public sealed class BoolPref(PreferencesStore prefs, string key)
    : StoredPref<bool>(prefs, key, bool.TryParse(prefs.GetString(key), out var stored) && stored)
{
    protected override void Write(bool value) => _prefs.SetString(key, value.ToString());
}

/// <summary>A signed 64-bit value kept as decimal text; absent, empty or unreadable text counts as 0.</summary>
public sealed class LongPref(PreferencesStore prefs, string key)
    : StoredPref<long>(prefs, key, long.TryParse(prefs.GetString(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var stored) ? stored : 0)
{
    protected override void Write(long value) => _prefs.SetString(key, value.ToString(CultureInfo.InvariantCulture));
}

public sealed class IntPref(PreferencesStore prefs, string key, int defaultValue = 0) : StoredPref<int>(prefs, key, prefs.GetInt(key, defaultValue))
{
    protected override void Write(int value) => _prefs.SetInt(key, value);
}

public sealed class StringPref(PreferencesStore prefs, string key, string defaultValue = "") : StoredPref<string>(prefs, key, prefs.GetString(key, defaultValue))
{
    protected override void Write(string value) => _prefs.SetString(key, value);
}

/// <summary>A text that may be absent: null deletes the key.</summary>
public sealed class OptionalStringPref(PreferencesStore prefs, string key) : StoredPref<string?>(prefs, key, prefs.HasKey(key) ? prefs.GetString(key) : null)
{
    protected override void Write(string? value)
    {
        if (value == null) _prefs.DeleteKey(key);
        else _prefs.SetString(key, value);
    }
}
