using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mirrix.Tests.Reliability;

/// <summary>
/// A loopback HTTP/1.1 server that answers every request with 200 and the bytes it holds, as they are: unlike a
/// text, they may be invalid UTF-8. One request per connection.
/// </summary>
internal sealed class BodyServer : LoopbackServer
{
    private volatile byte[] body = [];

    public BodyServer()
    {
        Start();
    }

    /// <summary>The body of every answer from now on.</summary>
    public byte[] Body
    {
        set => body = value;
    }

    protected override async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            await SkipRequest(stream);
            var answer = body;
            var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), Stopping);
            await stream.WriteAsync(answer, Stopping);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The test is over or the client gave up.
        }
    }

    private static async Task SkipRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("Connection closed in the request head.");
            }

            head.Add(one[0]);
        }

        const string Field = "content-length:";
        var length = Encoding.ASCII.GetString([.. head]).Split("\r\n")
            .Where(line => line.StartsWith(Field, StringComparison.OrdinalIgnoreCase))
            .Select(line => int.Parse(line[Field.Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture))
            .FirstOrDefault();
        await stream.ReadExactlyAsync(new byte[length]);
    }
}
