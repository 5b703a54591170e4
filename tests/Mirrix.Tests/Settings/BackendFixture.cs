using Mirrix.Tests.Support;
using Vantorel.Network;

namespace Mirrix.Tests.SettingsMenu;

/// <summary>
/// One reference backend for the tests of a class, with one child's account: starting it and hashing
/// the password cost more than a whole menu run, so the runs share it.
/// </summary>
public sealed class BackendFixture() : LocalBackend(Uuid, Planck, Password, Nick)
{
    public const string Uuid = "5f0c8a52-3c1e-4d7e-9a61-2b4f7d9e1c30";
    public const int Planck = 246813579;
    public const string Nick = "Žofka";
    public const string Password = "Tajné-heslo-91c2";

    private static readonly Dictionary<string, string> Json = new(StringComparer.Ordinal) { ["Content-Type"] = "application/json" };

    /// <summary>"127.0.0.1:port", as the REST client's host setting takes it.</summary>
    public string HostName => Host;

    /// <summary>What the backend itself says of a token, asked past the game's client.</summary>
    public async Task<string?> TokenStatusAsync(string token)
    {
        var builder = new Token_GetStatus();
        var result = await Http.PostAsync(Backend.RestUrlPattern.Replace("{0}", "Token", StringComparison.Ordinal), builder.Request(token), Json);
        return builder.FirstData(result.Text)?.tokenStatus;
    }
}
