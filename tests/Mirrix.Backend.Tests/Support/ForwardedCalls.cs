/*
 * Extension methods that send backend calls with a chosen client address, so one test can play
 * many clients from a single machine. The login and token helpers go through CallFromAsync, which
 * posts the envelope and returns the first data record. BackendHarness.Options lists no trusted
 * proxy by default, so a test that relies on the address passes trustedProxies itself.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Mirrix.Backend.Tests.Support;

/// <summary>Calls that come from a given client address, as a trusted proxy (127.0.0.1) reports it in X-Forwarded-For.</summary>
internal static class ForwardedCalls
{
    public static async Task<JsonElement> CallFromAsync(this BackendHarness harness, string address, string service, string targetUri, object data)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri($"rest/{service}/amfJson", UriKind.Relative))
        {
            Content = new StringContent(BackendHarness.Envelope(targetUri, data), Encoding.UTF8, new MediaTypeHeaderValue("application/json")),
        };
        // Set on the request and not on the shared client, so calls from different addresses can
        // run side by side.
        request.Headers.Add("X-Forwarded-For", address);
        using var response = await harness.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Cloned because the document is disposed on return.
        return document.RootElement.GetProperty("bodies")[0].GetProperty("data")[0].Clone();
    }

    public static Task<JsonElement> LoginFromAsync(this BackendHarness harness, string address, string token, string nick, string password) =>
        harness.CallFromAsync(address, "Token", "login", new { token, login = nick, password });

    public static Task<JsonElement> CreateTokenFromAsync(this BackendHarness harness, string address) =>
        harness.CallFromAsync(address, "Token", "createToken", new { appUuid = BackendHarness.AppUuid, posterEnabled = false, closeButtonEnabled = false, controllerEnabled = false });
}
