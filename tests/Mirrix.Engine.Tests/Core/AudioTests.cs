/*
 * Covers audio sources against the headless host's sound record, which lists what was started and
 * tells whether a clip is still sounding. One test follows a single source through playing,
 * ending, looping and stopping; the other loads a new scene while two sources are playing.
 */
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

        // With no clip set, Play starts nothing and leaves no entry in the record.
        source!.Play();
        Assert.Empty(host.Sounds.Played);

        source.Clip = pop;
        source.Play();
        host.Step();
        Assert.True(source.IsPlaying);
        // The clip lasts 0.1 seconds, so it has run out by now without a call to Stop.
        host.Advance(0.2f);
        Assert.False(source.IsPlaying);

        source.Clip = tune;
        source.Loop = true;
        source.Volume = 0.1f;
        source.Play();
        // Five seconds is more than two laps of the 2 second clip, so only looping can keep it
        // playing.
        host.Advance(5);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        Assert.Equal(["pop", "tune"], host.Sounds.Played.Select(p => p.Clip.Name));
        Assert.Equal(0.1f, host.Sounds.Played[1].Volume);
        Assert.True(host.Sounds.Played[1].Loop);
        // The first sound was started before any step, hence frame 0.
        Assert.Equal(0, host.Sounds.Played[0].Frame);
    }

    [Fact]
    public void A_one_shot_started_in_the_frame_of_a_scene_load_plays_to_its_end_while_a_loop_stops()
    {
        AudioSource? effect = null;
        AudioSource? music = null;
        using var host = TestScenes.Host(
            TestScenes.Scene("A", s =>
            {
                effect = s.Root("effect").AddComponent<AudioSource>();
                music = s.Root("music").AddComponent<AudioSource>();
            }),
            TestScenes.Scene("B", _ => { }));
        host.Start();
        var click = new AudioClip("click", 0.5f, AudioFormat.Generated);
        var tune = new AudioClip("tune", 2f, AudioFormat.Generated);
        effect!.Clip = click;
        music!.Clip = tune;
        music.Loop = true;
        music.Play();
        var started = host.Runtime.Time.UnscaledTime;
        // Started in the same frame as the load request, so the click's source is destroyed long
        // before its half second is over.
        effect.Play();
        host.Runtime.Scenes.LoadScene("B");

        host.Step(3);
        Assert.Equal("B", host.Runtime.Scenes.ActiveScene.Name);
        // The sound outlives its source: the component is gone, but the click must go on. The loop
        // would never end by itself, so it has to stop with its scene.
        Assert.True(effect.IsDestroyed);
        Assert.True(host.Sounds.IsSounding(click));
        Assert.False(host.Sounds.IsSounding(tune));

        host.RunUntil(() => !host.Sounds.IsSounding(click), 120, "the click ends");
        // The end is noticed only between frames, so the measured length may exceed 0.5 seconds by
        // up to one and a half frames, but may not fall short.
        Assert.InRange(host.Runtime.Time.UnscaledTime - started, 0.5f, 0.5f + host.FrameTime * 1.5f);
    }
}
