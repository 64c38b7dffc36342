using System.Text.Json;
using System.Text.Json.Serialization;
using Quillfen.Engine.Assets;

namespace Quillfen.Game.Levels.Keypad;

/// <summary>One keypad a conversation can open: the code and what the screen says.</summary>
public sealed class KeypadSO : ScriptableAsset, IJsonOnDeserialized
{
    public const int MaxDigits = 8;

    /// <summary>The digits to enter, in order.</summary>
    public List<int> password = [];
    public string title = "Locked";
    public string hint = "Enter the code";
    /// <summary>A number dialogue variable counting wrong codes, so the story can notice; empty for none.</summary>
    public string wrongCodeVariable = "";

    void IJsonOnDeserialized.OnDeserialized()
    {
        if (password.Count is 0 or > MaxDigits) throw new JsonException($"expected 1 to {MaxDigits} digits", "$.password", null, null);
        for (var i = 0; i < password.Count; i++)
            if (password[i] is < 0 or > 9) throw new JsonException("expected a digit from 0 to 9", $"$.password[{i}]", null, null);
    }
}

/// <summary>What one key press did.</summary>
public enum KeypadResult
{
    /// <summary>The right digit; more to come.</summary>
    Correct,
    /// <summary>A wrong digit: the entry starts over from the first digit once the shake is over.</summary>
    Wrong,
    /// <summary>The last right digit: the lock opens.</summary>
    Opened,
    /// <summary>Not taken: the lock is open already, the keypad is shaking, or it is not a digit.</summary>
    Ignored,
}

/// <summary>
/// The keypad's rules: digits are checked one at a time against the code; a wrong one locks the keypad until
/// <see cref="Unlock"/> (the shake) and sends the entry back to the first digit; once open, nothing more is taken.
/// </summary>
public sealed class PasswordEntry(IReadOnlyList<int> password)
{
    public IReadOnlyList<int> Password { get; } = password;

    /// <summary>Digits entered right so far.</summary>
    public int GuessedIndex { get; private set; }
    public bool IsOpen { get; private set; }
    /// <summary>True from a wrong digit until the shake is over.</summary>
    public bool IsLocked { get; private set; }
    /// <summary>Where the last wrong digit went, for its red indicator; -1 when none.</summary>
    public int WrongIndex { get; private set; } = -1;

    public KeypadResult Enter(int digit)
    {
        if (IsOpen || IsLocked || digit is < 0 or > 9 || Password.Count == 0) return KeypadResult.Ignored;
        var at = GuessedIndex;
        if (digit != Password[at])
        {
            WrongIndex = at;
            GuessedIndex = 0;
            IsLocked = true;
            return KeypadResult.Wrong;
        }
        GuessedIndex = at + 1;
        if (GuessedIndex < Password.Count) return KeypadResult.Correct;
        IsOpen = true;
        return KeypadResult.Opened;
    }

    /// <summary>The shake is over: keys count again, from the first digit.</summary>
    public void Unlock()
    {
        IsLocked = false;
        WrongIndex = -1;
    }

    /// <summary>A fresh keypad, as each time the screen opens.</summary>
    public void Reset()
    {
        GuessedIndex = 0;
        IsOpen = false;
        Unlock();
    }
}
