/*
 * Checks that with network services disabled, each service call logs its fixed error, sends no
 * request and publishes no event. The Calls table pairs each expected message with the call that
 * must produce it, and its keys become the test cases. For each case the test adds the services to
 * the shell object, listens on the event channels, runs the call and steps some frames. It then
 * compares the whole log, the server's request list and the event count.
 */
using Mirrix.Engine;
using Vantorel;
using Vantorel.Network;
using Vantorel.Network.Data;
using Vantorel.Network.Events;

namespace Mirrix.Tests.Network;

public sealed class DisabledServicesTests : NetworkTest
{
    /// <summary>
    /// The key is the exact log text, so a changed message needs a changed key. Token calls use a
    /// different wording from the other services. Each action receives the shell object and finds
    /// its service there, so the components must be added before it runs.
    /// </summary>
    private static readonly Dictionary<string, Action<GameObject>> Calls = new()
    {
        ["CreateToken error, Server communication is disabled!"] = o => o.GetComponent<Token>()!.CreateToken("u"),
        ["GetStatus error, Server communication is disabled!"] = o => o.GetComponent<Token>()!.GetStatus(SecretToken),
        ["KillToken error, Server communication is disabled!"] = o => o.GetComponent<Token>()!.KillToken(SecretToken),
        ["Login error, Server communication is disabled!"] = o => o.GetComponent<Token>()!.Login(new Credentials { user = "u", password = SecretPassword }, SecretToken),
        ["GetAppConfig error, network services disabled!"] = o => o.GetComponent<Vantorel.Network.AppConfig>()!.GetAppConfig(SecretToken),
        ["GetServerStatus error, network services disabled!"] = o => o.GetComponent<ServerStatus>()!.GetServerStatus(SecretToken),
        ["GetAppStates error, network services disabled!"] = o => o.GetComponent<AppState>()!.GetAppStates(SecretToken),
        ["SaveAppState error, network services disabled!"] = o =>
        {
            // The three overloads share one message, so they run under one key, and the test
            // expects three log lines for it.
            var service = o.GetComponent<AppState>()!;
            service.SaveAppState(1, "m", new StateData(), SecretToken);
            service.SaveAppState(1, "m", new List<StateData>(), SecretToken);
            service.SaveAppState(1, "m", Array.Empty<StateData>(), SecretToken);
        },
        ["LoadAppState error, network services disabled!"] = o => o.GetComponent<AppState>()!.LoadAppState(1, "a", SecretToken),
        ["RemoveAppState error, network services disabled!"] = o => o.GetComponent<AppState>()!.RemoveAppState(1, SecretToken),
        ["GetRanking error, network services disabled!"] = o => o.GetComponent<Ranking>()!.GetRanking(SecretToken),
        ["SaveRank error, network services disabled!"] = o => o.GetComponent<Ranking>()!.SaveRank(1, 2, SecretToken),
        ["GetCounter error, network services disabled!"] = o => o.GetComponent<Metric>()!.GetCounter("k", SecretToken),
        ["IncrementCounter error, network services disabled!"] = o => o.GetComponent<Metric>()!.IncrementCounter("k", 1, SecretToken),
    };

    /// <summary>
    /// The base class builds and starts the home scene in its constructor, so the disabled status
    /// has to be passed there, before the test body runs.
    /// </summary>
    public DisabledServicesTests()
        : base(Tolbin.NetworkServicesStatus.DISABLED)
    {
    }

    /// <summary>
    /// Only the message texts are handed to the runner; the test looks the delegate up again by its
    /// key. This keeps the cases plain strings that show in the test name.
    /// </summary>
    public static TheoryData<string> Messages => [.. Calls.Keys];

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_operation_logs_its_own_message_per_call_and_sends_nothing(string message)
    {
        // The shell never adds services with network services off; a scene may still carry them.
        var shell = Host.Runtime.FindObject("Tolbin")!;
        shell.AddComponent<Token>();
        shell.AddComponent<Vantorel.Network.AppConfig>();
        shell.AddComponent<ServerStatus>();
        shell.AddComponent<AppState>();
        shell.AddComponent<Ranking>();
        shell.AddComponent<Metric>();

        // One counter serves all the channels: which event was published does not matter, since
        // none may be.
        var published = 0;
        AddEveryListener(() => published++);

        Calls[message](shell);
        // A request or event could come some frames after the call, so a few frames pass before
        // anything is checked.
        Host.Step(5);

        var expected = message.StartsWith("SaveAppState", StringComparison.Ordinal) ? 3 : 1;
        // The complete log is compared, not searched, so an extra line of whatever level also
        // fails the test.
        Assert.Equal(Enumerable.Repeat(new LogEntry(LogLevel.Error, message), expected), Host.LogCapture.Entries);
        Assert.Empty(Server.Requests);
        Assert.Equal(0, published);
    }

    /// <summary>
    /// Each listener drops its Response and only counts. The list is kept by hand: an operation
    /// added to Calls needs its channel added here too, or an event it published would go
    /// unnoticed.
    /// </summary>
    private static void AddEveryListener(Action count)
    {
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, _ => count());
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, _ => count());
        Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, _ => count());
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, _ => count());
        AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, _ => count());
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, _ => count());
        AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, _ => count());
        AppState_SaveAppStateEvent.AddEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, _ => count());
        AppState_LoadAppStateEvent.AddEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, _ => count());
        AppState_RemoveAppStateEvent.AddEventListener(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, _ => count());
        Ranking_GetRankingEvent.AddEventListener(Ranking_GetRankingEvent.Type.GET_RANKING, _ => count());
        Ranking_SaveRankEvent.AddEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, _ => count());
        Metric_GetCounterEvent.AddEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, _ => count());
        Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, _ => count());
    }
}
