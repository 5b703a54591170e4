/*
 * Times the fade overlay frame by frame. The constructor builds one scene with a Transition and
 * its "Black" image, then logs each completion event together with the frame it came on. The tests
 * start a fade, step a counted number of frames and compare the image's alpha and the log. The
 * counts rest on 60 frames to a second, so half a second is 30 steps.
 */
using Mirrix.Engine;
using Vantorel;

namespace Mirrix.Tests.Shell;

public sealed class TransitionTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly List<string> ends = [];

    public TransitionTests()
    {
        host = new HeadlessHost([new SceneDefinition("Fade", s => s.Root("Overlay").AddComponent<Transition>().GameObject.CreateChild("Black").AddComponent<Image>())]);
        host.Start();
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, _ => ends.Add("in@" + host.Runtime.Time.FrameCount));
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, _ => ends.Add("out@" + host.Runtime.Time.FrameCount));
    }

    private Transition Fader => host.Runtime.FindFirstOfType<Transition>()!;

    private float Alpha => host.Runtime.FindObject("Black")!.GetComponent<Image>()!.Color.A;

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_overlay_starts_transparent_black()
    {
        Assert.Equal(new Color(0, 0, 0, 0), host.Runtime.FindObject("Black")!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_fade_in_is_opaque_on_its_19th_frame_and_announced_a_tenth_of_a_second_later()
    {
        Fader.Fade(Transition.Type.FADE_IN, false);
        host.Step(18);
        Assert.True(Alpha < 1f);

        host.Step();
        Assert.Equal(1f, Alpha);
        var reached = host.Runtime.Time.FrameCount;

        host.Step(10);
        // A tenth of a second is 6 frames. Stepping 10 leaves room to spare, so the single entry
        // also shows that the end is announced once.
        Assert.Equal([$"in@{reached + 6}"], ends);
    }

    [Fact]
    public void A_fade_out_with_pre_delay_holds_black_half_a_second_then_clears_in_33_frames()
    {
        Fader.Fade(Transition.Type.FADE_OUT, true);
        Assert.Equal(1f, Alpha);
        host.Step(30);
        Assert.Equal(1f, Alpha);

        host.Step(32);
        Assert.True(Alpha > 0f);
        host.Step();
        Assert.Equal(0f, Alpha);

        host.Step(10);
        // 30 frames of held black, 33 of clearing and 6 of post-delay put the announcement on
        // frame 69.
        Assert.Equal([$"out@{30 + 33 + 6}"], ends);
    }

    [Fact]
    public void A_fade_started_during_the_post_delay_is_the_one_announced()
    {
        Fader.Fade(Transition.Type.FADE_IN, false);
        host.Step(19);
        // The fade-in is already opaque but still 6 frames from its announcement. Only the new
        // fade is announced, on frame 25, while the overlay is still clearing.
        Fader.Fade(Transition.Type.FADE_OUT, false);

        host.Step(6);

        Assert.Equal([$"out@{19 + 6}"], ends);
        Assert.True(Alpha > 0f);
    }
}
