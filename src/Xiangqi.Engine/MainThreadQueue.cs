using System.Collections.Concurrent;

namespace Xiangqi.Engine;

/// <summary>Actions posted from any thread, run by the frame loop on the thread that created the queue.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    public MainThreadQueue() => ThreadId = Environment.CurrentManagedThreadId;

    /// <summary>The identity of the main thread.</summary>
    public int ThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == ThreadId;

    public void Post(Action action) => pending.Enqueue(action);

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        var count = pending.Count;
        for (var i = 0; i < count && pending.TryDequeue(out var action); i++)
        {
            action();
        }
    }
}
