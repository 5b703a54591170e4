using Mirrix.Backend.Hosting;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>Failed logins are limited per nickname and per client address, in windows of time.</summary>
public sealed class LoginLimitTests
{
    private const string Password = "spravne-heslo";

    [Fact]
    public async Task AfterFiveFailuresForANicknameEvenTheRightPasswordIsRefusedUntilTheWindowEnds()
    {
        var clock = new ManualClock();
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(clock: clock));
        var nick = BackendHarness.NewNick();
        await harness.AddUserAsync(nick, Password);
        var token = await harness.CreateTokenAsync();

        for (var i = 0; i < LoginLimits.Default.FailuresPerNickname; i++)
        {
            Assert.Equal("BAD_LOGIN", (await harness.LoginAsync(token, nick, "guess" + i)).Text("code"));
        }

        var blocked = await harness.LoginAsync(token, nick.ToUpperInvariant(), Password);
        clock.Advance(LoginLimits.Default.Window - TimeSpan.FromSeconds(1));
        var stillBlocked = await harness.LoginAsync(token, nick, Password);
        clock.Advance(TimeSpan.FromSeconds(2));
        var allowed = await harness.LoginAsync(token, nick, Password);

        Assert.Equal(("fail", "RATE_LIMITED"), (blocked.Text("status"), blocked.Text("code")));
        Assert.Equal(("fail", "RATE_LIMITED"), (stillBlocked.Text("status"), stillBlocked.Text("code")));
        Assert.Equal("ok", allowed.Text("status"));
    }

    [Fact]
    public async Task AGoodLoginForgivesTheNicknamesEarlierFailures()
    {
        await using var harness = await BackendHarness.StartAsync();
        var nick = BackendHarness.NewNick();
        await harness.AddUserAsync(nick, Password);
        var token = await harness.CreateTokenAsync();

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
    public async Task FailuresAcrossManyNicknamesFromOneAddressBlockThatAddress()
    {
        var limits = new LoginLimits(FailuresPerNickname: 5, FailuresPerAddress: 4, Window: TimeSpan.FromMinutes(15));
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(limits: limits));
        var nick = BackendHarness.NewNick();
        await harness.AddUserAsync(nick, Password);
        var token = await harness.CreateTokenAsync();

        for (var i = 0; i < limits.FailuresPerAddress; i++)
        {
            Assert.Equal("BAD_LOGIN", (await harness.LoginAsync(token, BackendHarness.NewNick(), Password)).Text("code"));
        }

        Assert.Equal("RATE_LIMITED", (await harness.LoginAsync(token, nick, Password)).Text("code"));
    }
}
