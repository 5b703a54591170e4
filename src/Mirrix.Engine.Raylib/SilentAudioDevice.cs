namespace Mirrix.Engine.Window;

/// <summary>
/// Where sounds go without a sound device (or when muted): nowhere. Each sound still counts as playing
/// for its clip's length (for ever when looping), so game logic that waits for a sound reads the same.
/// </summary>
internal sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioSource, float> endsAt = [];
    private float now;

    public float MasterVolume
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    } = 1f;

    public void Play(AudioSource source)
    {
        if (source.Clip is { } clip)
        {
            endsAt[source] = source.Loop ? float.PositiveInfinity : now + clip.LengthSeconds;
        }
    }

    public void Stop(AudioSource source) => endsAt.Remove(source);

    public bool IsPlaying(AudioSource source) => endsAt.TryGetValue(source, out var end) && now < end;

    public void VolumeChanged(AudioSource source)
    {
    }

    public void Release(AudioSource source) => endsAt.Remove(source);

    public void Update(float unscaledTime) => now = unscaledTime;
}
