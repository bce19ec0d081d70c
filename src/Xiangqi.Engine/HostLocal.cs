namespace Xiangqi.Engine;

/// <summary>
/// A value kept once per host and reached through the current host (<see cref="Host.Current"/>): what a
/// scene script would keep in a static field, such as the singleton it makes of itself, without two
/// hosts in one process seeing each other's. Declare one in a static readonly field; read and write
/// its <see cref="Value"/> where the script would use the field.
/// </summary>
public sealed class HostLocal<T>
    where T : class
{
    /// <summary>The current host's value; none when no host is current or none was set.</summary>
    public T? Value
    {
        get => Host.Current?.Locals.Get(this);
        set => Host.RequireCurrent().Locals.Set(this, value);
    }

    /// <summary>Changes the current host's value in one step (another thread of the same host waits).</summary>
    public void Update(Func<T?, T?> change) => Host.RequireCurrent().Locals.Update(this, change);
}

/// <summary>
/// An event whose handlers are kept per host (see <see cref="HostLocal{T}"/>): the storage behind a
/// script's static event, which adds, removes and raises on the current host's handlers only.
/// </summary>
public sealed class HostEvent
{
    private readonly HostLocal<Action> handlers = new();

    public void Add(Action? handler) => handlers.Update(h => (Action?)Delegate.Combine(h, handler));

    public void Remove(Action? handler) => handlers.Update(h => (Action?)Delegate.Remove(h, handler));

    /// <summary>Calls the current host's handlers, if any.</summary>
    public void Raise() => handlers.Value?.Invoke();
}

/// <summary>The values of one host's <see cref="HostLocal{T}"/>s.</summary>
public sealed class HostLocals
{
    private readonly Dictionary<object, object> values = new(ReferenceEqualityComparer.Instance);
    private readonly Lock gate = new();

    internal T? Get<T>(HostLocal<T> key)
        where T : class
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var value) ? (T)value : null;
        }
    }

    internal void Set<T>(HostLocal<T> key, T? value)
        where T : class
    {
        lock (gate)
        {
            Store(key, value);
        }
    }

    internal void Update<T>(HostLocal<T> key, Func<T?, T?> change)
        where T : class
    {
        lock (gate)
        {
            Store(key, change(values.TryGetValue(key, out var value) ? (T)value : null));
        }
    }

    private void Store(object key, object? value)
    {
        if (value is null)
        {
            values.Remove(key);
        }
        else
        {
            values[key] = value;
        }
    }
}

/// <summary>Makes a host the current one until disposed, then puts back the one before (see <see cref="Host.Enter"/>).</summary>
public readonly struct HostScope : IDisposable
{
    private readonly Host? previous;
    private readonly bool changed;

    internal HostScope(Host? previous, bool changed)
    {
        this.previous = previous;
        this.changed = changed;
    }

    public void Dispose()
    {
        if (changed)
        {
            Host.SetCurrent(previous);
        }
    }
}
