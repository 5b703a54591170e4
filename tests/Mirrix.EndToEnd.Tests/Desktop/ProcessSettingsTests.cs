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
        var budget = Setting("System.GC.Gen0MaxBudget");

        Assert.Equal(JsonValueKind.Number, budget.ValueKind);
        Assert.InRange(budget.GetInt64(), 1, LargestYoungBudget);
    }

    [Fact]
    public void The_app_compiles_no_instrumented_copies_of_its_hot_methods()
    {
        Assert.Equal(JsonValueKind.False, Setting("System.Runtime.TieredPGO").ValueKind);
    }

    private static JsonElement Setting(string name)
    {
        var config = Path.ChangeExtension(AppPaths.DesktopDll, ".runtimeconfig.json");
        using var json = JsonDocument.Parse(File.ReadAllText(config));
        var properties = json.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        return properties.TryGetProperty(name, out var value) ? value.Clone() : throw new Xunit.Sdk.XunitException($"{config} has no {name}.");
    }
}
