namespace Xiangqi.Core.Boards;

/// <summary>Input echoed back in a message of the command line or a notation reader: cut short, so that a huge field gives a line of readable length.</summary>
public static class EchoedText
{
    public const int MaxLength = 40;

    /// <summary><paramref name="text"/>, or its first characters and "..." when it is longer than <see cref="MaxLength"/>; a character pair is never split.</summary>
    public static string Cut(string text)
    {
        if (text.Length <= MaxLength)
        {
            return text;
        }

        var end = char.IsHighSurrogate(text[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
        return $"{text[..end]}... ({text.Length} characters)";
    }
}
