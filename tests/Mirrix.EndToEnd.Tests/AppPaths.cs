namespace Mirrix.EndToEnd.Tests;

/// <summary>Where the repository and the built desktop app are, seen from the test's own output folder.</summary>
internal static class AppPaths
{
    public static string RepositoryRoot { get; } = FindRoot();

    /// <summary>The desktop app's own build output (same configuration as the tests), with its fonts and pictures.</summary>
    public static string DesktopDll { get; } = FindDesktop();

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Mirrix.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (with Mirrix.slnx) is not above " + AppContext.BaseDirectory);
    }

    private static string FindDesktop()
    {
        // The tests run from tests/<project>/bin/<configuration>/<framework>/.
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent!.Name;
        var dll = Path.Combine(RepositoryRoot, "src", "Mirrix.Desktop", "bin", configuration, framework.Name, "Mirrix.Desktop.dll");
        return File.Exists(dll) ? dll : throw new InvalidOperationException($"The desktop app is not built at {dll}.");
    }
}
