/*
 * Plays each source through a voice of its own, made at its first Play and kept until Release.
 * Play opens the source's clip in that voice if it holds another one, as a stream or as an alias
 * of a shared decoded sound, and then starts it from the beginning. Update must run every frame:
 * it feeds the streams, repeats looping sounds and notices when a voice has ended. Release moves a
 * one-shot that still sounds to a second list, which Update empties as those voices finish.
 * Dispose frees the voices before the decoded sounds they share.
 */
using Raylib_cs;

namespace Mirrix.Engine.Window;

/// <summary>
/// Sources played through raylib's sound device. Short clips are decoded once per file and each source
/// plays its own alias of the decoded sound (its own volume, overlapping freely); clips longer than
/// <see cref="StreamAboveSeconds"/> are streamed as music, fed every frame. A clip that cannot be
/// played is logged once and stays silent. A one-shot whose source is destroyed while it sounds (a
/// button that loads a scene) plays on to its end before its voice is freed.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    public const float StreamAboveSeconds = 5f;

    private readonly UnplayableSounds unplayable;
    /// <summary>
    /// Keyed by file path, so clips with the same path share one decoded sound. Only valid sounds
    /// enter, and they stay loaded until Dispose.
    /// </summary>
    private readonly Dictionary<string, Sound> decoded = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> voices = [];
    /// <summary>
    /// Voices whose source is gone from the dictionary; this list is then their only owner, so they
    /// must be freed from here.
    /// </summary>
    private readonly List<Voice> released = new(capacity: 16);
    private float masterVolume = 1f;

    public RaylibAudioDevice(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        unplayable = new UnplayableSounds(log);
        Raylib.SetMasterVolume(masterVolume);
    }

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            // Values outside 0 to 1 are clamped, so setting 1.4 reads back as 1.
            masterVolume = Math.Clamp(value, 0f, 1f);
            Raylib.SetMasterVolume(masterVolume);
        }
    }

    public void Play(AudioSource source)
    {
        if (source.Clip is not { } clip)
        {
            return;
        }

        if (!voices.TryGetValue(source, out var voice))
        {
            voice = new Voice(source);
            voices.Add(source, voice);
        }

        // A voice that already holds this clip skips loading and is only rewound, even if it has
        // finished playing.
        if (voice.Clip != clip)
        {
            voice.Free();
            // On failure the voice stays registered but closed, with no clip: Stop and volume
            // changes do nothing to it, and the next Play comes through here again.
            if (!Open(voice, clip))
            {
                return;
            }
        }

        voice.Restart();
    }

    public void Stop(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            voice.Stop();
        }
    }

    public bool IsPlaying(AudioSource source) => voices.TryGetValue(source, out var voice) && voice.Playing;

    public void VolumeChanged(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            voice.ApplyVolume();
        }
    }

    public void Release(AudioSource source)
    {
        if (!voices.Remove(source, out var voice))
        {
            return;
        }

        // A looping source would never reach an end, so its voice is freed at once instead of
        // waiting in the list.
        if (voice.Playing && !source.Loop)
        {
            released.Add(voice);
        }
        else
        {
            voice.Free();
        }
    }

    public void Update(float unscaledTime)
    {
        foreach (var voice in voices.Values)
        {
            voice.Update();
        }

        // Runs backwards, so removing an entry does not shift the ones still to be visited.
        for (var i = released.Count - 1; i >= 0; i--)
        {
            var voice = released[i];
            voice.Update();
            if (!voice.Playing)
            {
                voice.Free();
                released.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        // Aliases share the sample data of their decoded sound, so every voice must go before the
        // sounds are unloaded.
        foreach (var voice in voices.Values)
        {
            voice.Free();
        }

        voices.Clear();
        foreach (var voice in released)
        {
            voice.Free();
        }

        released.Clear();
        foreach (var sound in decoded.Values)
        {
            Raylib.UnloadSound(sound);
        }

        decoded.Clear();
    }

    private bool Open(Voice voice, AudioClip clip)
    {
        var path = clip.FilePath;
        if (unplayable.Contains(path))
        {
            unplayable.Report(clip, path);
            return false;
        }

        // Strictly longer: a clip of exactly 5 seconds is still decoded whole, one of 5.1 seconds
        // is streamed.
        if (clip.LengthSeconds > StreamAboveSeconds)
        {
            var music = Raylib.LoadMusicStream(path);
            if (!Raylib.IsMusicValid(music))
            {
                unplayable.Report(clip, path);
                return false;
            }

            voice.OpenMusic(clip, music);
            return true;
        }

        if (!decoded.TryGetValue(path, out var sound))
        {
            sound = Raylib.LoadSound(path);
            if (!Raylib.IsSoundValid(sound))
            {
                unplayable.Report(clip, path);
                return false;
            }

            decoded.Add(path, sound);
        }

        // The voice owns this alias and unloads it in Free; the decoded sound stays with the
        // device.
        voice.OpenSound(clip, Raylib.LoadSoundAlias(sound));
        return true;
    }


    /// <summary>What one source is playing: a sound alias or a music stream.</summary>
    private sealed class Voice(AudioSource source)
    {
        private Sound sound;
        private Music music;
        private bool isMusic;
        /// <summary>
        /// True while the voice holds a loaded alias or stream; it guards the native calls and
        /// makes a second Free harmless.
        /// </summary>
        private bool open;

        public AudioClip? Clip { get; private set; }

        /// <summary>
        /// Changed by Restart, Stop and Update, so a clip that ends by itself still counts as
        /// playing until the next Update.
        /// </summary>
        public bool Playing { get; private set; }

        public void OpenSound(AudioClip clip, Sound alias)
        {
            Clip = clip;
            sound = alias;
            isMusic = false;
            open = true;
        }

        public void OpenMusic(AudioClip clip, Music stream)
        {
            Clip = clip;
            music = stream;
            isMusic = true;
            open = true;
        }

        public void Restart()
        {
            if (!open)
            {
                return;
            }

            // A newly opened alias or stream does not know the source's volume yet, so it is set
            // before the first sample sounds.
            ApplyVolume();
            if (isMusic)
            {
                // Stopping rewinds the stream; playing alone would carry on from where it was.
                Raylib.StopMusicStream(music);
                music.Looping = source.Loop;
                Raylib.PlayMusicStream(music);
            }
            else
            {
                Raylib.StopSound(sound);
                Raylib.PlaySound(sound);
            }

            Playing = true;
        }

        public void ApplyVolume()
        {
            if (!open)
            {
                return;
            }

            if (isMusic)
            {
                Raylib.SetMusicVolume(music, source.Volume);
            }
            else
            {
                Raylib.SetSoundVolume(sound, source.Volume);
            }
        }

        public void Stop()
        {
            if (open && Playing)
            {
                if (isMusic)
                {
                    Raylib.StopMusicStream(music);
                }
                else
                {
                    Raylib.StopSound(sound);
                }
            }

            Playing = false;
        }

        public void Update()
        {
            if (!open || !Playing)
            {
                return;
            }

            if (isMusic)
            {
                // The struct is passed to raylib by value, so the flag has to be current in this
                // copy before the call; a change of Loop while playing thus takes effect here.
                music.Looping = source.Loop;
                Raylib.UpdateMusicStream(music);
                Playing = Raylib.IsMusicStreamPlaying(music);
            }
            else if (!Raylib.IsSoundPlaying(sound))
            {
                // Sounds have no loop of their own: a looping one starts again as soon as it ends.
                if (source.Loop)
                {
                    Raylib.PlaySound(sound);
                }
                else
                {
                    Playing = false;
                }
            }
        }

        public void Free()
        {
            // Stops first, while the handle is still loaded, and leaves the voice ready to open
            // another clip.
            Stop();
            if (open)
            {
                if (isMusic)
                {
                    Raylib.UnloadMusicStream(music);
                }
                else
                {
                    Raylib.UnloadSoundAlias(sound);
                }
            }

            open = false;
            Clip = null;
        }
    }
}
