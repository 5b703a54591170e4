/*
 * Checks the token service and, above all, what its answers do to the token and credentials held
 * by RestAPI. Tests that watch the stored token set it to "before" first, so that replaced,
 * cleared and untouched can be told apart afterwards. CreateToken and Login wrap the subscribe,
 * call and wait steps; the status and kill tests spell them out because the token they ask about
 * varies. The login test walks through success and failure on one host, so its steps depend on
 * each other.
 */
using Vantorel;
using Vantorel.Network;
using Vantorel.Network.Data;
using Vantorel.Network.Events;

namespace Mirrix.Tests.Network;

public sealed class TokenServiceTests : NetworkTest
{
    private static Token Service => RestAPI.tokenService!;

    private Token_CreateTokenEvent.Response CreateToken() => Receive<Token_CreateTokenEvent.Response>(
        l => Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, l),
        () => Service.CreateToken(RestAPI.Uuid));

    private Token_LoginEvent.Response Login(Credentials credentials) => Receive<Token_LoginEvent.Response>(
        l => Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, l),
        () => Service.Login(credentials, SecretToken));

    /// <summary>
    /// The presence of flashvars.token decides the outcome. The first row succeeds although its
    /// record says ERROR, and the second accepts an empty token as a token. The reported status is
    /// "" in both.
    /// </summary>
    [Theory]
    [InlineData($$"""{"flashvars":{"token":"{{SecretToken}}","sessionCreated":"2026-01-01"},"status":"ERROR"}""", SecretToken, "2026-01-01")]
    [InlineData("""{"flashvars":{"token":""}}""", "", null)]
    public void A_created_token_is_stored_and_reported_with_an_empty_status(string record, string token, string? created)
    {
        AnswerData(record);
        RestAPI.Token = "before";
        var tokenSeen = "";
        // Reads the stored token from inside the event, which proves that it is replaced before
        // listeners run. If it were stored afterwards, tokenSeen would be "before".
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, _ => tokenSeen = RestAPI.Token);

        var response = CreateToken();

        Assert.Equal((Token_CreateTokenEvent.Status.OK, "", token, created), (response.eventStatus, response.status, response.token, response.sessionCreated));
        Assert.Equal(token, tokenSeen);
        Assert.Equal(token, Tolbin.restApi!.tokenEditor);
    }

    /// <summary>
    /// No flashvars, flashvars without a token and a null flashvars are treated alike: a fixed
    /// error text is reported and the old token is dropped.
    /// </summary>
    [Theory]
    [InlineData("""{}""")]
    [InlineData("""{"flashvars":{"sessionCreated":"x"}}""")]
    [InlineData("""{"flashvars":null}""")]
    public void An_answer_without_a_token_clears_the_token(string record)
    {
        AnswerData(record);
        RestAPI.Token = "before";

        var response = CreateToken();

        Assert.Equal((Token_CreateTokenEvent.Status.ERROR, "Application with given UUID not found!", null), (response.eventStatus, response.status, response.token));
        Assert.Equal("", RestAPI.Token);
    }

    /// <summary>
    /// Unlike a readable answer without a token, an HTTP failure says nothing about the
    /// application, so the stored token must survive it.
    /// </summary>
    [Fact]
    public void A_transport_failure_of_CreateToken_keeps_the_token()
    {
        Answer("", 500);
        RestAPI.Token = "before";

        var response = CreateToken();

        Assert.Equal((Token_CreateTokenEvent.Status.HTTP_ERROR, 500L), (response.eventStatus, response.code));
        Assert.Equal("before", RestAPI.Token);
    }

    /// <summary>
    /// Clearing takes both an exact, lower-case "dead" and a question about the token now stored.
    /// In the second row "older" is reported dead, yet "before" stays, so an answer about an
    /// earlier token cannot wipe its successor.
    /// </summary>
    [Theory]
    [InlineData("dead", "before", Token_GetStatusEvent.Status.ERROR, "")]
    [InlineData("dead", "older", Token_GetStatusEvent.Status.ERROR, "before")]
    [InlineData("Dead", "before", Token_GetStatusEvent.Status.OK, "before")]
    [InlineData("alive", "before", Token_GetStatusEvent.Status.OK, "before")]
    public void GetStatus_clears_the_token_only_when_that_token_is_dead(string tokenStatus, string asked, Token_GetStatusEvent.Status status, string tokenAfter)
    {
        AnswerData($$"""{"tokenStatus":"{{tokenStatus}}"}""");
        RestAPI.Token = "before";

        var response = Receive<Token_GetStatusEvent.Response>(
            l => Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, l),
            () => Service.GetStatus(asked));

        Assert.Equal((status, tokenStatus), (response.eventStatus, response.status));
        Assert.Equal(tokenAfter, RestAPI.Token);
    }

    /// <summary>
    /// Here "noaction" is the error, and it clears the token under the same condition as above. A
    /// successful "killed" leaves the stored token in place, so callers must not take an empty
    /// token as the sign of success.
    /// </summary>
    [Theory]
    [InlineData("noaction", "before", Token_KillTokenEvent.Status.ERROR, "")]
    [InlineData("noaction", "older", Token_KillTokenEvent.Status.ERROR, "before")]
    [InlineData("killed", "before", Token_KillTokenEvent.Status.OK, "before")]
    public void KillToken_clears_the_token_only_on_noaction_for_that_token(string tokenStatus, string asked, Token_KillTokenEvent.Status status, string tokenAfter)
    {
        AnswerData($$"""{"tokenStatus":"{{tokenStatus}}"}""");
        RestAPI.Token = "before";

        var response = Receive<Token_KillTokenEvent.Response>(
            l => Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, l),
            () => Service.KillToken(asked));

        Assert.Equal((status, tokenStatus), (response.eventStatus, response.status));
        Assert.Equal(tokenAfter, RestAPI.Token);
    }

    [Fact]
    public void A_successful_login_keeps_the_callers_record_and_a_failed_one_forgets_it()
    {
        var ema = new Credentials { user = "Ema", password = SecretPassword };
        AnswerData("""{"status":"ok"}""");

        var ok = Login(ema);

        Assert.Equal((Token_LoginEvent.Status.OK, "ok"), (ok.eventStatus, ok.status));
        Assert.True(RestAPI.UserLogged);
        // The caller's object itself is kept, not a copy of it.
        Assert.Same(ema, RestAPI.Credentials);
        Assert.Equal("Ema", Tolbin.restApi!.userEditor);
        var request = Server.Requests.Last().Text;
        Assert.Contains($$"""{"token":"{{SecretToken}}","login":"Ema","password":"{{SecretPassword}}"}""", request, StringComparison.Ordinal);

        foreach (var (body, code, status) in new[] { ("""{"bodies":[{"data":[{"status":"fail"}]}]}""", 200, Token_LoginEvent.Status.ERROR), ("", 500, Token_LoginEvent.Status.HTTP_ERROR) })
        {
            // Logs in again so that the failure below starts from a logged-in state; otherwise the
            // checks for a forgotten user could pass without anything being cleared. It relies on
            // the "ok" answer set before the loop or at the end of the previous pass.
            Login(ema);
            Answer(body, code);

            var failed = Login(ema);

            Assert.Equal(status, failed.eventStatus);
            Assert.False(RestAPI.UserLogged);
            // A failed login swaps in another record with empty user and password, whether the
            // backend refused it or the HTTP call failed.
            Assert.NotSame(ema, RestAPI.Credentials);
            Assert.Equal(("", ""), (RestAPI.Credentials.user, RestAPI.Credentials.password));
            AnswerData("""{"status":"ok"}""");
        }
    }
}
