/*
 * Starts a backend per test and drives it over its public calls until a limit is reached, then
 * checks both the refusal and who is still served. The two token tests replace values in
 * AbuseLimits.Default with small numbers and run on a ManualClock, so that windows and idle times
 * pass by Advance instead of waiting. The registration test keeps the configured limit, reads it
 * from the backend's services and counts password hashes through HashingGate. StatusesAsync turns
 * a list of tokens into their states in the same order.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Security;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>What one client address can make the server spend: new tokens, token storage, password hashes for registrations.</summary>
public sealed class AbuseLimitTests
{
    private const string School = "203.0.113.5";
    private const string Elsewhere = "198.51.100.7";

    [Fact]
    public async Task Each_address_has_a_budget_of_new_tokens_that_comes_back_with_the_next_window()
    {
        var clock = new ManualClock();
        var abuse = AbuseLimits.Default with { NewTokensPerAddress = 3 };
        // The requests come from the test machine itself, so loopback has to be a trusted proxy
        // before School and Elsewhere can count as client addresses.
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(clock: clock, trustedProxies: ["127.0.0.1"], abuse: abuse));

        var made = new List<string?>();
        // The bound is inclusive on purpose: with a budget of 3 it makes four calls, three
        // answered OK and the fourth ERROR.
        for (var i = 0; i <= abuse.NewTokensPerAddress; i++)
        {
            made.Add((await harness.CreateTokenFromAsync(School)).Text("status"));
        }

        var refused = await harness.CreateTokenFromAsync(School);
        var otherAddress = await harness.CreateTokenFromAsync(Elsewhere);
        // The whole window has to pass; the next token for School then comes from a fresh budget.
        clock.Advance(abuse.NewTokenWindow);
        var nextWindow = await harness.CreateTokenFromAsync(School);

        Assert.Equal(["OK", "OK", "OK", "ERROR"], made);
        Assert.Equal(("ERROR", "RATE_LIMITED", false), (refused.Text("status"), refused.Text("code"), refused.Has("flashvars")));
        Assert.True(otherAddress.Has("flashvars"));
        Assert.True(nextWindow.Has("flashvars"));
    }

    [Fact]
    public async Task At_the_live_token_cap_the_idlest_anonymous_token_makes_room_and_logged_in_ones_are_kept()
    {
        var clock = new ManualClock();
        var abuse = AbuseLimits.Default with { LiveTokensPerApplication = 3 };
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(clock: clock, abuse: abuse));
        var (child, nick) = await harness.LoggedInAsync();
        var used = await harness.CreateTokenAsync();
        var idle = await harness.CreateTokenAsync();
        clock.Advance(TimeSpan.FromMinutes(2));
        // Asking for the status counts as use. Without it, used and idle would be equally old by
        // this clock and the choice between them would prove nothing.
        Assert.Equal("alive", (await harness.CallAsync("Token", "getStatus", new { token = used })).Text("tokenStatus"));

        // The cap of 3 is already filled by child, used and idle, so this fourth token pushes one
        // out. child has been quiet as long as idle, but its login protects it.
        var newest = await harness.CreateTokenAsync();
        var statuses = await StatusesAsync(harness, child, used, idle, newest);
        // Logging in the two anonymous tokens leaves three logged-in ones and nothing to evict, so
        // the next createToken has to be refused.
        foreach (var token in new[] { used, newest })
        {
            Assert.Equal("ok", (await harness.LoginAsync(token, nick, "tajne-heslo-1")).Text("status"));
        }

        var full = await harness.CallAsync("Token", "createToken", new { appUuid = BackendHarness.AppUuid, posterEnabled = false, closeButtonEnabled = false, controllerEnabled = false });

        Assert.Equal(["alive", "alive", "dead", "alive"], statuses);
        Assert.Equal(("ERROR", "RATE_LIMITED"), (full.Text("status"), full.Text("code")));
        Assert.Equal(["alive", "alive", "alive"], await StatusesAsync(harness, child, used, newest));
    }

    [Fact]
    public async Task Taken_nicknames_cost_no_hash_and_count_against_the_address_like_new_accounts()
    {
        await using var harness = await BackendHarness.StartAsync();
        var taken = BackendHarness.NewNick();
        await harness.AddUserAsync(taken, "jine-heslo-1");
        using var browser = await RegistrationBrowser.OpenAsync(harness);
        var gate = harness.Backend.Services.GetRequiredService<HashingGate>();
        var limit = harness.Backend.Services.GetRequiredService<BackendSettings>().RegistrationsPerAddressPerHour;

        var created = await browser.SubmitAsync(BackendHarness.NewNick());
        // Upper case shows that a nickname is taken whatever its case, and sending the tries
        // together shows that the count holds under parallel requests.
        var tries = await Task.WhenAll(Enumerable.Range(0, limit + 4).Select(_ => browser.SubmitAsync(taken.ToUpperInvariant())));
        var afterwards = await browser.SubmitAsync(BackendHarness.NewNick());

        Assert.Equal(HttpStatusCode.OK, created);
        // The account created first used one place. With a limit of 10, for example, 14 tries give
        // 9 conflicts and 5 refusals.
        Assert.Equal(limit - 1, tries.Count(status => status == HttpStatusCode.Conflict));
        Assert.Equal(5, tries.Count(status => status == HttpStatusCode.TooManyRequests));
        Assert.Equal(HttpStatusCode.TooManyRequests, afterwards);
        // The single run belongs to the account created through the form; neither conflicts nor
        // refusals reached the hashing.
        Assert.Equal(1, gate.Runs);
    }

    private static async Task<List<string?>> StatusesAsync(BackendHarness harness, params string[] tokens)
    {
        var statuses = new List<string?>();
        foreach (var token in tokens)
        {
            statuses.Add((await harness.CallAsync("Token", "getStatus", new { token })).Text("tokenStatus"));
        }

        return statuses;
    }
}
