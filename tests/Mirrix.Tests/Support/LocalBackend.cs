using Mirrix.Backend;
using Mirrix.Engine;

namespace Mirrix.Tests.Support;

/// <summary>
/// A reference backend in a temporary folder of its own for the tests of a class, with its children registered
/// up front (hashing a password is slow on purpose, so the tests share them), and clients that trust exactly its
/// certificate: the game's <see cref="HttpService"/> and a raw <see cref="HttpClient"/> for bytes of any kind.
/// </summary>
public abstract class LocalBackend(string uuid, int planck, string password, params string[] nicks) : IAsyncLifetime, IAsyncDisposable
{
    private EmbeddedBackend? backend;
    private HttpService? http;
    private HttpClient? client;

    public string Folder { get; } = Directory.CreateTempSubdirectory("mirrix-tests-").FullName;

    public EmbeddedBackend Backend => backend ?? throw NotStarted();

    /// <summary>The game's client, trusting exactly the backend's certificate.</summary>
    public HttpService Http => http ?? throw NotStarted();

    /// <summary>"127.0.0.1:port" of the HTTPS endpoint, as the REST client's host setting takes it.</summary>
    public string Host => Backend.BaseUrl.Authority;

    /// <summary>"127.0.0.1:port" of the plain-HTTP side, which answers nothing but the registration page.</summary>
    public string PlainHost => Backend.RegistrationUrl.Authority;

    /// <summary>The children registered at the start, all with the same password.</summary>
    public IReadOnlyList<string> Nicks => nicks;

    /// <summary>A raw client for the HTTPS endpoint, trusting exactly its certificate.</summary>
    internal HttpClient Client => client ?? throw NotStarted();

    public async Task InitializeAsync()
    {
        backend = await EmbeddedBackend.StartAsync(Folder, new EmbeddedBackendOptions { ApplicationUuid = uuid, CounterConstant = planck });
        foreach (var nick in nicks)
        {
            Assert.True(await backend.RegisterChildAsync(nick, password));
        }

        var pin = new CertificatePin(backend.Certificate);
        http = new HttpService(pin.CreateHandler());
        client = new HttpClient(pin.CreateHandler()) { BaseAddress = backend.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task DisposeAsync()
    {
        client?.Dispose();
        http?.Dispose();
        if (backend != null)
        {
            await backend.DisposeAsync();
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // The database file may still be closing; the temporary folder is left behind.
        }
    }

    async ValueTask IAsyncDisposable.DisposeAsync()
    {
        await DisposeAsync();
        GC.SuppressFinalize(this);
    }

    private static InvalidOperationException NotStarted() => new("The backend has not started.");
}
