namespace Mirrix.EndToEnd.Tests.Window;

/// <summary>
/// An ALSA configuration whose default device is the file plugin, for a child's ALSA_CONFIG_PATH: what
/// the app plays lands in a capture file. The plugin's null slave takes samples as fast as they come,
/// so the silence is filtered out on the way and the file holds only what was heard.
/// </summary>
internal sealed class SoundCapture
{
    public SoundCapture(string folder)
    {
        CaptureFile = Path.Combine(folder, "capture.raw");
        ConfigFile = Path.Combine(folder, "asound.conf");
        File.WriteAllText(ConfigFile, $$"""
            pcm.!default {
                type file
                slave.pcm {
                    type null
                }
                file "|tr -d '\\000' >> {{CaptureFile}}"
                format "raw"
            }
            """);
    }

    public string CaptureFile { get; }

    public string ConfigFile { get; }

    public long Bytes => File.Exists(CaptureFile) ? new FileInfo(CaptureFile).Length : 0;

    public Dictionary<string, string> Environment() => new() { ["ALSA_CONFIG_PATH"] = ConfigFile };
}
