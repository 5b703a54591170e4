/*
 * Loads the registration page once, takes the antiforgery value out of its HTML and posts the form
 * with it, returning just the status code. OpenAsync and SubmitAsync share one HttpClient, so
 * cookies set with the page go back with each form. Disposing the browser closes that client.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Mirrix.Backend.Tests.Support;

/// <summary>A browser that has opened the registration page once and sends its form as often as asked.</summary>
internal sealed partial class RegistrationBrowser : IDisposable
{
    public const string Password = "nove-heslo-1";

    private readonly HttpClient browser;
    private readonly Uri page;
    private readonly string antiforgery;

    private RegistrationBrowser(HttpClient browser, Uri page, string antiforgery)
    {
        this.browser = browser;
        this.page = page;
        this.antiforgery = antiforgery;
    }

    public static async Task<RegistrationBrowser> OpenAsync(BackendHarness harness)
    {
        var browser = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer() });
        var page = harness.Backend.RegistrationUrl;
        var html = await browser.GetStringAsync(page);
        // The value stands HTML-encoded in the attribute and must be decoded before it is posted.
        // If the pattern does not match, the group is empty and nothing throws here.
        return new RegistrationBrowser(browser, page, WebUtility.HtmlDecode(TokenField().Match(html).Groups[1].Value));
    }

    public async Task<HttpStatusCode> SubmitAsync(string nick)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["antiforgery"] = antiforgery, ["nick"] = nick, ["password"] = Password, ["confirm"] = Password });
        using var answer = await browser.PostAsync(page, form);
        return answer.StatusCode;
    }

    public void Dispose() => browser.Dispose();

    [GeneratedRegex("name=\"antiforgery\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();
}
