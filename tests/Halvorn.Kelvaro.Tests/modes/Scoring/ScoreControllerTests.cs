/*
 * Checks how ScoreController turns matched pairs and passed levels into points, chains and events.
 * The constructor registers a configuration whose brand object the tests can still change, and
 * starts the clock that measures the speed bonus window. Tests then feed pairs to ScoreMatch, move
 * the clock by hand with Update and raise level events on the hub the controller listens to. In
 * the comments s is the speed chain counter and m the multi-match counter. The last test covers
 * only the text format of a score.
 */
using Halvorn.Configuration;
using Halvorn.Engine;
using Halvorn.Kelvaro;

namespace Halvorn.Kelvaro.Tests.Modes.Scoring;

public sealed class ScoreControllerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom before the constructor body, so the engine host
    /// exists before _style creates its engine object.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly BrandConfiguration _brand;
    private readonly GameEventsBroadcaster _hub = new();
    /// <summary>
    /// A limit of 0 makes the clock unlimited, so it never expires during a test and serves only to
    /// time the bonus window.
    /// </summary>
    private readonly GameTimer _timer = new(0);

    public ScoreControllerTests()
    {
        var brandId = ScriptableObject.CreateInstance<AppBrand>();
        _brand = ScriptableObject.CreateInstance<BrandConfiguration>();
        _brand.Brand = brandId;
        var app = ScriptableObject.CreateInstance<AppConfiguration>();
        app.ActiveBrand = brandId;
        app.Configurations = new[] { _brand };
        // The loader ignores its arguments and returns this one configuration, so scoring finds
        // _brand through ActiveBrand, and a test that edits _brand changes the scoring rule.
        _host.Engine.SetService(new ConfigurationFolderLoader((_, _) => new[] { app }));
        // A clock that was not started ignores Update, and the bonus window would then never run
        // out.
        _timer.StartTimer();
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private readonly TileStyle _style = NewStyle();

    private static TileStyle NewStyle()
    {
        var style = ScriptableObject.CreateInstance<TileStyle>();
        // At 10 a tile, a pair has a base cost of 20, the number behind the expected points in
        // these tests.
        style.ScoreCost = 10;
        return style;
    }

    // Bare tiles: scoring reads only the value, the kind and the style's cost.
    private Tile NewTile(int picture, TileType type = TileType.Simple)
    {
        var go = new GameObject("tile " + picture);
        // The kind of tile is decided by the component class, as nothing else on the tile is set
        // from the type argument.
        Tile tile = type == TileType.SpecialGemReplaced ? go.AddComponent<GemReplacementTile>() : go.AddComponent<Tile>();
        tile.Value = picture;
        tile.Style = _style;
        return tile;
    }

    /// <summary>
    /// Only the first tile takes the given kind; the second is a simple one with the same picture.
    /// </summary>
    private TilesMatchInfo Pair(int picture, TileType firstType = TileType.Simple)
        => new(NewTile(picture, firstType), NewTile(picture));

    private ScoreController NewScore(int milestone = 0) => new(_timer, 3f, milestone, _hub);

    private sealed record Progress(int Score, int MultyMatchCounter, int SpeedBonusCounter, int TotalSpeedBonusChain,
        int TotalMultiMatchChain, int HighestScore) : IScoreProgress;

    /// <summary>
    /// The expected points start from the pair cost of 20, and m counts only from 2 up. The first
    /// rule multiplies the cost by the counters: 20 * 1, then 20 * (2 + 2) = 80, then 20 * 3 = 60.
    /// The second adds factor times counter to the cost: 20 + 5 = 25, then 20 + 10 + 20 = 50, then
    /// 20 + 15 = 35. An unknown rule value gives 0.
    /// </summary>
    [Theory]
    [InlineData(ScoreIncriementAction.Addition, 1, 1, 20, 80, 60)]
    [InlineData(ScoreIncriementAction.Multiplication, 5, 10, 25, 50, 35)]
    [InlineData((ScoreIncriementAction)7, 5, 10, 0, 0, 0)]
    public void Three_pairs_score_by_the_brand_rule_and_the_window_running_out_ends_the_chain(
        ScoreIncriementAction rule, int speedFactor, int multiFactor, int p1, int p2, int p3)
    {
        _brand.scoreIncriementAction = rule;
        _brand.SpeedBonusMultiplier = speedFactor;
        _brand.MultiMatchMultiplier = multiFactor;
        var score = NewScore();
        // The reset raises OnScoreChange with 0, so it comes before the subscription to keep that
        // entry out of the list.
        score.ResetScores();
        var points = new List<int>();
        int last = 0;
        // The event carries the new total, so the points of one pair are the difference from the
        // previous total. It is raised even when the pair earns 0, as the unknown rule shows.
        score.OnScoreChange += s => { points.Add(s - last); last = s; };
        var losses = new List<int>();
        score.OnSpeedBonusLoss += losses.Add;

        score.ScoreMatch(Pair(1));          // A
        _timer.Update(1);
        score.ScoreMatch(Pair(1));          // A again, 1 s later: s = 2, m = 2
        _timer.Update(2);
        score.ScoreMatch(Pair(2));          // B, 2 s later: s = 3, m = 1 (nothing)
        Assert.Equal(3, score.SpeedBonusCounter);

        // 2.9 s stay inside the 3 s window and 0.2 s more pass it. The loss event reports the
        // chain length that ended, 3, and the counter falls back to 1.
        _timer.Update(2.9f);
        Assert.Empty(losses);
        _timer.Update(0.2f);
        Assert.Equal(new[] { 3 }, losses);
        Assert.Equal(1, score.SpeedBonusCounter);

        Assert.Equal(new[] { p1, p2, p3 }, points);
        Assert.Equal(p1 + p2 + p3, score.Score);
        Assert.Equal(Math.Max(p1, Math.Max(p2, p3)), score.HighestScore);
        // The totals count continuations, not matches: the second and third pair continued the
        // speed chain, and only the second repeated a picture.
        Assert.Equal(2, score.TotalSpeedBonusChain);
        Assert.Equal(1, score.TotalMultiMatchBonusChain);
    }

    [Fact]
    public void The_first_match_opens_a_window_without_raising_the_chain()
    {
        var score = NewScore();
        var reported = new List<int>();
        score.OnSpeedBonus += reported.Add;
        int tilesInfoStep = -1;
        score.OnSpeedBonusTilesInfo += (s, _) => tilesInfoStep = s;

        score.ScoreMatch(Pair(1));
        Assert.Equal(new[] { 0 }, reported);    // a new controller starts at 0
        Assert.Equal(0, tilesInfoStep);
        Assert.Equal(20, score.Score);          // scored with s = 1
        Assert.Equal(1, score.SpeedBonusCounter);

        score.ResetScores();
        _timer.Update(5);                       // let the window run out
        score.ScoreMatch(Pair(2));
        Assert.Equal(new[] { 0, 1 }, reported); // after a reset, 1
    }

    /// <summary>
    /// The gem pair shows picture 4 again but still reports 1. Its picture is remembered all the
    /// same, so the next plain pair of 4 reports 2 and the one after it 3.
    /// </summary>
    [Fact]
    public void A_gem_replacement_tile_never_continues_the_multi_match_chain()
    {
        var score = NewScore();
        var multi = new List<int>();
        score.OnMultyMatch += multi.Add;
        score.ScoreMatch(Pair(4));
        score.ScoreMatch(Pair(4, TileType.SpecialGemReplaced));
        score.ScoreMatch(Pair(4));
        score.ScoreMatch(Pair(4));
        Assert.Equal(new[] { 1, 1, 2, 3 }, multi);
        Assert.Equal(2, score.TotalMultiMatchBonusChain);
    }

    [Theory]
    [InlineData(5, new[] { 5, 10, 15 })]
    [InlineData(0, new int[0])]
    [InlineData(-3, new int[0])]
    public void Milestones_are_raised_at_each_multiple_of_the_milestone(int milestone, int[] expected)
    {
        var score = NewScore(milestone);
        var at = new List<int>();
        // Reading the counter inside the handler shows that it already holds the milestone value
        // when the event is raised.
        score.OnSpeedBonusMilestoneEvent += () => at.Add(score.SpeedBonusCounter);
        // Matches 0.5 s apart stay within the 3 s window, so 16 of them bring the counter to 16,
        // past 15 and short of 20.
        for (int i = 0; i < 16; i++)
        {
            score.ScoreMatch(Pair(i));
            _timer.Update(0.5f);
        }
        Assert.Equal(expected, at);
    }

    [Fact]
    public void A_paused_clock_keeps_the_speed_chain_alive()
    {
        var score = NewScore();
        bool lost = false;
        score.OnSpeedBonusLoss += _ => lost = true;
        score.ScoreMatch(Pair(1));
        _timer.Update(2);
        _timer.PauseTimer();
        // These 100 s must not count: only the 2 s before the pause go against the 3 s window.
        for (int i = 0; i < 100; i++) _timer.Update(1);
        _timer.ResumeTimer();
        score.ScoreMatch(Pair(2));
        Assert.False(lost);
        Assert.Equal(2, score.SpeedBonusCounter);
    }

    [Fact]
    public void Each_passed_level_adds_a_growing_bonus_and_a_continued_game_starts_the_bonus_again()
    {
        var score = NewScore();
        _hub.RaiseOnLevelPassed();
        _hub.RaiseOnLevelPassed();
        _hub.RaiseOnLevelPassed();
        // The step grows by 1000 with each level: 1000 + 2000 + 3000.
        Assert.Equal(6000, score.Score);

        var hub = new GameEventsBroadcaster();
        // The saved progress holds no level step, so a continued game adds 1000 for its first
        // passed level, 500 + 1000 = 1500. A separate hub keeps the first controller out of this.
        var continued = new ScoreController(_timer, new Progress(500, 2, 4, 7, 3, 90), 3f, 0, hub);
        Assert.Equal((500, 2, 4, 7, 3, 90),
            (continued.Score, continued.MultyMatchCounter, continued.SpeedBonusCounter, continued.TotalSpeedBonusChain,
             continued.TotalMultiMatchBonusChain, continued.HighestScore));
        hub.RaiseOnLevelPassed();
        Assert.Equal(1500, continued.Score);
    }

    [Fact]
    public void A_score_at_the_integer_limit_stays_there_instead_of_turning_negative()
    {
        // The score starts 5 below the limit, so the 20 points of a pair would overflow a plain
        // int addition.
        var continued = new ScoreController(_timer, new Progress(int.MaxValue - 5, 0, 1, 0, 0, 0), 3f, 0, _hub);
        continued.ScoreMatch(Pair(1));
        Assert.Equal(int.MaxValue, continued.Score);
        _hub.RaiseOnLevelPassed();
        Assert.Equal(int.MaxValue, continued.Score);
    }

    [Fact]
    public void ResetScores_clears_the_game_but_keeps_the_highest_pair_best_score_and_level_step()
    {
        var score = NewScore();
        score.BestScore = 777;
        score.ScoreMatch(Pair(1));
        score.ScoreMatch(Pair(1));
        _hub.RaiseOnLevelPassed();
        int highest = score.HighestScore;
        var changes = new List<int>();
        score.OnScoreChange += changes.Add;

        score.ResetScores();
        Assert.Equal(new[] { 0 }, changes);
        Assert.Equal((0, 1, 1, 0, 0), (score.Score, score.SpeedBonusCounter, score.MultyMatchCounter, score.TotalSpeedBonusChain, score.TotalMultiMatchBonusChain));
        Assert.Equal(highest, score.HighestScore);
        Assert.Equal(777, score.BestScore);

        score.ScoreMatch(Pair(1)); // the last picture was forgotten: no multi-match
        Assert.Equal(1, score.MultyMatchCounter);
        _hub.RaiseOnLevelPassed();
        // The last two entries are the totals after the match and after the level bonus, so the
        // difference is the bonus alone. It is 2000 because the level passed before the reset
        // still counts.
        Assert.Equal(2000, score.Score - changes[^2]);
    }

    [Theory]
    [InlineData(1234567, "1,234,567")]
    [InlineData(999, "999")]
    [InlineData(-1500, "-1,500")]
    [InlineData(0, "0")]
    public void Scores_are_shown_with_comma_groups_in_every_locale(int value, string expected)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // German formatting groups digits with dots, so a formatter that followed the current
        // culture would fail here. The finally block restores the culture for whatever runs next
        // on this thread.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try { Assert.Equal(expected, ScoreFormatHelper.GetScoreWithComas(value)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }
}
