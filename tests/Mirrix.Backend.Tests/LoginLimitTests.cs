/*
 * Starts a backend per test and logs in over and over to see when a right password is refused. The
 * tests follow one pattern: add a user, take a token, spend a number of failures, then read the
 * code of one more login. Failures count against both a nickname and a client address, and a test
 * isolates one limit by keeping the other out of reach. Time matters just in the first test, which
 * moves a manual clock instead of waiting. The last test turns to the gate that bounds how many
 * password hashes run together.
 */
using Microsoft.Extensions.DependencyInjection;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Security;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>Failed logins are limited per nickname and per client address, in windows of time.</summary>
public sealed class LoginLimitTests
{
    private const string Password = "spravne-heslo";
    /// <summary>
    /// These addresses lie in ranges reserved for documentation, so they belong to no real host.
    /// </summary>
    private const string Home = "203.0.113.5";
    private const string Attacker = "198.51.100.7";

    [Fact]
    public async Task After_five_failures_for_a_nickname_even_the_right_password_is_refused_until_the_window_ends()
    {
        // The clock stands still unless advanced, so the failures below share one instant and the
        // window's end is known exactly.
        var clock = new ManualClock();
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(clock: clock));
        var nick = BackendHarness.NewNick();
        await harness.AddUserAsync(nick, Password);
        var token = await harness.CreateTokenAsync();

        for (var i = 0; i < LoginLimits.Default.FailuresPerNickname; i++)
        {
            Assert.Equal("BAD_LOGIN", (await harness.LoginAsync(token, nick, "guess" + i)).Text("code"));
        }

        // Upper case shows that spelling the nickname differently does not escape its count.
        var blocked = await harness.LoginAsync(token, nick.ToUpperInvariant(), Password);
        clock.Advance(LoginLimits.Default.Window - TimeSpan.FromSeconds(1));
        var stillBlocked = await harness.LoginAsync(token, nick, Password);
        // One second short of the window plus two seconds is one second past it. The refused
        // logins in between must not have prolonged the block.
        clock.Advance(TimeSpan.FromSeconds(2));
        var allowed = await harness.LoginAsync(token, nick, Password);

        Assert.Equal(("fail", "RATE_LIMITED"), (blocked.Text("status"), blocked.Text("code")));
        Assert.Equal(("fail", "RATE_LIMITED"), (stillBlocked.Text("status"), stillBlocked.Text("code")));
        Assert.Equal("ok", allowed.Text("status"));
    }

    [Fact]
    public async Task A_good_login_forgives_the_nicknames_earlier_failures()
    {
        await using var harness = await BackendHarness.StartAsync();
        var nick = BackendHarness.NewNick();
        await harness.AddUserAsync(nick, Password);
        var token = await harness.CreateTokenAsync();

        // One round cannot tell forgiveness from a limit not yet reached. With a limit of 5, two
        // rounds make 8 failures, so the second good login passes just because the first cleared
        // the count.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < LoginLimits.Default.FailuresPerNickname - 1; i++)
            {
                await harness.LoginAsync(token, nick, "guess");
            }

            Assert.Equal("ok", (await harness.LoginAsync(token, nick, Password)).Text("status"));
        }
    }

    [Fact]
    public async Task Failures_across_many_nicknames_from_one_address_block_that_address()
    {
        // The nickname limit of 5 is above the 4 failures made here, so a refusal can come from
        // the address limit alone.
        var limits = new LoginLimits(FailuresPerNickname: 5, FailuresPerAddress: 4, Window: TimeSpan.FromMinutes(15));
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(limits: limits));
        var nick = BackendHarness.NewNick();
        await harness.AddUserAsync(nick, Password);
        var token = await harness.CreateTokenAsync();

        for (var i = 0; i < limits.FailuresPerAddress; i++)
        {
            // These nicknames are never registered. They get the same BAD_LOGIN as a wrong
            // password and count against the address.
            Assert.Equal("BAD_LOGIN", (await harness.LoginAsync(token, BackendHarness.NewNick(), Password)).Text("code"));
        }

        Assert.Equal("RATE_LIMITED", (await harness.LoginAsync(token, nick, Password)).Text("code"));
    }

    [Theory]
    [InlineData(Home, "ok", null)]
    [InlineData(Attacker, "fail", "RATE_LIMITED")]
    [InlineData("192.0.2.44", "fail", "RATE_LIMITED")]
    public async Task Failures_from_elsewhere_do_not_lock_a_child_out_at_the_address_it_last_logged_in_from(string from, string status, string? code)
    {
        // Trusting the loopback proxy lets the address given to LoginFromAsync stand as the
        // client's.
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(trustedProxies: ["127.0.0.1"]));
        var nick = BackendHarness.NewNick();
        await harness.AddUserAsync(nick, Password);
        var token = await harness.CreateTokenAsync();
        // This good login must come before the failures: it is what ties the nickname to its home
        // address.
        Assert.Equal("ok", (await harness.LoginFromAsync(Home, token, nick, Password)).Text("status"));

        for (var i = 0; i < LoginLimits.Default.FailuresPerNickname; i++)
        {
            Assert.Equal("BAD_LOGIN", (await harness.LoginFromAsync(Attacker, token, nick, "guess" + i)).Text("code"));
        }

        // The third case uses an address that has made no attempt at all. It is refused too, so
        // the block covers the nickname in general and spares the known address.
        var answer = await harness.LoginFromAsync(from, token, nick, Password);

        Assert.Equal((status, code), (answer.Text("status"), answer.Text("code")));
    }

    [Fact]
    public async Task The_address_a_child_last_logged_in_from_still_has_its_own_limit_for_that_nickname()
    {
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(trustedProxies: ["127.0.0.1"]));
        var nick = BackendHarness.NewNick();
        await harness.AddUserAsync(nick, Password);
        var token = await harness.CreateTokenAsync();
        Assert.Equal("ok", (await harness.LoginFromAsync(Home, token, nick, Password)).Text("status"));

        var codes = new List<string?>();
        // The loop runs once more than the limit, so the last guess is the first to be refused.
        for (var i = 0; i <= LoginLimits.Default.FailuresPerNickname; i++)
        {
            codes.Add((await harness.LoginFromAsync(Home, token, nick, "guess" + i)).Text("code"));
        }

        Assert.Equal([.. Enumerable.Repeat("BAD_LOGIN", LoginLimits.Default.FailuresPerNickname), "RATE_LIMITED"], codes);
        // The exemption from failures elsewhere is no free pass: at the home address too, the
        // right password is now refused.
        Assert.Equal("RATE_LIMITED", (await harness.LoginFromAsync(Home, token, nick, Password)).Text("code"));
    }

    [Fact]
    public async Task Hashing_runs_a_few_at_a_time_server_wide()
    {
        var abuse = AbuseLimits.Default with { ConcurrentPasswordHashes = 2 };
        // Limits of 1000 keep rate limiting away from the twelve logins, so they reach the
        // hashing.
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(limits: new(1000, 1000, TimeSpan.FromMinutes(15)), abuse: abuse));
        var token = await harness.CreateTokenAsync();

        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => harness.LoginAsync(token, BackendHarness.NewNick(), "guess" + i)));

        var gate = harness.Backend.Services.GetRequiredService<HashingGate>();
        Assert.All(answers, answer => Assert.Equal("BAD_LOGIN", answer.Text("code")));
        // No user exists in this test, so twelve runs mean that a login with an unknown nickname
        // still costs one hash.
        Assert.Equal(12, gate.Runs);
        Assert.InRange(gate.MostAtOnce, 1, 2);
    }
}
