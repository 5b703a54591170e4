using Vantorel;
using Vantorel.Network;

namespace Mirrix;

/// <summary>
/// What the program is deployed with: the backend to talk to, the counter constant, the registration page,
/// and whether network services run at all. The desktop app fills it from its settings; nothing here is a
/// built-in secret.
/// </summary>
public sealed class GameSettings
{
    public Tolbin.NetworkServicesStatus NetworkServices { get; init; } = Tolbin.NetworkServicesStatus.DISABLED;

    /// <summary>The application's UUID as registered with the backend.</summary>
    public string ApplicationUuid { get; init; } = string.Empty;

    /// <summary>Host (and port) of the production and test backends.</summary>
    public string ProductionHost { get; init; } = string.Empty;

    public string TestHost { get; init; } = string.Empty;

    public string Scheme { get; init; } = "https";

    public RestAPI.TargetServer Server { get; init; } = RestAPI.TargetServer.PRODUCTION;

    /// <summary>The constant the metric counters' signatures are made with.</summary>
    public int CounterConstant { get; init; }

    /// <summary>Where new children's accounts are registered.</summary>
    public string TolbinUrl { get; init; } = string.Empty;

    public string GameVersion { get; init; } = "1.0.0";

    /// <summary>Gives the REST client these deployment settings.</summary>
    public void ApplyTo(RestAPI rest)
    {
        ArgumentNullException.ThrowIfNull(rest);
        rest.uuidEditor = ApplicationUuid;
        rest.productionHostEditor = ProductionHost;
        rest.testHostEditor = TestHost;
        rest.mobileSchemeEditor = Scheme;
        rest.serverMobileEditor = Server;
        rest.planckEditor = CounterConstant;
    }

    /// <summary>Gives the shell these settings: the desktop build uses the phone and tablet address form.</summary>
    public void ApplyTo(Tolbin tolbin)
    {
        ArgumentNullException.ThrowIfNull(tolbin);
        tolbin.platformEditor = Tolbin.TargetPlatform.MOBILE;
        tolbin.networkServicesEditor = NetworkServices;
        tolbin.gameVersion = GameVersion;
    }
}
