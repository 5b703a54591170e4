/*
 * Posts broken variants of a save or an increment to the backend and checks both the answers and
 * the stored data. LoggedInTokenAsync opens a session, the test stores one record and one count
 * with it, and StoredAsync takes a snapshot before and after the whole batch. Unexpected outcomes
 * are collected rather than asserted at once, so one run reports them all. A null first body is
 * filtered out of the batch and checked by a separate test.
 */
using System.Text;
using Vantorel.Network;
using Vantorel.Network.Data;
using Xunit.Abstractions;

namespace Mirrix.Tests.Reliability;

/// <summary>
/// Malformed request envelopes posted straight to the reference backend: each gets a clean answer, never a
/// server failure, and what a child had stored before is still there, unchanged, afterwards.
/// </summary>
public sealed class BadRequestTests(ReliabilityBackend backend, ITestOutputHelper output) : IClassFixture<ReliabilityBackend>
{
    private const string CounterKey = "keep";
    /// <summary>
    /// 65,536 bytes; used only to decide whether a broken connection is an acceptable outcome.
    /// </summary>
    private const int MaxRequestBytes = 64 * 1024;

    /// <summary>An envelope whose first body is null: answered with 500 for now, so left to its own test below.</summary>
    private const string NullFirstBody = "\"bodies\":[null";

    public static TheoryData<string> Requests => ["saveAppState", "incrementCounter"];

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Every_malformed_request_gets_a_clean_answer_and_changes_nothing_stored(string request)
    {
        var token = await LoggedInTokenAsync();
        // The ticket goes into the signature of each increment, so it has to be read with the same
        // token before any is built.
        var ticket = (await backend.CallAsync("AppConfig", new AppConfig_GetAppConfig().Request(token))).GetProperty("flashvars").GetProperty("sessionTicket").GetInt32();
        var save = new AppState_SaveAppState().Request(0, "meta-keep", [new StateData { name = "keep", state = "Keep me" }], token);
        Assert.Equal("OK", (await backend.CallAsync("AppState", save)).GetProperty("status").GetString());
        // The signature is the ticket XORed with the constant, plus the value, here 5. The
        // parentheses matter because + binds tighter than ^, and unchecked lets the sum wrap
        // around on overflow. The increment by 0 below needs no addition.
        var increment = new Metric_IncrementCounter().Request(CounterKey, 5, unchecked((ReliabilityBackend.Planck ^ ticket) + 5), token);
        Assert.Equal("OK", (await backend.CallAsync("Metric", increment)).GetProperty("status").GetString());
        // Has to come after both valid writes and before the first malformed request, as it is the
        // reference for the final comparison.
        var stored = await StoredAsync(token);

        // An increment by nothing, signed right: any variant the backend still takes adds nothing.
        var (service, valid) = request == "saveAppState"
            ? ("AppState", save)
            : ("Metric", new Metric_IncrementCounter().Request(CounterKey, 0, ReliabilityBackend.Planck ^ ticket, token));
        // The last five cases send the valid body with a wrong or missing content type or to an
        // unknown service. Should one be accepted, the save repeats the record already stored and
        // the increment adds 0, so the snapshot still holds.
        var cases = MalformedBodies.Of(valid, seed: request.Length, meaningless: true)
            .Where(c => !Encoding.UTF8.GetString(c.Body).Contains(NullFirstBody, StringComparison.Ordinal))
            .Select(c => (c.Kind, Service: service, c.Body, ContentType: (string?)"application/json"))
            .Concat(
            [
                ("content type", service, Encoding.UTF8.GetBytes(valid), "text/plain"),
                ("content type", service, Encoding.UTF8.GetBytes(valid), "application/x-www-form-urlencoded"),
                ("content type", service, Encoding.UTF8.GetBytes(valid), null),
                ("unknown service", "Nope", Encoding.UTF8.GetBytes(valid), "application/json"),
                ("unknown service", service.ToLowerInvariant(), Encoding.UTF8.GetBytes(valid), "application/json"),
            ])
            .ToList();
        // Counts bodies by kind, then by outcome, for the printed report only; the verdict rests
        // on the list below.
        var figures = new SortedDictionary<string, SortedDictionary<string, int>>(StringComparer.Ordinal);
        var unclean = new List<string>();

        foreach (var (kind, target, body, contentType) in cases)
        {
            string outcome;
            try
            {
                var (status, text) = await backend.PostAsync(target, body, contentType);
                // A 200 is judged by the status in its first record, so an ERROR there is still a
                // clean answer, while a 200 without such a record is not.
                outcome = status switch
                {
                    200 => ReliabilityBackend.FirstRecord(text) is { } record && record.TryGetProperty("status", out var s) ? $"200 {s.GetString()}" : "200 without an envelope",
                    400 or 404 or 413 or 415 => status.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    _ => $"HTTP {status}",
                };
            }
            catch (HttpRequestException) when (body.Length > MaxRequestBytes)
            {
                // The backend may close the connection while an oversized body is still being
                // sent, and the client then gets an exception instead of the 413. For a body
                // within the limit the filter does not match, and the exception fails the test.
                outcome = "closed after 413";
            }

            // Any other outcome, such as "HTTP 500" or "200 without an envelope", is unclean.
            if (outcome is not ("200 OK" or "200 ERROR" or "400" or "404" or "413" or "415" or "closed after 413"))
            {
                unclean.Add($"{kind} ({Preview(body)}): {outcome}");
            }

            var byOutcome = figures.TryGetValue(kind, out var known) ? known : figures[kind] = new(StringComparer.Ordinal);
            byOutcome[outcome] = byOutcome.GetValueOrDefault(outcome) + 1;
        }

        foreach (var (kind, byOutcome) in figures)
        {
            output.WriteLine($"{request} {kind}: {byOutcome.Values.Sum()} bodies, {string.Join(", ", byOutcome.Select(o => $"{o.Value}× {o.Key}"))}");
        }

        Assert.Empty(unclean);
        // Compares raw JSON text, so even one changed count, slot or character fails.
        Assert.Equal(stored, await StoredAsync(token));
    }

    /// <summary>
    /// In the second case a well-formed body follows the null: skipping the null and answering the
    /// rest is not enough, the whole envelope must be refused.
    /// </summary>
    [Theory]
    [InlineData("AppState", """{"version":3,"headers":[],"bodies":[null]}""")]
    [InlineData("Metric", """{"bodies":[null,{"targetURI":"getCounter","data":[{}]}]}""")]
    public async Task An_envelope_whose_first_body_is_null_is_a_bad_request(string service, string envelope) =>
        Assert.Equal(400, (await backend.PostAsync(service, Encoding.UTF8.GetBytes(envelope))).Status);

    /// <summary>
    /// The login is made on the token just created, and that same token is returned, so all later
    /// calls act for the logged-in child.
    /// </summary>
    private async Task<string> LoggedInTokenAsync()
    {
        var token = (await backend.CallAsync("Token", new Token_CreateToken().Request(ReliabilityBackend.Uuid))).GetProperty("flashvars").GetProperty("token").GetString()!;
        var login = new Token_Login().Request(token, new Credentials { user = ReliabilityBackend.Nick, password = ReliabilityBackend.Password });
        Assert.Equal("ok", (await backend.CallAsync("Token", login)).GetProperty("status").GetString());
        return token;
    }

    /// <summary>The slot list, the saved record and the counter, as the backend answers them.</summary>
    private async Task<string> StoredAsync(string token)
    {
        var slots = await backend.CallAsync("AppState", new AppState_GetAppStates().Request(token));
        var state = await backend.CallAsync("AppState", new AppState_LoadAppState().Request(0, "keep", token));
        var counter = await backend.CallAsync("Metric", new Metric_GetCounter().Request(CounterKey, token));
        // Without this check, two equal error answers would pass for unchanged data.
        Assert.Equal(("OK", "OK", "OK"), (slots.GetProperty("status").GetString(), state.GetProperty("status").GetString(), counter.GetProperty("status").GetString()));
        return $"{slots.GetRawText()} {state.GetRawText()} {counter.GetRawText()}";
    }

    /// <summary>
    /// Bytes that are not valid UTF-8 show as replacement characters. A body of 300 bytes is
    /// printed whole, one of 301 only as "301 bytes".
    /// </summary>
    private static string Preview(byte[] body) => body.Length <= 300 ? Encoding.UTF8.GetString(body) : $"{body.Length} bytes";
}
