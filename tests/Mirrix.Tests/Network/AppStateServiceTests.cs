/*
 * Checks saving, loading, listing and removing of app states, both in the request text sent and in
 * the event published. Tests script one data record as the answer, make the call through the
 * inherited Receive or ReceiveNothing, and compare the result. The save test instead registers its
 * own listener, because it waits for three answers on one channel. Data is published only when the
 * status is not ERROR, and a state that cannot be decoded ends in a logged error instead of an
 * event.
 */
using Vantorel.Network;
using Vantorel.Network.Data;
using Vantorel.Network.Events;

namespace Mirrix.Tests.Network;

public sealed class AppStateServiceTests : NetworkTest
{
    private static AppState Service => RestAPI.appStateService!;

    private static void ListenLoad(Action<AppState_LoadAppStateEvent.Response> listener) =>
        AppState_LoadAppStateEvent.AddEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, listener);

    /// <summary>
    /// Registers the listener first and then makes the call, as Receive does for each channel, and
    /// returns the single Response.
    /// </summary>
    private AppState_GetAppStatesEvent.Response GetAppStates() => Receive<AppState_GetAppStatesEvent.Response>(
        l => AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, l),
        () => Service.GetAppStates(SecretToken));

    [Fact]
    public void The_three_SaveAppState_forms_send_the_list_as_it_was_at_the_call()
    {
        var record = new StateData { name = "a", state = "b" };
        var list = new List<StateData> { record };
        var got = new List<AppState_SaveAppStateEvent.Response>();
        AppState_SaveAppStateEvent.AddEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, got.Add);

        Service.SaveAppState(1, "m", record, "");
        Service.SaveAppState(1, "m", list, "");
        // Added after the call but before any frame is stepped. If the service kept the caller's
        // list instead of its content at the call, "late" could show up in the request.
        list.Add(new StateData { name = "late" });
        // A null element is left out, so this array is sent as an empty list and not as a null
        // entry.
        Service.SaveAppState(1, "m", new StateData[] { null! }, "");
        StepUntil(() => got.Count == 3, "three answers");

        var one = """{"version":3,"headers":[],"bodies":[{"targetURI":"saveAppState","responseURI":"/1","data":[{"token":"","slotNumber":1,"metaData":"m","data":[{"name":"a","state":"b"}]}]}]}""";
        var none = one.Replace("""{"name":"a","state":"b"}""", "", StringComparison.Ordinal);
        // The requests may reach the server in any order, so both sides are sorted before
        // comparing. The single record and the list must give the same text.
        Assert.Equal(new[] { one, one, none }.Order(StringComparer.Ordinal), Server.Requests.Select(r => r.Text).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// In the second row a byte that is not valid UTF-8 becomes U+FFFD and the rest is kept, so bad
    /// text does not fail the load. In the third the state is missing and stays null, and
    /// lower-case "ok" still counts as OK.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"OK","state":"xb1sdcWlb3XEjWvDvSBrxa/FiA=="}""", "Žluťoučký kůň")]
    [InlineData("""{"status":"OK","state":"/0E="}""", "\uFFFDA")]
    [InlineData("""{"status":"ok"}""", null)]
    public void A_loaded_state_is_decoded_from_base64(string record, string? state)
    {
        AnswerData(record);

        var r = Receive<AppState_LoadAppStateEvent.Response>(ListenLoad, () => Service.LoadAppState(1, "a", SecretToken));

        Assert.Equal((AppState_LoadAppStateEvent.Status.OK, state), (r.eventStatus, r.state));
    }

    [Fact]
    public void A_loaded_state_that_is_not_base64_publishes_nothing()
    {
        // The spaces and the exclamation mark are outside the base64 alphabet, so decoding fails
        // after an otherwise good answer.
        AnswerData("""{"status":"OK","state":"not base64!"}""");

        var error = ReceiveNothing<AppState_LoadAppStateEvent.Response>(ListenLoad, () => Service.LoadAppState(1, "a", SecretToken));

        Assert.StartsWith("LoadAppState error", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_error_answer_carries_no_state()
    {
        // The state here is valid base64, so its absence from the event comes from the ERROR
        // status and not from a decoding failure.
        AnswerData("""{"status":"ERROR","state":"YQ=="}""");

        var r = Receive<AppState_LoadAppStateEvent.Response>(ListenLoad, () => Service.LoadAppState(1, "a", SecretToken));

        Assert.Equal((AppState_LoadAppStateEvent.Status.ERROR, "ERROR", null), (r.eventStatus, r.status, r.state));
    }

    /// <summary>
    /// Null entries are skipped, so [null, slot, null] counts 1 and [null] counts 0, while a slot
    /// numbered -1 is kept. An OK answer without slots gives an empty list; ERROR gives null, even
    /// when the answer has slots.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"OK","slots":[{"slotNumber":2,"metadata":"m"},{"slotNumber":-1}]}""", AppState_GetAppStatesEvent.Status.OK, 2)]
    [InlineData("""{"status":""}""", AppState_GetAppStatesEvent.Status.OK, 0)]
    [InlineData("""{"status":"ERROR","slots":[{"slotNumber":2}]}""", AppState_GetAppStatesEvent.Status.ERROR, null)]
    [InlineData("""{"status":"OK","slots":[null,{"slotNumber":2,"metadata":"m"},null]}""", AppState_GetAppStatesEvent.Status.OK, 1)]
    [InlineData("""{"status":"OK","slots":[null]}""", AppState_GetAppStatesEvent.Status.OK, 0)]
    public void The_slot_list_is_published_only_with_ok(string record, AppState_GetAppStatesEvent.Status status, int? slots)
    {
        AnswerData(record);

        var r = GetAppStates();

        Assert.Equal((status, slots), (r.eventStatus, r.slots?.Count));
    }

    [Fact]
    public void RemoveAppState_reports_the_backend_status()
    {
        AnswerData("""{"status":"removed"}""");

        var r = Receive<AppState_RemoveAppStateEvent.Response>(
            l => AppState_RemoveAppStateEvent.AddEventListener(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, l),
            () => Service.RemoveAppState(4, SecretToken));

        // The backend's own word is passed on as status, while eventStatus is OK because the word
        // is not ERROR. The code is the HTTP status.
        Assert.Equal((AppState_RemoveAppStateEvent.Status.OK, "removed", 200L), (r.eventStatus, r.status, r.code));
        Assert.EndsWith("""{"token":"tok-Tajny-7f3a","slotNumber":4}]}]}""", Server.Requests.Single().Text, StringComparison.Ordinal);
    }
}
