using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;
using Mirrix.Backend;
using Mirrix.Engine;
using Vantorel;

namespace Mirrix.Desktop;

/// <summary>
/// Where the game's network services go: nowhere (offline), a backend named in the settings, or, by
/// default, the reference backend started in this process on loopback with its data in the user's
/// folder. The embedded backend starts in the background while the jingle plays; its certificate is
/// the only one the client then trusts.
/// </summary>
internal sealed class Deployment : IDisposable
{
    private const string UuidKey = "mirrix.backend.uuid";
    private const string ConstantKey = "mirrix.backend.counterConstant";

    private readonly CertificatePin pin = new();
    private readonly TaskCompletionSource<GameSettings> settings = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Lazy<Task> starting;
    private EmbeddedBackend? backend;
    private Log? backendLog;

    private Deployment(Func<Deployment, GameSettings> resolve)
    {
        Http = new HttpService(pin.CreateHandler());
        starting = new Lazy<Task>(() => Task.Run(() => settings.SetResult(resolve(this))));
    }

    private Deployment(GameSettings known)
    {
        Http = new HttpService(pin.CreateHandler());
        settings.SetResult(known);
        starting = new Lazy<Task>(() => Task.CompletedTask);
    }

    public HttpService Http { get; }

    /// <summary>Done once the network services can be used: at once, or when the embedded backend has started.</summary>
    public Task<GameSettings> Settings => settings.Task;

    /// <summary>The backend started in this process, once <see cref="Settings"/> is done; none for other deployments.</summary>
    public EmbeddedBackend? LocalBackend => backend;

    /// <summary>Offline, the backend checked at start, or (with none) the embedded one in the data folder.</summary>
    public static Deployment Prepare(DesktopOptions options, RemoteBackend? remote, string dataFolder, ISecretStore secrets, Log log)
    {
        if (options.Offline)
        {
            return new Deployment(new GameSettings { NetworkServices = Tolbin.NetworkServicesStatus.DISABLED });
        }

        if (remote == null)
        {
            return new Deployment(d => d.StartEmbedded(dataFolder, secrets, log));
        }

        var deployment = new Deployment(new GameSettings
        {
            NetworkServices = Tolbin.NetworkServicesStatus.ENABLED,
            ApplicationUuid = remote.ApplicationUuid,
            ProductionHost = remote.Address.Authority,
            TestHost = remote.Address.Authority,
            Scheme = remote.Address.Scheme,
            CounterConstant = remote.CounterConstant,
            TolbinUrl = remote.RegisterUrl,
        });
        if (remote.Certificate != null)
        {
            deployment.pin.Trust(remote.Certificate);
        }

        return deployment;
    }

    /// <summary>
    /// Starts the embedded backend on a worker thread unless it has started; other deployments have
    /// nothing to start. The window calls it once its first frame is on screen, so that the backend's
    /// start does not compete with opening the window.
    /// </summary>
    public void Start() => _ = starting.Value;

    /// <summary>Starts the backend if nothing has and waits until the settings have come: for a run whose first scene needs them.</summary>
    public GameSettings StartAndWait()
    {
        Start();
        return Settings.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        if (starting.IsValueCreated)
        {
            try
            {
                starting.Value.Wait(TimeSpan.FromSeconds(10));
            }
            catch (AggregateException)
            {
            }
        }

        if (backend != null)
        {
            backend.Dispose();
            backendLog?.Info("Local backend stopped.");
        }

        Http.Dispose();
    }

    // The run's own secret store is passed in: two stores over one file would overwrite each other's keys.
    private GameSettings StartEmbedded(string dataFolder, ISecretStore secrets, Log log)
    {
        try
        {
            var uuid = secrets.Get(UuidKey);
            if (uuid == null || !Vantorel.Tools.Validator.IsUuid(uuid))
            {
                uuid = Guid.NewGuid().ToString();
                secrets.Set(UuidKey, uuid);
            }

            if (!int.TryParse(secrets.Get(ConstantKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var constant))
            {
                constant = RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
                secrets.Set(ConstantKey, constant.ToString(CultureInfo.InvariantCulture));
            }

            backend = EmbeddedBackend.Start(
                Path.Combine(dataFolder, "backend"),
                new EmbeddedBackendOptions
                {
                    ApplicationUuid = uuid,
                    CounterConstant = constant,
                    ConfigureLogging = logging => logging.AddProvider(new BackendLogForwarder(log)),
                });
            backendLog = log;
            pin.Trust(backend.Certificate);
            log.Info($"Local backend at {backend.BaseUrl}, registration page at {backend.RegistrationUrl}");
            return new GameSettings
            {
                NetworkServices = Tolbin.NetworkServicesStatus.ENABLED,
                ApplicationUuid = uuid,
                ProductionHost = backend.BaseUrl.Authority,
                TestHost = backend.BaseUrl.Authority,
                Scheme = "https",
                CounterConstant = constant,
                TolbinUrl = backend.RegistrationUrl.ToString(),
            };
        }
        catch (Exception e)
        {
            log.Error("The local backend could not be started; the game runs without network services. " + e.Message);
            return new GameSettings { NetworkServices = Tolbin.NetworkServicesStatus.DISABLED };
        }
    }
}
