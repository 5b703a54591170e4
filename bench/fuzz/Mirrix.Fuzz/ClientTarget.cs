/*
 * Feeds arbitrary bytes to the REST client as a server answer and watches what the client does
 * with them. Run starts a headless host on the first input that has bytes and keeps it for later
 * ones, so the host, the log capture and the published counter outlive a single run. For each
 * input it first sets the handler's body, clears the log and notes the counter, then calls one
 * operation and steps frames until a listener raises the counter or a log line appears. Seeds
 * supplies one well-formed answer per operation, in the order of the operation table.
 */
using System.Net;
using Mirrix.Engine;
using Vantorel;
using Vantorel.Network;
using Vantorel.Network.Data;
using Vantorel.Network.Events;

namespace Mirrix.Fuzz;

/// <summary>
/// The client's answer reading: the first byte picks one of the fourteen operations, the rest is served as the
/// HTTP 200 body of its answer, through the real transport, envelope reader, record reader and finishing step
/// of a headless run. The answer must be published once or dropped with an error line; a routine that fails
/// (an exception the client code let out) or an answer with no outcome is a finding.
/// </summary>
internal sealed class ClientTarget : IFuzzTarget, IDisposable
{
    private const string Token = "tok-fuzz-0001";
    private const int MaxFrames = 200;

    /// <summary>
    /// The position is part of the input format: Run indexes this table with the first byte, and
    /// Seeds lists its answers in the same order. Inserting or reordering entries changes what
    /// saved inputs mean. The lambdas read the RestAPI services only when called, so the table can
    /// be built before the host exists.
    /// </summary>
    private static readonly Action[] Operations =
    [
        () => RestAPI.tokenService!.CreateToken("01234567-89ab-cdef-0123-456789abcdef"),
        () => RestAPI.tokenService!.GetStatus(Token),
        () => RestAPI.tokenService!.KillToken(Token),
        () => RestAPI.tokenService!.Login(new Credentials { user = "Kulicka", password = "tajne-heslo" }, Token),
        () => RestAPI.appConfigService!.GetAppConfig(Token),
        () => RestAPI.serverStatusService!.GetServerStatus(Token),
        () => RestAPI.appStateService!.GetAppStates(Token),
        () => RestAPI.appStateService!.SaveAppState(1, "meta", new StateData { name = "board", state = "e30=" }, Token),
        () => RestAPI.appStateService!.LoadAppState(1, "board", Token),
        () => RestAPI.appStateService!.RemoveAppState(1, Token),
        () => RestAPI.rankingService!.GetRanking(Token),
        () => RestAPI.rankingService!.SaveRank(1, 120, Token),
        () => RestAPI.metricService!.GetCounter("RestExamples", Token),
        () => RestAPI.metricService!.IncrementCounter("RestExamples", 1, Token),
    ];

    private readonly BodyHandler handler = new();
    private HeadlessHost? host;
    /// <summary>
    /// Raised by the listeners that Start adds and never reset; Run compares it with a value noted
    /// before the operation.
    /// </summary>
    private int published;

    public string Name => "client";

    public string Outcome { get; private set; } = string.Empty;

    public void Run(ReadOnlySpan<byte> input)
    {
        // Without a first byte there is no operation to choose, so nothing is started or sent.
        if (input.IsEmpty)
        {
            return;
        }

        var run = host ??= Start();
        // The copy is needed because a span cannot be stored in the handler, and Program reuses
        // its buffer for the next input. A one-byte input gives an empty body.
        handler.Body = input[1..].ToArray();
        // A line left from the previous input would end the wait below at once and be taken for
        // this input's outcome.
        run.LogCapture.Clear();
        // Noted before the call, so an answer published during the call itself still counts.
        var before = published;
        // The remainder maps any byte to an entry: 16 % 14 is 2, which is KillToken.
        Operations[input[0] % Operations.Length]();
        var frames = 0;
        while (published == before && run.LogCapture.Entries.Count == 0)
        {
            // Counts before stepping, so 200 steps are allowed and the 201st pass throws.
            if (++frames > MaxFrames)
            {
                throw new FuzzFindingException($"no outcome after {MaxFrames} frames");
            }

            run.Step();
        }

        // The loop ends without a publication only when the log has an entry, so index 0 exists
        // here.
        Outcome = published > before ? "published" : run.LogCapture.Entries[0].Message;

        // The error line of a dropped answer comes from the operation itself; a failed routine is the engine's last resort.
        foreach (var entry in run.LogCapture.Entries)
        {
            // Checked after a publication too, so a published answer is still a finding if a
            // routine failed along the way.
            if (entry.Message.Contains(" failed: ", StringComparison.Ordinal))
            {
                throw new FuzzFindingException(entry.Message);
            }
        }
    }

    public IEnumerable<(string Name, byte[] Input)> Seeds()
    {
        string[] answers =
        [
            """{"status":"OK","flashvars":{"token":"tok-Jiny-0a1b","sessionCreated":"2025-12-23T08:00:00.0000000Z"}}""",
            """{"tokenStatus":"alive"}""",
            """{"tokenStatus":"killed"}""",
            """{"status":"ok"}""",
            """{"status":"OK","integrativeContainer":{"urnServiceUrl":""},"flashvars":{"token":"tok-Jiny-0a1b","sessionTicket":12345},"unity":{"appUrnPath":""},"application":{"name":"Mirrix","version":"1.0","saveStateEnabled":true,"saveScoreEnabled":true,"saveStateMaxSlots":3},"player":{"nick":"Kulicka","gender":"","logged":"true","id":7}}""",
            """{"status":"OK","now":1766476800000}""",
            """{"status":"OK","slots":[{"slotNumber":1,"metadata":"meta"}]}""",
            """{"status":"OK"}""",
            """{"status":"OK","state":"e30="}""",
            """{"status":"OK"}""",
            """{"status":"OK"}""",
            """{"status":"OK","credit":3}""",
            """{"status":"OK","key":"RestExamples","count":41}""",
            """{"status":"OK","key":"RestExamples","count":42,"code":"0"}""",
        ];
        for (var i = 0; i < answers.Length; i++)
        {
            // With two dollar signs, single braces are literal JSON and only the double-braced
            // part is filled in.
            var envelope = $$"""{"version":3,"headers":[],"bodies":[{"data":[{{answers[i]}}]}]}""";
            // The index doubles as the operation byte: op02-valid.json starts with byte 2 and so
            // answers KillToken.
            yield return ($"op{i:00}-valid.json", [(byte)i, .. System.Text.Encoding.UTF8.GetBytes(envelope)]);
        }
    }

    private HeadlessHost Start()
    {
        var run = new HeadlessHost(Shell(), new HeadlessOptions { Http = new HttpService(handler) });
        run.Start(1);
        run.Step(2);
        // Each operation needs its listener here; without one, a good answer that logs nothing
        // would run into the frame limit and be reported as a finding.
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, _ => published++);
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, _ => published++);
        Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, _ => published++);
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, _ => published++);
        AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, _ => published++);
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, _ => published++);
        AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, _ => published++);
        AppState_SaveAppStateEvent.AddEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, _ => published++);
        AppState_LoadAppStateEvent.AddEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, _ => published++);
        AppState_RemoveAppStateEvent.AddEventListener(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, _ => published++);
        Ranking_GetRankingEvent.AddEventListener(Ranking_GetRankingEvent.Type.GET_RANKING, _ => published++);
        Ranking_SaveRankEvent.AddEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, _ => published++);
        Metric_GetCounterEvent.AddEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, _ => published++);
        Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, _ => published++);
        return run;
    }

    private static IReadOnlyList<SceneDefinition> Shell() =>
    [
        new SceneDefinition("Start", _ => { }),
        new SceneDefinition("Home", s =>
        {
            var shell = s.Root("Tolbin");
            var rest = shell.AddComponent<RestAPI>();
            rest.uuidEditor = "01234567-89ab-cdef-0123-456789abcdef";
            // BodyHandler replies without looking at the request, so no server has to exist under
            // this name.
            rest.productionHostEditor = "backend.fuzz";
            rest.mobileSchemeEditor = "http";
            var tolbin = shell.AddComponent<Tolbin>();
            tolbin.platformEditor = Tolbin.TargetPlatform.MOBILE;
            tolbin.networkServicesEditor = Tolbin.NetworkServicesStatus.ENABLED;
        }),
    ];

    /// <summary>Answers every request at once with the current body, as a backend on this machine would.</summary>
    private sealed class BodyHandler : HttpMessageHandler
    {
        public byte[] Body { get; set; } = [];

        /// <summary>
        /// Body is read when the request is sent, so it must be set before the operation is called.
        /// The content wraps the array without copying, and Run assigns a new array for each input
        /// instead of changing the old one.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Body) });
    }

    public void Dispose() => handler.Dispose();
}
