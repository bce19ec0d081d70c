namespace Xiangqi.Engine;

/// <summary>
/// Work run off the frame, which a routine can wait for with <see cref="Wait.Until"/>. A
/// <see cref="IWorkScheduler"/> decides on which thread and when <see cref="Execute"/> runs it. The
/// result is read on the main thread once <see cref="IsDone"/> is true; cancelling asks the work to
/// stop (through its token) and makes its result count for nothing.
/// </summary>
public sealed class BackgroundWork<T> : IAsyncOperation
{
    private readonly CancellationTokenSource cancellation = new();
    private readonly Func<CancellationToken, T> work;
    private volatile bool done;
    private T result = default!;
    private Exception? failure;
    private int started;

    /// <summary>Work to be run once by a scheduler.</summary>
    public BackgroundWork(Func<CancellationToken, T> work) => this.work = work;

    public bool IsDone => done;

    public bool IsCancelled => cancellation.IsCancellationRequested;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The failure of the work, if it failed; a cancelled work that stopped early has none.</summary>
    public Exception? Failure => done ? failure : null;

    /// <summary>The result, when the work finished without being cancelled and without failing.</summary>
    public bool TryGetResult(out T value)
    {
        if (done && failure is null && !cancellation.IsCancellationRequested)
        {
            value = result;
            return true;
        }

        value = default!;
        return false;
    }

    public void Cancel() => cancellation.Cancel();

    /// <summary>Runs the work on the calling thread; only the first call does anything.</summary>
    public void Execute()
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
        {
            return;
        }

        try
        {
            if (!cancellation.IsCancellationRequested)
            {
                result = work(cancellation.Token);
            }
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // Stopped on request: there is no result and no failure.
        }
        catch (Exception e)
        {
            failure = e;
        }
        finally
        {
            done = true;
        }
    }
}
