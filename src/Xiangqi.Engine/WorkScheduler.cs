namespace Xiangqi.Engine;

/// <summary>Decides where background work runs; the host's is set by <see cref="HostOptions.Work"/>.</summary>
public interface IWorkScheduler
{
    /// <summary>Starts <paramref name="work"/> and returns the operation that tracks it.</summary>
    BackgroundWork<T> Start<T>(Func<CancellationToken, T> work);
}

/// <summary>
/// Runs each work on a thread of the thread pool: the scheduler of the real game. The work carries the
/// flow it was started from, so it sees the host that started it as current.
/// </summary>
public sealed class ThreadPoolWorkScheduler : IWorkScheduler
{
    public static readonly ThreadPoolWorkScheduler Instance = new();

    public BackgroundWork<T> Start<T>(Func<CancellationToken, T> work)
    {
        var operation = new BackgroundWork<T>(work);
        ThreadPool.QueueUserWorkItem(static op => op.Execute(), operation, preferLocal: false);
        return operation;
    }
}

/// <summary>Runs each work at once on the thread that starts it: done when started, as in a headless test.</summary>
public sealed class InlineWorkScheduler : IWorkScheduler
{
    public static readonly InlineWorkScheduler Instance = new();

    public BackgroundWork<T> Start<T>(Func<CancellationToken, T> work)
    {
        var operation = new BackgroundWork<T>(work);
        operation.Execute();
        return operation;
    }
}
