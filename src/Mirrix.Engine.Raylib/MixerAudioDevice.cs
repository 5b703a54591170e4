using System.Numerics;

namespace Mirrix.Engine.Window;

/// <summary>
/// Sources mixed by the program itself into 32-bit float stereo at 48 kHz, for an output that asks for
/// <see cref="Mix"/> period by period on its own thread (so the program, not a library, sets how far ahead
/// sound is made). Short clips are decoded once per file and kept; clips longer than
/// <see cref="RaylibAudioDevice.StreamAboveSeconds"/> (music) are decoded on a worker for as long as their
/// voice lasts. A clip that cannot be played is logged once and stays silent. A one-shot whose source is
/// destroyed while it sounds plays on to its end before its voice is freed.
/// </summary>
internal sealed class MixerAudioDevice : IAudioDevice, IDisposable
{
    public const int Rate = 48_000;

    // raylib's pan law at the centre, so every clip is as loud as through raylib's device.
    private const float CentreLevel = 0.6875f;

    private readonly UnplayableSounds unplayable;
    private readonly Lock gate = new();
    private readonly Dictionary<string, PcmClip> decoded = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> voices = [];
    private readonly List<Voice> released = new(capacity: 16);
    private readonly List<Voice> mixing = new(capacity: 32);
    private float masterVolume = 1f;

    public MixerAudioDevice(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        unplayable = new UnplayableSounds(log);
    }

    /// <summary>What turns the mix into sound; stopped before the voices go.</summary>
    public IDisposable? Output { get; set; }

    public float MasterVolume
    {
        get => masterVolume;
        set => Volatile.Write(ref masterVolume, Math.Clamp(value, 0f, 1f));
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

        lock (gate)
        {
            // The mixer leaves a voice alone from here until it sounds again.
            mixing.Remove(voice);
        }

        if (voice.Clip != clip)
        {
            voice.Close();
            if (!Open(voice, clip))
            {
                voice.Playing = false;
                return;
            }
        }

        voice.Rewind();
        lock (gate)
        {
            mixing.Add(voice);
        }

        voice.Playing = true;
    }

    public void Stop(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            Silence(voice);
        }
    }

    public bool IsPlaying(AudioSource source) => voices.TryGetValue(source, out var voice) && voice.Playing;

    public void VolumeChanged(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            voice.Volume = source.Volume;
        }
    }

    public void Release(AudioSource source)
    {
        if (!voices.Remove(source, out var voice))
        {
            return;
        }

        if (voice.Playing && !source.Loop)
        {
            released.Add(voice);
        }
        else
        {
            Silence(voice);
            voice.Close();
        }
    }

    public void Update(float unscaledTime)
    {
        foreach (var voice in voices.Values)
        {
            Feed(voice);
        }

        for (var i = released.Count - 1; i >= 0; i--)
        {
            var voice = released[i];
            Feed(voice);
            if (!voice.Playing)
            {
                voice.Close();
                released.RemoveAt(i);
            }
        }
    }

    /// <summary>The next <paramref name="frames"/> stereo frames of every sounding voice, clipped to [-1, 1].</summary>
    public void Mix(Span<float> output, int frames)
    {
        var stereo = output[..(frames * 2)];
        stereo.Clear();
        var master = Volatile.Read(ref masterVolume) * CentreLevel;
        lock (gate)
        {
            foreach (var voice in mixing)
            {
                voice.MixInto(stereo, frames, master);
            }
        }

        foreach (ref var sample in stereo)
        {
            sample = Math.Clamp(sample, -1f, 1f);
        }
    }

    public void Dispose()
    {
        Output?.Dispose();
        Output = null;
        lock (gate)
        {
            mixing.Clear();
        }

        foreach (var voice in voices.Values)
        {
            voice.Close();
        }

        voices.Clear();
        foreach (var voice in released)
        {
            voice.Close();
        }

        released.Clear();
        decoded.Clear();
    }

    private void Silence(Voice voice)
    {
        lock (gate)
        {
            mixing.Remove(voice);
        }

        voice.Playing = false;
    }

    /// <summary>Notes a voice the mixer has played to its end, and a long clip that could not be decoded.</summary>
    private void Feed(Voice voice)
    {
        if (!voice.Playing)
        {
            return;
        }

        voice.Loop = voice.Source.Loop;
        if (voice.Long is { Failed: true } && voice.Clip is { } clip)
        {
            unplayable.Report(clip, clip.FilePath);
            Silence(voice);
            voice.Close();
        }
        else if (voice.Ended)
        {
            Silence(voice);
        }
    }

    private bool Open(Voice voice, AudioClip clip)
    {
        var path = clip.FilePath;
        if (unplayable.Contains(path))
        {
            unplayable.Report(clip, path);
            return false;
        }

        if (clip.LengthSeconds > RaylibAudioDevice.StreamAboveSeconds)
        {
            voice.OpenLong(clip, LongClip.Decode(path, Rate));
            return true;
        }

        if (!decoded.TryGetValue(path, out var pcm))
        {
            if (PcmClip.Load(path, Rate) is not { } loaded)
            {
                unplayable.Report(clip, path);
                return false;
            }

            pcm = loaded;
            decoded.Add(path, pcm);
        }

        voice.OpenClip(clip, pcm);
        return true;
    }


    /// <summary>
    /// What one source is playing. The game's thread owns it; while it is in the mixing list the mixer's
    /// thread reads it and moves its position.
    /// </summary>
    private sealed class Voice(AudioSource source)
    {
        private PcmClip? pcm;
        private int position;
        private volatile bool ended;

        public AudioSource Source => source;

        public AudioClip? Clip { get; private set; }

        public LongClip? Long { get; private set; }

        /// <summary>As the game sees it: set by a play, cleared by a stop or once the mixer reached the end.</summary>
        public bool Playing { get; set; }

        public bool Ended => ended;

        public float Volume
        {
            get => Volatile.Read(ref field);
            set => Volatile.Write(ref field, value);
        }

        public bool Loop
        {
            get => Volatile.Read(ref field);
            set => Volatile.Write(ref field, value);
        }

        public void OpenClip(AudioClip clip, PcmClip decodedClip)
        {
            Clip = clip;
            pcm = decodedClip;
        }

        public void OpenLong(AudioClip clip, LongClip decoding)
        {
            Clip = clip;
            Long = decoding;
        }

        /// <summary>From the start; only while out of the mixing list.</summary>
        public void Rewind()
        {
            Volume = source.Volume;
            Loop = source.Loop;
            position = 0;
            ended = false;
        }

        public void MixInto(Span<float> output, int frames, float master)
        {
            if (ended)
            {
                return;
            }

            var gain = Volume * master;
            if (Long is { } music)
            {
                // Still decoding: silent, and the piece starts from its beginning once it is there.
                if (music.Samples is { } shorts)
                {
                    MixFrames(output, frames, shorts, music.Channels, gain * (1f / 32768f));
                }

                return;
            }

            if (pcm is { } clip)
            {
                MixFrames(output, frames, clip.Samples, clip.Channels, gain);
            }
        }

        public void Close()
        {
            Long = null;
            pcm = null;
            Clip = null;
        }

        private void MixFrames<T>(Span<float> output, int frames, T[] samples, int channels, float gain)
            where T : unmanaged, INumberBase<T>
        {
            var total = samples.Length / channels;
            if (total == 0)
            {
                ended = true;
                return;
            }

            var stereo = channels == 2;
            for (var i = 0; i < frames; i++)
            {
                if (position >= total)
                {
                    if (!Loop)
                    {
                        ended = true;
                        return;
                    }

                    position = 0;
                }

                var left = float.CreateTruncating(stereo ? samples[2 * position] : samples[position]);
                var right = stereo ? float.CreateTruncating(samples[(2 * position) + 1]) : left;
                output[2 * i] += left * gain;
                output[(2 * i) + 1] += right * gain;
                position++;
            }

            if (position >= total && !Loop)
            {
                ended = true;
            }
        }

    }
}
