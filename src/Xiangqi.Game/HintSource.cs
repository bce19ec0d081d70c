using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Search;
using Xiangqi.Core.Strong;

namespace Xiangqi.Game;

/// <summary>
/// What a hint's search is given: the game as it stands, copied, so that it can be read off the frame
/// while the game goes on. <see cref="Moves"/> played from <see cref="StartPosition"/> lead to
/// <see cref="Position"/>, for a search that judges repetitions by the game's own moves.
/// </summary>
public sealed record HintQuery(
    int[,] StartPosition,
    bool StartRedToMove,
    IReadOnlyList<Move> Moves,
    int[,] Position,
    bool RedToMove,
    int Level,
    RuleSet Rules,
    int StartHalfMoveClock = 0)
{
    /// <summary>A copy of <paramref name="record"/> as it stands, asked at <paramref name="level"/>.</summary>
    public static HintQuery Of(GameRecord record, int level) =>
        new(record.StartPosition(), record.StartRedToMove, [.. record.Moves], record.Position(), record.RedToMove, level, record.Rules, record.StartHalfMoveClock);
}

/// <summary>
/// Where the move of a hint comes from. Called on a worker thread, once per hint, with a query of its
/// own; it may take as long as a search takes and should stop soon after <c>token</c> is cancelled
/// (by throwing <see cref="OperationCanceledException"/> or returning anything: the result is dropped).
/// </summary>
public interface IHintSource
{
    SearchOutcome FindMove(HintQuery query, CancellationToken token);
}

/// <summary>The computer's own search at the query's level, under the query's rules: the move the computer would play.</summary>
public sealed class LevelHintSource(SearchEngine engine) : IHintSource
{
    public SearchOutcome FindMove(HintQuery query, CancellationToken token) =>
        engine.FindMove(query.Position, query.RedToMove, query.Level, query.Rules, token);
}

/// <summary>
/// Under the standard rules 大师's search for the player, within the limits of one of 大师's moves and with
/// the game's moves counting for repetitions; under the classic rules, or from a start the strong search
/// does not take, <paramref name="classic"/>.
/// </summary>
public sealed class MasterHintSource(IHintSource classic, Func<StrongLimits> limits) : IHintSource
{
    private readonly StrongSearch strong = new(StrongSearch.ThreadsBesideAWindow, hashMegabytes: 32);

    public SearchOutcome FindMove(HintQuery query, CancellationToken token)
    {
        if (query.Rules != RuleSet.Standard || StrongSearch.Refusal(query.StartPosition, query.StartRedToMove) is not null)
        {
            return classic.FindMove(query, token);
        }

        // One search at a time: a hint dropped a moment ago may still be ending when the next one starts.
        lock (strong)
        {
            StrongSearch.WarmUp();
            return MasterOpponent.OutcomeOf(strong.Search(query.StartPosition, query.StartRedToMove, query.Moves, limits(), info: null, token, query.StartHalfMoveClock));
        }
    }
}
