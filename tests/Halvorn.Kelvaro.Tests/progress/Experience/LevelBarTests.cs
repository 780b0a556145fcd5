/*
 * Checks two level bars against a real experience controller: LevelUI, which shows the stored
 * level and XP, and XPMeterFiller, which makes the end-of-game award and fills up to it step by
 * step. Widgets gives a bar its image, label and marker before the first frame, when it draws
 * itself. For the moving bar, RecordingMeter notes each value drawn together with the label, so a
 * test can count the steps and see where the level changes.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.Tests.Progress.Experience;

public sealed class LevelBarTests
{
    /// <summary>The end-of-game bar, remembering every value it drew and the label at each draw.</summary>
    private sealed class RecordingMeter : XPMeterFiller
    {
        public readonly List<(float Exp, string Label)> Drawn = new();
        /// <summary>
        /// The base draws first, so the note holds the label as it stands after that draw.
        /// </summary>
        public override void SetFiller(float exp)
        {
            base.SetFiller(exp);
            Drawn.Add((exp, playerLevelText?.Value ?? ""));
        }
    }

    /// <summary>
    /// Attaches what a bar draws on. This has to happen before a frame is stepped, since the bar
    /// draws at its start.
    /// </summary>
    private static (Image Fill, Text Label, RectTransform Marker) Widgets(LevelUI bar)
    {
        var fill = GameObject.CreateUI("Fill", bar.Transform).AddComponent<Image>();
        var label = GameObject.CreateUI("Label", bar.Transform).AddComponent<Text>();
        var marker = (RectTransform)GameObject.CreateUI("Marker", bar.Transform).Transform;
        // The heights 0.2 and 0.8 are arbitrary but distinct, so a test can see that the bar moves
        // the marker sideways only.
        marker.SetAnchors(new Vector2(0f, 0.2f), new Vector2(0f, 0.8f));
        bar.fillMask = fill;
        bar.playerLevelText = label;
        bar.MeterTransform = marker;
        return (fill, label, marker);
    }

    [Fact]
    public void The_bar_shows_the_stored_level_one_based_and_the_xp_as_fill_and_marker()
    {
        using var f = new ExperienceFixture(() => PlayerPrefs.SetInt("playerXPSavesKey", 50));
        Assert.Equal((0, 50), (f.Experience.GetPlayerLevel(), f.Experience.GetPlayerExp()));
        var bar = GameObject.CreateUI("Bar", null).AddComponent<LevelUI>();
        var (fill, label, marker) = Widgets(bar);
        f.Host.StepFrames(1);

        // Level 0 is shown as 1, because players count from one.
        Assert.Equal("1", label.Value);
        Assert.Equal(100f, bar.MaxExp);
        Assert.Equal(0.5f, fill.FillAmount, 4);
        // 50 of 100 XP puts both anchors at x 0.5 and leaves their heights as they were.
        Assert.Equal(new Vector2(0.5f, 0.2f), marker.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.8f), marker.AnchorMax);

        // The bar keeps its copy until refreshed.
        f.Award(30);
        // The controller now has 80 XP while the bar still holds 50. Refresh reads it again and
        // fills 80 of 100.
        Assert.Equal(50f, bar.PlayerExp);
        bar.Refresh();
        Assert.Equal(0.8f, fill.FillAmount, 4);
    }

    [Theory]
    [InlineData(20, 60, false)]    // 20 → 80 of 100: one leg of 50 steps
    [InlineData(60, 90, true)]     // 60 → 100 (full, level 2 shown empty), then 0 → 50 of 200 in 50 steps
    public void The_end_bar_fills_the_award_in_fifty_steps_per_leg_and_shows_the_next_level_from_an_empty_bar(int startXp, int award, bool crosses)
    {
        using var f = new ExperienceFixture(() => PlayerPrefs.SetInt("playerXPSavesKey", startXp));
        // The score is only set here, because the meter itself asks for the award when it starts.
        f.Score = award;
        var meter = GameObject.CreateUI("Meter", null).AddComponent<RecordingMeter>();
        Widgets(meter);
        f.Host.StepFrames(1);
        // It showed the level from before the award, then awarded.
        Assert.Equal(((float)startXp, "1"), meter.Drawn[0]);
        // When a level is crossed, its 100 XP have been used up: 60 + 90 leaves 50, and adding the
        // 100 gives the sum back.
        Assert.Equal(startXp + award, crosses ? f.Experience.GetPlayerExp() + 100 : f.Experience.GetPlayerExp());

        // Before the animation begins the target may already equal the XP shown, so the wait also
        // asks for a draw after the first.
        Assert.True(f.Host.StepUntil(() => meter.TargetExp <= meter.PlayerExp && meter.Drawn.Count > 1, 1000));
        // A few more frames would reveal draws that go on after the target is reached.
        f.Host.StepFrames(5);
        var drawn = meter.Drawn.Skip(1).ToList();
        if (!crosses)
        {
            Assert.Equal(50, drawn.Count);
            // The first step from 20 is 60 / 50 = 1.2, so 21.2 is drawn.
            Assert.Equal(startXp + award / 50f, drawn[0].Exp, 3);
            Assert.Equal(((float)(startXp + award), "1"), drawn[^1]);
            return;
        }
        // 40 to go to the full bar in steps of 90/50, the bar drawn full, then empty under the next level.
        int full = drawn.FindIndex(d => d.Exp >= 100f);
        // A step is 90 / 50 = 1.8 and 40 / 1.8 is about 22.2, so the 23rd draw fills the bar. The
        // index counts from 0, hence the + 1.
        Assert.Equal(23, full + 1);                      // ceil(40 / 1.8) steps
        Assert.Equal((0f, "2"), drawn[full + 1]);
        // The level kept by the meter counts from 0, so 1 belongs to the label 2.
        Assert.Equal(1, meter.PlayerLevel);
        Assert.Equal(200f, meter.MaxExp);
        var secondLeg = drawn.Skip(full + 2).ToList();
        Assert.Equal(50, secondLeg.Count);
        Assert.Equal((startXp + award - 100) / 50f, secondLeg[0].Exp, 3);   // the surplus, again in 50 steps
        Assert.Equal((50f, "2"), secondLeg[^1]);
    }
}
