using System.Globalization;
using System.Text;

namespace Xiangqi.Core.Network;

/// <summary>
/// Player names as both sides show them: the name read from the settings, from a greeting or from a
/// discovery answer is cleaned here before anything keeps it.
/// </summary>
public static class PlayerNames
{
    /// <summary>
    /// <paramref name="name"/> with every character dropped that has no look of its own: control
    /// characters, format characters (the marks that turn the direction of the text, zero-width joiners
    /// and spaces, the byte-order mark), line and paragraph separators, private-use, unassigned code
    /// points and halves of surrogate pairs. None of them can be drawn, and those that turn the text's
    /// direction make a name read as another. Runs of spaces become one; the name is cut to
    /// <see cref="Protocol.MaxNameLength"/> characters, never inside a pair. Empty when nothing is left.
    /// </summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "";
        }

        var kept = new StringBuilder(Math.Min(name.Length, Protocol.MaxNameLength));
        var spaceBefore = false;
        foreach (var rune in name.EnumerateRunes())
        {
            if (!IsShown(rune))
            {
                continue;
            }

            if (Rune.IsWhiteSpace(rune))
            {
                spaceBefore = kept.Length > 0;
                continue;
            }

            var space = spaceBefore ? 1 : 0;
            if (kept.Length + space + rune.Utf16SequenceLength > Protocol.MaxNameLength)
            {
                break;
            }

            if (spaceBefore)
            {
                kept.Append(' ');
                spaceBefore = false;
            }

            kept.Append(rune.ToString());
        }

        return kept.ToString();
    }

    private static bool IsShown(Rune rune) =>
        rune != Rune.ReplacementChar
        && Rune.GetUnicodeCategory(rune) is not (UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate);
}
