/*
 * Moves a manual clock to the millisecond before and at each limit of a token and asks the backend
 * for its state. The harness gets its clock through the options, so no test waits for real time,
 * and the limits are read from the same options instead of being repeated.
 * AssertDeadEverywhereAsync is the shared final check for the expired tokens. The restart test
 * uses the real clock and a data folder that two backends open one after the other.
 */
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>Tokens die at the end of their lifetime or after an idle while, for every operation, and a killed one stays dead.</summary>
public sealed class TokenExpiryTests
{
    /// <summary>
    /// The step between the last live moment and the first dead one.
    /// </summary>
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(1);

    /// <summary>
    /// The loop stops one hour short of the end: for a lifetime of 12 hours it would run 11 times,
    /// the next step reaches 11:59:59.999 and the last tick exactly 12:00. This needs a lifetime of
    /// whole hours; with 12.5 the step after the loop would already pass the end.
    /// </summary>
    [Fact]
    public async Task Token_dies_when_its_lifetime_ends_even_while_in_use()
    {
        var clock = new ManualClock();
        var options = BackendHarness.Options(clock: clock);
        await using var harness = await BackendHarness.StartAsync(options);
        var (token, _) = await harness.LoggedInAsync();

        // Used every hour, well within the idle timeout, until just before the lifetime ends.
        for (var used = TimeSpan.Zero; used + TimeSpan.FromHours(1) < options.TokenLifetime; used += TimeSpan.FromHours(1))
        {
            clock.Advance(TimeSpan.FromHours(1));
            Assert.Equal("alive", (await harness.CallAsync("Token", "getStatus", new { token })).Text("tokenStatus"));
        }

        clock.Advance(TimeSpan.FromHours(1) - Tick);
        var justBefore = await harness.CallAsync("Token", "getStatus", new { token });
        // The answer above is fetched before this tick, so it shows the state one millisecond
        // before the end.
        clock.Advance(Tick);

        Assert.Equal("alive", justBefore.Text("tokenStatus"));
        await AssertDeadEverywhereAsync(harness, token);
    }

    /// <summary>
    /// Two gaps of one millisecond under the timeout add up to almost twice the timeout, so the
    /// second "alive" proves that the first getStatus restarted the idle time. The third gap is
    /// exactly the timeout and must kill the token. The lifetime has to be longer than the first
    /// two gaps together.
    /// </summary>
    [Fact]
    public async Task Unused_token_dies_after_the_idle_timeout()
    {
        var clock = new ManualClock();
        var options = BackendHarness.Options(clock: clock);
        await using var harness = await BackendHarness.StartAsync(options);
        var (token, _) = await harness.LoggedInAsync();

        clock.Advance(options.TokenIdleTimeout - Tick);
        var nearlyIdle = await harness.CallAsync("Token", "getStatus", new { token });
        clock.Advance(options.TokenIdleTimeout - Tick);
        var usedInBetween = await harness.CallAsync("Token", "getStatus", new { token });
        clock.Advance(options.TokenIdleTimeout);

        Assert.Equal(("alive", "alive"), (nearlyIdle.Text("tokenStatus"), usedInBetween.Text("tokenStatus")));
        await AssertDeadEverywhereAsync(harness, token);
    }

    /// <summary>
    /// The final check comes nearly two idle timeouts after the login, so the token is alive only
    /// if the call in between counted as use.
    /// </summary>
    [Theory]
    [InlineData("AppConfig", "getAppConfig")]
    [InlineData("AppState", "getAppStates")]
    [InlineData("Ranking", "getRanking")]
    [InlineData("Metric", "getCounter")]
    [InlineData("Token", "login")]
    public async Task Every_operation_with_the_token_counts_as_use(string service, string targetUri)
    {
        var clock = new ManualClock();
        var options = BackendHarness.Options(clock: clock);
        await using var harness = await BackendHarness.StartAsync(options);
        var (token, nick) = await harness.LoggedInAsync();

        clock.Advance(options.TokenIdleTimeout - Tick);
        // One set of arguments serves all five operations; its answer is not checked, only its
        // effect on the idle time.
        await harness.CallAsync(service, targetUri, new { token, key = "k", login = nick, password = "tajne-heslo-1" });
        clock.Advance(options.TokenIdleTimeout - Tick);

        Assert.Equal("alive", (await harness.CallAsync("Token", "getStatus", new { token })).Text("tokenStatus"));
    }

    /// <summary>
    /// The second token guards against a false pass: if the restart had lost the stored tokens, the
    /// killed one would look dead too, but the kept one would not be alive.
    /// </summary>
    [Fact]
    public async Task Killed_token_stays_dead_across_a_restart_while_another_stays_alive()
    {
        var folder = Directory.CreateTempSubdirectory("mirrix-backend-test-").FullName;
        try
        {
            string killed;
            string kept;
            // The block disposes the first backend before the second opens the same folder, which
            // makes this a restart and not two servers side by side.
            await using (var harness = await BackendHarness.StartAsync(folder: folder))
            {
                (killed, _) = await harness.LoggedInAsync();
                (kept, _) = await harness.LoggedInAsync();
                Assert.Equal("killed", (await harness.CallAsync("Token", "killToken", new { token = killed })).Text("tokenStatus"));
            }

            await using var restarted = await BackendHarness.StartAsync(folder: folder);

            Assert.Equal("dead", (await restarted.CallAsync("Token", "getStatus", new { token = killed })).Text("tokenStatus"));
            Assert.Equal("TOKEN_DEAD", (await restarted.CallAsync("AppState", "getAppStates", new { token = killed })).Text("code"));
            Assert.Equal("alive", (await restarted.CallAsync("Token", "getStatus", new { token = kept })).Text("tokenStatus"));
        }
        finally
        {
            // The test made the folder, so it deletes it, after the restarted backend has been
            // disposed at the end of the try block.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Server_status_uses_the_servers_clock()
    {
        var clock = new ManualClock(new DateTimeOffset(2031, 1, 2, 3, 4, 5, 678, TimeSpan.Zero));
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(clock: clock));

        var answer = await harness.CallAsync("ServerStatus", "getServerStatus", new { token = "" });

        // The clock's 2031-01-02 03:04:05.678 UTC in milliseconds since 1970: 22281 days and
        // 11045.678 seconds.
        Assert.Equal(1925089445678, answer.Long("now"));
    }

    /// <summary>
    /// The order matters: killToken answers "noaction" for a token that is already dead, which
    /// shows that the refusals after it come from the expiry and not from this kill.
    /// </summary>
    private static async Task AssertDeadEverywhereAsync(BackendHarness harness, string token)
    {
        Assert.Equal("dead", (await harness.CallAsync("Token", "getStatus", new { token })).Text("tokenStatus"));
        Assert.Equal("noaction", (await harness.CallAsync("Token", "killToken", new { token })).Text("tokenStatus"));
        Assert.Equal("TOKEN_DEAD", (await harness.CallAsync("AppConfig", "getAppConfig", new { token })).Text("code"));
        Assert.Equal("TOKEN_DEAD", (await harness.CallAsync("AppState", "getAppStates", new { token })).Text("code"));
        Assert.Equal("TOKEN_DEAD", (await harness.CallAsync("Metric", "getCounter", new { token, key = "k" })).Text("code"));
    }
}
