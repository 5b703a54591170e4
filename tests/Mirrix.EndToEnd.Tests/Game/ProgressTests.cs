/*
 * Plays one child's progress through several windows that talk to a single in-process backend.
 * InitializeAsync starts the backend, registers the child and fills the environment that Device
 * hands to each window, so it has to run before any window opens. The test then wins boards on one
 * device, reads the album on a second, and logs a guest with its own board in on a third. The game
 * is driven through its window, while WaitForAccountAsync asks the backend directly, so the second
 * device starts only when the account already holds the wins.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Mirrix.Backend;
using Mirrix.EndToEnd.Tests.Window;
using Mirrix.Engine;
using Xunit.Abstractions;

namespace Mirrix.EndToEnd.Tests.Game;

/// <summary>
/// A child's stickers and best times on three devices (three data folders) sharing one reference backend, played
/// with real clicks in the real window.
/// </summary>
public sealed class ProgressTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Nick = "Lojzik7";
    private const string Password = "album-hvezda-3";
    /// <summary>
    /// The backend and the windows are given the same identifier and counter constant: the backend
    /// through its options, the windows through the environment.
    /// </summary>
    private const string Uuid = "6a1d4e0b-2f3c-4b8a-9d7e-1c2b3a4d5e6f";
    private const int Constant = 73194;

    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Holds the backend's data, its certificate and a folder for each device, so one delete clears
    /// everything.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("mirrix-progress-").FullName;
    private readonly Dictionary<string, string> environment = new(StringComparer.Ordinal);
    private EmbeddedBackend? backend;

    public async Task InitializeAsync()
    {
        backend = await EmbeddedBackend.StartAsync(Path.Combine(root, "backend"), new EmbeddedBackendOptions { ApplicationUuid = Uuid, CounterConstant = Constant });
        Assert.True(await backend.RegisterChildAsync(Nick, Password));
        // The window runs as another process, so the certificate reaches it as a PEM file whose
        // path is put in the environment.
        var certificate = Path.Combine(root, "backend.pem");
        await File.WriteAllTextAsync(certificate, backend.Certificate.ExportCertificatePem());
        environment["MIRRIX_APP_UUID"] = Uuid;
        environment["MIRRIX_COUNTER_CONSTANT"] = Constant.ToString(System.Globalization.CultureInfo.InvariantCulture);
        environment["MIRRIX_BACKEND_CERT"] = certificate;
    }

    public async Task DisposeAsync()
    {
        // Stopped before the delete, as its data lies under the same root. It is null if the start
        // threw.
        if (backend != null)
        {
            await backend.DisposeAsync();
        }

        try
        {
            // A folder that is still in use or already gone raises an IOException, which is
            // swallowed so that cleaning up does not fail the test.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public async Task Stickers_and_best_times_follow_the_child_to_another_device_and_a_guests_board_merges_in_at_login()
    {
        List<string> stickers;
        string times;
        using (var first = Device("first"))
        {
            LogIn(first);
            PlayBoards(first, 2, 3);
            // Each board was won once, so the account must reach two wins. Without this wait the
            // next device could log in before the progress had arrived.
            await WaitForAccountAsync(2);

            // Back at the grid the set just played is marked.
            first.Press("ButtonBack");
            first.WaitForScene("Menu");
            first.App.WaitFrames(10);
            Shot(first, "menu-last-played");
            first.Press("ButtonHome");
            first.WaitForScene("Home");

            (stickers, times) = OpenAlbum(first, "album-first-device");
            Assert.Equal(2, stickers.Count);
            // Times carry a decimal comma and one digit, and the anchors allow no third
            // difficulty.
            Assert.Matches(@"^2×2: \d+,\d s   •   3×3: \d+,\d s$", times);
        }

        using (var other = Device("other"))
        {
            LogIn(other);
            // The album may show something else before the account's progress is in, so it is read
            // only once the times match those of the first device.
            var (seen, seenTimes) = OpenAlbum(other, "album-other-device", until: t => t == times);
            Assert.Equal(stickers, seen);
            Assert.Equal(times, seenTimes);
        }

        // This device plays before it logs in, so its board belongs to no account until LogIn
        // below.
        using var guest = Device("guest");
        PlayBoards(guest, 2);
        guest.Press("ButtonBack");
        guest.WaitForScene("Menu");
        guest.Press("ButtonHome");
        guest.WaitForScene("Home");
        var (guestStickers, guestTimes) = OpenAlbum(guest, "album-guest");
        Assert.Single(guestStickers);

        LogIn(guest);
        // The merge keeps the shorter time for each difficulty: 12,4 s in the account and 9,8 s
        // from the guest give 9,8 s. The guest never finished a 3×3 board, so the account's time
        // stands there.
        var expectedTimes = $"2×2: {Math.Min(Seconds(times, 2), Seconds(guestTimes, 2)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture).Replace('.', ',')} s   •   3×3: {Seconds(times, 3).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture).Replace('.', ',')} s";
        var (merged, mergedTimes) = OpenAlbum(guest, "album-merged", until: t => t == expectedTimes);
        // A union, because the guest may have won a sticker the child already had. Both sides are
        // sorted, so the order in the album does not matter.
        Assert.Equal(stickers.Union(guestStickers).Order(StringComparer.Ordinal), merged.Order(StringComparer.Ordinal));
        Assert.Equal(expectedTimes, mergedTimes);
    }

    /// <summary>
    /// Takes one difficulty's time out of the album's line. In "2×2: 12,4 s" the first five
    /// characters and the last two are cut off, and "12,4" becomes 12.4.
    /// </summary>
    private static double Seconds(string times, int difficulty)
    {
        var part = times.Split("   •   ").Single(p => p.StartsWith($"{difficulty}×{difficulty}: ", StringComparison.Ordinal));
        return double.Parse(part[5..^2].Replace(',', '.'), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Expects the menu closed and leaves it closed, so that the buttons of the home screen can be
    /// pressed next.
    /// </summary>
    private static void LogIn(GameWindow game)
    {
        game.WaitFor("the login menu to open", Answer, () =>
        {
            game.Press("MenuButton");
            // An opened form needs these frames to show. Checked too early, it would be missed,
            // and the next press would close the menu again.
            game.App.WaitFrames(3);
            if (game.IsShown("InputUser"))
            {
                return "open";
            }

            Thread.Sleep(300);
            return null;
        });
        game.TypeInto("InputUser", Nick);
        game.TypeInto("InputPassword", Password);
        game.Press("ButtonLogin");
        game.WaitFor("the nickname in the menu bar", Answer, () => game.TextOf("Nickname") == Nick ? Nick : null);
        game.Press("MenuButton");
        // After the login the open menu shows the logout button in place of the form, so that
        // button's absence means closed.
        game.WaitFor("the menu to close", Answer, () => game.IsShown("ButtonLogout") ? null : "closed");
    }

    /// <summary>From the home screen: the first thumbnail, then every pair of one board per difficulty given.</summary>
    private static void PlayBoards(GameWindow game, params int[] difficulties)
    {
        game.Press("Play");
        game.WaitForScene("Menu");
        var thumbs = game.WaitFor("the thumbnails", Answer, () => game.Pressables().Where(p => p.Name == "Thumb").Select(p => p.Rect).ToList() is { Count: > 0 } found ? found : null);
        game.Click(thumbs[0]);
        game.WaitForScene("Game");
        // The game deals the next difficulty by itself after a win, so the values must follow the
        // order in which it deals them, starting at 2.
        foreach (var difficulty in difficulties)
        {
            foreach (var pair in WaitForBoard(game, difficulty).Values)
            {
                game.Click(pair[0]);
                game.Click(pair[1]);
                game.WaitAppSeconds(0.4);
            }
        }

        // The board after the last one proves that the last was won: for 2, 3 it waits for the
        // sixteen pairs of difficulty 4. At least one difficulty must be given.
        WaitForBoard(game, difficulties[^1] + 1);
    }

    private static Dictionary<string, List<(int X, int Y, int Width, int Height)>> WaitForBoard(GameWindow game, int difficulty)
    {
        var board = game.WaitFor($"a board of {difficulty * difficulty} pairs", Answer, () =>
        {
            var cards = game.Pressables().GroupBy(p => p.Name).Where(g => g.Count() == 2).ToDictionary(g => g.Key, g => g.Select(p => p.Rect).ToList());
            return cards.Count == difficulty * difficulty ? cards : null;
        });
        game.WaitAppSeconds(1.5);
        // The names come from the first look and the rectangles from a second one after the pause,
        // so clicks aim at where the cards are by then.
        return game.Pressables().GroupBy(p => p.Name).Where(g => board.ContainsKey(g.Key)).ToDictionary(g => g.Key, g => g.Select(p => p.Rect).ToList());
    }

    /// <summary>From the home screen, the album at the set played last: its stickers and best times once <paramref name="until"/> holds for the times.</summary>
    private (List<string> Stickers, string Times) OpenAlbum(GameWindow game, string shot, Func<string, bool>? until = null)
    {
        game.Press("ButtonAlbum");
        game.WaitForScene("Album");
        var times = game.WaitFor("the album's best times", Answer, () => game.TextOf("AlbumTimes") is { Length: > 0 } t && (until == null || until(t)) ? t : null);
        var stickers = game.Pressables().Where(p => p.Name.StartsWith("Sticker ", StringComparison.Ordinal)).Select(p => p.Name["Sticker ".Length..]).ToList();

        // The album comes in from black.
        game.WaitAppSeconds(1);
        var image = Shot(game, shot);

        // A sticker is a picture, not the page's paper: at least half of what its own picture would cover of the paper
        // (a broom covers a seventh of its square, a piano four fifths), so the sticker the game happened to give does not matter.
        var rect = game.App.Rect("Sticker " + stickers[0]);
        // One pixel near the left edge stands for the colour of the paper.
        var paper = image[4, 700];
        // The differences of the three channels are added up: 25 + 20 + 10 still counts as paper,
        // 25 + 20 + 20 does not.
        bool Differs((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - paper.R) + Math.Abs(p.G - paper.G) + Math.Abs(p.B - paper.B) > 60;
        var drawn = image.Count(rect.X, rect.Y, rect.Width, rect.Height, Differs);
        var covers = PictureCover(stickers, stickers[0], paper, Differs);
        output.WriteLine($"{shot}: sticker {stickers[0]} drawn on {drawn / (double)(rect.Width * rect.Height):P0} of its square, its picture covers {covers:P0}");
        // With a picture covering 14 % of a 100×100 square, more than 700 pixels must differ from
        // the paper.
        Assert.True(drawn > covers * rect.Width * rect.Height / 2, $"The sticker {stickers[0]} is hardly drawn ({drawn} pixels of {rect.Width}×{rect.Height}; its picture covers {covers:P0}).");
        game.Press("ButtonHome");
        game.WaitForScene("Home");
        return (stickers, times);
    }

    /// <summary>
    /// The share of its square that a sticker's own picture, laid on the paper, makes differ from it. Names repeat
    /// across sets, so of the sets holding every sticker shown the thinnest such picture is taken.
    /// </summary>
    private static double PictureCover(List<string> shown, string sticker, (byte R, byte G, byte B, byte A) paper, Func<(byte R, byte G, byte B, byte A), bool> differs)
    {
        var sets = Path.Combine(Path.GetDirectoryName(AppPaths.DesktopDll)!, "Resources", "Sprites", "Mirrixa");
        var covers = new List<double>();
        foreach (var set in Directory.EnumerateDirectories(sets))
        {
            // The same file name may occur in several subfolders of a set. Grouping keeps the
            // first, where a plain ToDictionary would throw on the duplicate key.
            var pictures = Directory.EnumerateFiles(Path.Combine(set, "Items"), "*.png", SearchOption.AllDirectories)
                .GroupBy(f => Path.GetFileNameWithoutExtension(f), StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
            if (shown.All(pictures.ContainsKey))
            {
                var picture = PngImage.Load(pictures[sticker]);
                covers.Add(picture.Count(0, 0, picture.Width, picture.Height, p => differs(OnPaper(p, paper))) / (double)(picture.Width * picture.Height));
            }
        }

        Assert.NotEmpty(covers);
        // The smallest share sets the lowest bar, so a namesake from another set cannot demand
        // more than the sticker's real picture would.
        return covers.Min();
    }

    private static (byte R, byte G, byte B, byte A) OnPaper((byte R, byte G, byte B, byte A) p, (byte R, byte G, byte B, byte A) paper)
    {
        // Blends by alpha, with 127 added so that the integer division rounds to the nearest
        // value. A top of 200 at alpha 128 over 100 gives 38427 / 255 = 150, and alpha 0 gives the
        // paper back unchanged.
        byte Mix(byte top, byte under) => (byte)(((top * p.A) + (under * (255 - p.A)) + 127) / 255);
        return (Mix(p.R, paper.R), Mix(p.G, paper.G), Mix(p.B, paper.B), 255);
    }

    private static PngImage Shot(GameWindow game, string name)
    {
        // The pointer is parked at the left side, so that no hover changes the picture.
        game.MoveTo(5, 700);
        game.App.WaitFrames(3);
        var shot = game.Screenshot("progress-" + name);
        Assert.True(shot.DistinctColors() > 100, $"The {name} screenshot looks blank.");
        return shot;
    }

    /// <summary>
    /// The name picks the data folder: a new name is a new device with nothing stored, while the
    /// backend and environment are shared.
    /// </summary>
    private GameWindow Device(string name)
    {
        var folder = Path.Combine(root, name);
        Directory.CreateDirectory(folder);
        var address = backend!.BaseUrl.GetLeftPart(UriPartial.Authority);
        var game = GameWindow.Start(folder, "Home", online: true, arguments: ["--backend", address], environment: environment);
        game.WaitForScene("Home");
        return game;
    }

    /// <summary>Waits until the child's account holds the given number of won boards, asked past the game.</summary>
    private async Task WaitForAccountAsync(int boards)
    {
        // This client accepts the backend through its own certificate and logs in with a token of
        // its own, apart from the game's session.
        var pin = new CertificatePin(backend!.Certificate);
        using var http = new HttpClient(pin.CreateHandler()) { BaseAddress = backend.BaseUrl, Timeout = TimeSpan.FromSeconds(20) };
        var token = Data(await Post(http, "Token", "createToken", $$"""{"appUuid":"{{Uuid}}"}""")).GetProperty("flashvars").GetProperty("token").GetString();
        Assert.Equal("ok", Data(await Post(http, "Token", "login", $$"""{"token":"{{token}}","login":"{{Nick}}","password":"{{Password}}"}""")).GetProperty("status").GetString());
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var answer = Data(await Post(http, "AppState", "loadAppState", $$"""{"token":"{{token}}","slotNumber":0,"resourceName":"progress"}"""));
            // The state is base64 of UTF-8 JSON. While it is missing or null, nothing is stored
            // yet and the loop asks again.
            if (answer.TryGetProperty("state", out var state) && state.GetString() is { } base64)
            {
                using var progress = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(base64)));
                // Adds up the wins of all boards in all sets, so one win at 2×2 and one at 3×3
                // make two.
                var won = progress.RootElement.GetProperty("sets").EnumerateArray().Sum(s => s.GetProperty("boards").EnumerateArray().Sum(b => b.GetProperty("won").GetInt32()));
                if (won >= boards)
                {
                    return;
                }
            }

            Assert.True(clock.Elapsed < Answer, "The account never got the boards won.");
            await Task.Delay(300);
        }
    }

    /// <summary>
    /// Wraps one call in the JSON envelope of the service. The data must already be a JSON value,
    /// as it is put in as it stands; doubled braces mark the insertions and single ones belong to
    /// the JSON.
    /// </summary>
    private static async Task<string> Post(HttpClient http, string service, string operation, string data)
    {
        using var body = new StringContent($$"""{"version":3,"headers":[],"bodies":[{"targetURI":"{{operation}}","responseURI":"/1","data":[{{data}}]}]}""", Encoding.UTF8, "application/json");
        using var answer = await http.PostAsync($"/rest/{service}/amfJson", body);
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Unwraps the first body's first data item. The clone does not depend on the parsed document,
    /// so callers may keep it.
    /// </summary>
    private static JsonElement Data(string envelope) =>
        JsonDocument.Parse(envelope).RootElement.GetProperty("bodies")[0].GetProperty("data")[0].Clone();
}
