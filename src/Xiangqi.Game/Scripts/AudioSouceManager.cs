/*
 * Publishes the started component through a static property and withdraws it on destruction.
 */
using Xiangqi.Engine;

namespace Xiangqi.Game;

/// <summary>Makes itself reachable; nothing else.</summary>
public sealed class AudioSouceManager : Component
{
    public static AudioSouceManager? Instance { get; private set; }

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        // A later Start may already have replaced this one.
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
