using System.Diagnostics;
using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Search;
using Xiangqi.Core.Strong;

namespace Xiangqi.Core.Computer;

/// <summary>
/// The computer as every player of the game meets it: the game's levels, 大师, the hint, the engine protocol and
/// the command line. Made for a <see cref="PlayKind"/>, it chooses the search that plays (<see cref="SearchFor"/>),
/// builds it with its table on first use and keeps it, so that what a search learned serves the next move, and
/// thinks on a <see cref="RecordCopy"/> within <see cref="ComputerLimits"/>: it blocks until it is done, tells each
/// depth it finishes to a progress callback on the thinking thread, and stops soon after its token is cancelled
/// with the best move of the last depth finished. One thought at a time: a second waits for the first to end.
/// </summary>
public sealed class ComputerPlayer
{
    private const int MasterHashMegabytes = 64;
    private const int HintHashMegabytes = 32;
    private const int CommandLineHashMegabytes = 64;
    private const int BenchHashMegabytes = 128;
    private const int TuningHashMegabytes = 32;
    private const int AnalysisHashMegabytes = 64;

    /// <summary>The size of the tables the game's level searches share: 2^18 entry pairs.</summary>
    private const int LevelsHashMegabytes = 32;

    private readonly object gate = new();
    private readonly StrongWeights? weights;
    private GameSearch? sharedLevels;
    private FastSearch? ownLevels;
    private (int Bits, int Threads) ownLevelsShape;
    private DeepeningSearch? deepening;
    private int deepeningBits;
    private StrongSearch? strong;

    private ComputerPlayer(PlayKind kind, int threads, int hashMegabytes, StrongWeights? weights = null)
    {
        Kind = kind;
        Threads = threads;
        HashMegabytes = hashMegabytes;
        this.weights = weights;
    }

    public PlayKind Kind { get; }

    /// <summary>The threads of the strong search, and for the engine protocol the helpers of its level search.</summary>
    public int Threads { get; private set; }

    /// <summary>The size in MB of the table of the strong search, and for the engine protocol of its other searches.</summary>
    public int HashMegabytes { get; private set; }

    /// <summary>The game's levels, over the tables its searches share.</summary>
    public static ComputerPlayer AtLevels() => new(PlayKind.Levels, threads: 1, LevelsHashMegabytes);

    /// <summary>大师 beside the window.</summary>
    public static ComputerPlayer ForMaster() => new(PlayKind.Master, StrongSearch.ThreadsBesideAWindow, MasterHashMegabytes);

    /// <summary>The hint: 大师 beside the window under the standard rules, the levels under the classic rules.</summary>
    public static ComputerPlayer ForHint() => new(PlayKind.Hint, StrongSearch.ThreadsBesideAWindow, HintHashMegabytes);

    /// <summary>The engine protocol with its Hash (MB) and Threads options; <see cref="Configure"/> changes them.</summary>
    public static ComputerPlayer ForEngineProtocol(int hashMegabytes, int threads) => new(PlayKind.EngineProtocol, threads, hashMegabytes);

    /// <summary>The command line's <c>search</c>, the strong search on <paramref name="threads"/> threads.</summary>
    public static ComputerPlayer ForCommandLine(int threads = 1) => new(PlayKind.CommandLine, threads, CommandLineHashMegabytes);

    /// <summary><c>bench --strong</c> on <paramref name="threads"/> threads.</summary>
    public static ComputerPlayer ForBench(int threads) => new(PlayKind.Bench, threads, BenchHashMegabytes);

    /// <summary>The analysis of a game, the strong search on <paramref name="threads"/> threads.</summary>
    public static ComputerPlayer ForAnalysis(int threads = 1) => new(PlayKind.Analysis, threads, AnalysisHashMegabytes);

    /// <summary>The strong search with the evaluation <paramref name="weights"/> tried, for their tuning.</summary>
    public static ComputerPlayer ForTuning(StrongWeights weights)
    {
        ArgumentNullException.ThrowIfNull(weights);
        return new(PlayKind.Tuning, threads: 1, TuningHashMegabytes, weights);
    }

    /// <summary>
    /// The bits of a table of about <paramref name="hashMegabytes"/> MB for the game's search: an entry pair takes
    /// 128 bytes, so 32 MB is 2^18 pairs; from 2^13 to 2^23.
    /// </summary>
    public static int TableBitsOf(int hashMegabytes) =>
        Math.Clamp((int)Math.Floor(Math.Log2(hashMegabytes * (1024.0 * 1024.0 / 128.0))), 13, 23);

    /// <summary>
    /// The engine protocol's options: the size of the tables in MB (a new size clears what the strong search
    /// learned) and the threads; they take effect at the next thought. Every other kind of play has its own sizes.
    /// </summary>
    public void Configure(int hashMegabytes, int threads)
    {
        if (Kind != PlayKind.EngineProtocol)
        {
            throw new InvalidOperationException($"the computer for {Kind} has its own table and threads; only the engine protocol's options change them");
        }

        lock (gate)
        {
            HashMegabytes = hashMegabytes;
            Threads = threads;
        }
    }

    /// <summary>
    /// The search that thinks on <paramref name="game"/> within <paramref name="limits"/>: root moves left out
    /// go to the deepening search, the one that can leave them out; else the kind of play chooses (see
    /// <see cref="PlayKind"/>).
    /// </summary>
    public ComputerSearch SearchFor(RecordCopy game, ComputerLimits limits)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(limits);
        if (limits.Excluded.Count > 0)
        {
            return ComputerSearch.Deepening;
        }

        return Kind switch
        {
            PlayKind.Levels => ComputerSearch.Level,
            PlayKind.Master or PlayKind.Bench or PlayKind.Tuning or PlayKind.Analysis => ComputerSearch.Strong,
            PlayKind.Hint => game.Rules == RuleSet.Standard && StrongRefusal(game) is null ? ComputerSearch.Strong : ComputerSearch.Level,
            PlayKind.CommandLine => limits.Level is not null ? ComputerSearch.Level : ComputerSearch.Strong,
            PlayKind.EngineProtocol => limits.Level > 0 ? ComputerSearch.Level : StrongRefusal(game) is null ? ComputerSearch.Strong : ComputerSearch.Deepening,
            _ => throw new InvalidOperationException($"no search is chosen for {Kind}"),
        };
    }

    /// <summary>Thinks on <paramref name="record"/> as it stands now (see <see cref="Think(RecordCopy, ComputerLimits, Action{ComputerProgress}?, CancellationToken)"/>).</summary>
    public ComputerResult Think(GameRecord record, ComputerLimits limits, Action<ComputerProgress>? progress = null, CancellationToken token = default) =>
        Think(RecordCopy.Of(record), limits, progress, token);

    /// <summary>
    /// The move for the side to move in <paramref name="game"/>, within <paramref name="limits"/>. The level search
    /// needs <see cref="ComputerLimits.Level"/>; the strong search throws <see cref="ArgumentException"/> for a
    /// position it does not take (see <see cref="StrongRefusal"/>).
    /// </summary>
    public ComputerResult Think(RecordCopy game, ComputerLimits limits, Action<ComputerProgress>? progress = null, CancellationToken token = default)
    {
        var search = SearchFor(game, limits);
        lock (gate)
        {
            var clock = Stopwatch.StartNew();
            return search switch
            {
                ComputerSearch.Level => ThinkAtLevel(game, limits, progress, clock, token),
                ComputerSearch.Strong => ThinkStrong(game, limits, progress, token),
                _ => ThinkDeeper(game, limits, progress, clock, token),
            };
        }
    }

    /// <summary>
    /// Makes, while nothing is thought, the search a thought at <paramref name="level"/> (none or 0: the strong
    /// search) would take, with its table, so that the first thought does not spend its time on it; the strong
    /// search's code is compiled by a short search then.
    /// </summary>
    public void Prepare(int? level)
    {
        lock (gate)
        {
            if (level > 0)
            {
                if (Kind == PlayKind.EngineProtocol)
                {
                    _ = OwnLevelSearch();
                }

                return;
            }

            _ = StrongSearchOf();
            StrongSearch.WarmUp();
        }
    }

    /// <summary>Forgets what the strong search learned, as for a new game.</summary>
    public void Clear()
    {
        lock (gate)
        {
            strong?.Clear();
        }
    }

    /// <summary>Why the strong search does not take <paramref name="game"/>, in words, or null when it does.</summary>
    public static string? StrongRefusal(RecordCopy game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return StrongSearch.Refusal(game.Start, game.StartRedToMove, game.Board, game.RedToMove);
    }

    private ComputerResult ThinkAtLevel(RecordCopy game, ComputerLimits limits, Action<ComputerProgress>? progress, Stopwatch clock, CancellationToken token)
    {
        var level = limits.Level ?? throw new ArgumentException("the level search needs a level", nameof(limits));
        var position = game.Board;
        ComputerResult? finished = null;
        void Iteration(int depth, SearchOutcome outcome)
        {
            finished = LevelResult(outcome, position, depth, clock);
            if (finished.Move is { } move)
            {
                progress?.Invoke(new ComputerProgress(depth, depth, finished.Score, outcome.Nodes, clock.Elapsed, LevelHashFull, [move]));
            }
        }

        using var limit = TimeLimited(token, limits.MoveTime);
        try
        {
            var outcome = Kind == PlayKind.EngineProtocol
                ? OwnLevelSearch().Run(position, game.RedToMove, level, game.Rules, limit.Token, Iteration)
                : (sharedLevels ??= new GameSearch()).FindMove(position, game.RedToMove, level, game.Rules, limit.Token, Iteration);
            return LevelResult(outcome, position, level, clock);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return (finished ?? None(clock)) with { Elapsed = clock.Elapsed, Cancelled = token.IsCancellationRequested };
        }
    }

    private ComputerResult ThinkStrong(RecordCopy game, ComputerLimits limits, Action<ComputerProgress>? progress, CancellationToken token)
    {
        var search = StrongSearchOf();

        // The engine protocol compiles the search when it is made ready, where no clock runs; any other
        // player's first timed thought would spend part of its time compiling.
        if (limits.IsTimed && Kind != PlayKind.EngineProtocol)
        {
            StrongSearch.WarmUp();
        }

        var info = progress is null ? null : new Action<StrongInfo>(i => progress(ComputerProgress.Of(i)));
        var result = search.Search(game.Start, game.StartRedToMove, game.Moves, limits.ForStrongSearch(), info, token, game.StartHalfMoveClock);
        return new ComputerResult(result.Move, ComputerScore.Of(result.Score), result.Depth, result.Nodes, result.Elapsed, result.PrincipalVariation, token.IsCancellationRequested)
        {
            Lines = ComputerLine.Of(result.Lines),
        };
    }

    private ComputerResult ThinkDeeper(RecordCopy game, ComputerLimits limits, Action<ComputerProgress>? progress, Stopwatch clock, CancellationToken token)
    {
        var search = DeepeningSearchOf();
        var depthLimit = limits.Depth ?? (limits.Level > 0 ? limits.Level.Value : DeepeningSearch.MaxDepth);
        using var limit = TimeLimited(token, limits.MoveTime);
        var found = search.Run(
            game.Board,
            game.RedToMove,
            depthLimit,
            limits.Nodes ?? long.MaxValue,
            limits.Excluded,
            game.Rules,
            report => progress?.Invoke(new ComputerProgress(report.Depth, report.Depth, ComputerScore.OfGameSearch(report.Score, report.Depth), report.Nodes, clock.Elapsed, report.HashFull, report.Line)),
            _ => limits.AllowsNextDepth(clock.Elapsed),
            limit.Token);
        return found is null
            ? None(clock) with { Cancelled = token.IsCancellationRequested }
            : new ComputerResult(found.Best, ComputerScore.OfGameSearch(found.Score, found.Depth), found.Depth, found.Nodes, clock.Elapsed, found.Line, token.IsCancellationRequested);
    }

    private static ComputerResult LevelResult(SearchOutcome outcome, int[,] position, int depth, Stopwatch clock)
    {
        var move = GameSearch.MoveOf(outcome, position);
        return new ComputerResult(move, ComputerScore.OfGameSearch(outcome.Score, depth), depth, outcome.Nodes, clock.Elapsed, move is { } m ? [m] : [], Cancelled: false);
    }

    private static ComputerResult None(Stopwatch clock) => new(null, default, 0, 0, clock.Elapsed, [], Cancelled: false);

    /// <summary>The caller's token, cancelled too once <paramref name="moveTime"/> is up.</summary>
    private static CancellationTokenSource TimeLimited(CancellationToken token, TimeSpan? moveTime)
    {
        var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (moveTime is { } time)
        {
            limit.CancelAfter(time);
        }

        return limit;
    }

    /// <summary>How full the level search's table is, in thousandths: the engine protocol's own, or the one the game's searches share.</summary>
    private int LevelHashFull => ownLevels?.HashFull ?? FastSearch.Shared.HashFull;

    /// <summary>The engine protocol's level search, on a table of its own sized by its options, made again when they change.</summary>
    private FastSearch OwnLevelSearch()
    {
        var shape = (Bits: TableBitsOf(HashMegabytes), Threads);
        if (ownLevels is null || ownLevelsShape != shape)
        {
            // The old table goes before the new one is made.
            ownLevels = null;
            ownLevels = new FastSearch(shape.Bits, shape.Threads);
            ownLevelsShape = shape;
        }

        return ownLevels;
    }

    private DeepeningSearch DeepeningSearchOf()
    {
        var bits = TableBitsOf(HashMegabytes);
        if (deepening is null || deepeningBits != bits)
        {
            deepening = null;
            deepening = new DeepeningSearch(bits);
            deepeningBits = bits;
        }

        return deepening;
    }

    private StrongSearch StrongSearchOf()
    {
        strong ??= new StrongSearch(Threads, HashMegabytes, weights);
        strong.Threads = Threads;
        strong.HashMegabytes = HashMegabytes;
        return strong;
    }
}
