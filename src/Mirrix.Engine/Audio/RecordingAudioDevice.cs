namespace Mirrix.Engine;

/// <summary>
/// The headless host's audio device: it plays nothing, records every sound started, and keeps each
/// sound "playing" for its clip's length (forever when looping) so that is-playing reads as in a window.
/// A one-shot whose source is destroyed keeps sounding to its end, as the window's device plays it.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    // Room for a few minutes of play, so that recording does not show up in allocation measurements.
    private readonly List<PlayedSound> played = new(capacity: 512);
    private readonly Dictionary<AudioSource, Voice> voices = [];
    private readonly List<Voice> released = new(capacity: 16);
    private float now;

    public float MasterVolume { get; set; } = 1f;

    public IReadOnlyList<PlayedSound> Played => played;

    /// <summary>Set by the host each frame so records carry the frame number.</summary>
    public long Frame { get; set; }

    public void Play(AudioSource source)
    {
        var clip = source.Clip!;
        played.Add(new PlayedSound(clip, source, Frame, now, source.Volume, source.Loop));
        voices[source] = new Voice(clip, source.Loop ? float.PositiveInfinity : now + clip.LengthSeconds);
    }

    public void Stop(AudioSource source) => voices.Remove(source);

    public bool IsPlaying(AudioSource source) => voices.TryGetValue(source, out var voice) && now < voice.EndsAt;

    /// <summary>Whether the clip is heard now, through a live source or as a one-shot left to finish.</summary>
    public bool IsSounding(AudioClip clip)
    {
        foreach (var voice in voices.Values)
        {
            if (voice.Clip == clip && now < voice.EndsAt)
            {
                return true;
            }
        }

        for (var i = 0; i < released.Count; i++)
        {
            if (released[i].Clip == clip && now < released[i].EndsAt)
            {
                return true;
            }
        }

        return false;
    }

    public void VolumeChanged(AudioSource source)
    {
    }

    public void Release(AudioSource source)
    {
        if (voices.Remove(source, out var voice) && !source.Loop && now < voice.EndsAt)
        {
            released.Add(voice);
        }
    }

    public void Update(float unscaledTime)
    {
        now = unscaledTime;
        for (var i = released.Count - 1; i >= 0; i--)
        {
            if (now >= released[i].EndsAt)
            {
                released.RemoveAt(i);
            }
        }
    }

    public void ClearRecord() => played.Clear();

    private readonly record struct Voice(AudioClip Clip, float EndsAt);
}
