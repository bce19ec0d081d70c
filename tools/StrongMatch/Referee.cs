using Xiangqi.Core;

namespace StrongMatch;

/// <summary>
/// Plays one game between two players under the standard rules, the core's game record judging every
/// move (mate, stalemate, repetition and perpetual check or chase, the move limit). A game still going
/// after <see cref="MaxPlies"/> plies is scored a draw.
/// </summary>
internal static class Referee
{
    public const int MaxPlies = 300;

    /// <summary>The openings the games start from, in ICCS; each is played with both colours.</summary>
    public static readonly string[] Openings =
    [
        "h2e2 h9g7", "h2e2 b9c7", "h2e2 h7e7", "h2e2 b7e7", "c3c4 g6g5", "c3c4 h7e7", "g3g4 c6c5", "b2e2 h9g7",
        "c0e2 h7e7", "b0c2 b9c7", "h2e2 h9g7 h0g2 i9h9", "b2d2 b9c7", "h2f2 h9g7", "g0e2 c6c5", "h0g2 h9g7", "c3c4 b9c7",
        "h2e2 h9g7 h0g2 g6g5", "b2e2 b9c7 b0c2 a9b9", "c3c4 c6c5", "h2e2 c6c5", "g3g4 h7e7", "h0g2 c6c5", "b2f2 h9g7", "c0e2 b9c7",
    ];

    /// <summary>Plays from the opening; returns the result for red and the reason, and the plies played.</summary>
    public static (GameResult Result, string Reason, int Plies) Play(IPlayer red, IPlayer black, string opening)
    {
        var record = new GameRecord(RuleSet.Standard);
        if (record.TryPlay(opening.Split(' ')) != -1)
        {
            throw new ArgumentException($"opening '{opening}' is not legal");
        }

        red.NewGame();
        black.NewGame();
        while (!record.IsOver && record.Moves.Count < MaxPlies)
        {
            var player = record.RedToMove ? red : black;
            var move = player.Choose(record);
            if (move is not { } m || !record.TryMake(m.FromX, m.FromY, m.ToX, m.ToY, out _))
            {
                // A player without a move, or with an illegal one, loses.
                return (record.RedToMove ? GameResult.BlackWon : GameResult.RedWon, move is null ? "no move" : $"illegal move {move}", record.Moves.Count);
            }
        }

        return record.IsOver
            ? (record.Result, record.Status.ReasonText, record.Moves.Count)
            : (GameResult.Draw, "adjudicated at the ply limit", record.Moves.Count);
    }
}
