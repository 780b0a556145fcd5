namespace Kelvaro.Tools.Audio;

/// <summary>
/// A small additive synthesiser: notes are sums of sine partials under an envelope with a soft attack and an
/// exponential decay that is faded to zero before the note ends, so nothing clicks.
/// </summary>
public sealed class Synth
{
    public const int Rate = 44100;

    public Synth(double seconds, int seed = 1, int rate = Rate)
    {
        SampleRate = rate;
        Buffer = new float[(int)Math.Ceiling(seconds * rate)];
        Random = new Random(seed);
    }

    /// <summary>Samples per second of this buffer: the tile sounds use <see cref="Rate"/>, the music half of it.</summary>
    public int SampleRate { get; }
    public float[] Buffer { get; }
    public Random Random { get; }
    public double Length => Buffer.Length / (double)SampleRate;

    /// <summary>One partial of a note: frequency ratio, level and how much faster than the note it dies away.</summary>
    public readonly record struct Partial(double Ratio, double Level, double DecayScale = 1);

    public static readonly Partial[] Sine = [new(1, 1)];
    public static readonly Partial[] Bell = [new(1, 1), new(2, 0.32, 1.4), new(3, 0.1, 2), new(4.17, 0.06, 3)];
    public static readonly Partial[] Glass = [new(1, 1), new(2.76, 0.28, 1.6), new(5.4, 0.12, 2.5), new(8.93, 0.05, 4)];
    public static readonly Partial[] Marimba = [new(1, 1), new(3.99, 0.18, 3), new(10.1, 0.04, 6)];
    public static readonly Partial[] Hollow = [new(1, 1), new(3, 0.3), new(5, 0.14), new(7, 0.06)];

    /// <summary>
    /// Adds a note starting at <paramref name="start"/> seconds. Pitch may glide from <paramref name="freq"/> to
    /// <paramref name="freqEnd"/> (exponentially); <paramref name="decay"/> is the time constant in seconds.
    /// </summary>
    public void Note(double start, double duration, double freq, double level, Partial[] partials,
        double attack = 0.004, double decay = 0.15, double? freqEnd = null, double vibrato = 0)
    {
        int s0 = (int)(start * SampleRate), n = (int)(duration * SampleRate);
        double end = freqEnd ?? freq;
        double release = Math.Min(0.03, duration * 0.3);
        foreach (var part in partials)
        {
            // Partials far up the spectrum only add hiss and harshness on small speakers.
            if (Math.Max(freq, end) * part.Ratio > 14000) continue;
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                int at = s0 + i;
                if (at >= Buffer.Length) break;
                double t = i / (double)SampleRate;
                double f = freq * Math.Pow(end / freq, t / duration) * part.Ratio;
                if (vibrato > 0) f *= 1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * t);
                if (f >= SampleRate / 2.0) break;
                phase += 2 * Math.PI * f / SampleRate;
                double env = Envelope(t, duration, attack, decay / part.DecayScale, release);
                Buffer[at] += (float)(level * part.Level * env * Math.Sin(phase));
            }
        }
    }

    /// <summary>Filtered noise: a band between the two one-pole corner frequencies, which may move over time.</summary>
    public void Noise(double start, double duration, double level, double lowFrom, double lowTo, double highCut = 60,
        double attack = 0.002, double decay = 0.05)
    {
        int s0 = (int)(start * SampleRate), n = (int)(duration * SampleRate);
        double lp = 0, hpIn = 0, hp = 0;
        double release = Math.Min(0.03, duration * 0.3);
        double a = Math.Exp(-2 * Math.PI * highCut / SampleRate);
        for (int i = 0; i < n && s0 + i < Buffer.Length; i++)
        {
            double t = i / (double)SampleRate;
            double cut = lowFrom * Math.Pow(lowTo / lowFrom, t / duration);
            double k = 1 - Math.Exp(-2 * Math.PI * cut / SampleRate);
            double x = Random.NextDouble() * 2 - 1;
            lp += k * (x - lp);
            hp = a * (hp + lp - hpIn);
            hpIn = lp;
            Buffer[s0 + i] += (float)(level * Envelope(t, duration, attack, decay, release) * hp);
        }
    }

    public static double Envelope(double t, double duration, double attack, double decay, double release)
    {
        if (t < 0 || t >= duration) return 0;
        double rise = t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : 1;
        double fall = Math.Exp(-Math.Max(0, t - attack) / decay);
        double left = duration - t;
        double tail = left < release ? 0.5 - 0.5 * Math.Cos(Math.PI * left / release) : 1;
        return rise * fall * tail;
    }

    /// <summary>A few quiet early reflections: gives the dry sines a little room.</summary>
    public void Room(double level = 0.18)
    {
        var dry = (float[])Buffer.Clone();
        foreach (var (delay, gain) in new[] { (0.023, 1.0), (0.037, 0.8), (0.053, 0.6), (0.071, 0.45) })
        {
            int d = (int)(delay * SampleRate);
            for (int i = d; i < Buffer.Length; i++) Buffer[i] += (float)(level * gain * dry[i - d]);
        }
    }

    /// <summary>Scales to the peak level, then fades the very ends to exact silence.</summary>
    public float[] Finish(double peak = 0.89, double fadeIn = 0.002, double fadeOut = 0.012)
    {
        float max = 0;
        foreach (float v in Buffer) max = Math.Max(max, Math.Abs(v));
        if (max > 0) for (int i = 0; i < Buffer.Length; i++) Buffer[i] = (float)(Buffer[i] * peak / max);
        int fi = (int)(fadeIn * SampleRate), fo = (int)(fadeOut * SampleRate);
        for (int i = 0; i < fi && i < Buffer.Length; i++) Buffer[i] *= (float)(i / (double)fi);
        for (int i = 0; i < fo && i < Buffer.Length; i++) Buffer[Buffer.Length - 1 - i] *= (float)(i / (double)fo);
        return Buffer;
    }

    public static double Midi(double note) => 440 * Math.Pow(2, (note - 69) / 12.0);
}
