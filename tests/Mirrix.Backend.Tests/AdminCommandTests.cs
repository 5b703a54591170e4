/*
 * Runs the administration commands through AdminCommand.RunAsync with an in-memory configuration
 * and a scripted console, then judges them by exit code, by what was written and by what is left
 * in the data folder. Success is 0 and a refused command is 2. The registration test also starts a
 * backend on the same folder, to prove that the stored settings and counter constant are the ones
 * it serves. Tests that expect a refusal check that no database file appeared, so validation has
 * to come before storage is opened.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>The "app" commands (and "register-app", their old name) run in-process on a SQLite folder.</summary>
public sealed class AdminCommandTests : IDisposable
{
    private const string Uuid = "0b6f3e27-9d4c-4a8e-8f21-7c5d3a9b1e64";
    private const int Constant = 1_357_913;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with an
    /// empty folder and Dispose removes only its own.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("mirrix-backend-test-").FullName;

    [Theory]
    [InlineData("register-app")]
    [InlineData("app add")]
    public async Task Registered_application_gets_tokens_and_its_settings(string command)
    {
        // Splitting on the space makes "app add" two arguments, as a shell would pass them, while
        // "register-app" stays one.
        var (code, output, error) = await RunAsync(Constant.ToString(CultureInfo.InvariantCulture), [.. command.Split(' '), "--uuid", Uuid, "--name", "Pexeso", "--version", "0.9", "--save-flags", "score", "--slots", "2"]);

        Assert.Equal(0, code);
        Assert.Contains("registered", output, StringComparison.Ordinal);
        // The counter constant is the key to the signatures checked below, so it must not show up
        // on either output stream.
        Assert.DoesNotContain(Constant.ToString(CultureInfo.InvariantCulture), output + error, StringComparison.Ordinal);
        await using var harness = await BackendHarness.StartAsync(folder: folder);
        // The uuid was registered in lower case; asking in upper case shows that its case doesn't
        // matter.
        var token = await harness.CreateTokenAsync(Uuid.ToUpperInvariant());
        var config = await harness.CallAsync("AppConfig", "getAppConfig", new { token });
        var application = config.GetProperty("application");
        Assert.Equal(("Pexeso", "0.9", 2), (application.Text("name"), application.Text("version"), application.Int("saveStateMaxSlots")));
        // Only "score" was passed to --save-flags, so states stay off.
        Assert.False(application.GetProperty("saveStateEnabled").GetBoolean());
        Assert.True(application.GetProperty("saveScoreEnabled").GetBoolean());
        // The signature is the constant XOR the session ticket, plus 1. With constant 6 and ticket
        // 3 it would be 5 + 1 = 6. The ticket can be any 32-bit value, so the sum must be allowed
        // to wrap from int.MaxValue to int.MinValue. An OK answer proves that the backend holds
        // the constant given to the command.
        var signature = unchecked((Constant ^ config.GetProperty("flashvars").Int("sessionTicket")) + 1);
        Assert.Equal("OK", (await harness.CallAsync("Metric", "incrementCounter", new { key = "k", increment = 1, signature, token })).Text("status"));
    }

    [Fact]
    public async Task Registering_again_updates_the_application()
    {
        await RunAsync("1", "app", "add", "--uuid", Uuid, "--name", "Old", "--version", "1", "--slots", "1");

        // The same uuid makes this an update, reported by a different word than a first
        // registration, and still a success.
        var (code, output, _) = await RunAsync("2", "app", "add", "--uuid", Uuid, "--name", "New", "--version", "2", "--save-flags", "state,score", "--slots", "4");

        Assert.Equal(0, code);
        Assert.Contains("updated", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task List_shows_every_applications_settings_but_never_its_counter_constant()
    {
        const string other = "c1d2e3f4-0000-4000-8000-00000000abcd";
        await RunAsync("987654321", "app", "add", "--uuid", Uuid, "--name", "Pexeso", "--version", "0.9", "--save-flags", "state,score", "--slots", "3");
        // Leaving out --save-flags is allowed and is listed as "none"; zero slots and a negative
        // constant are valid too.
        await RunAsync("-55555", "app", "add", "--uuid", other, "--name", "Barvy", "--version", "2", "--slots", "0");

        var (code, output, error) = await RunAsync(null, "app", "list");

        Assert.Equal(0, code);
        // Barvy comes first although it was registered second and has the higher uuid, so the rows
        // follow neither registration nor uuid. Columns are separated by tabs, with a header row
        // on top.
        Assert.Equal(
            ["uuid\tname\tversion\tsave-flags\tslots", $"{other}\tBarvy\t2\tnone\t0", $"{Uuid}\tPexeso\t0.9\tstate,score\t3"],
            output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("987654321", output + error, StringComparison.Ordinal);
        // Searching without the minus sign also catches the constant if only its digits were
        // printed.
        Assert.DoesNotContain("55555", output + error, StringComparison.Ordinal);
    }

    /// <summary>
    /// null leaves the setting out altogether, unlike the empty string. 4294967296 is 2 to the
    /// power of 32, a well-formed number that doesn't fit into 32 bits.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("twelve")]
    [InlineData("4294967296")]
    public async Task Missing_or_malformed_counter_constant_registers_nothing(string? constant)
    {
        var (code, _, error) = await RunAsync(constant, "app", "add", "--uuid", Uuid, "--name", "N", "--version", "1", "--slots", "1");

        Assert.Equal(2, code);
        // The message names the setting in its environment variable form, where the double
        // underscore stands for the colon of a configuration key.
        Assert.Contains("Backend__CounterConstant", error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(folder, "mirrix-backend.db")));
    }

    /// <summary>
    /// Each row has one fault: a missing or malformed uuid, a missing name, negative slots, an
    /// unknown flag, an unknown option, an option without its value, an overlong version, no
    /// subcommand, an option that list doesn't take, and an unknown subcommand.
    /// </summary>
    [Theory]
    [InlineData("app", "add", "--name", "N", "--version", "1", "--slots", "1")]
    [InlineData("app", "add", "--uuid", "nope", "--name", "N", "--version", "1", "--slots", "1")]
    [InlineData("register-app", "--uuid", Uuid, "--version", "1", "--slots", "1")]
    [InlineData("app", "add", "--uuid", Uuid, "--name", "N", "--version", "1", "--slots", "-1")]
    [InlineData("app", "add", "--uuid", Uuid, "--name", "N", "--version", "1", "--slots", "1", "--save-flags", "music")]
    [InlineData("app", "add", "--uuid", Uuid, "--name", "N", "--version", "1", "--slots", "1", "--colour", "red")]
    [InlineData("app", "add", "--uuid", Uuid, "--name", "N", "--version", "1", "--slots")]
    [InlineData("app", "add", "--uuid", Uuid, "--name", "N", "--version", "12345678901234567890123456789012345678901234567890123456789012345", "--slots", "1")]
    [InlineData("app")]
    [InlineData("app", "list", "--all")]
    [InlineData("app", "remove", Uuid)]
    public async Task Malformed_arguments_change_nothing(params string[] arguments)
    {
        // The constant is valid here, so the refusal can only come from the arguments.
        var (code, _, error) = await RunAsync("5", arguments);

        Assert.Equal(2, code);
        Assert.Contains("Usage:", error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(folder, "mirrix-backend.db")));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Runs one command against this test's folder and returns its exit code and both streams. A
    /// null constant means that the key is absent from the configuration.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> RunAsync(string? constant, params string[] arguments)
    {
        var settings = new Dictionary<string, string?> { ["Backend:DataFolder"] = folder };
        if (constant is not null)
        {
            settings[AdminCommand.CounterConstantKey] = constant;
        }

        var configuration = new ConfigurationBuilder().AddInMemoryCollection(settings).Build();
        var console = new ScriptedConsole();
        var code = await AdminCommand.RunAsync(arguments, configuration, console, CancellationToken.None);
        return (code, console.Written.ToString(), console.Errors.ToString());
    }
}
