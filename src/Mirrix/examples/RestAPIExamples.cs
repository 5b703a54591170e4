/*
 * Exercises the REST client's operations and logs what comes back. A public method registers a
 * private handler on the operation's static event channel, then hands its arguments to the
 * service, which Service first checks for null. The answer comes through that channel, not as a
 * return value; the handler logs it through Format and Trace and unregisters itself. No answer is
 * kept here, so the caller supplies the token: RestExamplesRun creates it first, passes
 * RestAPI.Token to the later operations and kills it last.
 */
using System.Globalization;
using System.Text;
using Mirrix.Engine;
using Vantorel.Network;
using Vantorel.Network.Data;
using Vantorel.Network.Events;

namespace Game;

/// <summary>
/// A developer's walk through the backend: each call traces itself, listens on its operation's channel
/// and calls the service; the first result on that channel is traced and the listener goes.
/// </summary>
public sealed class RestAPIExamples
{
    /// <summary>
    /// Gates Trace only; the error in Service for a missing service is logged whatever this value
    /// is.
    /// </summary>
    private readonly bool verbose = true;

    public void CreateToken()
    {
        Trace("Token: CreateToken");
        // The listener goes on before the call, so an answer published within the call still
        // reaches the handler. The other operations keep the same order.
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, CreateTokenHandler);
        // When Service returns null, the ?. skips the whole call, arguments included, so
        // RestAPI.Uuid is not read either. This is the one operation that takes no token.
        Service(RestAPI.tokenService, nameof(CreateToken))?.CreateToken(RestAPI.Uuid);
    }

    public void GetStatus(string token)
    {
        Trace("Token: GetStatus");
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, GetStatusHandler);
        Service(RestAPI.tokenService, nameof(GetStatus))?.GetStatus(token);
    }

    /// <summary>
    /// RestExamplesRun calls this last, because its other steps after CreateToken are all passed
    /// RestAPI.Token.
    /// </summary>
    public void KillToken(string token)
    {
        Trace("Token: KillToken");
        Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, KillTokenHandler);
        Service(RestAPI.tokenService, nameof(KillToken))?.KillToken(token);
    }

    public void Login(Credentials credentials, string token)
    {
        // Null credentials throw here, before anything is logged or registered, so a rejected call
        // leaves no listener behind. The trace below already reads credentials.user.
        ArgumentNullException.ThrowIfNull(credentials);

        // The nickname only: the password stays out of the log.
        Trace("Token: Login user: " + credentials.user);
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, LoginHandler);
        Service(RestAPI.tokenService, nameof(Login))?.Login(credentials, token);
    }

    public void GetAppConfig(string token)
    {
        Trace("AppConfig: GetAppConfig");
        AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, GetAppConfigHandler);
        Service(RestAPI.appConfigService, nameof(GetAppConfig))?.GetAppConfig(token);
    }

    public void GetServerStatus(string token)
    {
        Trace("ServerStatus: GetServerStatus");
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, GetServerStatusHandler);
        Service(RestAPI.serverStatusService, nameof(GetServerStatus))?.GetServerStatus(token);
    }

    public void GetAppStates(string token)
    {
        Trace("AppState: GetAppStates");
        AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, GetAppStatesHandler);
        Service(RestAPI.appStateService, nameof(GetAppStates))?.GetAppStates(token);
    }

    /// <summary>
    /// The slot and name should match an earlier save: RestExamplesRun saves slot 0 under the name
    /// "example" and then loads that same pair.
    /// </summary>
    public void LoadAppState(int slotNumber, string stateName, string token)
    {
        Trace("AppState: LoadAppState");
        AppState_LoadAppStateEvent.AddEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, LoadAppStateHandler);
        Service(RestAPI.appStateService, nameof(LoadAppState))?.LoadAppState(slotNumber, stateName, token);
    }

    public void SaveAppState(int slotNumber, string metaData, string stateName, string state, string token)
    {
        Trace("AppState: SaveAppState");
        AppState_SaveAppStateEvent.AddEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, SaveAppStateHandler);
        // The name and the state text travel together in one StateData, while the slot number and
        // metadata are separate arguments. LoadAppState passes the name directly instead.
        var record = new StateData { name = stateName, state = state };
        Service(RestAPI.appStateService, nameof(SaveAppState))?.SaveAppState(slotNumber, metaData, record, token);
    }

    /// <summary>
    /// Takes the slot alone, without a state name. RestExamplesRun removes only after loading and
    /// listing, so both of those run while its saved slot should still be there.
    /// </summary>
    public void RemoveAppState(int slotNumber, string token)
    {
        Trace("AppState: RemoveAppState");
        AppState_RemoveAppStateEvent.AddEventListener(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, RemoveAppStateHandler);
        Service(RestAPI.appStateService, nameof(RemoveAppState))?.RemoveAppState(slotNumber, token);
    }

    public void SaveRank(int slotNumber, int score, string token)
    {
        Trace("Ranking: SaveRank");
        Ranking_SaveRankEvent.AddEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, SaveRankHandler);
        Service(RestAPI.rankingService, nameof(SaveRank))?.SaveRank(slotNumber, score, token);
    }

    /// <summary>
    /// RestExamplesRun reads the counter before it increments it, so the count logged there does
    /// not include that run's own increment of 1.
    /// </summary>
    public void GetCounter(string key, string token)
    {
        Trace("Metric: GetCounter");
        Metric_GetCounterEvent.AddEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, GetCounterHandler);
        Service(RestAPI.metricService, nameof(GetCounter))?.GetCounter(key, token);
    }

    /// <summary>
    /// GetAppConfig has to be answered first, since, as RestExamplesRun notes, the configuration
    /// brings the session ticket that the increment is signed with.
    /// </summary>
    public void IncrementCounter(string key, int increment, string token)
    {
        Trace("Metric: IncrementCounter");
        Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, IncrementCounterHandler);
        Service(RestAPI.metricService, nameof(IncrementCounter))?.IncrementCounter(key, increment, token);
    }

    /// <summary>
    /// The service the call goes to. Before the client is initialised there is none: that is said in the
    /// log, and the handler stays registered as for any call that is never answered.
    /// </summary>
    private static T? Service<T>(T? service, string operation)
        where T : Component
    {
        if (service == null)
        {
            // Logged as an error and not through Trace, with the operation's name taken from
            // nameof at the call, so the entry shows which call went nowhere.
            Runtime.Current?.Log.Error($"RestAPIExamples: {operation} error, the REST client is not initialised.");
        }

        // Null is passed on rather than thrown; the callers' ?. turns it into a skipped call.
        return service;
    }

    /// <summary>
    /// The invariant culture keeps logs alike on every machine: 1.5 stays 1.5 where the local
    /// culture would write 1,5. A null value, such as an absent error, prints as nothing.
    /// </summary>
    private static string Format(string format, params object?[] values) => string.Format(CultureInfo.InvariantCulture, format, values);

    /// <summary>
    /// Turns the slots into text of two lines each, in list order: slot 0 with metadata "a" gives
    /// "SlotNumber: 0", then "Metadata: a", each ended by a newline. A null or empty list gives an
    /// empty text.
    /// </summary>
    private static string ParseSlots(List<SlotMetadata>? slots)
    {
        var text = new StringBuilder();
        foreach (var slot in slots ?? [])
        {
            // A null entry is passed over, so it leaves no lines in the text and does not stop the
            // slots after it.
            if (slot is null)
            {
                continue;
            }

            text.Append(CultureInfo.InvariantCulture, $"SlotNumber: {slot.slotNumber}\nMetadata: {slot.metadata}\n");
        }

        return text.ToString();
    }

    private void Trace(string message)
    {
        if (verbose)
        {
            // With no current runtime there is no log to write to, and the message is dropped
            // silently.
            Runtime.Current?.Log.Info("RestAPIExamples: " + message);
        }
    }

    // The token is not traced.
    private void CreateTokenHandler(Token_CreateTokenEvent.Response response)
    {
        Trace(Format("Token: CreateTokenHandler eventStatus: {0}, code: {1}, error: {2}", response.eventStatus, response.code, response.error));
        // Naming the method again yields a delegate equal to the one registered, so no field has
        // to hold the listener. Type and handler must both match those given to AddEventListener.
        Token_CreateTokenEvent.RemoveEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, CreateTokenHandler);
    }

    private void GetStatusHandler(Token_GetStatusEvent.Response response)
    {
        Trace(Format("Token: GetStatusHandler eventStatus: {0}, code: {1}, error: {2}", response.eventStatus, response.code, response.error));
        Token_GetStatusEvent.RemoveEventListener(Token_GetStatusEvent.Type.GET_STATUS, GetStatusHandler);
    }

    private void KillTokenHandler(Token_KillTokenEvent.Response response)
    {
        Trace(Format("Token: KillTokenHendler eventStatus: {0}, code: {1}, error: {2}", response.eventStatus, response.code, response.error));
        Token_KillTokenEvent.RemoveEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, KillTokenHandler);
    }

    private void LoginHandler(Token_LoginEvent.Response response)
    {
        // Two statuses are logged: eventStatus is the one RestExamplesRun compares with OK, while
        // status is a further field of this answer that is only printed.
        Trace(Format("Token: LoginHandler eventStatus: {0}, status: {1}, code: {2}, error: {3}", response.eventStatus, response.status, response.code, response.error));
        Token_LoginEvent.RemoveEventListener(Token_LoginEvent.Type.LOGIN, LoginHandler);
    }

    private void GetAppConfigHandler(AppConfig_GetAppConfigEvent.Response response)
    {
        // Item {3} would be the configuration text, which holds the session token: it is left empty.
        Trace(Format(
            "AppConfig: GetAppConfigHandler eventStatus: {0}, playerLogged: {1}, playerName: {2}, code: {4}, error: {5}, ",
            response.eventStatus,
            response.playerLogged,
            response.playerName,
            null,
            response.code,
            response.error));
        AppConfig_GetAppConfigEvent.RemoveEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, GetAppConfigHandler);
    }

    private void GetServerStatusHandler(ServerStatus_GetServerStatusEvent.Response response)
    {
        // The date and time in the platform's own form; everything else does not depend on the culture.
        Trace(Format(
            "ServerStatus: GetServerStatusHandler eventStatus: {0}, milliseconds: {1}, dateTime: {2}, code: {3}, error: {4}",
            response.eventStatus,
            response.milliseconds,
            response.dateTime.ToString(CultureInfo.CurrentCulture),
            response.code,
            response.error));
        ServerStatus_GetServerStatusEvent.RemoveEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, GetServerStatusHandler);
    }

    private void GetAppStatesHandler(AppState_GetAppStatesEvent.Response response)
    {
        // The items are printed out of argument order: the slot list, item 1, comes last because
        // it runs over several lines, after code (item 2) and error (item 3).
        Trace(Format("AppState: GetAppStatesHandler eventStatus: {0}, code: {2}, error: {3}, slots: \n{1}", response.eventStatus, ParseSlots(response.slots), response.code, response.error));
        AppState_GetAppStatesEvent.RemoveEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, GetAppStatesHandler);
    }

    private void LoadAppStateHandler(AppState_LoadAppStateEvent.Response response)
    {
        // The loaded state is item 1 but is printed last, on a new line, so a long or multi-line
        // state does not split the status, code and error.
        Trace(Format("AppState: LoadAppStateHandler eventStatus: {0}, code: {2}, error: {3}, state: \n{1}", response.eventStatus, response.state, response.code, response.error));
        AppState_LoadAppStateEvent.RemoveEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, LoadAppStateHandler);
    }

    private void SaveAppStateHandler(AppState_SaveAppStateEvent.Response response)
    {
        Trace(Format("AppState: SaveAppStateHandler eventStatus: {0}, status: {1}, code: {2}, error: {3}", response.eventStatus, response.status, response.code, response.error));
        AppState_SaveAppStateEvent.RemoveEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, SaveAppStateHandler);
    }

    private void RemoveAppStateHandler(AppState_RemoveAppStateEvent.Response response)
    {
        Trace(Format("AppState: RemoveAppStateHandler eventStatus: {0}, status: {1}, code: {2}, error: {3}", response.eventStatus, response.status, response.code, response.error));
        AppState_RemoveAppStateEvent.RemoveEventListener(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, RemoveAppStateHandler);
    }

    // The credit is not traced.
    private void SaveRankHandler(Ranking_SaveRankEvent.Response response)
    {
        Trace(Format("Ranking: SaveRankHandler eventStatus: {0}, code: {1}, error: {2}", response.eventStatus, response.code, response.error));
        Ranking_SaveRankEvent.RemoveEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, SaveRankHandler);
    }

    private void GetCounterHandler(Metric_GetCounterEvent.Response response)
    {
        // Key and count are items 3 and 4 but stand before code and error. Key "RestExamples" with
        // count 5 reads "keyRestExamples, count 5,code: " and so on; when adding a value, check
        // the numbers and not the positions.
        Trace(Format("Metric: GetCounterHandler eventStatus: {0}, key{3}, count {4},code: {1}, error: {2}", response.eventStatus, response.code, response.error, response.key, response.count));
        Metric_GetCounterEvent.RemoveEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, GetCounterHandler);
    }

    private void IncrementCounterHandler(Metric_IncrementCounterEvent.Response response)
    {
        // Here status is item 3 and is printed after the error, unlike in the login, save and
        // remove handlers, where it follows eventStatus.
        Trace(Format("Metric: IncrementCounterHandler eventStatus: {0}, code: {1}, error: {2}, status:{3}", response.eventStatus, response.code, response.error, response.status));
        Metric_IncrementCounterEvent.RemoveEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, IncrementCounterHandler);
    }
}
