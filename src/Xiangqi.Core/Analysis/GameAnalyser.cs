using Xiangqi.Core.Boards;
using Xiangqi.Core.Computer;
using Xiangqi.Core.Notation;
using Xiangqi.Core.Openings;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Analysis;

/// <summary>
/// How long the analysis thinks on each position: for <see cref="MoveTime"/>, or to <see cref="Depth"/>
/// iterations or <see cref="Nodes"/> nodes (one thread then gives the same analysis every time), on
/// <see cref="Threads"/> threads.
/// </summary>
public sealed record AnalysisLimits
{
    public TimeSpan? MoveTime { get; init; }

    public int? Depth { get; init; }

    public long? Nodes { get; init; }

    public int Threads { get; init; } = 1;

    public static AnalysisLimits ForTime(TimeSpan time, int threads = 1) => new() { MoveTime = time, Threads = threads };

    public static AnalysisLimits ToDepth(int depth) => new() { Depth = depth };

    internal ComputerLimits ForComputer() => new() { MoveTime = MoveTime, Depth = Depth, Nodes = Nodes };
}

/// <summary>
/// The analysis of a game under the standard rules: 大师 thinks on every position of the record within the limits,
/// its earlier moves counting for repetitions, and each move is weighed against the best move of its position by
/// what it lost for its side (see <see cref="MoveMarks"/>). It runs on the caller's thread (<see cref="Analyse"/>)
/// or on its own (<see cref="Start"/>), tells each position it finishes to a progress callback, and stops soon after
/// its token is cancelled with the positions done so far.
/// </summary>
public static class GameAnalyser
{
    /// <summary>Why <paramref name="record"/> cannot be analysed, in words, or none when it can.</summary>
    public static string? Refusal(GameRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.Rules != RuleSet.Standard)
        {
            return $"the analysis plays the standard rules and the record is of the {record.Rules.Name} rules, where a move may leave its general attacked";
        }

        return ComputerPlayer.StrongRefusal(RecordCopy.OfGame(record.StartPosition(), record.StartRedToMove, [], RuleSet.Standard, record.StartHalfMoveClock));
    }

    /// <summary>Starts <see cref="Analyse"/> on a thread of its own; the record is copied before this returns.</summary>
    public static Task<GameAnalysis> Start(GameRecord record, AnalysisLimits limits, Action<AnalysisProgress>? progress = null, CancellationToken token = default)
    {
        var game = Copy(record);
        return Task.Factory.StartNew(() => AnalyseCopy(game, limits, progress, token), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>
    /// Analyses every position of <paramref name="record"/> (blocking). Throws <see cref="ArgumentException"/> for a
    /// record <see cref="Refusal"/> refuses. Cancelled, it returns the positions finished, <see cref="GameAnalysis.Stopped"/> set.
    /// </summary>
    public static GameAnalysis Analyse(GameRecord record, AnalysisLimits limits, Action<AnalysisProgress>? progress = null, CancellationToken token = default) =>
        AnalyseCopy(Copy(record), limits, progress, token);

    private static GameRecord Copy(GameRecord record)
    {
        if (Refusal(record) is { } refusal)
        {
            throw new ArgumentException(refusal, nameof(record));
        }

        var copy = new GameRecord(record.StartPosition(), record.StartRedToMove, record.Rules, record.StartHalfMoveClock);
        // Only the moves: a game given up or agreed drawn is searched on at its last position.
        foreach (var move in record.Moves)
        {
            copy.Make(move);
        }

        return copy;
    }

    private static GameAnalysis AnalyseCopy(GameRecord record, AnalysisLimits limits, Action<AnalysisProgress>? progress, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(limits);
        var player = ComputerPlayer.ForAnalysis(limits.Threads);
        var moves = record.Moves;
        var positions = new List<PositionAnalysis>(moves.Count + 1);
        for (var ply = 0; ply <= moves.Count && !token.IsCancellationRequested; ply++)
        {
            var game = RecordCopy.OfGame(record.StartPosition(), record.StartRedToMove, [.. moves.Take(ply)], RuleSet.Standard, record.StartHalfMoveClock);
            var found = ply == moves.Count && record.IsOver
                ? new PositionAnalysis(ply, EndScore(record.Status.Result), null, [])
                : Search(player, game, ply, limits, token);
            if (found is null)
            {
                break;
            }

            positions.Add(found);
            progress?.Invoke(new AnalysisProgress(positions.Count, moves.Count + 1, found));
        }

        var weighed = Enumerable.Range(0, Math.Max(positions.Count - 1, 0)).Select(i => Weigh(positions[i], positions[i + 1], moves[i], SideOf(record, i))).ToArray();
        return new GameAnalysis(positions, weighed, OpeningNames.NameOf(record), positions.Count < moves.Count + 1);
    }

    /// <summary>The position's analysis; none when the search was stopped before it found a move.</summary>
    private static PositionAnalysis? Search(ComputerPlayer player, RecordCopy game, int ply, AnalysisLimits limits, CancellationToken token)
    {
        var result = player.Think(game, limits.ForComputer(), progress: null, token);
        if (result.Cancelled)
        {
            return null;
        }

        if (result.Move is null)
        {
            // No legal move: the side to move has lost (mate or stalemate).
            return new PositionAnalysis(ply, RedScore.MateFor(!game.RedToMove, 0), null, []);
        }

        return new PositionAnalysis(ply, FromRed(result.Score, game.RedToMove), result.Move, result.Line);
    }

    private static bool SideOf(GameRecord record, int ply) => ply % 2 == 0 ? record.StartRedToMove : !record.StartRedToMove;

    /// <summary>A search's score, for the side to move, from red's side.</summary>
    private static RedScore FromRed(ComputerScore score, bool redToMove)
    {
        if (score.MateIn is { } moves)
        {
            var sideMates = score.Value > 0;
            return RedScore.MateFor(sideMates == redToMove, Math.Abs(moves));
        }

        return new RedScore(redToMove ? score.Value : -score.Value);
    }

    private static RedScore EndScore(GameResult result) => result switch
    {
        GameResult.RedWon => RedScore.MateFor(redMates: true, 0),
        GameResult.BlackWon => RedScore.MateFor(redMates: false, 0),
        _ => new RedScore(0),
    };

    /// <summary>
    /// The move from <paramref name="before"/> to <paramref name="after"/> for its side: what it lost against the best
    /// score of its position (nothing when it was the best move), and whether it threw a mate away or walked into one.
    /// Two mates for the same side lose nothing: the game is still won, or still lost.
    /// </summary>
    internal static MoveAnalysis Weigh(PositionAnalysis before, PositionAnalysis after, Move played, bool red)
    {
        var best = ForSide(before.Score, red);
        var reached = ForSide(after.Score, red);
        var isBest = before.BestMove is { } b && b.SameSquares(played);
        var mateMissed = best.IsMate && best.Centipawns > 0 && !(reached.IsMate && reached.Centipawns > 0);
        var mateAllowed = reached.IsMate && reached.Centipawns < 0 && !(best.IsMate && best.Centipawns < 0);
        var bothMates = best.IsMate && reached.IsMate && Math.Sign(best.Centipawns) == Math.Sign(reached.Centipawns);
        var loss = isBest || bothMates ? 0 : Math.Max(0, Value(best) - Value(reached));
        var flagged = !isBest && (mateMissed || mateAllowed);
        return new MoveAnalysis(before.Ply, red, played, before.BestMove, loss, flagged, MoveMarks.Of(loss, flagged));
    }

    /// <summary>A score from red's side turned to <paramref name="red"/>'s (else black's).</summary>
    private static RedScore ForSide(RedScore score, bool red) => red ? score : score with { Centipawns = -score.Centipawns };

    /// <summary>Centipawns to weigh a loss by: a mate beyond every count, nearer mates higher.</summary>
    private static int Value(RedScore score) =>
        score.MateIn is { } moves ? Math.Sign(score.Centipawns) * (RedScore.Mate - moves) : score.Centipawns;
}
