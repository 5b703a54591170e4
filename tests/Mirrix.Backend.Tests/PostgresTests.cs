/*
 * Checks the backend on a PostgreSQL server, mostly with two instances started from the same
 * options, so that whatever one instance writes the other must read. Each cluster test gets its
 * own cluster from StartClusterAsync, starts both instances on its connection string and spreads
 * the calls over them. The pool size test needs no cluster and only reads a property.
 */
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>The same flow on PostgreSQL, shared by two backend instances. Under CI=true a missing server fails the test.</summary>
public sealed class PostgresTests
{
    /// <summary>
    /// An unset variable gives null, which equals nothing here, so a developer's machine counts as
    /// not CI.
    /// </summary>
    private static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A plain Theory, so it runs even where the cluster tests are skipped. The last row spells the
    /// key without spaces and must still override the default.
    /// </summary>
    [Theory]
    [InlineData("Host=127.0.0.1;Username=u", Storage.Database.DefaultPostgresPoolSize)]
    [InlineData("Host=127.0.0.1;Username=u;Maximum Pool Size=7", 7)]
    [InlineData("Host=127.0.0.1;Username=u;maxpoolsize=120", 120)]
    public async Task The_pool_stays_below_the_servers_default_connection_limit_unless_the_connection_string_says_otherwise(string connectionString, int poolSize)
    {
        await using var database = Storage.Database.ForPostgres(connectionString);

        Assert.Equal(poolSize, database.PostgresPoolSize);
    }

    [SkippableFact]
    public async Task Full_flow_works_on_postgres_with_two_instances()
    {
        await using var cluster = await StartClusterAsync();
        var options = BackendHarness.Options(postgres: cluster.ConnectionString);

        // Both instances migrate at once; the advisory lock lets one do it.
        var started = await Task.WhenAll(BackendHarness.StartAsync(options), BackendHarness.StartAsync(options));
        await using var first = started[0];
        await using var second = started[1];

        await FullFlow.RunAsync(first);
        // The data must be on the server: a file left in the instance's folder would mean
        // something was stored locally.
        Assert.Empty(Directory.EnumerateFiles(first.Folder));

        // The token is created and logged in on the first instance only, so the second can know it
        // only through the database.
        var (token, nick) = await first.LoggedInAsync();
        Assert.Equal("alive", (await second.CallAsync("Token", "getStatus", new { token })).Text("tokenStatus"));
        Assert.Equal(nick, (await second.CallAsync("AppConfig", "getAppConfig", new { token })).GetProperty("player").Text("nick"));
        var ticket = (await second.CallAsync("AppConfig", "getAppConfig", new { token })).GetProperty("flashvars").Int("sessionTicket");
        // XOR may give any int, so adding 2 may overflow and must wrap instead of throwing. The 2
        // equals the increment sent below.
        var signature = unchecked((BackendHarness.CounterConstant ^ ticket) + 2);
        // Even calls go to the first instance and odd ones to the second, five each, so 10 × 2 =
        // 20 is reached only if no update overwrites another.
        await Task.WhenAll(Enumerable.Range(0, 10).Select(i => (i % 2 == 0 ? first : second).CallAsync("Metric", "incrementCounter", new { key = "shared", increment = 2, signature, token })));
        Assert.Equal(20, (await first.CallAsync("Metric", "getCounter", new { token, key = "shared" })).Int("count"));
    }

    [SkippableFact]
    public async Task Login_limit_is_shared_by_all_instances()
    {
        await using var cluster = await StartClusterAsync();
        var options = BackendHarness.Options(postgres: cluster.ConnectionString);
        await using var first = await BackendHarness.StartAsync(options);
        await using var second = await BackendHarness.StartAsync(options);
        var nick = BackendHarness.NewNick();
        await first.AddUserAsync(nick, "spravne-heslo");
        var token = await first.CreateTokenAsync();

        // Wrong guesses alternate between the instances, so neither sees the full number by
        // itself; only a common count reaches the limit.
        for (var i = 0; i < Hosting.LoginLimits.Default.FailuresPerNickname; i++)
        {
            await (i % 2 == 0 ? first : second).LoginAsync(token, nick, "guess");
        }

        // The password is right this time, so the refusal comes from the limit and not from the
        // password check.
        Assert.Equal("RATE_LIMITED", (await second.LoginAsync(token, nick, "spravne-heslo")).Text("code"));
    }

    [SkippableFact]
    public async Task Parallel_increments_from_eight_clients_over_two_instances_lose_nothing()
    {
        await using var cluster = await StartClusterAsync();
        var options = BackendHarness.Options(postgres: cluster.ConnectionString);
        await using var first = await BackendHarness.StartAsync(options);
        await using var second = await BackendHarness.StartAsync(options);

        var total = await ParallelIncrements.RunAsync("parallel", first, second);

        Assert.Equal(ParallelIncrements.ExpectedTotal, total);
    }

    internal static async Task<PostgresCluster> StartClusterAsync()
    {
        try
        {
            return await PostgresCluster.StartAsync();
        }
        catch (PostgresUnavailableException unavailable) when (!InCi)
        {
            // SkipException marks a SkippableFact as skipped. Under CI the filter above is false,
            // so the original exception passes through and fails the test.
            throw new SkipException(unavailable.Message);
        }
    }
}
