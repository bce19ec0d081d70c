using System.CommandLine;
using System.Globalization;
using Xiangqi.Core.Boards;
using UsageException = Xiangqi.AnalysisCommands.UsageException;

namespace Xiangqi;

/// <summary>A verb's whole-number option, checked with the verb's own usage in every refusal.</summary>
internal static class OptionNumber
{
    /// <summary>The option's number from <paramref name="least"/> to <paramref name="most"/>; none when the option is not given.</summary>
    public static int? Read(ParseResult result, Option<string?> option, int least, int most, string usage)
    {
        if (result.GetResult(option) is null)
        {
            return null;
        }

        var text = result.GetValue(option) ?? throw new UsageException($"{option.Name} needs a number from {least} to {most}; {usage}");
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw new UsageException($"{option.Name} '{EchoedText.Cut(text)}' is not a whole number; {usage}");
        }

        return value >= least && value <= most
            ? value
            : throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"{option.Name} {value} is out of range, expected {least} to {most}; {usage}"));
    }
}
