using System.Text;
using static Kelvaro.Tools.Audio.Synth;

namespace Kelvaro.Tools.Audio;

/// <summary>
/// The game's own sounds beside the tiles' (clock, pause, chain loss, round and game end, the multi-cube
/// game's intro and buttons, the origins stars) and the clip sets that name them for each mode. A clip's
/// file is named after the clip-set field it fills.
/// </summary>
public static class ModeSounds
{
    public const string Folder = "Sounds/Modes";
    public const string SetsFolder = "Sounds/ClipSets";
    public const string CommonSet = SetsFolder + "/Common";

    /// <summary>A mode's clip set: its class, its music (a resources path) and the fields of its own it fills.</summary>
    public sealed record ClipSet(string Name, string Class, string? Music, bool TimeIsUp, params string[] OwnFields);

    public static readonly string[] CommonFields =
    [
        "TimeOnClockAudioClip", "TimeAnimationLoopClip", "TimerCountdownAudioClip", "RotationAudioClip", "ChainLossAudioClip",
        "ProgressBarIncrease", "TimeInABottle", "Reshuffle", "GamePause", "GameResume", "GameOverScreen", "TutorialComplete",
        "GameWinMusic", "GameWinFireworks",
    ];

    public static readonly ClipSet[] Sets =
    [
        new("Dash", "DashModeAudioClips", "Sounds/Music/KelvaroPlay", true),
        // No clock, so no time-up sting; the calm menu loop suits a game without hurry.
        new("Relaxation", "RelaxationModeAudioClips", "Sounds/Music/KelvaroMenu", false),
        new("Origins", "OriginModeAudioClips", "Sounds/Music/KelvaroPlay", true, "StarPopOn1", "StarPopOn2", "StarPopOn3", "StarFallsOffMeter"),
        new("Tutorial", "GameModesAudioClips", "Sounds/Music/KelvaroMenu", false),
        new("Nimbrel", "NimbrelGameModeAudioClips", "Sounds/Music/NimbrelPlay", true, "ButtonPressedSound", "IntroSound", "LevelPassedSound"),
    ];

    public static IEnumerable<SoundClip> All()
    {
        yield return new("TimeOnClockAudioClip", null, TimeOnClock());
        yield return new("TimeAnimationLoopClip", null, TimeAnimationLoop());
        yield return new("TimerCountdownAudioClip", null, Countdown());
        yield return new("RotationAudioClip", null, Rotation());
        yield return new("ChainLossAudioClip", null, ChainLoss());
        yield return new("ProgressBarIncrease", null, ProgressIncrease());
        yield return new("TimeInABottle", null, Bottle());
        yield return new("Reshuffle", null, Reshuffle());
        yield return new("GamePause", null, Pause());
        yield return new("GameResume", null, Resume());
        yield return new("GameOverScreen", null, GameOver());
        yield return new("TutorialComplete", null, TutorialComplete());
        yield return new("GameWinMusic", null, WinMusic());
        yield return new("GameWinFireworks", null, Fireworks());
        yield return new("TimeIsUpAudioClip", null, TimeIsUp());
        yield return new("StarPopOn1", null, StarPop(0));
        yield return new("StarPopOn2", null, StarPop(1));
        yield return new("StarPopOn3", null, StarPop(2));
        yield return new("StarFallsOffMeter", null, StarFalls());
        yield return new("ButtonPressedSound", null, Button());
        yield return new("IntroSound", null, Intro());
        yield return new("LevelPassedSound", null, RoundCleared());
    }

    public static void Write(string outDir)
    {
        foreach (var clip in All()) Generator.Write(outDir, $"{Folder}/{clip.File}", clip.EncodeWav());
        Generator.Write(outDir, CommonSet + ".json", Encoding.UTF8.GetBytes(CommonJson()));
        foreach (var set in Sets) Generator.Write(outDir, $"{SetsFolder}/{set.Name}.json", Encoding.UTF8.GetBytes(SetJson(set)));
    }

    public static string CommonJson()
    {
        var b = new StringBuilder();
        b.Append("// The sounds every mode shares (written by kelvaro-tools mode-sounds).\n{\n");
        for (int i = 0; i < CommonFields.Length; i++)
            b.Append($"  \"{CommonFields[i]}\": \"{Folder}/{CommonFields[i]}\"{(i < CommonFields.Length - 1 ? "," : "")}\n");
        return b.Append("}\n").ToString();
    }

    public static string SetJson(ClipSet set)
    {
        var lines = new List<string> { $"\"$type\": \"{set.Class}\"", $"\"Common\": \"{CommonSet}\"" };
        if (set.Music != null) lines.Add($"\"BackgroundMusic\": \"{set.Music}\"");
        if (set.TimeIsUp) lines.Add($"\"TimeIsUpAudioClip\": \"{Folder}/TimeIsUpAudioClip\"");
        foreach (var field in set.OwnFields) lines.Add($"\"{field}\": \"{Folder}/{field}\"");
        return $"// The {set.Name} sounds (written by kelvaro-tools mode-sounds).\n{{\n  " + string.Join(",\n  ", lines) + "\n}\n";
    }

    // Two rising bell notes: seconds went onto the clock.
    private static float[] TimeOnClock()
    {
        var s = new Synth(0.5, 2000);
        s.Note(0, 0.4, Midi(84), 0.55, Bell, decay: 0.12);
        s.Note(0.08, 0.4, Midi(91), 0.5, Bell, decay: 0.12);
        s.Room(0.15);
        return s.Finish();
    }

    // A quick ticking run that counts the added seconds up on the clock.
    private static float[] TimeAnimationLoop()
    {
        var s = new Synth(0.6, 2001);
        for (int k = 0; k < 8; k++)
        {
            s.Note(k * 0.07, 0.05, 1500 + 60 * k, 0.5, Marimba, attack: 0.001, decay: 0.01);
            s.Noise(k * 0.07, 0.015, 0.15, 6000, 3000, 800, 0.001, 0.004);
        }
        return s.Finish();
    }

    // One dry wooden tick, heard once a second in the last seconds: it must be short and never tiring.
    private static float[] Countdown()
    {
        var s = new Synth(0.12, 2002);
        s.Note(0, 0.1, 1100, 0.8, Marimba, attack: 0.001, decay: 0.02);
        s.Noise(0, 0.02, 0.3, 5000, 2500, 900, 0.001, 0.004);
        return s.Finish(fadeOut: 0.006);
    }

    // A soft airy swish for a quarter turn of the body.
    private static float[] Rotation()
    {
        var s = new Synth(0.3, 2003);
        s.Noise(0, 0.28, 0.8, 700, 2600, 200, attack: 0.08, decay: 0.12);
        return s.Finish(peak: 0.5);
    }

    // A falling three-note sigh: the speed chain was lost.
    private static float[] ChainLoss()
    {
        var s = new Synth(0.7, 2004);
        double[] run = [76, 72, 67];
        for (int k = 0; k < run.Length; k++)
            s.Note(k * 0.12, 0.3, Midi(run[k]), 0.5, Hollow, decay: 0.1, freqEnd: Midi(run[k] - 0.4));
        s.Room(0.15);
        return s.Finish();
    }

    // A short upward glide: the puzzle progress bar grows.
    private static float[] ProgressIncrease()
    {
        var s = new Synth(0.25, 2005);
        s.Note(0, 0.22, Midi(79), 0.6, [new(1, 1), new(2, 0.2, 2)], attack: 0.01, decay: 0.08, freqEnd: Midi(86));
        return s.Finish();
    }

    // A cork pop and a bubbling glass run: the bottled time is poured onto the clock.
    private static float[] Bottle()
    {
        var s = new Synth(0.8, 2006);
        s.Note(0, 0.08, 520, 0.8, Sine, attack: 0.001, decay: 0.02, freqEnd: 260);
        for (int k = 0; k < 6; k++) s.Note(0.1 + k * 0.06, 0.18, Midi(86 + 2 * k), 0.3, Glass, decay: 0.05);
        s.Room(0.2);
        return s.Finish();
    }

    // Shuffled cards: a burst of short noises and a rising chord as the tiles settle in new places.
    private static float[] Reshuffle()
    {
        var s = new Synth(0.9, 2007);
        for (int k = 0; k < 10; k++) s.Noise(k * 0.045, 0.04, 0.5, 4000, 1500, 400, 0.001, 0.01);
        foreach (var (t, n) in new[] { (0.5, 72.0), (0.55, 76.0), (0.6, 79.0) }) s.Note(t, 0.35, Midi(n), 0.35, Marimba, decay: 0.1);
        return s.Finish();
    }

    // Two soft notes falling a fourth: the game stops; the same two rising: it goes on.
    private static float[] Pause() => TwoBells(2008, Midi(79), Midi(74));
    private static float[] Resume() => TwoBells(2009, Midi(74), Midi(79));

    private static float[] TwoBells(int seed, double first, double second)
    {
        var s = new Synth(0.45, seed);
        s.Note(0, 0.2, first, 0.5, Bell, decay: 0.08);
        s.Note(0.12, 0.3, second, 0.5, Bell, decay: 0.1);
        return s.Finish();
    }

    // A gentle minor cadence for the end screen of a lost game: an end, not a punishment.
    private static float[] GameOver()
    {
        var s = new Synth(1.6, 2010);
        double[][] chords = [[69, 72, 76], [65, 69, 72], [64, 68, 71]];
        for (int c = 0; c < chords.Length; c++)
            foreach (var n in chords[c]) s.Note(c * 0.4, c == 2 ? 1.1 : 0.45, Midi(n), 0.3, Hollow, attack: 0.02, decay: c == 2 ? 0.4 : 0.15);
        s.Room(0.2);
        return s.Finish();
    }

    // A bright rising arpeggio closing on a major chord: the last lesson is done.
    private static float[] TutorialComplete()
    {
        var s = new Synth(1.5, 2011);
        double[] arp = [72, 76, 79, 84];
        for (int k = 0; k < arp.Length; k++) s.Note(k * 0.1, 0.35, Midi(arp[k]), 0.45, Bell, decay: 0.1);
        foreach (var n in new double[] { 72, 76, 79, 84 }) s.Note(0.45, 1.0, Midi(n), 0.3, Bell, decay: 0.35);
        s.Room(0.25);
        return s.Finish();
    }

    // A short fanfare: three chords, the last held.
    private static float[] WinMusic()
    {
        var s = new Synth(2.2, 2012);
        double[][] chords = [[67, 72, 76], [69, 74, 77], [72, 76, 79, 84]];
        double[] at = [0, 0.25, 0.5];
        for (int c = 0; c < chords.Length; c++)
            foreach (var n in chords[c]) s.Note(at[c], c == 2 ? 1.6 : 0.24, Midi(n), 0.3, Bell, attack: 0.006, decay: c == 2 ? 0.6 : 0.1);
        s.Note(0.5, 1.6, Midi(48), 0.45, [new(1, 1), new(2, 0.3, 1.5)], decay: 0.6);
        s.Room(0.25);
        return s.Finish();
    }

    // Soft bursts with falling sparkles, spread over two seconds.
    private static float[] Fireworks()
    {
        var s = new Synth(2.2, 2013);
        for (int b = 0; b < 4; b++)
        {
            double t = 0.1 + b * 0.45 + s.Random.NextDouble() * 0.1;
            s.Noise(t, 0.25, 0.6, 1800, 300, 80, 0.002, 0.06);
            for (int k = 0; k < 5; k++) s.Note(t + 0.08 + k * 0.05, 0.2, Midi(96 - 2 * k + b), 0.15, Glass, decay: 0.05);
        }
        s.Room(0.25);
        return s.Finish(peak: 0.7);
    }

    // A low two-tone horn: the clock ran out.
    private static float[] TimeIsUp()
    {
        var s = new Synth(1.2, 2014);
        s.Note(0, 0.35, Midi(62), 0.6, Hollow, attack: 0.02, decay: 0.3);
        s.Note(0.35, 0.8, Midi(57), 0.6, Hollow, attack: 0.02, decay: 0.35, freqEnd: Midi(56.6));
        s.Room(0.2);
        return s.Finish();
    }

    // A bright pop a step higher for each star the meter shows.
    private static float[] StarPop(int star)
    {
        var s = new Synth(0.4, 2015 + star);
        double root = Midi(84 + 4 * star);
        s.Note(0, 0.05, root / 2, 0.5, Sine, attack: 0.001, decay: 0.015, freqEnd: root);
        s.Note(0.03, 0.35, root, 0.5, Glass, decay: 0.1);
        s.Room(0.15);
        return s.Finish();
    }

    // A falling whistle: a star drops off the meter.
    private static float[] StarFalls()
    {
        var s = new Synth(0.6, 2018);
        s.Note(0, 0.55, Midi(88), 0.5, [new(1, 1), new(2, 0.15, 2)], attack: 0.01, decay: 0.3, freqEnd: Midi(72));
        return s.Finish();
    }

    // A soft wooden click for the multi-cube game's buttons.
    private static float[] Button()
    {
        var s = new Synth(0.1, 2019);
        s.Note(0, 0.08, 660, 0.7, Marimba, attack: 0.001, decay: 0.02);
        return s.Finish(fadeOut: 0.006);
    }

    // The multi-cube game opens with a swelling chord and a chime before its music.
    private static float[] Intro()
    {
        var s = new Synth(2.0, 2020);
        foreach (var (n, d) in new[] { (62.0, 1.0), (69.0, 1.003), (74.0, 0.998), (78.0, 1.002) })
            s.Note(0, 1.9, Midi(n), 0.25, [new(1, 1), new(2, 0.2)], attack: 0.6, decay: 0.8, vibrato: 0.003);
        s.Note(1.0, 0.9, Midi(86), 0.35, Bell, decay: 0.3);
        s.Room(0.25);
        return s.Finish();
    }

    // A quick rising run ending on a held chime: a round was cleared.
    private static float[] RoundCleared()
    {
        var s = new Synth(1.1, 2021);
        double[] run = [74, 78, 81, 86];
        for (int k = 0; k < run.Length; k++) s.Note(k * 0.07, 0.3, Midi(run[k]), 0.4, Marimba, decay: 0.1);
        s.Note(0.3, 0.75, Midi(90), 0.4, Bell, decay: 0.25);
        s.Room(0.2);
        return s.Finish();
    }
}
