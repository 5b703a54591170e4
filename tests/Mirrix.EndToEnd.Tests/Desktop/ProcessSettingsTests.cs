using System.Text.Json;

namespace Mirrix.EndToEnd.Tests.Desktop;

/// <summary>Runtime settings the built app carries in its runtime configuration.</summary>
public sealed class ProcessSettingsTests
{
    // Without a cap the GC kept ~19 MB committed for ~2 MB of live objects after a few boards.
    private const long LargestYoungBudget = 4 * 1024 * 1024;

    [Fact]
    public void The_app_caps_the_garbage_the_GC_lets_build_up_between_collections()
    {
        var config = Path.ChangeExtension(AppPaths.DesktopDll, ".runtimeconfig.json");
        using var json = JsonDocument.Parse(File.ReadAllText(config));

        var properties = json.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        Assert.True(properties.TryGetProperty("System.GC.Gen0MaxBudget", out var budget), config);
        Assert.InRange(budget.GetInt64(), 1, LargestYoungBudget);
    }
}
