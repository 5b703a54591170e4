/*
 * Guards the engine's frame loop against per-frame garbage. Fifty cards with a sprite, a collider,
 * an audio source and a running routine are warmed up, then 300 frames must leave the thread's
 * allocation count unchanged.
 */
using System.Collections;
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Core;

public sealed class AllocationGuardTests
{
    private sealed class Spinner : Component
    {
        /// <summary>
        /// Shared by all spinners, so yielding it creates no new object on each pass.
        /// </summary>
        private static readonly WaitSeconds Pause = new(0.05f);

        protected internal override void OnFirstFrame() => StartRoutine(Spin());

        protected internal override void OnFrame() => Transform.LocalRotation += 1;

        /// <summary>
        /// Never ends, so each card's iterator is created once, in its first frame and therefore
        /// before measuring starts.
        /// </summary>
        private IEnumerator Spin()
        {
            while (true)
            {
                Transform.LocalScale = new Vector3(1 + (MathF.Sin(Runtime.Time.Time) * 0.1f), 1, 1);
                yield return null;
                yield return Pause;
            }
        }
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var sprite = new Sprite("card", 210, 210);
        using var host = TestScenes.Host(TestScenes.Scene("A", s =>
        {
            var camera = s.Root("Main Camera");
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.AddComponent<Camera>();
            for (var i = 0; i < 50; i++)
            {
                var card = s.Root("card" + i);
                card.Transform.Position = new Vector3((i % 10) - 5, (i / 10) - 2, 0);
                card.AddComponent<SpriteRenderer>().Sprite = sprite;
                card.AddComponent<BoxCollider>();
                card.AddComponent<Spinner>();
                card.AddComponent<AudioSource>();
            }
        }));
        host.Start();
        // Placed before the warm-up, so the pointer's move is not part of the measured frames.
        host.MovePointer(new Vector2(640, 360));
        host.Step(120);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One drawn item per card, which shows that the measured frames really rendered the scene.
        Assert.Equal(50, host.LastFrame.Count);
    }
}
