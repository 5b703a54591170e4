using Mirrix.Backend;
using Mirrix.Engine;

namespace Mirrix.Tests.Examples;

/// <summary>
/// One reference backend per test class, with children registered up front (hashing a password is slow
/// on purpose) and one HTTPS client that trusts exactly the backend's certificate.
/// </summary>
public sealed class ExamplesBackend : IAsyncLifetime
{
    public const string Uuid = "3b6f2d10-8c4e-4f5a-9d27-61e0c4a8b5f3";
    public const int Planck = 0x1357_9BDF;
    public const string Password = "pw-Tajne-5e8d";

    private readonly string folder = Directory.CreateTempSubdirectory("mirrix-examples-").FullName;

    public EmbeddedBackend Backend { get; private set; } = null!;

    public HttpService Http { get; private set; } = null!;

    /// <summary>"127.0.0.1:port" of the HTTPS endpoint.</summary>
    public string Host => Backend.BaseUrl.Authority;

    /// <summary>"127.0.0.1:port" of the plain-HTTP side, which answers nothing but the registration page.</summary>
    public string PlainHost => Backend.RegistrationUrl.Authority;

    /// <summary>Children that each test may log in with, so that one test's saved slots never show in another's.</summary>
    public string[] Nicks { get; } = ["Kulicka", "Pastelka"];

    public async Task InitializeAsync()
    {
        Backend = await EmbeddedBackend.StartAsync(folder, new EmbeddedBackendOptions { ApplicationUuid = Uuid, CounterConstant = Planck });
        foreach (var nick in Nicks)
        {
            Assert.True(await Backend.RegisterChildAsync(nick, Password));
        }

        Http = HttpService.CreatePinned(Backend.Certificate);
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Backend.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // The database file may still be closing; the temporary folder is left behind.
        }
    }
}
