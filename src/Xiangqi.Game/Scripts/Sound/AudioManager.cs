using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.Sound;

/// <summary>
/// The sound manager: indexed clips on one effects player, the fixed sounds of its children
/// ("attack", "attack2", "start", "btngu", and "move", the knock of a piece set down on every move)
/// and the sound switch stored under "setsound".
/// </summary>
public sealed class AudioManager : Component
{
    public const string SoundSwitchKey = "setsound";

    public AudioPlayer? audioSource;

    public List<AudioClip> audioClips = [];

    private SceneObject[] gameObjects = [];

    // Kept per host: two games in one process keep their own.
    private static readonly HostLocal<AudioManager> CurrentInstance = new();

    public static AudioManager? instance
    {
        get => CurrentInstance.Value;
        private set => CurrentInstance.Value = value;
    }

    /// <summary>The objects whose players the switch silences (scene data).</summary>
    public SceneObject[] SwitchedObjects
    {
        get => gameObjects;
        set => gameObjects = value;
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (!Host.Settings.GetBool(SoundSwitchKey, false))
        {
            return;
        }

        SetPlayersEnabled(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Plays clip <paramref name="index"/> on the effects player, cutting off the clip before it.</summary>
    public void PlayAudio(int index)
    {
        if (GetIsMySound() || audioSource is null || index < 0 || index >= audioClips.Count)
        {
            return;
        }

        audioSource.Clip = audioClips[index];
        audioSource.Play();
    }

    public void PlayAttackAudio() => PlayChild("attack");

    public void PlayAttack2Audio() => PlayChild("attack2");

    public void PlayStartAudio() => PlayChild("start");

    public void PlayBtnGUAudio() => PlayChild("btngu");

    /// <summary>The wooden knock of a piece set down, for every move of either side.</summary>
    public void PlayMoveAudio() => PlayChild("move");

    /// <summary>The clock's two pips as a side's time runs low.</summary>
    public void PlayClockAudio() => PlayChild("clock");

    /// <summary>True switches the sound off, false on; the choice is stored.</summary>
    public void PlayAndStopSound(bool isPlay)
    {
        SetPlayersEnabled(!isPlay);
        Host.Settings.SetBool(SoundSwitchKey, isPlay);
    }

    /// <summary>True when the sound is off: some player of the switched objects is disabled.</summary>
    public bool GetIsMySound() =>
        gameObjects.Any(o => o.GetComponent<AudioPlayer>() is { Enabled: false });

    private void PlayChild(string childName)
    {
        if (GetIsMySound())
        {
            return;
        }

        Transform.Find(childName)?.SceneObject.GetComponent<AudioPlayer>()?.Play();
    }

    private void SetPlayersEnabled(bool enabled)
    {
        foreach (var o in gameObjects)
        {
            if (o.GetComponent<AudioPlayer>() is { } player)
            {
                player.Enabled = enabled;
            }
        }
    }
}
