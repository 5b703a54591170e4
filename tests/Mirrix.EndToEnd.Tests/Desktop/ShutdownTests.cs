/*
 * Sends SIGTERM, SIGINT and SIGHUP to the running program, headless and in a window, and checks
 * the exit status, the time taken and what is left behind. BackendPort reads the backend's port
 * from the app's standard error, Signal sends the signal and times the exit, and
 * AssertClosedInOrder then reads the log and tries the port. The port has to be learned before the
 * signal, because the last check needs it once the app is gone.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Mirrix.EndToEnd.Tests.Game;
using Mirrix.EndToEnd.Tests.Window;

namespace Mirrix.EndToEnd.Tests.Desktop;

/// <summary>
/// The real program with its local backend, ended by the signals a desktop, a terminal or a service
/// manager sends: it must close in order within a second and say which signal ended it.
/// </summary>
public sealed partial class ShutdownTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(1);

    private readonly string folder = Directory.CreateTempSubdirectory("mirrix-signal-").FullName;

    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGHUP", 1)]
    public void Headless_a_signal_closes_the_game_and_its_backend_within_a_second(string signal, int number)
    {
        var data = Path.Combine(folder, "data");
        using var app = DesktopApp.Start(["--headless", "--automation", "--data-dir", data], online: true);
        var port = BackendPort(app);
        // Lets some frames pass, so the signal meets a game that is running and not one still
        // starting.
        app.WaitFrames(3);

        var closing = Signal(app, number, signal);

        // The shell convention for an end by signal: 143 for SIGTERM, 130 for SIGINT and 129 for
        // SIGHUP.
        Assert.Equal(128 + number, closing.ExitCode);
        Assert.True(closing.Took < Limit, $"{signal}: {closing.Took.TotalMilliseconds:F0} ms from the signal to the exit.");
        AssertClosedInOrder(data, port);
    }

    [WindowTheory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGHUP", 1)]
    public async Task In_the_window_a_signal_after_a_login_keeps_the_login_and_closes_within_a_second(string signal, int number)
    {
        WindowEnvironment.Require();
        const string Nick = "Signal7";
        const string Password = "kolotoc-42";
        var data = Path.Combine(folder, "data");
        using var game = GameWindow.Start(data, "Start", online: true);

        // A click skips the jingle (before the backend is awaited and the account made: the jingle would end by
        // itself meanwhile on a loaded machine); the menu opens once the client holds a token.
        game.WaitForScene("Start");
        game.Click((200, 600, 10, 10));
        game.WaitForScene("Home");
        var port = BackendPort(game.App);
        await RegistrationPage.RegisterAsync(RegistrationPage.Find(game), Nick, Password);
        // Each try presses the button, gives the game three frames to react and looks for the
        // input field; null asks for another try. One press could come too early to open the menu.
        game.WaitFor("the login menu to open", TimeSpan.FromSeconds(15), () =>
        {
            game.Press("MenuButton");
            game.App.WaitFrames(3);
            return game.IsShown("InputUser") ? "open" : null;
        });
        game.TypeInto("InputUser", Nick);
        game.TypeInto("InputPassword", Password);
        game.Press("ButtonLogin");
        // The nickname on screen is the sign that the login went through; a signal sent earlier
        // could end the app before there was a login to keep.
        game.WaitFor("the login", TimeSpan.FromSeconds(15), () => game.TextOf("Nickname") == Nick ? Nick : null);

        var closing = Signal(game.App, number, signal);

        Assert.Equal(128 + number, closing.ExitCode);
        Assert.True(closing.Took < Limit, $"{signal}: {closing.Took.TotalMilliseconds:F0} ms from the signal to the exit.");
        // Read only after the exit, so it shows what was on disk when the process ended.
        using (var preferences = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "preferences.json"))))
        {
            Assert.Equal(Nick, preferences.RootElement.GetProperty("user").GetString());
        }

        AssertClosedInOrder(data, port);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The HTTPS port the app's log names for its local backend.</summary>
    private static int BackendPort(DesktopApp app)
    {
        Match? found = null;
        // Arguments are evaluated in order, so on a timeout the message holds the errors gathered
        // during the whole wait.
        Assert.True(
            SpinWait.SpinUntil(() => (found = BackendLine().Match(app.Errors)).Success, TimeSpan.FromSeconds(30)),
            "The local backend did not start:\n" + app.Errors);
        return int.Parse(found!.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The clock starts before the signal is sent, so sending counts towards the time. The wait of
    /// 15 seconds is far longer than Limit, so a slow close is reported with its real duration
    /// instead of ending as a bare timeout.
    /// </summary>
    private (int ExitCode, TimeSpan Took) Signal(DesktopApp app, int number, string name)
    {
        var clock = Stopwatch.StartNew();
        Assert.True(Kill(app.Id, number) == 0, $"{name} could not be sent.");
        var code = app.WaitForExit(TimeSpan.FromSeconds(15));
        var took = clock.Elapsed;
        output.WriteLine($"{name}: exit {code} after {took.TotalMilliseconds:F0} ms");
        return (code, took);
    }

    /// <summary>
    /// Call this only after the app has exited. The log shows that the backend was stopped in
    /// order, and the refused connection shows that nothing listens on its port any more; a
    /// connection that succeeds or fails in another way fails the test.
    /// </summary>
    private static void AssertClosedInOrder(string data, int port)
    {
        var log = File.ReadAllText(Path.Combine(data, "mirrix.log"));
        Assert.Contains("Local backend stopped.", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[ERROR]", log, StringComparison.Ordinal);

        using var client = new TcpClient();
        var refused = Assert.Throws<SocketException>(() => client.Connect("127.0.0.1", port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }

    /// <summary>
    /// Returns 0 when the signal was sent and -1 when not. The number goes to the system as it is,
    /// so the test data must hold real signal numbers.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>
    /// The slash after the port matters while output is still arriving: a line cut off inside the
    /// number does not match, so a shortened port is not taken.
    /// </summary>
    [GeneratedRegex(@"Local backend at https://127\.0\.0\.1:(\d+)/")]
    private static partial Regex BackendLine();
}
