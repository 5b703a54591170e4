namespace Mirrix.AssetGen.Tests;

/// <summary>A test that runs eSpeak NG: skipped where it is not installed, except in CI, where it runs and fails.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class EspeakFactAttribute : FactAttribute
{
    public EspeakFactAttribute()
    {
        var ci = Environment.GetEnvironmentVariable("CI") is { } value && (value.Equals("true", StringComparison.OrdinalIgnoreCase) || value == "1");
        var installed = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, "espeak-ng")));
        if (!installed && !ci)
        {
            Skip = "eSpeak NG is not installed (apt-get install -y espeak-ng).";
        }
    }
}
