using Halvorn.Engine;
using static Kelvaro.Tools.Audio.Synth;

namespace Kelvaro.Tools.Audio;

/// <summary>One generated clip: the clip-set field it belongs to and its file under the sounds folder.</summary>
public sealed record SoundClip(string Field, int? Index, float[] Samples)
{
    public string File => Index is int i ? $"{Field}_{i:00}.wav" : $"{Field}.wav";

    /// <summary>The clip as a 16-bit mono WAV file, written by the engine's encoder.</summary>
    public byte[] EncodeWav() => WavCodec.Encode16(new AudioClip(File, Samples, 1, Synth.Rate));
}

/// <summary>
/// The tile sounds, one file per clip of the tile clip set; list fields get numbered files
/// (Field_00.wav, Field_01.wav, ...) in list order.
/// </summary>
public static class TileSounds
{
    public const string Folder = "Sounds/Tiles";

    /// <summary>
    /// Match clips rise in pitch with the speed-bonus chain. A chain longer than the list repeats the clips
    /// from index 36 on, which needs more than 37 clips, so there are 40.
    /// </summary>
    public const int MatchClipCount = 40;

    public static readonly string[] ListFields = ["MatchClips", "ForeverClips", "ImpactClips", "GemModeTileMatchClip"];
    public static readonly string[] SingleFields =
    [
        "SelectClip", "BlockedClip", "SpecialMatchTimeTile", "SpecialInsertTimeTile", "SpecialMatchWildTile", "SpecialInsertWildTile",
        "WildTileRemovesTiles", "SpecialMatchGemTile", "SpecialInsertGemTile", "GemModeMusicClip", "GemModeMusicRampDownClip",
    ];

    public static IEnumerable<SoundClip> All()
    {
        for (int i = 0; i < MatchClipCount; i++) yield return new("MatchClips", i, Match(i));
        for (int i = 0; i < 3; i++) yield return new("ForeverClips", i, Forever(i));
        for (int i = 0; i < 4; i++) yield return new("ImpactClips", i, Impact(i));
        for (int i = 0; i < 4; i++) yield return new("GemModeTileMatchClip", i, GemModeMatch(i));
        yield return new("SelectClip", null, Select());
        yield return new("BlockedClip", null, Blocked());
        yield return new("SpecialMatchTimeTile", null, MatchTime());
        yield return new("SpecialInsertTimeTile", null, InsertTime());
        yield return new("SpecialMatchWildTile", null, MatchWild());
        yield return new("SpecialInsertWildTile", null, InsertWild());
        yield return new("WildTileRemovesTiles", null, WildRemoves());
        yield return new("SpecialMatchGemTile", null, MatchGem());
        yield return new("SpecialInsertGemTile", null, InsertGem());
        yield return new("GemModeMusicClip", null, GemMusic());
        yield return new("GemModeMusicRampDownClip", null, GemMusicRampDown());
    }

    // A bright two-note "ding-ding" a fifth apart; each step of the chain lifts it by a little over half a
    // semitone, and the top clips (the ones long chains repeat) get a third, sparkling note.
    private static float[] Match(int i)
    {
        var s = new Synth(0.3, 100 + i);
        double root = Midi(72 + i * 0.55);
        s.Note(0, 0.28, root, 0.7, Bell, decay: 0.085);
        s.Note(0.055, 0.24, root * 1.5, 0.55, Bell, decay: 0.09);
        if (i >= 36) s.Note(0.1, 0.2, root * 2, 0.35 + 0.05 * (i - 36), Glass, decay: 0.06);
        s.Room(0.12);
        return s.Finish();
    }

    // Extra sparkle on top of very long chains: a quick run of high pentatonic notes.
    private static float[] Forever(int i)
    {
        var s = new Synth(0.5, 200 + i);
        int[] scale = [0, 2, 4, 7, 9];
        for (int k = 0; k < 6; k++)
        {
            int step = (k * (i + 2) + i) % 10;
            double note = 84 + 12 * (step / 5) + scale[step % 5];
            s.Note(k * 0.045, 0.22, Midi(note), 0.5 - 0.04 * k, Glass, decay: 0.05);
        }
        s.Room(0.2);
        return s.Finish();
    }

    // A soft wooden knock as a tile lands.
    private static float[] Impact(int i)
    {
        var s = new Synth(0.16, 300 + i);
        double f = 170 + 24 * i;
        s.Note(0, 0.15, f, 0.8, Marimba, attack: 0.0015, decay: 0.035, freqEnd: f * 0.62);
        s.Noise(0, 0.04, 0.5, 2500, 600, 200, attack: 0.001, decay: 0.008);
        return s.Finish(fadeIn: 0.0005, fadeOut: 0.008);
    }

    // Crystal notes during the gem bonus, on a pentatonic chord so any order sounds right.
    private static float[] GemModeMatch(int i)
    {
        var s = new Synth(0.4, 400 + i);
        double[] notes = [88, 91, 93, 96];
        s.Note(0, 0.38, Midi(notes[i]), 0.7, Glass, decay: 0.12);
        s.Note(0.03, 0.3, Midi(notes[i] + 12), 0.2, Sine, decay: 0.06);
        s.Room(0.2);
        return s.Finish();
    }

    // A short, soft upward "pip": light enough to hear a hundred times a game.
    private static float[] Select()
    {
        var s = new Synth(0.09, 500);
        s.Note(0, 0.085, 880, 0.8, [new(1, 1), new(2, 0.2, 2)], attack: 0.002, decay: 0.03, freqEnd: 1320);
        return s.Finish(fadeOut: 0.006);
    }

    // A dull falling "uh-uh" in hollow tones: clearly a refusal, never harsh.
    private static float[] Blocked()
    {
        var s = new Synth(0.32, 600);
        s.Note(0, 0.13, 233, 0.7, Hollow, attack: 0.003, decay: 0.07, freqEnd: 220);
        s.Note(0.13, 0.18, 175, 0.75, Hollow, attack: 0.003, decay: 0.08, freqEnd: 165);
        return s.Finish();
    }

    // Tick, tock, then a chime: the time tile was taken.
    private static float[] MatchTime()
    {
        var s = new Synth(0.95, 700);
        s.Note(0, 0.06, 1800, 0.6, Marimba, attack: 0.001, decay: 0.012);
        s.Noise(0, 0.02, 0.25, 6000, 3000, 800, 0.001, 0.004);
        s.Note(0.13, 0.06, 1350, 0.6, Marimba, attack: 0.001, decay: 0.012);
        s.Noise(0.13, 0.02, 0.25, 5000, 2500, 800, 0.001, 0.004);
        foreach (var (t, n) in new[] { (0.26, 84.0), (0.29, 88.0), (0.32, 91.0), (0.35, 96.0) })
            s.Note(t, 0.6, Midi(n), 0.4, Bell, decay: 0.2);
        s.Room(0.2);
        return s.Finish();
    }

    // A rising whoosh ending in one tick: a time tile arrives on the board.
    private static float[] InsertTime()
    {
        var s = new Synth(0.55, 800);
        s.Noise(0, 0.42, 0.9, 400, 5000, 150, attack: 0.25, decay: 1.0);
        s.Note(0.1, 0.32, Midi(72), 0.25, Sine, attack: 0.2, decay: 1, freqEnd: Midi(79));
        s.Note(0.4, 0.08, 1800, 0.7, Marimba, attack: 0.001, decay: 0.015);
        return s.Finish();
    }

    // A rising major arpeggio over two octaves with a shimmering doubled voice: the wild tile matched.
    private static float[] MatchWild()
    {
        var s = new Synth(0.9, 900);
        double[] arp = [72, 76, 79, 84, 88, 91, 96];
        for (int k = 0; k < arp.Length; k++)
        {
            double f = Midi(arp[k]);
            s.Note(k * 0.05, 0.45, f, 0.4, Bell, decay: 0.12);
            s.Note(k * 0.05 + 0.004, 0.45, f * 1.006, 0.22, Sine, decay: 0.12);
        }
        s.Room(0.25);
        return s.Finish();
    }

    // A soft swell of a detuned chord with vibrato: a wild tile appears.
    private static float[] InsertWild()
    {
        var s = new Synth(0.75, 1000);
        foreach (var (n, d) in new[] { (76.0, 1.0), (79.0, 1.004), (84.0, 0.997), (88.0, 1.003) })
            s.Note(0, 0.72, Midi(n) * d, 0.3, [new(1, 1), new(2, 0.15)], attack: 0.3, decay: 0.35, vibrato: 0.004);
        s.Noise(0, 0.6, 0.15, 3000, 9000, 2000, attack: 0.3, decay: 0.3);
        return s.Finish();
    }

    // A falling cascade of plucks over a soft swoosh: the wild tile sweeps pairs off the board.
    private static float[] WildRemoves()
    {
        var s = new Synth(0.95, 1100);
        double[] run = [96, 93, 91, 88, 86, 84, 81, 79];
        for (int k = 0; k < run.Length; k++) s.Note(k * 0.06, 0.4, Midi(run[k]), 0.45, Marimba, decay: 0.09);
        s.Noise(0, 0.7, 0.5, 6000, 500, 150, attack: 0.05, decay: 0.3);
        s.Room(0.2);
        return s.Finish();
    }

    // Two strikes of a glass bell, the second a fifth higher: the gem tile matched.
    private static float[] MatchGem()
    {
        var s = new Synth(1.1, 1200);
        s.Note(0, 1.0, Midi(84), 0.6, Glass, decay: 0.3);
        s.Note(0.12, 0.95, Midi(91), 0.5, Glass, decay: 0.28);
        s.Note(0.24, 0.8, Midi(96), 0.3, Sine, decay: 0.2, vibrato: 0.003);
        s.Room(0.25);
        return s.Finish();
    }

    // Two rising pings with a sparkle: a gem tile appears.
    private static float[] InsertGem()
    {
        var s = new Synth(0.55, 1300);
        s.Note(0, 0.3, Midi(91), 0.55, Glass, decay: 0.08);
        s.Note(0.09, 0.42, Midi(96), 0.55, Glass, decay: 0.11);
        for (int k = 0; k < 4; k++) s.Note(0.18 + 0.035 * k, 0.15, Midi(100 + 2 * k), 0.15, Sine, decay: 0.04);
        s.Room(0.2);
        return s.Finish();
    }

    private const double Beat = 0.5;            // 120 beats a minute
    private const double Sixteenth = Beat / 4;

    /// <summary>
    /// Two bars of a bright arpeggio over a plucked bass, for the gem bonus. The last sixteenth is left quiet,
    /// so the loop restarts on silence and can repeat without a click.
    /// </summary>
    private static float[] GemMusic()
    {
        var s = new Synth(8 * Beat, 1400);
        int[][] chords = [[69, 72, 76, 79], [65, 69, 72, 76], [67, 71, 74, 79], [64, 67, 71, 76]];
        int[] bass = [45, 41, 43, 40];
        int[] pattern = [0, 1, 2, 3, 2, 1, 2, 3];
        for (int step = 0; step < 31; step++)
        {
            int bar = step / 8;
            double t = step * Sixteenth;
            int note = chords[bar][pattern[step % 8]] + 12;
            double dur = Math.Min(0.45, 8 * Beat - t - 0.03);
            s.Note(t, dur, Midi(note), step % 2 == 0 ? 0.34 : 0.26, Marimba, decay: 0.12);
            if (step % 4 == 0) s.Note(t, Math.Min(0.5, 8 * Beat - t - 0.03), Midi(bass[bar]), 0.5, [new(1, 1), new(2, 0.35, 1.5)], decay: 0.2);
            if (step % 8 == 4) s.Note(t, 0.35, Midi(chords[bar][3] + 24), 0.12, Glass, decay: 0.1);
        }
        return s.Finish(fadeOut: 0.02);
    }

    // The gem bonus ends: the arpeggio runs down, slows and sinks in pitch.
    private static float[] GemMusicRampDown()
    {
        var s = new Synth(1.7, 1500);
        int[] run = [91, 88, 84, 79, 76, 72, 67];
        double t = 0;
        for (int k = 0; k < run.Length; k++)
        {
            double f = Midi(run[k]);
            s.Note(t, 0.5, f, 0.45, Marimba, decay: 0.15, freqEnd: f * 0.97);
            t += 0.09 + 0.03 * k;
        }
        s.Note(t, 0.75, Midi(57), 0.5, [new(1, 1), new(2, 0.3, 1.5)], decay: 0.3, freqEnd: Midi(55));
        s.Room(0.2);
        return s.Finish();
    }
}
