/*
 * Drives the Token service through a shared backend harness and checks a token's life: issue,
 * status, kill and login. One harness serves the whole class through the class fixture, so a test
 * that needs a live token or an account makes a new one and does not count on an empty database.
 * Refusals come back as fields of the answer, such as status and code, and the tests read those.
 * What a login did to a token is confirmed by a second call, getAppConfig with the same token,
 * whose player part shows who is bound to it.
 */
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>createToken, getStatus, killToken and login.</summary>
public sealed class TokenTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private BackendHarness Harness => fixture.Harness;

    /// <summary>
    /// The application is found whether its uuid comes plain, in braces or in capitals.
    /// </summary>
    [Theory]
    [InlineData(BackendHarness.AppUuid)]
    [InlineData("{" + BackendHarness.AppUuid + "}")]
    [InlineData("5F0C8A52-3C1E-4D7E-9A61-2B4F7D9E1C30")]
    public async Task Create_token_for_registered_application_answers_flashvars(string uuid)
    {
        // The range is a second wider at both ends, so a time cut to whole seconds still fits: a
        // call at 12:00:05.7 answered as 12:00:05 lies above the lower bound of 12:00:04.7.
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);
        var answer = await Harness.CallAsync("Token", "createToken", new { appUuid = uuid, posterEnabled = false, closeButtonEnabled = false, controllerEnabled = false });

        var flashvars = answer.GetProperty("flashvars");
        var token = flashvars.Text("token")!;
        // Anchored at both ends, so a token of 44 letters or one with = padding fails; the
        // characters allowed need no escaping in a URL.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", token);
        Assert.InRange(DateTimeOffset.Parse(flashvars.Text("sessionCreated")!, System.Globalization.CultureInfo.InvariantCulture), before, DateTimeOffset.UtcNow.AddSeconds(1));
    }

    [Fact]
    public async Task Tokens_are_distinct()
    {
        var tokens = new HashSet<string>();
        for (var i = 0; i < 20; i++)
        {
            tokens.Add(await Harness.CreateTokenAsync());
        }

        // The set drops duplicates, so one repeated token would leave 19.
        Assert.Equal(20, tokens.Count);
    }

    /// <summary>
    /// A well-formed but unregistered uuid, an empty one, plain text and one a digit short must all
    /// get the same answer; malformed input has no error code of its own.
    /// </summary>
    [Theory]
    [InlineData("00000000-0000-0000-0000-000000000001")]
    [InlineData("")]
    [InlineData("not-a-uuid")]
    [InlineData("5f0c8a52-3c1e-4d7e-9a61-2b4f7d9e1c3")]
    public async Task Create_token_for_unknown_application_answers_without_flashvars(string uuid)
    {
        var answer = await Harness.CallAsync("Token", "createToken", new { appUuid = uuid, posterEnabled = false, closeButtonEnabled = false, controllerEnabled = false });

        Assert.False(answer.Has("flashvars"));
        Assert.Equal("ERROR", answer.Text("status"));
        Assert.Equal("APP_NOT_FOUND", answer.Text("code"));
    }

    [Fact]
    public async Task Status_is_alive_until_the_token_is_killed()
    {
        var token = await Harness.CreateTokenAsync();

        // The four calls build on each other and must stay in this order: the first kill changes
        // the state, the second finds nothing left to do.
        Assert.Equal("alive", (await Harness.CallAsync("Token", "getStatus", new { token })).Text("tokenStatus"));
        Assert.Equal("killed", (await Harness.CallAsync("Token", "killToken", new { token })).Text("tokenStatus"));
        Assert.Equal("dead", (await Harness.CallAsync("Token", "getStatus", new { token })).Text("tokenStatus"));
        Assert.Equal("noaction", (await Harness.CallAsync("Token", "killToken", new { token })).Text("tokenStatus"));
    }

    /// <summary>
    /// The long case uses only characters a real token may hold, so the answer has to come from
    /// looking the token up, not from its shape.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("never-issued")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public async Task Unknown_tokens_are_dead_and_cannot_be_killed(string token)
    {
        Assert.Equal("dead", (await Harness.CallAsync("Token", "getStatus", new { token })).Text("tokenStatus"));
        Assert.Equal("noaction", (await Harness.CallAsync("Token", "killToken", new { token })).Text("tokenStatus"));
    }

    [Fact]
    public async Task Login_with_the_right_password_binds_the_child_to_the_token()
    {
        var nick = BackendHarness.NewNick();
        await Harness.AddUserAsync(nick, "Žluťoučký-kůň");
        var token = await Harness.CreateTokenAsync();

        // Letter case of the nickname does not matter; the password's does.
        var answer = await Harness.LoginAsync(token, nick.ToUpperInvariant(), "Žluťoučký-kůň");
        var config = await Harness.CallAsync("AppConfig", "getAppConfig", new { token });

        Assert.Equal("ok", answer.Text("status"));
        // The login used capitals, yet the nickname comes back as it was registered.
        Assert.Equal(nick, config.GetProperty("player").Text("nick"));
        Assert.Equal("true", config.GetProperty("player").Text("logged"));
    }

    /// <summary>
    /// A wrong password, the right one in capitals, and the right one for an unknown nickname all
    /// give BAD_LOGIN, so the answer does not tell which part was wrong.
    /// </summary>
    [Theory]
    [InlineData("wrong password", false)]
    [InlineData("ŽLUŤOUČKÝ-KŮŇ", false)]
    [InlineData("Žluťoučký-kůň", true)]
    public async Task Login_fails_for_a_wrong_password_or_an_unknown_nickname(string password, bool unknownNick)
    {
        var nick = BackendHarness.NewNick();
        await Harness.AddUserAsync(nick, "Žluťoučký-kůň");
        var token = await Harness.CreateTokenAsync();

        var answer = await Harness.LoginAsync(token, unknownNick ? nick + "x" : nick, password);

        Assert.Equal("fail", answer.Text("status"));
        Assert.Equal("BAD_LOGIN", answer.Text("code"));
        Assert.Equal("false", (await Harness.CallAsync("AppConfig", "getAppConfig", new { token })).GetProperty("player").Text("logged"));
    }

    [Fact]
    public async Task Failed_login_forgets_an_earlier_login()
    {
        var (token, nick) = await Harness.LoggedInAsync();

        Assert.Equal("fail", (await Harness.LoginAsync(token, nick, "not it")).Text("status"));

        var player = (await Harness.CallAsync("AppConfig", "getAppConfig", new { token })).GetProperty("player");
        Assert.Equal("false", player.Text("logged"));
        // The nickname is expected to be present and empty; a missing one, read as null, would
        // fail here.
        Assert.Equal(string.Empty, player.Text("nick"));
    }

    [Fact]
    public async Task Login_with_a_dead_token_fails()
    {
        var nick = BackendHarness.NewNick();
        await Harness.AddUserAsync(nick, "heslo-pro-test");
        var token = await Harness.CreateTokenAsync();
        await Harness.CallAsync("Token", "killToken", new { token });

        // Nickname and password are right, so only the killed token can cause the refusal.
        var answer = await Harness.LoginAsync(token, nick, "heslo-pro-test");

        Assert.Equal("fail", answer.Text("status"));
        Assert.Equal("TOKEN_DEAD", answer.Text("code"));
    }
}
