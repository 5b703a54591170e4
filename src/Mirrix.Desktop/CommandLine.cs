/*
 * Turns the argument list into a DesktopOptions in one pass from left to right, then checks the
 * combinations that exclude each other. Parse keeps its position in an index that TryValue moves
 * on whenever an option takes a value, and TryParseSize and TryParseCount turn that text into
 * numbers within range. The first problem ends the parse, so an error is reported alone and later
 * arguments stay unread. Nothing is printed or started here; the caller acts on the returned
 * options, the error or the help flag.
 */
using System.Globalization;

namespace Mirrix.Desktop;

/// <summary>Reads the command line; anything unknown or malformed is an error the caller answers with the usage.</summary>
internal static class CommandLine
{
    public const int UsageExitCode = 2;

    /// <summary>
    /// A constant built by interpolation, which compiles only while the inserted automation summary
    /// is itself a constant string. The options listed here are kept in step with the switch in
    /// Parse by hand.
    /// </summary>
    public const string Usage = $"""
        Usage: Mirrix.Desktop [options]

          --windowed WxH          open a window of that size (default 1280x720)
          --fullscreen            start in fullscreen (F11 toggles it at any time)
          --mute                  play no sound at all
          --data-dir DIR          keep preferences, secrets, analytics and logs in DIR
          --screenshot FRAME PATH save frame number FRAME (from 1) as a PNG; may be repeated
          --exit-after FRAMES     close after that many frames
          --headless              run the same scenes without a window or sound (fixed 60 frames a second)
          --scene NAME            start in the scene of that name
          --offline               use no network services
          --rest-examples         call the backend's thirteen example operations headless, print
                                  their traces and exit (MIRRIX_EXAMPLES_USER/_PASSWORD, or a
                                  fresh account on the local backend)
          --backend URL           use the backend at URL instead of starting the local one
                                  (also MIRRIX_BACKEND; https, or http on this machine only; it then
                                  needs MIRRIX_APP_UUID and MIRRIX_COUNTER_CONSTANT, optionally
                                  MIRRIX_REGISTER_URL and MIRRIX_BACKEND_CERT, a certificate file
                                  to trust alone)
          --automation            answer test commands on standard input ({Automation.AutomationCommands.Summary})
          --no-vsync              do not wait for the display between frames (benchmarks)
          --bench                 print start-up and per-frame measurements
          --version               print the game's version
          --help                  show this text

        SIGTERM, SIGINT and SIGHUP close the game after the current frame; it then exits with 128 + the signal's number.
        """;

    /// <summary>The options, or the reason the command line is not understood; <paramref name="help"/> when --help was asked.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error, out bool help)
    {
        // The three outcomes are told apart by these values: options with no error, null with an
        // error, or null with help set and no error. A caller must look at help before it treats
        // null as a mistake.
        error = null;
        help = false;
        // These starting values are what an absent option yields. All of them but windowed are
        // copied into DesktopOptions at the end, so they override the defaults declared there; a
        // changed default such as 1280 by 720 has to be changed in both places.
        int width = 1280, height = 720;
        bool restExamples = false, windowed = false, fullscreen = false, mute = false, headless = false, offline = false, automation = false, vsync = true, bench = false, version = false;
        string? dataDirectory = null, scene = null, backend = null;
        long? exitAfter = null;
        var screenshots = new List<(long, string)>();
        for (var i = 0; i < args.Count; i++)
        {
            // Flags match exactly, including case. A repeated option overwrites its earlier value,
            // except --screenshot, which adds another entry.
            var flag = args[i];
            switch (flag)
            {
                case "--windowed":
                    if (!TryValue(args, ref i, flag, out var size, out error) || !TryParseSize(size, out width, out height))
                    {
                        // The error is still null only when a value was present but did not parse.
                        // With the value missing, TryValue has already written "--windowed needs a
                        // value." and the ??= keeps that more fitting message.
                        error ??= $"--windowed needs a size like 1280x720, not \"{size}\".";
                        return null;
                    }

                    windowed = true;
                    break;
                case "--fullscreen":
                    fullscreen = true;
                    break;
                case "--mute":
                    mute = true;
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, flag, out dataDirectory, out error))
                    {
                        return null;
                    }

                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, flag, out var frameText, out error) || !TryParseCount(frameText, out var frame))
                    {
                        error ??= $"--screenshot needs a frame number from 1, not \"{frameText}\".";
                        return null;
                    }

                    // The index now stands on the frame number, so this second call reads the
                    // argument after it. For "--screenshot 30 a.png" the first call takes 30 and
                    // the second a.png; with the path left out the error is "--screenshot needs a
                    // value."
                    if (!TryValue(args, ref i, flag, out var path, out error))
                    {
                        return null;
                    }

                    screenshots.Add((frame, path));
                    break;
                case "--exit-after":
                    if (!TryValue(args, ref i, flag, out var framesText, out error) || !TryParseCount(framesText, out var frames))
                    {
                        error ??= $"--exit-after needs a number of frames from 1, not \"{framesText}\".";
                        return null;
                    }

                    exitAfter = frames;
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--scene":
                    if (!TryValue(args, ref i, flag, out scene, out error))
                    {
                        return null;
                    }

                    break;
                case "--offline":
                    offline = true;
                    break;
                case "--rest-examples":
                    restExamples = true;
                    break;
                case "--backend":
                    if (!TryValue(args, ref i, flag, out backend, out error))
                    {
                        return null;
                    }

                    break;
                case "--automation":
                    automation = true;
                    break;
                case "--no-vsync":
                    vsync = false;
                    break;
                case "--bench":
                    bench = true;
                    break;
                case "--version":
                    version = true;
                    break;
                case "--help" or "-h":
                    // Returns at once, so whatever follows is not checked, while a mistake before
                    // it has already ended the parse with an error.
                    help = true;
                    return null;
                default:
                    // A stray value lands here too, for example a second word after --scene,
                    // because each option consumes only its own values.
                    error = $"Unknown option \"{flag}\".";
                    return null;
            }
        }

        // Checked after the loop so that the order of the options does not matter. The windowed
        // flag exists only for this test; the options carry just the size and Fullscreen.
        if (windowed && fullscreen)
        {
            error = "--windowed and --fullscreen exclude each other.";
            return null;
        }

        // --windowed is not refused along with --headless; its size is still passed on in the
        // options.
        if (headless && (screenshots.Count > 0 || fullscreen))
        {
            error = "--headless has no window: --screenshot and --fullscreen need one.";
            return null;
        }

        return new DesktopOptions
        {
            Width = width,
            Height = height,
            Fullscreen = fullscreen,
            Mute = mute,
            DataDirectory = dataDirectory,
            Screenshots = screenshots,
            ExitAfter = exitAfter,
            Headless = headless,
            Backend = backend,
            RestExamples = restExamples,
            Scene = scene,
            Offline = offline,
            Automation = automation,
            VSync = vsync,
            Bench = bench,
            Version = version,
        };
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int index, string flag, out string value, out string? error)
    {
        // A following argument that begins with two dashes counts as the next option, so
        // "--data-dir --mute" reports a missing value instead of using "--mute" as a folder. A
        // single dash is accepted as the start of a value. An empty argument is treated like a
        // missing one.
        if (index + 1 >= args.Count || args[index + 1].StartsWith("--", StringComparison.Ordinal) || args[index + 1].Length == 0)
        {
            value = string.Empty;
            error = $"{flag} needs a value.";
            return false;
        }

        // The increment moves the caller's index onto the value, and the loop's own step then goes
        // past it. Without it the value would be read again as an unknown option.
        value = args[++index];
        error = null;
        return true;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        // Both results need a value before the && chain below, which may stop before either number
        // is parsed.
        width = height = 0;
        var x = text.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        // For "1280x720" the separator is at 4, which gives 1280 and 720. A position of -1 (no
        // separator) or 0 (no width) fails, and "800x600x2" fails because "600x2" is not a number.
        // NumberStyles.None admits digits only, so signs and spaces are refused. The smallest size
        // is 320x180, and neither side may exceed 16384.
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 16384
            && height is >= 180 and <= 16384;
    }

    /// <summary>
    /// Digits only, so "+5" and "-1" fail in the parse, as does a number too large for a long; "0"
    /// parses but fails the lower bound, since frames are counted from 1.
    /// </summary>
    private static bool TryParseCount(string text, out long count) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count >= 1;
}
