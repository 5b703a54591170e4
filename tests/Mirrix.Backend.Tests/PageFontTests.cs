/*
 * Loads the registration page with an ordinary HttpClient, finds the font address in its HTML, and
 * fetches the font and its licence from the same server. The address is taken from the page and
 * not written in the test, so a renamed font passes as long as the page and the server agree.
 */
using System.Net;
using System.Text.RegularExpressions;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>The registration page's web font and its licence, fetched as a browser on plain HTTP would.</summary>
public sealed partial class PageFontTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private BackendHarness Harness => fixture.Harness;

    [Fact]
    public async Task Page_names_a_font_that_is_served_as_woff2_and_kept_for_a_year()
    {
        using var browser = new HttpClient();
        var html = await browser.GetStringAsync(Harness.Backend.RegistrationUrl);
        var address = FontAddress().Match(html);
        Assert.True(address.Success, "The page names no woff2 font.");

        // Group 1 is a path from the root, so combining it with the page's address keeps the host
        // and port and replaces the path.
        using var response = await browser.GetAsync(new Uri(Harness.Backend.RegistrationUrl, address.Groups[1].Value));
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("font/woff2", response.Content.Headers.ContentType?.MediaType);
        // WOFF2 files begin with these four bytes, so this checks the content itself and not just
        // its label.
        Assert.Equal("wOF2"u8.ToArray(), body[..4]);
        var cache = response.Headers.CacheControl!;
        Assert.True(cache.Public && cache.MaxAge >= TimeSpan.FromDays(365), $"Cache-Control: {cache}");
        // CacheControlHeaderValue has no property for "immutable", so it is found among the
        // extensions.
        Assert.Contains("immutable", cache.Extensions.Select(extension => extension.Name));
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
    }

    [Fact]
    public async Task Font_licence_travels_with_the_font()
    {
        using var browser = new HttpClient();

        using var response = await browser.GetAsync(new Uri(Harness.Backend.RegistrationUrl, "/register/fonts/Andika-LICENSE.txt"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("SIL Open Font License", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Doubled quotes stand for one in a verbatim string. The pattern matches
    /// url("/register/name.woff2") and captures what lies between the quotes.
    /// </summary>
    [GeneratedRegex(@"url\(""(/register/[^""]+\.woff2)""\)")]
    private static partial Regex FontAddress();
}
