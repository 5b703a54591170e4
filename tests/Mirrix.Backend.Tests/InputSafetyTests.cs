/*
 * Sends one hostile, limit-length or overlong text per case through a chosen request field and
 * compares the answer's status and code with the table in Cases. The test first saves a known
 * state, then makes the call, then reads back the slot, the counter, the other child's data and
 * the nick. Cases share one backend through the class fixture, so each begins by overwriting slot
 * 0. The derived classes supply the database, SQLite or PostgreSQL.
 */
using System.Text;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>
/// Every text field a request can carry, with SQL metacharacters, texts at their limit and texts beyond it:
/// the answer is clean, a refusal stores nothing, and data already stored stays as it was. Run once per database.
/// </summary>
public abstract class InputSafetyTests(SafetyBackend backend)
{
    private const string Password = SafetyBackend.Password;
    private const string Metadata = "metadata";
    private const string RecordName = "recordName";
    private const string State = "state";
    private const string ResourceName = "resourceName";
    private const string CounterKey = "counterKey";
    private const string Login = "login";
    private const string LoginPassword = "password";

    /// <summary>
    /// Quotes, comment marks, wildcards and parameter signs. They are valid text, so the fields
    /// that store them must accept them and return them unchanged.
    /// </summary>
    private static readonly string[] Injections =
    [
        "'; DROP TABLE users; --",
        "Robert'); DELETE FROM app_slots WHERE ('1'='1",
        "\" OR \"1\"=\"1",
        "1; UPDATE counters SET total = 0",
        "%_*[]$1 @u ? \\ ` ;",
    ];

    private BackendHarness Harness => backend.Harness;

    public static TheoryData<string, string, string, string?> Cases()
    {
        // Each row holds the field, the text sent, the expected status and the expected code,
        // which is null when the answer should carry none.
        var cases = new TheoryData<string, string, string, string?>();
        foreach (var text in Injections)
        {
            cases.Add(Metadata, text, "OK", null);
            cases.Add(RecordName, text, "OK", null);
            cases.Add(State, text, "OK", null);
            // A resource name is only looked up here, so an unknown one is answered NOT_FOUND
            // rather than stored.
            cases.Add(ResourceName, text, "ERROR", "NOT_FOUND");
            cases.Add(CounterKey, text, "OK", "INCREMENTED");
            cases.Add(Login, text, "fail", "BAD_LOGIN");
            cases.Add(LoginPassword, text, "fail", "BAD_LOGIN");
        }

        // At the limit: kept. Metadata and state count UTF-8 bytes, so a two-byte letter halves their length.
        cases.Add(Metadata, new string('x', 1024), "OK", null);
        cases.Add(Metadata, new string('ř', 512), "OK", null);
        cases.Add(State, new string('s', 32 * 1024), "OK", null);
        cases.Add(RecordName, new string('n', 128), "OK", null);
        cases.Add(CounterKey, new string('k', 64), "OK", "INCREMENTED");

        // Beyond it: refused with a code that says why.
        cases.Add(Metadata, new string('x', 1025), "ERROR", "METADATA_TOO_LONG");
        // 513 letters of two bytes make 1026 bytes, over the limit of 1024, although the text has
        // far fewer characters than that.
        cases.Add(Metadata, new string('ř', 513), "ERROR", "METADATA_TOO_LONG");
        cases.Add(State, new string('s', (32 * 1024) + 1), "ERROR", "STATE_TOO_LONG");
        cases.Add(RecordName, new string('n', 129), "ERROR", "NAME_TOO_LONG");
        cases.Add(ResourceName, new string('n', 129), "ERROR", "NAME_TOO_LONG");
        cases.Add(CounterKey, new string('k', 65), "ERROR", "BAD_KEY");
        cases.Add(Login, new string('l', 65), "fail", "LOGIN_TOO_LONG");
        cases.Add(LoginPassword, new string('p', 129), "fail", "LOGIN_TOO_LONG");
        cases.Add(Metadata, new string('x', 40_000), "ERROR", "METADATA_TOO_LONG");
        cases.Add(CounterKey, new string('k', 40_000), "ERROR", "BAD_KEY");
        cases.Add(Login, new string('l', 40_000), "fail", "LOGIN_TOO_LONG");

        // U+0000, which PostgreSQL text cannot hold, is refused on every database alike.
        cases.Add(Metadata, "a\0b", "ERROR", "BAD_TEXT");
        cases.Add(RecordName, "a\0b", "ERROR", "BAD_TEXT");
        cases.Add(State, "a\0b", "ERROR", "BAD_TEXT");
        cases.Add(ResourceName, "a\0b", "ERROR", "BAD_TEXT");
        // The counter key has one code for both faults, BAD_KEY, while the login below is refused
        // like any wrong login instead of with BAD_TEXT.
        cases.Add(CounterKey, "a\0b", "ERROR", "BAD_KEY");
        cases.Add(Login, "a\0b", "fail", "BAD_LOGIN");
        return cases;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Text_field_answers_cleanly_and_keeps_stored_data_intact(string field, string value, string status, string? code)
    {
        // A text in Unavailable means the database cannot be used here, and becomes the reason for
        // skipping.
        Skip.If(backend.Unavailable is not null, backend.Unavailable);
        var (token, nick, otherToken) = (backend.Token, backend.Nick, backend.OtherToken);
        // Sets the baseline that a refused call must leave in place, and replaces whatever the
        // previous case saved in slot 0.
        Assert.Equal("OK", (await SaveAsync(token, "původní", "deska", "původní stav")).Text("status"));

        // Only the field under test carries the value. The other fields of a save differ from the
        // baseline, so a refused save that was stored in part would show. Login attempts use a
        // fresh token and leave the player's session token alone.
        var answer = field switch
        {
            Metadata => await SaveAsync(token, value, "deska", "nový stav"),
            RecordName => await SaveAsync(token, "nová", value, "nový stav"),
            State => await SaveAsync(token, "nová", "deska", value),
            ResourceName => await Harness.CallAsync("AppState", "loadAppState", new { token, slotNumber = 0, resourceName = value }),
            CounterKey => await IncrementAsync(token, value, 3),
            Login => await Harness.LoginAsync(await Harness.CreateTokenAsync(), value, Password),
            _ => await Harness.LoginAsync(await Harness.CreateTokenAsync(), nick, value),
        };

        Assert.Equal((status, code), (answer.Text("status"), answer.Text("code")));
        var accepted = status == "OK";
        // Only an accepted save changes the slot. Everything else, including an accepted counter
        // increment, falls to the last arm and expects the baseline.
        var (expectedMetadata, expectedName, expectedState) = (accepted, field) switch
        {
            (true, Metadata) => (value, "deska", "nový stav"),
            (true, RecordName) => ("nová", value, "nový stav"),
            (true, State) => ("nová", "deska", value),
            _ => ("původní", "deska", "původní stav"),
        };
        var slots = (await Harness.CallAsync("AppState", "getAppStates", new { token })).GetProperty("slots");
        // Single also proves that saving to slot 0 again replaced the slot instead of adding
        // another.
        Assert.Equal(expectedMetadata, Assert.Single(slots.EnumerateArray()).Text("metadata"));
        Assert.Equal(expectedState, await LoadAsync(token, expectedName));
        if (field == CounterKey && accepted)
        {
            // Counters outlive a case, but each accepted key occurs once in Cases, so a single
            // increment of 3 must read back as 3.
            Assert.Equal(3, (await Harness.CallAsync("Metric", "getCounter", new { token, key = value })).Int("count"));
        }

        // The other child's account, saves and the shared counter are untouched, and both children are still known.
        Assert.Equal("jiný stav", await LoadAsync(otherToken, "deska"));
        Assert.Equal(5, (await Harness.CallAsync("Metric", "getCounter", new { token = otherToken, key = "shared" })).Int("count"));
        Assert.Equal(nick, (await Harness.CallAsync("AppConfig", "getAppConfig", new { token })).GetProperty("player").Text("nick"));
        // After a failed login the real password must still work.
        if (field is Login or LoginPassword)
        {
            Assert.Equal("ok", (await Harness.LoginAsync(await Harness.CreateTokenAsync(), nick, Password)).Text("status"));
        }
    }

    private Task<System.Text.Json.JsonElement> SaveAsync(string token, string metaData, string name, string state) =>
        Harness.CallAsync("AppState", "saveAppState", new { token, slotNumber = 0, metaData, data = new[] { new { name, state } } });

    /// <summary>
    /// Answers the decoded state, or the error code when there is none, so a lost save shows its
    /// code in the failed assertion. States are saved as plain text but come back as Base64 of
    /// UTF-8.
    /// </summary>
    private async Task<string?> LoadAsync(string token, string name)
    {
        var answer = await Harness.CallAsync("AppState", "loadAppState", new { token, slotNumber = 0, resourceName = name });
        return answer.Text("state") is { } state ? Encoding.UTF8.GetString(Convert.FromBase64String(state)) : answer.Text("code");
    }

    /// <summary>
    /// The signature depends on the session ticket, so the configuration is fetched first. The
    /// constant is XORed with the ticket, then the increment is added; unchecked lets the sum wrap
    /// round instead of throwing.
    /// </summary>
    private async Task<System.Text.Json.JsonElement> IncrementAsync(string token, string key, int increment)
    {
        var ticket = (await Harness.CallAsync("AppConfig", "getAppConfig", new { token })).GetProperty("flashvars").Int("sessionTicket");
        var signature = unchecked((BackendHarness.CounterConstant ^ ticket) + increment);
        return await Harness.CallAsync("Metric", "incrementCounter", new { key, increment, signature, token });
    }
}
