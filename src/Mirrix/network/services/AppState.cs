/*
 * Lists, saves, loads and removes the state slots that the backend keeps for a token. Each public
 * method asks RestTransport.Allowed first and then starts a routine, which builds the request and
 * passes it to RestTransport.Exchange with a Finish method as receiver. The Finish method turns
 * the reply into a response and invokes the event channel of that operation, so callers get
 * results through events and not as return values. The component holds no state between calls, and
 * several requests can be started without waiting for one another.
 */
using System.Collections;
using Mirrix.Engine;
using Vantorel.Network.Data;
using Vantorel.Network.Events;
using Vantorel.Tools;

namespace Vantorel.Network;

/// <summary>The application's saved states on the backend: numbered slots of named state records.</summary>
public sealed class AppState : Component
{
    private const string SaveDisabled = "SaveAppState error, network services disabled!";

    private readonly string appStateService = "AppState";

    /// <summary>
    /// When Allowed returns false no routine starts, so this class raises no event for the call;
    /// the other public methods behave alike.
    /// </summary>
    public void GetAppStates(string token)
    {
        if (RestTransport.Allowed(this, "GetAppStates error, network services disabled!"))
        {
            StartRoutine(GetAppStatesRoutine(token, RestTransport.Address(appStateService)));
        }
    }

    /// <summary>
    /// Wraps the single record in a list of one, so that it takes the same path as the other two
    /// forms.
    /// </summary>
    public void SaveAppState(int slotNumber, string metaData, StateData stateData, string token)
    {
        if (RestTransport.Allowed(this, SaveDisabled))
        {
            StartRoutine(SaveAppStateRoutine(slotNumber, metaData, [stateData], token, RestTransport.Address(appStateService)));
        }
    }

    /// <summary>
    /// A null list is sent as an empty one.
    /// </summary>
    public void SaveAppState(int slotNumber, string metaData, List<StateData> stateData, string token)
    {
        if (RestTransport.Allowed(this, SaveDisabled))
        {
            StartRoutine(SaveAppStateRoutine(slotNumber, metaData, stateData ?? [], token, RestTransport.Address(appStateService)));
        }
    }

    /// <summary>
    /// The array's entries are copied into a new list; a null array gives an empty list.
    /// </summary>
    public void SaveAppState(int slotNumber, string metaData, StateData[] stateData, string token)
    {
        if (RestTransport.Allowed(this, SaveDisabled))
        {
            StartRoutine(SaveAppStateRoutine(slotNumber, metaData, [.. stateData ?? []], token, RestTransport.Address(appStateService)));
        }
    }

    public void LoadAppState(int slotNumber, string resourceName, string token)
    {
        if (RestTransport.Allowed(this, "LoadAppState error, network services disabled!"))
        {
            StartRoutine(LoadAppStateRoutine(slotNumber, resourceName, token, RestTransport.Address(appStateService)));
        }
    }

    public void RemoveAppState(int slotNumber, string token)
    {
        if (RestTransport.Allowed(this, "RemoveAppState error, network services disabled!"))
        {
            StartRoutine(RemoveAppStateRoutine(slotNumber, token, RestTransport.Address(appStateService)));
        }
    }

    private void FinishGetAppStates(RestReply<AppState_GetAppStates.ResponseData> reply)
    {
        var record = reply.Data;
        var outcome = reply.ByStatus(record?.status);
        // Slots are handed on only for OK. For any other outcome listeners get null, which tells a
        // failed query from an empty list of slots.
        var slots = outcome == RestOutcome.OK ? NullEntries.Skip(record?.slots, this, nameof(GetAppStates) + " slots") : null;
        AppState_GetAppStatesEvent.InvokeEvent(AppState_GetAppStatesEvent.Type.GET_APP_STATES, new AppState_GetAppStatesEvent.Response
        {
            eventStatus = (AppState_GetAppStatesEvent.Status)outcome,
            status = reply.Status(record?.status),
            slots = slots,
            code = reply.Code,
            error = reply.Error,
        });
    }

    private static void FinishSaveAppState(RestReply<AppState_SaveAppState.ResponseData> reply) =>
        AppState_SaveAppStateEvent.InvokeEvent(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, new AppState_SaveAppStateEvent.Response
        {
            eventStatus = (AppState_SaveAppStateEvent.Status)reply.ByStatus(reply.Data?.status),
            status = reply.Status(reply.Data?.status),
            code = reply.Code,
            error = reply.Error,
        });

    private static void FinishRemoveAppState(RestReply<AppState_RemoveAppState.ResponseData> reply) =>
        AppState_RemoveAppStateEvent.InvokeEvent(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, new AppState_RemoveAppStateEvent.Response
        {
            eventStatus = (AppState_RemoveAppStateEvent.Status)reply.ByStatus(reply.Data?.status),
            status = reply.Status(reply.Data?.status),
            code = reply.Code,
            error = reply.Error,
        });

    /// <summary>
    /// Decodes the state before it builds the response, so listeners receive plain text and not the
    /// Base64 that travels. For example, "aGk=" reaches them as "hi".
    /// </summary>
    private void FinishLoadAppState(RestReply<AppState_LoadAppState.ResponseData> reply)
    {
        var record = reply.Data;
        var outcome = reply.ByStatus(record?.status);
        string? state = null;
        // Only an OK answer is decoded; otherwise state stays null and the event still goes out
        // with the error details.
        if (outcome == RestOutcome.OK)
        {
            try
            {
                state = Coder.DecodeBase64(record?.state);
            }
            catch (FormatException)
            {
                // The reply succeeded but its content cannot be used. It is reported through
                // RestTransport, and the return skips the event below, so LOAD_APP_STATE is not
                // invoked from here with a half-filled response.
                RestTransport.Unreadable(this, nameof(LoadAppState), "the state is not Base64");
                return;
            }
        }

        AppState_LoadAppStateEvent.InvokeEvent(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, new AppState_LoadAppStateEvent.Response
        {
            eventStatus = (AppState_LoadAppStateEvent.Status)outcome,
            status = reply.Status(record?.status),
            state = state,
            code = reply.Code,
            error = reply.Error,
        });
    }

    /// <summary>
    /// Not an iterator itself: without a yield, the request text is built during the call, and only
    /// the returned exchange is stepped by StartRoutine. The other routines here work the same way.
    /// </summary>
    private IEnumerator GetAppStatesRoutine(string token, string url)
    {
        var builder = new AppState_GetAppStates();
        return RestTransport.Exchange(this, nameof(GetAppStates), url, builder.Request(token), builder, FinishGetAppStates);
    }

    // All three forms of SaveAppState end here with one list, written into the request within the call.
    private IEnumerator SaveAppStateRoutine(int slotNumber, string metaData, List<StateData> stateData, string token, string url)
    {
        var builder = new AppState_SaveAppState();
        // Runs before the request is built, so the request holds the filtered list. A null result
        // is replaced by an empty list.
        var records = NullEntries.Skip(stateData, this, nameof(SaveAppState) + " records") ?? [];
        return RestTransport.Exchange(this, nameof(SaveAppState), url, builder.Request(slotNumber, metaData, records, token), builder, FinishSaveAppState);
    }

    /// <summary>
    /// The slot number goes out as given, with no range check here; resourceName is sent beside it
    /// to pick what to load.
    /// </summary>
    private IEnumerator LoadAppStateRoutine(int slotNumber, string resourceName, string token, string url)
    {
        var builder = new AppState_LoadAppState();
        return RestTransport.Exchange(this, nameof(LoadAppState), url, builder.Request(slotNumber, resourceName, token), builder, FinishLoadAppState);
    }

    private IEnumerator RemoveAppStateRoutine(int slotNumber, string token, string url)
    {
        var builder = new AppState_RemoveAppState();
        return RestTransport.Exchange(this, nameof(RemoveAppState), url, builder.Request(slotNumber, token), builder, FinishRemoveAppState);
    }
}
