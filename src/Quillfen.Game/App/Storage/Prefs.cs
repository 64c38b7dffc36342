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
