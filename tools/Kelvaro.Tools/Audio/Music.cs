using Halvorn.Engine;
using static Kelvaro.Tools.Audio.Synth;

namespace Kelvaro.Tools.Audio;

/// <summary>One music loop: its file under the music folder and its samples (mono, <see cref="Music.Rate"/>).</summary>
public sealed record MusicLoop(string Name, float[] Samples)
{
    public string File => Name + ".wav";

    public byte[] EncodeWav() => WavCodec.Encode16(new AudioClip(File, Samples, 1, Music.Rate));
}

/// <summary>
/// The background music: a calm menu loop and a livelier play loop for each brand. Kelvaro's are warm and
/// major (bells and marimba in D); Nimbrel's are cooler and minor (glass and hollow tones in A).
/// Every loop is a whole number of bars, and each is written so that its last sample flows into its first:
/// notes that ring past the end are folded back onto the beginning, where the next pass plays them.
/// </summary>
public static class Music
{
    public const string Folder = "Sounds/Music";

    /// <summary>Half the tile sounds' rate: music lives in the low and middle range, and the files stay small.</summary>
    public const int Rate = 22050;

    /// <summary>Room for the longest note to ring out past the loop's end before it is folded back.</summary>
    private const double Tail = 4;

    public static IEnumerable<MusicLoop> All()
    {
        yield return new("KelvaroMenu", KelvaroMenu());
        yield return new("KelvaroPlay", KelvaroPlay());
        yield return new("NimbrelMenu", NimbrelMenu());
        yield return new("NimbrelPlay", NimbrelPlay());
    }

    public static void Write(string outDir)
    {
        foreach (var loop in All()) Generator.Write(outDir, $"{Folder}/{loop.File}", loop.EncodeWav());
    }

    // D major: I - vi - IV - V.
    private static readonly int[][] KelvaroChords = [[62, 66, 69], [59, 62, 66], [55, 59, 62], [57, 61, 64]];
    // A minor: i - VI - III - VII.
    private static readonly int[][] NimbrelChords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];

    private static readonly Partial[] Pad = [new(1, 1), new(2, 0.25), new(3, 0.1)];
    private static readonly Partial[] Bass = [new(1, 1), new(2, 0.3, 1.5)];

    private static float[] KelvaroMenu()
    {
        var (s, beat, loop) = Start(96, 8, 2001);
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = KelvaroChords[bar % 4];
            double t = bar * 4 * beat;
            foreach (int n in chord) s.Note(t, 4 * beat + 0.6, Midi(n), 0.16, Pad, attack: 0.5, decay: 3.5);
            s.Note(t, 4 * beat, Midi(chord[0] - 24), 0.34, Bass, attack: 0.02, decay: 1.2);
            // A slow bell line over the pad: chord tones, a step higher on the second half of the loop.
            int[] line = bar < 4 ? [0, 2, 1, 2] : [1, 2, 0, 2];
            for (int k = 0; k < 4; k++)
                if (k != 3 || bar % 2 == 0)
                    s.Note(t + k * beat, 1.6, Midi(chord[line[k]] + 12), 0.2, Bell, decay: 0.55);
        }
        return End(s, loop, 0.2);
    }

    private static float[] KelvaroPlay()
    {
        var (s, beat, loop) = Start(120, 12, 2002);
        int[] pentatonic = [74, 76, 78, 81, 83, 86];
        for (int bar = 0; bar < 12; bar++)
        {
            var chord = KelvaroChords[bar % 4];
            double t = bar * 4 * beat;
            int[] pattern = [0, 1, 2, 1, 0, 2, 1, 2];
            for (int e = 0; e < 8; e++)
                s.Note(t + e * beat / 2, 0.4, Midi(chord[pattern[e]] + 12), e % 2 == 0 ? 0.22 : 0.16, Marimba, decay: 0.11);
            for (int q = 0; q < 4; q++)
            {
                s.Note(t + q * beat, 0.45, Midi(chord[0] - 24 + (q % 2 == 1 ? 12 : 0)), 0.34, Bass, decay: 0.18);
                // A soft drum on the beat and a tick between.
                if (q % 2 == 0) s.Note(t + q * beat, 0.2, 90, 0.3, Sine, attack: 0.002, decay: 0.06, freqEnd: 50);
                s.Noise(t + q * beat + beat / 2, 0.06, 0.12, 9000, 7000, highCut: 5000, decay: 0.02);
            }
            // A bell tune from the pentatonic scale on the last three bars of each four.
            if (bar % 4 != 0)
                for (int k = 0; k < 3; k++)
                    s.Note(t + (k * 1.5) * beat, 0.8, Midi(pentatonic[s.Random.Next(pentatonic.Length)]), 0.16, Bell, decay: 0.25);
        }
        return End(s, loop, 0.12);
    }

    private static float[] NimbrelMenu()
    {
        var (s, beat, loop) = Start(84, 8, 2003);
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = NimbrelChords[bar % 4];
            double t = bar * 4 * beat;
            foreach (int n in chord) s.Note(t, 4 * beat + 0.8, Midi(n), 0.15, Hollow, attack: 0.7, decay: 4, vibrato: 0.002);
            s.Note(t, 4 * beat, Midi(chord[0] - 12), 0.3, Bass, attack: 0.05, decay: 1.6);
            // Glassy notes falling through the chord, one every beat and a half.
            for (int k = 0; k < 3; k++)
                s.Note(t + k * 1.5 * beat, 1.4, Midi(chord[2 - k] + 24), 0.12, Glass, decay: 0.5);
        }
        return End(s, loop, 0.25);
    }

    private static float[] NimbrelPlay()
    {
        var (s, beat, loop) = Start(126, 12, 2004);
        for (int bar = 0; bar < 12; bar++)
        {
            var chord = NimbrelChords[bar % 4];
            double t = bar * 4 * beat;
            // Sixteenth-note glass arpeggio, rising then falling: the Nimbrel rounds run fast.
            int[] pattern = [0, 1, 2, 3, 2, 1, 2, 3];
            for (int x = 0; x < 16; x++)
            {
                int step = pattern[x % 8];
                int note = step == 3 ? chord[0] + 12 : chord[step];
                s.Note(t + x * beat / 4, 0.25, Midi(note + 12), x % 4 == 0 ? 0.18 : 0.11, Glass, decay: 0.07);
            }
            for (int q = 0; q < 4; q++)
            {
                s.Note(t + q * beat, 0.3, Midi(chord[0] - 12), 0.32, Bass, decay: 0.12);
                s.Note(t + q * beat + beat / 2, 0.25, Midi(chord[0]), 0.18, Bass, decay: 0.08);
                s.Note(t + q * beat, 0.18, 110, 0.3, Sine, attack: 0.002, decay: 0.05, freqEnd: 45);
                if (q % 2 == 1) s.Noise(t + q * beat, 0.14, 0.22, 3000, 1200, highCut: 300, decay: 0.05);
                s.Noise(t + q * beat + beat / 2, 0.05, 0.1, 10000, 8000, highCut: 6000, decay: 0.015);
            }
        }
        return End(s, loop, 0.14);
    }

    private static (Synth Synth, double Beat, int LoopSamples) Start(int bpm, int bars, int seed)
    {
        double beat = 60.0 / bpm;
        int loop = (int)Math.Round(bars * 4 * beat * Rate);
        return (new Synth(loop / (double)Rate + Tail, seed, Rate), beat, loop);
    }

    /// <summary>
    /// Adds the room, folds the ringing tail onto the start and scales every loop to the same loudness (mean
    /// square), so moving from a menu into play does not jump in volume; the drums' peaks may hold it lower.
    /// </summary>
    private static float[] End(Synth s, int loop, double room)
    {
        s.Room(room);
        var result = Fold(s.Buffer, loop);
        float peak = result.Max(MathF.Abs);
        double rms = Math.Sqrt(result.Average(v => (double)v * v));
        float gain = (float)Math.Min(Loudness / rms, Peak / peak);
        for (int i = 0; i < result.Length; i++) result[i] *= gain;
        return result;
    }

    public const double Loudness = 0.15, Peak = 0.92;

    /// <summary>
    /// The loop as it sounds when played over and over: every sample past the loop's length is added onto the
    /// sample one loop earlier, so the end runs into the start without a step.
    /// </summary>
    public static float[] Fold(float[] buffer, int loop)
    {
        var result = new float[loop];
        for (int i = 0; i < buffer.Length; i++) result[i % loop] += buffer[i];
        return result;
    }
}
