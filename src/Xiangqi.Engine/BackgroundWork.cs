namespace Xiangqi.Engine;

/// <summary>
/// Work run off the frame on a worker thread, which a routine can wait for with
/// <see cref="Wait.Until"/>. The result is read on the main thread once <see cref="IsDone"/> is true;
/// cancelling asks the work to stop and makes its result count for nothing.
/// </summary>
public sealed class BackgroundWork<T> : IAsyncOperation
{
    private readonly CancellationTokenSource cancellation = new();
    private readonly Task<T> task;

    public BackgroundWork(Func<CancellationToken, T> work)
    {
        var token = cancellation.Token;
        task = Task.Run(() => work(token), token);
    }

    public bool IsDone => task.IsCompleted;

    public bool IsCancelled => cancellation.IsCancellationRequested;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The result, when the work finished without being cancelled and without failing.</summary>
    public bool TryGetResult(out T result)
    {
        if (task.IsCompletedSuccessfully && !cancellation.IsCancellationRequested)
        {
            result = task.Result;
            return true;
        }

        result = default!;
        return false;
    }

    /// <summary>The failure of the work, if it failed.</summary>
    public Exception? Failure => task.Exception?.GetBaseException();

    public void Cancel() => cancellation.Cancel();
}
