/*
 * Rebuilds shipped content in memory and compares it with the committed files that Assets.PathOf
 * locates. XML and JSON are compared as text, sounds and the atlas byte for byte, so a change to a
 * generator's output has to be committed together with its regenerated files. The daily test also
 * checks rules of the content itself.
 */
using Kelvaro.Tools.Audio;
using Kelvaro.Tools.Imaging;
using Kelvaro.Tools.Levels;

namespace Kelvaro.Tools.Tests;

/// <summary>The committed files are exactly what the tool makes now: nobody edited them by hand or forgot to regenerate.</summary>
public class GeneratorTests
{
    [Fact]
    public void CommittedLevelsAndPaletteMatchTheTool()
    {
        Assert.Equal(LevelXml.Write(Catalogue.Levels), File.ReadAllText(Assets.PathOf(Catalogue.File)));
        Assert.Equal(Palette.ToJson(), File.ReadAllText(Assets.PathOf(Palette.File)));
    }

    [Fact]
    public void CommittedSoundsMatchTheTool()
    {
        // On failure the message is only the clip's file name, not where the bytes differ.
        foreach (var clip in TileSounds.All())
            Assert.True(clip.EncodeWav().AsSpan().SequenceEqual(File.ReadAllBytes(Assets.PathOf($"{TileSounds.Folder}/{clip.File}"))), clip.File);
    }

    [Fact]
    public void CommittedAtlasMatchesTheTool() =>
        Assert.True(TileAtlas.Build(FaceTheme.Ivory).EncodePng().AsSpan().SequenceEqual(File.ReadAllBytes(Assets.PathOf(Generator.AtlasFile))));
}

/// <summary>The shipped daily content is the tool's, and its months hold what a month of play needs.</summary>
public class DailyContentGeneratorTests
{
    [Fact]
    public void CommittedMonthsMatchTheToolAndEveryTwoDaysHoldAllSixKinds()
    {
        for (int m = 0; m < Daily.DailyContent.Months; m++)
        {
            var month = Daily.DailyContent.FirstMonth.AddMonths(m);
            var (settings, calendar) = Daily.DailyContent.BuildMonth(month);
            Assert.Equal(Halvorn.Kelvaro.DailyJson.ToJson(calendar), File.ReadAllText(Assets.PathOf(Daily.DailyContent.ContentFolder + Halvorn.Kelvaro.MonthChallengesInfo.CalendarPath(month))));
            Assert.Equal(Halvorn.Kelvaro.DailyJson.ToJson(settings), File.ReadAllText(Assets.PathOf(Daily.DailyContent.ContentFolder + Halvorn.Kelvaro.MonthChallengesInfo.SettingsPath(month))));
            // Pairs overlap: days 1 and 2, then 2 and 3, and so on within the month. With three
            // challenges a day, for example, six distinct modes per pair would mean that each day
            // holds exactly the modes its neighbour lacks.
            var days = calendar.DailyChallenges;
            for (int d = 0; d + 1 < days.Count; d++)
                Assert.Equal(6, days[d].Challenges.Concat(days[d + 1].Challenges).Select(c => c.Data.GameMode).Distinct().Count());
            Assert.All(days.SelectMany(x => x.Challenges), c => Assert.InRange(c.Difficulty, 1, 4));
        }
        foreach (var name in new[] { Daily.DailyBundles.ColorsBundle, Daily.DailyBundles.GoldBundle })
        {
            var bundle = File.ReadAllBytes(Assets.PathOf($"{Daily.DailyContent.ContentFolder}{Daily.DailyBundles.BundleFolder}/{name}.txt"));
            // The manifest is recomputed from the committed bundle's own bytes, so replacing a
            // bundle also needs a new manifest.
            Assert.Equal(Daily.DailyBundles.Manifest(bundle), File.ReadAllText(Assets.PathOf($"{Daily.DailyContent.ContentFolder}{Daily.DailyBundles.BundleFolder}/{name}.manifest")));
        }
    }
}
