using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Mirrix.Tests.Faults;

/// <summary>
/// A loopback server that reads each HTTP request head and then fails in a chosen way instead of answering;
/// with a certificate it speaks TLS first.
/// </summary>
internal sealed class FaultyServer : LoopbackServer
{
    private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Fault fault;
    private readonly X509Certificate2? certificate;
    private int requests;

    public FaultyServer(Fault fault, X509Certificate2? certificate = null)
    {
        this.fault = fault;
        this.certificate = certificate;
        Start();
    }

    public enum Fault
    {
        /// <summary>Closes the connection without a word once the request is in.</summary>
        CloseAfterRequest,

        /// <summary>Resets the connection once the request is in.</summary>
        ResetAfterRequest,

        /// <summary>Sends the head and half the body it announced, then closes.</summary>
        HalfAnswer,

        /// <summary>Holds the request until <see cref="Release"/>, then closes without an answer.</summary>
        HoldThenClose,
    }

    /// <summary>Request heads read so far.</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>A self-signed certificate for "localhost", made fresh.</summary>
    public static X509Certificate2 NewCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    public void Release() => release.TrySetResult();

    protected override async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            Stream stream = client.GetStream();
            if (certificate != null)
            {
                var tls = new SslStream(stream);
                stream = tls;
                await tls.AuthenticateAsServerAsync(certificate);
            }

            await ReadRequest(stream);
            Interlocked.Increment(ref requests);
            switch (fault)
            {
                case Fault.ResetAfterRequest:
                    client.Client.LingerState = new LingerOption(true, 0);
                    break;
                case Fault.HalfAnswer:
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 200\r\n\r\n{\"bodies\":[{\"da"), Stopping);
                    await stream.FlushAsync(Stopping);
                    break;
                case Fault.HoldThenClose:
                    await release.Task.WaitAsync(Stopping);
                    break;
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException or AuthenticationException)
        {
            // The client gave up (a refused certificate ends here) or the test is over.
        }
    }

    /// <summary>Reads the head and the body it announces, so that a close afterwards is a clean one.</summary>
    private static async Task ReadRequest(Stream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("Connection closed in the request head.");
            }

            head.Append((char)one[0]);
        }

        var length = head.ToString().Split("\r\n")
            .Where(line => line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            .Select(line => int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture))
            .SingleOrDefault();
        await stream.ReadExactlyAsync(new byte[length]);
    }
}
