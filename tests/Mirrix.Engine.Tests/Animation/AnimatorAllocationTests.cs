/*
 * Guards against per-frame garbage from animators. Fifty cards loop one shared clip that drives
 * blended and stepped properties, child paths, sprites and events; the test warms the host up,
 * then compares the thread's allocated bytes before and after 300 frames.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Animation;

public sealed class AnimatorAllocationTests
{
    /// <summary>
    /// Counts in an integer because the Recorder's journal builds strings, which would show up as
    /// allocations.
    /// </summary>
    private sealed class Beat : Component
    {
        public int Count { get; private set; }

        public void Tick() => Count++;
    }

    [Fact]
    public void Steady_frames_with_looping_animators_allocate_nothing()
    {
        var back = new Sprite("back", 210, 210);
        var face = new Sprite("face", 210, 210);
        var clip = new AnimationClip("Pulse", 0.5f, loop: true)
            .Key("", AnimatedProperty.ScaleX, (0f, 1f), (0.25f, 0f), (0.5f, 1f))
            .Key("", AnimatedProperty.PositionY, (0f, 0f), (0.5f, 0.5f))
            .Key("", AnimatedProperty.Rotation, (0f, 0f), (0.5f, 30f))
            .Key("front", AnimatedProperty.ColorA, (0f, 1f), (0.5f, 0.5f))
            .SpriteKeys("front", (0f, back), (0.25f, face))
            .Key("front", AnimatedProperty.SortingOrder, (0f, 1f), (0.25f, 2f))
            .Key("mark", AnimatedProperty.Active, (0f, 1f), (0.25f, 0f))
            .Event(0f, nameof(Beat.Tick))
            .Event(0.25f, nameof(Beat.Tick))
            .Event(0.5f, nameof(Beat.Tick));
        Beat? first = null;
        using var host = new HeadlessHost([new SceneDefinition("A", s =>
        {
            var camera = s.Root("Main Camera");
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.AddComponent<Camera>();
            for (var i = 0; i < 50; i++)
            {
                var card = s.Root("card" + i);
                card.Transform.Position = new Vector3((i % 10) - 5, (i / 10) - 2, 0);
                // The children's names must match the clip's paths, or missing-target warnings
                // would break the empty-log check at the end.
                card.CreateChild("front").AddComponent<SpriteRenderer>();
                card.CreateChild("mark");
                var beat = card.AddComponent<Beat>();
                first ??= beat;
                card.AddComponent<Animator>().AddState("Pulse", clip, "Speed").DefaultState = "Pulse";
            }
        })]);
        host.Start();
        // Lets first-time work, such as the start of the default states, happen before measuring.
        host.Step(120);
        var ticks = first!.Count;

        // The counter covers the current thread only, and nothing but the steps may stand between
        // the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the animators really ran: ten laps of three events make 30 ticks, give or
        // take one at the edges of the measured span.
        Assert.InRange(first.Count - ticks, 29, 31);
        Assert.Empty(host.LogCapture.Entries);
    }
}
