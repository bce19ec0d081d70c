using System.Text;

namespace Xiangqi.Core.Boards;

/// <summary>Text that came from another machine (a peer, a server), made fit to show or log.</summary>
public static class PrintableText
{
    /// <summary>
    /// A text from another machine fit to show or log: control characters dropped, cut to <paramref name="length"/>
    /// characters (never inside a surrogate pair); the marks that turn a text's direction and the invisible
    /// separators go too, so that nothing of it can pass for other words.
    /// </summary>
    public static string Of(string? text, int length)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var kept = new StringBuilder(Math.Min(text.Length, length));
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || rune.Value is 0x2028 or 0x2029 or 0xFEFF || rune.Value is >= 0x202A and <= 0x202E)
            {
                continue;
            }

            if (kept.Length + rune.Utf16SequenceLength > length)
            {
                break;
            }

            kept.Append(rune.ToString());
        }

        return kept.ToString().Trim();
    }
}
