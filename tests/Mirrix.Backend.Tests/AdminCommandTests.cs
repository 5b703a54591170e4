using Microsoft.Extensions.Configuration;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>The register-app command.</summary>
public sealed class AdminCommandTests : IDisposable
{
    private const string Uuid = "0b6f3e27-9d4c-4a8e-8f21-7c5d3a9b1e64";
    private const int Constant = 1_357_913;

    private readonly string folder = Directory.CreateTempSubdirectory("mirrix-backend-test-").FullName;

    [Fact]
    public async Task RegisteredApplicationGetsTokensAndItsSettings()
    {
        var (code, output, error) = await RunAsync(Constant.ToString(System.Globalization.CultureInfo.InvariantCulture), "--uuid", Uuid, "--name", "Pexeso", "--version", "0.9", "--save-flags", "score", "--slots", "2");

        Assert.Equal(0, code);
        Assert.Contains("registered", output, StringComparison.Ordinal);
        Assert.DoesNotContain(Constant.ToString(System.Globalization.CultureInfo.InvariantCulture), output + error, StringComparison.Ordinal);
        await using var harness = await BackendHarness.StartAsync(folder: folder);
        var token = await harness.CreateTokenAsync(Uuid.ToUpperInvariant());
        var config = await harness.CallAsync("AppConfig", "getAppConfig", new { token });
        var application = config.GetProperty("application");
        Assert.Equal(("Pexeso", "0.9", 2), (application.Text("name"), application.Text("version"), application.Int("saveStateMaxSlots")));
        Assert.False(application.GetProperty("saveStateEnabled").GetBoolean());
        Assert.True(application.GetProperty("saveScoreEnabled").GetBoolean());
        var signature = unchecked((Constant ^ config.GetProperty("flashvars").Int("sessionTicket")) + 1);
        Assert.Equal("OK", (await harness.CallAsync("Metric", "incrementCounter", new { key = "k", increment = 1, signature, token })).Text("status"));
    }

    [Fact]
    public async Task RegisteringAgainUpdatesTheApplication()
    {
        await RunAsync("1", "--uuid", Uuid, "--name", "Old", "--version", "1", "--slots", "1");

        var (code, output, _) = await RunAsync("2", "--uuid", Uuid, "--name", "New", "--version", "2", "--save-flags", "state,score", "--slots", "4");

        Assert.Equal(0, code);
        Assert.Contains("updated", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("twelve")]
    [InlineData("4294967296")]
    public async Task MissingOrMalformedCounterConstantRegistersNothing(string? constant)
    {
        var (code, _, error) = await RunAsync(constant, "--uuid", Uuid, "--name", "N", "--version", "1", "--slots", "1");

        Assert.Equal(2, code);
        Assert.Contains("Backend__CounterConstant", error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(folder, "mirrix-backend.db")));
    }

    [Theory]
    [InlineData("--name", "N", "--version", "1", "--slots", "1")]
    [InlineData("--uuid", "nope", "--name", "N", "--version", "1", "--slots", "1")]
    [InlineData("--uuid", Uuid, "--version", "1", "--slots", "1")]
    [InlineData("--uuid", Uuid, "--name", "N", "--version", "1", "--slots", "-1")]
    [InlineData("--uuid", Uuid, "--name", "N", "--version", "1", "--slots", "1", "--save-flags", "music")]
    [InlineData("--uuid", Uuid, "--name", "N", "--version", "1", "--slots", "1", "--colour", "red")]
    [InlineData("--uuid", Uuid, "--name", "N", "--version", "1", "--slots")]
    public async Task MalformedArgumentsRegisterNothing(params string[] arguments)
    {
        var (code, _, error) = await RunAsync("5", arguments);

        Assert.Equal(2, code);
        Assert.Contains("Usage: register-app", error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(folder, "mirrix-backend.db")));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private async Task<(int Code, string Output, string Error)> RunAsync(string? constant, params string[] arguments)
    {
        var settings = new Dictionary<string, string?> { ["Backend:DataFolder"] = folder };
        if (constant is not null)
        {
            settings[AdminCommand.CounterConstantKey] = constant;
        }

        var configuration = new ConfigurationBuilder().AddInMemoryCollection(settings).Build();
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await AdminCommand.RunAsync(arguments, configuration, output, error, CancellationToken.None);
        return (code, output.ToString(), error.ToString());
    }
}
