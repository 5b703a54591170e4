/*
 * Checks what happens when the account does not take the progress or a best time: the save is
 * retried with growing pauses, and what was not taken survives a logout. Each test sets
 * server.Answer, either to the shared Answer method or to a handler that falls back on it, then
 * plays through a ProgressRun. The server records the requests, and Saves, Ranks and Operation
 * read the outcome from that record. Starting a second run on the same preference store is the
 * child's next login on that device.
 */
using System.Text.RegularExpressions;
using Mirrix.Engine;
using Mirrix.Tests.Network;

namespace Mirrix.Tests.Progress;

/// <summary>Saves of the progress that fail, against a scripted backend: tried again later, less often each time.</summary>
public sealed partial class SaveRetryTests : IDisposable
{
    private readonly ScriptedServer server = new();
    /// <summary>
    /// How many saves Answer will still fail. It drops with every save it answers and goes on below
    /// zero, so a test that wants no failures sets it to 0.
    /// </summary>
    private int failuresLeft = 2;
    /// <summary>
    /// How such a save fails: "500" by the HTTP status, "ERROR" by a refusal inside a normal reply,
    /// "drop" by a broken connection.
    /// </summary>
    private string way = "500";

    public void Dispose() => server.Dispose();

    [Theory]
    [InlineData("500")]
    [InlineData("ERROR")]
    [InlineData("drop")]
    public void A_failed_save_is_sent_again_after_two_then_four_seconds_and_the_game_plays_on_meanwhile(string failure)
    {
        way = failure;
        server.Answer = Answer;
        using var run = ProgressRun.Start(new MemoryPreferenceStore(), server.Host, login: ("Bára", "heslo"), scheme: "http");
        // A login with nothing earned must not send a save, or the count of three below would
        // include it.
        run.WaitFor(() => run.Keeper.KeepsAccount && Saves() == 0 && run.Keeper.AccountHasAll, "the login");

        run.Win(0, 2, 30f, "cat");
        var sentAt = new List<float>();
        run.WaitFor(
            () =>
            {
                // The condition runs once a frame, so a request is stamped with the game time of
                // the first frame that sees it. The loop catches up if several arrived in between.
                while (sentAt.Count < Saves())
                {
                    sentAt.Add(run.Runtime.Time.UnscaledTime);
                }

                return sentAt.Count == 3 && run.Keeper.AccountHasAll;
            },
            "the third save and its answer",
            seconds: 30);

        // The stamps can lag behind the sending by a frame or more, hence the second of tolerance.
        // The second pause is twice the first.
        Assert.InRange(sentAt[1] - sentAt[0], ProgressKeeper.FirstRetrySeconds, ProgressKeeper.FirstRetrySeconds + 1);
        Assert.InRange(sentAt[2] - sentAt[1], 2 * ProgressKeeper.FirstRetrySeconds, (2 * ProgressKeeper.FirstRetrySeconds) + 1);
        // Retries must repeat the same request text, so the three saves leave one distinct text.
        var states = server.Requests.Where(r => Operation(r.Text) == "saveAppState").Select(r => r.Text).Distinct().ToList();
        Assert.Single(states);
        Assert.Contains("cat", states[0], StringComparison.Ordinal);

        // The new best time goes to the ranking too, as a score that grows as the time shrinks.
        run.WaitFor(() => server.Requests.Any(r => Operation(r.Text) == "saveRank"), "the best time's rank");
        Assert.Contains("\"slotNumber\":0,\"score\":99700,", server.Requests.Single(r => Operation(r.Text) == "saveRank").Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The order matters here: the win's save is under way, the reset is requested, and only then
    /// does the old save succeed. That late success must not pass for a confirmation of the emptied
    /// progress. The emptied save is refused until the logout, so the wish to reset has to survive
    /// on the device until the next login.
    /// </summary>
    [Fact]
    public void A_reset_asked_for_while_an_earlier_save_is_on_its_way_still_empties_the_account_at_the_next_login()
    {
        // The first save is answered only once the reset has been asked for; later ones fail until the child comes back.
        failuresLeft = 0;
        var saves = 0;
        var refuse = true;
        // Asynchronous continuations keep the waiting reply from being finished inside SetResult
        // on the test's thread, which also runs the frames.
        var firstSave = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Answer = request =>
        {
            if (Operation(request.Text) != "saveAppState")
            {
                return Answer(request);
            }

            // Counted atomically because requests are answered away from the test's thread. The
            // count rises on arrival, so 1 means sent but not yet answered.
            var n = Interlocked.Increment(ref saves);
            return n == 1 ? Answer(request) with { Gate = firstSave }
                : Volatile.Read(ref refuse) ? new ScriptedServer.Reply(500, string.Empty)
                : Answer(request);
        };
        var device = new MemoryPreferenceStore();
        using (var run = ProgressRun.Start(device, server.Host, login: ("Bára", "heslo"), scheme: "http"))
        {
            run.WaitFor(() => run.Keeper.AccountHasAll, "the login");
            run.Win(0, 2, 30f, "cat");
            run.WaitFor(() => Volatile.Read(ref saves) == 1, "the won board's save on its way");
            PlayPreferences.Of(run.Runtime).RequestProgressReset();
            firstSave.SetResult();
            run.WaitFor(() => Volatile.Read(ref saves) >= 2, "the emptied progress's save");
            run.LogOut();
        }

        Volatile.Write(ref refuse, false);
        // The server and its record are shared by both runs, so only saves beyond this count
        // belong to the new login.
        var before = Saves();
        using var back = ProgressRun.Start(device, server.Host, login: ("Bára", "heslo"), scheme: "http");
        back.WaitFor(() => back.Keeper.AccountHasAll && Saves() > before, "the reset's save at the next login");
        var last = server.Requests.Last(r => Operation(r.Text) == "saveAppState").Text;
        Assert.DoesNotContain("cat", last, StringComparison.Ordinal);
        Assert.True(back.Progress.IsEmpty);
    }

    [Fact]
    public void A_best_time_the_ranking_had_not_taken_at_the_logout_is_sent_at_the_next_login()
    {
        // The ranking refuses until the child comes back; the account then holds what the first login saved.
        failuresLeft = 0;
        var refuseRanks = true;
        string? account = null;
        // While account is null the first login gets the empty slot list from Answer. Once it is
        // set, slot 0 is listed and its state is returned in base64. The refusal of ranks comes
        // first and holds in both phases.
        server.Answer = request => (Operation(request.Text), Volatile.Read(ref account)) switch
        {
            ("saveRank", _) when Volatile.Read(ref refuseRanks) => new ScriptedServer.Reply(500, string.Empty),
            ("getAppStates", { }) => Envelope("""{"status":"OK","slots":[{"slotNumber":0}]}"""),
            ("loadAppState", { } state) => Envelope($$"""{"status":"OK","state":"{{Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(state))}}"}"""),
            _ => Answer(request),
        };
        var device = new MemoryPreferenceStore();
        using (var run = ProgressRun.Start(device, server.Host, login: ("Bára", "heslo"), scheme: "http"))
        {
            run.WaitFor(() => run.Keeper.AccountHasAll, "the login");
            run.Win(0, 2, 30f, "cat");
            // A refused rank does not hold back AccountHasAll, which speaks of the progress alone.
            run.WaitFor(() => Ranks() == 1 && run.Keeper.AccountHasAll, "the refused rank and the saved progress");
            run.LogOut();
            run.Host.Click("ButtonKeepOnDevice");
            run.Host.Step(2);
        }

        // The account now equals the device's copy, so merging at the login finds no new best
        // time. The rank can be sent only because the device remembered that it was still owed.
        Volatile.Write(ref account, device.GetString(ProgressKeeper.LocalKey));
        Volatile.Write(ref refuseRanks, false);
        using var back = ProgressRun.Start(device, server.Host, login: ("Bára", "heslo"), scheme: "http");
        // Counts over both runs: one refused rank from the first login and one from this.
        back.WaitFor(() => Ranks() == 2, "the best time's rank at the next login");
        Assert.Contains("\"slotNumber\":0,\"score\":99700,", server.Requests.Last(r => Operation(r.Text) == "saveRank").Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Progress_larger_than_the_account_keeps_stays_on_the_device_and_is_never_sent()
    {
        server.Answer = Answer;
        var device = new MemoryPreferenceStore();
        device.SetString(ProgressKeeper.LocalKey, Huge().ToJson());
        using var run = ProgressRun.Start(device, server.Host, login: ("Bára", "heslo"), scheme: "http");
        // Progress that is too large still counts as settled, otherwise this wait would time out.
        run.WaitFor(() => run.Keeper.AccountHasAll, "the login");
        run.Win(0, 2, 30f, "cat");
        // Proving that nothing is sent takes time: frames run on for a second before the saves are
        // counted.
        var until = DateTime.UtcNow.AddSeconds(1);
        run.WaitFor(() => DateTime.UtcNow > until, "time enough for a save to arrive");

        Assert.Equal(0, Saves());
        Assert.True(run.Progress.HasSticker(0, "cat"));
        Assert.Contains(run.Host.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("larger than the account keeps", StringComparison.Ordinal));
    }

    /// <summary>
    /// AccountHasAll is true here although the account never received the progress. Forgetting must
    /// therefore not rely on it alone, and has to put the whole document aside under the child's
    /// key.
    /// </summary>
    [Fact]
    public void Progress_the_account_could_not_take_is_set_aside_when_the_device_forgets_the_child()
    {
        server.Answer = Answer;
        var device = new MemoryPreferenceStore();
        device.SetString(ProgressKeeper.LocalKey, Huge().ToJson());
        using var run = ProgressRun.Start(device, server.Host, login: ("Bára", "heslo"), scheme: "http");
        run.WaitFor(() => run.Keeper.AccountHasAll, "the login");
        run.Win(0, 2, 30f, "cat");
        run.WaitFor(() => run.Keeper.AccountHasAll, "the account settled");

        run.LogOut();
        run.Host.Click("ButtonForgetOnDevice");
        run.Host.Step(2);

        Assert.True(run.Progress.IsEmpty);
        Assert.True(ChildProgress.TryParse(device.GetString(ProgressKeeper.UnsentKey(ProgressKeeper.ChildKey("Bára"))), out var setAside, out _));
        Assert.True(setAside.HasSticker(0, "cat"));
        // The 600 stickers from the start and the cat won afterwards, 601 in all.
        Assert.Equal(Huge().StickerCount + 1, setAside.StickerCount);
    }

    /// <summary>Progress past the account's limit: 600 long sticker names.</summary>
    private static ChildProgress Huge()
    {
        // Ten sets of 60 names, each 51 or 52 characters long, come to 31,100 characters before
        // any JSON around them.
        var huge = new ChildProgress();
        for (var set = 0; set < 10; set++)
        {
            for (var i = 0; i < 60; i++)
            {
                huge.AddSticker(set, new string('x', 50) + i);
            }
        }

        return huge;
    }

    /// <summary>
    /// A request without a target gives an empty string, which Answer treats like any other
    /// unlisted operation and answers with OK.
    /// </summary>
    private static string Operation(string request) => TargetUri().Match(request).Groups[1].Value;

    [GeneratedRegex("\"targetURI\":\"(\\w+)\"")]
    private static partial Regex TargetUri();

    private int Ranks() => server.Requests.Count(r => Operation(r.Text) == "saveRank");

    /// <summary>
    /// Counts requests received, including those answered with a failure or dropped.
    /// </summary>
    private int Saves() => server.Requests.Count(r => Operation(r.Text) == "saveAppState");

    /// <summary>
    /// Wraps a record, given as raw JSON, in the reply form the game's client reads, with a
    /// successful HTTP status.
    /// </summary>
    private static ScriptedServer.Reply Envelope(string record) => ScriptedServer.Reply.Ok($$"""{"version":3,"headers":[],"bodies":[{"data":[{{record}}]}]}""");

    private ScriptedServer.Reply Answer(ScriptedServer.Received request)
    {
        var operation = Operation(request.Text);
        // The operation is tested first, so other requests do not use up a failure. Starting from
        // 2, the saves see 1, 0 and -1: two fail and the third succeeds.
        var failing = operation == "saveAppState" && Interlocked.Decrement(ref failuresLeft) >= 0;
        var record = operation switch
        {
            "createToken" => """{"flashvars":{"token":"tok-progress-1","sessionCreated":"2026-03-01T08:00:00Z"}}""",
            "login" => """{"status":"ok"}""",
            "getAppStates" => """{"status":"OK","slots":[]}""",
            "saveAppState" when failing && way == "ERROR" => """{"status":"ERROR","code":"STATE_TOO_LONG"}""",
            "saveRank" => """{"status":"OK","credit":1}""",
            _ => """{"status":"OK"}""",
        };
        var envelope = $$"""{"version":3,"headers":[],"bodies":[{"data":[{{record}}]}]}""";
        // "ERROR" has no arm of its own, because its refusal is already in the record and travels
        // in a normal reply. With "500" the body still says OK, so the client has to go by the
        // status.
        return (failing, way) switch
        {
            (true, "500") => new ScriptedServer.Reply(500, envelope),
            (true, "drop") => throw new IOException("Scripted drop."),
            _ => ScriptedServer.Reply.Ok(envelope),
        };
    }
}
