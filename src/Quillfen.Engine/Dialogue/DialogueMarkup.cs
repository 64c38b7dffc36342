using System.Text;

namespace Quillfen.Engine.Dialogue;

/// <summary>
/// Text markup: <c>[var=Name]</c> becomes the variable's value and <c>[actor=Id]</c> the actor's display name,
/// looked up when the line is shown. One pass: what is inserted is plain text and is never read as markup again,
/// so a typed name cannot smuggle in a tag. Any other bracket text is left as written.
/// </summary>
internal static class DialogueMarkup
{
    private const string VarTag = "[var=";
    private const string ActorTag = "[actor=";

    public static string Apply(string text, LuaEnvironment lua)
    {
        if (text.IndexOf('[') < 0) return text;
        StringBuilder? sb = null;
        int copied = 0;
        foreach (var tag in Tags(text))
        {
            sb ??= new StringBuilder(text.Length + 16);
            sb.Append(text, copied, tag.Start - copied);
            sb.Append(tag.IsActor ? lua.GetDisplayName(tag.Name) : lua.GetVariable(tag.Name).AsText());
            copied = tag.End;
        }
        if (sb == null) return text;
        sb.Append(text, copied, text.Length - copied);
        return sb.ToString();
    }

    public readonly record struct Tag(int Start, int End, bool IsActor, string Name);

    /// <summary>Every tag in the text, in order; <see cref="Tag.End"/> is one past its ']'.</summary>
    public static IEnumerable<Tag> Tags(string text)
    {
        int i = 0;
        while ((i = text.IndexOf('[', i)) >= 0)
        {
            bool isVar = string.CompareOrdinal(text, i, VarTag, 0, VarTag.Length) == 0;
            bool isActor = !isVar && string.CompareOrdinal(text, i, ActorTag, 0, ActorTag.Length) == 0;
            int close = isVar || isActor ? text.IndexOf(']', i) : -1;
            if (close < 0)
            {
                i++;
                continue;
            }
            int nameStart = i + (isVar ? VarTag.Length : ActorTag.Length);
            yield return new Tag(i, close + 1, isActor, text[nameStart..close].Trim());
            i = close + 1;
        }
    }
}
