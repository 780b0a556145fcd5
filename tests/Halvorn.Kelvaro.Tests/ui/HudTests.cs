/*
 * Tests the clock, score, star thresholds and puzzle bar of the game display, and provides the
 * helpers UseTexts and Part that the other display tests share. UseTexts puts a small English
 * dictionary into the current engine; Part builds the object tree a component expects, still
 * inactive. The tests run on a plain scene, except the puzzle bar, which calls PlayFixtureFor to
 * replace that scene with a playable game. Host follows this change, so stepping reaches the
 * engine in use.
 */
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Tests.Modes;
using Halvorn.Kelvaro.Tests.Modes.Framework;
using Halvorn.Kelvaro.UI;
using Localization;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tests.UI;

public sealed class HudTests : IDisposable
{
    private readonly ModeFixture _scene = new(createController: false);
    /// <summary>
    /// Once PlayFixtureFor has run, _scene is disposed and its host must not be stepped, so the
    /// play fixture takes precedence.
    /// </summary>
    private HeadlessHost Host => _play?.Host ?? _scene.Host;

    public HudTests() => UseTexts(("TimeInABottle_Title", "Time in a bottle"), ("PuzzleComplete_Title", "Puzzle complete"),
        ("MultiMatch_Title", "Multi-match {0}x"), ("PuzzleProgressXofY", "Puzzle {0} of {1}"));

    public void Dispose()
    {
        // After PlayFixtureFor, _scene has already been disposed and is disposed again here, so
        // its Dispose has to accept a second call.
        _play?.Dispose();
        _scene.Dispose();
    }

    /// <summary>English texts for this engine, without files.</summary>
    internal static void UseTexts(params (string Key, string Value)[] pairs)
    {
        // One language object is used for the file, the language list and the default, so a lookup
        // ends at the pairs given.
        var en = new Language("en", "English");
        var file = ScriptableObject.CreateInstance<LocalizationStringFile>();
        file.FileLanguge = en;
        file.LocalizationDictionary = pairs.Select(p => new LocalizationStringStringPair { Key = p.Key, Value = p.Value }).ToList();
        var section = ScriptableObject.CreateInstance<LocalizationSectionFile>();
        section.AddLocalizationFile(file);
        var fs = ScriptableObject.CreateInstance<LocalizationFileSystem>();
        fs.Languages = new List<Language> { en };
        fs.DefaultLanguage = en;
        fs.SectionFiles = new List<LocalizationSectionFile?> { section };
        // Registers with the current engine, so a fixture must exist before the call, and a test
        // that changes engines has to call this again.
        Halvorn.Engine.Engine.Current.SetService(fs);
    }

    /// <summary>An inactive object under a canvas with named children; the caller adds its part, then activates it.</summary>
    internal static GameObject Part(string name, params (string Path, Type[] Components)[] children)
    {
        // Reuses a canvas already in the scene, so several parts can share one.
        var canvas = Object.FindObjectOfType<Canvas>()?.GameObject ?? new GameObject("Canvas", typeof(Canvas));
        var go = new GameObject(name);
        go.EnsureRectTransform();
        // Switched off before children and components are added, so that a component does not
        // start until its caller activates the finished tree.
        go.SetActive(false);
        go.Transform.SetParent(canvas.Transform, false);
        foreach (var (path, components) in children)
        {
            var parent = go.Transform;
            foreach (var step in path.Split('/'))
            {
                var next = parent.Find(step);
                // Existing steps are reused: "Bonus/Title" followed by "Bonus/ValueText" gives one
                // Bonus with two children.
                if (next == null)
                {
                    var child = new GameObject(step);
                    child.EnsureRectTransform();
                    child.Transform.SetParent(parent, false);
                    next = child.Transform;
                }
                parent = next;
            }
            // Components go on the last step of the path only; an empty type list leaves a bare
            // holder.
            foreach (var c in components) parent.GameObject.AddComponent(c);
        }
        return go;
    }

    [Fact]
    public void The_clock_snaps_when_time_falls_and_glides_when_time_is_added()
    {
        var go = Part("Clock", ("BigIcon", new[] { typeof(Image) }), ("TimeText", new[] { typeof(Text) }),
            ("Bonus/Title", new[] { typeof(Text) }), ("Bonus/ValueText", new[] { typeof(Text) }));
        go.Transform.Find("Bonus")!.GameObject.AddComponent<TimeBonusLabel>();
        var clock = go.AddComponent<TimerComponent>();
        go.SetActive(true);
        Host.Step(); // parts hide themselves when they start; the screen shows them after that
        // This timer belongs to no game, so it changes only through the Update and AddTime calls
        // below, and stepping frames moves just the display.
        var timer = new GameTimer(60f);
        timer.StartTimer();
        clock.Init(timer);
        clock.Enable();
        Host.Step();
        var text = go.Transform.Find("TimeText")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("0:00", text.Value); // nothing moves before the show animation says so

        // The first frame covers a tenth of the way from 0 to 60, which is 6.
        clock.AnimationCountupStart();
        Host.Step();
        Assert.Equal(6f, clock.ShownTime, 3); // counts up from 0 as it appears
        // Tenths of the remaining way alone would still be about 0.1 short after these frames and
        // read 0:59, so the exact 60 requires the glide to close the last bit.
        Host.StepFrames(60);
        Assert.Equal(("1:00", 60f), (text.Value, clock.ShownTime));
        timer.Update(10.5f);
        Host.Step();
        Assert.Equal(("0:49", 49.5f), (text.Value, clock.ShownTime)); // a fall shows at once

        // The target becomes 49.5 + 20 = 69.5, and the first frame adds a tenth of the 20, giving
        // 51.5.
        timer.AddTime(20f, TimeBonusLabel.BonusReason);
        Host.Step();
        Assert.Equal(51.5f, clock.ShownTime, 3); // 10 % of the way
        Host.StepFrames(60);
        Assert.Equal(("1:09", 69.5f), (text.Value, clock.ShownTime));

        clock.ShowBonusTime(12f, TimeBonusLabel.AdsReason);
        Assert.Equal(("Time in a bottle", "+:12"), (clock.BonusLabel!.Title, clock.BonusLabel.ValueText));
    }

    /// <summary>
    /// The bottle and puzzle titles come from the texts set in the constructor, whereas "Time
    /// Bonus" is not among them. An unknown reason gives an empty title.
    /// </summary>
    [Theory]
    [InlineData(TimeBonusLabel.AdsReason, "Time in a bottle")]
    [InlineData(TimeBonusLabel.BonusReason, "Time Bonus")]
    [InlineData(TimeBonusLabel.LevelPassedReason, "Puzzle complete")]
    [InlineData("milestone", "")]
    public void A_time_bonus_is_titled_by_its_reason(string reason, string title) =>
        Assert.Equal(title, TimeBonusLabel.TitleFor(reason));

    /// <summary>
    /// Seconds are cut off, not rounded, so 59.99 stays 0:59; negative and not-a-number input reads
    /// as zero.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0:00")]
    [InlineData(59.99, "0:59")]
    [InlineData(61.0, "1:01")]
    [InlineData(-3.0, "0:00")]
    [InlineData(double.NaN, "0:00")]
    public void Clock_texts(double seconds, string text) => Assert.Equal(text, HudText.Clock(seconds));

    [Fact]
    public void The_score_counts_up_and_a_multi_match_of_two_or_more_shows_for_two_seconds_instead()
    {
        var game = new GameObject("Game").AddComponent<GameController>();
        game.GameModeInfo = _scene.Info;
        Host.StepFrames(3);
        var go = Part("Score", ("ScoreText", new[] { typeof(Text) }), ("MultiMatchText", new[] { typeof(Text) }));
        var score = go.AddComponent<ScoreComponent>();
        go.SetActive(true);
        Host.Step();
        score.Init(game.GameMode!);
        Assert.True(score.Enabled);
        game.GameMode!.ScoreController.Score = 500;
        Host.Step();
        // After one frame the number must be on its way, neither still 0 nor already 500.
        Assert.InRange(int.Parse(score.ScoreText!.Value), 1, 499);
        Host.StepFrames(60);
        Assert.Equal("500", score.ScoreText.Value);

        // One match is below the limit of two, so the score stays visible; the 3 that follows
        // swaps the two texts.
        score.OnMultyMatch(1);
        Host.Step();
        Assert.True(score.ScoreText.GameObject.ActiveSelf);
        score.OnMultyMatch(3);
        Host.Step();
        Assert.Equal(("Multi-match 3x", false), (score.MultiMatchText!.Value, score.ScoreText.GameObject.ActiveSelf));
        Host.StepSeconds(2.1f);
        Assert.True(score.ScoreText.GameObject.ActiveSelf);
        Assert.False(score.MultiMatchText.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A threshold has to be exceeded: exactly 40 gives two stars and 40.5 three. The count does
    /// not fall below one, even at 0, and 59 earns three although it is under the last entry.
    /// </summary>
    [Theory]
    [InlineData(59f, 3)]
    [InlineData(40.5f, 3)]
    [InlineData(40f, 2)]
    [InlineData(21f, 2)]
    [InlineData(20f, 1)]
    [InlineData(0f, 1)]
    public void Star_thresholds_give_three_stars_above_40_s_left_two_above_20_then_one(float left, int stars) =>
        Assert.Equal(stars, StarsMeterComponent.StarsFor(new[] { 20f, 40f, 60f }, left));

    [Fact]
    public void The_puzzle_bar_steps_a_segment_per_puzzle_and_holds_the_game_while_it_shows()
    {
        // Has to come first, because it replaces the engine; parts built earlier would belong to
        // the disposed scene.
        var play = PlayFixtureFor(5);
        var go = Part("Progress", ("TopMask/TopBackground", new[] { typeof(Image) }), ("BottomMask/BottomBackground", new[] { typeof(Image) }),
            ("SeparatorsHolder", Type.EmptyTypes), ("SeparatorSource", new[] { typeof(Image) }), ("CongratsText", new[] { typeof(Text) }));
        // A width of 500 over five puzzles gives segments of 100, the unit of the mask widths
        // below.
        go.Transform.Find("SeparatorsHolder")!.GameObject.RectTransform!.SizeDelta = new System.Numerics.Vector2(500, 10);
        var bar = go.AddComponent<LevelPassedProgress>();
        go.SetActive(true);
        Host.Step();
        // Bound before the game starts, so that the bar receives the first level's events.
        bar.Init(play.Mode, play.Game.EventsBroadcaster);
        play.Game.StartGame();
        play.UntilLevelStarted();
        Assert.Equal((5, 4, 0f, 100f), (bar.Segments, bar.SeparatorCount, bar.TopMaskWidth, bar.BottomMaskWidth));

        play.ClearBoard();
        Assert.True(Host.StepUntil(() => bar.Enabled, 300));
        // One puzzle is done, so the top mask covers 1 × 100 and the bottom mask, which runs one
        // segment ahead, 2 × 100.
        Assert.Equal(("Puzzle 1 of 5", 100f, 200f), (go.Transform.Find("CongratsText")!.GameObject.GetComponent<Text>()!.Value, bar.TopMaskWidth, bar.BottomMaskWidth));
        float clock = play.Mode.Timer.TimeSinceStart;
        Host.StepSeconds(2.4f);
        Assert.Equal(clock, play.Mode.Timer.TimeSinceStart); // held while the bar shows
        // The next puzzle has not started either: the count is still 1 and reaches 2 only once the
        // bar has gone.
        Assert.Equal(1, play.LevelsStarted);
        play.UntilLevelStarted();
        Assert.False(bar.Enabled);
        Assert.Equal(2, play.LevelsStarted);
    }

    private PlayFixture? _play;

    private PlayFixture PlayFixtureFor(int puzzles)
    {
        // The plain scene is released before the play fixture sets up its own engine.
        _scene.Dispose();
        _play = new PlayFixture(() => PlayFixture.NewInfo<OriginsGameModeInfo>("OriginsTest", PlayFixture.OnePairLevels(puzzles), i =>
        {
            // Gives ids "1" to the number of puzzles, one for each of the one-pair levels.
            i.LevelIds = Enumerable.Range(1, puzzles).Select(n => n.ToString()).ToArray();
            i.TimeLimit = 300f;
            i.StarsTimeMatrix = new List<float> { 100f, 200f, 300f };
        }));
        // The texts from the constructor went with the first engine, so the one this test reads is
        // registered again.
        UseTexts(("PuzzleProgressXofY", "Puzzle {0} of {1}"));
        return _play;
    }
}
