using System.Globalization;
using Quillfen.Engine.Storage;

namespace Quillfen.Game.App.Storage;

/// <summary>A boolean kept in the preferences as the text "True" or "False"; set writes at once.</summary>
public sealed class BoolPref
{
    private readonly PreferencesStore _prefs;
    public readonly string key;
    private bool prefValue;

    public BoolPref(PreferencesStore prefs, string key)
    {
        _prefs = prefs;
        this.key = key;
        // Absent, empty or unreadable text counts as false.
        prefValue = bool.TryParse(prefs.GetString(key), out bool stored) && stored;
    }

    public bool Value
    {
        get => prefValue;
        set
        {
            prefValue = value;
            _prefs.SetString(key, value.ToString());
        }
    }
}

/// <summary>A signed 64-bit value kept in the preferences as decimal text; set writes at once.</summary>
public sealed class LongPref
{
    private readonly PreferencesStore _prefs;
    public readonly string key;
    private long prefValue;

    public LongPref(PreferencesStore prefs, string key)
    {
        _prefs = prefs;
        this.key = key;
        // Absent, empty or unreadable text counts as 0.
        prefValue = long.TryParse(prefs.GetString(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long stored) ? stored : 0;
    }

    public long Value
    {
        get => prefValue;
        set
        {
            prefValue = value;
            _prefs.SetString(key, value.ToString(CultureInfo.InvariantCulture));
        }
    }
}

/// <summary>An integer kept in the preferences; set writes at once.</summary>
public sealed class IntPref
{
    private readonly PreferencesStore _prefs;
    public readonly string key;
    private int prefValue;

    public IntPref(PreferencesStore prefs, string key, int defaultValue = 0)
    {
        _prefs = prefs;
        this.key = key;
        prefValue = prefs.GetInt(key, defaultValue);
    }

    public int Value
    {
        get => prefValue;
        set
        {
            prefValue = value;
            _prefs.SetInt(key, value);
        }
    }

    /// <summary>Takes <paramref name="value"/> without writing it, for a store that was just cleared.</summary>
    public void Forget(int value) => prefValue = value;
}

/// <summary>A text kept in the preferences; set writes at once.</summary>
public sealed class StringPref
{
    private readonly PreferencesStore _prefs;
    public readonly string key;
    private string prefValue;

    public StringPref(PreferencesStore prefs, string key, string defaultValue = "")
    {
        _prefs = prefs;
        this.key = key;
        prefValue = prefs.GetString(key, defaultValue);
    }

    public string Value
    {
        get => prefValue;
        set
        {
            prefValue = value;
            _prefs.SetString(key, value);
        }
    }

    /// <summary>Takes <paramref name="value"/> without writing it: a default that is not stored until chosen.</summary>
    public void Forget(string value) => prefValue = value;
}

/// <summary>A text that may be absent from the preferences: null deletes the key.</summary>
public sealed class OptionalStringPref
{
    private readonly PreferencesStore _prefs;
    public readonly string key;
    private string? prefValue;

    public OptionalStringPref(PreferencesStore prefs, string key)
    {
        _prefs = prefs;
        this.key = key;
        prefValue = prefs.HasKey(key) ? prefs.GetString(key) : null;
    }

    public string? Value
    {
        get => prefValue;
        set
        {
            prefValue = value;
            if (value == null) _prefs.DeleteKey(key);
            else _prefs.SetString(key, value);
        }
    }
}
