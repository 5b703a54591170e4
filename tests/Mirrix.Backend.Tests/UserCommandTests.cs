/*
 * Runs AdminCommand inside the test process on a data folder that a running backend is using at
 * the same time. RunAsync points the command at that folder and returns its exit code: 0 for done,
 * 1 for a nickname that is taken or unknown, 2 for wrong usage. A ScriptedConsole supplies the
 * password and keeps prompts, output and errors apart. Results are then checked from outside the
 * command, by calls to the backend or by SQL through ScalarAsync. The test framework makes a new
 * instance for each test, so each has its own folder, backend and database.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>The "user" commands run in-process on the SQLite folder of a running backend.</summary>
public sealed class UserCommandTests : IAsyncLifetime
{
    private const string Password = "nove-heslo-42";

    private readonly string folder = Directory.CreateTempSubdirectory("mirrix-backend-test-").FullName;
    private BackendHarness? harness;

    /// <summary>
    /// Valid only after InitializeAsync, which the test framework awaits before the test body.
    /// </summary>
    private BackendHarness Harness => harness!;

    public async Task InitializeAsync() => harness = await BackendHarness.StartAsync(folder: folder);

    public async Task DisposeAsync()
    {
        // The backend goes first, so that its database files are released; on Windows an open file
        // would make the delete fail.
        await Harness.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The password comes from the environment variable, from input that is not interactive, or
    /// from an interactive prompt.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public async Task Added_child_can_log_in(bool fromEnvironment, bool interactive)
    {
        var nick = BackendHarness.NewNick();
        var console = fromEnvironment ? WithPassword(Password) : new ScriptedConsole(interactive: interactive, typed: [Password, Password]);

        var code = await RunAsync(console, "user", "add", nick);

        Assert.Equal(0, code);
        // The environment variable needs no prompt, an interactive console asks twice to catch
        // typing errors, and other input is asked once.
        Assert.Equal(fromEnvironment ? 0 : interactive ? 2 : 1, console.Prompts.Count);
        Assert.DoesNotContain(Password, console.Written.ToString() + console.Errors, StringComparison.Ordinal);
        // The running backend accepts the new account without a restart, and in capitals as well.
        Assert.Equal("ok", (await Harness.LoginAsync(await Harness.CreateTokenAsync(), nick.ToUpperInvariant(), Password)).Text("status"));
    }

    /// <summary>
    /// Each row pairs the arguments with the lines typed at the prompts. Rows with a bad nickname
    /// still type a valid password twice, and the row with a short password repeats it correctly,
    /// so that only one thing is wrong in each.
    /// </summary>
    public static TheoryData<string[], string[]> UsageErrors => new()
    {
        { ["user", "add", "ab"], [Password, Password] },
        { ["user", "add", "kid with space"], [Password, Password] },
        { ["user", "add", "kidshort"], ["short", "short"] },
        { ["user", "add", "kidmismatch"], [Password, "jine-heslo-43"] },
        { ["user", "add", "kidnopassword"], [] },
        // A password given as an argument is refused, never used.
        { ["user", "add", "kidargument", Password], [Password, Password] },
        { ["user", "add"], [] },
        { ["user"], [] },
        { ["user", "rename", "kidx", "kidy"], [] },
    };

    [Theory]
    [MemberData(nameof(UsageErrors))]
    public async Task Usage_errors_exit_with_two_and_add_nobody(string[] arguments, string[] typed)
    {
        var console = new ScriptedConsole(interactive: true, typed: typed);

        var code = await RunAsync(console, arguments);

        Assert.Equal(2, code);
        Assert.NotEmpty(console.Errors.ToString());
        // SQLite returns counts as 64-bit integers, hence 0L; a plain 0 would not equal the boxed
        // value. No test account is made beforehand, so the whole table must be empty.
        Assert.Equal(0L, await ScalarAsync("SELECT COUNT(*) FROM users"));
    }

    [Fact]
    public async Task Taken_nickname_is_refused_in_any_letter_case()
    {
        var nick = BackendHarness.NewNick();
        await Harness.AddUserAsync(nick, "stare-heslo-1");

        Assert.Equal(1, await RunAsync(WithPassword(Password), "user", "add", nick.ToUpperInvariant()));
        // The old password still works, so the refused add did not overwrite the account.
        Assert.Equal("ok", (await Harness.LoginAsync(await Harness.CreateTokenAsync(), nick, "stare-heslo-1")).Text("status"));
    }

    [Fact]
    public async Task Reset_password_replaces_it_and_ends_the_childs_sessions()
    {
        var (token, nick) = await Harness.LoggedInAsync("stare-heslo-1");

        var code = await RunAsync(WithPassword(Password), "user", "reset-password", nick);

        Assert.Equal(0, code);
        Assert.Equal("dead", (await Harness.CallAsync("Token", "getStatus", new { token })).Text("tokenStatus"));
        // The old token is dead and would give TOKEN_DEAD, hiding whether the old password is
        // still accepted.
        var fresh = await Harness.CreateTokenAsync();
        Assert.Equal("BAD_LOGIN", (await Harness.LoginAsync(fresh, nick, "stare-heslo-1")).Text("code"));
        Assert.Equal("ok", (await Harness.LoginAsync(fresh, nick, Password)).Text("status"));
    }

    [Theory]
    [InlineData("reset-password")]
    [InlineData("export")]
    [InlineData("delete")]
    public async Task Unknown_nickname_exits_with_one(string command)
    {
        // All three commands get a password, so a missing one cannot be the reason for the exit
        // code.
        var console = WithPassword(Password);

        Assert.Equal(1, await RunAsync(console, "user", command, "nobody-here"));
        Assert.Contains("nobody-here", console.Errors.ToString(), StringComparison.Ordinal);
        // The message goes to the errors only; an export writes its JSON to the normal output,
        // which must stay empty on failure.
        Assert.Empty(console.Written.ToString());
    }

    [Fact]
    public async Task Export_holds_the_childs_saves_and_ranks_and_nothing_secret()
    {
        var (token, nick) = await Harness.LoggedInAsync("tajne-heslo-9");
        await SaveAsync(token, 1, "kolo 3", ("deska", "čtyři páry"), ("skóre", "12"));
        Assert.Equal("OK", (await Harness.CallAsync("Ranking", "saveRank", new { token, slotNumber = 2, score = 70, time = 0, finished = true, answer = "", level = 0 })).Text("status"));
        // A second child with a save of its own shows that the export is limited to the nickname
        // asked for.
        var (otherToken, _) = await Harness.LoggedInAsync();
        await SaveAsync(otherToken, 1, "cizí", ("deska", "cizí stav"));
        var console = new ScriptedConsole();

        Assert.Equal(0, await RunAsync(console, "user", "export", nick));

        var text = console.Written.ToString();
        using var export = JsonDocument.Parse(text);
        var root = export.RootElement;
        Assert.Equal(nick, root.Text("nick"));
        Assert.True(root.GetProperty("created").GetDateTimeOffset() > DateTimeOffset.UtcNow.AddMinutes(-5));
        var application = Assert.Single(root.GetProperty("applications").EnumerateArray());
        Assert.Equal(BackendHarness.AppUuid, application.Text("uuid"));
        var slot = Assert.Single(application.GetProperty("slots").EnumerateArray());
        Assert.Equal((1, "kolo 3"), (slot.Int("slotNumber"), slot.Text("metadata")));
        // Both sides are in order of name, since the test does not depend on the order in which
        // the export lists the states.
        Assert.Equal(
            [("deska", "čtyři páry"), ("skóre", "12")],
            slot.GetProperty("states").EnumerateArray().Select(s => (s.Text("name"), s.Text("state"))).Order().ToArray());
        var rank = Assert.Single(application.GetProperty("ranks").EnumerateArray());
        // One saveRank call with score 70 in slot 2 gives a best score of 70 and a count of one
        // save.
        Assert.Equal((2, 70, 1L), (rank.Int("slotNumber"), rank.Int("bestScore"), rank.Long("saves")));
        // The search covers the raw text without regard to case, so a property name such as
        // "passwordHash" would fail as well as a leaked value.
        foreach (var secret in new[] { "pbkdf2", "tajne-heslo-9", token, "cizí", "password", "token" })
        {
            Assert.DoesNotContain(secret, text, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public async Task Delete_removes_the_account_with_all_it_owns_and_leaves_others_alone()
    {
        var (token, nick) = await Harness.LoggedInAsync();
        await SaveAsync(token, 0, "moje", ("deska", "stav"));
        await Harness.CallAsync("Ranking", "saveRank", new { token, slotNumber = 0, score = 5, time = 0, finished = true, answer = "", level = 0 });
        // The other child gets the same kinds of rows, so every table below should keep exactly
        // one row that belongs to a user.
        var (otherToken, otherNick) = await Harness.LoggedInAsync();
        await SaveAsync(otherToken, 0, "jeho", ("deska", "jeho stav"));
        await Harness.CallAsync("Ranking", "saveRank", new { token = otherToken, slotNumber = 0, score = 9, time = 0, finished = true, answer = "", level = 0 });

        Assert.Equal(0, await RunAsync(new ScriptedConsole(), "user", "delete", nick.ToUpperInvariant()));

        Assert.Equal("dead", (await Harness.CallAsync("Token", "getStatus", new { token })).Text("tokenStatus"));
        // A deleted account is answered like a wrong password.
        Assert.Equal("BAD_LOGIN", (await Harness.LoginAsync(await Harness.CreateTokenAsync(), nick, "tajne-heslo-1")).Text("code"));
        Assert.Equal(0L, await ScalarAsync("SELECT COUNT(*) FROM users WHERE nick = $n", nick));
        foreach (var table in new[] { "tokens", "app_slots", "app_state_records", "ranks" })
        {
            // Looks for rows left behind by the deleted user. Table names cannot be SQL
            // parameters, so they are put into the text from the fixed list above.
            Assert.Equal(0L, await ScalarAsync($"SELECT COUNT(*) FROM {table} WHERE user_id NOT IN (SELECT id FROM users)"));
            // Tokens without a login have no user_id and are left out; the one just created for
            // the failed login is such a token.
            Assert.Equal(1L, await ScalarAsync($"SELECT COUNT(*) FROM {table} WHERE user_id IS NOT NULL"));
        }

        var ranking = (await Harness.CallAsync("Ranking", "getRanking", new { token = otherToken })).GetProperty("ranking");
        Assert.Equal(otherNick, Assert.Single(ranking.EnumerateArray()).Text("nick"));
        Assert.Equal("OK", (await Harness.CallAsync("AppState", "loadAppState", new { token = otherToken, slotNumber = 0, resourceName = "deska" })).Text("status"));
    }

    /// <summary>
    /// Hands the password over through the environment variable, so the command runs without a
    /// prompt.
    /// </summary>
    private static ScriptedConsole WithPassword(string password) =>
        new(new Dictionary<string, string> { [AdminCommand.PasswordVariable] = password });

    /// <summary>
    /// Checks the answer itself, so a failed save stops the test here and not later as a puzzling
    /// export or count.
    /// </summary>
    private async Task SaveAsync(string token, int slotNumber, string metaData, params (string Name, string State)[] records)
    {
        var answer = await Harness.CallAsync("AppState", "saveAppState", new { token, slotNumber, metaData, data = records.Select(r => new { name = r.Name, state = r.State }).ToArray() });
        Assert.Equal("OK", answer.Text("status"));
    }

    private async Task<int> RunAsync(ScriptedConsole console, params string[] arguments)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Backend:DataFolder"] = folder }).Build();
        return await AdminCommand.RunAsync(arguments, configuration, console, CancellationToken.None);
    }

    private async Task<object?> ScalarAsync(string sql, string? nick = null)
    {
        // Without pooling, disposing the connection closes the file at once; a pooled one could
        // keep it open when DisposeAsync deletes the folder.
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "mirrix-backend.db")};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Bound only on request: a query that names $n must be given a nickname, the others run
        // without parameters.
        if (nick is not null)
        {
            command.Parameters.AddWithValue("$n", nick);
        }

        return await command.ExecuteScalarAsync();
    }
}
