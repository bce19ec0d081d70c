using System.CommandLine;
using System.Globalization;
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Computer;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Strong;
using UsageException = Xiangqi.AnalysisCommands.UsageException;

namespace Xiangqi;

/// <summary>
/// The options of <c>search</c> that ask the strong search instead of a level: <c>--movetime MS</c> or
/// <c>--depth D</c>, and <c>--threads N</c>. The strong search always plays the standard rules. It prints
/// the level's line, <c>bestmove ICCS score n nodes n time ms</c>, with <c>mate N</c> in place of
/// <c>score n</c> once it sees a mate (negative when the side to move is mated).
/// </summary>
internal sealed class StrongSearchOptions
{
    public const int MaxMoveTime = 3_600_000;

    private const string Usage = "usage: xiangqi search [--rules standard] FEN --movetime MS | --depth D [--threads N]";

    private readonly Option<string?> moveTime = new("--movetime")
    {
        Description = "the strong search (大师) for MS milliseconds; it always plays the standard rules",
        HelpName = "MS",
    };

    private readonly Option<string?> depth = new("--depth")
    {
        Description = $"the strong search to D plies, 1 to {StrongSearch.MaxDepth} (standard rules)",
        HelpName = "D",
    };

    private readonly Option<string?> threads = new("--threads")
    {
        Description = $"the strong search's threads, 1 to {StrongSearch.MaxThreads} (default 1)",
        HelpName = "N",
    };

    public static StrongSearchOptions Create() => new();

    public void AddTo(Command command)
    {
        command.Add(moveTime);
        command.Add(depth);
        command.Add(threads);
    }

    /// <summary>Whether the strong search is asked; <c>--threads</c> alone is refused, as the levels do not take it.</summary>
    public bool IsAsked(ParseResult result)
    {
        var asked = result.GetResult(moveTime) is not null || result.GetResult(depth) is not null;
        return asked || result.GetResult(threads) is null
            ? asked
            : throw new UsageException($"--threads goes with --movetime or --depth, the strong search; {Usage}");
    }

    /// <summary>Runs the strong search; <paramref name="rules"/> is the rule set given with <c>--rules</c>, if any, and must be the standard one.</summary>
    public int Run(ParseResult result, Option<string?> level, RuleSet? rules, string fen, TextWriter stdout)
    {
        if (result.GetResult(level) is not null)
        {
            throw new UsageException($"--level is the game's search, --movetime and --depth the strong search; give one of them; {Usage}");
        }

        if (result.GetResult(moveTime) is not null && result.GetResult(depth) is not null)
        {
            throw new UsageException($"--movetime and --depth are two limits of the strong search; give one of them; {Usage}");
        }

        if (rules is not null && rules != RuleSet.Standard)
        {
            throw new UsageException($"the strong search plays the standard rules only; give --rules standard or no --rules; {Usage}");
        }

        var limits = new ComputerLimits
        {
            MoveTime = OptionNumber.Read(result, moveTime, 1, MaxMoveTime, Usage) is { } ms ? TimeSpan.FromMilliseconds(ms) : null,
            Depth = OptionNumber.Read(result, depth, 1, StrongSearch.MaxDepth, Usage),
        };
        var position = PositionCheck.ReadFen(fen);
        var game = RecordCopy.At(position.Board, position.RedToMove, RuleSet.Standard);
        if (ComputerPlayer.StrongRefusal(game) is { } refusal)
        {
            throw new UsageException(refusal);
        }

        var computer = ComputerPlayer.ForCommandLine(threads: OptionNumber.Read(result, threads, 1, StrongSearch.MaxThreads, Usage) ?? 1);
        var found = computer.Think(game, limits);
        var score = found.Score.MateIn is { } mateIn
            ? string.Create(CultureInfo.InvariantCulture, $"mate {mateIn}")
            : string.Create(CultureInfo.InvariantCulture, $"score {found.Score.Value}");
        stdout.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"bestmove {SearchCommands.MoveText(found.Move)} {score} nodes {found.Nodes} time {(long)found.Elapsed.TotalMilliseconds}"));
        return 0;
    }
}
