namespace Mirrix.Engine;

/// <summary>Plays one clip at a time through the run's audio device.</summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            GameObject.Runtime?.Audio.VolumeChanged(this);
        }
    }

    public bool IsPlaying => GameObject.Runtime is { } runtime && !IsDestroyed && runtime.Audio.IsPlaying(this);

    /// <summary>Starts the clip from its beginning; without a clip nothing plays.</summary>
    public void Play()
    {
        if (Clip != null && !IsDestroyed)
        {
            Runtime.Audio.Play(this);
        }
    }

    public void Stop()
    {
        if (GameObject.Runtime is { } runtime)
        {
            runtime.Audio.Stop(this);
        }
    }

    protected internal override void OnDestroyed() => Runtime.Audio.Release(this);
}
