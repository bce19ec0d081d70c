/*
 * Builds the sound objects under one root and returns the AudioManager that holds them. The root
 * carries the effects player and the numbered clips, while each fixed sound and the music get a
 * child with a player of its own, so that they can sound at once with their own volumes. The
 * manager finally receives the list of all these objects.
 */
using Xiangqi.Engine;
using Xiangqi.Game.Scripts.Sound;

namespace Xiangqi.Game.Scenes;

/// <summary>The sound manager's object: the effects player, the fixed sounds and the background music.</summary>
public static class AudioRig
{
    /// <summary>The fixed sounds, by child name, with their files.</summary>
    private static readonly (string Child, string File, float Volume)[] FixedSounds =
    [
        ("attack", "Sounds/attack.ogg", 0.9f),
        ("attack2", "Sounds/attack2.ogg", 0.9f),
        ("start", "Sounds/start.ogg", 0.8f),
        ("btngu", "Sounds/btngu.ogg", 0.6f),
        ("move", "Sounds/move.ogg", 0.8f),
        ("clock", "Sounds/clock.ogg", 0.8f),
    ];

    /// <summary>
    /// Needs the files clip0.ogg to clip9.ogg; raising it calls for a file for each new number.
    /// </summary>
    public const int ClipCount = 10;

    public static AudioManager Build(Scene scene)
    {
        var root = scene.Create("AudioManager");
        var effects = root.AddComponent<AudioPlayer>();
        var manager = root.AddComponent<AudioManager>();
        root.AddComponent<AudioSouceManager>();
        manager.audioSource = effects;
        // Added in rising order, so a clip's place in the list follows the number in its file
        // name.
        for (var i = 0; i < ClipCount; i++)
        {
            manager.audioClips.Add(new AudioClip($"clip{i}", $"Sounds/clip{i}.ogg"));
        }

        // Ends up with eight objects: the root, the six fixed sounds and the music.
        var switched = new List<SceneObject> { root };
        foreach (var (child, file, volume) in FixedSounds)
        {
            var o = scene.Create(child, root);
            var player = o.AddComponent<AudioPlayer>();
            player.Clip = new AudioClip(child, file);
            player.Volume = volume;
            switched.Add(o);
        }

        var music = scene.Create("bg", root);
        var bg = music.AddComponent<AudioPlayer>();
        bg.Clip = new AudioClip("bg", "Sounds/bg.ogg");
        bg.Loop = true;
        bg.Volume = 0.35f;
        // The music starts whenever its object is enabled, without a call to play it.
        bg.PlayOnEnable = true;
        switched.Add(music);

        manager.SwitchedObjects = [.. switched];
        return manager;
    }
}
