using Xiangqi.Core.Boards;
using Xiangqi.Core.Computer;

namespace Xiangqi.Core.Protocols.Uci;

/// <summary>
/// The engine's thinking, one search at a time on a thread of its own, by the engine protocol's computer player
/// (<see cref="PlayKind.EngineProtocol"/>): with a level, the game's own fixed-depth search (the same move as the
/// game plays at that level); without one, the strong search (大师, under the standard rules, with the game's moves
/// so far counting for repetitions) within the limits of the <c>go</c>, on the options' threads and table. Where
/// the strong search does not take the position (a general left attacked under the classic rules) or root moves
/// are banned, the game's search deepens instead. Every completed depth is told in an <c>info</c> line,
/// the end in <c>bestmove</c>; an endless search (<c>go infinite</c>, or a <c>go</c> with nothing that bounds it)
/// holds its <c>bestmove</c> back until it is stopped.
/// The searches and their tables are made when first needed and kept while the options stay.
/// </summary>
public sealed class UciSearch(UciOutput output)
{
    private readonly object gate = new();
    private readonly ComputerPlayer player = ComputerPlayer.ForEngineProtocol(UciOptions.DefaultHash, UciOptions.DefaultThreads);
    private Task? running;
    private CancellationTokenSource? cancel;
    private ManualResetEventSlim? stopped;
    private bool endless;

    /// <summary>
    /// A search to run: the game that led to the position (its start and moves), the legal moves there, the go
    /// command and the options it runs under, and the root moves banned.
    /// </summary>
    public sealed record Job(
        RecordCopy Game,
        IReadOnlyList<Move> LegalMoves,
        GoCommand Go,
        int Level,
        int Threads,
        int HashMegabytes,
        IReadOnlyCollection<(int FromX, int FromY, int ToX, int ToY)> Banned)
    {
        /// <summary>The best lines the strong search tells at each depth (the MultiPV option).</summary>
        public int Lines { get; init; } = 1;
    }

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
            endless = !job.Go.IsBounded(job.Game.RedToMove);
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
        Move? best = null;
        try
        {
            if (job.LegalMoves.Count == 0)
            {
                output.Info("the game is over in this position: no move to search");
            }
            else
            {
                if (job.Level > 0 && job.Banned.Count == 0 && (job.Go.DepthLimit is not null || job.Go.Nodes is not null))
                {
                    output.Info($"Level {job.Level} searches its own depth; go depth, mate and nodes are not used (Level 0 takes them)");
                }

                player.Configure(job.HashMegabytes, job.Threads);
                best = player.Think(job.Game, LimitsOf(job), progress =>
                {
                    foreach (var line in progress.ToUciLines())
                    {
                        output.Line(line);
                    }
                }, token).Move;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            output.Info($"the search failed: {e.Message}");
        }

        if (!job.Go.IsBounded(job.Game.RedToMove))
        {
            signal.Wait();
        }

        best ??= FirstMove(job);
        output.Line("bestmove " + (best is { } m ? m.ToString() : "(none)"));
    }

    /// <summary>
    /// The limits of the <c>go</c>: its depth and nodes, and its time or its clock's share for the side to move
    /// (see <see cref="TimeAllocation"/>): the target after which no new depth begins, and the hard limit, which
    /// stops the one under way.
    /// </summary>
    private static ComputerLimits LimitsOf(Job job)
    {
        var allocation = AllocationOf(job.Go, job.Game.RedToMove);
        var timed = allocation.Hard != TimeSpan.MaxValue;
        return new ComputerLimits
        {
            Level = job.Level > 0 ? job.Level : null,
            Depth = job.Go.DepthLimit,
            Nodes = job.Go.Nodes,
            MoveTime = timed ? allocation.Hard : null,
            TargetTime = timed ? allocation.Target : null,
            Excluded = job.Banned,
            Lines = job.Lines,
        };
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
    public void Prepare(int level, int threads, int hashMegabytes)
    {
        if (IsRunning)
        {
            return;
        }

        player.Configure(hashMegabytes, threads);
        player.Prepare(level);
    }

    /// <summary>Forgets what the strong search learned, for a new game; no search runs.</summary>
    public void NewGame() => player.Clear();

    /// <summary>
    /// <c>cp X</c>, or <c>mate N</c> (negative when the engine is the one lost) for a win or loss: a score that counts
    /// the plies to it tells them; a flat one (the game's rules score a general taken alike at every ply) is reached
    /// within the depth searched.
    /// </summary>
    public static string ScoreText(int score, int depth) => ComputerScore.OfGameSearch(score, depth).ToUciText();

    /// <summary>The first legal move not banned, for a search stopped before its first depth was done.</summary>
    private static Move? FirstMove(Job job) =>
        job.LegalMoves.Where(m => !job.Banned.Contains((m.FromX, m.FromY, m.ToX, m.ToY))).Select(m => (Move?)m).FirstOrDefault();
}
