/*
 * Walks one new user through login, configuration, saved state, ranking, counters and the end of
 * the token, checking each answer. It uses only the harness, so the same steps can run on any
 * database behind it. The order matters: the login comes before the calls made for the user, the
 * configuration yields the ticket that signs increments, and killing the token comes last.
 */
using System.Text;

namespace Mirrix.Backend.Tests.Support;

/// <summary>Every operation once, in the order a game uses them, against whichever database the backend has.</summary>
internal static class FullFlow
{
    public static async Task RunAsync(BackendHarness harness)
    {
        const string password = "heslo-do-hry";
        var nick = BackendHarness.NewNick();
        await harness.AddUserAsync(nick, password);

        var token = await harness.CreateTokenAsync();
        Assert.Equal("alive", (await harness.CallAsync("Token", "getStatus", new { token })).Text("tokenStatus"));
        Assert.Equal("fail", (await harness.LoginAsync(token, nick, "wrong")).Text("status"));
        Assert.Equal("ok", (await harness.LoginAsync(token, nick, password)).Text("status"));

        var config = await harness.CallAsync("AppConfig", "getAppConfig", new { token });
        Assert.Equal("true", config.GetProperty("player").Text("logged"));
        // The ticket belongs to this token and goes into the counter signature below.
        var ticket = config.GetProperty("flashvars").Int("sessionTicket");

        Assert.Equal("OK", (await harness.CallAsync("AppState", "saveAppState", new { token, slotNumber = 2, metaData = "hra", data = new[] { new { name = "deska", state = "čtyři páry" } } })).Text("status"));
        Assert.Equal(2, (await harness.CallAsync("AppState", "getAppStates", new { token })).GetProperty("slots")[0].Int("slotNumber"));
        // The accented text also shows that the state keeps its UTF-8 bytes through saving and
        // Base64 loading.
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("čtyři páry")), (await harness.CallAsync("AppState", "loadAppState", new { token, slotNumber = 2, resourceName = "deska" })).Text("state"));
        Assert.Equal("OK", (await harness.CallAsync("AppState", "removeAppState", new { token, slotNumber = 2 })).Text("status"));

        Assert.Equal(40, (await harness.CallAsync("Ranking", "saveRank", new { token, slotNumber = 0, score = 40, time = 0, finished = false, answer = "", level = 0 })).Int("credit"));
        // Looks for this user's line anywhere in the ranking, since a shared database may hold
        // other players.
        Assert.Contains(
            (await harness.CallAsync("Ranking", "getRanking", new { token })).GetProperty("ranking").EnumerateArray(),
            line => line.Text("nick") == nick && line.Int("credit") == 40);

        // The unique nick gives a fresh counter, so the count below starts from zero.
        var key = "flow-" + nick;
        // The signature is the constant XOR the ticket, plus the increment, wrapping on overflow.
        // With ticket 5 and increment 1: 0x2468ACE1 ^ 5 = 0x2468ACE4, plus 1 gives 0x2468ACE5.
        var signature = unchecked((BackendHarness.CounterConstant ^ ticket) + 1);
        // This refused increment must leave no trace, or the count below would be 17.
        Assert.Equal("BAD_SIGNATURE", (await harness.CallAsync("Metric", "incrementCounter", new { key, increment = 1, signature = signature + 1, token })).Text("code"));
        // Concurrent increments must all count: the database adds them atomically.
        var increments = Enumerable.Range(0, 16).Select(_ => harness.CallAsync("Metric", "incrementCounter", new { key, increment = 1, signature, token }));
        // Select is lazy, so the sixteen calls start only here, when WhenAll walks through them,
        // and then overlap.
        Assert.All(await Task.WhenAll(increments), answer => Assert.Equal("OK", answer.Text("status")));
        Assert.Equal(16, (await harness.CallAsync("Metric", "getCounter", new { token, key })).Int("count"));

        Assert.True((await harness.CallAsync("ServerStatus", "getServerStatus", new { token })).Long("now") > 0);
        Assert.Equal("killed", (await harness.CallAsync("Token", "killToken", new { token })).Text("tokenStatus"));
        // The status call still answers for a killed token, reporting it as dead.
        Assert.Equal("dead", (await harness.CallAsync("Token", "getStatus", new { token })).Text("tokenStatus"));
    }
}
