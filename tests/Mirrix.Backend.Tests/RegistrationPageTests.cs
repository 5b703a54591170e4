/*
 * Uses the registration page as a browser would: it loads the form, takes the anti-forgery token
 * out of the HTML and posts it back with the same cookies. SubmitAsync does both steps, and tests
 * that must break the pairing build the post themselves. Whether an account exists is then checked
 * by logging in through the game's own interface. The backend is shared by the class, so tests
 * that create accounts use fresh nicknames.
 */
using System.Net;
using System.Text.RegularExpressions;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>GET and POST /register: the form, its checks and its anti-forgery token.</summary>
public sealed partial class RegistrationPageTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Satisfies every password rule, so tests using it can fail only for another reason.
    /// </summary>
    private const string Password = "moje-heslo-42";

    private BackendHarness Harness => fixture.Harness;

    [Fact]
    public async Task Form_is_a_friendly_czech_page_with_an_antiforgery_token()
    {
        using var browser = NewBrowser();

        using var response = await browser.GetAsync(Harness.Backend.RegistrationUrl);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("lang=\"cs\"", html, StringComparison.Ordinal);
        Assert.Contains("Přezdívka", html, StringComparison.Ordinal);
        Assert.Contains("Heslo ještě jednou", html, StringComparison.Ordinal);
        Assert.Matches(TokenField(), html);
        // Single also fails if the policy header is sent more than once.
        Assert.Contains("frame-ancestors 'none'", response.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Registered_child_can_log_in_to_the_game()
    {
        using var browser = NewBrowser();
        // The č checks that letters outside ASCII are accepted, stored and usable for login. The
        // random number keeps the nickname from clashing with others in the shared backend.
        var nick = "Anička" + Random.Shared.Next(1000, 9999);

        using var response = await SubmitAsync(browser, nick, Password, Password);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("Hotovo", html, StringComparison.Ordinal);
        // The nickname must appear as typed, so its č may not be turned into a character
        // reference.
        Assert.Contains(nick, html, StringComparison.Ordinal);
        var token = await Harness.CreateTokenAsync();
        Assert.Equal("ok", (await Harness.LoginAsync(token, nick, Password)).Text("status"));
    }

    [Fact]
    public async Task Form_also_works_over_https()
    {
        using var browser = BackendHarness.CreateClient(Harness.Backend, new CookieContainer());
        var nick = BackendHarness.NewNick();

        // The address is passed on so that both the loading of the form and the post go over
        // HTTPS.
        using var response = await SubmitAsync(browser, nick, Password, Password, new Uri(Harness.Backend.BaseUrl, "register"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// Each row breaks one rule. The long nickname has 25 characters, one over the limit, and "ab"
    /// is one short. The bold row is within the length but has forbidden characters, and must come
    /// back escaped. "pepicek1" is long enough, so only its likeness to the nickname, ignoring
    /// case, can reject it.
    /// </summary>
    [Theory]
    [InlineData("ab", Password, Password, "Přezdívka musí mít 3 až 24 znaků")]
    [InlineData("kluk s mezerou", Password, Password, "Přezdívka musí mít 3 až 24 znaků")]
    [InlineData("<b>bold</b>", Password, Password, "&lt;b&gt;bold&lt;/b&gt;")]
    [InlineData("-pomlcka", Password, Password, "Přezdívka musí mít 3 až 24 znaků")]
    [InlineData("abcdefghijklmnopqrstuvwxy", Password, Password, "Přezdívka musí mít 3 až 24 znaků")]
    [InlineData("Pepa", "kratke", "kratke", "Heslo musí mít aspoň 8 znaků.")]
    [InlineData("Pepa", Password, "moje-heslo-43", "Hesla se neshodují.")]
    [InlineData("Pepicek1", "pepicek1", "pepicek1", "Heslo nesmí být stejné jako přezdívka.")]
    public async Task Bad_input_is_rejected_with_a_message_and_no_account(string nick, string password, string confirm, string message)
    {
        using var browser = NewBrowser();

        using var response = await SubmitAsync(browser, nick, password, confirm);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(message, html, StringComparison.Ordinal);
        // Checked for every row: typed markup must not reach the page unescaped, and a rejected
        // password must not be sent back in the form.
        Assert.DoesNotContain("<b>bold", html, StringComparison.Ordinal);
        Assert.DoesNotContain(password, html, StringComparison.Ordinal);
        var token = await Harness.CreateTokenAsync();
        // A failed login with the same data shows that no account was made despite the error page.
        Assert.Equal("fail", (await Harness.LoginAsync(token, nick, password)).Text("status"));
    }

    [Fact]
    public async Task Taken_nickname_is_rejected_whatever_its_letter_case()
    {
        var nick = BackendHarness.NewNick();
        using var browser = NewBrowser();
        using var first = await SubmitAsync(browser, nick, Password, Password);

        // Only the case of the nickname changes and the password is new, so the conflict comes
        // from the name. It gives 409, unlike the 400 for input that breaks a rule.
        using var second = await SubmitAsync(browser, nick.ToUpperInvariant(), "jine-heslo-99", "jine-heslo-99");

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, second.StatusCode);
        Assert.Contains("už je obsazená", await second.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Post_without_the_antiforgery_token_is_refused()
    {
        // This browser never loads the form, so it has neither the token nor the cookie. The other
        // fields are valid.
        using var browser = NewBrowser();
        var nick = BackendHarness.NewNick();
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["nick"] = nick, ["password"] = Password, ["confirm"] = Password });

        using var response = await browser.PostAsync(Harness.Backend.RegistrationUrl, form);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("fail", (await Harness.LoginAsync(await Harness.CreateTokenAsync(), nick, Password)).Text("status"));
    }

    [Fact]
    public async Task Token_from_another_browser_is_refused()
    {
        using var attacker = NewBrowser();
        using var victim = NewBrowser();
        // The token is genuine but belongs to the first browser's cookie, so the field alone must
        // not be enough.
        var token = await TokenAsync(attacker);
        using var form = Form(token, BackendHarness.NewNick(), Password, Password);

        // The victim's browser has no matching anti-forgery cookie.
        using var response = await victim.PostAsync(Harness.Backend.RegistrationUrl, form);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Page_answers_only_under_loopback_host_names()
    {
        using var browser = NewBrowser();
        using var request = new HttpRequestMessage(HttpMethod.Get, Harness.Backend.RegistrationUrl);
        // The connection still goes to the loopback address; only the host name the server sees is
        // changed.
        request.Headers.Host = "attacker.example";

        using var response = await browser.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// Group 1 is the token. The name and value attributes must stay next to each other in this
    /// order in the page, or every test that submits the form breaks.
    /// </summary>
    [GeneratedRegex("name=\"antiforgery\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    /// <summary>
    /// Each client gets its own cookie container, so two of them act as separate browsers.
    /// </summary>
    private static HttpClient NewBrowser() => new(new SocketsHttpHandler { CookieContainer = new CookieContainer() });

    private static FormUrlEncodedContent Form(string token, string nick, string password, string confirm) =>
        new(new Dictionary<string, string> { ["antiforgery"] = token, ["nick"] = nick, ["password"] = password, ["confirm"] = confirm });

    private async Task<string> TokenAsync(HttpClient browser, Uri? page = null)
    {
        var html = await browser.GetStringAsync(page ?? Harness.Backend.RegistrationUrl);
        // The value stands in an HTML attribute and may be escaped, so it is decoded before being
        // posted. If the field is missing, the match gives an empty string and the post that
        // follows is refused.
        return WebUtility.HtmlDecode(TokenField().Match(html).Groups[1].Value);
    }

    /// <summary>
    /// Loading the form first also stores the anti-forgery cookie in this browser, and the post
    /// needs it along with the field. The caller disposes the response.
    /// </summary>
    private async Task<HttpResponseMessage> SubmitAsync(HttpClient browser, string nick, string password, string confirm, Uri? page = null)
    {
        using var form = Form(await TokenAsync(browser, page), nick, password, confirm);
        return await browser.PostAsync(page ?? Harness.Backend.RegistrationUrl, form);
    }
}
