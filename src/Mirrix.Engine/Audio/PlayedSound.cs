namespace Mirrix.Engine;

/// <summary>A sound that was started: which clip, through which source, when (frame and unscaled time).</summary>
public sealed record PlayedSound(AudioClip Clip, AudioSource Source, long Frame, float Time, float Volume, bool Loop);
