namespace Xiangqi.Engine.Animation;

/// <summary>A clip and its playback speed on a clip player.</summary>
public sealed class ClipState(AnimationClip clip)
{
    public AnimationClip Clip { get; } = clip;

    public float Speed { get; set; } = 1f;

    public bool Loop { get; set; }
}

/// <summary>
/// Plays clips without a state machine. Disabling the player stops the animation where it is: the
/// objects keep the pose they have.
/// </summary>
public sealed class ClipPlayer : Component, IAnimated
{
    private List<ClipState> states = [];
    private ClipState? current;
    private float time;

    public IReadOnlyList<ClipState> States => states;

    /// <summary>Plays the first clip when the player becomes active.</summary>
    public bool PlayAutomatically { get; set; } = true;

    public bool IsPlaying => current is not null && IsActiveAndEnabled;

    public string? CurrentClip => current?.Clip.Name;

    public float PlaybackTime => time;

    public ClipState AddClip(AnimationClip clip, bool loop = false)
    {
        var state = new ClipState(clip) { Loop = loop };
        states.Add(state);
        return state;
    }

    public void Play(string? clipName = null)
    {
        current = clipName is null ? states.FirstOrDefault() : states.FirstOrDefault(s => s.Clip.Name == clipName);
        time = 0;
        current?.Clip.Sample(SceneObject, 0);
    }

    public void StopPlaying() => current = null;

    /// <summary>
    /// Ends the playing clip at once as if it had run to its end: the objects take the clip's last
    /// pose and the events still ahead fire. A looping clip stops where it is.
    /// </summary>
    public void Finish()
    {
        if (current is not { } state)
        {
            return;
        }

        if (!state.Loop)
        {
            var length = state.Clip.Length;
            state.Clip.Sample(SceneObject, length);
            state.Clip.FireEvents(SceneObject, time, length);
            time = length;
        }

        current = null;
    }

    public void Advance(float deltaTime)
    {
        if (current is null)
        {
            return;
        }

        var state = current;
        var before = time;
        time += deltaTime * state.Speed;
        var length = state.Clip.Length;
        if (state.Loop && length > 0)
        {
            state.Clip.FireEvents(SceneObject, before, MathF.Min(time, length));
            if (time >= length)
            {
                time %= length;
                state.Clip.FireEvents(SceneObject, -1e-6f, time);
            }

            state.Clip.Sample(SceneObject, time);
            return;
        }

        var end = MathF.Min(time, length);
        state.Clip.Sample(SceneObject, end);
        state.Clip.FireEvents(SceneObject, before, end);
        if (time >= length && current == state)
        {
            current = null;
        }
    }

    protected override void OnEnable()
    {
        if (PlayAutomatically && current is null && states.Count > 0)
        {
            Play();
        }
    }

    protected internal override void AfterCopy()
    {
        var copies = states.Select(s => new ClipState(s.Clip) { Speed = s.Speed, Loop = s.Loop }).ToList();
        current = current is null ? null : copies[states.IndexOf(current)];
        states = copies;
    }
}
