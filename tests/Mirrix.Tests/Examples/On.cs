/*
 * Turns listener registration on each REST channel into a delegate value, so that
 * ExamplesWorld.Answered and Listen can take the channel as an argument. Each field hands the
 * listener to its event class's AddEventListener with that class's own Type value. The field's
 * response type fixes T in those helpers, so a listener for another channel does not compile.
 * Nothing here removes a listener again.
 */
using Vantorel.Network.Events;

namespace Mirrix.Tests.Examples;

/// <summary>Listener registration on each REST channel under its single Type value, for the tests' own listeners.</summary>
internal static class On
{
    /// <summary>
    /// Invoking the field registers at once; Listen passes it the Add method of a list and so
    /// collects the answers published after that moment, not earlier ones.
    /// </summary>
    public static readonly Action<Action<Token_CreateTokenEvent.Response>> CreateToken = l => Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, l);

    /// <summary>
    /// Response is nested in its event class, which lets Answered name the channel in a timeout
    /// message through DeclaringType.
    /// </summary>
    public static readonly Action<Action<Token_GetStatusEvent.Response>> GetStatus = l => Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, l);

    public static readonly Action<Action<Token_KillTokenEvent.Response>> KillToken = l => Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, l);

    public static readonly Action<Action<Token_LoginEvent.Response>> Login = l => Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, l);

    public static readonly Action<Action<AppConfig_GetAppConfigEvent.Response>> GetAppConfig = l => AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, l);

    public static readonly Action<Action<ServerStatus_GetServerStatusEvent.Response>> GetServerStatus = l =>
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, l);

    /// <summary>
    /// The four AppState operations publish on separate channels, so waiting for a save is not
    /// ended by a load, a list or a removal.
    /// </summary>
    public static readonly Action<Action<AppState_GetAppStatesEvent.Response>> GetAppStates = l => AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, l);

    public static readonly Action<Action<AppState_LoadAppStateEvent.Response>> LoadAppState = l => AppState_LoadAppStateEvent.AddEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, l);

    public static readonly Action<Action<AppState_SaveAppStateEvent.Response>> SaveAppState = l => AppState_SaveAppStateEvent.AddEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, l);

    public static readonly Action<Action<AppState_RemoveAppStateEvent.Response>> RemoveAppState = l =>
        AppState_RemoveAppStateEvent.AddEventListener(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, l);

    public static readonly Action<Action<Ranking_SaveRankEvent.Response>> SaveRank = l => Ranking_SaveRankEvent.AddEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, l);

    public static readonly Action<Action<Metric_GetCounterEvent.Response>> GetCounter = l => Metric_GetCounterEvent.AddEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, l);

    public static readonly Action<Action<Metric_IncrementCounterEvent.Response>> IncrementCounter = l =>
        Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, l);
}
