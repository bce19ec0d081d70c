namespace Xiangqi.Server.Storage;

/// <summary>
/// The server cannot start with what it was given: a data file it cannot use, a folder it cannot make,
/// a database or Redis server it cannot reach. The message says so in words for the server's user;
/// it never holds a password.
/// </summary>
public sealed class ServerStartException : Exception
{
    public ServerStartException(string message)
        : base(message)
    {
    }

    public ServerStartException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>
    /// The first of ours in <paramref name="error"/> or among the exceptions it wraps (a silo's start
    /// wraps what a step of its start threw), or null when none is.
    /// </summary>
    public static ServerStartException? FindIn(Exception error)
    {
        var pending = new Queue<Exception>([error]);
        while (pending.TryDequeue(out var next))
        {
            if (next is ServerStartException ours)
            {
                return ours;
            }

            if (next is AggregateException many)
            {
                foreach (var inner in many.InnerExceptions)
                {
                    pending.Enqueue(inner);
                }
            }
            else if (next.InnerException is { } inner)
            {
                pending.Enqueue(inner);
            }
        }

        return null;
    }
}
