using System.Globalization;
using System.Text.Json;
using Mirrix.Desktop.Automation;
using Mirrix.EndToEnd.Tests.Window;

namespace Mirrix.EndToEnd.Tests.Game;

/// <summary>
/// The game played in the real window with real keystrokes only: by the arrows and Enter, and by one key
/// with switch scanning on. Where the focus is comes from the automation channel's "focus" command.
/// </summary>
public sealed class KeyboardPlayTests : IDisposable
{
    /// <summary>Screenshots of the ring, for a person to look at.</summary>
    public static readonly string ShotFolder = Path.Combine(GameWindow.ShotFolder, "focus");

    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrix-keys-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void A_board_is_won_by_keys_alone_from_home_and_Escape_leads_back_home()
    {
        using var game = Start();
        Key(game, "Down");
        Assert.Equal("Play", Focus(game)?.Name);
        AssertRing(Shot(game, "home"), Focus(game)!.Value.Rect);

        Key(game, "Return");
        game.WaitForScene("Menu");
        var thumb = game.WaitFor("the focus on a thumbnail", TimeSpan.FromSeconds(10), () => Focus(game) is { Name: "Thumb" } f ? f.Rect.ToString() : null);
        AssertRing(Shot(game, "grid"), Focus(game)!.Value.Rect);
        Assert.NotNull(thumb);

        Key(game, "Return");
        game.WaitForScene("Game");
        var board = WaitForBoard(game, 2);
        AssertRing(Shot(game, "board"), Focus(game)!.Value.Rect);

        foreach (var (name, pair) in board)
        {
            GoTo(game, name, pair[0], "Left", "Right", "Up", "Down");
            Key(game, "Return");
            GoTo(game, name, pair[1], "Left", "Right", "Up", "Down");
            Key(game, "Return");
            game.WaitAppSeconds(0.6);
        }

        WaitForBoard(game, 3);
        Key(game, "Escape");
        game.WaitForScene("Menu");
        Key(game, "Escape");
        game.WaitForScene("Home");
    }

    [WindowFact]
    public void A_board_is_won_with_one_key_while_the_focus_scans()
    {
        // A second a step: the key must land before the scan moves on, and from seeing the focus arrive to the
        // key reaching the window (a poll, an xdotool start, a frame) a loaded machine takes a few tenths.
        Directory.CreateDirectory(folder);
        File.WriteAllText(
            Path.Combine(folder, "preferences.json"),
            JsonSerializer.Serialize(new Dictionary<string, string> { ["play.switchScanning"] = "true", ["play.scanPaceSeconds"] = "1" }));
        using var game = Start();

        WaitAndPress(game, "Play", null);
        game.WaitForScene("Menu");
        WaitAndPress(game, "Thumb", null);
        game.WaitForScene("Game");
        var board = WaitForBoard(game, 2);

        // The scan moves on by itself: judge a shot taken while the focus stood on one card before and after it.
        var still = game.WaitFor("a shot of the ring standing still", TimeSpan.FromSeconds(15), () =>
        {
            var before = Focus(game);
            var image = Shot(game, "scanning");
            return before is { } focus && Focus(game) == focus ? Tuple.Create(image, focus.Rect) : null;
        });
        AssertRing(still.Item1, still.Item2);

        foreach (var (name, pair) in board)
        {
            WaitAndPress(game, name, pair[0]);
            WaitAndPress(game, name, pair[1]);
            game.WaitAppSeconds(0.6);
        }

        WaitForBoard(game, 3);
    }

    [WindowFact]
    public void While_the_focus_scans_F11_switches_fullscreen_and_presses_nothing()
    {
        Directory.CreateDirectory(folder);
        var preferences = Path.Combine(folder, "preferences.json");
        File.WriteAllText(preferences, JsonSerializer.Serialize(new Dictionary<string, string> { ["play.switchScanning"] = "true", ["play.scanPaceSeconds"] = "0.5" }));
        using var game = Start();

        // F11 on Play, twice (fullscreen and back): the window hears it, the button does not.
        foreach (var state in new[] { "true", "false" })
        {
            WaitAndPress(game, "Play", null, "F11");
            game.WaitFor($"fullscreen {state} remembered", TimeSpan.FromSeconds(5), () =>
                JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(preferences))?.GetValueOrDefault("play.fullscreen") == state ? state : null);
            game.WaitAppSeconds(0.3);
            Assert.Equal("Home", game.App.Scene());
        }

        WaitAndPress(game, "Play", null);
        game.WaitForScene("Menu");
    }

    [WindowFact]
    public void The_login_menu_opens_fills_submits_and_closes_by_keys()
    {
        using var game = Start(online: true);
        Key(game, "Down");
        Key(game, "Up");
        Assert.Equal("MenuButton", Focus(game)?.Name);

        // The menu button answers once the client holds a token.
        game.WaitFor("the login menu to open", TimeSpan.FromSeconds(15), () =>
        {
            Key(game, "Return");
            return game.IsShown("InputUser") ? "open" : null;
        });
        Key(game, "Tab");
        Assert.Equal("InputUser", Focus(game)?.Name);
        TypeInto(game, "InputUser", "nobody7");
        Key(game, "Tab");
        Assert.Equal("InputPassword", Focus(game)?.Name);
        TypeInto(game, "InputPassword", "secret-1");
        Assert.Equal("nobody7", game.TextOf("InputUser"));
        AssertRing(Shot(game, "menu"), Focus(game)!.Value.Rect);

        Key(game, "Return");
        game.WaitFor("the refusal", TimeSpan.FromSeconds(15), () => game.TextOf("Console") is { Length: > 0 } text ? text : null);
        Key(game, "Escape");
        game.WaitFor("the menu to close", TimeSpan.FromSeconds(5), () => game.IsShown("InputUser") ? null : "closed");
        Assert.Equal("Home", game.App.Scene());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private static (string Name, (int X, int Y, int Width, int Height) Rect)? Focus(GameWindow game)
    {
        var parts = game.App.Send(AutomationCommands.Focus).Split(' ');
        if (parts.Length != 5)
        {
            return null;
        }

        var n = parts[1..].Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return (parts[0], (n[0], n[1], n[2], n[3]));
    }

    private static bool Near((int X, int Y, int Width, int Height) a, (int X, int Y, int Width, int Height) b) =>
        Math.Abs(a.X + (a.Width / 2) - b.X - (b.Width / 2)) < 12 && Math.Abs(a.Y + (a.Height / 2) - b.Y - (b.Height / 2)) < 12;

    /// <summary>Steps the focus with the arrows towards the card, checking where it is after each step.</summary>
    private static void GoTo(GameWindow game, string name, (int X, int Y, int Width, int Height) card, string left, string right, string up, string down)
    {
        for (var step = 0; step < 30; step++)
        {
            var focus = Focus(game) ?? throw new InvalidOperationException("The focus is nowhere.\n" + game.App.Errors);
            if (focus.Name == name && Near(focus.Rect, card))
            {
                return;
            }

            var dx = card.X + (card.Width / 2) - focus.Rect.X - (focus.Rect.Width / 2);
            var dy = card.Y + (card.Height / 2) - focus.Rect.Y - (focus.Rect.Height / 2);
            Key(game, Math.Abs(dx) > Math.Abs(dy) ? (dx > 0 ? right : left) : (dy > 0 ? down : up));
        }

        Assert.Fail($"The arrows did not bring the focus to \"{name}\" at {card}; it is on {Focus(game)}.");
    }

    /// <summary>
    /// Waits for the scan to arrive at the card and presses the one key at once: only an arrival says the
    /// focus will stay a whole step, so a focus found already there is let go round once more.
    /// </summary>
    private static void WaitAndPress(GameWindow game, string name, (int X, int Y, int Width, int Height)? card, string key = "space")
    {
        bool On() => Focus(game) is { } f && f.Name == name && (card is not { } place || Near(f.Rect, place));
        game.WaitFor($"the scan to leave \"{name}\"", TimeSpan.FromSeconds(30), () => On() ? null : name);
        game.WaitFor($"the scan to reach \"{name}\"", TimeSpan.FromSeconds(30), () => On() ? name : null);
        Key(game, key);
    }

    /// <summary>Types into the focused field; xdotool goes on delivering for a moment after it returns, so the text is awaited.</summary>
    private static void TypeInto(GameWindow game, string field, string text)
    {
        Xdo.Type(text);
        game.WaitFor($"\"{text}\" in {field}", TimeSpan.FromSeconds(5), () => game.TextOf(field) == text ? text : null);
        game.App.WaitFrames(3);
    }

    private static void Key(GameWindow game, string key)
    {
        Xdo.Key(key);
        game.App.WaitFrames(3);
    }

    private static Dictionary<string, List<(int X, int Y, int Width, int Height)>> WaitForBoard(GameWindow game, int difficulty)
    {
        game.WaitFor($"a board of {difficulty * difficulty} pairs", TimeSpan.FromSeconds(15), () =>
            game.Pressables().GroupBy(p => p.Name).Count(g => g.Count() == 2) == difficulty * difficulty ? "dealt" : null);
        game.WaitAppSeconds(1.5);
        return game.Pressables().GroupBy(p => p.Name).Where(g => g.Count() == 2).ToDictionary(g => g.Key, g => g.Select(p => p.Rect).ToList());
    }

    /// <summary>The ring's dark and bright bands show all round the focused rectangle, on its edge.</summary>
    private static void AssertRing(PngImage shot, (int X, int Y, int Width, int Height) rect)
    {
        static bool Bright((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G > 180 && p.B < 90;
        static bool Dark((byte R, byte G, byte B, byte A) p) => p.R < 60 && p.G < 60 && p.B < 90;
        var sides = new[]
        {
            ("top", rect.X, rect.Y - 12, rect.Width, 20),
            ("bottom", rect.X, rect.Y + rect.Height - 8, rect.Width, 20),
            ("left", rect.X - 12, rect.Y, 20, rect.Height),
            ("right", rect.X + rect.Width - 8, rect.Y, 20, rect.Height),
        };
        foreach (var (side, x, y, w, h) in sides)
        {
            var (cx, cy) = (Math.Clamp(x, 0, shot.Width - 1), Math.Clamp(y, 0, shot.Height - 1));
            var (cw, ch) = (Math.Min(w, shot.Width - cx), Math.Min(h, shot.Height - cy));
            Assert.True(shot.Count(cx, cy, cw, ch, Bright) > (cw * ch) / 10, $"No bright band {side} of {rect}.");
            Assert.True(shot.Count(cx, cy, cw, ch, Dark) > (cw * ch) / 10, $"No dark band {side} of {rect}.");
        }
    }

    private static PngImage Shot(GameWindow game, string name)
    {
        game.App.WaitFrames(3);
        Directory.CreateDirectory(ShotFolder);
        return game.App.Screenshot(Path.Combine(ShotFolder, name + ".png"));
    }

    private GameWindow Start(bool online = false)
    {
        var game = GameWindow.Start(folder, "Home", online);
        try
        {
            game.WaitForScene("Home");
            Xdo.Run("windowfocus", "--sync", Xdo.WindowOf(game.App.Id));
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }
}
