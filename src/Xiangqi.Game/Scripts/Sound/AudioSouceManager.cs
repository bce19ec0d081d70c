using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.Sound;

/// <summary>Makes itself reachable; nothing else.</summary>
public sealed class AudioSouceManager : Component
{
    // Kept per host: two games in one process keep their own.
    private static readonly HostLocal<AudioSouceManager> CurrentInstance = new();

    public static AudioSouceManager? Instance
    {
        get => CurrentInstance.Value;
        private set => CurrentInstance.Value = value;
    }

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
