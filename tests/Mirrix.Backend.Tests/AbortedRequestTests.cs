using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>Clients that vanish in the middle of their request, as phones do when they lose the signal.</summary>
public sealed class AbortedRequestTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Body_cut_off_midway_is_no_error_and_at_most_one_debug_line_each(bool reset)
    {
        await using var server = await StandaloneServer.StartAsync();
        server.Logs.Entries.Clear();
        const int clients = 5;
        for (var i = 0; i < clients; i++)
        {
            using var client = await server.ConnectAsync();
            if (reset)
            {
                client.LingerState = new LingerOption(true, 0);
            }

            var stream = client.GetStream();
            await stream.WriteAsync(StandaloneServer.PostHead(1000));
            await stream.WriteAsync(StandaloneServer.StatusBody(1000).AsMemory(0, 100));
            await Task.Delay(100);
            if (!reset)
            {
                client.Client.Shutdown(SocketShutdown.Send);
                await StandaloneServer.ReadUntilClosedAsync(stream, TimeSpan.FromSeconds(5));
            }
        }

        static bool FromEndpoint((LogLevel Level, string Category, string Message) entry) => entry.Category.EndsWith("RestEndpoint", StringComparison.Ordinal);
        for (var wait = 0; wait < 50 && server.Logs.Entries.Count(FromEndpoint) < clients; wait++)
        {
            await Task.Delay(100);
        }

        var entries = server.Logs.Entries.ToArray();
        Assert.DoesNotContain(entries, entry => entry.Level >= LogLevel.Error);
        Assert.DoesNotContain(entries, entry => entry.Message.Contains("unhandled exception", StringComparison.OrdinalIgnoreCase));
        // At most one line each. A connection cut off before the endpoint ran (on a loaded machine the reset can beat
        // the request to it), or half-closed rather than reset, leaves none.
        Assert.InRange(entries.Count(FromEndpoint), 0, clients);
    }
}
