using System.Diagnostics.CodeAnalysis;

namespace Mirrix.Engine.Window;

/// <summary>The sounds a device found it cannot play: each is reported once and not tried again.</summary>
internal sealed class UnplayableSounds(Log log)
{
    private readonly HashSet<string> known = new(StringComparer.Ordinal);

    /// <summary>Whether the file was already found unplayable (a clip without a file always is).</summary>
    public bool Contains([NotNullWhen(false)] string? path) => path == null || known.Contains(path);

    public void Report(AudioClip clip, string? path)
    {
        if (known.Add(path ?? "(no file) " + clip.Name))
        {
            log.Warning($"The sound \"{clip.Name}\" cannot be played ({path ?? "it has no file"}); it stays silent.");
        }
    }
}
