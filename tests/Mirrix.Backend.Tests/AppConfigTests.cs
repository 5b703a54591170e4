/*
 * Reads getAppConfig with anonymous, logged-in and dead tokens and checks the answer's exact
 * shape. All tests share the one backend of the class fixture, so each makes its own token or
 * player and none may rely on an empty database. The expected application values come from the
 * harness's default options.
 */
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>getAppConfig: the application's settings, the player and the session ticket.</summary>
public sealed class AppConfigTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private BackendHarness Harness => fixture.Harness;

    [Fact]
    public async Task Answers_the_application_and_an_anonymous_player_before_login()
    {
        var token = await Harness.CreateTokenAsync();

        var answer = await Harness.CallAsync("AppConfig", "getAppConfig", new { token });

        Assert.Equal("OK", answer.Text("status"));
        // EnumerateObject yields properties in document order, so this fails when one is added,
        // dropped, renamed or moved.
        Assert.Equal(
            ["status", "integrativeContainer", "flashvars", "unity", "application", "player"],
            answer.EnumerateObject().Select(property => property.Name));
        var application = answer.GetProperty("application");
        Assert.Equal("Mirrix", application.Text("name"));
        Assert.Equal("2.1", application.Text("version"));
        Assert.True(application.GetProperty("saveStateEnabled").GetBoolean());
        Assert.True(application.GetProperty("saveScoreEnabled").GetBoolean());
        Assert.Equal(3, application.Int("saveStateMaxSlots"));
        // The token is echoed in flashvars, the same object that carries the session ticket.
        Assert.Equal(token, answer.GetProperty("flashvars").Text("token"));
        var player = answer.GetProperty("player");
        // An anonymous player is still a complete object: an empty nick and id 0 instead of
        // missing properties.
        Assert.Equal(string.Empty, player.Text("nick"));
        // logged is the text "true" or "false", whereas the save flags above are JSON booleans. A
        // client that compares strings would break if this became a boolean.
        Assert.Equal("false", player.Text("logged"));
        Assert.Equal(0, player.Int("id"));
    }

    [Fact]
    public async Task Session_ticket_belongs_to_the_token_and_stays_the_same()
    {
        var first = await Harness.CreateTokenAsync();
        var second = await Harness.CreateTokenAsync();

        var ticket = (await Harness.CallAsync("AppConfig", "getAppConfig", new { token = first })).GetProperty("flashvars").Int("sessionTicket");
        // Asking twice with the same token shows that the ticket is kept, not drawn per request;
        // counter signatures computed from it would otherwise stop matching.
        var again = (await Harness.CallAsync("AppConfig", "getAppConfig", new { token = first })).GetProperty("flashvars").Int("sessionTicket");
        var other = (await Harness.CallAsync("AppConfig", "getAppConfig", new { token = second })).GetProperty("flashvars").Int("sessionTicket");

        Assert.Equal(ticket, again);
        // Two random 32-bit tickets are equal once in four billion runs.
        Assert.NotEqual(ticket, other);
    }

    [Fact]
    public async Task Logged_in_player_has_nick_and_id()
    {
        var (token, nick) = await Harness.LoggedInAsync();

        var player = (await Harness.CallAsync("AppConfig", "getAppConfig", new { token })).GetProperty("player");

        Assert.Equal(nick, player.Text("nick"));
        Assert.Equal("true", player.Text("logged"));
        // Ids of real players are above zero, which keeps them apart from the 0 of an anonymous
        // one.
        Assert.True(player.Int("id") > 0);
    }

    [Theory]
    [InlineData("")]
    [InlineData("unknown")]
    public async Task Dead_token_is_refused(string token)
    {
        var answer = await Harness.CallAsync("AppConfig", "getAppConfig", new { token });

        Assert.Equal("ERROR", answer.Text("status"));
        Assert.Equal("TOKEN_DEAD", answer.Text("code"));
        // A refusal must not carry flashvars, so no ticket is handed out for a dead token.
        Assert.False(answer.Has("flashvars"));
    }
}
