namespace Mirrix.Engine;

/// <summary>A sound that was started: which clip, through which source, when (frame and unscaled time).
/// A value, so that recording a sound allocates nothing once the list has grown.</summary>
public readonly record struct PlayedSound(AudioClip Clip, AudioSource Source, long Frame, float Time, float Volume, bool Loop);
