namespace Mirrix.AssetGen;

/// <summary>The game's sound effects and the site's jingle: short, soft, in C major so they sit together.</summary>
public static class Sounds
{
    public static IReadOnlyDictionary<string, Func<float[]>> Effects { get; } = new Dictionary<string, Func<float[]>>
    {
        ["button"] = Button,
        ["cardTurn"] = CardTurn,
        ["cardFinded"] = CardFound,
        ["cardsWrong"] = CardsWrong,
        ["levelCompleted"] = LevelCompleted,
        ["praise"] = Praise,
    };

    /// <summary>A soft pop: a sine that drops quickly in pitch, like a bubble.</summary>
    public static float[] Button()
    {
        var x = new float[Synth.Samples(0.09)];
        var phase = 0.0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (double)Synth.Rate;
            phase += 2 * Math.PI * (480 + (520 * Math.Exp(-t / 0.012))) / Synth.Rate;
            x[i] = (float)(Math.Sin(phase) * Math.Exp(-t / 0.028));
        }

        return Synth.Normalize(Synth.Fade(x, 0.002, 0.015), 0.45);
    }

    /// <summary>A quick flip: band-passed noise whose centre sweeps up, in a smooth swell.</summary>
    public static float[] CardTurn()
    {
        var x = new float[Synth.Samples(0.17)];
        var noise = new Noise(7);
        double low = 0, band = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (double)Synth.Rate;
            var p = t / 0.17;
            var centre = 700 + (2300 * p);

            // State-variable filter, wide band: a breathy "fff" rather than a hiss.
            var f = 2 * Math.Sin(Math.PI * centre / Synth.Rate);
            const double q = 1.1;
            var high = noise.Next() - low - (q * band);
            band += f * high;
            low += f * band;
            var swell = Math.Sin(Math.PI * Math.Pow(p, 0.7));
            x[i] = (float)(band * swell * swell);
        }

        return Synth.Normalize(Synth.Fade(x, 0.004, 0.02), 0.3);
    }

    /// <summary>A happy rising chime, G then C, with a faint sparkle on top.</summary>
    public static float[] CardFound()
    {
        var x = new float[Synth.Samples(0.85)];
        Synth.Mix(x, Synth.Bell(Synth.Midi(79), 0.5, 0.8, 0.28), 0);
        Synth.Mix(x, Synth.Bell(Synth.Midi(84), 0.72, 1.0, 0.32), 0.11);
        Synth.Mix(x, Synth.Bell(Synth.Midi(96), 0.5, 0.15, 0.15), 0.13);
        return Synth.Normalize(Synth.Fade(x, 0.003, 0.05), 0.45);
    }

    /// <summary>A gentle low "boop-boop", falling, rounded: a shrug, not a buzzer.</summary>
    public static float[] CardsWrong()
    {
        var x = new float[Synth.Samples(0.48)];
        Synth.Mix(x, Boop(Synth.Midi(63), 0.18), 0);
        Synth.Mix(x, Boop(Synth.Midi(58), 0.24), 0.21);
        return Synth.Normalize(Synth.Fade(x, 0.003, 0.03), 0.28);
    }

    /// <summary>A cheerful rising arpeggio into a shimmering chord, about a second and a half.</summary>
    public static float[] LevelCompleted()
    {
        var x = new float[Synth.Samples(1.55)];
        int[] run = [72, 76, 79, 84];
        for (var i = 0; i < run.Length; i++)
        {
            Synth.Mix(x, Synth.Bell(Synth.Midi(run[i]), 0.45, 0.8, 0.25), i * 0.11);
        }

        foreach (var note in new[] { 72, 76, 79, 84, 88 })
        {
            Synth.Mix(x, Synth.Bell(Synth.Midi(note), 1.0, note == 88 ? 0.35 : 0.6, 0.45), 0.5);
        }

        Synth.Mix(x, Synth.Bass(Synth.Midi(48), 0.9, 0.7), 0.5);
        int[] sparkle = [96, 100, 103, 108];
        for (var i = 0; i < sparkle.Length; i++)
        {
            Synth.Mix(x, Synth.Bell(Synth.Midi(sparkle[i]), 0.3, 0.12, 0.1), 0.62 + (i * 0.07));
        }

        return Synth.Normalize(Synth.Fade(x, 0.003, 0.12), 0.5);
    }

    /// <summary>
    /// Praise for a won board, heard as the cards fly away: a marimba "well done!" (G-G-E-C) and a sparkle cascade,
    /// in the key of the win's own arpeggio so the two sit together.
    /// </summary>
    public static float[] Praise()
    {
        var x = new float[Synth.Samples(1.2)];
        (int Note, double At)[] tune = [(79, 0), (79, 0.13), (76, 0.26), (84, 0.42)];
        foreach (var (note, at) in tune)
        {
            Synth.Mix(x, Synth.Marimba(Synth.Midi(note), note == 84 ? 0.7 : 0.3, 0.8), at);
            Synth.Mix(x, Synth.Bell(Synth.Midi(note + 12), 0.3, 0.2, 0.12), at);
        }

        int[] cascade = [108, 103, 100, 96, 91];
        for (var i = 0; i < cascade.Length; i++)
        {
            Synth.Mix(x, Synth.Bell(Synth.Midi(cascade[i]), 0.35, 0.12, 0.1), 0.5 + (i * 0.07));
        }

        return Synth.Normalize(Synth.Fade(x, 0.003, 0.1), 0.45);
    }

    /// <summary>The site's intro: a bright run up, a "ta-da" chord, sparkles, then it fades away.</summary>
    public static float[] Jingle()
    {
        var x = new float[Synth.Samples(2.5)];
        var noise = new Noise(11);
        int[] run = [67, 69, 71, 74, 76, 79];
        for (var i = 0; i < run.Length; i++)
        {
            Synth.Mix(x, Synth.Pluck(Synth.Midi(run[i]), 0.5, 0.55, noise, 0.6), i * 0.075);
            Synth.Mix(x, Synth.Bell(Synth.Midi(run[i] + 12), 0.35, 0.18, 0.15), i * 0.075);
        }

        const double chord = 0.52;
        foreach (var note in new[] { 67, 71, 74, 79, 83 })
        {
            Synth.Mix(x, Synth.Bell(Synth.Midi(note), 1.9, 0.5, 0.6), chord);
            Synth.Mix(x, Synth.Pluck(Synth.Midi(note), 1.2, 0.25, noise, 0.5), chord);
        }

        Synth.Mix(x, Synth.Bass(Synth.Midi(43), 1.4, 0.8), chord);
        Synth.Mix(x, Synth.Thump(0.5), chord);
        int[] sparkle = [91, 95, 98, 103, 98, 103, 107];
        for (var i = 0; i < sparkle.Length; i++)
        {
            Synth.Mix(x, Synth.Bell(Synth.Midi(sparkle[i]), 0.4, 0.1, 0.12), 0.75 + (i * 0.09));
        }

        return Synth.Normalize(Synth.Fade(x, 0.003, 0.5), 0.55);
    }

    private static float[] Boop(double freq, double seconds)
    {
        var x = new float[Synth.Samples(seconds)];
        var phase = 0.0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (double)Synth.Rate;
            phase += 2 * Math.PI * freq * (1 - (0.04 * t / seconds)) / Synth.Rate;
            var v = Math.Sin(phase) + (0.18 * Math.Sin(2 * phase)) + (0.05 * Math.Sin(3 * phase));
            x[i] = (float)(v * Synth.Attack(t, 0.012));
        }

        return Synth.Release(x, 0.07);
    }
}
