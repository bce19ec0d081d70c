using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Search;
using static Xiangqi.Core.Boards.BoardGeometry;

namespace Xiangqi.Core.Strong;

/// <summary>
/// The strong computer opponent (大师): a deep search under the standard rules, beside the game's
/// seven fixed levels. It always plays the standard rules, whatever rules the game record holds: only
/// legal moves, a side without one loses, repetitions drawn or lost by perpetual check, with the
/// game's earlier moves taken into account. <see cref="Threads"/> threads search together over one
/// table of <see cref="HashMegabytes"/> MB. One search runs at a time on an instance; the tables it
/// learned are kept for the next search until <see cref="Clear"/>.
/// </summary>
public sealed class StrongSearch
{
    public const int MaxThreads = 64;
    public const int MaxHashMegabytes = 4096;

    /// <summary>The deepest iteration; the selective part goes further, up to the path's room.</summary>
    public const int MaxDepth = StrongSearchConstants.MaxPly - 28;

    // Compiled code is the process's, not a game's: one warm-up serves every search in it.
    private static readonly Lazy<bool> WarmedUp = new(RunWarmUp, LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly object gate = new();
    private readonly StrongEvaluation evaluation;
    private SharedTable table;
    private StrongWorker[] workers = [];

    public StrongSearch(int threads = 1, int hashMegabytes = 64, StrongWeights? weights = null)
    {
        evaluation = new StrongEvaluation(weights ?? StrongWeights.Default);
        table = new SharedTable(Math.Clamp(hashMegabytes, 1, MaxHashMegabytes));
        Threads = threads;
    }

    /// <summary>The threads of a search (1 to <see cref="MaxThreads"/>); takes effect at the next search.</summary>
    public int Threads
    {
        get;
        set => field = Math.Clamp(value, 1, MaxThreads);
    }

    /// <summary>The size of the shared table in MB; a new size clears it.</summary>
    public int HashMegabytes
    {
        get => table.Megabytes;
        set
        {
            lock (gate)
            {
                var size = Math.Clamp(value, 1, MaxHashMegabytes);
                if (size != table.Megabytes)
                {
                    table = new SharedTable(size);
                    workers = [];
                }
            }
        }
    }

    /// <summary>The clock the time limits are read from; a test may step it by hand.</summary>
    internal Func<TimeSpan>? Clock { get; set; }

    /// <summary>Forgets every position and move order learned, as for a new game.</summary>
    public void Clear()
    {
        lock (gate)
        {
            table.Clear();
            workers = [];
        }
    }

    /// <summary>
    /// Once a process, a short untimed search of the start position on a small table of its own, so that the first
    /// timed search does not spend its time compiling the search's code (at a tenth of a second that would leave it
    /// a depth or two). Later calls return at once.
    /// </summary>
    public static void WarmUp() => _ = WarmedUp.Value;

    /// <summary>Searches the position of <paramref name="record"/>, its moves so far counting for repetitions.</summary>
    public StrongResult Search(GameRecord record, StrongLimits limits, Action<StrongInfo>? info = null, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(record);
        return Search(record.StartPosition(), record.StartRedToMove, [.. record.Moves], limits, info, token, record.StartHalfMoveClock);
    }

    /// <summary>
    /// The threads a search for a player beside a window takes: one a processor but one (the window keeps
    /// its own), at most eight.
    /// </summary>
    public static int ThreadsBesideAWindow => Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    /// <summary>
    /// The best move for the side to move in <paramref name="record"/> within <paramref name="time"/>, under the
    /// standard rules whatever rules the record holds, its moves so far counting for repetitions; none when that
    /// side has no legal move. It blocks: run it off the frame. Cancelling <paramref name="token"/> ends it within a
    /// millisecond or so with the best move found so far (the first iteration, a few milliseconds, always
    /// finishes). Throws <see cref="ArgumentException"/> for a position <see cref="Refusal"/> refuses.
    /// </summary>
    public Move? BestMove(GameRecord record, TimeSpan time, CancellationToken token = default) =>
        Search(record, StrongLimits.ForTime(time), info: null, token).Move;

    /// <summary>Searches <paramref name="position"/> with no earlier moves.</summary>
    public StrongResult Search(int[,] position, bool redToMove, StrongLimits limits, Action<StrongInfo>? info = null, CancellationToken token = default) =>
        Search(position, redToMove, [], limits, info, token);

    /// <summary>
    /// Searches the position reached by <paramref name="moves"/> from <paramref name="start"/>, calling
    /// <paramref name="info"/> after each finished iteration (on the searching thread). Stops at the
    /// limits or soon after <paramref name="token"/> is cancelled, with the best move of the last
    /// finished iteration (the first iteration always finishes); <paramref name="startHalfMoveClock"/> counts
    /// the moves since the last capture before the start, toward the sixty moves. Throws <see cref="ArgumentException"/>
    /// for a position the search's board does not take (more than 16 pieces or not one general a side
    /// in its palace).
    /// </summary>
    public StrongResult Search(int[,] start, bool startRedToMove, IReadOnlyList<Move> moves, StrongLimits limits, Action<StrongInfo>? info = null, CancellationToken token = default, int startHalfMoveClock = 0)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(moves);
        ArgumentNullException.ThrowIfNull(limits);
        var position = (int[,])start.Clone();
        foreach (var move in moves)
        {
            move.PlayOn(position);
        }

        var redToMove = moves.Count % 2 == 0 ? startRedToMove : !startRedToMove;
        if (Refusal(start, startRedToMove, position, redToMove) is { } refusal)
        {
            throw new ArgumentException(refusal, nameof(start));
        }

        lock (gate)
        {
            return Run(start, startRedToMove, moves, startHalfMoveClock, position, limits, info, token);
        }
    }

    /// <summary>
    /// Starts a search of <paramref name="record"/>'s position on a thread of its own and returns at once.
    /// The record is read before this returns, so the caller may go on changing it. <paramref name="done"/>
    /// is called on the search's thread with the result, unless the search was cancelled first.
    /// </summary>
    public StrongSearchHandle Start(GameRecord record, StrongLimits limits, Action<StrongResult>? done = null, Action<StrongInfo>? info = null)
    {
        ArgumentNullException.ThrowIfNull(record);
        var (start, red, moves, clock) = (record.StartPosition(), record.StartRedToMove, record.Moves.ToArray(), record.StartHalfMoveClock);
        var cancel = new CancellationTokenSource();
        var task = Task.Factory.StartNew(
            () =>
            {
                var result = Search(start, red, moves, limits, info, cancel.Token, clock);
                if (!cancel.IsCancellationRequested)
                {
                    done?.Invoke(result);
                }

                return result;
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
        return new StrongSearchHandle(task, cancel);
    }

    private StrongResult Run(int[,] start, bool startRedToMove, IReadOnlyList<Move> moves, int startHalfMoveClock, int[,] position, StrongLimits limits, Action<StrongInfo>? info, CancellationToken token)
    {
        var control = new SearchControl(limits, Clock, token);
        if (workers.Length != Threads)
        {
            workers = [.. Enumerable.Range(0, Threads).Select(_ => new StrongWorker(evaluation, table, control))];
        }

        table.NextSearch();
        var verdicts = RootVerdicts(start, startRedToMove, moves, position);
        foreach (var worker in workers)
        {
            worker.Path.Load(start, startRedToMove, moves, startHalfMoveClock);
        }

        var main = workers[0];
        var redToMove = main.Path.RedToMove;
        var rootMoves = LegalMoveCount(main.Path.Board, redToMove);
        if (rootMoves == 0)
        {
            return new StrongResult(null, new StrongScore(-StrongScore.Mate), 0, 0, control.Elapsed, []);
        }

        // The helpers deepen the best line only; the main thread alone searches the lines after it.
        main.Begin(control, verdicts, Math.Min(limits.Lines, rootMoves));
        foreach (var worker in workers.Skip(1))
        {
            worker.Begin(control, verdicts);
        }

        var maxDepth = Math.Clamp(limits.Depth ?? MaxDepth, 1, MaxDepth);
        var helpers = workers.Skip(1).Select((worker, i) =>
        {
            var thread = new Thread(() => worker.Run(1 + (i % 2), MaxDepth, null), 16 << 20) { IsBackground = true, Name = "strong search helper" };
            thread.Start();
            return thread;
        }).ToArray();

        main.Run(1, maxDepth, worker => IterationDone(worker, control, position, info));
        control.Stop();
        foreach (var thread in helpers)
        {
            thread.Join();
        }

        var line = Moves(position, main.BestLine);
        var nodes = workers.Sum(w => w.Nodes);
        return new StrongResult(line.Count > 0 ? line[0] : null, new StrongScore(main.BestScore), main.CompletedDepth, nodes, control.Elapsed, line)
        {
            Lines = LinesOf(main, position),
        };
    }

    private static List<StrongLine> LinesOf(StrongWorker worker, int[,] position) =>
        [.. worker.Lines.Select(l => new StrongLine(new StrongScore(l.Score), Moves(position, l.Line)))];

    /// <summary>Reports the iteration and tells whether to go on: not past the soft time, nor once a mate is proven.</summary>
    private bool IterationDone(StrongWorker main, SearchControl control, int[,] position, Action<StrongInfo>? info)
    {
        var elapsed = control.Elapsed;
        var score = new StrongScore(main.BestScore);
        info?.Invoke(new StrongInfo(
            main.CompletedDepth,
            main.SelectiveDepth,
            score,
            workers.Sum(w => w.Nodes),
            elapsed,
            table.Hashfull(),
            Moves(position, main.BestLine))
        {
            Lines = LinesOf(main, position),
        });
        var mateFound = score.IsMate && main.CompletedDepth >= (StrongScore.Mate - Math.Abs(score.Value)) + 4;
        return !mateFound && !(control.SoftTime is { } soft && elapsed >= soft) && !control.Stopped;
    }

    /// <summary>
    /// The root moves the rules decide at once, by the full judgement of the standard rules (perpetual
    /// check or chase lost by one side, or a draw): a move that makes the position stand for the third
    /// time is scored by that judgement, and a move after which the opponent has a reply that does so
    /// and wins is scored as lost. The search scores these moves so instead of searching them; the
    /// chase, which the search does not follow inside the tree, is judged here. A game the rules end
    /// scores as a mate at that ply: a lost side then plays on towards the latest mate rather than
    /// lose by the rules at once, and a won one takes the quickest end.
    /// </summary>
    private static Dictionary<int, int> RootVerdicts(int[,] start, bool startRedToMove, IReadOnlyList<Move> moves, int[,] position)
    {
        var verdicts = new Dictionary<int, int>();
        var game = new JudgedLine(start, startRedToMove, moves);
        var red = moves.Count % 2 == 0 ? startRedToMove : !startRedToMove;
        foreach (var move in RuleSet.Standard.LegalMoves(position, red))
        {
            var encoded = MoveGenerator.Encode(Cell(move.FromX, move.FromY), Cell(move.ToX, move.ToY));
            game.Play(move, position);
            if (game.Ending(position, red) is { } result)
            {
                verdicts[encoded] = result == GameResult.Draw ? 0 : (result == GameResult.RedWon) == red ? StrongScore.Mate - 1 : -(StrongScore.Mate - 1);
            }
            else if (RuleSet.Standard.LegalMoves(position, !red).Any(reply => OpponentWinsBy(game, reply, position, red)))
            {
                verdicts[encoded] = -(StrongScore.Mate - 2);
            }

            game.TakeBack(move, position);
        }

        return verdicts;
    }

    private static bool OpponentWinsBy(JudgedLine game, Move reply, int[,] position, bool red)
    {
        game.Play(reply, position);
        var result = game.Ending(position, !red);
        game.TakeBack(reply, position);
        return result == (red ? GameResult.BlackWon : GameResult.RedWon);
    }

    /// <summary>The moves of a line from the root position, with their pieces and captures.</summary>
    private static List<Move> Moves(int[,] position, int[] line)
    {
        var board = (int[,])position.Clone();
        var result = new List<Move>(line.Length);
        foreach (var encoded in line)
        {
            var (from, to) = (MoveGenerator.From(encoded), MoveGenerator.To(encoded));
            var move = Move.On(board, RowOf[from], ColumnOf[from], RowOf[to], ColumnOf[to]);
            move.PlayOn(board);
            result.Add(move);
        }

        return result;
    }

    private static bool RunWarmUp()
    {
        var start = Boards.Fen.Parse(Boards.Fen.Start);
        new StrongSearch(threads: 1, hashMegabytes: 1).Search(start.Board, start.RedToMove, StrongLimits.ToDepth(8));
        return true;
    }

    private static int LegalMoveCount(SearchBoard board, bool red) =>
        GeneralSafety.GenerateLegal(board, red, stackalloc int[MoveGenerator.MaxMoves]);

    /// <summary>
    /// Why the search does not take <paramref name="position"/>, in words, or null when it does: it needs
    /// piece codes only, at most 16 pieces and one general a side in its palace, and the side not to
    /// move not in check (the side to move could take its general: no legal game gets there).
    /// </summary>
    public static string? Refusal(int[,] position, bool redToMove)
    {
        ArgumentNullException.ThrowIfNull(position);
        if (position.GetLength(0) != Board.Rows || position.GetLength(1) != Board.Columns || !FastSearch.Accepts(position) || !HasGenerals(position))
        {
            return "the strong search takes positions with one general a side in its palace and at most 16 pieces a side";
        }

        return RuleSet.Standard.IsInCheck(position, !redToMove)
            ? $"the {(redToMove ? "black" : "red")} general is attacked with {(redToMove ? "red" : "black")} to move; the position cannot arise under the standard rules"
            : null;
    }

    /// <summary>
    /// Why the search does not take the game that reached <paramref name="position"/> from <paramref name="start"/>,
    /// in words, or null when it does. The start must fit the board too: the pieces a start holds are the most its
    /// moves can leave.
    /// </summary>
    public static string? Refusal(int[,] start, bool startRedToMove, int[,] position, bool redToMove) =>
        FastSearch.Accepts(start) ? Refusal(position, redToMove) : Refusal(start, startRedToMove);

    private static bool HasGenerals(int[,] position)
    {
        bool black = false, red = false;
        for (var x = 0; x < 3; x++)
        {
            for (var y = 3; y <= 5; y++)
            {
                black |= position[x, y] == Pieces.BlackGeneral;
                red |= position[x + 7, y] == Pieces.RedGeneral;
            }
        }

        return black && red;
    }
}

/// <summary>A strong search running on its own thread: cancel it at once, or wait for its result.</summary>
public sealed class StrongSearchHandle : IDisposable
{
    private readonly CancellationTokenSource cancel;

    internal StrongSearchHandle(Task<StrongResult> completion, CancellationTokenSource cancel)
    {
        Completion = completion;
        this.cancel = cancel;
    }

    /// <summary>The result; after <see cref="Cancel"/> it still completes (within a millisecond or so) with the best move found so far.</summary>
    public Task<StrongResult> Completion { get; }

    public bool IsCompleted => Completion.IsCompleted;

    /// <summary>Stops the search; its done callback is not called. Returns without waiting.</summary>
    public void Cancel() => cancel.Cancel();

    public void Dispose()
    {
        cancel.Cancel();
        if (Completion.IsCompleted)
        {
            cancel.Dispose();
        }
    }
}

/// <summary>The game's moves and position keys, for the rules' judgement of a repetition after a move or two more.</summary>
internal sealed class JudgedLine
{
    private readonly List<Move> played;
    private readonly List<ulong> keys;

    public JudgedLine(int[,] start, bool startRedToMove, IReadOnlyList<Move> moves)
    {
        played = [.. moves];
        keys = [PositionKey.Of(start, startRedToMove)];
        foreach (var move in moves)
        {
            keys.Add(PositionKey.After(keys[^1], move));
        }
    }

    public void Play(Move move, int[,] position)
    {
        keys.Add(PositionKey.After(keys[^1], move));
        played.Add(move);
        move.PlayOn(position);
    }

    public void TakeBack(Move move, int[,] position)
    {
        move.TakeBackOn(position);
        keys.RemoveAt(keys.Count - 1);
        played.RemoveAt(played.Count - 1);
    }

    /// <summary>The result when the last move, by <paramref name="moverIsRed"/>, made the position stand for the third time; else null.</summary>
    public GameResult? Ending(int[,] position, bool moverIsRed) =>
        Repetition.CycleStart(keys) is null ? null : RuleSet.Standard.Judge(position, !moverIsRed, played, keys).Result;
}
