using System.Diagnostics;
using System.Globalization;
using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Search;
using Xiangqi.Core.Strong;

namespace Xiangqi.Core.Protocols.Uci;

/// <summary>
/// The engine's thinking, one search at a time on a thread of its own: with a level, the game's own
/// fixed-depth search (the same move as the game plays at that level); without one, the strong search
/// (大师, under the standard rules, with the game's moves so far counting for repetitions) within the
/// limits of the <c>go</c>, on the option's threads and table. Where the strong search does not take the
/// position (a general left attacked under the classic rules) or root moves are banned, the game's search
/// deepens instead. Every completed depth is told in an <c>info</c> line,
/// the end in <c>bestmove</c>; an endless search (<c>go infinite</c>, or a <c>go</c> with nothing that bounds it)
/// holds its <c>bestmove</c> back until it is stopped.
/// The searches and their tables are made when first needed and kept while the options stay.
/// </summary>
public sealed class UciSearch(UciOutput output)
{
    private readonly object gate = new();
    private Task? running;
    private CancellationTokenSource? cancel;
    private ManualResetEventSlim? stopped;
    private bool endless;
    private FastSearch? levelSearch;
    private (int Bits, int Threads) levelShape;
    private DeepeningSearch? deepening;
    private int deepeningBits;
    private StrongSearch? strong;

    /// <summary>
    /// A search to run: the position, and the game that led to it (its start and moves), the go command and the
    /// options it runs under.
    /// </summary>
    public sealed record Job(
        GameLine Game,
        int[,] Position,
        bool RedToMove,
        IReadOnlyList<Move> LegalMoves,
        RuleSet Rules,
        GoCommand Go,
        int Level,
        int TableBits,
        int Threads,
        int HashMegabytes,
        IReadOnlyCollection<(int FromX, int FromY, int ToX, int ToY)> Banned);

    /// <summary>The start of a game and the moves played from it.</summary>
    public sealed record GameLine(int[,] Start, bool StartRedToMove, IReadOnlyList<Move> Moves, int StartHalfMoveClock = 0);

    public bool IsRunning
    {
        get
        {
            lock (gate)
            {
                return running is { IsCompleted: false };
            }
        }
    }

    public void Start(Job job)
    {
        lock (gate)
        {
            cancel = new CancellationTokenSource();
            stopped = new ManualResetEventSlim();
            endless = !job.Go.IsBounded(job.RedToMove);
            var (token, signal) = (cancel.Token, stopped);
            running = Task.Factory.StartNew(() => Think(job, token, signal), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    /// <summary>Stops the search under way, if any, and waits for its <c>bestmove</c>.</summary>
    public void Stop()
    {
        Task? task;
        lock (gate)
        {
            task = running;
            cancel?.Cancel();
            stopped?.Set();
        }

        task?.Wait();
    }

    /// <summary>Lets a bounded search under way end and waits for its <c>bestmove</c>; an endless one is stopped.</summary>
    public void Finish()
    {
        Task? task;
        lock (gate)
        {
            if (endless)
            {
                cancel?.Cancel();
                stopped?.Set();
            }

            task = running;
        }

        task?.Wait();
    }

    private void Think(Job job, CancellationToken token, ManualResetEventSlim signal)
    {
        var clock = Stopwatch.StartNew();
        Move? best = null;
        try
        {
            if (job.LegalMoves.Count == 0)
            {
                output.Info("the game is over in this position: no move to search");
            }
            else
            {
                var allocation = AllocationOf(job.Go, job.RedToMove);
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
                if (allocation.Hard != TimeSpan.MaxValue)
                {
                    limit.CancelAfter(allocation.Hard);
                }

                if (job.Level > 0 && job.Banned.Count == 0 && (job.Go.DepthLimit is not null || job.Go.Nodes is not null))
                {
                    output.Info($"Level {job.Level} searches its own depth; go depth, mate and nodes are not used (Level 0 takes them)");
                }

                best = job.Level > 0 && job.Banned.Count == 0 ? SearchLevel(job, clock, limit.Token)
                    : TakesStrong(job) ? SearchStrong(job, allocation, token)
                    : SearchDeepening(job, allocation, clock, limit.Token);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            output.Info($"the search failed: {e.Message}");
        }

        if (!job.Go.IsBounded(job.RedToMove))
        {
            signal.Wait();
        }

        best ??= FirstMove(job);
        output.Line("bestmove " + (best is { } m ? m.ToString() : "(none)"));
    }

    private static TimeAllocation AllocationOf(GoCommand go, bool redToMove) =>
        go.Infinite ? TimeAllocation.None
        : go.MoveTime is { } fixedTime ? TimeAllocation.Fixed(fixedTime)
        : go.ClockOf(redToMove) is { } clock ? TimeAllocation.FromClock(clock.Time, clock.Increment, go.MovesToGo)
        : TimeAllocation.None;

    /// <summary>
    /// Makes the search the options ask for, with its tables, while no search runs (at <c>isready</c>), so that the
    /// first <c>go</c> does not spend its time on it; the strong search's code is compiled by a short search then.
    /// </summary>
    public void Prepare(int level, int tableBits, int threads, int hashMegabytes)
    {
        if (IsRunning)
        {
            return;
        }

        if (level > 0)
        {
            LevelSearchOf(tableBits, threads);
        }
        else
        {
            StrongOf(threads, hashMegabytes);
            StrongSearch.WarmUp();
        }
    }

    /// <summary>Forgets what the strong search learned, for a new game; no search runs.</summary>
    public void NewGame() => strong?.Clear();

    private StrongSearch StrongOf(int threads, int hashMegabytes)
    {
        strong ??= new StrongSearch(threads, hashMegabytes);
        strong.Threads = threads;
        strong.HashMegabytes = hashMegabytes;
        return strong;
    }

    private static bool TakesStrong(Job job) =>
        job.Level == 0 && job.Banned.Count == 0 && StrongSearch.Refusal(job.Position, job.RedToMove) is null;

    /// <summary>
    /// The strong search: a clock's target is the time after which no new iteration begins (a little over half
    /// of it, as an iteration takes about as long as all before it), its hard limit stops the one under way.
    /// </summary>
    private Move? SearchStrong(Job job, TimeAllocation allocation, CancellationToken token)
    {
        var search = StrongOf(job.Threads, job.HashMegabytes);
        var timed = allocation.Hard != TimeSpan.MaxValue;
        var limits = new StrongLimits
        {
            Depth = job.Go.DepthLimit,
            Nodes = job.Go.Nodes,
            MoveTime = timed ? allocation.Hard : null,
            SoftTime = timed ? allocation.Target * StrongSoftShare : null,
        };
        var result = search.Search(job.Game.Start, job.Game.StartRedToMove, job.Game.Moves, limits, info => output.Line(info.ToUciText()), token, job.Game.StartHalfMoveClock);
        return result.Move;
    }

    /// <summary>The share of a clock's target after which the strong search begins no new iteration.</summary>
    private const double StrongSoftShare = 0.6;

    private FastSearch LevelSearchOf(int tableBits, int threads)
    {
        if (levelSearch is null || levelShape != (tableBits, threads))
        {
            levelSearch = null;
            levelSearch = new FastSearch(tableBits, threads);
            levelShape = (tableBits, threads);
        }

        return levelSearch;
    }

    private DeepeningSearch DeepeningOf(int tableBits)
    {
        if (deepening is null || deepeningBits != tableBits)
        {
            deepening = null;
            deepening = new DeepeningSearch(tableBits);
            deepeningBits = tableBits;
        }

        return deepening;
    }

    /// <summary>The game's search at the job's level; stopped early, the best of the last depth it completed.</summary>
    private Move? SearchLevel(Job job, Stopwatch clock, CancellationToken token)
    {
        Move? best = null;
        var search = LevelSearchOf(job.TableBits, job.Threads);
        search.IterationCompleted = (depth, outcome) =>
        {
            best = GameSearch.MoveOf(outcome, job.Position);
            if (best is { } move)
            {
                Report(depth, outcome.Score, outcome.Nodes, clock, search.HashFull, [move]);
            }
        };
        try
        {
            var outcome = search.Run(job.Position, job.RedToMove, job.Level, job.Rules, token);
            return GameSearch.MoveOf(outcome, job.Position) ?? best;
        }
        catch (OperationCanceledException)
        {
            return best;
        }
        finally
        {
            search.IterationCompleted = null;
        }
    }

    private Move? SearchDeepening(Job job, TimeAllocation allocation, Stopwatch clock, CancellationToken token)
    {
        var search = DeepeningOf(job.TableBits);
        var depthLimit = job.Go.DepthLimit ?? (job.Level > 0 ? job.Level : DeepeningSearch.MaxDepth);
        var result = search.Run(
            job.Position,
            job.RedToMove,
            depthLimit,
            job.Go.Nodes ?? long.MaxValue,
            job.Banned,
            job.Rules,
            report => Report(report.Depth, report.Score, report.Nodes, clock, report.HashFull, report.Line),
            _ => allocation.AllowsNextDepth(clock.Elapsed),
            token);
        return result?.Best;
    }

    private void Report(int depth, int score, long nodes, Stopwatch clock, int hashFull, IReadOnlyList<Move> line)
    {
        var ms = (long)clock.Elapsed.TotalMilliseconds;
        var nps = nodes * 1000 / Math.Max(ms, 1);
        var inv = CultureInfo.InvariantCulture;
        output.Line(string.Create(
            inv,
            $"info depth {depth} seldepth {depth} score {ScoreText(score, depth)} nodes {nodes} nps {nps} time {ms} hashfull {hashFull} pv {string.Join(' ', line)}"));
    }

    /// <summary>
    /// <c>cp X</c>, or <c>mate N</c> (negative when the engine is the one lost) for a win or loss: a score that counts
    /// the plies to it tells them; a flat one (the game's rules score a general taken alike at every ply) is reached
    /// within the depth searched.
    /// </summary>
    public static string ScoreText(int score, int depth)
    {
        if (Math.Abs(score) < DeepeningSearch.DecisiveScore)
        {
            return "cp " + score.ToString(CultureInfo.InvariantCulture);
        }

        var distance = PlainSearch.GeneralGoneScore - Math.Abs(score);
        var plies = distance is > 0 and < 100 ? distance : Math.Max(depth, 1);
        var moves = (plies + 1) / 2;
        return "mate " + (score > 0 ? moves : -moves).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The first legal move not banned, for a search stopped before its first depth was done.</summary>
    private static Move? FirstMove(Job job) =>
        job.LegalMoves.Where(m => !job.Banned.Contains((m.FromX, m.FromY, m.ToX, m.ToY))).Select(m => (Move?)m).FirstOrDefault();
}
