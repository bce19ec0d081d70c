using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Search;

/// <summary>
/// The computer's search as the game and the command line ask it: the evaluation of a position, the
/// plain reference search (<see cref="PlainSearch"/>) and the fast search the game plays with
/// (<see cref="FindMove"/>), which finds exactly the move and score of the plain one.
/// </summary>
/// <remarks>
/// <see cref="Evaluate"/> and <see cref="SearchPosition"/> share <see cref="Plain"/> and are not
/// reentrant. <see cref="FindMove"/> touches neither and may run on a worker thread.
/// </remarks>
public sealed class GameSearch
{
    // The plain search for positions the fast one does not take, when searching off the frame;
    // one search at a time.
    private readonly object detachedGate = new();
    private PlainSearch? detached;

    /// <summary>The plain search with its board copy, move list, evaluation and history.</summary>
    public PlainSearch Plain { get; } = new();

    /// <summary>The evaluation of <paramref name="position"/> for the side to move.</summary>
    public int Evaluate(int[,] position, bool redToMove) => Plain.Evaluation.Evaluate(position, redToMove);

    /// <summary>The plain search of the game for either side to move (see <see cref="PlainSearch.SearchPosition"/>).</summary>
    public (Move? Move, int Score, long Nodes) SearchPosition(int[,] position, bool redToMove, int level) =>
        Plain.SearchPosition(position, redToMove, level);

    /// <summary>
    /// The game's search for the side to move, fast: the same move and score as the plain
    /// <see cref="SearchPosition"/>, with the fast search's node count. Works on its own copy of
    /// <paramref name="position"/> and may run on any thread; searches of all callers take turns at
    /// the one <see cref="FastSearch.Shared"/>, whose tables are large. Positions the fast
    /// search does not take (<see cref="FastSearch.Accepts"/>) and levels outside 1 to 7 go to a plain
    /// search of its own. Throws <see cref="OperationCanceledException"/> when cancelled.
    /// </summary>
    public SearchOutcome FindMove(int[,] position, bool redToMove, int level, CancellationToken token = default) =>
        FindMove(position, redToMove, level, RuleSet.Classic, token);

    /// <summary>
    /// <see cref="FindMove(int[,], bool, int, CancellationToken)"/> under <paramref name="rules"/>: under
    /// the standard rules only legal moves are searched and played, and a side without one has lost,
    /// the nearer mate scoring higher, so that a mate found is a mate played. <paramref name="iterationCompleted"/>
    /// hears each iteration of the fast search (see <see cref="FastSearch.Run(int[,], bool, int, RuleSet, CancellationToken, Action{int, SearchOutcome})"/>);
    /// the plain search has none to tell.
    /// </summary>
    public SearchOutcome FindMove(int[,] position, bool redToMove, int level, RuleSet rules, CancellationToken token = default, Action<int, SearchOutcome>? iterationCompleted = null)
    {
        if (level is >= 1 and <= FastSearch.MaxLevel && FastSearch.Accepts(position))
        {
            return FastSearch.Shared.Run(position, redToMove, level, rules, token, iterationCompleted);
        }

        lock (detachedGate)
        {
            var plain = detached ??= new PlainSearch();
            plain.Rules = rules;
            var (move, score, nodes) = plain.SearchPosition(position, redToMove, Math.Max(level, 0));
            return new SearchOutcome(move is { } m ? (m.FromX, m.FromY, m.ToX, m.ToY) : null, score, nodes);
        }
    }

    /// <summary>The move of a search outcome on <paramref name="position"/>, with the codes standing on its squares; none when it has none.</summary>
    public static Move? MoveOf(SearchOutcome outcome, int[,] position) =>
        outcome.Move is { } s ? Move.On(position, s.FromX, s.FromY, s.ToX, s.ToY) : null;
}
