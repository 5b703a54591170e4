/*
 * Checks token creation both through a running backend and directly on a TokenStore, with the
 * database supplied by the fixture of the derived class. The two burst tests start their backend
 * through StartAsync and send parallel calls with CallAsync, then ask StatusAsync which tokens are
 * alive. The other two open a second store on the backend's own database, so that they can choose
 * the times and application ids themselves and count the rows afterwards. Each test takes a new
 * database, so counts do not mix.
 */
using System.Globalization;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Storage;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>
/// createToken under bursts of parallel calls, which are written in shared transactions: the per-address budget and
/// the live-token cap hold exactly as for calls one after another. Run once per database.
/// </summary>
public abstract class TokenBatchTests(LimitDatabase database)
{
    /// <summary>
    /// The two budgets lie on either side of the 12 calls that each address makes: 5 runs out, 50
    /// does not.
    /// </summary>
    [SkippableTheory]
    [InlineData(5)]
    [InlineData(50)]
    public async Task Parallel_calls_from_several_addresses_each_take_exactly_their_budget(int budget)
    {
        var abuse = AbuseLimits.Default with { NewTokensPerAddress = budget };
        await using var harness = await StartAsync(abuse);
        string[] addresses = ["203.0.113.5", "198.51.100.7", "192.0.2.44"];

        // The 36 calls take the three addresses in turn, 12 each, so that calls of different
        // addresses are in flight together.
        var answers = await Task.WhenAll(Enumerable.Range(0, 36).Select(i => CallAsync(harness, addresses[i % 3])));

        foreach (var address in addresses)
        {
            var mine = answers.Where(a => a.Address == address).ToList();
            // With a budget of 5, five calls get a token and seven are refused; with 50, min(50,
            // 12) means that all twelve succeed. One token more or less would show a lost or
            // doubled count.
            Assert.Equal(Math.Min(budget, mine.Count), mine.Count(a => a.Token is not null));
            Assert.All(mine.Where(a => a.Token is null), a => Assert.Equal("RATE_LIMITED", a.Code));
        }

        var made = answers.Select(a => a.Token).OfType<string>().ToList();
        Assert.Equal(made.Count, made.Distinct().Count());
        // An answer with a token is not enough: the token must also be known to the backend
        // afterwards.
        Assert.All(await Task.WhenAll(made.Select(token => StatusAsync(harness, token))), status => Assert.Equal("alive", status));
    }

    /// <summary>
    /// At the cap a new token pushes out an older one instead of being refused, so all 40 calls get
    /// a token. They come from one address, so the default per-address budget must allow 40.
    /// </summary>
    [SkippableFact]
    public async Task Parallel_calls_at_the_live_token_cap_evict_anonymous_tokens_only()
    {
        var abuse = AbuseLimits.Default with { LiveTokensPerApplication = 8 };
        await using var harness = await StartAsync(abuse);
        var (child, _) = await harness.LoggedInAsync();

        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => CallAsync(harness, "203.0.113.5")));

        Assert.All(answers, a => Assert.NotNull(a.Token));
        var statuses = await Task.WhenAll(answers.Select(a => StatusAsync(harness, a.Token!)));
        Assert.Equal("alive", await StatusAsync(harness, child));
        // The logged-in child holds one of the 8 places, which leaves 7 of the 40 anonymous tokens
        // alive.
        Assert.Equal(abuse.LiveTokensPerApplication - 1, statuses.Count(status => status == "alive"));
    }

    /// <summary>
    /// At the purge, 125 minutes in, "idle" was never used, "expired" is past its 60 minutes and
    /// "live" was used 10 minutes ago. The default idle timeout has to fit these times: longer than
    /// 115 minutes, as "live" is first looked up then, but not longer than 125, or "idle" would
    /// stay.
    /// </summary>
    [SkippableFact]
    public async Task A_purge_deletes_the_expired_and_the_idle_tokens_and_keeps_the_live_one()
    {
        Skip.If(database.Unavailable is not null, database.Unavailable);
        var postgres = await database.NewDatabaseAsync();
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(postgres: postgres));
        // Opens the same database as the backend, which is why the application can be found in it;
        // a null connection string means the SQLite file in the harness folder.
        await using var store = postgres is null ? Database.ForSqliteFile(Path.Combine(harness.Folder, "mirrix-backend.db")) : Database.ForPostgres(postgres);
        var tokens = new TokenStore(store, new BackendSettings { DataFolder = harness.Folder });
        var application = await new ApplicationStore(store).FindAsync(BackendHarness.AppUuid, CancellationToken.None);
        var start = new DateTimeOffset(2026, 3, 2, 8, 0, 0, TimeSpan.Zero);
        var hours = new Dictionary<string, double> { ["idle"] = 12, ["expired"] = 1, ["live"] = 12 };
        foreach (var (name, lifetime) in hours)
        {
            var made = new NewToken(name, application!.Id, 1, start, start.AddHours(lifetime), "purge-test", 100, TimeSpan.FromHours(1));
            Assert.Equal(TokenCreation.Created, await tokens.CreateAsync(made, CancellationToken.None));
        }

        // The lookup counts as use. "expired" is thus only 70 minutes idle at the purge, so its
        // lifetime must be what removes it, and "live" escapes the fate of "idle".
        Assert.NotNull(await tokens.FindLiveAsync("expired", start.AddMinutes(55), CancellationToken.None));
        Assert.NotNull(await tokens.FindLiveAsync("live", start.AddMinutes(115), CancellationToken.None));
        await tokens.PurgeAsync(start.AddMinutes(125), CancellationToken.None);
        await tokens.DisposeAsync();

        await using var connection = await store.OpenAsync(CancellationToken.None);
        var left = await connection.ScalarAsync(null, "SELECT COUNT(*) FROM tokens WHERE token_hash IN ('idle', 'expired')", CancellationToken.None);
        var kept = await connection.ScalarAsync(null, "SELECT COUNT(*) FROM tokens WHERE token_hash = 'live'", CancellationToken.None);
        // Converted to long first, so that the comparison does not depend on the integer type a
        // database returns for a count.
        Assert.Equal((0L, 1L), (Convert.ToInt64(left, CultureInfo.InvariantCulture), Convert.ToInt64(kept, CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The call with i = 10 carries application id -1, which the database refuses. The others must
    /// be stored as if it had not been in their batch.
    /// </summary>
    [SkippableFact]
    public async Task A_token_the_database_refuses_fails_alone_and_the_rest_of_its_batch_is_stored()
    {
        Skip.If(database.Unavailable is not null, database.Unavailable);
        var postgres = await database.NewDatabaseAsync();
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(postgres: postgres));
        await using var store = postgres is null ? Database.ForSqliteFile(Path.Combine(harness.Folder, "mirrix-backend.db")) : Database.ForPostgres(postgres);
        var tokens = new TokenStore(store, new BackendSettings { DataFolder = harness.Folder });
        var application = await new ApplicationStore(store).FindAsync(BackendHarness.AppUuid, CancellationToken.None);
        var now = DateTimeOffset.UtcNow;

        // Queued together, so all but the first share a batch; the tenth names no application.
        var calls = Enumerable.Range(0, 20)
            .Select(i => tokens.CreateAsync(new NewToken($"refused-{i}", i == 10 ? -1 : application!.Id, i, now, now.AddHours(1), "refused-test", 100, TimeSpan.FromHours(1)), CancellationToken.None))
            .ToList();
        // ToList has already started all 20 calls. They are awaited one by one in order, so that
        // outcomes[i] belongs to call i and one exception does not hide the other results.
        var outcomes = new List<string>();
        foreach (var call in calls)
        {
            try
            {
                outcomes.Add((await call).ToString());
            }
            catch (Exception)
            {
                outcomes.Add("failed");
            }
        }

        await tokens.DisposeAsync();
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i == 10 ? "failed" : nameof(TokenCreation.Created)), outcomes);
        await using var connection = await store.OpenAsync(CancellationToken.None);
        var stored = await connection.ScalarAsync(null, "SELECT COUNT(*) FROM tokens WHERE token_hash LIKE 'refused-%'", CancellationToken.None);
        var hits = await connection.ScalarAsync(null, "SELECT hits FROM rate_limits WHERE scope_key = 'refused-test'", CancellationToken.None);
        // Both numbers are 19, not 20: the refused token leaves neither a row nor a hit on the
        // rate limit behind, although it shared the limit's key with the rest.
        Assert.Equal((19L, 19L), (Convert.ToInt64(stored, CultureInfo.InvariantCulture), Convert.ToInt64(hits, CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// A refused call is returned as a null token with its code, not thrown, so that a burst can be
    /// awaited as a whole and sorted by address.
    /// </summary>
    private static async Task<(string Address, string? Token, string? Code)> CallAsync(BackendHarness harness, string address)
    {
        var answer = await harness.CreateTokenFromAsync(address);
        return (address, answer.Has("flashvars") ? answer.GetProperty("flashvars").Text("token") : null, answer.Has("code") ? answer.Text("code") : null);
    }

    private static async Task<string?> StatusAsync(BackendHarness harness, string token) =>
        (await harness.CallAsync("Token", "getStatus", new { token })).Text("tokenStatus");

    /// <summary>
    /// The skip must come first, since asking for a database without a server throws. Loopback is a
    /// trusted proxy here, so that calls from this machine can stand for clients at different
    /// addresses.
    /// </summary>
    private async Task<BackendHarness> StartAsync(AbuseLimits abuse)
    {
        Skip.If(database.Unavailable is not null, database.Unavailable);
        return await BackendHarness.StartAsync(BackendHarness.Options(postgres: await database.NewDatabaseAsync(), trustedProxies: ["127.0.0.1"], abuse: abuse));
    }
}
