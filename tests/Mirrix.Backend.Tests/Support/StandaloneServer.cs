using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Mirrix.Backend.Hosting;

namespace Mirrix.Backend.Tests.Support;

/// <summary>The standalone server as its program builds it, in this process on a free loopback port, with a temporary data folder.</summary>
internal sealed class StandaloneServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string folder;

    private StandaloneServer(WebApplication app, string folder, int port)
    {
        this.app = app;
        this.folder = folder;
        Port = port;
    }

    public int Port { get; }

    /// <summary>What the server logged at the levels its settings let through.</summary>
    public CapturedLogs Logs { get; } = new();

    /// <summary>Starts with the given "Backend:Name=value" settings on top of a temporary data folder.</summary>
    public static async Task<StandaloneServer> StartAsync(params string[] settings)
    {
        var folder = Directory.CreateTempSubdirectory("mirrix-backend-test-").FullName;
        string[] args = ["--urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Mirrix=Debug", $"--Backend:DataFolder={folder}", .. settings.Select(setting => "--Backend:" + setting)];
        var app = Program.Build(args);
        await app.Services.PrepareDatabaseAsync(CancellationToken.None);
        await app.StartAsync();
        var server = new StandaloneServer(app, folder, new Uri(app.Urls.Single()).Port);
        app.Services.GetRequiredService<ILoggerFactory>().AddProvider(server.Logs);
        return server;
    }

    public async Task<TcpClient> ConnectAsync()
    {
        var client = new TcpClient { NoDelay = true };
        await client.ConnectAsync("127.0.0.1", Port);
        return client;
    }

    /// <summary>The head of a POST of <paramref name="length"/> body bytes to the token service.</summary>
    public static byte[] PostHead(int length) => Encoding.ASCII.GetBytes(
        $"POST /rest/Token/amfJson HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: {length}\r\n\r\n");

    /// <summary>A getStatus envelope padded with spaces to <paramref name="length"/> bytes.</summary>
    public static byte[] StatusBody(int length) =>
        Encoding.ASCII.GetBytes(BackendHarness.Envelope("getStatus", new { token = "none" }).PadRight(length));

    /// <summary>What the server sends until it closes the connection or <paramref name="wait"/> is over; null when it is still open then.</summary>
    public static async Task<string?> ReadUntilClosedAsync(Stream stream, TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        var received = new StringBuilder();
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var read = await stream.ReadAsync(buffer, timeout.Token);
                if (read == 0)
                {
                    return received.ToString();
                }

                received.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        catch (IOException)
        {
            return received.ToString();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }
}
