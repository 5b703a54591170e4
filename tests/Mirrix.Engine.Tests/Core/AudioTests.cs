using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Core;

public sealed class AudioTests
{
    [Fact]
    public void Sources_play_from_the_start_stop_loop_and_are_recorded()
    {
        AudioSource? source = null;
        using var host = TestScenes.Host(TestScenes.Scene("A", s => source = s.Root("speaker").AddComponent<AudioSource>()));
        host.Start();
        var pop = new AudioClip("pop", 0.1f, AudioFormat.Generated);
        var tune = new AudioClip("tune", 2f, AudioFormat.Generated);

        source!.Play();
        Assert.Empty(host.Sounds.Played);

        source.Clip = pop;
        source.Play();
        host.Step();
        Assert.True(source.IsPlaying);
        host.Advance(0.2f);
        Assert.False(source.IsPlaying);

        source.Clip = tune;
        source.Loop = true;
        source.Volume = 0.1f;
        source.Play();
        host.Advance(5);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        Assert.Equal(["pop", "tune"], host.Sounds.Played.Select(p => p.Clip.Name));
        Assert.Equal(0.1f, host.Sounds.Played[1].Volume);
        Assert.True(host.Sounds.Played[1].Loop);
        Assert.Equal(0, host.Sounds.Played[0].Frame);
    }
}
