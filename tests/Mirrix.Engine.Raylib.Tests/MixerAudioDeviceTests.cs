/*
 * Drives MixerAudioDevice by hand: a test starts sources with Play, pulls interleaved stereo
 * samples with Mix and calls Update for the game's side of the work. Render returns the two
 * channels apart for exact checks, while Frame and Listen imitate a running game, with one Update
 * to several periods of Mix. Music is decoded on a worker, so those tests first wait for sound,
 * with a time limit. The device's warnings reach the tests through the list that Sink fills.
 */
using System.Buffers.Binary;
using Mirrix.Engine;
using Mirrix.Engine.Window;

namespace Mirrix.Engine.Raylib.Tests;

/// <summary>
/// The program's own mixer, rendered period by period as the output thread asks for it, on small WAV fixtures
/// written here (a constant level is easy to read back) and the game's own music for streaming.
/// </summary>
public sealed class MixerAudioDeviceTests : IDisposable
{
    /// <summary>
    /// Frames per Mix call, 2.5 ms at 48,000 frames a second; a buffer needs twice as many floats,
    /// one for each channel.
    /// </summary>
    private const int Period = 120;
    /// <summary>
    /// The gain found in each channel on top of the volumes: a level of 0.5 at full volume reads
    /// back as 0.34375.
    /// </summary>
    private const float Centre = 0.6875f;

    private readonly string folder = Directory.CreateTempSubdirectory("mirrix-mixer-").FullName;
    private readonly List<string> warnings = [];
    private readonly MixerAudioDevice device;

    public MixerAudioDeviceTests() => device = new MixerAudioDevice(new Log(new Sink(warnings)));

    [Theory]
    [InlineData(1, 1f, 1f)]
    [InlineData(1, 0.5f, 1f)]
    [InlineData(2, 1f, 0.25f)]
    public void A_clip_sounds_at_its_volume_times_the_global_one_in_both_channels(int channels, float volume, float master)
    {
        // 480 frames outlast the one period rendered, so every sample read back carries the level.
        var source = Source(Wav("level", channels, 0.5f, frames: 480), volume);
        device.MasterVolume = master;

        device.Play(source);
        var (left, right) = Render(Period);

        // The third case gives 0.5 * 1 * 0.25 * 0.6875, about 0.086. Three decimals leave room for
        // the rounding to 16 bits in the file.
        var expected = 0.5f * volume * master * Centre;
        Assert.All(left, s => Assert.Equal(expected, s, 3));
        // The stereo fixture is inverted on the right, so swapped or merged channels would show.
        Assert.All(right, s => Assert.Equal(channels == 2 ? -expected : expected, s, 3));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_one_shot_plays_once_to_its_end_and_then_stops_playing(int channels)
    {
        var source = Source(Wav("short", channels, 0.5f, frames: 300));
        device.Play(source);
        Assert.True(device.IsPlaying(source));

        // Twice the clip's length is rendered: exactly 300 samples that are not zero, all of them
        // at the front, mean no gap, no repeat and no lost end.
        var (left, _) = Render(600);
        device.Update(0);

        Assert.Equal(300, left.Count(s => s != 0));
        Assert.All(left.Take(300), s => Assert.NotEqual(0, s));
        Assert.False(device.IsPlaying(source));
    }

    [Fact]
    public void A_one_shot_whose_source_is_released_plays_on_to_its_end_but_a_loop_stops_at_once()
    {
        var click = Source(Wav("click", 1, 0.5f, frames: 1000));
        var hum = Source(Wav("hum", 1, 0.25f, frames: 50), loop: true);
        device.Play(click);
        device.Play(hum);
        var (start, _) = Render(Period);
        // Both sound together at first: 0.75 * 0.6875, about 0.516.
        Assert.Equal((0.5f + 0.25f) * Centre, start[0], 3);

        device.Release(click);
        device.Release(hum);
        var heard = 0;
        // Twelve periods are 1,440 frames, more than the 880 the click has left.
        for (var i = 0; i < 12; i++)
        {
            var (left, _) = Render(Period);
            heard += left.Count(s => s != 0);
            // The click alone reads 0.344; a hum still playing would add 0.172 and fall outside
            // the tolerance.
            Assert.All(left, s => Assert.True(s == 0 || Math.Abs(s - (0.5f * Centre)) < 1e-3, "only the click goes on"));
            device.Update(0);
        }

        Assert.Equal(1000 - Period, heard);
    }

    [Fact]
    public void A_loop_goes_round_without_a_gap_until_stopped_and_a_new_play_starts_from_the_beginning()
    {
        var ramp = Path.Combine(folder, "ramp.wav");
        // The level rises from 0 to 0.495 over 100 frames, so a sample's value tells which frame
        // of the clip it came from.
        WriteWav(ramp, 1, Enumerable.Range(0, 100).Select(i => i / 200f).ToArray());
        var source = Source(new AudioClip("ramp", 100 / 48000f, AudioFormat.Wav, ramp), loop: true);
        device.Play(source);

        var (left, _) = Render(250);
        // Indexes 10, 110 and 210 lie one clip length apart, so they match only if no frame is
        // added or lost where the loop wraps.
        Assert.Equal(left[10], left[110], 3);
        Assert.Equal(left[10], left[210], 3);

        device.Stop(source);
        Assert.False(device.IsPlaying(source));
        Assert.All(Render(Period).Left, s => Assert.Equal(0, s));

        device.Play(source);
        // Frame 0 of the ramp is zero, which silence would match too. The next render starts at
        // frame 1, so its index 9 is frame 10 and proves the restart.
        Assert.Equal(0, Render(1).Left[0], 3);
        Assert.Equal(left[10], Render(20).Left[9], 3);
    }

    [Fact]
    public void A_loud_mix_is_clipped_to_full_scale()
    {
        device.Play(Source(Wav("a", 1, 1f, frames: 480)));
        device.Play(Source(Wav("b", 1, 1f, frames: 480)));
        // The two clips add up to 2 * 0.6875 = 1.375, which must come out as exactly 1.
        Assert.All(Render(Period).Left, s => Assert.Equal(1f, s));
    }

    /// <summary>
    /// The length is what the AudioClip claims, not what the file holds, so one broken file can be
    /// tried both as a short clip and as a long one.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(30f)]
    public void A_clip_that_cannot_be_read_stays_silent_and_is_reported_once(float seconds)
    {
        var broken = Path.Combine(folder, "broken.ogg");
        File.WriteAllText(broken, "not a sound");
        // Two sources with separate clip objects share one path, so a report remembered for each
        // source or clip object would be logged twice.
        var first = Source(new AudioClip("broken", seconds, AudioFormat.Ogg, broken));
        var second = Source(new AudioClip("broken", seconds, AudioFormat.Ogg, broken));

        device.Play(first);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Ends when the failure has reached the source. The time limit turns a source that never
        // stops into a failed assertion below instead of a hang.
        while (device.IsPlaying(first) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // A long clip is found broken by its worker.
            Thread.Sleep(1);
            device.Update(0);
        }

        device.Play(second);
        device.Update(0);

        Assert.False(device.IsPlaying(first));
        Assert.False(device.IsPlaying(second));
        Assert.All(Render(Period).Left, s => Assert.Equal(0, s));
        Assert.Single(warnings);
    }

    [Fact]
    public void Music_is_heard_to_its_end_and_a_looping_piece_goes_on_past_it()
    {
        var (music, frames) = Music();
        var once = Source(music);
        var looping = Source(music, loop: true);

        // The pieces are heard one after the other on the same device, so the first must have
        // fallen silent before the second is measured.
        var onceHeard = Listen(once, frames);
        var loopHeard = Listen(looping, frames);

        Assert.True(onceHeard.Body > 0.01, $"body rms {onceHeard.Body}");
        Assert.True(onceHeard.After < 1e-6, $"after the end rms {onceHeard.After}");
        Assert.False(device.IsPlaying(once));
        Assert.True(loopHeard.After > 0.01, $"after the end rms {loopHeard.After}");
        Assert.True(device.IsPlaying(looping));
    }

    [Fact]
    public void Frames_and_periods_allocate_nothing_while_music_and_clips_play()
    {
        var (music, _) = Music();
        var source = Source(music, loop: true);
        // A frame mixes 840 frames, so this click is still sounding whenever the next Play starts
        // it again.
        var click = Source(Wav("click", 1, 0.5f, frames: 4000));
        device.Play(source);
        // One buffer serves all frames, since a new array in the loop would itself be counted.
        var buffer = new float[Period * 2];
        WaitForSound(buffer);

        // Warmed up as the engine's allocation guards are: one frame left the runtime's first calls (its own
        // bookkeeping, counted on this thread) inside the measured frames now and then (7,968 B once in CI).
        for (var i = 0; i < 120; i++)
        {
            device.Play(click);
            Frame(buffer);
        }

        // The counter covers this thread only. Update, Mix and Play all run on it here, while
        // allocations on a decoding worker are not measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            device.Play(click);
            Frame(buffer);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public void Dispose()
    {
        // The device goes before the folder, because a clip file still held open could block the
        // deletion.
        device.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>One 60 Hz frame: the game feeds streams, the output takes 800 frames in periods.</summary>
    private void Frame(float[] buffer)
    {
        device.Update(0);
        // 800 is no multiple of 120, so this makes seven calls and takes 840 frames.
        for (var taken = 0; taken < 800; taken += Period)
        {
            device.Mix(buffer, Period);
        }
    }

    /// <summary>
    /// Plays a piece of <paramref name="frames"/> frames from the moment it first sounds (it is decoded on a
    /// worker): the RMS of its body and of the second after its end.
    /// </summary>
    private (double Body, double After) Listen(AudioSource source, int frames)
    {
        device.Play(source);
        var buffer = new float[Period * 2];
        WaitForSound(buffer);
        double body = 0, after = 0;
        long bodyCount = 0, afterCount = 0;
        // Counts the frames mixed since the sound began. It starts at one period because
        // WaitForSound has already taken the first, and runs one second past the end.
        for (long at = Period; at < frames + MixerAudioDevice.Rate; at += Period)
        {
            // True for the first period at or after each multiple of 800, which gives one Update
            // per 60 Hz frame: 720 fails, 840 passes.
            if (at % 800 < Period)
            {
                device.Update(0);
            }

            device.Mix(buffer, Period);
            // The sound may begin part way through the period WaitForSound stopped at, which moves
            // its end by up to one period. That period still counts as body, so a tail of music
            // cannot spoil the silence measured after it.
            var late = at >= frames + Period;
            foreach (var s in buffer)
            {
                if (late)
                {
                    after += s * s;
                    afterCount++;
                }
                else
                {
                    body += s * s;
                    bodyCount++;
                }
            }
        }

        device.Update(0);
        return (Math.Sqrt(body / bodyCount), Math.Sqrt(after / afterCount));
    }

    /// <summary>Mixes periods until one holds sound, for at most ten seconds of wall time.</summary>
    private void WaitForSound(float[] buffer)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            device.Update(0);
            device.Mix(buffer, Period);
            // The period that ends the wait has already been taken from the stream, so callers go
            // on one period into the sound.
            if (buffer.Any(s => s != 0))
            {
                return;
            }

            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "The music never sounded.");
            // Gives the decoding worker time to run between attempts.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Mixes everything in a single call, whatever Period says, and splits even indexes to the left
    /// and odd ones to the right. It creates new arrays, so the allocation test cannot use it.
    /// </summary>
    private (float[] Left, float[] Right) Render(int frames)
    {
        var buffer = new float[frames * 2];
        device.Mix(buffer, frames);
        return (buffer.Where((_, i) => i % 2 == 0).ToArray(), buffer.Where((_, i) => i % 2 == 1).ToArray());
    }

    private static AudioSource Source(AudioClip clip, float volume = 1f, bool loop = false)
    {
        var source = new GameObject(clip.Name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        return source;
    }

    /// <summary>The game's first music (an Ogg Vorbis file longer than the streaming threshold) and its length in frames.</summary>
    private static (AudioClip Clip, int Frames) Music()
    {
        var path = Path.Combine(RepositoryRoot(), "assets", "Resources", "AudioClips", "Mirrix", "1", "music.ogg");
        // The whole file is decoded just to learn its exact length at the mixer's rate, which
        // Listen needs to find the end.
        var frames = LongClip.DecodeNow(path, MixerAudioDevice.Rate).Frames;
        // With a piece at or below the threshold the music tests would no longer cover streaming,
        // so that fails here.
        Assert.True(frames > RaylibAudioDevice.StreamAboveSeconds * MixerAudioDevice.Rate);
        return (new AudioClip("music", frames / (float)MixerAudioDevice.Rate, AudioFormat.Ogg, path), frames);
    }

    /// <summary>A 16-bit WAV at the mixer's rate holding a constant level (the right channel inverted).</summary>
    private AudioClip Wav(string name, int channels, float level, int frames)
    {
        var path = Path.Combine(folder, name + ".wav");
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = channels == 2 && i % 2 == 1 ? -level : level;
        }

        WriteWav(path, channels, samples);
        return new AudioClip(name, frames / 48000f, AudioFormat.Wav, path);
    }

    /// <summary>
    /// Writes a 44-byte PCM header and then the samples as 16-bit little-endian numbers. The
    /// samples are interleaved, so their count is frames times channels, and they must lie within
    /// -1 and 1 to fit.
    /// </summary>
    private static void WriteWav(string path, int channels, float[] samples)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the first 8 bytes: a mono clip of 300 frames has 600 bytes of
        // data and 636 here.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        // Format 1 is plain PCM.
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), 48000);
        // Bytes per second, then bytes per frame below: 192,000 and 4 for stereo.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 48000 * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), data);
        for (var i = 0; i < samples.Length; i++)
        {
            // 1 becomes 32767 and 0.5 becomes 16384, as Math.Round takes a half to the even
            // number.
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + (2 * i)), (short)Math.Round(samples[i] * 32767));
        }

        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// The folder holding the solution file counts as the root, searched upwards from the test
    /// output.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Mirrix.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Run from inside the repository.");
    }

    /// <summary>
    /// Keeps warnings only, so other log messages cannot upset the count of reports.
    /// </summary>
    private sealed class Sink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Warning)
            {
                lines.Add(message);
            }
        }
    }
}
