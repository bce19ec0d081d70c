using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using UsageException = Xiangqi.AnalysisCommands.UsageException;

namespace Xiangqi;

/// <summary>
/// <c>status [--rules classic|standard] FEN [MOVE ...]</c>: plays the ICCS moves from the position under
/// the rule set and prints how the game stands, one line such as <c>1-0 checkmate</c> or <c>* check</c>.
/// A move that is malformed, illegal, or made after the game has ended is an error naming it.
/// </summary>
internal static class StatusCommand
{
    public static int Run(string fen, IReadOnlyList<string> moves, RuleSet rules, TextWriter stdout)
    {
        var record = GameRecord.FromPlayableFen(fen, rules);
        var bad = record.TryPlay(moves);
        if (bad >= 0)
        {
            throw new UsageException(WhyNotPlayed(record, moves[bad], bad + 1));
        }

        stdout.WriteLine(record.Status.ToString());
        return 0;
    }

    /// <summary>Why move number <paramref name="number"/> could not be made on the record as it stands before it.</summary>
    private static string WhyNotPlayed(GameRecord record, string text, int number)
    {
        var named = $"move {number} '{EchoedText.Cut(text)}'";
        if (!Iccs.TryParse(text, out var squares))
        {
            return $"{named} is not a move in ICCS, such as h2e2";
        }

        if (record.IsOver)
        {
            return $"{named} comes after the game has ended ({record.Status})";
        }

        var code = record[squares.FromX, squares.FromY];
        var side = record.RedToMove ? "red" : "black";
        if (code == 0)
        {
            return $"{named} is not legal: no piece stands on {text[..2].ToLowerInvariant()}";
        }

        if (Pieces.IsRed(code) != record.RedToMove)
        {
            return $"{named} is not legal: the piece on {text[..2].ToLowerInvariant()} is not {side}'s, and {side} is to move";
        }

        var position = record.Position();
        var wanted = Move.On(position, squares.FromX, squares.FromY, squares.ToX, squares.ToY);
        if (RuleSet.Classic.LegalMoves(position, record.RedToMove).Contains(wanted))
        {
            return $"{named} is not legal under the {record.Rules.Name} rules: it leaves {side}'s general attacked";
        }

        return $"{named} is not legal: the piece on {text[..2].ToLowerInvariant()} does not move so";
    }
}
