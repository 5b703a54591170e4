/*
 * Posts one JSON envelope to the proxy, reads the whole answer and returns its bodies[0].data[0]
 * once the caller's predicate has accepted it. A bad status, a refused record and the exceptions
 * in the catch filter become null plus a logged line, so a caller gets through an outage by
 * testing for null.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mirrix.Bench.Cluster;

/// <summary>One REST operation through the proxy: the envelope the game sends, and the first data record of the answer.</summary>
internal sealed class ClusterCall(HttpClient http, ClusterLog log)
{
    /// <summary>The answer's first data record, or null after logging why the call failed.</summary>
    public async Task<JsonNode?> CallAsync(string service, string targetUri, object data, Func<JsonNode, bool> succeeded)
    {
        var envelope = JsonSerializer.Serialize(new { version = 3, headers = Array.Empty<object>(), bodies = new[] { new { targetURI = targetUri, responseURI = "/1", data = new[] { data } } } });
        using var content = new StringContent(envelope, Encoding.UTF8);
        // StringContent would label the body text/plain; this replaces the whole header and sends
        // no charset.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var started = Stopwatch.GetTimestamp();
        try
        {
            // The path has no leading slash, so it is resolved below the base address: a base path
            // of /app/ keeps its app segment, /app loses it.
            using var response = await http.PostAsync(new Uri($"rest/{service}/amfJson", UriKind.Relative), content).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            log.Answered(Stopwatch.GetElapsedTime(started));
            if (!response.IsSuccessStatusCode)
            {
                log.Error($"{targetUri}: HTTP {(int)response.StatusCode}");
                return null;
            }

            var record = JsonNode.Parse(text)?["bodies"]?[0]?["data"]?[0];
            if (record is null || !succeeded(record))
            {
                log.Error($"{targetUri}: {record?.ToJsonString() ?? text}");
                return null;
            }

            return record;
        }
        catch (Exception failure) when (failure is HttpRequestException or TaskCanceledException or JsonException)
        {
            // A timeout arrives here as TaskCanceledException, and its full waiting time enters
            // the percentiles.
            log.Answered(Stopwatch.GetElapsedTime(started));
            log.Error($"{targetUri}: {failure.GetType().Name} {failure.Message}");
            return null;
        }
    }
}
