namespace MergeRoll.ClipGen;

internal enum Wave { Sine, Triangle, Square, Saw }

/// <summary>Small synthesis kit: oscillators with pitch and level as functions of time, noise,
/// filters (optionally circular, for loops), envelopes, mixing and finishing. All at one rate, mono.</summary>
internal static class Synth
{
    public const int Rate = 22050;

    public static int N(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Osc(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase); // 0..1
        return w switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * p),
            Wave.Triangle => 1 - 4 * Math.Abs(p - 0.5),
            // Softened edges keep the square and saw from buzzing into aliasing at 22 kHz.
            Wave.Square => Math.Tanh(4 * Math.Sin(2 * Math.PI * p)) / Math.Tanh(4),
            _ => Math.Sin(2 * Math.PI * p) + Math.Sin(4 * Math.PI * p) / 2 + Math.Sin(6 * Math.PI * p) / 3 + Math.Sin(8 * Math.PI * p) / 4,
        };
    }

    /// <summary>A tone whose frequency (Hz) and level follow functions of time in seconds.</summary>
    public static float[] Tone(double seconds, Func<double, double> freq, Func<double, double> amp, Wave wave = Wave.Sine)
    {
        var x = new float[N(seconds)];
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Rate;
            x[i] = (float)(Osc(wave, phase) * amp(t));
            phase += freq(t) / Rate;
        }
        return x;
    }

    /// <summary>A struck bar or bell: partials at the given ratios, higher ones dying faster.</summary>
    public static float[] Bell(double freq, double seconds, double decay, double[] ratios, double[] levels)
    {
        var x = new float[N(seconds)];
        for (int k = 0; k < ratios.Length; k++)
        {
            double f = freq * ratios[k];
            if (f >= Rate / 2.2) continue;
            double tau = decay / (1 + k * 1.5);
            for (int i = 0; i < x.Length; i++)
            {
                double t = (double)i / Rate;
                x[i] += (float)(levels[k] * Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t / tau) * Attack(t, 0.002));
            }
        }
        return x;
    }

    public static readonly double[] MarimbaRatios = { 1, 3.93, 9.2 };
    public static readonly double[] MarimbaLevels = { 1, 0.35, 0.08 };
    public static readonly double[] GlassRatios = { 1, 2.76, 5.4, 8.93 };
    public static readonly double[] GlassLevels = { 1, 0.45, 0.25, 0.12 };

    public static float[] Noise(double seconds, Random rng)
    {
        var x = new float[N(seconds)];
        for (int i = 0; i < x.Length; i++) x[i] = (float)(rng.NextDouble() * 2 - 1);
        return x;
    }

    public static double Attack(double t, double a) => a <= 0 ? 1 : Math.Min(1, t / a);
    /// <summary>Rise over a seconds, then exponential fall with time constant tau.</summary>
    public static double Ad(double t, double a, double tau) => t < a ? t / a : Math.Exp(-(t - a) / tau);

    public static double Midi(double note) => 440 * Math.Pow(2, (note - 69) / 12);

    /// <summary>One-pole low-pass with a cutoff (Hz) that may move with time; circular runs the
    /// buffer twice so a loop's end flows into its start.</summary>
    public static float[] LowPass(float[] x, Func<double, double> cutoff, bool circular = false)
    {
        var y = new float[x.Length];
        double state = 0;
        for (int pass = circular ? 0 : 1; pass < 2; pass++)
            for (int i = 0; i < x.Length; i++)
            {
                double a = 1 - Math.Exp(-2 * Math.PI * cutoff((double)i / Rate) / Rate);
                state += a * (x[i] - state);
                y[i] = (float)state;
            }
        return y;
    }

    public static float[] HighPass(float[] x, double cutoff, bool circular = false)
    {
        var low = LowPass(x, _ => cutoff, circular);
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = x[i] - low[i];
        return y;
    }

    /// <summary>Resonant band-pass (biquad, constant peak gain) with a centre that may move.</summary>
    public static float[] BandPass(float[] x, Func<double, double> centre, double q, bool circular = false)
    {
        var y = new float[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int pass = circular ? 0 : 1; pass < 2; pass++)
            for (int i = 0; i < x.Length; i++)
            {
                double w0 = 2 * Math.PI * Math.Min(centre((double)i / Rate), Rate * 0.45) / Rate;
                double alpha = Math.Sin(w0) / (2 * q);
                double a0 = 1 + alpha;
                double b0 = alpha / a0, b2 = -alpha / a0, a1 = -2 * Math.Cos(w0) / a0, a2 = (1 - alpha) / a0;
                double v = b0 * x[i] + b2 * x2 - a1 * y1 - a2 * y2;
                x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
                y[i] = (float)v;
            }
        return y;
    }

    public static float[] Shape(float[] x, Func<double, double> amp)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= (float)amp((double)i / Rate);
        return x;
    }

    /// <summary>Adds src into dst at a time; with wrap, what runs past the end continues at the start
    /// (how a loop stays seamless).</summary>
    public static void Mix(float[] dst, float[] src, double at, double gain = 1, bool wrap = false)
    {
        int start = N(at);
        for (int i = 0; i < src.Length; i++)
        {
            int j = start + i;
            if (j >= dst.Length) { if (!wrap) break; j %= dst.Length; }
            if (j < 0) continue;
            dst[j] += (float)(src[i] * gain);
        }
    }

    public static float[] Sum(double seconds, params (float[] Part, double At, double Gain)[] parts)
    {
        var y = new float[N(seconds)];
        foreach (var (p, at, g) in parts) Mix(y, p, at, g);
        return y;
    }

    /// <summary>Finishes a clip: DC removed, peak set, and for one-shots short fades so neither end clicks.</summary>
    public static float[] Finish(float[] x, double peak, bool loop)
    {
        x = HighPass(x, 15, circular: loop);
        if (!loop)
        {
            int fin = Math.Min(x.Length / 4, N(0.002)), fout = Math.Min(x.Length / 4, N(0.015));
            for (int i = 0; i < fin; i++) x[i] *= (float)i / fin;
            for (int i = 0; i < fout; i++) x[x.Length - 1 - i] *= (float)i / fout;
        }
        float max = 0;
        foreach (var v in x) max = Math.Max(max, Math.Abs(v));
        if (max > 0) for (int i = 0; i < x.Length; i++) x[i] = x[i] / max * (float)peak;
        return x;
    }

    public static short[] ToPcm(float[] x)
    {
        var s = new short[x.Length];
        for (int i = 0; i < x.Length; i++) s[i] = (short)Math.Clamp(Math.Round(x[i] * 32767.0), -32767, 32767);
        return s;
    }
}
