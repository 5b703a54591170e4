/*
 * Breaks the embedded backend's database while the program runs and follows the server error from
 * the HTTP answer to the game's log. The test takes the registration page's address from the app's
 * standard error, drops a table, posts the form through RegisterAsync and quits the app. The log
 * is read only after the app has exited and been disposed, so lines written while closing are in
 * it.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Mirrix.EndToEnd.Tests.Desktop;

/// <summary>The program's own backend keeps to the data folder it was given and tells the game's log what goes wrong.</summary>
public sealed partial class EmbeddedBackendHousekeepingTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("mirrix-housekeeping-").FullName;

    [Fact]
    public async Task A_server_error_reaches_the_game_log_and_nothing_is_written_under_home()
    {
        // Unlike the data folder, home is made up front: listing it at the end would throw if it
        // did not exist.
        var home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
        var data = Path.Combine(folder, "data");
        using (var app = DesktopApp.Start(["--headless", "--automation", "--data-dir", data], new Dictionary<string, string> { ["HOME"] = home }, online: true))
        {
            Match? found = null;
            // The predicate stores the match it tests, so once this passes, found is set and its
            // first group holds the page's address.
            Assert.True(SpinWait.SpinUntil(() => (found = RegistrationLine().Match(app.Errors)).Success, TimeSpan.FromSeconds(30)), app.Errors);

            // A database that lost a table behind the server's back: the registration fails inside the server.
            using (var database = new SqliteConnection($"Data Source={Path.Combine(data, "backend", "mirrix-backend.db")};Pooling=False"))
            {
                // With pooling off, disposing the connection closes the file, so the test keeps no
                // handle on the running server's database.
                database.Open();
                using var drop = database.CreateCommand();
                drop.CommandText = "DROP TABLE users";
                drop.ExecuteNonQuery();
            }

            Assert.Equal(HttpStatusCode.InternalServerError, await RegisterAsync(new Uri(found!.Groups[1].Value)));
            Assert.True(app.Quit());
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(15)));
        }

        var log = File.ReadAllLines(Path.Combine(data, "mirrix.log"));
        // The heading and the cause are looked for separately, so they may stand on different log
        // lines.
        Assert.Contains(log, line => line.Contains("[ERROR] Local backend, ", StringComparison.Ordinal));
        Assert.Contains(log, line => line.Contains("no such table: users", StringComparison.Ordinal));

        // Nothing the server says at every start passes for a fault.
        Assert.DoesNotContain(log, line => line.Contains("[WARN]", StringComparison.Ordinal));
        Assert.Empty(Directory.EnumerateFileSystemEntries(home));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The form as a browser posts it, with its anti-forgery field and cookie.</summary>
    private static async Task<HttpStatusCode> RegisterAsync(Uri page)
    {
        // One handler serves both requests: the cookie set by the GET is kept in its container and
        // goes back with the POST, to be matched with the form's field.
        using var handler = new HttpClientHandler { CookieContainer = new CookieContainer() };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(20) };
        // The field's name is read from the page as well as its value, and both are HTML-decoded
        // because they come from attributes.
        var token = HiddenField().Match(await http.GetStringAsync(page));
        Assert.True(token.Success, "The registration page has no anti-forgery field.");
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            [WebUtility.HtmlDecode(token.Groups[1].Value)] = WebUtility.HtmlDecode(token.Groups[2].Value),
            ["nick"] = "Housekeeper",
            ["password"] = "kolotoc-42",
            ["confirm"] = "kolotoc-42",
        });
        using var answer = await http.PostAsync(page, form);
        return answer.StatusCode;
    }

    [GeneratedRegex(@"registration page at (\S+)")]
    private static partial Regex RegistrationLine();

    /// <summary>
    /// Expects the attributes in just this order and spacing. If the page's markup changes, the
    /// match fails and RegisterAsync stops with its own message before posting.
    /// </summary>
    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]*)\">")]
    private static partial Regex HiddenField();
}
