namespace Xiangqi.Engine.Animation;

/// <summary>A state of an animation controller: a clip with its loop flag and speed.</summary>
public sealed record AnimatorState(string Name, AnimationClip Clip, bool Loop, float Speed = 1f);

/// <summary>A move from one state (or any state, when <see cref="From"/> is null) to another, on a trigger or when the clip ends.</summary>
public sealed record AnimatorTransition(string? From, string To, string? Trigger);

/// <summary>The definition shared by every copy of a figure: states, transitions, the starting state.</summary>
public sealed class AnimatorDefinition(string entryState)
{
    public string EntryState { get; } = entryState;

    public List<AnimatorState> States { get; } = [];

    public List<AnimatorTransition> Transitions { get; } = [];

    public AnimatorState? State(string name)
    {
        foreach (var s in States)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }
}

/// <summary>
/// Plays the states of a definition, moving between them on triggers and at the end of clips. The
/// controller is in its entry state from the moment it is enabled, so the clip playing on layer 0 can
/// be read before the first frame.
/// </summary>
public sealed class AnimationController : Component, IAnimated
{
    private HashSet<string> triggers = [];
    private AnimatorState? current;
    private float time;

    public AnimatorDefinition? Definition { get; set; }

    /// <summary>Playback speed of the whole controller.</summary>
    public float Speed { get; set; } = 1f;

    public string? CurrentStateName => current?.Name;

    /// <summary>The current state's time as a fraction of its clip (may exceed 1 for looping states).</summary>
    public float NormalizedTime => current is null || current.Clip.Length <= 0 ? 0 : time / current.Clip.Length;

    /// <summary>The clips playing on a layer; this controller has layer 0 only.</summary>
    public IReadOnlyList<AnimationClip> GetCurrentClips(int layer) =>
        layer == 0 && current is not null ? [current.Clip] : [];

    public void SetTrigger(string name) => triggers.Add(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Plays the named state from a normalised time (0 start, 1 end).</summary>
    public void Play(string stateName, int layer, float normalizedTime)
    {
        if (layer != 0 || Definition?.State(stateName) is not { } state)
        {
            return;
        }

        current = state;
        time = normalizedTime * state.Clip.Length;
        state.Clip.Sample(SceneObject, Wrap(state, time));
    }

    public void Advance(float deltaTime)
    {
        if (Definition is null)
        {
            return;
        }

        if (current is null)
        {
            EnterEntryState();
            if (current is null)
            {
                return;
            }
        }

        var transitions = Definition.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.Trigger is not null && (t.From is null || t.From == current.Name) && triggers.Remove(t.Trigger))
            {
                Enter(t.To);
                break;
            }
        }

        var before = time;
        time += deltaTime * Speed * current.Speed;
        var length = current.Clip.Length;
        if (!current.Loop && time >= length)
        {
            current.Clip.Sample(SceneObject, length);
            current.Clip.FireEvents(SceneObject, before, length);
            if (ExitOf(current.Name) is { } exit)
            {
                Enter(exit.To);
            }

            return;
        }

        current.Clip.FireEvents(SceneObject, before % MathF.Max(length, 1e-6f), Wrap(current, time));
        current.Clip.Sample(SceneObject, Wrap(current, time));
    }

    protected override void OnEnable()
    {
        if (current is null)
        {
            EnterEntryState();
        }
    }

    protected internal override void AfterCopy() => triggers = [.. triggers];

    private void EnterEntryState()
    {
        if (Definition?.State(Definition.EntryState) is { } entry)
        {
            current = entry;
            time = 0;
            entry.Clip.Sample(SceneObject, 0);
        }
    }

    /// <summary>The transition taken when the clip of a state that does not loop has ended.</summary>
    private AnimatorTransition? ExitOf(string stateName)
    {
        var transitions = Definition!.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            if (transitions[i].Trigger is null && transitions[i].From == stateName)
            {
                return transitions[i];
            }
        }

        return null;
    }

    private void Enter(string stateName)
    {
        if (Definition?.State(stateName) is { } next)
        {
            current = next;
            time = 0;
        }
    }

    private static float Wrap(AnimatorState state, float t) =>
        state.Loop && state.Clip.Length > 0 ? t % state.Clip.Length : MathF.Min(t, state.Clip.Length);
}
