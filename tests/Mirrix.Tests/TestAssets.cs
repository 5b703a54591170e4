/*
 * Finds the repository's assets/Resources folder by climbing from the test binaries' directory to
 * the first parent that holds it, keeps the path for later reads, and throws when no parent does.
 */
namespace Mirrix.Tests;

/// <summary>The repository's real content, for scene tests that look at what ships.</summary>
internal static class TestAssets
{
    public static string ResourcesRoot { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Resources");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("assets/Resources not found above " + AppContext.BaseDirectory);
    }
}
