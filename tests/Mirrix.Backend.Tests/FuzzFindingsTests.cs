using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>Bodies the fuzzer found that the backend did not answer properly, each sent to the running backend.</summary>
public sealed class FuzzFindingsTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    public static TheoryData<string, string> UnreadableForms => new()
    {
        // A raw byte that is not UTF-8 in a value, as the fuzzer found it.
        { "byte 0x8E in a value", "6E6963622D8E622D2D0D2530303030" + "1B635F10D87026634E64652D" },
        { "byte 0xFF in a name", Convert.ToHexString([.. "nick=Anna&"u8, 0xFF, .. "=1"u8]) },
        { "more fields than the form reader takes", Convert.ToHexString(Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("a=1&", 1100)))) },
        { "a field name longer than the form reader takes", Convert.ToHexString(Encoding.ASCII.GetBytes(new string('n', 2100) + "=1")) },
    };

    [Theory]
    [MemberData(nameof(UnreadableForms))]
    public async Task An_unreadable_registration_form_is_refused_with_a_page_not_a_server_error(string kind, string hex)
    {
        using var content = new ByteArrayContent(Convert.FromHexString(hex));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var browser = new HttpClient();

        using var response = await browser.PostAsync(fixture.Harness.Backend.RegistrationUrl, content);
        var html = await response.Content.ReadAsStringAsync();

        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{kind}: {(int)response.StatusCode}");
        Assert.Contains("Načti stránku znovu", html, StringComparison.Ordinal);
    }
}
