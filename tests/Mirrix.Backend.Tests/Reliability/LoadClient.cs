using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Mirrix.Backend.Tests.Support;
using Vantorel.Network;
using Vantorel.Network.Data;

namespace Mirrix.Backend.Tests.Reliability;

/// <summary>
/// One child's game talking to the backend over its own HTTPS connection, with the game's own envelope builders and
/// readers: it logs in, saves and loads its slots, and adds to counters, remembering what the backend acknowledged
/// so that the run can check nothing was lost.
/// </summary>
internal sealed class LoadClient : IDisposable
{
    public const int Slots = 3;

    /// <summary>Anything slower is taken for a hang and counts as an error.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    public static readonly string[] SharedKeys = ["společné-0", "společné-1", "společné-2", "společné-3"];

    // Enough rounds that every slot is saved and loaded back, however short the run.
    private const int MinimumRounds = 2 * Slots;

    private static readonly string[] Records = ["deska", "skóre"];

    public static int RecordsPerSlot => Records.Length;

    private readonly Token_CreateToken createToken = new();
    private readonly Token_Login login = new();
    private readonly Token_KillToken killToken = new();
    private readonly AppConfig_GetAppConfig getAppConfig = new();
    private readonly AppState_SaveAppState saveAppState = new();
    private readonly AppState_LoadAppState loadAppState = new();
    private readonly AppState_GetAppStates getAppStates = new();
    private readonly Metric_IncrementCounter incrementCounter = new();
    private readonly Metric_GetCounter getCounter = new();
    private readonly ServerStatus_GetServerStatus getServerStatus = new();

    private readonly HttpClient http;
    private readonly LoadLog log;
    private readonly Random random;

    // The last acknowledged save per slot; null after a failed save, when either version may be stored.
    private readonly Dictionary<int, string[]?> saved = [];

    private string token = string.Empty;
    private int ticket;

    public LoadClient(int id, string password, EmbeddedBackend backend, LoadLog log)
    {
        Id = id;
        Password = password;
        this.log = log;
        random = new Random(id);
        http = BackendHarness.CreateClient(backend, new CookieContainer());
        http.Timeout = Timeout;
    }

    public int Id { get; }

    public string Nick => $"Dítě{Id:D3}";

    public string Password { get; }

    public string OwnKey => $"vlastní-{Id:D3}";

    /// <summary>The sum of this client's acknowledged increments of its own key.</summary>
    public long OwnAcknowledged { get; private set; }

    /// <summary>
    /// Plays until <paramref name="length"/> has passed since <paramref name="start"/>, logging in again on a fresh
    /// token once <paramref name="reloginAfter"/> has passed; acknowledged shared increments are added to
    /// <paramref name="sharedAcknowledged"/>.
    /// </summary>
    public async Task RunAsync(long start, TimeSpan length, TimeSpan reloginAfter, long[] sharedAcknowledged)
    {
        if (!await StartSessionAsync(Nick))
        {
            return;
        }

        var relogged = false;
        var round = 0;
        while (round < MinimumRounds || !relogged || Stopwatch.GetElapsedTime(start) < length)
        {
            if (!relogged && Stopwatch.GetElapsedTime(start) >= reloginAfter)
            {
                relogged = true;
                var old = token;
                // Nicknames match in any letter case.
                if (!await StartSessionAsync(Nick.ToUpperInvariant()))
                {
                    return;
                }

                await CallAsync(LoadOp.KillToken, "Token", killToken, killToken.Request(old), answer => answer.tokenStatus == "killed");
            }

            round++;
            var slot = round % Slots;
            await SaveAsync(slot, round);

            // An earlier save, of another slot when there is one.
            var earlier = (slot + 1 + random.Next(Slots - 1)) % Slots;
            await LoadAsync(saved.ContainsKey(earlier) ? earlier : slot, Records[round % Records.Length]);

            var key = (Id + round) % SharedKeys.Length;
            var increment = 1 + ((Id + round) % 5);
            if (await IncrementAsync(SharedKeys[key], increment))
            {
                Interlocked.Add(ref sharedAcknowledged[key], increment);
            }

            var own = 1 + (round % 3);
            if (await IncrementAsync(OwnKey, own))
            {
                OwnAcknowledged += own;
            }

            if (round % 10 == 0)
            {
                await CallAsync(LoadOp.GetServerStatus, "ServerStatus", getServerStatus, getServerStatus.Request(token), answer => answer.status == "OK" && answer.now > 0);
            }
        }
    }

    /// <summary>Checks that the slots are exactly those saved, with the last saved metadata and records; answers the records checked.</summary>
    public async Task<int> VerifyStatesAsync()
    {
        var list = await CallAsync(LoadOp.GetAppStates, "AppState", getAppStates, getAppStates.Request(token), answer => answer.status == "OK");
        if (list is null)
        {
            return 0;
        }

        var listed = list.slots.Select(s => (s.slotNumber, s.metadata)).ToList();
        var expected = saved.Where(s => s.Value is not null).OrderBy(s => s.Key).Select(s => (s.Key, (string?)s.Value![0])).ToList();
        if (saved.Values.All(v => v is not null) && !listed.SequenceEqual(expected))
        {
            log.Fail(LoadOp.GetAppStates, Id, $"slots {string.Join(",", listed.Select(s => s.slotNumber))} do not carry the metadata last saved in slots {string.Join(",", saved.Keys.Order())}");
        }

        var checkedRecords = 0;
        foreach (var slot in saved.Where(s => s.Value is not null).Select(s => s.Key))
        {
            foreach (var name in Records)
            {
                if (await LoadAsync(slot, name))
                {
                    checkedRecords++;
                }
            }
        }

        return checkedRecords;
    }

    /// <summary>The count of a counter as the backend reports it, or null when it did not answer.</summary>
    public async Task<int?> CountAsync(string key) =>
        (await CallAsync(LoadOp.GetCounter, "Metric", getCounter, getCounter.Request(key, token), answer => answer.status == "OK" && answer.key == key))?.count;

    public void Dispose() => http.Dispose();

    private async Task<bool> StartSessionAsync(string nick)
    {
        var created = await CallAsync(LoadOp.CreateToken, "Token", createToken, createToken.Request(BackendHarness.AppUuid), answer => !string.IsNullOrEmpty(answer.flashvars.token));
        if (created is null)
        {
            return false;
        }

        token = created.flashvars.token!;
        if (await CallAsync(LoadOp.Login, "Token", login, login.Request(token, new Credentials { user = nick, password = Password }), answer => answer.status == "ok") is null)
        {
            return false;
        }

        var config = await CallAsync(LoadOp.GetAppConfig, "AppConfig", getAppConfig, getAppConfig.Request(token), answer => answer.status == "OK" && answer.player.logged == "true" && answer.player.nick == Nick);
        ticket = config?.flashvars.sessionTicket ?? 0;
        return config is not null;
    }

    private async Task SaveAsync(int slot, int round)
    {
        // Unique per client and round, with quotes, backslashes, Czech letters and characters outside the BMP.
        string[] state =
        [
            $"Uložená hra dítěte {Id}, kolo {round} — čtyři páry",
            $$"""{"dítě":{{Id}},"kolo":{{round}},"slot":{{slot}},"karty":"🐞🦊🐸 žluťoučký kůň \"úpěl\" \\ ďábelské ódy"}""",
            $"{Id}/{round}: {round * 7} bodů ★",
        ];
        var records = new List<StateData> { new() { name = Records[0], state = state[1] }, new() { name = Records[1], state = state[2] } };
        var answer = await CallAsync(LoadOp.SaveAppState, "AppState", saveAppState, saveAppState.Request(slot, state[0], records, token), a => a.status == "OK");
        saved[slot] = answer is null ? null : state;
    }

    private async Task<bool> LoadAsync(int slot, string name)
    {
        var answer = await CallAsync(LoadOp.LoadAppState, "AppState", loadAppState, loadAppState.Request(slot, name, token), a => a.status == "OK");
        if (answer is null || !saved.TryGetValue(slot, out var state) || state is null)
        {
            return false;
        }

        var expected = state[Array.IndexOf(Records, name) + 1];
        var loaded = Decode(answer.state);
        if (loaded != expected)
        {
            log.Fail(LoadOp.LoadAppState, Id, $"slot {slot} record {name} reads back as {loaded ?? "(not Base64 of UTF-8)"} instead of {expected}");
            return false;
        }

        return true;
    }

    private async Task<bool> IncrementAsync(string key, int increment) =>
        await CallAsync(
            LoadOp.IncrementCounter,
            "Metric",
            incrementCounter,
            incrementCounter.Request(key, increment, unchecked((BackendHarness.CounterConstant ^ ticket) + increment), token),
            answer => answer.status == "OK" && answer.code == "INCREMENTED") is not null;

    /// <summary>
    /// Sends one envelope and answers its first data record when <paramref name="accepted"/> holds for it; anything else
    /// (no connection, a timeout, an HTTP status other than 200, an unreadable answer, a refusal) is logged as an error.
    /// </summary>
    private async Task<TData?> CallAsync<TRequest, TData>(LoadOp op, string service, RestOperation<TRequest, TData> builder, string body, Func<TData, bool> accepted)
        where TRequest : class
        where TData : class
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            using var content = new StringContent(body, Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = await http.PostAsync(new Uri($"rest/{service}/amfJson", UriKind.Relative), content);
            var text = await response.Content.ReadAsStringAsync();
            if (response.StatusCode != HttpStatusCode.OK)
            {
                log.Fail(op, Id, $"HTTP {(int)response.StatusCode}");
                return null;
            }

            var data = builder.Response(text)?.bodies is [{ data: [{ } first, ..] }, ..] ? first : null;
            if (data is null || !accepted(data))
            {
                log.Fail(op, Id, data is null ? "the answer has no data record" : $"refused: {Refusal(text)}");
                return null;
            }

            return data;
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            log.Fail(op, Id, $"transport: {e.Message}");
        }
        catch (TaskCanceledException)
        {
            log.Fail(op, Id, $"no answer within {Timeout.TotalSeconds} s");
        }
        catch (JsonException e)
        {
            log.Fail(op, Id, $"unreadable answer: {e.Message}");
        }
        finally
        {
            log.Time(op, Stopwatch.GetElapsedTime(started));
        }

        return null;
    }

    /// <summary>The status and code of a refused answer; never the rest, which may hold a token.</summary>
    private static string Refusal(string text)
    {
        using var document = JsonDocument.Parse(text);
        var record = document.RootElement.GetProperty("bodies")[0].GetProperty("data")[0];
        return $"status {record.Text("status") ?? record.Text("tokenStatus")}, code {record.Text("code")}";
    }

    private static string? Decode(string? base64)
    {
        try
        {
            return base64 is null ? null : new UTF8Encoding(false, true).GetString(Convert.FromBase64String(base64));
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            return null;
        }
    }
}
