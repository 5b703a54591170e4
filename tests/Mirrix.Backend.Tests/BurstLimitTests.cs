/*
 * Fires bursts of simultaneous logins and registrations at a backend and counts how many were let
 * through, refused or hashed. The derived classes choose the database engine through their class
 * fixture, and StartAsync gives each test a new database and backend, so counts left by one test
 * cannot use up another's limit. The last test makes the database itself reject writes:
 * RefuseWrites and AllowWrites supply the SQL for the engine's dialect, and RunAsync executes it
 * on the backend's own storage.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Security;
using Mirrix.Backend.Storage;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>
/// Login and registration limits under bursts of parallel requests from one address: they count exactly as
/// the same requests one after another would, and an attempt the database cannot count is refused. Run once per database.
/// </summary>
public abstract class BurstLimitTests(LimitDatabase database)
{
    private const string Password = "spravne-heslo";
    /// <summary>
    /// Has to exceed the limits under test, or nothing would be refused: with 20 registrations
    /// allowed, 30 requests leave 10 refusals.
    /// </summary>
    private const int Burst = 30;

    /// <summary>
    /// With one nickname the guesses pile up on that name and meet its limit. With a new nickname
    /// per guess, only the count for the address can stop them.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Parallel_wrong_passwords_are_evaluated_only_up_to_the_limit(bool oneNickname)
    {
        await using var harness = await StartAsync();
        var nick = BackendHarness.NewNick();
        await harness.AddUserAsync(nick, Password);
        var token = await harness.CreateTokenAsync();

        // WhenAll enumerates the Select first, so all logins are started before any is awaited.
        var codes = await Task.WhenAll(Enumerable.Range(0, Burst).Select(i => harness.LoginAsync(token, oneNickname ? nick : BackendHarness.NewNick(), "guess" + i)));
        // Sent once the burst has used up the limit, so even the correct password is refused. In
        // the second case this nickname has no failures of its own, and the address alone blocks
        // it.
        var right = await harness.LoginAsync(token, nick, Password);

        var limit = oneNickname ? LoginLimits.Default.FailuresPerNickname : LoginLimits.Default.FailuresPerAddress;
        Assert.Equal(limit, codes.Count(code => code.Text("code") == "BAD_LOGIN"));
        Assert.Equal(Burst - limit, codes.Count(code => code.Text("code") == "RATE_LIMITED"));
        // Refused attempts must cost no hashing. Runs is read after the correct password was
        // tried, so checking that one too would give limit + 1.
        Assert.Equal(limit, (int)harness.Backend.Services.GetRequiredService<HashingGate>().Runs);
        Assert.Equal(("fail", "RATE_LIMITED"), (right.Text("status"), right.Text("code")));
    }

    [SkippableFact]
    public async Task A_class_logging_in_at_once_behind_one_address_gets_in_though_it_outnumbers_the_address_limit()
    {
        await using var harness = await StartAsync();
        // Twice the address limit, so the test fails if logins still in progress or already
        // successful use up the allowance for failures.
        var children = Enumerable.Range(0, LoginLimits.Default.FailuresPerAddress * 2).Select(_ => BackendHarness.NewNick()).ToList();
        foreach (var child in children)
        {
            await harness.AddUserAsync(child, Password);
        }

        var token = await harness.CreateTokenAsync();
        var answers = await Task.WhenAll(children.Select(child => harness.LoginAsync(token, child, Password)));

        Assert.All(answers, answer => Assert.Equal("ok", answer.Text("status")));
    }

    [SkippableFact]
    public async Task A_parallel_registration_burst_creates_at_most_the_hourly_limit()
    {
        await using var harness = await StartAsync();
        using var browser = await RegistrationBrowser.OpenAsync(harness);

        var statuses = await Task.WhenAll(Enumerable.Range(0, Burst).Select(_ => browser.SubmitAsync(BackendHarness.NewNick())));

        var limit = harness.Backend.Services.GetRequiredService<BackendSettings>().RegistrationsPerAddressPerHour;
        // Pins the default, so changing the setting fails here instead of silently shifting the
        // two counts below.
        Assert.Equal(20, limit);
        Assert.Equal(limit, statuses.Count(status => status == HttpStatusCode.OK));
        Assert.Equal(Burst - limit, statuses.Count(status => status == HttpStatusCode.TooManyRequests));
    }

    [SkippableFact]
    public async Task An_attempt_the_database_cannot_count_is_refused_without_checking_the_password()
    {
        var log = new CapturedLog();
        await using var harness = await StartAsync(log);
        var nick = BackendHarness.NewNick();
        await harness.AddUserAsync(nick, Password);
        var token = await harness.CreateTokenAsync();
        var storage = harness.Backend.Services.GetRequiredService<Database>();
        // The user and token are created first, so that from here on only the counting of attempts
        // fails.
        await RunAsync(storage, RefuseWrites(storage.Dialect));

        var wrong = await harness.LoginAsync(token, nick, "guess");
        var right = await harness.LoginAsync(token, nick, Password);
        // Read before writes are allowed again, because the successful login that follows would
        // raise it.
        var hashed = harness.Backend.Services.GetRequiredService<HashingGate>().Runs;
        await RunAsync(storage, AllowWrites(storage.Dialect));
        var afterwards = await harness.LoginAsync(token, nick, Password);

        Assert.Equal(("fail", "RATE_LIMITED"), (wrong.Text("status"), wrong.Text("code")));
        Assert.Equal(("fail", "RATE_LIMITED"), (right.Text("status"), right.Text("code")));
        Assert.Equal(0, hashed);
        // One error line per refused attempt, for the wrong and the right password alike.
        Assert.Equal(2, log.Lines.Count(line => line.Level == LogLevel.Error && line.Message.Contains("could not be counted", StringComparison.Ordinal)));
        Assert.Equal("ok", afterwards.Text("status"));
    }

    /// <summary>
    /// Skips before asking for a database, since an unavailable engine could not supply one. A
    /// captured log is attached only when the caller passes one.
    /// </summary>
    private async Task<BackendHarness> StartAsync(CapturedLog? log = null)
    {
        Skip.If(database.Unavailable is not null, database.Unavailable);
        return await BackendHarness.StartAsync(BackendHarness.Options(postgres: await database.NewDatabaseAsync(), logging: log is null ? null : log.AddTo));
    }

    // As a full disk does: every write to the limits' table fails, reads still work.
    private static string[] RefuseWrites(SqlDialect dialect) => dialect == SqlDialect.Postgres
        ?
        [
            "CREATE FUNCTION refuse_write() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'could not extend file: No space left on device' USING ERRCODE = '53100'; END $$",
            "CREATE TRIGGER refuse_write BEFORE INSERT OR UPDATE OR DELETE ON rate_limits FOR EACH ROW EXECUTE FUNCTION refuse_write()",
        ]
        :
        [
            "CREATE TRIGGER refuse_insert BEFORE INSERT ON rate_limits BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END",
            "CREATE TRIGGER refuse_update BEFORE UPDATE ON rate_limits BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END",
        ];

    /// <summary>
    /// Undoes RefuseWrites on the same database. On Postgres the function stays behind but has no
    /// effect once its trigger is gone.
    /// </summary>
    private static string[] AllowWrites(SqlDialect dialect) => dialect == SqlDialect.Postgres
        ? ["DROP TRIGGER refuse_write ON rate_limits"]
        : ["DROP TRIGGER refuse_insert", "DROP TRIGGER refuse_update"];

    /// <summary>
    /// Runs the statements in order on one connection. The order matters on Postgres, where the
    /// trigger can be created only after the function it names.
    /// </summary>
    private static async Task RunAsync(Database storage, string[] statements)
    {
        await using var connection = await storage.OpenAsync(CancellationToken.None);
        foreach (var statement in statements)
        {
            await connection.ExecuteAsync(null, statement, CancellationToken.None);
        }
    }
}
