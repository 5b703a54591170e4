/*
 * Tests the static event channels: the order and number of deliveries, changes and nested calls
 * during a publication, failing listeners, and the life of the host object. A channel attaches
 * itself as a component to the object that carries RestAPI, here "Shell" in the one-scene host
 * started by the constructor. Listeners write to a shared journal, whose order is then compared.
 * The last test starts a second host without such an object, to see what the channels log when
 * they have nowhere to attach.
 */
using Mirrix.Engine;
using Vantorel;
using Vantorel.Events;
using Vantorel.Network;
using Vantorel.Network.Events;

namespace Mirrix.Tests.Shell;

public sealed class EventChannelTests : IDisposable
{
    private static readonly RestAPIEvent.Response Ok = new() { eventStatus = RestAPIEvent.Status.OK };

    /// <summary>
    /// Listeners append here in the order they run. xUnit builds a new instance per test, so it
    /// starts empty.
    /// </summary>
    private readonly List<string> journal = [];
    private readonly HeadlessHost host;

    public EventChannelTests()
    {
        host = new HeadlessHost([new SceneDefinition("Home", s => s.Root("Shell").AddComponent<RestAPI>())]);
        host.Start();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_listener_added_twice_runs_twice_and_one_removal_silences_it()
    {
        // Kept in a variable because removal finds a listener by its delegate; a second lambda
        // with the same body would not match.
        Action<RestAPIEvent.Response> listener = _ => journal.Add("a");
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, listener);
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, listener);
        RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, Ok);
        Assert.Equal(["a", "a"], journal);

        // One removal takes out both entries, unlike -= on a C# delegate, which would leave one.
        // The journal therefore stays at two.
        RestAPIEvent.RemoveEventListener(RestAPIEvent.Type.INIT, listener);
        RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, Ok);
        Assert.Equal(["a", "a"], journal);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_with_its_channel_and_the_later_ones_still_run()
    {
        // The failing listener sits between two good ones, so the journal shows that its exception
        // neither stops the publication nor reaches the caller.
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, _ => journal.Add("first"));
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, _ => throw new InvalidOperationException("broken screen"));
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, _ => journal.Add("last"));

        RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, Ok);

        Assert.Equal(["first", "last"], journal);
        var error = Assert.Single(host.LogCapture.Entries, e => e.Level == LogLevel.Error);
        // The message names the channel, the event type, the exception type and its text. Just the
        // start is compared, so more detail may follow it.
        Assert.StartsWith("RestAPIEvent INIT: a listener failed with InvalidOperationException: broken screen", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Changes_made_during_a_publication_count_from_the_next_one()
    {
        // Declared before it is assigned, because the lambda has to name itself in order to be
        // removed.
        Action<RestAPIEvent.Response>? self = null;
        Action<RestAPIEvent.Response> late = _ => journal.Add("late");
        self = _ =>
        {
            journal.Add("self");
            RestAPIEvent.RemoveEventListener(RestAPIEvent.Type.INIT, self!);
            RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, late);
        };
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, self);
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, _ => journal.Add("other"));

        RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, Ok);
        // During the first publication self removes itself and adds late, yet the round goes on
        // with the listeners it began with: self, then other.
        Assert.Equal(["self", "other"], journal);

        journal.Clear();
        RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, Ok);
        // The second round uses the changed list: self is gone, other keeps its place and late
        // comes after it.
        Assert.Equal(["other", "late"], journal);
    }

    /// <summary>
    /// Publishing is a direct call, not a queued one: the inner listener runs inside the first
    /// outer listener, so "inner:x" lands between "outer-1" and "outer-2".
    /// </summary>
    [Fact]
    public void A_nested_publication_runs_to_its_end_before_the_outer_one_goes_on()
    {
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r => journal.Add("inner:" + r.status));
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, _ =>
        {
            journal.Add("outer-1");
            Token_LoginEvent.InvokeEvent(Token_LoginEvent.Type.LOGIN, new Token_LoginEvent.Response { status = "x" });
        });
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, _ => journal.Add("outer-2"));

        RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, Ok);

        Assert.Equal(["outer-1", "inner:x", "outer-2"], journal);
    }

    [Fact]
    public void Publishing_or_removing_without_listeners_is_silent_and_attaches_the_channel_to_its_host()
    {
        var shell = host.Runtime.FindObject("Shell")!;
        // This lambda was never added, and removing it is harmless. The call is still enough to
        // attach its channel to Shell, as the component check below shows.
        Token_KillTokenEvent.RemoveEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, _ => journal.Add("never"));
        RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, Ok);

        Assert.NotNull(shell.GetComponent<Token_KillTokenEvent>());
        Assert.NotNull(shell.GetComponent<RestAPIEvent>());
        Assert.Empty(host.LogCapture.Entries);
        Assert.Empty(journal);
    }

    /// <summary>
    /// The listeners live with the channel on its host object, so destroying Shell drops "old". The
    /// next call finds the RestAPI on Shell2 and attaches a new channel there.
    /// </summary>
    [Fact]
    public void After_the_host_is_destroyed_a_new_host_starts_a_fresh_channel_without_the_old_listeners()
    {
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, _ => journal.Add("old"));
        host.Runtime.FindObject("Shell")!.Destroy();
        host.Step();
        host.Runtime.Spawn(new GameObject("Shell2")).AddComponent<RestAPI>();

        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, _ => journal.Add("new"));
        RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, Ok);

        Assert.Equal(["new"], journal);
        Assert.NotNull(host.Runtime.FindObject("Shell2")!.GetComponent<RestAPIEvent>());
    }

    /// <summary>
    /// The calls are wrapped in lambdas so that they run inside the test, once the empty host has
    /// started, and not while the data is built. TransitionEvent looks for a different host object,
    /// hence its own text and the Error level.
    /// </summary>
    public static TheoryData<Action, LogLevel, string> MissingHosts => new()
    {
        { () => RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, _ => { }), LogLevel.Warning, "Tolbin prefab is missing!" },
        { () => Metric_GetCounterEvent.InvokeEvent(Metric_GetCounterEvent.Type.GET_COUNTER, new()), LogLevel.Warning, "Tolbin prefab is missing!" },
        { () => IntegrativeContainerEvent.InvokeEvent(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, new()), LogLevel.Warning, "Tolbin prefab is missing!" },
        { () => TransitionEvent.RemoveEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, _ => { }), LogLevel.Error, "Transition object is not exist!" },
    };

    [Theory]
    [MemberData(nameof(MissingHosts))]
    public void Without_a_host_every_call_logs_the_channels_message_and_delivers_nothing(Action call, LogLevel level, string message)
    {
        // The channels are static, and their messages are expected in the log of this newer host,
        // not in that of the constructor's host.
        using var empty = new HeadlessHost([new SceneDefinition("Empty", _ => { })]);
        empty.Start();

        // Called twice because the message must come each time, not just once per channel; the log
        // must hold exactly these two entries.
        call();
        call();

        Assert.Equal([new LogEntry(level, message), new LogEntry(level, message)], empty.LogCapture.Entries);
    }
}
