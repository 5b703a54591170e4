using System.Globalization;
using Mirrix;
using Mirrix.Engine;
using Vantorel;
using Vantorel.Network;
using Vantorel.Network.Data;
using Vantorel.Network.Events;

namespace Game;

/// <summary>
/// A developer's run of the examples: once the REST client has announced itself, the thirteen operations
/// are called in turn, each as soon as the one before it has been answered, until all are answered or
/// the time limit has passed. Every call and answer is traced by <see cref="RestAPIExamples"/>.
/// </summary>
public sealed class RestExamplesRun : Component
{
    public const string SceneName = "RestExamples";

    /// <summary>The shell starts the REST client only in the scene with build index 1.</summary>
    public const int SceneIndex = 1;

    public const int OperationCount = 13;

    public const float DefaultTimeLimit = 60f;

    private const int Slot = 0;
    private const string StateName = "example";
    private const string CounterKey = "RestExamples";

    private readonly RestAPIExamples examples = new();

    private Credentials credentials = new();
    private float timeLimit = DefaultTimeLimit;
    private Step[] steps = [];
    private float startedAt;
    private bool initialised;
    private int next;
    private Action? stopWaiting;

    /// <summary>Raised once, when every operation has been answered, the time limit has passed, or the client did not start.</summary>
    public event Action<RestExamplesRun>? Finished;

    public bool IsFinished { get; private set; }

    public bool TimedOut { get; private set; }

    /// <summary>Operations answered so far, whatever the answer.</summary>
    public int Answered { get; private set; }

    /// <summary>Answers whose status was not OK.</summary>
    public int NotOk { get; private set; }

    /// <summary>A build list for a run on its own: an empty scene, then the run's scene at <see cref="SceneIndex"/>.</summary>
    public static IReadOnlyList<SceneDefinition> BuildList(GameSettings settings, Credentials credentials, float timeLimitSeconds = DefaultTimeLimit)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(credentials);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(timeLimitSeconds);
        return
        [
            new SceneDefinition("Start", _ => { }),
            new SceneDefinition(SceneName, scene => Build(scene, settings, credentials, timeLimitSeconds)),
        ];
    }

    /// <summary>Adds the shell's object with the REST client, the run and the shell, in that order, to a scene.</summary>
    public static GameObject Build(SceneContent scene, GameSettings settings, Credentials credentials, float timeLimitSeconds = DefaultTimeLimit)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(settings);
        var shell = scene.Root("Tolbin");
        settings.ApplyTo(shell.AddComponent<RestAPI>());
        AddTo(shell, credentials, timeLimitSeconds);
        settings.ApplyTo(shell.AddComponent<Tolbin>());
        return shell;
    }

    /// <summary>
    /// Adds a run to the shell's object, which must carry the REST client and not yet the shell: the run
    /// has to be listening before the shell starts the client, since the client announces itself once.
    /// </summary>
    public static RestExamplesRun AddTo(GameObject shell, Credentials credentials, float timeLimitSeconds = DefaultTimeLimit)
    {
        ArgumentNullException.ThrowIfNull(shell);
        ArgumentNullException.ThrowIfNull(credentials);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(timeLimitSeconds);
        if (shell.GetComponent<RestAPI>() == null || shell.GetComponent<Tolbin>() != null)
        {
            throw new ArgumentException($"\"{shell.Name}\" must carry RestAPI and not yet Tolbin.", nameof(shell));
        }

        var run = shell.AddComponent<RestExamplesRun>();
        run.credentials = credentials;
        run.timeLimit = timeLimitSeconds;
        return run;
    }

    protected override void OnCreate()
    {
        startedAt = Runtime.Time.UnscaledTime;
        steps = Steps();
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, InitHandler);
    }

    protected override void OnFrame()
    {
        if (IsFinished)
        {
            return;
        }

        var idle = initialised && stopWaiting == null;
        if (idle && next == steps.Length)
        {
            Finish(LogLevel.Info, $"RestExamplesRun: all {OperationCount} operations answered, {NotOk} of them not OK.");
        }
        else if (Runtime.Time.UnscaledTime - startedAt >= timeLimit)
        {
            TimeOut();
        }
        else if (idle)
        {
            steps[next++].Start();
        }
    }

    private Step[] Steps() =>
    [
        new("CreateToken", () => Await<Token_CreateTokenEvent.Type, Token_CreateTokenEvent.Response>(
            Token_CreateTokenEvent.AddEventListener, Token_CreateTokenEvent.RemoveEventListener, Token_CreateTokenEvent.Type.CREATE_TOKEN,
            r => r.eventStatus == Token_CreateTokenEvent.Status.OK, examples.CreateToken)),
        new("GetStatus", () => Await<Token_GetStatusEvent.Type, Token_GetStatusEvent.Response>(
            Token_GetStatusEvent.AddEventListener, Token_GetStatusEvent.RemoveEventListener, Token_GetStatusEvent.Type.GET_STATUS,
            r => r.eventStatus == Token_GetStatusEvent.Status.OK, () => examples.GetStatus(RestAPI.Token))),
        new("Login", () => Await<Token_LoginEvent.Type, Token_LoginEvent.Response>(
            Token_LoginEvent.AddEventListener, Token_LoginEvent.RemoveEventListener, Token_LoginEvent.Type.LOGIN,
            r => r.eventStatus == Token_LoginEvent.Status.OK, () => examples.Login(credentials, RestAPI.Token))),

        // The configuration brings the session ticket that the counter's increment is signed with.
        new("GetAppConfig", () => Await<AppConfig_GetAppConfigEvent.Type, AppConfig_GetAppConfigEvent.Response>(
            AppConfig_GetAppConfigEvent.AddEventListener, AppConfig_GetAppConfigEvent.RemoveEventListener, AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG,
            r => r.eventStatus == AppConfig_GetAppConfigEvent.Status.OK, () => examples.GetAppConfig(RestAPI.Token))),
        new("GetServerStatus", () => Await<ServerStatus_GetServerStatusEvent.Type, ServerStatus_GetServerStatusEvent.Response>(
            ServerStatus_GetServerStatusEvent.AddEventListener, ServerStatus_GetServerStatusEvent.RemoveEventListener, ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS,
            r => r.eventStatus == ServerStatus_GetServerStatusEvent.Status.OK, () => examples.GetServerStatus(RestAPI.Token))),
        new("SaveAppState", () => Await<AppState_SaveAppStateEvent.Type, AppState_SaveAppStateEvent.Response>(
            AppState_SaveAppStateEvent.AddEventListener, AppState_SaveAppStateEvent.RemoveEventListener, AppState_SaveAppStateEvent.Type.SAVE_APP_STATE,
            r => r.eventStatus == AppState_SaveAppStateEvent.Status.OK, () => examples.SaveAppState(Slot, "Mirrix example", StateName, "Hello from the REST examples", RestAPI.Token))),
        new("LoadAppState", () => Await<AppState_LoadAppStateEvent.Type, AppState_LoadAppStateEvent.Response>(
            AppState_LoadAppStateEvent.AddEventListener, AppState_LoadAppStateEvent.RemoveEventListener, AppState_LoadAppStateEvent.Type.LOAD_APP_STATE,
            r => r.eventStatus == AppState_LoadAppStateEvent.Status.OK, () => examples.LoadAppState(Slot, StateName, RestAPI.Token))),
        new("GetAppStates", () => Await<AppState_GetAppStatesEvent.Type, AppState_GetAppStatesEvent.Response>(
            AppState_GetAppStatesEvent.AddEventListener, AppState_GetAppStatesEvent.RemoveEventListener, AppState_GetAppStatesEvent.Type.GET_APP_STATES,
            r => r.eventStatus == AppState_GetAppStatesEvent.Status.OK, () => examples.GetAppStates(RestAPI.Token))),
        new("RemoveAppState", () => Await<AppState_RemoveAppStateEvent.Type, AppState_RemoveAppStateEvent.Response>(
            AppState_RemoveAppStateEvent.AddEventListener, AppState_RemoveAppStateEvent.RemoveEventListener, AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE,
            r => r.eventStatus == AppState_RemoveAppStateEvent.Status.OK, () => examples.RemoveAppState(Slot, RestAPI.Token))),
        new("SaveRank", () => Await<Ranking_SaveRankEvent.Type, Ranking_SaveRankEvent.Response>(
            Ranking_SaveRankEvent.AddEventListener, Ranking_SaveRankEvent.RemoveEventListener, Ranking_SaveRankEvent.Type.SAVE_RANK,
            r => r.eventStatus == Ranking_SaveRankEvent.Status.OK, () => examples.SaveRank(Slot, 100, RestAPI.Token))),
        new("GetCounter", () => Await<Metric_GetCounterEvent.Type, Metric_GetCounterEvent.Response>(
            Metric_GetCounterEvent.AddEventListener, Metric_GetCounterEvent.RemoveEventListener, Metric_GetCounterEvent.Type.GET_COUNTER,
            r => r.eventStatus == Metric_GetCounterEvent.Status.OK, () => examples.GetCounter(CounterKey, RestAPI.Token))),
        new("IncrementCounter", () => Await<Metric_IncrementCounterEvent.Type, Metric_IncrementCounterEvent.Response>(
            Metric_IncrementCounterEvent.AddEventListener, Metric_IncrementCounterEvent.RemoveEventListener, Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER,
            r => r.eventStatus == Metric_IncrementCounterEvent.Status.OK, () => examples.IncrementCounter(CounterKey, 1, RestAPI.Token))),
        new("KillToken", () => Await<Token_KillTokenEvent.Type, Token_KillTokenEvent.Response>(
            Token_KillTokenEvent.AddEventListener, Token_KillTokenEvent.RemoveEventListener, Token_KillTokenEvent.Type.KILL_TOKEN,
            r => r.eventStatus == Token_KillTokenEvent.Status.OK, () => examples.KillToken(RestAPI.Token))),
    ];

    /// <summary>
    /// Listens for the operation's answer, then calls it. The listener is in place before the call, so an
    /// answer published within the call is not missed; it only counts, and the next call waits for a frame.
    /// </summary>
    private void Await<TType, TResponse>(
        Action<TType, Action<TResponse>> add,
        Action<TType, Action<TResponse>> remove,
        TType type,
        Func<TResponse, bool> ok,
        Action call)
    {
        Action<TResponse>? listener = null;
        listener = response =>
        {
            remove(type, listener!);
            stopWaiting = null;
            Answered++;
            if (!ok(response))
            {
                NotOk++;
            }
        };
        add(type, listener);
        stopWaiting = () => remove(type, listener);
        call();
    }

    private void InitHandler(RestAPIEvent.Response response)
    {
        RestAPIEvent.RemoveEventListener(RestAPIEvent.Type.INIT, InitHandler);
        if (response.eventStatus == RestAPIEvent.Status.OK)
        {
            initialised = true;
        }
        else
        {
            Finish(LogLevel.Error, "RestExamplesRun: the REST client did not start; no operation is called.");
        }
    }

    private void TimeOut()
    {
        var waitingFor = !initialised ? "the REST client never started"
            : stopWaiting != null ? steps[next - 1].Operation + " is unanswered"
            : steps[next].Operation + " was not called";
        stopWaiting?.Invoke();
        stopWaiting = null;
        TimedOut = true;
        Finish(LogLevel.Warning, $"RestExamplesRun: time limit of {timeLimit.ToString("0.###", CultureInfo.InvariantCulture)} s reached with {Answered} of {OperationCount} operations answered; {waitingFor}.");
    }

    private void Finish(LogLevel level, string message)
    {
        IsFinished = true;
        Runtime.Log.Write(level, message);
        Finished?.Invoke(this);
    }

    private sealed record Step(string Operation, Action Start);
}
