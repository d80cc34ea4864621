using static MergeRoll.ClipGen.Synth;

namespace MergeRoll.ClipGen;

/// <summary>The three loops. Everything that rings past the end is folded back onto the start and the
/// filters run circularly, so the last sample flows into the first.</summary>
internal static class Loops
{
    private const double Bpm = 128;
    private const double Beat = 60 / Bpm;
    private const int Bars = 16; // 16 bars of 4/4 at 128 beats a minute: exactly 30 s

    private static readonly (string Name, int Root, int[] Tones)[] Progression =
    {
        ("C", 36, new[] { 60, 64, 67 }), ("G", 43, new[] { 59, 62, 67 }), ("Am", 45, new[] { 57, 60, 64 }), ("F", 41, new[] { 57, 60, 65 }),
        ("C", 36, new[] { 60, 64, 67 }), ("G", 43, new[] { 59, 62, 67 }), ("F", 41, new[] { 57, 60, 65 }), ("G", 43, new[] { 59, 62, 67 }),
    };

    // (beat in bar, length in beats, note) per bar of the eight-bar tune; it ends on the dominant so the
    // loop's wrap lands home.
    private static readonly (double Beat, double Len, int Note)[][] Tune =
    {
        new[] { (0.0, 1.0, 76), (1, 0.5, 79), (1.5, 0.5, 81), (2, 1, 79), (3, 1, 76) },
        new[] { (0.0, 1.0, 74), (1, 0.5, 79), (1.5, 0.5, 83), (2, 1.5, 81), (3.5, 0.5, 79) },
        new[] { (0.0, 1.0, 76), (1, 0.5, 72), (1.5, 0.5, 76), (2, 1, 81), (3, 1, 79) },
        new[] { (0.0, 1.5, 77), (1.5, 0.5, 76), (2, 1, 74), (3, 1, 72) },
        new[] { (0.0, 0.5, 79), (0.5, 0.5, 81), (1, 1, 84), (2, 0.5, 81), (2.5, 0.5, 79), (3, 1, 76) },
        new[] { (0.0, 1.0, 74), (1, 1, 79), (2, 0.5, 83), (2.5, 0.5, 86), (3, 1, 83) },
        new[] { (0.0, 1.0, 81), (1, 0.5, 79), (1.5, 0.5, 77), (2, 1, 76), (3, 1, 74) },
        new[] { (0.0, 1.0, 74), (1, 1, 71), (2, 2.0, 67) },
    };

    public static float[] Music()
    {
        var rng = new Random(2001);
        double len = Bars * 4 * Beat;
        var y = new float[N(len)];
        var kick = Tone(0.3, t => 45 + 90 * Math.Exp(-t / 0.03), t => Ad(t, 0.001, 0.09));
        var snare = Sum(0.2, (Shape(BandPass(Noise(0.2, rng), _ => 2200, 0.8), t => Math.Exp(-t / 0.05)), 0, 1),
            (Tone(0.1, _ => 190, t => Ad(t, 0.001, 0.03)), 0, 0.5));
        var hat = Shape(HighPass(Noise(0.05, rng), 6000), t => Math.Exp(-t / 0.012));
        var openHat = Shape(HighPass(Noise(0.2, rng), 5000), t => Math.Exp(-t / 0.06));

        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = Progression[bar % Progression.Length];
            bool second = bar >= Progression.Length;
            double b0 = bar * 4 * Beat;

            // Drums: kick on 1 and 3 (and a pickup in every fourth bar), snare on 2 and 4, hats on the eighths.
            Mix(y, kick, b0, 0.55, true);
            Mix(y, kick, b0 + 2 * Beat, 0.55, true);
            if (bar % 4 == 3) Mix(y, kick, b0 + 3.5 * Beat, 0.4, true);
            Mix(y, snare, b0 + Beat, 0.22, true);
            Mix(y, snare, b0 + 3 * Beat, 0.22, true);
            for (int e = 0; e < 8; e++)
                Mix(y, e % 2 == 1 && second ? openHat : hat, b0 + e * Beat / 2, e % 2 == 0 ? 0.07 : 0.05, true);

            // Bass: root, root, fifth, octave, fifth.
            int r = chord.Root;
            foreach (var (at, note, dur) in new[] { (0.0, r, 0.45), (1.5, r, 0.3), (2.0, r + 7, 0.45), (3.0, r + 12, 0.4), (3.5, r + 7, 0.3) })
                Mix(y, Sum(dur * Beat + 0.1,
                    (Tone(dur * Beat + 0.1, _ => Midi(note), t => Ad(t, 0.005, 0.14), Wave.Triangle), 0, 1),
                    (Tone(dur * Beat + 0.1, _ => Midi(note + 12), t => Ad(t, 0.005, 0.08)), 0, 0.35)), b0 + at * Beat, 0.4, true);

            // Marimba: the chord broken into eighths.
            int[] t3 = chord.Tones;
            int[] pattern = { t3[0], t3[1], t3[2], t3[0] + 12, t3[2], t3[1], t3[0], t3[1] };
            for (int e = 0; e < 8; e++)
                Mix(y, Bell(Midi(pattern[e]), 0.6, 0.22, MarimbaRatios, MarimbaLevels), b0 + e * Beat / 2, e % 2 == 0 ? 0.26 : 0.2, true);

            // Tune: a soft square lead; the second time through a marimba doubles it an octave up.
            foreach (var (beat, l, note) in Tune[bar % Tune.Length])
            {
                double d = l * Beat;
                var lead = Tone(d + 0.15, f => Midi(note) * (1 + 0.003 * Math.Sin(2 * Math.PI * 5.5 * f)),
                    t => Math.Min(1, t / 0.01) * (t < d ? 1 - 0.35 * t / d : 0.65 * Math.Exp(-(t - d) / 0.04)), Wave.Square);
                Mix(y, LowPass(lead, _ => 3500), b0 + beat * Beat, 0.16, true);
                if (second) Mix(y, Bell(Midi(note + 12), 0.7, 0.25, MarimbaRatios, MarimbaLevels), b0 + beat * Beat, 0.16, true);
            }
        }
        return Finish(y, 0.7, true);
    }

    public static float[] WaterStream()
    {
        var rng = new Random(2002);
        const double len = 4.0;
        var y = new float[N(len)];
        // Rushing body: low-passed noise whose colour breathes at whole cycles per loop.
        var body = LowPass(Noise(len, rng), _ => 1600, circular: true);
        body = BandPass(body, t => 700 + 250 * Math.Sin(2 * Math.PI * t / len) + 120 * Math.Sin(2 * Math.PI * 3 * t / len), 0.7, circular: true);
        Mix(y, body, 0, 1.0);
        var hiss = HighPass(Noise(len, rng), 3500, circular: true);
        Mix(y, Shape(hiss, t => 0.5 + 0.2 * Math.Sin(2 * Math.PI * 2 * t / len)), 0, 0.08);
        // Gurgles: short rising chirps scattered over the loop.
        for (int g = 0; g < 46; g++)
        {
            double f = 300 + rng.NextDouble() * 900, at = rng.NextDouble() * len, d = 0.03 + rng.NextDouble() * 0.05;
            Mix(y, Tone(d + 0.02, t => f * (1 + 4 * t), t => Ad(t, 0.004, d / 3)), at, 0.12 + rng.NextDouble() * 0.12, true);
        }
        return Finish(y, 0.5, true);
    }

    public static float[] MarbleRoll()
    {
        var rng = new Random(2003);
        const double len = 2.0;
        var y = new float[N(len)];
        // A low rumble pulsing with the ball's turns (12 per loop), and a faint whirr above it.
        var rumble = LowPass(LowPass(Noise(len, rng), _ => 260, circular: true), _ => 260, circular: true);
        Mix(y, Shape(rumble, t => 0.75 + 0.25 * Math.Sin(2 * Math.PI * 12 * t / len)), 0, 4.0);
        var whirr = BandPass(Noise(len, rng), _ => 900, 3, circular: true);
        Mix(y, Shape(whirr, t => 0.6 + 0.4 * Math.Sin(2 * Math.PI * 12 * t / len + 1)), 0, 0.35);
        // Grit: tiny ticks where the surface is uneven.
        var tick = BandPass(Shape(Noise(0.01, rng), t => Math.Exp(-t / 0.0015)), _ => 2600, 6);
        for (int k = 0; k < 40; k++) Mix(y, tick, rng.NextDouble() * len, 0.2 + rng.NextDouble() * 0.3, true);
        return Finish(y, 0.55, true);
    }
}
