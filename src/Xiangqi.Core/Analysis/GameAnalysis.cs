using Xiangqi.Core.Boards;
using Xiangqi.Core.Notation;

namespace Xiangqi.Core.Analysis;

/// <summary>
/// One position of a game as the analysis saw it: <see cref="Ply"/> moves from the start, its score from red's
/// side, and the best move there with the line that follows it (none when the game is over there).
/// </summary>
public sealed record PositionAnalysis(int Ply, RedScore Score, Move? BestMove, IReadOnlyList<Move> Line);

/// <summary>
/// One move of a game against the best move of its position: the move played from position <see cref="Ply"/>, the
/// best move there, the centipawns the move lost for its side (0 when it was the best), whether it missed a mate
/// its side had or allowed one against it, and the mark that earns.
/// </summary>
public sealed record MoveAnalysis(int Ply, bool Red, Move Played, Move? Best, int Loss, bool MateMissedOrAllowed, MoveMark Mark)
{
    /// <summary>The best move when it is another than the one played and the one played lost by it; else none.</summary>
    public Move? Better => Best is { } best && !best.SameSquares(Played) && Loss > 0 ? best : null;
}

/// <summary>How many moves of one side earned each mark.</summary>
public sealed record MarkCounts(int Dubious, int Mistakes, int Blunders);

/// <summary>
/// A game analysed: every position's score, best move and line (<see cref="Positions"/>[i] after i moves), every move
/// against the best (<see cref="Moves"/>[i] for move i, as far as both its positions were analysed), the opening's
/// name, and whether the analysis was stopped before its end.
/// </summary>
public sealed record GameAnalysis(IReadOnlyList<PositionAnalysis> Positions, IReadOnlyList<MoveAnalysis> Moves, string? Opening, bool Stopped)
{
    /// <summary>The marks of <paramref name="red"/>'s moves (else black's).</summary>
    public MarkCounts CountsOf(bool red)
    {
        var side = Moves.Where(m => m.Red == red).ToArray();
        return new(side.Count(m => m.Mark == MoveMark.Dubious), side.Count(m => m.Mark == MoveMark.Mistake), side.Count(m => m.Mark == MoveMark.Blunder));
    }

    /// <summary>The graph of the game: each position's score clipped for drawing (see <see cref="ScoreGraph"/>).</summary>
    public IReadOnlyList<int> Graph() => [.. Positions.Select(p => ScoreGraph.Clip(p.Score))];
}

/// <summary>How far an analysis has come: the positions analysed of all, and the last position's result.</summary>
public sealed record AnalysisProgress(int Done, int Total, PositionAnalysis Last);
