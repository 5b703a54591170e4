namespace Mirrix.Engine;

/// <summary>
/// The headless host's audio device: it plays nothing, records every sound started, and keeps each
/// sound "playing" for its clip's length (forever when looping) so that is-playing reads as in a window.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    // Room for a few minutes of play, so that recording does not show up in allocation measurements.
    private readonly List<PlayedSound> played = new(capacity: 512);
    private readonly Dictionary<AudioSource, float> endsAt = [];
    private float now;

    public float MasterVolume { get; set; } = 1f;

    public IReadOnlyList<PlayedSound> Played => played;

    /// <summary>Set by the host each frame so records carry the frame number.</summary>
    public long Frame { get; set; }

    public void Play(AudioSource source)
    {
        var clip = source.Clip!;
        played.Add(new PlayedSound(clip, source, Frame, now, source.Volume, source.Loop));
        endsAt[source] = source.Loop ? float.PositiveInfinity : now + clip.LengthSeconds;
    }

    public void Stop(AudioSource source) => endsAt.Remove(source);

    public bool IsPlaying(AudioSource source) => endsAt.TryGetValue(source, out var end) && now < end;

    public void VolumeChanged(AudioSource source)
    {
    }

    public void Release(AudioSource source) => endsAt.Remove(source);

    public void Update(float unscaledTime) => now = unscaledTime;

    public void ClearRecord() => played.Clear();
}
