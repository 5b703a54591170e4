namespace Mirrix.Backend.Tests.Support;

/// <summary>One backend for all rows of the text-field table, with two children who already have data.</summary>
public abstract class SafetyBackend : IAsyncLifetime
{
    public const string Password = "tajne-heslo-1";

    private BackendHarness? harness;

    /// <summary>Why the database cannot run here, when the tests are to be skipped.</summary>
    public string? Unavailable { get; protected set; }

    public string Token { get; private set; } = string.Empty;

    public string Nick { get; private set; } = string.Empty;

    public string OtherToken { get; private set; } = string.Empty;

    internal BackendHarness Harness => harness ?? throw new InvalidOperationException("The backend has not started.");

    public async Task InitializeAsync()
    {
        var postgres = await StartDatabaseAsync();
        if (Unavailable is not null)
        {
            return;
        }

        // The failed logins of the table must not lock anyone out; the limits have tests of their own.
        harness = await BackendHarness.StartAsync(BackendHarness.Options(limits: new(1000, 1000, TimeSpan.FromMinutes(15)), postgres: postgres));
        (Token, Nick) = await harness.LoggedInAsync(Password);
        (OtherToken, _) = await harness.LoggedInAsync(Password);
        var saved = await harness.CallAsync("AppState", "saveAppState", new { token = OtherToken, slotNumber = 0, metaData = "jiné", data = new[] { new { name = "deska", state = "jiný stav" } } });
        var ticket = (await harness.CallAsync("AppConfig", "getAppConfig", new { token = OtherToken })).GetProperty("flashvars").Int("sessionTicket");
        var counted = await harness.CallAsync("Metric", "incrementCounter", new { key = "shared", increment = 5, signature = unchecked((BackendHarness.CounterConstant ^ ticket) + 5), token = OtherToken });
        Assert.Equal(("OK", "OK"), (saved.Text("status"), counted.Text("status")));
    }

    public virtual async Task DisposeAsync()
    {
        if (harness is not null)
        {
            await harness.DisposeAsync();
        }
    }

    /// <summary>Starts the database if it needs a server, answering its connection string; <c>null</c> for SQLite.</summary>
    protected abstract Task<string?> StartDatabaseAsync();
}
