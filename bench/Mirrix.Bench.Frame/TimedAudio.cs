/*
 * Wraps an audio device and forwards every call to it, while Play also records the clock for
 * sources whose clip has the given name. SoundRun passes it to the runtime and afterwards looks in
 * Played for the first entry at or after each press.
 */
using Mirrix.Engine;

namespace Mirrix.Bench.Frame;

/// <summary>The window's sound device, noting when each play of a named clip reached it (wall clock, seconds).</summary>
internal sealed class TimedAudio(IAudioDevice inner, string clipName, Func<double> clock) : IAudioDevice
{
    public List<double> Played { get; } = [];

    public float MasterVolume
    {
        get => inner.MasterVolume;
        set => inner.MasterVolume = value;
    }

    public void Play(AudioSource source)
    {
        if (source.Clip?.Name == clipName)
        {
            // Noted before forwarding, so the time the inner device spends in Play is not
            // included.
            Played.Add(clock());
        }

        inner.Play(source);
    }

    public void Stop(AudioSource source) => inner.Stop(source);

    public bool IsPlaying(AudioSource source) => inner.IsPlaying(source);

    public void VolumeChanged(AudioSource source) => inner.VolumeChanged(source);

    public void Release(AudioSource source) => inner.Release(source);

    public void Update(float unscaledTime) => inner.Update(unscaledTime);
}
