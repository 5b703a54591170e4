/*
 * Checks scene loading, objects that survive it, scenes that wait for a task, and object
 * templates. LoadScene only records a request, and the swap happens at the end of a step, so the
 * tests request, step, and then look at the active scene or the journal. Scene indexes follow the
 * order in which definitions are passed to the host. ThreeScenes provides the common setup: Start,
 * Home and Game at indexes 0, 1 and 2, with a keeper object that outlives loads.
 */
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Core;

public sealed class SceneTests
{
    private static (HeadlessHost Host, List<string> Journal) ThreeScenes()
    {
        var journal = new List<string>();
        var host = TestScenes.Host(
            TestScenes.Scene("Start", s =>
            {
                // The keeper marks itself as a survivor during its own creation step, before any
                // load can be requested by a test.
                s.Root("keeper").AddProbe(journal, "keeper").OnCreated = p => p.GameObject.SurviveLoads();
                s.Root("start").AddProbe(journal, "start");
            }),
            TestScenes.Scene("Home", s => s.Root("home").AddProbe(journal, "home").OnCreated = p =>
                p.Runtime.Scenes.SceneLoaded += scene => journal.Add($"loaded:{scene.Name}")),
            TestScenes.Scene("Game", s => s.Root("game").AddProbe(journal, "game")));
        return (host, journal);
    }

    [Fact]
    public void A_load_happens_at_the_end_of_the_frame_and_the_last_request_wins()
    {
        var (host, journal) = ThreeScenes();
        using var _ = host;
        host.Start();
        host.Step();
        journal.Clear();

        host.Runtime.Scenes.LoadScene("Game");
        // Index 1 is Home, which replaces the pending request for Game. Requests by name and by
        // index share the same slot.
        host.Runtime.Scenes.LoadScene(1);
        // The request has not taken effect yet; the old scene remains active until the step ends.
        Assert.Equal("Start", host.Runtime.Scenes.ActiveScene.Name);

        host.Step();
        // The old scene finishes its frame, is torn down, and only then is Home created. The
        // keeper gets no off or destroyed entry. Home subscribes to SceneLoaded in its own
        // creation step and still hears the event, so the event comes after creation and
        // activation.
        Assert.Equal(
            ["keeper.frame@2", "start.frame@2", "start.off", "start.destroyed", "home.create", "home.on", "loaded:Home"],
            journal);
        Assert.Equal("Home", host.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(1, host.Runtime.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_disposed_host_is_no_longer_the_current_run()
    {
        var (host, _) = ThreeScenes();
        host.Start();
        // Starting a host makes its runtime the current one, and disposing the host clears it
        // again.
        Assert.Same(host.Runtime, Runtime.Current);

        host.Dispose();

        Assert.Null(Runtime.Current);
    }

    [Fact]
    public void Survivors_live_on_and_are_found_after_loads()
    {
        var (host, journal) = ThreeScenes();
        using var _ = host;
        host.Start();
        var keeper = host.Runtime.FindObject("keeper")!;
        host.Runtime.Scenes.LoadScene("Home");
        host.Step();
        host.Runtime.Scenes.LoadScene("Game");
        host.Step();

        Assert.True(keeper.IsAlive());
        Assert.Same(keeper, host.Runtime.FindObject("keeper"));
        // Game has a probe of its own, but the keeper's older one is the first to be found.
        Assert.Same(keeper.GetComponent<Probe>(), host.Runtime.FindFirstOfType<Probe>());
        Assert.Null(host.Runtime.FindObject("home"));
        Assert.DoesNotContain("keeper.destroyed", journal);
    }

    /// <summary>
    /// Valid indexes are 0 to 2, so these are the nearest values outside on either side.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void An_index_outside_the_build_list_logs_an_error_and_loads_nothing(int index)
    {
        var (host, _) = ThreeScenes();
        using var __ = host;
        host.Start();
        host.Runtime.Scenes.LoadScene(index);
        host.Step();
        Assert.Equal("Start", host.Runtime.Scenes.ActiveScene.Name);
        // A bad index is reported through the log and does not throw.
        Assert.True(host.LogCapture.Contains(LogLevel.Error, $"Scene index {index} is outside the build list"));
    }

    [Fact]
    public void An_unknown_name_logs_an_error_and_loads_nothing()
    {
        var (host, _) = ThreeScenes();
        using var __ = host;
        host.Start();
        host.Runtime.Scenes.LoadScene("Nowhere");
        host.Step();
        Assert.Equal("Start", host.Runtime.Scenes.ActiveScene.Name);
        Assert.True(host.LogCapture.Contains(LogLevel.Error, "\"Nowhere\""));
    }

    [Fact]
    public void A_scene_waiting_for_work_loads_once_it_is_done_while_the_current_scene_plays_on()
    {
        var work = new TaskCompletionSource();
        // Counts runs of Home's build callback, to show that building waits for the task and then
        // happens once.
        var built = 0;
        var journal = new List<string>();
        using var host = TestScenes.Host(
            TestScenes.Scene("Start", s => s.Root("start").AddProbe(journal, "start")),
            new SceneDefinition("Home", s =>
            {
                built++;
                s.Root("home");
            }, work.Task));
        host.Start();

        host.Runtime.Scenes.LoadScene("Home");
        // Start keeps getting its per-frame steps while the requested load waits for the task.
        host.Step(3);
        Assert.Equal("Start", host.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(0, built);
        Assert.Contains("start.frame@3", journal);

        work.SetResult();
        // One step after the work completes is enough for the swap; the request does not have to
        // be repeated.
        host.Step();
        Assert.Equal("Home", host.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(1, built);
    }

    [Fact]
    public void A_request_while_a_scene_waits_for_work_replaces_it_and_a_run_cannot_start_on_one()
    {
        var work = new TaskCompletionSource();
        using var host = TestScenes.Host(
            TestScenes.Scene("Start", s => s.Root("start")),
            new SceneDefinition("Home", s => s.Root("home"), work.Task),
            TestScenes.Scene("Game", s => s.Root("game")));
        // Scene 1 still waits for its task, and a run needs a ready first scene. The failed call
        // leaves the host usable, as the plain Start below shows.
        Assert.Throws<InvalidOperationException>(() => host.Start(1));

        host.Start();
        host.Runtime.Scenes.LoadScene("Home");
        host.Step();
        // Takes the place of the waiting request for Home, and Game loads in the next step because
        // it waits for nothing.
        host.Runtime.Scenes.LoadScene("Game");
        host.Step();
        // Finishing Home's work now must not bring the replaced request back.
        work.SetResult();
        host.Step();
        Assert.Equal("Game", host.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void During_a_load_an_early_object_finds_a_later_one_before_its_creation_step()
    {
        Probe? seenLate = null;
        bool? lateCreatedThen = null;
        var journal = new List<string>();
        using var host = TestScenes.Host(TestScenes.Scene("A", s =>
        {
            // Finder searches during its own creation step, when "late" is already part of the
            // scene but has not had its creation step.
            s.Root("early").AddComponent<Finder>().Found = late =>
            {
                seenLate = late;
                // IsCreated is captured at the moment of the search, because it has changed by the
                // time Start returns.
                lateCreatedThen = late?.IsCreated;
            };
            s.Root("late").AddProbe(journal, "late");
        }));

        host.Start();
        Assert.NotNull(seenLate);
        Assert.False(lateCreatedThen);
        Assert.True(seenLate!.IsCreated);
    }

    [Fact]
    public void Templates_make_fresh_trees_at_a_position()
    {
        // The callback runs for each Instantiate call, which is why the two cards are separate
        // trees.
        var template = new ObjectTemplate("Card", () =>
        {
            var card = new GameObject("Card");
            card.CreateChild("front");
            card.AddComponent<Probe>().Tag = "card";
            return card;
        });
        using var host = TestScenes.Host(TestScenes.Scene("A", s => s.Root("board")));
        host.Start();
        var board = host.Runtime.FindObject("board")!;

        // The card is created before Instantiate returns, so its probe is ready without a step.
        // The given position is its world position.
        var first = template.Instantiate(host.Runtime, new System.Numerics.Vector3(1, 2, 0), board.Transform);
        // Without a parent, the card becomes a root of the active scene.
        var second = template.Instantiate(host.Runtime, new System.Numerics.Vector3(-1, 0, 0));

        Assert.NotSame(first, second);
        Assert.True(first.GetComponent<Probe>()!.IsCreated);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), first.Transform.Position);
        Assert.Same(board.Transform, first.Transform.Parent);
        Assert.NotNull(second.Transform.Find("front"));
        Assert.Contains(second, host.Runtime.Scenes.ActiveScene.Roots);
    }

    private sealed class Finder : Component
    {
        public Action<Probe?>? Found { get; set; }

        protected internal override void OnCreate() => Found?.Invoke(Runtime.FindFirstOfType<Probe>());
    }
}
