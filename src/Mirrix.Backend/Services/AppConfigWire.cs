/*
 * Shapes the nested answer that AppConfigService fills; Logged is text, "true" or "false", rather
 * than a boolean, and parameter order matters because it gives the order of the keys the client
 * reads.
 */
namespace Mirrix.Backend.Services;

/// <summary>Data records of getAppConfig, in the client's key order.</summary>
internal static class AppConfigWire
{
    internal sealed record ConfigAnswer(string Status, IntegrativeContainer IntegrativeContainer, Flashvars Flashvars, Unity Unity, Application Application, Player Player);

    internal sealed record IntegrativeContainer(string UrnServiceUrl);

    internal sealed record Flashvars(string Token, int SessionTicket);

    internal sealed record Unity(string AppUrnPath);

    internal sealed record Application(string Name, string Version, bool SaveStateEnabled, bool SaveScoreEnabled, int SaveStateMaxSlots);

    internal sealed record Player(string Nick, string Gender, string Logged, int Id);
}
