using System.Diagnostics;

namespace Mirrix.EndToEnd.Tests.Window;

/// <summary>
/// The game's own sound output on a device with no clock: ALSA's null sink behind the file plugin takes every
/// write at once, so only the output itself can keep the sound at the pace it plays.
/// </summary>
public sealed class SoundOutputTests : IDisposable
{
    // 32-bit float stereo at 48 kHz.
    private const double BytesPerSecond = 48_000 * 2 * 4;

    private readonly string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mirrix-output-" + Guid.NewGuid().ToString("N"))).FullName;

    [WindowFact]
    public void On_a_device_without_a_clock_sound_goes_out_at_the_pace_it_plays()
    {
        WindowEnvironment.Require();
        var capture = Path.Combine(folder, "capture.raw");
        var config = Path.Combine(folder, "asound.conf");
        File.WriteAllText(config, $$"""
            pcm.!default {
                type file
                slave.pcm {
                    type null
                }
                file "|cat >> {{capture}}"
                format "raw"
            }
            """);
        using var app = DesktopApp.Start(["--automation", "--scene", "DemoMusic", "--data-dir", Path.Combine(folder, "data")], new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config });
        app.WaitFrames(10);

        var first = Bytes(capture);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(2000);
        var rate = (Bytes(capture) - first) / clock.Elapsed.TotalSeconds;

        // A thread writing as fast as it can mix filled hundreds of megabytes a second here.
        Assert.InRange(rate, 0.5 * BytesPerSecond, 1.5 * BytesPerSecond);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static long Bytes(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;
}
