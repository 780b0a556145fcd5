using System.Buffers.Binary;
using Halvorn.Engine;
using Kelvaro.Tools.Audio;

namespace Kelvaro.Tools.Tests;

public class MusicTests
{
    private static readonly string[] Names = ["KelvaroMenu", "KelvaroPlay", "NimbrelMenu", "NimbrelPlay"];

    public static TheoryData<string> Loops => new(Names);

    private static string PathOf(string name) => Assets.PathOf($"{Music.Folder}/{name}.wav");

    [Fact]
    public void Committed_music_matches_the_tool_and_stays_small()
    {
        var loops = Music.All().ToList();
        Assert.Equal(Names, loops.Select(l => l.Name));
        foreach (var loop in loops)
            Assert.True(loop.EncodeWav().AsSpan().SequenceEqual(File.ReadAllBytes(PathOf(loop.Name))), loop.Name);
        Assert.True(loops.Sum(l => new FileInfo(PathOf(l.Name)).Length) < 5_000_000);
    }

    private static float Percentile(IEnumerable<float> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[(int)(p * (sorted.Length - 1))];
    }

    /// <summary>
    /// Played in a loop, the step from the last sample to the first must look like any other step of the music,
    /// and so must the change of slope there: a cut note or a fade shows as a jump or a kink, heard as a click.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loops))]
    public void Every_loop_is_a_20_to_40_second_mono_16_bit_clip_whose_end_runs_into_its_start(string name)
    {
        var bytes = File.ReadAllBytes(PathOf(name));
        Assert.Equal((1, 16), (BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)), BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34))));
        var clip = WavCodec.Decode(bytes, name);
        Assert.Contains(clip.Frequency, new[] { 22050, 44100 });
        Assert.InRange(clip.Length, 20f, 40f);
        var s = clip.Samples;
        Assert.InRange(s.Max(MathF.Abs), 0.4f, 0.95f);
        Assert.True(Math.Abs(s.Average()) < 0.01, $"{name}: offset from zero");

        int n = s.Length;
        float Step(int i) => s[(i + 1) % n] - s[i];
        var steps = Enumerable.Range(0, n - 1).Select(i => MathF.Abs(Step(i)));
        var bends = Enumerable.Range(1, n - 2).Select(i => MathF.Abs(Step(i) - Step(i - 1)));
        float seam = MathF.Abs(Step(n - 1)), seamBend = MathF.Abs(Step(n - 1) - Step(n - 2));
        Assert.True(seam <= Percentile(steps, 0.99), $"{name}: seam step {seam}, 99% of steps are below {Percentile(steps, 0.99)}");
        Assert.True(seamBend <= Percentile(bends, 0.99), $"{name}: seam bend {seamBend}");
        // Nor may it reach the seam through a dip: ends faded to silence pass the step test and are still heard as a drop-out.
        double Loudness(int from, int count) => Math.Sqrt(Enumerable.Range(from, count).Average(i => (double)s[(i + n) % n] * s[(i + n) % n]));
        int window = clip.Frequency * 3 / 1000;
        double whole = Loudness(0, n);
        Assert.True(Loudness(-window, window) > 0.1 * whole && Loudness(0, window) > 0.1 * whole, $"{name}: a dip at the seam");
    }

    [Fact]
    public void Folding_adds_what_rings_past_the_end_onto_the_start()
    {
        float[] buffer = [1, 2, 3, 4, 5, 6, 7];
        Assert.Equal(new float[] { 1 + 4 + 7, 2 + 5, 3 + 6 }, Music.Fold(buffer, 3));
    }
}
