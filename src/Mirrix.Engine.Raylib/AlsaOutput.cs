using System.Globalization;
using System.Runtime.InteropServices;

namespace Mirrix.Engine.Window;

/// <summary>
/// The mixer's sound out through ALSA's "default" device with a buffer this program sets (a few milliseconds,
/// where raylib's device keeps the period it was compiled with). A thread of its own mixes one period and
/// writes it, blocking until the device has room; an underrun is recovered and counted.
/// </summary>
internal sealed partial class AlsaOutput : IDisposable
{
    /// <summary>The buffer asked for; the period is a quarter of it.</summary>
    public const int DefaultLatencyMicroseconds = 10_000;

    private const string Library = "libasound.so.2";
    private const int FormatFloatLittleEndian = 14;
    private const int AccessReadWriteInterleaved = 3;
    private const int StreamPlayback = 0;
    private const int BrokenPipe = -32;
    private const int SchedFifo = 1;

    private readonly nint pcm;
    private readonly MixerAudioDevice mixer;
    private readonly int periodFrames;
    private readonly Thread thread;
    private volatile bool running = true;
    private int underruns;

    private AlsaOutput(nint pcm, MixerAudioDevice mixer, int periodFrames)
    {
        this.pcm = pcm;
        this.mixer = mixer;
        this.periodFrames = periodFrames;
        thread = new Thread(Run) { IsBackground = true, Name = "sound output" };
        thread.Start();
    }

    public int PeriodFrames => periodFrames;

    public int Underruns => Volatile.Read(ref underruns);

    /// <summary>
    /// The program's own output on Linux unless MIRRIX_AUDIO=raylib asks for raylib's device; null where there
    /// is no libasound or its default device does not open (the caller falls back to raylib's device).
    /// MIRRIX_AUDIO_LATENCY_MS sets the buffer.
    /// </summary>
    public static MixerAudioDevice? TryOpen(Log log)
    {
        if (!OperatingSystem.IsLinux() || string.Equals(Environment.GetEnvironmentVariable("MIRRIX_AUDIO"), "raylib", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var latency = int.TryParse(Environment.GetEnvironmentVariable("MIRRIX_AUDIO_LATENCY_MS"), NumberStyles.None, CultureInfo.InvariantCulture, out var ms) && ms is >= 2 and <= 500
            ? ms * 1000
            : DefaultLatencyMicroseconds;
        var mixer = new MixerAudioDevice(log);
        if (Start(mixer, latency) is not { } output)
        {
            return null;
        }

        mixer.Output = output;
        return mixer;
    }

    /// <summary>Opens the default device for 32-bit float stereo at the mixer's rate and starts feeding it.</summary>
    public static AlsaOutput? Start(MixerAudioDevice mixer, int latencyMicroseconds)
    {
        try
        {
            if (Open(out var pcm, "default", StreamPlayback, 0) < 0)
            {
                return null;
            }

            if (SetParams(pcm, FormatFloatLittleEndian, AccessReadWriteInterleaved, 2, MixerAudioDevice.Rate, 1, (uint)latencyMicroseconds) < 0
                || GetParams(pcm, out _, out var period) < 0 || period == 0)
            {
                _ = Close(pcm);
                return null;
            }

            return new AlsaOutput(pcm, mixer, (int)period);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (!running)
        {
            return;
        }

        running = false;

        // A device that stopped taking samples leaves the write blocked: the handle is then left to the exit.
        if (thread.Join(TimeSpan.FromSeconds(1)))
        {
            _ = Drop(pcm);
            _ = Close(pcm);
        }
    }

    private unsafe void Run()
    {
        RaisePriority();
        var buffer = new float[periodFrames * 2];
        var failures = 0;
        while (running)
        {
            mixer.Mix(buffer, periodFrames);
            var offset = 0;
            while (offset < periodFrames && running)
            {
                nint written;
                fixed (float* frames = &buffer[offset * 2])
                {
                    written = WriteInterleaved(pcm, frames, (nuint)(periodFrames - offset));
                }

                if (written >= 0)
                {
                    offset += (int)written;
                    failures = 0;
                    continue;
                }

                if (written == BrokenPipe)
                {
                    Interlocked.Increment(ref underruns);
                }

                if (Recover(pcm, (int)written, 1) < 0 || ++failures > 3)
                {
                    // A device that keeps failing must not turn this thread into a spin.
                    Thread.Sleep(periodFrames * 1000 / MixerAudioDevice.Rate + 1);
                }
            }
        }
    }

    /// <summary>A real-time slot where the system grants one (a card's clock does not wait), else a lower nice value.</summary>
    private static unsafe void RaisePriority()
    {
        try
        {
            var priority = 10;
            if (SetScheduler(0, SchedFifo, &priority) != 0)
            {
                _ = SetPriority(0, 0, -10);
            }
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport(Library, EntryPoint = "snd_pcm_open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(out nint pcm, string name, int stream, int mode);

    [LibraryImport(Library, EntryPoint = "snd_pcm_set_params")]
    private static partial int SetParams(nint pcm, int format, int access, uint channels, uint rate, int softResample, uint latency);

    [LibraryImport(Library, EntryPoint = "snd_pcm_get_params")]
    private static partial int GetParams(nint pcm, out nuint buffer, out nuint period);

    [LibraryImport(Library, EntryPoint = "snd_pcm_writei")]
    private static unsafe partial nint WriteInterleaved(nint pcm, float* frames, nuint count);

    [LibraryImport(Library, EntryPoint = "snd_pcm_recover")]
    private static partial int Recover(nint pcm, int error, int silent);

    [LibraryImport(Library, EntryPoint = "snd_pcm_drop")]
    private static partial int Drop(nint pcm);

    [LibraryImport(Library, EntryPoint = "snd_pcm_close")]
    private static partial int Close(nint pcm);

    // Linux applies both to the calling thread when given 0.
    [LibraryImport("libc", EntryPoint = "sched_setscheduler")]
    private static unsafe partial int SetScheduler(int pid, int policy, int* priority);

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);
}
