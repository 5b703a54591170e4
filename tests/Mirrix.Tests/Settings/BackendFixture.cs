using Mirrix.Backend;
using Mirrix.Engine;
using Vantorel.Network;

namespace Mirrix.Tests.SettingsMenu;

/// <summary>
/// One reference backend for the tests of a class, with one child's account: starting it and hashing
/// the password cost more than a whole menu run, so the runs share it.
/// </summary>
public sealed class BackendFixture : IAsyncLifetime
{
    public const string Uuid = "5f0c8a52-3c1e-4d7e-9a61-2b4f7d9e1c30";
    public const int Planck = 246813579;
    public const string Nick = "Žofka";
    public const string Password = "Tajné-heslo-91c2";

    private static readonly Dictionary<string, string> Json = new(StringComparer.Ordinal) { ["Content-Type"] = "application/json" };

    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrix-settings-" + Guid.NewGuid().ToString("N"));
    private EmbeddedBackend? backend;
    private HttpService? http;

    public EmbeddedBackend Backend => backend ?? throw new InvalidOperationException("The backend has not started.");

    /// <summary>A client that trusts exactly the backend's certificate.</summary>
    public HttpService Http => http ?? throw new InvalidOperationException("The backend has not started.");

    /// <summary>"127.0.0.1:port", as the REST client's host setting takes it.</summary>
    public string HostName => $"127.0.0.1:{Backend.BaseUrl.Port}";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        backend = await EmbeddedBackend.StartAsync(folder, new EmbeddedBackendOptions { ApplicationUuid = Uuid, CounterConstant = Planck });
        http = HttpService.CreatePinned(backend.Certificate);
        Assert.True(await backend.RegisterChildAsync(Nick, Password));
    }

    public async Task DisposeAsync()
    {
        http?.Dispose();
        if (backend != null)
        {
            await backend.DisposeAsync();
        }

        Directory.Delete(folder, recursive: true);
    }

    /// <summary>What the backend itself says of a token, asked past the game's client.</summary>
    public async Task<string?> TokenStatusAsync(string token)
    {
        var builder = new Token_GetStatus();
        var result = await Http.PostAsync(Backend.RestUrlPattern.Replace("{0}", "Token", StringComparison.Ordinal), builder.Request(token), Json);
        return builder.FirstData(result.Text)?.tokenStatus;
    }
}
