using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Mirrix.Bench.Cluster;

/// <summary>
/// One child's game: logs in, then saves its slots and adds to its own counter in turn, remembering what the backend
/// acknowledged, and what it attempted without an answer (which may or may not have been stored).
/// </summary>
internal sealed class ClusterChild(int id, string password, string uuid, int counterConstant, ClusterCall calls)
{
    public const int Slots = 3;

    private readonly string?[] acknowledged = new string?[Slots];

    // States sent after the last acknowledged one that got no good answer: the backend may hold any of them.
    private readonly List<string>[] unanswered = [[], [], []];

    private string token = string.Empty;
    private int ticket;

    public string Nick => $"dite{id:D3}";

    private string Key => $"vlastni-{id:D3}";

    public long AcknowledgedWrites { get; private set; }

    public long AcknowledgedIncrements { get; private set; }

    public long UnansweredIncrements { get; private set; }

    public async Task<bool> StartAsync()
    {
        var created = await calls.CallAsync("Token", "createToken", new { appUuid = uuid }, answer => answer["flashvars"]?["token"] is not null).ConfigureAwait(false);
        if (created is null)
        {
            return false;
        }

        token = created["flashvars"]!["token"]!.GetValue<string>();
        if (await calls.CallAsync("Token", "login", new { token, login = Nick, password }, answer => (string?)answer["status"] == "ok").ConfigureAwait(false) is null)
        {
            return false;
        }

        var config = await calls.CallAsync("AppConfig", "getAppConfig", new { token }, answer => (string?)answer["status"] == "OK").ConfigureAwait(false);
        ticket = config?["flashvars"]?["sessionTicket"]?.GetValue<int>() ?? 0;
        return config is not null;
    }

    public async Task RunAsync(long start, TimeSpan length)
    {
        var round = 0;
        while (Stopwatch.GetElapsedTime(start) < length)
        {
            round++;
            var slot = round % Slots;
            var state = $"dítě {id}, kolo {round}, slot {slot}";
            var saved = await calls.CallAsync("AppState", "saveAppState", new { token, slotNumber = slot, metaData = state, data = new[] { new { name = "deska", state } } }, Ok).ConfigureAwait(false);
            if (saved is null)
            {
                unanswered[slot].Add(state);
            }
            else
            {
                acknowledged[slot] = state;
                unanswered[slot].Clear();
                AcknowledgedWrites++;
            }

            var increment = 1 + (round % 3);
            var signature = unchecked((counterConstant ^ ticket) + increment);
            if (await calls.CallAsync("Metric", "incrementCounter", new { token, key = Key, increment, signature }, Ok).ConfigureAwait(false) is null)
            {
                UnansweredIncrements += increment;
            }
            else
            {
                AcknowledgedIncrements += increment;
                AcknowledgedWrites++;
            }
        }
    }

    /// <summary>Acknowledged writes that are not in the database: a slot without its last acknowledged state, or a counter below the acknowledged sum.</summary>
    public async Task<long> LostAsync()
    {
        long lost = 0;
        for (var slot = 0; slot < Slots; slot++)
        {
            if (acknowledged[slot] is not { } expected)
            {
                continue;
            }

            var loaded = await calls.CallAsync("AppState", "loadAppState", new { token, slotNumber = slot, resourceName = "deska" }, Ok).ConfigureAwait(false);
            var stored = loaded?["state"]?.GetValue<string>() is { } base64 ? Encoding.UTF8.GetString(Convert.FromBase64String(base64)) : null;
            if (stored != expected && (stored is null || !unanswered[slot].Contains(stored)))
            {
                lost++;
            }
        }

        var counted = await calls.CallAsync("Metric", "getCounter", new { token, key = Key }, Ok).ConfigureAwait(false);
        var count = counted?["count"]?.GetValue<long>() ?? 0;
        return lost + Math.Max(0, AcknowledgedIncrements - count);
    }

    private static bool Ok(JsonNode answer) => (string?)answer["status"] == "OK";
}
