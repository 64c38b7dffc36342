/*
 * Turns the text of a dialogue sequence into an array of commands that Sequencer caches by text
 * and runs. TryParse cuts the text into pieces with Split, and TryParseCommand takes each piece
 * apart from left to right: optional prefix, name, arguments, start time, then a check of the
 * arguments. Split also separates the arguments, so quotes protect separators at both levels. The
 * parser keeps no state between calls, and one bad command rejects the whole text.
 */
using System.Globalization;

namespace Quillfen.Engine.Dialogue;

internal enum SequenceCommandKind { Delay, Continue, SendMessage, WaitForMessage, SetActive, SetTimeout, Custom, Default }

/// <summary>One parsed command of a sequence: what runs, with which arguments, and when it starts.</summary>
internal sealed class SequenceCommand
{
    public const string EndToken = "{{end}}";

    public required SequenceCommandKind Kind { get; init; }
    public required string Name { get; init; }
    /// <summary>
    /// Trimmed, with outer quotes removed. The parser checks the count for built-in kinds, which
    /// lets Sequencer index Args[0] directly; arguments of Custom commands reach it unchecked.
    /// </summary>
    public string[] Args { get; init; } = [];
    /// <summary>
    /// Sequencer.Stop can still begin such a command when the line is cut short before its start,
    /// except for Continue.
    /// </summary>
    public bool Required { get; init; }

    /// <summary>Start offset in seconds, unless <see cref="AtEnd"/> or <see cref="AtMessage"/> says otherwise.</summary>
    public double At { get; init; }
    /// <summary>
    /// Sequencer tests AtMessage first, then AtEnd, and only then falls back to At, which stays 0
    /// when either is set.
    /// </summary>
    public bool AtEnd { get; init; }
    public string? AtMessage { get; init; }
}

/// <summary>
/// Reads sequence text: commands separated by ';' or new lines, each <c>[required] Name(arg, ...)[@seconds |
/// @{{end}} | @Message(name)]</c>, or <c>{{default}}</c> standing alone for the default sequence.
/// </summary>
internal static class SequenceParser
{
    public const string DefaultToken = "{{default}}";

    /// <summary>
    /// All or nothing: on failure commands stays empty and error quotes the offending command.
    /// Blank pieces are skipped, so empty text succeeds with no commands.
    /// </summary>
    public static bool TryParse(string text, out SequenceCommand[] commands, out string error)
    {
        var list = new List<SequenceCommand>();
        commands = [];
        error = "";
        foreach (string part in Split(text, ';', '\n'))
        {
            string p = part.Trim();
            if (p.Length == 0) continue;
            if (!TryParseCommand(p, out var command, out error))
            {
                error = $"'{p}': {error}";
                return false;
            }
            list.Add(command);
        }
        commands = [.. list];
        return true;
    }

    private static bool TryParseCommand(string p, out SequenceCommand command, out string error)
    {
        command = null!;
        error = "";
        // Must match the whole piece, so the token takes neither a prefix nor a start time.
        // Sequencer replaces it with the commands of the default sequence.
        if (p == DefaultToken)
        {
            command = new SequenceCommand { Kind = SequenceCommandKind.Default, Name = DefaultToken };
            return true;
        }
        bool required = false;
        // Whitespace must follow the word, so "required(1)" is still read as a command named
        // "required". The length test guards p[8].
        if (p.StartsWith("required", StringComparison.OrdinalIgnoreCase) && p.Length > 8 && char.IsWhiteSpace(p[8]))
        {
            required = true;
            p = p[8..].TrimStart();
        }
        int open = p.IndexOf('(');
        // Catches both a missing parenthesis (-1) and a missing name (0).
        if (open <= 0) { error = "expected Name(arguments)"; return false; }
        string name = p[..open].Trim();
        foreach (char c in name)
        {
            if (!char.IsLetterOrDigit(c) && c != '_' && c != '.') { error = $"'{name}' is not a command name"; return false; }
        }
        int close = FindClose(p, open);
        if (close < 0) { error = "missing ')'"; return false; }
        string[] args = ParseArgs(p[(open + 1)..close]);
        string rest = p[(close + 1)..].Trim();

        double at = 0;
        bool atEnd = false;
        string? atMessage = null;
        if (rest.Length > 0)
        {
            if (rest[0] != '@') { error = $"unexpected '{rest}' after the command"; return false; }
            string when = rest[1..].Trim();
            if (when == SequenceCommand.EndToken) atEnd = true;
            else if (when.StartsWith("Message(", StringComparison.Ordinal) && when.EndsWith(')'))
            {
                // "Message(" is 8 characters long, so the slice keeps what lies between the
                // parentheses: Message("door open") gives door open.
                atMessage = Unquote(when[8..^1].Trim());
                if (atMessage.Length == 0) { error = "@Message needs a message name"; return false; }
            }
            else if (!double.TryParse(when, NumberStyles.Float, CultureInfo.InvariantCulture, out at) || at < 0 || !double.IsFinite(at))
            {
                error = $"'@{when}' is not a start time (seconds, {{{{end}}}} or Message(name))";
                return false;
            }
        }

        // Names are case-sensitive: "delay(1)" becomes Custom and skips the argument checks below.
        var kind = name switch
        {
            "Delay" => SequenceCommandKind.Delay,
            "Continue" => SequenceCommandKind.Continue,
            "SendMessage" => SequenceCommandKind.SendMessage,
            "WaitForMessage" => SequenceCommandKind.WaitForMessage,
            "SetActive" => SequenceCommandKind.SetActive,
            "SetTimeout" => SequenceCommandKind.SetTimeout,
            _ => SequenceCommandKind.Custom,
        };
        error = kind switch
        {
            SequenceCommandKind.Delay or SequenceCommandKind.SetTimeout when args.Length != 1 || !IsSeconds(args[0]) =>
                $"{name} takes one time in seconds or {{{{end}}}}",
            SequenceCommandKind.Continue when args.Length != 0 => "Continue takes no arguments",
            SequenceCommandKind.SendMessage or SequenceCommandKind.WaitForMessage when args.Length != 1 || args[0].Length == 0 =>
                $"{name} takes one message name",
            SequenceCommandKind.SetActive when args.Length != 2 || args[0].Length == 0 || !bool.TryParse(args[1], out _) =>
                "SetActive takes an object name and true or false",
            _ => "",
        };
        if (error.Length > 0) return false;
        command = new SequenceCommand
        {
            Kind = kind, Name = name, Args = args, Required = required, At = at, AtEnd = atEnd, AtMessage = atMessage,
        };
        return true;
    }

    private static bool IsSeconds(string arg) =>
        arg == SequenceCommand.EndToken ||
        (double.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d >= 0 && double.IsFinite(d));

    /// <summary>
    /// Returns the first ')' outside quotes, or -1. Parentheses do not nest here, so an argument
    /// containing ')' has to be quoted.
    /// </summary>
    private static int FindClose(string p, int open)
    {
        bool quoted = false;
        for (int i = open + 1; i < p.Length; i++)
        {
            if (p[i] == '"') quoted = !quoted;
            else if (p[i] == ')' && !quoted) return i;
        }
        return -1;
    }

    private static string[] ParseArgs(string inner)
    {
        // Split yields one empty piece for empty input; without this line Continue() would have
        // one argument and be rejected.
        if (inner.Trim().Length == 0) return [];
        var args = new List<string>();
        foreach (string a in Split(inner, ',', ',')) args.Add(Unquote(a.Trim()));
        return [.. args];
    }

    /// <summary>
    /// The length test keeps a lone quote from producing an invalid range.
    /// </summary>
    private static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;

    // Splits on either separator outside double quotes and parentheses.
    private static IEnumerable<string> Split(string text, char a, char b)
    {
        int start = 0, depth = 0;
        bool quoted = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"') quoted = !quoted;
            else if (quoted) continue;
            else if (c == '(') depth++;
            else if (c == ')') depth = Math.Max(0, depth - 1);
            else if (depth == 0 && (c == a || c == b))
            {
                yield return text[start..i];
                start = i + 1;
            }
        }
        yield return text[start..];
    }
}
