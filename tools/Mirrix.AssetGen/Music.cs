namespace Mirrix.AssetGen;

public enum Lead
{
    Marimba,
    Pluck,
    Flute,

    /// <summary>A music-box bell over a rolling harp: slow and dreamy.</summary>
    Bell,
}

/// <summary>
/// One loop: a key, a tempo, one chord and one bar of melody per bar. A melody bar has eight eighth-note slots:
/// '1'..'7' are the degrees of the major scale, '8', '9', '0' the 1st, 2nd and 3rd an octave up, '-' holds the note
/// before, '.' is a rest. The melody sounds MelodyOctave semitones above the tonic, the bass an octave below.
/// </summary>
public sealed record Song(int Tonic, int MelodyOctave, double Bpm, Lead Lead, int[] Chords, string[] Melody, bool Chug);

/// <summary>
/// Quiet background loops. Notes are laid on a circular buffer, so a tail that runs past the end sounds at the
/// start, and the echo is run until it is periodic: the loop wraps without a seam, and it is then turned so the
/// file starts and ends on a zero crossing at the downbeat.
/// </summary>
public static class Music
{
    /// <summary>Every loop is brought to this, so changing the set never makes the music jump louder or softer.</summary>
    public const double Loudness = -24;

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];

    public static readonly IReadOnlyDictionary<int, Song> Songs = new Dictionary<int, Song>
    {
        // Animals: a bouncy marimba tune in C.
        [0] = new(60, 12, 100, Lead.Marimba, [1, 5, 6, 4, 1, 4, 5, 1, 4, 5, 6, 5],
        [
            "3-5-8-5-", "7-5-2345", "6-8-0-8-", "6-5-4---",
            "3-5-8-9-", "0-9-8-6-", "5-6-7-9-", "8---5---",
            "4-6-8-6-", "5-7-9-7-", "8-6-3-6-", "5-4-2-..",
        ], Chug: false),

        // Food: a plucked, skipping tune in F.
        [1] = new(65, 0, 112, Lead.Pluck, [1, 6, 4, 5, 1, 6, 2, 5, 4, 5, 3, 6, 2, 5, 1, 5],
        [
            "1-3-5-.5", "6-5-3-..", "4-6-8-6-", "5-3-2-..",
            "1-3-5-.5", "6-8-9-8-", "6-4-2-4-", "5-----..",
            "8-8-6-4-", "5-7-9-7-", "0-8-7-5-", "6---5-6-",
            "4-6-9-6-", "5-7-9---", "8-5-3-5-", "7-5-2-..",
        ], Chug: false),

        // Vehicles: a flute over a soft train "chug" in G.
        [2] = new(67, 0, 126, Lead.Flute, [1, 4, 5, 1, 1, 4, 5, 5, 6, 4, 1, 5, 4, 5, 1, 1],
        [
            "1-2-3-5-", "6---5---", "7-6-5-2-", "3-----..",
            "1-2-3-5-", "8---6---", "7-6-5-7-", "9-----..",
            "6-5-3-5-", "4-6-8-6-", "5-3-1-3-", "2---5---",
            "6-5-4-6-", "5-7-9-7-", "8---5-3-", "1-----..",
        ], Chug: true),

        // Nature and sky: a slow music box over a rolling harp in D, like a lullaby under the stars.
        [3] = new(62, 12, 88, Lead.Bell, [1, 6, 4, 5, 1, 3, 4, 5, 6, 4, 2, 5],
        [
            "3---5---", "6-5-3---", "4---6-8-", "7-6-5---",
            "3---5---", "7-5-3---", "6-8-9-8-", "7-----..",
            "8---6---", "6-4-6-8-", "7-6-4-2-", "5-----..",
        ], Chug: false),
    };

    public static float[] Render(Song song)
    {
        var beat = 60.0 / song.Bpm;
        var bars = song.Melody.Length;
        var samplesPerBar = Synth.Samples(beat * 4);
        var length = samplesPerBar * bars;
        var mix = new float[length];
        var noise = new Noise((uint)song.Tonic * 7919u);

        for (var bar = 0; bar < bars; bar++)
        {
            var barStart = bar * samplesPerBar;
            var chord = Triad(song.Chords[bar]);
            var root = song.Tonic - 12 + chord[0];

            // Pad: the chord, very soft, under the whole bar.
            foreach (var step in chord)
            {
                MixLoop(mix, Synth.Pad(Synth.Midi(song.Tonic - 12 + step + (step < 5 ? 12 : 0)), beat * 4.3, 0.07), barStart);
            }

            if (song.Lead == Lead.Bell)
            {
                // One long, soft bass note and a harp rolling up and down the chord: no beat to march to.
                MixLoop(mix, Synth.Bass(Synth.Midi(root), beat * 3.6, 0.26), barStart);
                var third = chord[1] - chord[0] + 12;
                int[] roll = [0, 7, 12, third, 19, third, 12, 7];
                for (var eighth = 0; eighth < 8; eighth++)
                {
                    var freq = Synth.Midi(root + roll[eighth]);
                    MixLoop(mix, Synth.Pluck(freq, beat * 1.6, eighth == 0 ? 0.13 : 0.1, noise, 0.25), barStart + Synth.Samples(beat * eighth / 2));
                }
            }
            else
            {
                // Bass on beats 1 and 3 (root, then fifth).
                MixLoop(mix, Synth.Bass(Synth.Midi(root), beat * 1.8, 0.32), barStart);
                MixLoop(mix, Synth.Bass(Synth.Midi(root + 7 - (root + 7 > song.Tonic ? 12 : 0)), beat * 1.8, 0.26), barStart + Synth.Samples(beat * 2));
            }

            if (song.Lead == Lead.Pluck)
            {
                // Off-beat chord plucks: the "skip" of the tune.
                foreach (var b in new[] { 1, 3 })
                {
                    foreach (var step in chord)
                    {
                        MixLoop(mix, Synth.Pluck(Synth.Midi(song.Tonic - 12 + step + (step < 5 ? 12 : 0)), beat * 0.9, 0.09, noise, 0.35), barStart + Synth.Samples(beat * b));
                    }
                }
            }

            for (var eighth = 0; eighth < 8; eighth++)
            {
                var at = barStart + Synth.Samples(beat * eighth / 2);
                if (song.Chug)
                {
                    MixLoop(mix, Synth.Shaker(eighth % 2 == 0 ? 0.09 : 0.05, noise, 0.08), at);
                    if (eighth % 4 == 0)
                    {
                        MixLoop(mix, Synth.Thump(0.16), at);
                    }
                }
                else if (eighth % 2 == 1 && song.Lead != Lead.Bell)
                {
                    MixLoop(mix, Synth.Shaker(0.05, noise), at);
                }
            }

            LayMelody(mix, song, song.Melody[bar], barStart, beat, noise);
        }

        // A soft echo a dotted eighth behind (the dreamy tune: a longer, fuller one), run three times round the loop so it is periodic.
        var echoed = song.Lead == Lead.Bell
            ? Echo(mix, Synth.Samples(beat * 1.5), 0.4, 0.32)
            : Echo(mix, Synth.Samples(beat * 0.75), 0.28, 0.22);
        var loop = RotateToZeroCrossing(echoed, Synth.Samples(0.004));
        return Synth.NormalizeLoudness(loop, Loudness, 0.5);
    }

    /// <summary>Degrees of the major scale as semitones from the tonic: '1'..'7', '8'..'0' an octave up.</summary>
    public static int? Pitch(char c) => c switch
    {
        >= '1' and <= '7' => Major[c - '1'],
        '8' => 12,
        '9' => 14,
        '0' => 16,
        _ => null,
    };

    /// <summary>The largest jump between neighbouring samples over the wrap, against the largest anywhere else.</summary>
    public static (float AtWrap, float Elsewhere) SeamStep(float[] loop)
    {
        var elsewhere = 0f;
        for (var i = 1; i < loop.Length; i++)
        {
            elsewhere = Math.Max(elsewhere, Math.Abs(loop[i] - loop[i - 1]));
        }

        return (Math.Abs(loop[0] - loop[^1]), elsewhere);
    }

    private static int[] Triad(int degree)
    {
        var d = degree - 1;
        return [Major[d] + (d >= 7 ? 12 : 0), Major[(d + 2) % 7] + (d + 2 >= 7 ? 12 : 0), Major[(d + 4) % 7] + (d + 4 >= 7 ? 12 : 0)];
    }

    private static void LayMelody(float[] mix, Song song, string bar, int barStart, double beat, Noise noise)
    {
        if (bar.Length != 8)
        {
            throw new ArgumentException($"A melody bar has eight slots: '{bar}'.");
        }

        for (var slot = 0; slot < 8; slot++)
        {
            if (Pitch(bar[slot]) is not int pitch)
            {
                continue;
            }

            var slots = 1;
            while (slot + slots < 8 && bar[slot + slots] == '-')
            {
                slots++;
            }

            var seconds = (beat * slots / 2) + 0.08;
            var freq = Synth.Midi(song.Tonic + song.MelodyOctave + pitch);
            var note = song.Lead switch
            {
                Lead.Marimba => Synth.Marimba(freq, Math.Max(seconds, 0.6), 0.5),
                Lead.Pluck => Synth.Pluck(freq, Math.Max(seconds, 0.5), 0.45, noise, 0.55),
                Lead.Bell => Synth.Bell(freq, Math.Max(seconds, 1.6), 0.42, 0.55),
                _ => Synth.Flute(freq, seconds, 0.32),
            };
            MixLoop(mix, note, barStart + Synth.Samples(beat * slot / 2));
        }
    }

    private static void MixLoop(float[] loop, float[] note, int start)
    {
        for (var i = 0; i < note.Length; i++)
        {
            loop[(start + i) % loop.Length] += note[i];
        }
    }

    private static float[] Echo(float[] dry, int delay, double feedback, double wet)
    {
        var n = dry.Length;
        var line = new double[n];
        for (var pass = 0; pass < 3; pass++)
        {
            for (var i = 0; i < n; i++)
            {
                var from = ((i - delay) % n + n) % n;
                line[i] = dry[from] + (feedback * line[from]);
            }
        }

        var result = new float[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = (float)(dry[i] + (wet * line[i]));
        }

        return result;
    }

    /// <summary>Turns the loop by at most a few milliseconds so it starts just after the quietest upward zero crossing.</summary>
    private static float[] RotateToZeroCrossing(float[] loop, int window)
    {
        var n = loop.Length;
        var best = 0;
        var bestLevel = float.MaxValue;
        for (var k = -window; k <= window; k++)
        {
            var i = ((k % n) + n) % n;
            var before = loop[(i - 1 + n) % n];
            var level = Math.Abs(before) + Math.Abs(loop[i]);
            if (before <= 0 && loop[i] >= 0 && level < bestLevel)
            {
                best = i;
                bestLevel = level;
            }
        }

        var turned = new float[n];
        for (var i = 0; i < n; i++)
        {
            turned[i] = loop[(best + i) % n];
        }

        return turned;
    }
}
