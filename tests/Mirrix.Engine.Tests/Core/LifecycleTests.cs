/*
 * Pins down the order in which the engine calls component steps, using probes that write each call
 * to a journal shared by the whole scene. Starting a host runs creation and activation, and each
 * Step then runs pending first-frame steps before the per-frame ones. Most tests compare the
 * complete journal, so a missing, extra or misplaced call fails them. The others cover component
 * lookup and what happens when a step throws.
 */
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void Steps_run_in_creation_order_with_first_frame_before_per_frame()
    {
        var journal = new List<string>();
        using var host = TestScenes.Host(TestScenes.Scene("A", s =>
        {
            var a = s.Root("a");
            a.AddProbe(journal, "a");
            a.CreateChild("a1").AddProbe(journal, "a1");
            s.Root("b").AddProbe(journal, "b");
        }));

        host.Start();
        // Creation goes depth first: a parent, then its child, then the next root. Each object is
        // activated right after its own creation, before the next one is created.
        Assert.Equal(["a.create", "a.on", "a1.create", "a1.on", "b.create", "b.on"], journal);

        journal.Clear();
        host.Step(2);
        // The first-frame steps of a, a1 and b all finish before any of them gets a per-frame
        // step. In frame 2 only the per-frame steps are left.
        Assert.Equal(
            ["a.first@1", "a1.first@1", "b.first@1", "a.frame@1", "a1.frame@1", "b.frame@1", "a.frame@2", "a1.frame@2", "b.frame@2"],
            journal);
    }

    [Fact]
    public void Objects_made_during_a_frame_start_on_the_next_frame_and_then_keep_creation_order()
    {
        var journal = new List<string>();
        using var host = TestScenes.Host(TestScenes.Scene("A", s =>
        {
            var maker = s.Root("maker").AddProbe(journal, "maker");
            maker.OnEachFrame = p =>
            {
                // Limits spawning to frame 1; without the check, each frame would add another
                // object.
                if (p.Runtime.Time.FrameCount == 1)
                {
                    var made = new GameObject("made");
                    // The probe goes on before Spawn, while the object is not yet in the runtime,
                    // so its tag and journal are set by the time creation is recorded.
                    made.AddProbe(journal, "made");
                    p.Runtime.Spawn(made);
                }
            };
            s.Root("late").AddProbe(journal, "late");
        }));

        host.Start();
        journal.Clear();
        host.Step(2);
        // Spawn creates and activates at once, in the middle of maker's step, but made gets
        // neither a first nor a per-frame step in frame 1. In frame 2 it runs last, as the newest
        // object.
        Assert.Equal(
            ["maker.first@1", "late.first@1", "maker.frame@1", "made.create", "made.on", "late.frame@1", "made.first@2", "maker.frame@2", "late.frame@2", "made.frame@2"],
            journal);
    }

    [Fact]
    public void An_object_created_inactive_gets_its_creation_step_on_first_activation()
    {
        var journal = new List<string>();
        // Assigned by the scene's build callback, so it may be used only after Start has built the
        // scene.
        GameObject? hidden = null;
        using var host = TestScenes.Host(TestScenes.Scene("A", s =>
        {
            hidden = s.Root("hidden");
            hidden.AddProbe(journal, "h");
            hidden.SetActive(false);
        }));

        host.Start();
        host.Step(3);
        Assert.Empty(journal);

        // Creation and activation happen inside this call, without waiting for a step.
        hidden!.SetActive(true);
        Assert.Equal(["h.create", "h.on"], journal);
        host.Step();
        // The first frame is numbered 4 because the three steps taken while inactive still
        // advanced the frame count.
        Assert.Equal(["h.create", "h.on", "h.first@4", "h.frame@4"], journal);

        hidden.SetActive(false);
        host.Step();
        // Activating again records only "h.on": the creation step is not repeated.
        hidden.SetActive(true);
        Assert.Equal(["h.create", "h.on", "h.first@4", "h.frame@4", "h.off", "h.on"], journal);
    }

    [Fact]
    public void Inactive_parent_keeps_children_from_stepping()
    {
        var journal = new List<string>();
        GameObject? parent = null;
        using var host = TestScenes.Host(TestScenes.Scene("A", s =>
        {
            parent = s.Root("parent");
            parent.CreateChild("child").AddProbe(journal, "c");
        }));

        host.Start();
        host.Step();
        parent!.SetActive(false);
        // Discards the earlier entries, including any from the deactivation itself, so that only
        // the next two frames count.
        journal.Clear();
        host.Step(2);
        Assert.Empty(journal);
        Assert.False(parent.Transform.GetChild(0).GameObject.ActiveInHierarchy);
        // The child's own flag is untouched; only the combined state through its parent turns
        // false.
        Assert.True(parent.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void Destruction_is_deferred_but_reads_as_absent_at_once()
    {
        var journal = new List<string>();
        GameObject? victim = null;
        using var host = TestScenes.Host(TestScenes.Scene("A", s =>
        {
            victim = s.Root("victim");
            victim.AddProbe(journal, "v");
            victim.CreateChild("kid").AddProbe(journal, "k");
            s.Root("killer").AddProbe(journal, "killer").OnEachFrame = p =>
            {
                // The killer was created last, so in frame 2 the victim and its kid have already
                // had their step when this runs.
                if (p.Runtime.Time.FrameCount == 2)
                {
                    // Lookups treat the victim as gone from this point, although its teardown
                    // steps come only after the killer's step.
                    victim!.Destroy();
                    Assert.True(victim.IsDestroyed);
                    Assert.False(victim.IsAlive());
                    Assert.Null(victim.GetComponent<Probe>());
                    Assert.Null(p.Runtime.FindObject("victim"));
                }
            };
        }));

        host.Start();
        host.Step(3);
        // Teardown runs bottom up at the end of frame 2: the kid is deactivated and destroyed
        // before its parent. Frame 3 then has just the killer.
        Assert.Equal(
            ["v.create", "v.on", "k.create", "k.on", "killer.create", "killer.on",
             "v.first@1", "k.first@1", "killer.first@1",
             "v.frame@1", "k.frame@1", "killer.frame@1",
             "v.frame@2", "k.frame@2", "killer.frame@2",
             "k.off", "k.destroyed", "v.off", "v.destroyed",
             "killer.frame@3"],
            journal);
        Assert.Single(host.Runtime.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Components_added_at_run_time_are_found_on_the_object_in_children_and_in_parents()
    {
        using var host = TestScenes.Host(TestScenes.Scene("A", s =>
        {
            var root = s.Root("root");
            var mid = root.CreateChild("mid");
            mid.CreateChild("leaf");
        }));

        host.Start();
        var root = host.Runtime.FindObject("root")!;
        var leaf = host.Runtime.FindObject("leaf")!;
        Assert.Null(root.GetComponentInChildren<Probe>());

        // On an object that is already running, AddComponent performs the creation step before it
        // returns.
        var added = leaf.AddComponent<Probe>();
        Assert.True(added.IsCreated);
        Assert.Same(added, root.GetComponentInChildren<Probe>());
        // The parent search begins at the object itself, which is why leaf finds its own probe.
        Assert.Same(added, leaf.GetComponentInParent<Probe>());
        Assert.Null(root.GetComponent<Probe>());
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));

        // Switches off mid, leaf's parent. The probe's object is then inactive through its
        // ancestor, so the default child search skips it.
        leaf.Transform.Parent!.GameObject.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(added, root.GetComponentInChildren<Probe>(includeInactive: true));
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_frame_goes_on()
    {
        var journal = new List<string>();
        using var host = TestScenes.Host(TestScenes.Scene("A", s =>
        {
            // Placed before "good" so that the later object's entry proves the frame continued
            // past the exception.
            s.Root("bad").AddProbe(journal, "bad").OnEachFrame = _ => throw new InvalidOperationException("boom");
            s.Root("good").AddProbe(journal, "good");
        }));

        host.Start();
        host.Step();
        Assert.Contains("good.frame@1", journal);
        Assert.True(host.LogCapture.Contains(LogLevel.Error, "boom"));
    }
}
