using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>Tokens live for the configured time and are dead afterwards, for every operation.</summary>
public sealed class TokenExpiryTests
{
    [Fact]
    public async Task TokenDiesWhenItsLifetimeEnds()
    {
        var clock = new ManualClock();
        var options = BackendHarness.Options(clock: clock);
        await using var harness = await BackendHarness.StartAsync(options);
        var (token, _) = await harness.LoggedInAsync();

        clock.Advance(options.TokenLifetime - TimeSpan.FromMilliseconds(1));
        var justBefore = await harness.CallAsync("Token", "getStatus", new { token });
        clock.Advance(TimeSpan.FromMilliseconds(1));

        Assert.Equal("alive", justBefore.Text("tokenStatus"));
        Assert.Equal("dead", (await harness.CallAsync("Token", "getStatus", new { token })).Text("tokenStatus"));
        Assert.Equal("noaction", (await harness.CallAsync("Token", "killToken", new { token })).Text("tokenStatus"));
        Assert.Equal("TOKEN_DEAD", (await harness.CallAsync("AppConfig", "getAppConfig", new { token })).Text("code"));
        Assert.Equal("TOKEN_DEAD", (await harness.CallAsync("AppState", "getAppStates", new { token })).Text("code"));
        Assert.Equal("TOKEN_DEAD", (await harness.CallAsync("Metric", "getCounter", new { token, key = "k" })).Text("code"));
    }

    [Fact]
    public async Task ServerStatusUsesTheServersClock()
    {
        var clock = new ManualClock(new DateTimeOffset(2031, 1, 2, 3, 4, 5, 678, TimeSpan.Zero));
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(clock: clock));

        var answer = await harness.CallAsync("ServerStatus", "getServerStatus", new { token = "" });

        Assert.Equal(1925089445678, answer.Long("now"));
    }
}
