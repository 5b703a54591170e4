using System.Reflection;

namespace Mirrix.Engine;

/// <summary>
/// The version this build was made as, from the nearest git tag at build time (stamped into the
/// assemblies' informational version). One place for everything that shows it.
/// </summary>
public static class BuildVersion
{
    private static readonly (string Version, string? Commit) Stamp =
        Parse(typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The semantic version, such as "1.2.0" or "0.0.0-alpha.0.42" between tags.</summary>
    public static string Version => Stamp.Version;

    /// <summary>The short commit the build was made from, when known.</summary>
    public static string? Commit => Stamp.Commit;

    /// <summary>How people see it: "1.2.0 (3f2a9c1d0b7e)".</summary>
    public static string Display => Commit == null ? Version : $"{Version} ({Commit})";

    /// <summary>Splits "VERSION+COMMIT" (the build metadata being the commit hash); a missing stamp reads 0.0.0.</summary>
    internal static (string Version, string? Commit) Parse(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational))
        {
            return ("0.0.0", null);
        }

        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return (informational, null);
        }

        var version = informational[..plus];
        var metadata = informational[(plus + 1)..];
        return (version.Length == 0 ? "0.0.0" : version, metadata.Length == 0 ? null : metadata[..Math.Min(12, metadata.Length)]);
    }
}
