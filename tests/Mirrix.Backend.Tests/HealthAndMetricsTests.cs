/*
 * Runs the standalone server on free loopback ports and checks what an operator sees of it: log
 * events, liveness, readiness and metrics. Most server tests call StartAsync, which builds the
 * program in this process with a temporary data folder and the capturing EventLog, and
 * DisposeAsync then stops it and deletes the folder. The metrics test starts a separate process
 * instead, and the embedded backend is reached through BackendHarness. The settings tests start no
 * server and just parse configuration.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Storage;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>The standalone server's start log, health endpoints and metrics listener, in this process on loopback.</summary>
public sealed class HealthAndMetricsTests : IAsyncDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("mirrix-backend-health-").FullName;
    private readonly EventLog log = new();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// Stays null in tests that do not call StartAsync, so DisposeAsync has to check it.
    /// </summary>
    private WebApplication? app;

    [Fact]
    public async Task Start_log_names_version_database_schema_and_addresses()
    {
        var rest = await StartAsync();

        var started = Assert.Single(log.Events, entry => entry.Id == BackendEvents.Started).Message;
        Assert.Contains(StartLog.Version, started, StringComparison.Ordinal);
        Assert.Contains($"SQLite {Path.Combine(folder, "mirrix-backend.db")}", started, StringComparison.Ordinal);
        Assert.Contains($"schema {Migrations.LatestVersion} of {Migrations.LatestVersion}", started, StringComparison.Ordinal);
        // The server was asked for port 0, so this holds only if the log names the port really
        // bound.
        Assert.Contains(rest.GetLeftPart(UriPartial.Authority), started, StringComparison.Ordinal);

        await app!.StopAsync();
        // Only ids from 1000 to 1999 are compared, in order, so events outside that range may
        // occur without breaking the test.
        Assert.Equal([BackendEvents.Started, BackendEvents.Stopping, BackendEvents.Stopped], log.Events.Select(entry => entry.Id).Where(id => id is >= 1000 and < 2000));
    }

    /// <summary>
    /// The second row gives no port and expects PostgreSQL's default, 5432. No connection is
    /// opened; the description comes from the settings alone.
    /// </summary>
    [Theory]
    [InlineData("Host=db.example;Port=5433;Database=mirrix;Username=mirrix;Password=sekret-77", "PostgreSQL \"mirrix\" on db.example:5433")]
    [InlineData("Host=db.example;Database=mirrix;Password=sekret-77", "PostgreSQL \"mirrix\" on db.example:5432")]
    public void Database_description_never_holds_the_password(string connection, string expected)
    {
        var settings = BackendSettings.FromConfiguration(new ConfigurationBuilder().AddInMemoryCollection([new("Backend:PostgresConnectionString", connection)]).Build());

        Assert.Equal(expected, settings.DatabaseDescription);
    }

    [Fact]
    public async Task Readiness_follows_the_schema_while_liveness_stays_up()
    {
        var rest = await StartAsync();
        Assert.Equal((HttpStatusCode.OK, "ok\n"), await GetAsync(rest, Health.LivePath));
        Assert.Equal((HttpStatusCode.OK, "ready\n"), await GetAsync(rest, Health.ReadyPath));

        // Pooling is off so that disposing the connection really closes the file.
        await using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "mirrix-backend.db")};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var newer = connection.CreateCommand();
            // Records a version one above the latest this program knows, as a newer program would
            // leave it; with latest version 7 the table would then hold 8 and the answer would be
            // "schema 8 of 7".
            newer.CommandText = $"INSERT INTO schema_migrations (version, applied_at) VALUES ({Migrations.LatestVersion + 1}, 0)";
            await newer.ExecuteNonQueryAsync();
        }

        Assert.Equal((HttpStatusCode.ServiceUnavailable, $"schema {Migrations.LatestVersion + 1} of {Migrations.LatestVersion}\n"), await GetAsync(rest, Health.ReadyPath));
        // Liveness does not depend on the schema, so it still answers 200 after readiness has
        // turned to 503.
        Assert.Equal((HttpStatusCode.OK, "ok\n"), await GetAsync(rest, Health.LivePath));
        // Exactly one event is expected: the readiness probe that succeeded before the insert must
        // not have logged one.
        Assert.Single(log.Events, entry => entry.Id == BackendEvents.DatabaseUnready);
    }

    [Fact]
    public async Task Embedded_backend_answers_health_too()
    {
        await using var harness = await BackendHarness.StartAsync();

        using var live = await harness.Client.GetAsync(new Uri(Health.LivePath, UriKind.Relative));
        using var ready = await harness.Client.GetAsync(new Uri(Health.ReadyPath, UriKind.Relative));

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (live.StatusCode, ready.StatusCode));
        // The embedded backend answers the health paths on its REST address, but not the metrics
        // path.
        using var metrics = await harness.Client.GetAsync(new Uri(MetricsListener.Path, UriKind.Relative));
        Assert.Equal(HttpStatusCode.NotFound, metrics.StatusCode);
    }

    [Fact]
    public async Task Metrics_are_served_on_their_own_listener_only()
    {
        // Both ports are picked up front, because the server runs in another process and app.Urls
        // cannot be asked for them.
        var (restPort, metricsPort) = (FreePort(), FreePort());
        var rest = new Uri($"http://127.0.0.1:{restPort}/");
        var scrape = new Uri($"http://127.0.0.1:{metricsPort}/");
        using var server = await ProgramProcess.StartServerAsync(new Uri(rest, Health.ReadyPath), $"--urls={rest}", $"--Backend:MetricsUrl={scrape}", $"--Backend:DataFolder={folder}");
        try
        {
        // CallAsync checks just the HTTP status, so the refused login passes here and shows up in
        // the counters below: one login request, one refused login, and no live token.
        await CallAsync(rest, "Token", """{"appUuid":"00000000-0000-4000-8000-000000000000"}""", "createToken");
        await CallAsync(rest, "Token", """{"token":"none","login":"kid","password":"x"}""", "login");
        await CallAsync(rest, "ServerStatus", "{}", "getServerStatus");

            var (code, text) = await GetAsync(scrape, MetricsListener.Path);

            Assert.Equal(HttpStatusCode.OK, code);
            Assert.Contains("mirrix_backend_requests_total{otel_scope_name=\"Mirrix.Backend\",operation=\"login\",service=\"Token\"} 1", text, StringComparison.Ordinal);
            Assert.Contains("mirrix_backend_logins_total{otel_scope_name=\"Mirrix.Backend\",outcome=\"refused\"} 1", text, StringComparison.Ordinal);
            Assert.Contains("mirrix_backend_request_duration_seconds_count{otel_scope_name=\"Mirrix.Backend\",operation=\"getServerStatus\",service=\"ServerStatus\"} 1", text, StringComparison.Ordinal);
            Assert.Contains("mirrix_backend_tokens_live{otel_scope_name=\"Mirrix.Backend\"} 0", text, StringComparison.Ordinal);
            // Matched by its beginning only, leaving labels and value open, unlike the backend's
            // own metrics above, which are compared up to their exact count.
            Assert.Contains("http_server_request_duration_seconds_count{", text, StringComparison.Ordinal);
            // The separation is checked both ways: no metrics on the REST port, and neither health
            // nor REST calls on the metrics port.
            Assert.Equal(HttpStatusCode.NotFound, (await GetAsync(rest, MetricsListener.Path)).Code);
            Assert.Equal(HttpStatusCode.NotFound, (await GetAsync(scrape, Health.LivePath)).Code);
            Assert.Equal(HttpStatusCode.NotFound, (await GetAsync(scrape, "/rest/ServerStatus/amfJson")).Code);
        }
        finally
        {
            // Runs even when an assertion fails; waiting for the exit lets the process release its
            // files before DisposeAsync deletes the folder.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task Without_a_metrics_address_nothing_is_served_or_collected()
    {
        var rest = await StartAsync();

        Assert.Equal(HttpStatusCode.NotFound, (await GetAsync(rest, MetricsListener.Path)).Code);
        // No meter provider is registered at all, so the missing endpoint is not just hiding
        // metrics that are still gathered.
        Assert.Null(app!.Services.GetService<OpenTelemetry.Metrics.MeterProvider>());
    }

    /// <summary>
    /// Each row breaks one rule: no scheme, no port, https instead of http, a path after the port,
    /// and port 0. The error must name the setting so that the reader knows which one to correct.
    /// </summary>
    [Theory]
    [InlineData("9464")]
    [InlineData("http://127.0.0.1")]
    [InlineData("https://127.0.0.1:9464")]
    [InlineData("http://127.0.0.1:9464/metrics")]
    [InlineData("http://127.0.0.1:0")]
    public void Malformed_metrics_address_names_its_setting(string value)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection([new("Backend:MetricsUrl", value)]).Build();

        var failure = Assert.Throws<InvalidOperationException>(() => BackendSettings.FromConfiguration(configuration));

        Assert.Contains("Backend:MetricsUrl", failure.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The order matters: the server stops first, then the pooled SQLite connections are closed,
    /// since an open file can block deleting the folder on Windows. A test that has already stopped
    /// the server has it stopped a second time here.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }

        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a port; the listener is stopped again so that the
    /// server can bind it.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Starts the program's server and answers its REST address.</summary>
    private async Task<Uri> StartAsync()
    {
        // Port 0 avoids clashes between test runs. The Mirrix categories are raised to Information
        // while the rest stay at Warning, and these filters decide what reaches the EventLog.
        app = Program.Build(["--urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Mirrix=Information", $"--Backend:DataFolder={folder}"]);
        // Added before the database is prepared and the server starts, so that events from both
        // are captured.
        app.Services.GetRequiredService<ILoggerFactory>().AddProvider(log);
        await app.Services.PrepareDatabaseAsync(CancellationToken.None);
        await app.StartAsync();
        // Single fails if the server bound more than one address. The closing slash makes relative
        // paths such as "rest/Token/amfJson" resolve below the root.
        return new Uri(new Uri(app.Urls.Single()).GetLeftPart(UriPartial.Authority) + "/");
    }

    private async Task<(HttpStatusCode Code, string Text)> GetAsync(Uri server, string path)
    {
        using var response = await http.GetAsync(new Uri(server, path));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The data text goes into the envelope's data array as it stands, so it must already be valid
    /// JSON. A refusal inside the answer's body goes unnoticed, since only the status is asserted.
    /// </summary>
    private async Task CallAsync(Uri server, string service, string data, string targetUri)
    {
        using var content = new StringContent($$"""{"version":3,"headers":[],"bodies":[{"targetURI":"{{targetUri}}","responseURI":"/1","data":[{{data}}]}]}""", Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(new Uri(server, $"rest/{service}/amfJson"), content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>Every log event with its id.</summary>
    private sealed class EventLog : ILoggerProvider
    {
        /// <summary>
        /// A concurrent queue, because server threads may log at the same time as the test reads;
        /// it also keeps the order the start log test relies on.
        /// </summary>
        private readonly ConcurrentQueue<(int Id, string Message)> events = new();

        /// <summary>
        /// Copies the queue on each read, so an assertion works on a fixed list.
        /// </summary>
        public IReadOnlyList<(int Id, string Message)> Events => [.. events];

        /// <summary>
        /// The category is dropped: every logger writes to the same queue.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => new Logger(events);

        public void Dispose()
        {
        }

        private sealed class Logger(ConcurrentQueue<(int Id, string Message)> events) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                events.Enqueue((eventId.Id, formatter(state, exception)));
        }
    }
}
