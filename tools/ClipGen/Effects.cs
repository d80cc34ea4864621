using static MergeRoll.ClipGen.Synth;

namespace MergeRoll.ClipGen;

/// <summary>The one-shot effects. Each recipe is deterministic: noise comes from a fixed seed per clip.</summary>
internal static class Effects
{
    private static float[] Chime(double note, double seconds, double decay, double level = 1) =>
        Shape(Bell(Midi(note), seconds, decay, GlassRatios, GlassLevels), _ => level);

    private static float[] Marimba(double note, double seconds, double decay = 0.25) =>
        Bell(Midi(note), seconds, decay, MarimbaRatios, MarimbaLevels);

    // Interface: a bright upward pair.
    public static float[] Accept() => Finish(Sum(0.32,
        (Chime(88, 0.32, 0.09), 0, 0.7), (Chime(95, 0.26, 0.1), 0.06, 0.8)), 0.8, false);

    // Interface: a soft downward pair, darker timbre.
    public static float[] Decline() => Finish(Sum(0.34,
        (Tone(0.14, _ => Midi(69), t => Ad(t, 0.004, 0.05), Wave.Triangle), 0, 0.8),
        (Tone(0.22, _ => Midi(64), t => Ad(t, 0.004, 0.07), Wave.Triangle), 0.1, 0.9)), 0.75, false);

    // A coin: the classic quick two-step ping, high and bright.
    public static float[] Coin() => Finish(Sum(0.36,
        (Tone(0.07, _ => Midi(83), t => 0.9, Wave.Square), 0, 0.35),
        (Tone(0.29, _ => Midi(88), t => Math.Exp(-t / 0.09), Wave.Square), 0.07, 0.35),
        (Chime(100, 0.29, 0.06, 0.5), 0.07, 1)), 0.8, false);

    // A purchase: register-like double ping over a short shimmer.
    public static float[] Buy()
    {
        var rng = new Random(1001);
        var shimmer = Shape(BandPass(Noise(0.4, rng), _ => 7000, 2), t => Ad(t, 0.01, 0.08) * 0.4);
        return Finish(Sum(0.5, (Chime(91, 0.3, 0.08), 0, 0.8), (Chime(96, 0.4, 0.12), 0.09, 0.9), (shimmer, 0.05, 1)), 0.8, false);
    }

    // The win: rising arpeggio into a held major chord, with a little sparkle on top.
    public static float[] Win()
    {
        var y = new float[N(2.2)];
        double[] arp = { 72, 76, 79, 84 };
        for (int i = 0; i < arp.Length; i++)
        {
            Mix(y, Tone(0.2, _ => Midi(arp[i]), t => Ad(t, 0.005, 0.12), Wave.Square), i * 0.11, 0.25);
            Mix(y, Marimba(arp[i], 0.4), i * 0.11, 0.5);
        }
        foreach (var n in new double[] { 72, 76, 79, 84 })
            Mix(y, Tone(1.7, f => Midi(n) * (1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * f)), t => Ad(t, 0.03, 0.6), Wave.Triangle), 0.46, 0.28);
        Mix(y, Chime(96, 1.2, 0.3), 0.46, 0.45);
        Mix(y, Chime(100, 1.0, 0.25), 0.58, 0.35);
        return Finish(y, 0.85, false);
    }

    // The lose sting: four falling notes, the last one drooping with a slow wobble.
    public static float[] Lose()
    {
        var y = new float[N(1.6)];
        double[] notes = { 67, 66, 65 };
        for (int i = 0; i < notes.Length; i++)
            Mix(y, Tone(0.26, _ => Midi(notes[i]), t => Ad(t, 0.01, 0.12), Wave.Triangle), i * 0.25, 0.8);
        Mix(y, Tone(0.85, t => Midi(64) * (1 - 0.03 * t) * (1 + 0.012 * Math.Sin(2 * Math.PI * 5 * t)),
            t => Ad(t, 0.01, 0.35), Wave.Triangle), 0.75, 0.9);
        return Finish(y, 0.8, false);
    }

    // Two balls knock: a short hollow tock with a click.
    public static float[] BallCollide()
    {
        var rng = new Random(1006);
        var click = Shape(HighPass(Noise(0.02, rng), 2000), t => Math.Exp(-t / 0.003));
        var tock = Tone(0.12, t => 520 * (1 - 0.3 * t / 0.12), t => Ad(t, 0.001, 0.025));
        return Finish(Sum(0.12, (tock, 0, 1), (click, 0, 0.4)), 0.7, false);
    }

    // Balls drop into the finish holes: a round plunk followed by a small rising tone.
    public static float[] FinishHole()
    {
        var plunk = Tone(0.25, t => 180 + 260 * Math.Exp(-t / 0.03), t => Ad(t, 0.002, 0.08));
        var rise = Tone(0.35, t => Midi(79) * Math.Pow(2, t * 1.5), t => Ad(t, 0.02, 0.12) * 0.5);
        return Finish(Sum(0.6, (plunk, 0, 1), (rise, 0.15, 0.6), (Chime(91, 0.3, 0.08), 0.4, 0.4)), 0.8, false);
    }

    // A merge: a quick round pop (the game raises its pitch with every merge in a row).
    public static float[] Merge()
    {
        var pop = Tone(0.16, t => 320 + 680 * Math.Min(1, t / 0.04), t => Ad(t, 0.002, 0.04));
        var body = Marimba(76, 0.16, 0.06);
        return Finish(Sum(0.18, (pop, 0, 0.8), (body, 0.01, 0.5)), 0.85, false);
    }

    // A spike hit: noise crack, a low thud and a short metallic ring.
    public static float[] Spike()
    {
        var rng = new Random(1009);
        var crack = Shape(BandPass(Noise(0.15, rng), _ => 3000, 1.2), t => Math.Exp(-t / 0.025));
        var thud = Tone(0.25, t => 140 * Math.Exp(-t / 0.15), t => Ad(t, 0.001, 0.07));
        var ring = Bell(1240, 0.35, 0.08, new double[] { 1, 1.47, 2.09 }, new double[] { 1, 0.6, 0.4 });
        return Finish(Sum(0.38, (crack, 0, 0.9), (thud, 0, 1), (ring, 0.005, 0.3)), 0.85, false);
    }

    // An upgrade: a fast rising sparkle of little bells.
    public static float[] Upgrade()
    {
        var y = new float[N(0.8)];
        double[] notes = { 84, 88, 91, 96, 100, 103 };
        for (int i = 0; i < notes.Length; i++) Mix(y, Chime(notes[i], 0.4, 0.09), i * 0.055, 0.55);
        var rng = new Random(1010);
        Mix(y, Shape(BandPass(Noise(0.5, rng), t => 5000 + 6000 * t, 3), t => Ad(t, 0.15, 0.12) * 0.35), 0.05);
        return Finish(y, 0.8, false);
    }

    // The finish cheer: a crowd swell of band-limited noise with voices drifting in pitch, and whistles.
    public static float[] FinishCheer()
    {
        var rng = new Random(1011);
        double len = 2.6;
        var y = new float[N(len)];
        Func<double, double> swell = t => Math.Min(1, t / 0.35) * (t > len - 1.2 ? Math.Max(0, (len - t) / 1.2) : 1);
        for (int v = 0; v < 6; v++)
        {
            double centre = 600 + rng.NextDouble() * 1400, rate = 2 + rng.NextDouble() * 4, ph = rng.NextDouble() * 6;
            var voice = BandPass(Noise(len, rng), t => centre * (1 + 0.25 * Math.Sin(2 * Math.PI * rate * t + ph)), 4);
            Mix(y, Shape(voice, t => swell(t) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * (rate * 0.7) * t + ph))), 0, 0.5);
        }
        Mix(y, Shape(LowPass(Noise(len, rng), _ => 1200), swell), 0, 0.3);
        Mix(y, Tone(0.5, t => 2200 + 900 * Math.Sin(Math.PI * t / 0.5), t => Ad(t, 0.05, 0.2) * 0.5), 0.3, 0.35);
        Mix(y, Tone(0.6, t => 2600 - 1200 * t, t => Ad(t, 0.05, 0.25) * 0.5), 0.9, 0.3);
        return Finish(y, 0.8, false);
    }

    // The shop roulette: ticks that slow down, each a tiny wooden click.
    public static float[] Random_()
    {
        var y = new float[N(1.3)];
        double at = 0, gap = 0.045;
        int k = 0;
        while (at < 1.15)
        {
            Mix(y, Marimba(k % 2 == 0 ? 91 : 88, 0.08, 0.02), at, 0.7);
            at += gap; gap *= 1.09; k++;
        }
        return Finish(y, 0.75, false);
    }

    // A new skin: a bright reward jingle.
    public static float[] GetSkin()
    {
        var y = new float[N(1.4)];
        double[] notes = { 79, 84, 88, 91 };
        for (int i = 0; i < notes.Length; i++)
        {
            Mix(y, Marimba(notes[i], 0.5, 0.2), i * 0.09, 0.6);
            Mix(y, Tone(0.18, _ => Midi(notes[i]), t => Ad(t, 0.004, 0.08), Wave.Square), i * 0.09, 0.18);
        }
        Mix(y, Chime(96, 1.0, 0.25), 0.36, 0.5);
        Mix(y, Chime(103, 0.8, 0.18), 0.45, 0.3);
        return Finish(y, 0.85, false);
    }

    // Into the water: a burst of noise closing down, then a few bubbles.
    public static float[] Splash()
    {
        var rng = new Random(1014);
        var burst = Shape(LowPass(Noise(0.9, rng), t => 6000 * Math.Exp(-t / 0.2) + 300), t => Ad(t, 0.008, 0.18));
        var y = new float[N(1.0)];
        Mix(y, burst, 0, 1);
        Mix(y, Tone(0.12, t => 90 * Math.Exp(-t / 0.05), t => Ad(t, 0.001, 0.04)), 0, 0.8);
        for (int b = 0; b < 7; b++)
        {
            double f = 500 + rng.NextDouble() * 700, at = 0.12 + rng.NextDouble() * 0.6;
            Mix(y, Tone(0.06, t => f * (1 + 6 * t), t => Ad(t, 0.003, 0.015)), at, 0.25);
        }
        return Finish(y, 0.85, false);
    }

    // A launch pad: a springy boing with a wobble rising in pitch.
    public static float[] Launchpad() => Finish(
        Tone(0.55, t => (150 + 500 * Math.Min(1, t / 0.12)) * (1 + 0.18 * Math.Sin(2 * Math.PI * 14 * t) * Math.Exp(-t / 0.2)),
            t => Ad(t, 0.004, 0.18), Wave.Triangle), 0.8, false);

    // The daily notice: a soft two-tone ding-dong.
    public static float[] Notification() => Finish(Sum(0.8,
        (Chime(84, 0.45, 0.18), 0, 0.8), (Chime(79, 0.6, 0.22), 0.16, 0.8)), 0.75, false);

    // The finish carrier drives off: a buzzy engine that speeds up and fades away.
    public static float[] Car()
    {
        var rng = new Random(1017);
        double len = 1.6;
        var engine = Tone(len, t => 55 + 50 * t, t => Math.Min(1, t / 0.1) * Math.Exp(-t / 0.9), Wave.Saw);
        var rumble = Shape(LowPass(Noise(len, rng), _ => 400), t => Math.Min(1, t / 0.1) * Math.Exp(-t / 0.7) * 0.6);
        var y = Sum(len, (LowPass(engine, _ => 1400), 0, 0.8), (rumble, 0, 1));
        // Cylinder pulses: a little amplitude flutter at the firing rate.
        double phase = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Rate;
            phase += (18 + 20 * t) / Rate;
            y[i] *= (float)(0.75 + 0.25 * Math.Sin(2 * Math.PI * phase));
        }
        return Finish(y, 0.75, false);
    }

    // The ball bursts into copies: a pop and a crackle of little sparks.
    public static float[] Burst()
    {
        var rng = new Random(1018);
        var y = new float[N(0.7)];
        Mix(y, Tone(0.2, t => 700 * Math.Exp(-t / 0.05) + 150, t => Ad(t, 0.001, 0.05)), 0, 0.9);
        Mix(y, Shape(HighPass(Noise(0.1, rng), 1500), t => Math.Exp(-t / 0.02)), 0, 0.6);
        for (int s = 0; s < 14; s++)
            Mix(y, Chime(96 + rng.Next(0, 10), 0.1, 0.02, 0.4), 0.04 + rng.NextDouble() * 0.45, 0.5);
        return Finish(y, 0.85, false);
    }

    // A boost: a whoosh that sweeps up and past.
    public static float[] Boost()
    {
        var rng = new Random(1019);
        double len = 0.8;
        var whoosh = Shape(BandPass(Noise(len, rng), t => 400 * Math.Pow(12, t / len), 2.5),
            t => Math.Sin(Math.PI * Math.Min(1, t / len)) * Math.Sin(Math.PI * Math.Min(1, t / len)));
        var tone = Tone(len, t => 300 * Math.Pow(4, t / len), t => Math.Sin(Math.PI * t / len) * 0.15, Wave.Triangle);
        return Finish(Sum(len, (whoosh, 0, 1), (tone, 0, 1)), 0.8, false);
    }
}
