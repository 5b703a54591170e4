using System.Net;
using System.Text.RegularExpressions;

namespace Mirrix.EndToEnd.Tests.Game;

/// <summary>Makes a child account as a browser would: the form with its anti-forgery field and cookie, then the post.</summary>
internal static partial class RegistrationPage
{
    /// <summary>The app logs where its local backend listens; the page is its one way to make an account.</summary>
    public static Uri Find(GameWindow game) =>
        game.WaitFor("the local backend's registration address in the log", TimeSpan.FromSeconds(20), () =>
            AddressLine().Match(game.App.Errors) is { Success: true } m ? new Uri(m.Groups[1].Value) : null);

    public static async Task RegisterAsync(Uri page, string nick, string password)
    {
        using var handler = new HttpClientHandler { CookieContainer = new CookieContainer(), UseCookies = true };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(20) };
        var form = await http.GetStringAsync(page);
        var token = HiddenField().Match(form);
        Assert.True(token.Success, "The registration page has no anti-forgery field:\n" + form);

        using var body = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            [WebUtility.HtmlDecode(token.Groups[1].Value)] = WebUtility.HtmlDecode(token.Groups[2].Value),
            ["nick"] = nick,
            ["password"] = password,
            ["confirm"] = password,
        });
        using var answer = await http.PostAsync(page, body);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.StatusCode == HttpStatusCode.OK, $"Registration answered {(int)answer.StatusCode}:\n{text}");
    }

    [GeneratedRegex(@"registration page at (\S+)")]
    private static partial Regex AddressLine();

    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]*)\">")]
    private static partial Regex HiddenField();
}
