/*
 * Queues methods of components by name, to run once the host's clock reaches their due time.
 * Schedule finds the method at once, so a wrong name throws there and not when the call falls due.
 * The host's frame step calls RunDue after the routines, and closing a scene clears the queue.
 */
using System.Reflection;

namespace Xiangqi.Engine;

/// <summary>Calls of a component's method by name after a delay; a call is skipped when its component is gone.</summary>
public sealed class DelayedCalls
{
    private readonly List<Entry> queue = [];
    private readonly Host host;
    private long sequence;

    internal DelayedCalls(Host host) => this.host = host;

    public int Count => queue.Count;

    internal void Schedule(Component owner, string methodName, float delaySeconds)
    {
        var method = ReflectionCache.FindMethod(owner.GetType(), methodName)
            ?? throw new MissingMethodException(owner.GetType().Name, methodName);
        queue.Add(new Entry(owner, method, host.Time.TotalTime + delaySeconds, sequence++));
    }

    internal void Cancel(Component owner, string methodName) =>
        queue.RemoveAll(e => e.Owner == owner && e.Method.Name == methodName);

    internal void Clear() => queue.Clear();

    internal void RunDue()
    {
        // The array is a snapshot, so a called method can change the queue; what it schedules,
        // even with zero delay, waits for the next RunDue. Calls due at the same time run in the
        // order they were scheduled.
        var due = queue.Where(e => host.Time.TotalTime >= e.DueAt - 1e-9)
            .OrderBy(e => e.DueAt).ThenBy(e => e.Sequence).ToArray();
        foreach (var entry in due)
        {
            // Removed before the call, so a method that throws is not run again next frame.
            queue.Remove(entry);
            if (entry.Owner.IsDestroyed || entry.Owner.SceneObject.IsDestroyed)
            {
                continue;
            }

            entry.Method.Invoke(entry.Owner, null);
        }
    }

    private sealed record Entry(Component Owner, MethodInfo Method, double DueAt, long Sequence);
}

internal static class ReflectionCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static MethodInfo? FindMethod(Type type, string name)
    {
        // Reflection does not return a base class's private methods through a derived type, so
        // each level is searched by itself, the most derived first.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null)
            {
                return m;
            }
        }

        return null;
    }
}
