namespace Mirrix.Engine;

public enum AudioFormat
{
    Wav,
    Ogg,
    Generated,
}

/// <summary>A sound: its name, its file and its length. Playback belongs to the audio device.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float lengthSeconds, AudioFormat format, string? filePath = null, string? resourcePath = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        LengthSeconds = lengthSeconds;
        Format = format;
        FilePath = filePath;
        ResourcePath = resourcePath;
    }

    public string Name { get; }

    public float LengthSeconds { get; }

    public AudioFormat Format { get; }

    public string? FilePath { get; }

    public string? ResourcePath { get; }

    public override string ToString() => Name;
}
