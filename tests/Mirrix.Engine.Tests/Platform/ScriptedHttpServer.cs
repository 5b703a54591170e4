using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Mirrix.Engine.Tests.Platform;

/// <summary>
/// A one-answer HTTP server on 127.0.0.1 for odd cases: it records each request and sends the scripted raw
/// response, or nothing at all when there is none. With a certificate it speaks TLS.
/// </summary>
internal sealed class ScriptedHttpServer : IDisposable
{
    private static readonly ConcurrentBag<Socket> HeldPorts = [];

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly string? response;
    private readonly X509Certificate2? certificate;

    public ScriptedHttpServer(string? response, X509Certificate2? certificate = null)
    {
        this.response = response;
        this.certificate = certificate;
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    public string Url => $"{(certificate is null ? "http" : "https")}://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/rest/login/amfJson";

    /// <summary>A whole answer, its body sent as UTF-8 whatever <paramref name="charset"/> the header claims.</summary>
    public static string Answer(int code, string reason, string body, string charset = "utf-8") =>
        $"HTTP/1.1 {code} {reason}\r\nContent-Type: application/json; charset={charset}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    /// <summary>
    /// A port that nothing listens on: bound and never listened on, for the rest of the test run, so a connection
    /// is refused and no other process on a busy machine can be handed the port meanwhile (as one let go can be).
    /// </summary>
    public static int UnusedPort()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        HeldPorts.Add(socket);
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (certificate is not null)
                {
                    var tls = new SslStream(stream);
                    await tls.AuthenticateAsServerAsync(certificate);
                    stream = tls;
                }

                Requests.Enqueue(await ReadRequestAsync(stream));
                if (response is null)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }

                await stream.WriteAsync(Encoding.UTF8.GetBytes(response!), stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or System.Security.Authentication.AuthenticationException or ObjectDisposedException)
            {
                // The client gave up, refused our certificate, or the test is over.
            }
        }
    }

    private async Task<RecordedRequest> ReadRequestAsync(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0)
            {
                throw new IOException("The client closed the connection early.");
            }

            head.Add(one[0]);
        }

        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            headers[line[..colon]] = line[(colon + 1)..].Trim();
        }

        byte[] body = new byte[headers.TryGetValue("Content-Length", out string? length) ? int.Parse(length, System.Globalization.CultureInfo.InvariantCulture) : 0];
        await stream.ReadExactlyAsync(body, stop.Token);
        return new RecordedRequest(lines[0], headers, body);
    }
}
