namespace Mirrix.Engine;

/// <summary>Where sources play: the sound card in the window, a recorder on the headless host.</summary>
public interface IAudioDevice
{
    /// <summary>The global volume, 0 to 1, applied over every source.</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts the source's clip from its beginning with its loop and volume settings.</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);

    /// <summary>The source's volume changed while it may be playing.</summary>
    void VolumeChanged(AudioSource source);

    /// <summary>The source is gone for good; let go of what it holds.</summary>
    void Release(AudioSource source);

    /// <summary>Once per frame, after the frame's steps: feed streams, finish ended sounds.</summary>
    void Update(float unscaledTime);
}
