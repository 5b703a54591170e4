/*
 * Checks that counter increments survive concurrency, also across several backends that share a
 * database. RunAsync first prepares all clients, each with its token, ticket and signature, then
 * lets them increment the same key together, and finally reads the count. The caller compares that
 * count with ExpectedTotal, so the key must be unused beforehand.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Mirrix.Backend.Tests.Support;

/// <summary>Several clients, each with its own connection and token, incrementing one counter at once.</summary>
internal static class ParallelIncrements
{
    public const int Clients = 8;
    /// <summary>
    /// Client n contributes 50 * (n + 1), so the eight add up to 50 * (1 + 2 + ... + 8) = 50 * 36 =
    /// 1800.
    /// </summary>
    public const int IncrementsPerClient = 50;

    /// <summary>Client n adds n + 1 each time, so a lost or doubled increment shows in the sum.</summary>
    public static int ExpectedTotal => IncrementsPerClient * Clients * (Clients + 1) / 2;

    /// <summary>Runs the increments spread over the given backends and answers the count the first one reports afterwards.</summary>
    public static async Task<int> RunAsync(string key, params BackendHarness[] backends)
    {
        // Setup finishes for all clients before the first increment, so the increments overlap
        // instead of trailing one another.
        var clients = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async n =>
        {
            // Deals the clients out in turn: with two backends, even n go to the first and odd n
            // to the second. At least one backend is required, as the remainder by zero throws.
            var harness = backends[n % backends.Length];
            var client = BackendHarness.CreateClient(harness.Backend, new CookieContainer());
            var created = await CallAsync(client, "Token", "createToken", new { appUuid = BackendHarness.AppUuid });
            var token = created.GetProperty("flashvars").Text("token")!;
            var ticket = (await CallAsync(client, "AppConfig", "getAppConfig", new { token })).GetProperty("flashvars").Int("sessionTicket");
            // Ticket and increment stay the same for a client, so one signature serves all its
            // calls. It is the constant XOR the ticket, plus n + 1, wrapping on overflow.
            return (Client: client, Token: token, Increment: n + 1, Signature: unchecked((BackendHarness.CounterConstant ^ ticket) + n + 1));
        }));

        try
        {
            // Clients run in parallel, but each waits for an answer before its next call, so at
            // most eight increments are under way at once.
            await Task.WhenAll(clients.Select(async c =>
            {
                for (var i = 0; i < IncrementsPerClient; i++)
                {
                    var answer = await CallAsync(c.Client, "Metric", "incrementCounter", new { key, increment = c.Increment, signature = c.Signature, token = c.Token });
                    Assert.Equal(("OK", "INCREMENTED"), (answer.Text("status"), answer.Text("code")));
                }
            }));
            // Read only after all increments were answered. Client 0 belongs to the first backend,
            // which must therefore also see what the others wrote.
            return (await CallAsync(clients[0].Client, "Metric", "getCounter", new { token = clients[0].Token, key })).Int("count");
        }
        finally
        {
            // Runs after a failed assertion as well, so the connections are closed either way.
            foreach (var c in clients)
            {
                c.Client.Dispose();
            }
        }
    }

    private static async Task<JsonElement> CallAsync(HttpClient client, string service, string targetUri, object data)
    {
        using var content = new StringContent(BackendHarness.Envelope(targetUri, data), Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await client.PostAsync(new Uri($"rest/{service}/amfJson", UriKind.Relative), content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Cloned so that the record outlives the document.
        return document.RootElement.GetProperty("bodies")[0].GetProperty("data")[0].Clone();
    }
}
