using Xiangqi.Core;
using Xiangqi.Core.RuleSets;

namespace StrongTune;

/// <summary>
/// Plays one game between two players under the standard rules, the core's game record judging every
/// move (mate, stalemate, repetition and perpetual check or chase, the move limit). A game still going
/// after <see cref="MaxPlies"/> plies (unless told otherwise) is scored a draw, and so is one a player has no move in or makes
/// an illegal move in, which the strong search never does.
/// </summary>
internal static class Referee
{
    public const int MaxPlies = 300;

    /// <summary>Random legal plies from the start (four unless told): each pair of games starts from one of them.</summary>
    public static GameRecord Opening(Random random, int plies = 4)
    {
        var record = new GameRecord(RuleSet.Standard);
        while (record.Moves.Count < plies && !record.IsOver)
        {
            var legal = record.LegalMoves();
            record.Make(legal[random.Next(legal.Count)]);
        }

        return record;
    }

    /// <summary>Plays on from <paramref name="opening"/>; the result for red. <paramref name="seen"/> is shown each position before its move.</summary>
    public static GameResult Play(StrongPlayer red, StrongPlayer black, GameRecord opening, Action<GameRecord>? seen = null, int maxPlies = MaxPlies)
    {
        var record = new GameRecord(RuleSet.Standard);
        foreach (var move in opening.Moves)
        {
            record.Make(move);
        }

        red.NewGame();
        black.NewGame();
        while (!record.IsOver && record.Moves.Count < maxPlies)
        {
            seen?.Invoke(record);
            var move = (record.RedToMove ? red : black).Choose(record);
            if (move is not { } m || !record.TryMake(m.FromX, m.FromY, m.ToX, m.ToY, out _))
            {
                return GameResult.Draw;
            }
        }

        return record.IsOver ? record.Result : GameResult.Draw;
    }
}
