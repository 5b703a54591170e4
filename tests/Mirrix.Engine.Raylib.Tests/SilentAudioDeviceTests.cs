/*
 * Checks that SilentAudioDevice works out what is playing from the clip's length and the time
 * given to Update, and that it clamps the global volume.
 */
using Mirrix.Engine;
using Mirrix.Engine.Window;

namespace Mirrix.Engine.Raylib.Tests;

public sealed class SilentAudioDeviceTests
{
    private static readonly AudioClip Pop = new("pop", 0.5f, AudioFormat.Wav, "pop.wav");

    [Fact]
    public void A_sound_plays_for_its_length_a_loop_until_stopped()
    {
        var device = new SilentAudioDevice();
        var once = new AudioSource { Clip = Pop };
        var looping = new AudioSource { Clip = Pop, Loop = true };
        // The argument is a clock reading, not a step: started at 1, the half-second clip ends at
        // 1.5, between the readings 1.4 and 1.6.
        device.Update(1f);

        device.Play(once);
        device.Play(looping);
        device.Update(1.4f);
        Assert.True(device.IsPlaying(once));
        device.Update(1.6f);
        Assert.False(device.IsPlaying(once));
        Assert.True(device.IsPlaying(looping));

        device.Stop(looping);
        Assert.False(device.IsPlaying(looping));
    }

    [Fact]
    public void The_global_volume_stays_between_zero_and_one() =>
        Assert.Equal((0f, 1f, 0.25f), (Clamped(-1f), Clamped(3f), Clamped(0.25f)));

    private static float Clamped(float volume) => new SilentAudioDevice { MasterVolume = volume }.MasterVolume;
}
