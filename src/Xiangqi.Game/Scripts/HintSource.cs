using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Computer;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Search;

namespace Xiangqi.Game.Scripts;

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

    /// <summary>The game asked about, as the computer thinks on it.</summary>
    public RecordCopy Copy() => RecordCopy.OfGame(StartPosition, StartRedToMove, Moves, Rules, StartHalfMoveClock);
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
/// does not take, <paramref name="classic"/>. The core's computer player for the hint (<see cref="PlayKind.Hint"/>)
/// chooses which, and thinks for 大师.
/// </summary>
public sealed class MasterHintSource(IHintSource classic, Func<ComputerLimits> limits) : IHintSource
{
    private readonly ComputerPlayer computer = ComputerPlayer.ForHint();

    public SearchOutcome FindMove(HintQuery query, CancellationToken token)
    {
        var game = query.Copy();
        var master = limits();
        return computer.SearchFor(game, master) == ComputerSearch.Strong
            ? computer.Think(game, master, token: token).Outcome
            : classic.FindMove(query, token);
    }
}
