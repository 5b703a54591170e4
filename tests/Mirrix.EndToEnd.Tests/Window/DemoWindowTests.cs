using System.Diagnostics;

namespace Mirrix.EndToEnd.Tests.Window;

/// <summary>The demo scene in a real window, driven by real pointer and keyboard input and checked on real pixels.</summary>
public sealed class DemoWindowTests(DemoWindowFixture fixture) : IClassFixture<DemoWindowFixture>
{
    private static readonly (byte R, byte G, byte B) Sky = (196, 228, 250);

    // The button's green picture times its state's tint: normal white, hover (0.82, 0.92, 1), pressed 0.6.
    private static readonly (byte R, byte G, byte B) Normal = (76, 175, 80);
    private static readonly (byte R, byte G, byte B) Hovered = (62, 161, 80);
    private static readonly (byte R, byte G, byte B) Pressed = (46, 105, 48);

    private DesktopApp App => fixture.App;

    [WindowFact]
    public void The_window_shows_the_demo_scene_with_its_sprite_text_field_and_button()
    {
        fixture.MoveTo(5, 5);
        App.WaitFrames(3);
        var shot = App.Screenshot(fixture.ScreenshotPath("scene"));

        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColors() > 200, "The frame looks blank.");
        AssertColor(Sky, shot[4, 4], "background");
        Assert.Equal("Demo", App.Scene());

        var sun = App.Rect("Sun");
        Assert.True(Share(shot, sun, p => p.R > 200 && p.G is > 90 and < 235 && p.B < 120) > 0.25, "The sun is not drawn where its collider is.");
        var title = App.Rect("Title");
        Assert.True(shot.Count(title.X, title.Y, title.Width, title.Height, IsInk) > 800, "The title's letters are missing.");
        var button = App.Rect("PlayButton");
        Assert.True(Share(shot, button, p => Near(Normal, p, 6)) > 0.5, "The button's green is missing.");

        var pressables = App.SendForList("pressables");
        Assert.Equal(["Sun", "NameField", "PlayButton"], pressables.Select(line => line.Split(' ')[0]));
        Assert.Contains($"PlayButton {button.X} {button.Y} {button.Width} {button.Height}", pressables);
    }

    [WindowFact]
    public void The_button_tint_follows_the_pointer_hovering_and_pressing()
    {
        var button = App.Rect("PlayButton");
        var (x, y) = (button.X + 24, button.Y + (button.Height / 2));

        fixture.MoveTo(5, 5);
        App.WaitFrames(3);
        AssertColor(Normal, App.Screenshot(fixture.ScreenshotPath("button-normal"))[x, y], "normal button");

        fixture.MoveTo(button.X + (button.Width / 2), button.Y + (button.Height / 2));
        App.WaitFrames(3);
        AssertColor(Hovered, App.Screenshot(fixture.ScreenshotPath("button-hover"))[x, y], "hovered button");

        Xdo.Press();
        try
        {
            App.WaitFrames(3);
            AssertColor(Pressed, App.Screenshot(fixture.ScreenshotPath("button-pressed"))[x, y], "pressed button");
        }
        finally
        {
            Xdo.Release();
        }

        App.WaitFrames(3);
        AssertColor(Hovered, App.Screenshot(fixture.ScreenshotPath("button-released"))[x, y], "button after release");
    }

    [WindowFact]
    public void Czech_text_typed_on_the_keyboard_arrives_whole_and_is_drawn_with_its_accents()
    {
        var field = App.Rect("NameField");
        var plain = Typed(field, DemoWindowFixture.PlainName, "field-plain");
        var empty = Typed(field, string.Empty, "field-empty");
        var czech = Typed(field, DemoWindowFixture.CzechName, "field-czech");

        // The placeholder is pale and the caret thin: dark ink in quantity is the typed name.
        var inkEmpty = empty.Count(field.X, field.Y, field.Width, field.Height, IsInk);
        var inkCzech = czech.Count(field.X, field.Y, field.Width, field.Height, IsInk);
        Assert.True(inkEmpty < 200, $"The empty field already shows {inkEmpty} dark pixels.");
        Assert.True(inkCzech > 600, $"The typed name shows only {inkCzech} dark pixels.");

        // The same letters without their carons, acute accents and rings: the Czech name has far more ink
        // between the top of the line and the top of the small letters (anti-aliased strokes count too).
        var band = (Y: field.Y + (field.Height / 2) - 20, Height: 16);
        var accentsPlain = plain.Count(field.X, band.Y, field.Width, band.Height, IsShaded);
        var accentsCzech = czech.Count(field.X, band.Y, field.Width, band.Height, IsShaded);
        Assert.True(accentsCzech > accentsPlain * 1.5 && accentsCzech > accentsPlain + 100, $"Above the letters: {accentsCzech} shaded pixels with accents, {accentsPlain} without.");
    }

    [WindowFact]
    public void Holding_backspace_repeats_it()
    {
        var field = App.Rect("NameField");
        fixture.Click(field.X + (field.Width / 2), field.Y + (field.Height / 2));
        Xdo.Run("key", "--delay", "40", "--repeat", "26", "BackSpace");
        Xdo.Type("abcdefghij");
        Assert.Equal("abcdefghij", WaitForField("abcdefghij"));

        Xdo.KeyDown("BackSpace");
        Thread.Sleep(1500);
        Xdo.KeyUp("BackSpace");
        App.WaitFrames(3);

        var left = App.Text("NameField") ?? "(none)";
        Assert.True(left.Length <= 7 && "abcdefghij".StartsWith(left, StringComparison.Ordinal), $"Holding Backspace left \"{left}\".");
    }

    [WindowFact]
    public void A_click_on_the_button_plays_its_sound_through_the_sound_device()
    {
        var button = App.Rect("PlayButton");
        fixture.MoveTo(5, 5);
        App.WaitFrames(3);
        var before = fixture.CapturedBytes;
        Thread.Sleep(300);
        Assert.Equal(before, fixture.CapturedBytes);

        fixture.Click(button.X + (button.Width / 2), button.Y + (button.Height / 2));

        var clock = Stopwatch.StartNew();
        while (fixture.CapturedBytes < before + 20_000 && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(20);
        }

        Assert.True(fixture.CapturedBytes >= before + 20_000, $"Only {fixture.CapturedBytes - before} bytes of sound reached the device after the click.");
        Assert.StartsWith("Ahoj", App.Text("Status"), StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_engine_screen_follows_the_window_size()
    {
        try
        {
            Xdo.Run("windowsize", "--sync", fixture.Window, "960", "540");
            WaitForButtonWidth(240);
            var shot = App.Screenshot(fixture.ScreenshotPath("resized"));
            Assert.Equal((960, 540), (shot.Width, shot.Height));

            // The canvas scales by 0.75: the button keeps its place and proportions.
            var button = App.Rect("PlayButton");
            Assert.InRange(button.Width, 238, 242);
            Assert.InRange(button.Height, 73, 77);
            Assert.InRange(button.X + (button.Width / 2), 478, 482);
            Assert.True(Share(shot, button, p => Near(Normal, p, 6) || Near(Hovered, p, 6)) > 0.5, "The button is not drawn where it is laid out.");
        }
        finally
        {
            Xdo.Run("windowsize", "--sync", fixture.Window, "1280", "720");
            WaitForButtonWidth(320);
        }
    }

    /// <summary>
    /// Waits (up to ten seconds) for the 320-unit button to be laid out that wide, then two frames more: the app
    /// hears of a new size at its next poll of the X server's events, a frame or several on a loaded machine.
    /// </summary>
    private void WaitForButtonWidth(int width)
    {
        var clock = Stopwatch.StartNew();
        while (Math.Abs(App.Rect("PlayButton").Width - width) > 2 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            App.WaitFrames(1);
        }

        App.WaitFrames(2);
    }

    /// <summary>Empties the field with Backspace, types into it on the keyboard and checks the field got exactly that.</summary>
    private PngImage Typed((int X, int Y, int Width, int Height) field, string text, string screenshot)
    {
        fixture.Click(field.X + (field.Width / 2), field.Y + (field.Height / 2));
        App.WaitFrames(2);
        Xdo.Run("key", "--delay", "40", "--repeat", "26", "BackSpace");
        if (text.Length > 0)
        {
            Xdo.Type(text);
        }

        // Away from the field, so the frame shows no hover; the caret blinks, which the thresholds allow for.
        fixture.MoveTo(5, 5);
        Assert.Equal(text, WaitForField(text));
        App.WaitFrames(3);
        return App.Screenshot(fixture.ScreenshotPath(screenshot));
    }

    /// <summary>
    /// What the name field holds once it holds the text or five seconds have passed: xdotool goes on delivering
    /// keys for a moment after it returns, longer on a loaded machine.
    /// </summary>
    private string? WaitForField(string text)
    {
        var clock = Stopwatch.StartNew();
        var held = App.Text("NameField");
        while (held != text && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            App.WaitFrames(1);
            held = App.Text("NameField");
        }

        return held;
    }

    private static bool IsInk((byte R, byte G, byte B, byte A) p) => p.R < 110 && p.G < 110 && p.B < 150;

    /// <summary>Anything clearly darker than the white field: ink, or the edge of a thin stroke.</summary>
    private static bool IsShaded((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B < 600;

    private static bool Near((byte R, byte G, byte B) expected, (byte R, byte G, byte B, byte A) actual, int tolerance) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;

    private static void AssertColor((byte R, byte G, byte B) expected, (byte R, byte G, byte B, byte A) actual, string what) =>
        Assert.True(Near(expected, actual, 4), $"The {what} is {actual.R},{actual.G},{actual.B}, not {expected.R},{expected.G},{expected.B}.");

    private static double Share(PngImage shot, (int X, int Y, int Width, int Height) rect, Func<(byte R, byte G, byte B, byte A), bool> test) =>
        shot.Count(rect.X, rect.Y, rect.Width, rect.Height, test) / (double)(rect.Width * rect.Height);
}
