/*
 * Checks which address the login limits count against when a request carries X-Forwarded-For, and
 * how the list of trusted proxies is read from configuration. The first test uses up the failure
 * limit of one forwarded address, then tries the right password from the same, a forged and
 * another address. LoginAsync sends each of these requests itself, because every one needs its own
 * header. The second test needs no server and calls BackendSettings directly.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>Behind a load balancer, X-Forwarded-For names the client for the limits per address, but only from a trusted proxy.</summary>
public sealed class TrustedProxyTests
{
    private const string Password = "spravne-heslo";
    /// <summary>
    /// Both addresses come from ranges reserved for documentation, so they belong to no real
    /// client.
    /// </summary>
    private const string Child = "203.0.113.5";
    private const string OtherChild = "198.51.100.7";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Failures_count_against_the_forwarded_address_only_from_a_trusted_proxy(bool trusted)
    {
        // The nickname limit is far above the number of attempts, so only the address limit of
        // three can refuse a login here.
        var limits = new LoginLimits(FailuresPerNickname: 100, FailuresPerAddress: 3, Window: TimeSpan.FromMinutes(15));
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(limits: limits, trustedProxies: trusted ? ["127.0.0.1"] : []));
        var nick = BackendHarness.NewNick();
        await harness.AddUserAsync(nick, Password);
        var token = await harness.CreateTokenAsync();

        for (var i = 0; i < limits.FailuresPerAddress; i++)
        {
            Assert.Equal("BAD_LOGIN", (await LoginAsync(harness, token, nick, "guess", Child)).Text("code"));
        }

        // From here on the password is right, so a refusal can only come from the limit.
        var sameChild = await LoginAsync(harness, token, nick, Password, Child);
        // A client may write any address into the header itself; the proxy appends the one it saw.
        var forged = await LoginAsync(harness, token, nick, Password, $"{OtherChild}, {Child}");
        var otherChild = await LoginAsync(harness, token, nick, Password, OtherChild);

        Assert.Equal("RATE_LIMITED", sameChild.Text("code"));
        Assert.Equal("RATE_LIMITED", forged.Text("code"));
        // Without trust the header is ignored: every failure counted against the connection's own address.
        Assert.Equal(trusted ? ("ok", null) : ("fail", "RATE_LIMITED"), (otherChild.Text("status"), otherChild.Text("code")));
    }

    /// <summary>
    /// The setting is read as an indexed entry or as one comma-separated text, with or without
    /// spaces. A single address becomes a network of full length, /32 for IPv4 and /128 for IPv6.
    /// Refused are 256 as an octet, a semicolon as separator and a prefix of 40 on a 32-bit
    /// address.
    /// </summary>
    [Theory]
    [InlineData("TrustedProxies:0", "10.0.0.5", "10.0.0.5/32")]
    [InlineData("TrustedProxies", "10.0.0.5, 10.1.0.0/16,fd00::1", "10.0.0.5/32 10.1.0.0/16 fd00::1/128")]
    [InlineData("TrustedProxies", "", "")]
    [InlineData("TrustedProxies:0", "10.0.0.256", null)]
    [InlineData("TrustedProxies", "10.0.0.5;10.0.0.6", null)]
    [InlineData("TrustedProxies:0", "10.0.0.1/40", null)]
    public void Setting_takes_addresses_and_networks_and_refuses_a_mistyped_one(string key, string value, string? expected)
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Backend:DataFolder"] = "unused", ["Backend:" + key] = value })
            .Build();

        if (expected is null)
        {
            // The accepted cases use the same data folder, so the exception is down to the proxy
            // value.
            Assert.Throws<InvalidOperationException>(() => BackendSettings.FromConfiguration(configuration));
        }
        else
        {
            Assert.Equal(expected, string.Join(' ', BackendSettings.FromConfiguration(configuration).TrustedProxies));
        }
    }

    private static async Task<JsonElement> LoginAsync(BackendHarness harness, string token, string nick, string password, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri("rest/Token/amfJson", UriKind.Relative))
        {
            Content = new StringContent(BackendHarness.Envelope("login", new { token, login = nick, password }), Encoding.UTF8, new MediaTypeHeaderValue("application/json")),
        };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await harness.Client.SendAsync(request);
        // Refused logins arrive with HTTP 200 too; the outcome is in the body.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The clone outlives the document, which is disposed on return and would leave a plain
        // element unusable.
        return document.RootElement.GetProperty("bodies")[0].GetProperty("data")[0].Clone();
    }
}
