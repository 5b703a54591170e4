/*
 * Checks that a session the backend has already served stops working, or changes, at the first
 * call after its data is altered through a separate connection. Each case takes a new database,
 * logs in through the harness and makes three successful calls. ChangeElsewhereAsync then applies
 * the named change with stores of its own, and the next answer must carry the expected error code.
 * Derived classes supply the database through the constructor.
 */
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Security;
using Mirrix.Backend.Storage;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>
/// A backend remembers the sessions it has just found; a change made elsewhere (another instance, an admin
/// command) must end or alter such a session at the very next call, not when the memory runs out. Run once per database.
/// </summary>
public abstract class SessionMemoryTests(LimitDatabase database)
{
    [SkippableTheory]
    [InlineData("kill", "TOKEN_DEAD")]
    [InlineData("logout", "NOT_LOGGED_IN")]
    [InlineData("password", "TOKEN_DEAD")]
    [InlineData("delete child", "TOKEN_DEAD")]
    [InlineData("application", "SAVE_SCORE_DISABLED")]
    public async Task A_change_made_elsewhere_ends_a_remembered_session_at_the_next_call(string change, string code)
    {
        // Unavailable holds the reason for skipping and is null when the database can be used, so
        // this comes before a database is requested.
        Skip.If(database.Unavailable is not null, database.Unavailable);
        var postgres = await database.NewDatabaseAsync();
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(postgres: postgres));
        var (token, nick) = await harness.LoggedInAsync();
        // Three successes show that the session was valid, so the later error can only come from
        // the change.
        for (var call = 0; call < 3; call++)
        {
            Assert.Equal("OK", (await SaveAsync(harness, token)).Text("status"));
        }

        await ChangeElsewhereAsync(harness, postgres, change, token, nick);
        var answer = await SaveAsync(harness, token);

        Assert.Equal(("ERROR", code), (answer.Text("status"), answer.Text("code")));
    }

    // Increments take the remembered session without asking the database, and the writer checks its generation.
    [SkippableTheory]
    [InlineData("kill", "TOKEN_DEAD")]
    [InlineData("password", "TOKEN_DEAD")]
    [InlineData("counter constant", "BAD_SIGNATURE")]
    public async Task A_change_made_elsewhere_stops_the_next_increment_of_a_remembered_session(string change, string code)
    {
        Skip.If(database.Unavailable is not null, database.Unavailable);
        var postgres = await database.NewDatabaseAsync();
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(postgres: postgres));
        var (token, nick) = await harness.LoggedInAsync();
        var ticket = (await harness.CallAsync("AppConfig", "getAppConfig", new { token })).GetProperty("flashvars").GetProperty("sessionTicket").GetInt32();
        // The signature is (constant XOR ticket) + increment, wrapping on overflow. With a
        // constant of 6 and a ticket of 3 it is 5 + 1 = 6; a constant of 7 gives 4 + 1 = 5, so
        // resending this same body after the constant changes is refused as BAD_SIGNATURE.
        var increment = new { token, key = "remembered", increment = 1, signature = unchecked((BackendHarness.CounterConstant ^ ticket) + 1) };
        for (var call = 0; call < 3; call++)
        {
            Assert.Equal("INCREMENTED", (await harness.CallAsync("Metric", "incrementCounter", increment)).Text("code"));
        }

        await ChangeElsewhereAsync(harness, postgres, change, token, nick);
        var answer = await harness.CallAsync("Metric", "incrementCounter", increment);
        // Read with a fresh token, since the change may have killed the first one. A count of 3
        // proves that the refused fourth increment was not added.
        var count = await harness.CallAsync("Metric", "getCounter", new { token = await harness.CreateTokenAsync(), key = "remembered" });

        Assert.Equal(("ERROR", code, 3), (answer.Text("status"), answer.Text("code"), count.GetProperty("count").GetInt32()));
    }

    private static async Task ChangeElsewhereAsync(BackendHarness harness, string? postgres, string change, string token, string nick)
    {
        // A null connection string means SQLite, where the change goes to the database file in the
        // harness's own folder. The stores below hang on this separate Database, so the running
        // backend's objects take no part in the change.
        await using var elsewhere = postgres is null ? Database.ForSqliteFile(Path.Combine(harness.Folder, "mirrix-backend.db")) : Database.ForPostgres(postgres);
        var tokens = new TokenStore(elsewhere, new BackendSettings { DataFolder = harness.Folder });
        var users = new UserStore(elsewhere, TimeProvider.System);
        var applications = new ApplicationStore(elsewhere);
        var user = await users.FindAsync(Nicknames.Key(nick), CancellationToken.None);
        var application = await applications.FindAsync(BackendHarness.AppUuid, CancellationToken.None);
        switch (change)
        {
            case "kill":
                Assert.True(await tokens.KillAsync(TokenCodec.Hash(token), DateTimeOffset.UtcNow, CancellationToken.None));
                break;
            case "logout":
                // Binding no user leaves the token alive but logged out, hence NOT_LOGGED_IN and
                // not TOKEN_DEAD.
                await tokens.BindUserAsync(TokenCodec.Hash(token), null, CancellationToken.None);
                break;
            case "password":
                await users.SetPasswordAsync(user!.Id, PasswordHasher.Hash("nove-heslo-22"), CancellationToken.None);
                break;
            case "delete child":
                await new UserDataStore(elsewhere).DeleteAsync(user!.Id, Nicknames.Key(nick), CancellationToken.None);
                break;
            case "counter constant":
                await applications.RegisterAsync(application! with { CounterConstant = application.CounterConstant + 1 }, CancellationToken.None);
                break;
            // Reached by "application"; a misspelt change name would land here too, so new changes
            // need their own case.
            default:
                await applications.RegisterAsync(application! with { SaveScoreEnabled = false }, CancellationToken.None);
                break;
        }

        // The token store is disposed while its database is still open; the database itself closes
        // when the method returns.
        await tokens.DisposeAsync();
    }

    /// <summary>
    /// Saves a rank because that is the call SaveScoreEnabled governs, so one request serves all
    /// the changes of the first theory.
    /// </summary>
    private static Task<System.Text.Json.JsonElement> SaveAsync(BackendHarness harness, string token) =>
        harness.CallAsync("Ranking", "saveRank", new { token, slotNumber = 0, score = 5, time = 0, finished = false, answer = "", level = 0 });
}
