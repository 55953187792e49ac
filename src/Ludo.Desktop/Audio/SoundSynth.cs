/*
 * Turns formulas of time into PCM sample data. Each effect passes Render a function from seconds
 * to signal strength, mostly built from sines shaped by Env or from whole notes by Note. Render
 * samples it and rescales the result, so gains inside a formula set only the balance between its
 * parts and loudness comes from the peak argument. Named and Clips hold functions, so nothing is
 * computed until DesktopSoundPlayer calls them, and each call builds a new array.
 */
namespace Ludo.Desktop.Audio;

/// <summary>
/// The game's sound effects, synthesised as 16-bit mono PCM: soft tones with smooth attacks and exponential decays,
/// all peaking well under full scale so nothing clicks or clips.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// Samples per second; DesktopSoundPlayer passes the same constant to the sound device, so
    /// pitch and duration survive a change here.
    /// </summary>
    public const int SampleRate = 44100;

    /// <summary>Effects by name, as the game plays them with <c>PlayEffect</c>.</summary>
    public static readonly IReadOnlyDictionary<string, Func<byte[]>> Named = new Dictionary<string, Func<byte[]>>(StringComparer.Ordinal)
    {
        ["click"] = Click,
        ["chime"] = Chime,
        ["turn"] = YourTurn,
        ["dice"] = Dice,
        ["step"] = Step,
        ["chips"] = Chips,
        ["win"] = Win,
        ["lose"] = Lose,
        ["timer"] = Timer,
        ["capture"] = Capture,
        ["home"] = Home,
    };

    /// <summary>Effects by clip id, as the hub plays them: 0 a button click, 1 a player joined, 2 the local player's turn.</summary>
    public static readonly IReadOnlyList<Func<byte[]>> Clips = new Func<byte[]>[] { Click, Chime, YourTurn };

    public static byte[] Click() => Render(0.05, t =>
        Env(t, 0.001, 0.012) * (0.55 * Math.Sin(Tau * 1650 * t) + 0.25 * Math.Sin(Tau * 3300 * t)) * 0.35);

    /// <summary>
    /// The second strike enters at 0.09 s; it needs no guard before that because Env gives 0 for
    /// negative times.
    /// </summary>
    public static byte[] Chime() => Render(0.9, t =>
        Env(t, 0.004, 0.28) * (0.6 * Math.Sin(Tau * 1046.5 * t) + 0.25 * Math.Sin(Tau * 1568 * t) + 0.12 * Math.Sin(Tau * 2093 * t))
        + Env(t - 0.09, 0.004, 0.32) * 0.45 * Math.Sin(Tau * 1568 * t), peak: 0.42);

    public static byte[] YourTurn() => Render(0.55, t =>
        Note(t, 0.00, 0.16, 659.25) + Note(t, 0.15, 0.40, 987.77), peak: 0.45);

    public static byte[] Dice()
    {
        // Fixed seeds make each call produce the same rattle.
        var rng = new Random(7);
        var hits = new List<(double At, double Pitch, double Gain)>();
        double at = 0;
        for (int i = 0; i < 9; i++)
        {
            // Nine hits, 35 to 85 ms apart, fade in gain from 1 to 0.36.
            hits.Add((at, 1800 + rng.NextDouble() * 1600, 1 - i * 0.08));
            at += 0.035 + rng.NextDouble() * 0.05;
        }
        var noise = new Random(11);
        return Render(at + 0.1, t =>
        {
            double s = 0;
            foreach (var (h, pitch, gain) in hits)
            {
                double u = t - h;
                // After 50 ms a hit has decayed to about 0.2 %, so it is dropped; closer hits
                // still overlap and add up.
                if (u < 0 || u > 0.05) continue;
                s += gain * Env(u, 0.0005, 0.008) * (0.6 * Math.Sin(Tau * pitch * u) + 0.4 * (noise.NextDouble() * 2 - 1));
            }
            return s;
        }, peak: 0.4);
    }

    public static byte[] Step() => Render(0.09, t =>
    {
        // The phase is f times t, so the heard pitch falls twice as fast as f: from 520 Hz to
        // about 268 Hz at 0.09 s.
        double f = 520 - 1400 * t;
        return Env(t, 0.001, 0.025) * (Math.Sin(Tau * f * t) + 0.3 * Math.Sin(Tau * 2 * f * t));
    }, peak: 0.4);

    public static byte[] Chips()
    {
        double[] at = { 0, 0.06, 0.11, 0.19, 0.26 };
        double[] pitch = { 3100, 3700, 2800, 3500, 3250 };
        return Render(0.5, t =>
        {
            double s = 0;
            for (int i = 0; i < at.Length; i++)
            {
                double u = t - at[i];
                if (u < 0) continue;
                s += Env(u, 0.0005, 0.035) * (Math.Sin(Tau * pitch[i] * u) + 0.5 * Math.Sin(Tau * pitch[i] * 1.47 * u) + 0.25 * Math.Sin(Tau * pitch[i] * 2.09 * u));
            }
            return s;
        }, peak: 0.32);
    }

    public static byte[] Win() => Render(1.3, t =>
        Note(t, 0.00, 0.16, 523.25) + Note(t, 0.12, 0.16, 659.25) + Note(t, 0.24, 0.16, 783.99)
        + Note(t, 0.36, 0.85, 1046.5) + 0.35 * Note(t, 0.36, 0.85, 1567.98), peak: 0.45);

    public static byte[] Lose() => Render(1.2, t =>
        Note(t, 0.00, 0.3, 392.0, soft: true) + Note(t, 0.28, 0.3, 329.63, soft: true) + Note(t, 0.56, 0.6, 261.63, soft: true), peak: 0.38);

    public static byte[] Timer() => Render(0.04, t => Env(t, 0.0005, 0.008) * Math.Sin(Tau * 1200 * t), peak: 0.3);

    public static byte[] Capture() => Render(0.32, t =>
    {
        double f = 900 * Math.Exp(-t * 6);
        return Env(t, 0.003, 0.1) * Math.Sin(Tau * f * t * 1.0) + 0.4 * Env(t - 0.2, 0.001, 0.03) * Math.Sin(Tau * 220 * t);
    }, peak: 0.42);

    public static byte[] Home() => Render(0.8, t =>
    {
        double f = 400 + 900 * Math.Min(t, 0.25) / 0.25;
        // The sweep stops dead at 0.25 s without a jump: 1300 × 0.25 is 325 whole cycles, where
        // the sine is zero.
        return (t < 0.25 ? 0.5 * Env(t, 0.01, 0.2) * Math.Sin(Tau * f * t) : 0) + Note(t, 0.22, 0.55, 1318.5);
    }, peak: 0.42);

    private const double Tau = Math.PI * 2;

    /// <summary>A soft note: a sine with a little of its octave, a short attack and an exponential tail.</summary>
    private static double Note(double t, double start, double length, double freq, bool soft = false)
    {
        double u = t - start;
        if (u < 0) return 0;
        // Past its length a note gets an extra decay that starts at factor 1, so the envelope
        // stays continuous; it has fallen to roughly 0.11 by then.
        double env = Env(u, 0.006, length * 0.45) * (u > length ? Math.Exp(-(u - length) * 30) : 1);
        double tone = Math.Sin(Tau * freq * u) + (soft ? 0.15 : 0.3) * Math.Sin(Tau * 2 * freq * u) + (soft ? 0.0 : 0.08) * Math.Sin(Tau * 3 * freq * u);
        return env * tone;
    }

    /// <summary>Envelope: linear attack over <paramref name="attack"/> seconds, then exponential decay.</summary>
    private static double Env(double t, double attack, double decay)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        // Starts at 1, where the attack ends, and falls to about 0.37 after each further decay
        // seconds.
        return Math.Exp(-(t - attack) / decay);
    }

    /// <summary>Samples a signal for a time, normalises it to a peak, fades the last milliseconds and packs it as PCM.</summary>
    public static byte[] Render(double seconds, Func<double, double> signal, double peak = 0.5)
    {
        int n = Math.Max(1, (int)(seconds * SampleRate));
        var samples = new double[n];
        // Above zero so that a silent signal divides cleanly and stays silent.
        double max = 1e-9;
        for (int i = 0; i < n; i++)
        {
            // Called once per sample in rising time order, which Dice relies on for repeatable
            // noise.
            samples[i] = signal(i / (double)SampleRate);
            max = Math.Max(max, Math.Abs(samples[i]));
        }
        // 220 samples, about 5 ms, or the whole sound if shorter; it keeps a tail that is still
        // sounding from ending in a click.
        int fade = Math.Min(n, SampleRate / 200);
        var bytes = new byte[n * 2];
        for (int i = 0; i < n; i++)
        {
            double v = samples[i] / max * peak;
            if (i >= n - fade) v *= (n - i) / (double)fade;
            short s = (short)Math.Clamp((int)Math.Round(v * short.MaxValue), short.MinValue, short.MaxValue);
            // Low byte first, as 16-bit PCM is expected.
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        return bytes;
    }
}
