using System.Net;
using System.Net.Sockets;

namespace Mirrix.Tests;

/// <summary>
/// The common part of the test servers on loopback: a listener on a free port and a loop that hands each
/// connection to <see cref="Serve"/>. A derived server calls <see cref="Start"/> once its own fields are set.
/// </summary>
internal abstract class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    /// <summary>"127.0.0.1:port", as the REST client's host setting takes it.</summary>
    public string Host => $"127.0.0.1:{Port}";

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Cancelled when the server is disposed, so held answers end with it.</summary>
    protected CancellationToken Stopping => stop.Token;

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
        GC.SuppressFinalize(this);
    }

    protected void Start()
    {
        listener.Start();
        _ = AcceptLoop();
    }

    protected abstract Task Serve(TcpClient client);

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            _ = Serve(client);
        }
    }
}
