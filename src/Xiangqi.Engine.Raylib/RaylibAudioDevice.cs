/*
 * Plays sound for audio players by keeping at most one voice per player, reused while the file and
 * loop flag stay the same. Play asks VoiceFor, which builds a missing voice through SoundVoice or
 * MusicVoice; both give null for a file that cannot be played. Update has to be called regularly,
 * since it feeds the music streams and releases the voices of destroyed players. Dispose lets go
 * of the voices first, then the shared sounds, then the device.
 */
using Raylib_cs;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. Each audio player is one voice: a short clip plays as an alias
/// of a shared sound, so players overlap independently; a looping clip (music) streams. Without an
/// audio device, or for a missing file, everything stays silent after one log line.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly string assetsRoot;
    private readonly Log log;
    /// <summary>
    /// Loaded sounds by path, kept until Dispose. Aliases play from their sample data, so a sound
    /// must outlive its aliases.
    /// </summary>
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths that failed once. They are not tried or logged again, even if the file appears later.
    /// </summary>
    private readonly HashSet<string> unplayable = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioPlayer, Voice> voices = new(ReferenceEqualityComparer.Instance);

    public RaylibAudioDevice(string assetsRoot, Log log)
    {
        this.assetsRoot = assetsRoot;
        this.log = log;
        // Raylib and the system's sound libraries report a missing device in many words of their
        // own; the one line below says it for the game.
        NativeStandardError.Silenced(() => RaylibLogging.Quietly(Rl.InitAudioDevice));
        IsAvailable = Rl.IsAudioDeviceReady();
        if (!IsAvailable)
        {
            log.Write("No audio device found: the game runs without sound.");
        }
    }

    public bool IsAvailable { get; private set; }

    public void Play(AudioPlayer player, AudioClip clip, bool loop, float volume)
    {
        if (!IsAvailable)
        {
            return;
        }

        var path = Path.Combine(assetsRoot, clip.AssetPath);
        var voice = VoiceFor(player, path, loop);
        // The voice is null when the file cannot be played. Volume is held to 0 to 1, so 1.5 plays
        // at 1.
        voice?.Restart(Math.Clamp(volume, 0f, 1f));
    }

    public void Stop(AudioPlayer player)
    {
        if (voices.TryGetValue(player, out var voice))
        {
            voice.Stop();
        }
    }

    public bool IsPlaying(AudioPlayer player) => voices.TryGetValue(player, out var voice) && voice.IsPlaying;

    public void Update()
    {
        // Walks a copy, because entries are removed on the way.
        foreach (var (player, voice) in voices.ToArray())
        {
            if (player.IsDestroyed)
            {
                voice.Dispose();
                voices.Remove(player);
                continue;
            }

            voice.Update();
        }
    }

    public void Dispose()
    {
        // Without a device Play returns early, so there are no voices or sounds to free. The flag
        // is cleared at the end, which makes a second call do nothing.
        if (!IsAvailable)
        {
            return;
        }

        // Voices go before the sounds, as aliases still refer to the sounds' data.
        foreach (var voice in voices.Values)
        {
            voice.Dispose();
        }

        voices.Clear();
        foreach (var sound in sounds.Values)
        {
            Rl.UnloadSound(sound);
        }

        sounds.Clear();
        Rl.CloseAudioDevice();
        IsAvailable = false;
    }

    /// <summary>The player's voice for this file, made anew when the player switches file or kind.</summary>
    private Voice? VoiceFor(AudioPlayer player, string path, bool loop)
    {
        if (voices.TryGetValue(player, out var current))
        {
            if (current.Path == path && current.Loops == loop)
            {
                return current;
            }

            // The old voice goes before the new one is tried, so a player switching to an
            // unplayable file falls silent and is left without an entry.
            current.Dispose();
            voices.Remove(player);
        }

        var made = loop ? MusicVoice(path) : SoundVoice(path);
        if (made is not null)
        {
            voices[player] = made;
        }

        return made;
    }

    private Voice? SoundVoice(string path)
    {
        // A sound already loaded skips the file check, so two players of one path share one load
        // and get an alias each.
        if (!sounds.TryGetValue(path, out var source))
        {
            if (!Playable(path))
            {
                return null;
            }

            RaylibLogging.Quietly(() => source = Rl.LoadSound(path));
            if (!Rl.IsSoundValid(source))
            {
                Unplayable(path, "could not be read");
                return null;
            }

            sounds[path] = source;
        }

        return new SoundAliasVoice(path, Rl.LoadSoundAlias(source));
    }

    private Voice? MusicVoice(string path)
    {
        if (!Playable(path))
        {
            return null;
        }

        var music = default(Music);
        RaylibLogging.Quietly(() => music = Rl.LoadMusicStream(path));
        if (!Rl.IsMusicValid(music))
        {
            Unplayable(path, "could not be read");
            return null;
        }

        // Set before the voice takes its own copy of the struct; a later change here would not
        // reach it.
        music.Looping = true;
        return new MusicStreamVoice(path, music);
    }

    private bool Playable(string path)
    {
        if (unplayable.Contains(path))
        {
            return false;
        }

        if (!File.Exists(path))
        {
            Unplayable(path, "is missing");
            return false;
        }

        return true;
    }

    private void Unplayable(string path, string why)
    {
        // Add is true only the first time, which keeps it to one log line per path.
        if (unplayable.Add(path))
        {
            log.Write($"Sound file {path} {why}; it plays silently.");
        }
    }

    private abstract class Voice(string path, bool loops) : IDisposable
    {
        public string Path { get; } = path;

        public bool Loops { get; } = loops;

        public abstract bool IsPlaying { get; }

        public abstract void Restart(float volume);

        public abstract void Stop();

        /// <summary>
        /// Does nothing by default: a short sound is wholly in memory, and only streams need
        /// feeding.
        /// </summary>
        public virtual void Update()
        {
        }

        public abstract void Dispose();
    }

    private sealed class SoundAliasVoice(string path, Sound alias) : Voice(path, loops: false)
    {
        public override bool IsPlaying => Rl.IsSoundPlaying(alias);

        public override void Restart(float volume)
        {
            Rl.StopSound(alias);
            Rl.SetSoundVolume(alias, volume);
            Rl.PlaySound(alias);
        }

        public override void Stop() => Rl.StopSound(alias);

        public override void Dispose() => Rl.UnloadSoundAlias(alias);
    }

    private sealed class MusicStreamVoice(string path, Music music) : Voice(path, loops: true)
    {
        public override bool IsPlaying => Rl.IsMusicStreamPlaying(music);

        public override void Restart(float volume)
        {
            // Stopping also rewinds the stream, so music starts again from its beginning.
            Rl.StopMusicStream(music);
            Rl.SetMusicVolume(music, volume);
            Rl.PlayMusicStream(music);
        }

        public override void Stop() => Rl.StopMusicStream(music);

        public override void Update()
        {
            if (Rl.IsMusicStreamPlaying(music))
            {
                // Refills the stream's buffers with the next stretch of music; if the calls come
                // too seldom, playback runs dry.
                Rl.UpdateMusicStream(music);
            }
        }

        public override void Dispose()
        {
            Rl.StopMusicStream(music);
            Rl.UnloadMusicStream(music);
        }
    }
}
