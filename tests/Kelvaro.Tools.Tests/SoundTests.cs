using System.Buffers.Binary;
using Halvorn.Engine;

namespace Kelvaro.Tools.Tests;

public class SoundTests
{
    private static string Folder => Assets.PathOf("Sounds/Tiles");

    // The clip set's fields: lists get numbered files, single clips one file each.
    public static TheoryData<string, bool> Fields => new()
    {
        { "MatchClips", true }, { "ForeverClips", true }, { "ImpactClips", true }, { "GemModeTileMatchClip", true },
        { "SelectClip", false }, { "BlockedClip", false }, { "SpecialMatchTimeTile", false }, { "SpecialInsertTimeTile", false },
        { "SpecialMatchWildTile", false }, { "SpecialInsertWildTile", false }, { "WildTileRemovesTiles", false },
        { "SpecialMatchGemTile", false }, { "SpecialInsertGemTile", false }, { "GemModeMusicClip", false }, { "GemModeMusicRampDownClip", false },
    };

    private static string[] FilesOf(string field, bool list) => list
        ? Directory.GetFiles(Folder, field + "_*.wav").OrderBy(f => f, StringComparer.Ordinal).ToArray()
        : [Path.Combine(Folder, field + ".wav")];

    [Theory]
    [MemberData(nameof(Fields))]
    public void EveryClipIsAShortNormalisedMonoWavWithoutClicks(string field, bool list)
    {
        var files = FilesOf(field, list);
        Assert.NotEmpty(files);
        if (list) Assert.Equal(Enumerable.Range(0, files.Length).Select(i => $"{field}_{i:00}.wav"), files.Select(Path.GetFileName));
        foreach (var file in files) AssertCleanClip(file, minPeak: 0.7f, minRms: 0.05);
    }

    /// <summary>
    /// A generated clip as the game gets it: a whole 16-bit mono WAV at 44.1 kHz, short, loud enough but
    /// not clipped (quiet clips pass lower floors), centred, and starting and ending on silence.
    /// </summary>
    internal static void AssertCleanClip(string file, float minPeak, double minRms)
    {
        var bytes = File.ReadAllBytes(file);
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        string name = Path.GetFileName(file);
        var clip = WavCodec.Decode(bytes, name);
        var samples = clip.Samples;
        Assert.Equal((1, 44100), (clip.Channels, clip.Frequency));
        Assert.InRange(samples.Length / 44100.0, 0.05, 5.0);
        float peak = samples.Max(MathF.Abs);
        double rms = Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.True(peak > minPeak && peak < 0.95f, $"{name}: peak {peak}");
        Assert.True(rms > minRms, $"{name}: rms {rms}");
        Assert.True(Math.Abs(samples.Average()) < 0.01, $"{name}: offset from zero");
        // Starting and ending on silence is what keeps a clip from clicking when it starts or is cut.
        Assert.True(MathF.Abs(samples[0]) < 0.01f && MathF.Abs(samples[^1]) < 0.01f, $"{name}: does not start and end on silence");
    }

    /// <summary>The match sound repeats clips from index 36 on for long chains, which needs more than 37 clips.</summary>
    [Fact]
    public void ThereAreEnoughMatchClipsForLongChains() =>
        Assert.True(FilesOf("MatchClips", true).Length > 37);

    [Fact]
    public void NoTwoClipsAreTheSame()
    {
        var seen = new Dictionary<string, string>();
        foreach (var file in Directory.GetFiles(Folder, "*.wav"))
        {
            string hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file)));
            Assert.False(seen.TryGetValue(hash, out var other), $"{Path.GetFileName(file)} equals {other}");
            seen[hash] = Path.GetFileName(file);
        }
    }
}
