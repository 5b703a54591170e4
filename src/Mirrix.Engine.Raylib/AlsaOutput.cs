using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Mirrix.Engine.Window;

/// <summary>
/// The mixer's sound out through ALSA's "default" device with a buffer this program sets (a few milliseconds,
/// where raylib's device keeps the period it was compiled with). A thread of its own mixes one period and
/// writes it, blocking until the device has room; an underrun is recovered and counted. A device that takes
/// everything at once (a null sink, a file) has no clock to block on, so then the wall clock paces the
/// writes, one buffer ahead, instead of a spinning thread.
/// </summary>
internal sealed partial class AlsaOutput : IDisposable
{
    /// <summary>The buffer asked for; the period is a quarter of it.</summary>
    public const int DefaultLatencyMicroseconds = 10_000;

    private const string Library = "libasound.so.2";
    private const int FormatFloatLittleEndian = 14;
    private const int AccessReadWriteInterleaved = 3;
    private const int StreamPlayback = 0;
    private const int NonBlocking = 1;
    private const int BrokenPipe = -32;
    private const int SchedFifo = 1;

    private readonly nint pcm;
    private readonly MixerAudioDevice mixer;
    private readonly Log log;
    private readonly BufferGrowth growth = new(5 * Stopwatch.Frequency);
    private int latencyMicroseconds;
    private int periodFrames;
    private long bufferTicks;
    private readonly Thread thread;
    private volatile bool running = true;
    private int underruns;

    private AlsaOutput(nint pcm, MixerAudioDevice mixer, Log log, int latencyMicroseconds, int periodFrames, int bufferFrames)
    {
        this.pcm = pcm;
        this.mixer = mixer;
        this.log = log;
        this.latencyMicroseconds = latencyMicroseconds;
        this.periodFrames = periodFrames;
        bufferTicks = bufferFrames * Stopwatch.Frequency / MixerAudioDevice.Rate;
        thread = new Thread(Run) { IsBackground = true, Name = "sound output" };
        thread.Start();
    }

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
        if (Start(mixer, log, latency) is not { } output)
        {
            return null;
        }

        mixer.Output = output;
        return mixer;
    }

    /// <summary>Opens the default device for 32-bit float stereo at the mixer's rate and starts feeding it.</summary>
    public static AlsaOutput? Start(MixerAudioDevice mixer, Log log, int latencyMicroseconds)
    {
        try
        {
            // Opened without waiting (a busy card would hold the start-up until it is free), then written blocking.
            if (Open(out var pcm, "default", StreamPlayback, NonBlocking) < 0)
            {
                return null;
            }

            if (SetBlocking(pcm, 0) < 0
                || SetParams(pcm, FormatFloatLittleEndian, AccessReadWriteInterleaved, 2, MixerAudioDevice.Rate, 1, (uint)latencyMicroseconds) < 0
                || GetParams(pcm, out var buffer, out var period) < 0 || period == 0)
            {
                _ = Close(pcm);
                return null;
            }

            return new AlsaOutput(pcm, mixer, log, latencyMicroseconds, (int)period, (int)buffer);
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

        if (underruns > 0)
        {
            log.Info($"The sound device ran dry {underruns} times.");
        }
    }

    private unsafe void Run()
    {
        RaisePriority();
        var buffer = new float[periodFrames * 2];
        var failures = 0;
        var periodTicks = periodFrames * Stopwatch.Frequency / MixerAudioDevice.Rate;

        // When the written sound is due to be heard, by the wall clock: only used when the device keeps none.
        var dueAt = Stopwatch.GetTimestamp();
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
                    if (offset == periodFrames)
                    {
                        dueAt = Pace(dueAt, periodTicks);
                    }

                    continue;
                }

                if (written == BrokenPipe)
                {
                    Interlocked.Increment(ref underruns);
                    if (growth.OnUnderrun(Stopwatch.GetTimestamp(), latencyMicroseconds) is { } larger && Grow(larger))
                    {
                        // The period changed with the buffer: mix the next one afresh at its new length.
                        buffer = new float[periodFrames * 2];
                        periodTicks = periodFrames * Stopwatch.Frequency / MixerAudioDevice.Rate;
                        break;
                    }
                }

                if (Recover(pcm, (int)written, 1) < 0 || ++failures > 3)
                {
                    // A device that keeps failing must not turn this thread into a spin.
                    Thread.Sleep(periodFrames * 1000 / MixerAudioDevice.Rate + 1);
                }
            }
        }
    }

    /// <summary>Sets the device up again with a larger buffer; false (and the old one kept) where it refuses.</summary>
    private bool Grow(int microseconds)
    {
        _ = Drop(pcm);
        if (SetParams(pcm, FormatFloatLittleEndian, AccessReadWriteInterleaved, 2, MixerAudioDevice.Rate, 1, (uint)microseconds) < 0
            || GetParams(pcm, out var buffer, out var period) < 0 || period == 0)
        {
            _ = SetParams(pcm, FormatFloatLittleEndian, AccessReadWriteInterleaved, 2, MixerAudioDevice.Rate, 1, (uint)latencyMicroseconds);
            return false;
        }

        log.Info($"The sound device kept running dry; its buffer grows from {latencyMicroseconds / 1000} to {microseconds / 1000} ms.");
        latencyMicroseconds = microseconds;
        periodFrames = (int)period;
        bufferTicks = (long)buffer * Stopwatch.Frequency / MixerAudioDevice.Rate;
        return true;
    }

    /// <summary>
    /// After a whole period went out: a device still holding less than half a period took it at once and
    /// keeps no clock, so wait until the written sound is one buffer ahead of the wall clock. A device that
    /// holds what it was given paces the writes itself (and may run on its own clock, so the wall clock is
    /// only re-anchored there).
    /// </summary>
    private long Pace(long dueAt, long periodTicks)
    {
        var now = Stopwatch.GetTimestamp();
        if (Delay(pcm, out var queued) < 0 || queued >= periodFrames / 2)
        {
            return now;
        }

        // Far behind (the thread was held up): start again from now rather than rush to catch up.
        dueAt = Math.Max(dueAt, now) + periodTicks;
        var wait = dueAt - bufferTicks - now;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        }

        return dueAt;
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

    [LibraryImport(Library, EntryPoint = "snd_pcm_nonblock")]
    private static partial int SetBlocking(nint pcm, int nonBlocking);

    [LibraryImport(Library, EntryPoint = "snd_pcm_set_params")]
    private static partial int SetParams(nint pcm, int format, int access, uint channels, uint rate, int softResample, uint latency);

    [LibraryImport(Library, EntryPoint = "snd_pcm_get_params")]
    private static partial int GetParams(nint pcm, out nuint buffer, out nuint period);

    [LibraryImport(Library, EntryPoint = "snd_pcm_writei")]
    private static unsafe partial nint WriteInterleaved(nint pcm, float* frames, nuint count);

    [LibraryImport(Library, EntryPoint = "snd_pcm_delay")]
    private static partial int Delay(nint pcm, out nint frames);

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
