/*
 * Checks when the intro jingle plays, when it is skipped and how it hands over to the next scene.
 * Host builds a headless game of "Intro" followed by "After", and Build fills the intro with the
 * sound, the logo animation and its completion event. The tests then step frames and read the
 * active scene, the logo's animator and the sounds played. The playback setting and the platform
 * together decide whether the jingle plays.
 */
using System.Numerics;
using Mirrix.Engine;
using Vantorel.Animation;

namespace Mirrix.Tests.Shell;

public sealed class JingleTests
{
    private static HeadlessHost Host(Jingle.Playback playback, RuntimePlatform platform = RuntimePlatform.LinuxPlayer, bool leadIn = false)
    {
        var scenes = new List<SceneDefinition>();
        // An empty scene in front moves "Intro" to index 1, so a test can start a touch before the
        // jingle's scene exists.
        if (leadIn)
        {
            scenes.Add(new SceneDefinition("LeadIn", _ => { }));
        }

        scenes.Add(new SceneDefinition("Intro", s => Build(s, playback)));
        scenes.Add(new SceneDefinition("After", _ => { }));
        return new HeadlessHost(scenes, new HeadlessOptions { Platform = platform });
    }

    private static void Build(SceneContent scene, Jingle.Playback playback)
    {
        var root = scene.Root("Jingle");
        root.AddComponent<Jingle>().playback = playback;
        root.AddComponent<AudioSource>().Clip = new AudioClip("jingle", 2f, AudioFormat.Wav);
        var logo = root.CreateChild("Logo");
        // The event fires at the end of the one-second clip, while the sound lasts two seconds, so
        // the change of scene follows the animation and not the sound.
        logo.AddComponent<Animator>().AddState("Jingle", new AnimationClip("Jingle", 1f).Event(1f, "Anim_JingleComplete"));
        logo.AddComponent<JingleAnimation>();
    }

    private static Animator Logo(HeadlessHost host) => host.Runtime.FindObject("Logo")!.GetComponent<Animator>()!;

    /// <summary>
    /// DISABLED does not play even in a player, and DEFAULT does not play in the editor.
    /// </summary>
    [Theory]
    [InlineData(Jingle.Playback.DISABLED, RuntimePlatform.LinuxPlayer)]
    [InlineData(Jingle.Playback.DEFAULT, RuntimePlatform.LinuxEditor)]
    public void Without_playing_the_next_scene_loads_on_the_first_frame_with_time_running(Jingle.Playback playback, RuntimePlatform platform)
    {
        using var host = Host(playback, platform);
        // Time is stopped before the start, so the check for 1 proves that the intro sets it
        // running again.
        host.Runtime.Time.TimeScale = 0f;
        host.Start();
        Assert.Equal(1f, host.Runtime.Time.TimeScale);

        host.Step();

        Assert.Equal("After", host.Runtime.Scenes.ActiveScene.Name);
        Assert.Empty(host.Sounds.Played);
    }

    /// <summary>
    /// DEFAULT plays on a device, and ALWAYS plays in the editor too.
    /// </summary>
    [Theory]
    [InlineData(Jingle.Playback.DEFAULT, RuntimePlatform.Android)]
    [InlineData(Jingle.Playback.ALWAYS, RuntimePlatform.LinuxEditor)]
    public void The_jingle_plays_after_a_tenth_of_a_second_and_its_end_loads_the_next_scene(Jingle.Playback playback, RuntimePlatform platform)
    {
        using var host = Host(playback, platform);
        host.Start();
        // After six frames the logo is still idle; the seventh starts the animation and the sound
        // together.
        host.Step(6);
        Assert.False(Logo(host).IsPlaying);

        host.Step();
        Assert.Equal("Jingle", Logo(host).CurrentState);
        Assert.Single(host.Sounds.Played);

        host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == "After", 70);
    }

    [Fact]
    public void A_click_while_waiting_skips_the_jingle_before_anything_plays()
    {
        using var host = Host(Jingle.Playback.ALWAYS);
        host.Start();
        host.Step(2);
        // Fetched before the click, because the logo cannot be looked up once "After" has replaced
        // its scene.
        var logo = Logo(host);
        host.Click(new Vector2(100, 100));

        host.Step(10);

        Assert.Equal("After", host.Runtime.Scenes.ActiveScene.Name);
        // No state was ever entered, so the animation was skipped before it began and not cut
        // short.
        Assert.Null(logo.CurrentState);
        Assert.Empty(host.Sounds.Played);
    }

    [Fact]
    public void On_a_phone_only_a_touch_begun_during_the_jingle_skips_it()
    {
        using var host = Host(Jingle.Playback.DEFAULT, RuntimePlatform.Android, leadIn: true);
        host.Start();
        // This finger goes down in the lead-in scene and is still down when the intro loads.
        // Twenty frames later the jingle is playing, so a held touch does not skip it.
        host.TouchBegin(0, new Vector2(10, 10));
        host.Runtime.Scenes.LoadScene(1);
        host.Step();
        host.Step(20);
        Assert.Equal("Intro", host.Runtime.Scenes.ActiveScene.Name);
        Assert.True(Logo(host).IsPlaying);

        // Lifting the old finger does not skip either; the new touch that follows does so within
        // one frame.
        host.TouchEnd(0, new Vector2(10, 10));
        host.Step(2);
        Assert.Equal("Intro", host.Runtime.Scenes.ActiveScene.Name);
        host.TouchBegin(0, new Vector2(20, 20));
        host.Step();

        Assert.Equal("After", host.Runtime.Scenes.ActiveScene.Name);
    }
}
