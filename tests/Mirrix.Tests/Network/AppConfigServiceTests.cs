/*
 * Checks how an app configuration answer becomes a flat Response, and when its session ticket
 * reaches RestAPI. Each service test scripts the server's answer, makes the call through
 * GetAppConfig or ReceiveNothing, and then compares both the published event and the shared
 * RestAPI state. The ticket is stored before the event is built and published, so it can change
 * even when no event follows. The last test calls the parser directly, without a server.
 */
using Vantorel.Network;
using Vantorel.Network.Events;
using Status = Vantorel.Network.Events.AppConfig_GetAppConfigEvent.Status;

namespace Mirrix.Tests.Network;

public sealed class AppConfigServiceTests : NetworkTest
{
    /// <summary>
    /// Three dollar signs let single and double braces stand as JSON, and only triple braces insert
    /// a value. The spaces and capital in " True " check that the logged text is parsed leniently.
    /// </summary>
    private const string Full = $$$"""
        {"version":3,"headers":[],"bodies":[{"data":[{"status":"OK",
        "integrativeContainer":{"urnServiceUrl":"https://urn.example"},
        "flashvars":{"token":"{{{SecretToken}}}","sessionTicket":-5},
        "unity":{"appUrnPath":"/apps/mirrix"},
        "application":{"name":"Mirrix","version":"1.2","saveStateEnabled":true,"saveScoreEnabled":true,"saveStateMaxSlots":4},
        "player":{"nick":"Ema","gender":"f","logged":" True ","id":12}}]}]}
        """;

    private static void Listen(Action<AppConfig_GetAppConfigEvent.Response> listener) =>
        AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, listener);

    private AppConfig_GetAppConfigEvent.Response GetAppConfig() =>
        Receive<AppConfig_GetAppConfigEvent.Response>(Listen, () => RestAPI.appConfigService!.GetAppConfig(SecretToken));

    [Fact]
    public void An_ok_answer_is_flattened_and_its_ticket_stored_before_listeners_run()
    {
        Answer(Full);
        RestAPI.Token = "mine";
        var ticketSeen = 0;
        // The ticket is read inside the listener, so the test fails if it is stored only after
        // publishing.
        Listen(_ => ticketSeen = RestAPI.SessionTicket);

        var r = GetAppConfig();

        Assert.Equal(-5, ticketSeen);
        // The answer carries a token too, but it only goes into the Response; the client's own
        // token stays.
        Assert.Equal("mine", RestAPI.Token);
        Assert.Equal(Full, r.config);
        Assert.Equal(
            (Status.OK, "OK", "https://urn.example", "/apps/mirrix", SecretToken, -5, "Mirrix", "1.2", true, true, 4),
            (r.eventStatus, r.status, r.urnServiceUrl, r.appUrnPath, r.token, r.sessionTicket, r.applicationName, r.applicationVersion, r.saveStateEnabled, r.saveScoreEnabled, r.saveStateMaxSlots));
        Assert.Equal(("Ema", "f", true, 12, 200L, null), (r.playerName, r.playerGender, r.playerLogged, r.playerId, r.code, r.error));
    }

    [Fact]
    public void A_bare_status_gives_defaults_with_empty_player_texts_and_ticket_zero()
    {
        RestAPI.SessionTicket = 9;
        AnswerData("""{"status":"error"}""");

        var r = GetAppConfig();

        // Lower-case "error" is not the ERROR status, so the event counts as OK and the text is
        // passed on. Missing service texts become null, while missing player texts become empty.
        Assert.Equal((Status.OK, "error", null, null, false, 0), (r.eventStatus, r.status, r.urnServiceUrl, r.token, r.playerLogged, r.sessionTicket));
        Assert.Equal(("", ""), (r.playerName, r.playerGender));
        // A missing ticket counts as 0 and overwrites the earlier 9.
        Assert.Equal(0, RestAPI.SessionTicket);
    }

    [Fact]
    public void An_error_answer_leaves_the_ticket_and_carries_no_data()
    {
        RestAPI.SessionTicket = 9;
        AnswerData("""{"status":"ERROR","flashvars":{"sessionTicket":3},"player":{"nick":"Ema"}}""");

        var r = GetAppConfig();

        // With ERROR, the ticket 3 and the nick in the answer are both ignored, and 9 stays.
        Assert.Equal((Status.ERROR, "ERROR", null, null), (r.eventStatus, r.status, r.config, r.playerName));
        Assert.Equal(9, RestAPI.SessionTicket);
    }

    [Fact]
    public void A_logged_text_that_is_no_boolean_word_publishes_nothing_after_storing_the_ticket()
    {
        AnswerData("""{"status":"OK","flashvars":{"sessionTicket":31},"player":{"logged":"yes"}}""");

        var error = ReceiveNothing<AppConfig_GetAppConfigEvent.Response>(Listen, () => RestAPI.appConfigService!.GetAppConfig(SecretToken));

        Assert.Contains("player.logged", error.Message, StringComparison.Ordinal);
        // The ticket was stored before "yes" failed to parse, and the failure does not roll it
        // back.
        Assert.Equal(31, RestAPI.SessionTicket);
    }

    [Fact]
    public void ResponseConfig_reads_a_bare_record_and_nothing_from_an_empty_text()
    {
        var builder = new AppConfig_GetAppConfig();

        var config = builder.ResponseConfig("""{"player":{"nick":"Ema","logged":"false"}}""")!;

        // At this level logged is still the raw text; it becomes a boolean only when the Response
        // is made. The absent flashvars part reads as defaults instead of null.
        Assert.Equal(("Ema", "false", 0, null), (config.player.nick, config.player.logged, config.flashvars.sessionTicket, config.status));
        Assert.Null(builder.ResponseConfig(""));
        Assert.Throws<System.Text.Json.JsonException>(() => builder.ResponseConfig("[1]"));
    }
}
