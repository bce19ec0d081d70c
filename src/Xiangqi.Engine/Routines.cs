/*
 * Steps iterators over time, where each yielded wait says when the body goes on. Start runs a body
 * at once up to its first yield; RunDue then resumes, through Advance, those whose wait is over by
 * the host's clock. Advance stores the next wait, or stops the routine when its body ends.
 * Stopping clears IsRunning and takes the routine off the list.
 */
namespace Xiangqi.Engine;

/// <summary>A running routine, bound to the component that started it.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait?> body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator<Wait?> Body { get; }

    internal Wait? Current { get; set; }

    internal double ResumeAt { get; set; }

    /// <summary>
    /// Rewritten at each step, so it holds the frame of the latest step, not of the start. A
    /// routine that yielded null in frame 7 is due from frame 8.
    /// </summary>
    internal long StartedOnFrame { get; set; }
}

/// <summary>Runs routines between frames on the game clock; a routine stops with its component's object.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> routines = [];
    private readonly Host host;

    internal RoutineScheduler(Host host) => this.host = host;

    public int Count => routines.Count(r => r.IsRunning);

    internal Routine Start(Component owner, IEnumerator<Wait?> body)
    {
        var routine = new Routine(owner, body) { StartedOnFrame = host.Time.FrameCount };
        if (!owner.IsActiveAndEnabled && !owner.SceneObject.ActiveInHierarchy)
        {
            // Like the engines it follows, a routine cannot start on an inactive object.
            host.Log.Write($"Routine on inactive object '{owner.SceneObject.Name}' was not started.");
            routine.IsRunning = false;
            return routine;
        }

        routines.Add(routine);
        // The first step runs inside this call, so a body that ends without yielding is already
        // stopped when the caller gets the routine.
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        routine.IsRunning = false;
        routines.Remove(routine);
    }

    internal void StopAllOf(Component owner)
    {
        foreach (var r in routines.Where(r => r.Owner == owner).ToArray())
        {
            Stop(r);
        }
    }

    internal void StopAll()
    {
        foreach (var r in routines.ToArray())
        {
            Stop(r);
        }
    }

    /// <summary>Resumes every routine whose wait is over; routines started this frame wait for the next.</summary>
    internal void RunDue()
    {
        // Works on a copy, because a resumed body may start or stop routines; one stopped earlier
        // in the pass is skipped by its flag.
        foreach (var routine in routines.ToArray())
        {
            if (!routine.IsRunning)
            {
                continue;
            }

            if (routine.Owner.IsDestroyed || !routine.Owner.SceneObject.ActiveInHierarchy)
            {
                Stop(routine);
                continue;
            }

            if (IsDue(routine))
            {
                Advance(routine);
            }
        }
    }

    private bool IsDue(Routine routine) => routine.Current switch
    {
        null or NextFrameWait => routine.StartedOnFrame < host.Time.FrameCount,
        SecondsWait => host.Time.TotalTime >= routine.ResumeAt - 1e-9,
        OperationWait op => op.Operation.IsDone,
        _ => true,
    };

    private void Advance(Routine routine)
    {
        if (!routine.Body.MoveNext())
        {
            Stop(routine);
            return;
        }

        routine.Current = routine.Body.Current;
        routine.StartedOnFrame = host.Time.FrameCount;
        if (routine.Current is SecondsWait s)
        {
            // Counted from the moment of the yield: 0.5 seconds yielded at 10.0 is due in the
            // first pass at 10.5 or later.
            routine.ResumeAt = host.Time.TotalTime + s.Duration;
        }
    }
}
