/*
 * Checks the three outcomes of CommandLine.Parse: options, a null with a reason in error, or a
 * null with help set and no error. Tests of valid input go through the Parse helper below, the
 * others call CommandLine.Parse directly to see its out values.
 */
using Mirrix.Desktop;

namespace Mirrix.EndToEnd.Tests.Desktop;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var options = Parse(
            "--windowed", "800x600", "--mute", "--data-dir", "/tmp/d", "--screenshot", "3", "a.png", "--screenshot", "9", "b.png",
            "--exit-after", "10", "--scene", "Demo", "--offline", "--automation", "--no-vsync", "--bench");

        Assert.Equal((800, 600, false, true, "/tmp/d"), (options.Width, options.Height, options.Fullscreen, options.Mute, options.DataDirectory));
        // A repeated --screenshot adds to the list in the order given and does not replace the
        // earlier one.
        Assert.Equal([(3L, "a.png"), (9L, "b.png")], options.Screenshots);
        Assert.Equal((10L, "Demo", true, true, false, true), (options.ExitAfter, options.Scene, options.Offline, options.Automation, options.VSync, options.Bench));
    }

    [Fact]
    public void Without_options_the_window_is_1280_by_720_with_vertical_sync_and_runs_until_closed()
    {
        var options = Parse();

        Assert.Equal((1280, 720, true, false, false), (options.Width, options.Height, options.VSync, options.Headless, options.Fullscreen));
        Assert.Null(options.ExitAfter);
        Assert.Empty(options.Screenshots);
    }

    /// <summary>
    /// Covers missing values, malformed or unaccepted sizes and numbers, and options that exclude
    /// each other. An option is not taken as a value: in "--screenshot 5 --mute" the file name
    /// counts as missing.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--windowed")]
    [InlineData("--windowed", "800")]
    [InlineData("--windowed", "800x")]
    [InlineData("--windowed", "100x100")]
    [InlineData("--windowed", "-800x600")]
    [InlineData("--windowed", "800x600", "--fullscreen")]
    [InlineData("--exit-after", "0")]
    [InlineData("--exit-after", "ten")]
    [InlineData("--screenshot", "5")]
    [InlineData("--screenshot", "x", "a.png")]
    [InlineData("--screenshot", "5", "--mute")]
    [InlineData("--data-dir")]
    [InlineData("--scene", "--mute")]
    [InlineData("--headless", "--screenshot", "5", "a.png")]
    public void A_bad_option_or_value_is_refused_with_a_reason(params string[] args)
    {
        var options = CommandLine.Parse(args, out var error, out var help);

        Assert.Null(options);
        Assert.False(help);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Help_is_asked_for_not_an_error()
    {
        // Help wins over the options before it. Null options alone therefore do not mean a
        // mistake; a caller has to look at help too.
        Assert.Null(CommandLine.Parse(["--mute", "--help"], out var error, out var help));
        Assert.True(help);
        Assert.Null(error);
    }

    /// <summary>
    /// Turns a refusal into an exception with the parser's reason, so a failing test shows why.
    /// </summary>
    private static DesktopOptions Parse(params string[] args) =>
        CommandLine.Parse(args, out var error, out _) ?? throw new InvalidOperationException(error);
}
