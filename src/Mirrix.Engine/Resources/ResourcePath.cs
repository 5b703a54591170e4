namespace Mirrix.Engine;

/// <summary>
/// Resource paths are '/'-separated names under the resource root, such as "Sprites/Mirrixa/0/Thumb". Anything that
/// could point elsewhere is refused rather than repaired, so one path always means one file on every platform.
/// </summary>
internal static class ResourcePath
{
    /// <summary>
    /// The path as a cache key, or false when it is not a plain relative path. A folder may end in '/', and the
    /// empty folder is the root itself.
    /// </summary>
    public static bool TryNormalize(string? path, bool isFolder, out string normalized)
    {
        normalized = "";
        if (path is null)
        {
            return false;
        }

        ReadOnlySpan<char> rest = path;
        // "/" alone is the file system's root, not ours.
        bool trailingSlash = isFolder && rest.Length > 1 && rest.EndsWith('/');
        if (trailingSlash)
        {
            rest = rest[..^1];
        }

        if (rest.IsEmpty)
        {
            return isFolder;
        }

        while (true)
        {
            int slash = rest.IndexOf('/');
            if (!IsValidName(slash < 0 ? rest : rest[..slash]))
            {
                return false;
            }

            if (slash < 0)
            {
                break;
            }

            rest = rest[(slash + 1)..];
        }

        normalized = trailingSlash ? path[..^1] : path;
        return true;
    }

    /// <summary>One segment: not empty, not "." or "..", and no characters that mean something to a file system.</summary>
    public static bool IsValidName(ReadOnlySpan<char> name)
    {
        if (name.IsEmpty || name is "." or "..")
        {
            return false;
        }

        foreach (char c in name)
        {
            // Backslash separates folders on Windows, ':' names a drive or a stream there.
            if (c < ' ' || c is '\\' or ':' or '/')
            {
                return false;
            }
        }

        return true;
    }
}
