/*
 * Maps a service name and targetURI to the method that runs the operation. The constructor fills
 * the table once and nothing changes it afterwards. RestEndpoint first asks HasService about the
 * name in the route, then, with the body read, calls Find for the operation, and answers 404 when
 * either comes back empty-handed.
 */
using Mirrix.Backend.Services;

namespace Mirrix.Backend.Protocol;

/// <summary>The fourteen operations by service name and targetURI; both are case-sensitive.</summary>
internal sealed class OperationTable
{
    /// <summary>
    /// The key is the pair, so the same targetURI could exist under two services without a clash.
    /// </summary>
    private readonly Dictionary<(string Service, string TargetUri), Func<OperationCall, Task<object>>> operations = [];
    private readonly HashSet<string> services;

    /// <summary>
    /// A new operation needs a line here and a method that takes an OperationCall and returns
    /// Task&lt;object&gt;. The indexer overwrites, so repeating a pair would silently replace the
    /// earlier entry.
    /// </summary>
    public OperationTable(
        TokenService token,
        AppConfigService appConfig,
        ServerStatusService serverStatus,
        AppStateService appState,
        RankingService ranking,
        MetricService metric)
    {
        operations[("Token", "createToken")] = token.CreateTokenAsync;
        operations[("Token", "getStatus")] = token.GetStatusAsync;
        operations[("Token", "killToken")] = token.KillTokenAsync;
        operations[("Token", "login")] = token.LoginAsync;
        operations[("AppConfig", "getAppConfig")] = appConfig.GetAppConfigAsync;
        operations[("ServerStatus", "getServerStatus")] = serverStatus.GetServerStatusAsync;
        operations[("AppState", "getAppStates")] = appState.GetAppStatesAsync;
        operations[("AppState", "saveAppState")] = appState.SaveAppStateAsync;
        operations[("AppState", "loadAppState")] = appState.LoadAppStateAsync;
        operations[("AppState", "removeAppState")] = appState.RemoveAppStateAsync;
        operations[("Ranking", "getRanking")] = ranking.GetRankingAsync;
        operations[("Ranking", "saveRank")] = ranking.SaveRankAsync;
        operations[("Metric", "getCounter")] = metric.GetCounterAsync;
        operations[("Metric", "incrementCounter")] = metric.IncrementCounterAsync;
        // Has to come after the last entry, since it is built from the keys: the fourteen pairs
        // shrink to six service names.
        services = [.. operations.Keys.Select(key => key.Service)];
    }

    /// <summary>
    /// Lets an unknown service be turned away before its request body is read.
    /// </summary>
    public bool HasService(string service) => services.Contains(service);

    /// <summary>
    /// Null when the pair is unknown, even if both halves exist: ("Token", "getRanking") finds
    /// nothing.
    /// </summary>
    public Func<OperationCall, Task<object>>? Find(string service, string targetUri) =>
        operations.GetValueOrDefault((service, targetUri));
}
