/*
 * Starts a standalone server with short limits in each test and talks to it over plain TCP
 * sockets, so that a test decides how fast bytes leave and sees when the server closes the
 * connection. Requests are put together from a head that announces a length and a body of that
 * length. AskAsync sends a whole request and reads the start of the answer through FirstLineAsync,
 * while ReadUntilClosedAsync serves where the close itself is the result. The tests run on real
 * time, so their limits, delays and Slack have to be changed together.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>The standalone server's connection limits, with short settings: slow bodies, idle connections, connections per address.</summary>
public sealed class TransportLimitTests
{
    // Kestrel checks its limits once a second, so a limit of one second acts within about two.
    private static readonly TimeSpan Slack = TimeSpan.FromSeconds(4);

    /// <summary>
    /// The two rates lie on either side of the server's minimum of 100 bytes a second.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(300, true)]
    public async Task Body_below_the_minimum_rate_is_dropped_and_one_above_it_is_answered(int bytesPerSecond, bool answered)
    {
        await using var server = await StandaloneServer.StartAsync("MinRequestBodyBytesPerSecond=100", "MinRequestBodyGrace=00:00:02");
        const int length = 1200;
        using var client = await server.ConnectAsync();
        var stream = client.GetStream();
        await stream.WriteAsync(StandaloneServer.PostHead(length));
        var body = StandaloneServer.StatusBody(length);
        // Integer division gives 30 for 300, so 1200 bytes take 40 chunks or about four seconds,
        // past the two-second grace. For 4 it gives 0, which Math.Max lifts to 1: about 10 bytes a
        // second, still far below the minimum.
        var chunk = Math.Max(1, bytesPerSecond / 10);
        var clock = Stopwatch.StartNew();
        var sent = 0;
        try
        {
            // Ten chunks a second, for at most six seconds: well past the grace time either way.
            while (sent < length && clock.Elapsed < TimeSpan.FromSeconds(6))
            {
                var size = Math.Min(chunk, length - sent);
                await stream.WriteAsync(body.AsMemory(sent, size));
                sent += size;
                await Task.Delay(100);
            }
        }
        catch (IOException)
        {
            // The server closed the connection under the sender.
        }

        if (answered)
        {
            Assert.Equal(length, sent);
            Assert.StartsWith("HTTP/1.1 200", await FirstLineAsync(client), StringComparison.Ordinal);
        }
        else
        {
            // Holds whether a write failed or the six seconds ran out, since the slow sender
            // manages only about 60 bytes in that time.
            Assert.True(sent < length, "the whole slow body was taken");
            var reply = await StandaloneServer.ReadUntilClosedAsync(stream, Slack);
            Assert.NotNull(reply);
            // A bare close and an error response both pass; only a 200 would show that the slow
            // body was accepted.
            Assert.DoesNotContain("200 OK", reply, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Idle_connection_is_closed_after_the_keep_alive_timeout(bool afterARequest)
    {
        await using var server = await StandaloneServer.StartAsync("KeepAliveTimeout=00:00:01");
        using var client = await server.ConnectAsync();
        var stream = client.GetStream();
        if (afterARequest)
        {
            var body = StandaloneServer.StatusBody(300);
            // Head and body go out in one write, so the connection falls idle once the request is
            // answered.
            await stream.WriteAsync((byte[])[.. StandaloneServer.PostHead(body.Length), .. body]);
        }

        var clock = Stopwatch.StartNew();
        var reply = await StandaloneServer.ReadUntilClosedAsync(stream, Slack);

        Assert.NotNull(reply);
        Assert.Equal(afterARequest, reply.StartsWith("HTTP/1.1 200", StringComparison.Ordinal));
        // The clock starts after the write, when the server may already be counting, so the lower
        // bound is a little under the timeout of one second. A close at 0.95 seconds passes, one
        // at 0.2 does not.
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(0.9), Slack);
    }

    [Fact]
    public async Task Connections_beyond_the_cap_per_address_are_closed_at_once_and_a_freed_slot_is_reused()
    {
        await using var server = await StandaloneServer.StartAsync("MaxConnectionsPerAddress=3");
        var held = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                held.Add(await server.ConnectAsync());
                // An answer proves that the server has taken the connection, so all three slots
                // are in use before the extra one is tried.
                Assert.StartsWith("HTTP/1.1 200", await AskAsync(held[^1]), StringComparison.Ordinal);
            }

            using (var extra = await server.ConnectAsync())
            {
                // The TCP connect itself succeeds; the refusal shows as a close without a single
                // byte.
                Assert.Equal(string.Empty, await StandaloneServer.ReadUntilClosedAsync(extra.GetStream(), Slack));
            }

            held[0].Dispose();
            held.RemoveAt(0);
            // The server notices the closed connection on its own time.
            await Task.Delay(500);
            using var next = await server.ConnectAsync();
            Assert.StartsWith("HTTP/1.1 200", await AskAsync(next), StringComparison.Ordinal);
        }
        finally
        {
            // Also runs when an assertion fails, so no held socket outlives the test.
            held.ForEach(client => client.Dispose());
        }
    }

    private static async Task<string> AskAsync(TcpClient client)
    {
        var body = StandaloneServer.StatusBody(200);
        await client.GetStream().WriteAsync((byte[])[.. StandaloneServer.PostHead(body.Length), .. body]);
        return await FirstLineAsync(client);
    }

    /// <summary>
    /// Returns what one read delivers, which may be more than the first line, so callers compare
    /// only the start. A connection closed by the server gives an empty string, and silence for the
    /// length of Slack ends in a cancellation exception.
    /// </summary>
    private static async Task<string> FirstLineAsync(TcpClient client)
    {
        using var timeout = new CancellationTokenSource(Slack);
        var buffer = new byte[4096];
        var read = await client.GetStream().ReadAsync(buffer, timeout.Token);
        return System.Text.Encoding.ASCII.GetString(buffer, 0, read);
    }
}
