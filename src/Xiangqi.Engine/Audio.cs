namespace Xiangqi.Engine;

/// <summary>A sound file of the assets, such as "Sounds/attack.ogg".</summary>
public sealed class AudioClip(string name, string assetPath)
{
    public string Name { get; } = name;

    public string AssetPath { get; } = assetPath;

    public override string ToString() => Name;
}

/// <summary>The sound output of the platform. Each audio player is one voice.</summary>
public interface IAudioDevice
{
    /// <summary>Whether sound reaches a device (false when the game runs silent).</summary>
    bool IsAvailable { get; }

    void Play(AudioPlayer player, AudioClip clip, bool loop, float volume);

    void Stop(AudioPlayer player);

    bool IsPlaying(AudioPlayer player);

    /// <summary>Called once a frame (streams music, notices finished sounds).</summary>
    void Update();
}

/// <summary>A sound that was started, as the headless device records it.</summary>
public sealed record PlayedSound(string PlayerObject, string Clip, long Frame);

/// <summary>The headless audio device: plays nothing, records what would have played.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly HashSet<AudioPlayer> playing = [];
    private readonly List<PlayedSound> played = [];
    private long frame;

    public bool IsAvailable => true;

    public IReadOnlyList<PlayedSound> Played => played;

    public void Clear() => played.Clear();

    public void Play(AudioPlayer player, AudioClip clip, bool loop, float volume)
    {
        playing.Add(player);
        played.Add(new PlayedSound(player.SceneObject.Name, clip.Name, frame));
    }

    public void Stop(AudioPlayer player) => playing.Remove(player);

    public bool IsPlaying(AudioPlayer player) => playing.Contains(player);

    public void Update() => frame++;
}

/// <summary>Plays one clip at a time; disabling the player silences it.</summary>
public sealed class AudioPlayer : Component
{
    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>Starts the clip whenever the player becomes enabled on an active object.</summary>
    public bool PlayOnEnable { get; set; }

    public bool IsPlaying => IsActiveAndEnabled && Device.IsPlaying(this);

    private IAudioDevice Device => Host.Audio;

    /// <summary>Plays the clip from its beginning; a disabled player plays nothing.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || Clip is null)
        {
            return;
        }

        Device.Play(this, Clip, Loop, Volume);
    }

    public void Stop()
    {
        if (SceneObject.Scene is not null)
        {
            Device.Stop(this);
        }
    }

    protected override void Start()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected override void OnEnable()
    {
        // Before the first frame the scene may still be setting the clip; Start plays it then.
        if (PlayOnEnable && Started)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
