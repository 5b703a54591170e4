using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mirrix.Tests.Network;

/// <summary>
/// A small HTTP/1.1 server on loopback that answers each request from a script, for the answers a real
/// backend never gives: odd bodies, error codes, slow replies. One request per connection.
/// </summary>
internal sealed class ScriptedServer : LoopbackServer
{
    private static readonly ConcurrentBag<Socket> HeldPorts = [];

    public ScriptedServer()
    {
        Start();
    }

    /// <summary>How requests are answered; a 200 with an empty envelope until a test says otherwise.</summary>
    public Func<Received, Reply> Answer { get; set; } = _ => Reply.Ok("""{"bodies":[{"data":[{}]}]}""");

    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>
    /// A port that refuses connections: bound and never listened on, for the rest of the test run, so no other
    /// process on a busy machine can be handed the port meanwhile (as one listened on and let go can be).
    /// </summary>
    public static string RefusingHost()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        HeldPorts.Add(socket);
        return $"127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}";
    }

    protected override async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var received = await Read(stream);
            Requests.Enqueue(received);
            var reply = Answer(received);
            if (reply.Gate != null)
            {
                await reply.Gate.Task.WaitAsync(Stopping);
            }

            var body = Encoding.UTF8.GetBytes(reply.Body);
            var head = $"HTTP/1.1 {reply.Status} Scripted\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), Stopping);
            await stream.WriteAsync(body, Stopping);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The test is over or the client gave up.
        }
    }

    private static async Task<Received> Read(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (buffer.Count < 4 || !(buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("Connection closed in the request head.");
            }

            buffer.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString([.. buffer]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            headers[line[..colon]] = line[(colon + 1)..].Trim();
        }

        var body = new byte[int.Parse(headers.GetValueOrDefault("Content-Length", "0"), System.Globalization.CultureInfo.InvariantCulture)];
        await stream.ReadExactlyAsync(body);
        return new Received(requestLine[0], requestLine[1], headers, body);
    }

    public sealed record Received(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    public sealed record Reply(int Status, string Body, TaskCompletionSource? Gate = null)
    {
        public static Reply Ok(string body) => new(200, body);
    }
}
