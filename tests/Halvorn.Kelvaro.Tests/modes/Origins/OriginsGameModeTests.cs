/*
 * Checks the mode that plays a named pack of levels against a clock and rewards the time left with
 * stars. Pack builds a configuration over the small catalogue, PlayFixture runs it, and
 * LeaveOnClock sets the time left before the last board is cleared, which decides the star count.
 * A finished game is then visible in three places that the tests compare: the end record, the mode
 * and the pack's title in the stored progress. Levels do not follow each other by themselves, so a
 * test with several levels calls ContinueLoadLevel as the game screen would. The last tests run
 * against the shipped collections.
 */
using Halvorn.Engine;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro.Tests.Modes.Origins;

public sealed class OriginsGameModeTests
{
    // 1: one pair; 2: two pairs in a row; 3: a 2x2 square, every tile free, one pair of 15-second time tiles.
    private const string Catalogue = """
        <?xml version="1.0" encoding="utf-8"?>
        <levels>
          <level id="1"><TileStructure><layer><row>11</row></layer></TileStructure>
            <TileImages><tile num="2" url="3" code="1" /></TileImages></level>
          <level id="2"><TileStructure><layer><row>1221</row></layer></TileStructure>
            <TileImages><tile num="2" url="5" code="1" /><tile num="2" url="6" code="2" /></TileImages></level>
          <level id="3"><TileStructure><layer><row>11</row><row>11</row></layer></TileStructure>
            <TileImages><tile num="2" url="TimeTile-0" code="1" time="15000" /><tile num="2" url="8" code="1" /></TileImages></level>
        </levels>
        """;

    /// <summary>
    /// Builds a pack whose levels are played in the order of the ids given, whatever their order in
    /// the catalogue. A start time of 0 means the whole limit, and without thresholds of its own
    /// the pack uses 10, 30 and 60 seconds.
    /// </summary>
    private static OriginsGameModeInfo Pack(string name, string[] ids, float limit = 60f, float start = 0f, float[]? stars = null)
        => PlayFixture.NewInfo<OriginsGameModeInfo>(name, Catalogue, i =>
        {
            i.TimerEnabled = true;
            i.TimeLimit = limit;
            i.StartTime = start;
            i.LevelIds = ids;
            i.StarsTimeMatrix = new List<float>(stars ?? new[] { 10f, 30f, 60f });
        });

    /// <summary>Sets the clock so that <paramref name="timeLeft"/> seconds are left (more than the limit is what time tiles can give).</summary>
    private static void LeaveOnClock(GameTimer timer, float timeLeft) => timer.AddTime(timer.TimeSinceStart - (timer.TimeLimit - timeLeft), "test");

    /// <summary>
    /// The stars are the position of the first threshold that the time left, capped at the limit,
    /// does not exceed. With 10, 30 and 60, 25 seconds pass the first and stop at the second,
    /// giving 2; 80 is capped to 60 and stops at the third, giving 3. With a last threshold of 50,
    /// 55 seconds pass all of them and give 0.
    /// </summary>
    [Theory]
    [InlineData(25f, 60f, 2)]
    [InlineData(5f, 60f, 1)]
    [InlineData(45f, 60f, 3)]
    [InlineData(80f, 60f, 3)]   // time tiles lifted the clock above the limit: the time left is capped, so still 3
    [InlineData(55f, 50f, 0)]   // the last threshold is below the limit and the time left above every threshold
    public void Finishing_the_pack_earns_stars_by_the_time_left(float timeLeft, float lastThreshold, int stars)
    {
        using var f = new PlayFixture(() => Pack("Pack", new[] { "1" }, stars: new[] { 10f, 30f, lastThreshold }));
        f.Game.StartGame();
        f.UntilLevelStarted();
        // For 25 seconds left of 60 the clock must stand at 35. If it stands at 1, the helper adds
        // 1 - 35 = -34 seconds, and taking time away moves the clock forward. For 80 left it adds
        // 21 and the clock goes below zero.
        LeaveOnClock(f.Mode.Timer, timeLeft);
        f.ClearBoard();

        var end = Assert.IsType<OriginGameOverInfo>(f.End);
        Assert.True(end.IsSuccess);
        Assert.Equal(stars, end.StarsCount);
        Assert.Equal(stars, ((OriginsGameMode)f.Mode).Stars);
        // One decimal is enough precision here, since a little time may pass between setting the
        // clock and the end.
        Assert.Equal(timeLeft, end.TimeLeft, 1);              // the record's time left is not capped at the limit
        Assert.Equal((1, 1, "Pack"), (end.PuzzlesClearedCount, end.PuzzlesTotalCount, end.CollectionName));
        Assert.True(end.Score > 0);
        // The end's save writes the stars into the pack's title.
        Assert.Equal(stars, Assert.IsType<OriginsTitleModeInfo>(f.Progress.GetModeTitle(f.Info)).Stars);
    }

    [Fact]
    public void Levels_follow_the_pack_list_the_screen_loads_each_next_one_and_time_up_loses_counting_the_level_in_play()
    {
        // The list names level 2 before level 1, so the tile counts of 4 and then 2 show that the
        // list sets the order.
        using var f = new PlayFixture(() => Pack("Pack", new[] { "2", "1" }, limit: 30f));
        bool offered = false;
        f.Mode.OnGameContinueTimelessAction += _ => offered = true;
        f.Game.StartGame();
        f.UntilLevelStarted();
        Assert.Equal(4, f.Board.TilesGroup!.Tiles.Count);        // entry 1 of the list is level "2"

        f.ClearBoard();
        // No game end among the events: a cleared board that is not the last only reports the
        // level as passed.
        Assert.Equal(new[] { "LevelStarted", "LevelPassed" }, f.Events);
        // The level number has already moved on, although the board of the second level is not
        // loaded until the call below.
        Assert.Equal(2, f.Mode.CurrentLevel);
        f.Host.StepSeconds(5f);
        Assert.Equal(1, f.LevelsStarted);                         // no level loads by itself
        f.Mode.ContinueLoadLevel();                               // the game screen, after its level-passed sequence
        f.UntilLevelStarted();
        Assert.Equal(2, f.Board.TilesGroup!.Tiles.Count);

        // Nothing more is matched, so the 30 second limit runs out; the step count only caps the
        // wait.
        Assert.True(f.Host.StepUntil(() => f.End != null, 60 * 40));
        var end = Assert.IsType<OriginGameOverInfo>(f.End);
        Assert.False(end.IsSuccess);
        Assert.False(offered);
        // The first 2 includes the level in play when time ran out, although its board was not
        // cleared. A loss gives no stars and leaves 0 seconds.
        Assert.Equal((2, 2, 0, 0f), (end.PuzzlesClearedCount, end.PuzzlesTotalCount, end.StarsCount, end.TimeLeft));
        Assert.Equal(0, Assert.IsType<OriginsTitleModeInfo>(f.Progress.GetModeTitle(f.Info)).Stars);

        f.Mode.CurrentLevel = 3;
        // Level 3 of a list of two returns null instead of failing on the index.
        Assert.Null(f.Mode.GetNextLevel());                       // past the list there is no level
    }

    [Fact]
    public void The_start_time_is_on_the_clock_for_a_new_game_and_after_every_reset_while_a_continued_record_keeps_its_own()
    {
        using var f = new PlayFixture(() => Pack("Pack", new[] { "1", "2" }, limit: 60f, start: 40f));
        // With a limit of 60 and a start time of 40 the clock shows 40 before the game is even
        // started.
        Assert.Equal(40f, f.Mode.Timer.GetTimeToShow(), 3);
        Assert.True(f.Mode.ManualNextLevelLoad);
        Assert.Equal(GameModeType.Origin, f.Mode.ModeType);
        f.Game.StartGame();
        f.UntilLevelStarted();
        f.Host.StepSeconds(3f);
        f.ClearBoard();
        // Makes sure the clock has really run down, or the reset below would prove nothing.
        Assert.True(f.Mode.Timer.GetTimeToShow() < 38f);

        f.Game.ResetGame();
        Assert.Equal(40f, f.Mode.Timer.GetTimeToShow(), 3);
        Assert.Equal(1, f.Mode.CurrentLevel);

        // A new game would stand at 60 - 40 = 20 seconds since the start, so reading 12 shows that
        // the record's clock was kept and the start time not applied over it.
        var resumed = f.Info.LoadGameMode(new OriginsModeProgress { TimerSinceStart = 12f, Level = 2 })!;
        Assert.Equal(12f, resumed.Timer.TimeSinceStart);
        // Another mode's record is not taken: the game is new and starts at the start time.
        var fresh = f.Info.LoadGameMode(new RelaxationModeProgress { TimerSinceStart = 12f, Level = 2 })!;
        // The mode has no progress attached, although the record offered has the same clock and
        // level values as the accepted one.
        Assert.Null(fresh.ModeProgress);
        Assert.Equal(40f, fresh.Timer.GetTimeToShow(), 3);

        var full = Pack("Full", new[] { "1" }).CreateGameMode()!;
        Assert.Equal(60f, full.Timer.GetTimeToShow(), 3);        // 0 leaves the whole limit
    }

    [Fact]
    public void A_pair_of_time_tiles_gives_back_both_tiles_remaining_seconds()
    {
        using var f = new PlayFixture(() => Pack("Pack", new[] { "3" }));
        var added = new List<(float Seconds, string Reason)>();
        f.Mode.Timer.OnTimeAddedAction += (s, r) => added.Add((s, r));
        f.Game.StartGame();
        f.UntilLevelStarted();
        // Level 3 is used because its tiles are all free and two of them are time tiles of 15
        // seconds.
        var times = f.Board.TilesGroup!.Tiles.OfType<TimeTile>().ToList();
        Assert.Equal(2, times.Count);
        Assert.All(times, t => Assert.Equal(15f, t.GetTimeBonus()));

        f.Host.StepSeconds(2f);                                   // each tile runs down on its own sub-timer
        float before = f.Mode.Timer.GetTimeToShow();
        f.Board.TilesGroup.ForceMatchPair(times[0], times[1], true, 0f);
        var (seconds, reason) = Assert.Single(added);
        Assert.Equal(GameTimer.TIME_ADD_REASON_BONUS, reason);
        // After 2 seconds each tile has about 13 left, together 26. Comparing without decimals
        // leaves room for the frames around the wait.
        Assert.Equal(26f, seconds, 0);
        // No frame runs between reading the clock and the match, so the difference is the bonus
        // alone.
        Assert.Equal(before + seconds, f.Mode.Timer.GetTimeToShow(), 2);
    }

    [Fact]
    public void The_stars_of_a_pack_only_rise_its_game_is_never_continued_and_its_record_is_labelled_with_its_name()
    {
        using var f = new PlayFixture(() => Pack("PackA", new[] { "1" }));
        f.Game.StartGame();
        f.UntilLevelStarted();
        f.ClearBoard();
        // The board is cleared right after the start, with nearly the whole 60 seconds left, which
        // earns all three stars.
        Assert.Equal(3, Assert.IsType<OriginGameOverInfo>(f.End).StarsCount);

        // Cleared so that the checks below can't read the end record of the first game.
        f.End = null;
        f.Game.RestartGame();
        f.UntilLevelStarted();
        // The mode starts again without stars; the best result lives in the pack's title, not in
        // the mode.
        Assert.Equal(0, ((OriginsGameMode)f.Mode).Stars);
        LeaveOnClock(f.Mode.Timer, 5f);
        f.ClearBoard();
        Assert.Equal(1, Assert.IsType<OriginGameOverInfo>(f.End).StarsCount);
        f.Game.ExitGame();                                        // a save of the ended game: still no lower

        // Two finished games and the save on exit share one title, which keeps 3 although the
        // second game earned 1.
        var title = Assert.IsType<OriginsTitleModeInfo>(Assert.Single(f.Progress.ModsTitleSave));
        Assert.Equal(3, title.Stars);
        Assert.Equal("PackA", title.FileName);
        Assert.False(f.Progress.HasSavedGame(f.Info));
        // The record itself is still written and can be read back under the pack's name, even
        // though the game is not offered for continuing.
        var record = f.Progress.DeserializeMode<OriginsModeProgress>("PackA")!;
        Assert.Equal("PackA", record.FileName);
        Assert.IsType<OriginsModeProgress>(f.Progress.GetModeProgress(f.Info));
    }

    [Fact]
    public void A_collection_is_completed_when_every_pack_has_a_title_with_stars()
    {
        using var f = new PlayFixture(() => Pack("PackA", new[] { "1" }));
        var packB = Pack("PackB", new[] { "2" });
        var collection = ScriptableObject.CreateInstance<OriginsCollection>();
        collection.OriginsSet.AddRange(new[] { (OriginsGameModeInfo)f.Info, packB });
        var controller = GameModesController.Instance;
        controller.CurrentCollection = collection;
        var titles = f.Progress.ModsTitleSave;

        titles.Add(new OriginsTitleModeInfo(f.Info) { Stars = 2 });
        // Stars of a pack outside the collection must not stand in for the missing title of PackB.
        titles.Add(new OriginsTitleModeInfo(Pack("Elsewhere", new[] { "1" })) { Stars = 3 });
        Assert.False(controller.CollectionIsCompleted());
        var b = new OriginsTitleModeInfo(packB);
        titles.Add(b);
        Assert.False(controller.CollectionIsCompleted());         // played, but no star
        // The title is already in the list, so changing it here is enough for the next check to
        // see the star.
        b.Stars = 1;
        Assert.True(controller.CollectionIsCompleted());
        Assert.True(collection.GetSetAvailability(1));

        controller.CurrentCollection = null;
        // Without a current collection the answer is false, not an exception, even with every
        // title still in place.
        Assert.False(controller.CollectionIsCompleted());
    }

    [Fact]
    public void A_stars_matrix_without_three_entries_is_reported_and_still_plays()
    {
        using var f = new PlayFixture(() => Pack("Pack", new[] { "1" }, stars: new[] { 30f, 60f }));
        // The error is in the log before a game has started: the pack is reported when it is set
        // up, not when stars are worked out.
        Assert.Contains(f.Scene.Log, e => e.Message == OriginsGameModeInfo.STARS_MATRIX_ERROR && e.Type == LogType.Error);
        f.Game.StartGame();
        f.UntilLevelStarted();
        f.ClearBoard();
        // With thresholds of 30 and 60, nearly 60 seconds left pass the first and stop at the
        // second, so a list of two gives at most 2 stars.
        Assert.Equal(2, Assert.IsType<OriginGameOverInfo>(f.End).StarsCount);
    }

    [Fact]
    public void The_shipped_collections_hold_packs_whose_levels_exist_and_whose_thresholds_rise_to_the_time_limit()
    {
        using var f = new PlayFixture(() => Pack("Pack", new[] { "1" }));
        var set = Resources.Load<OriginsCollectionSet>(OriginsCollectionSet.RESOURCES_PATH)!;
        Assert.True(set.Collections.Count >= 3);
        // Kept across all collections, because a pack's name is also its resource path and the
        // name its record is stored under; two packs sharing one would share their progress.
        var names = new HashSet<string>();
        foreach (var collection in set.Collections)
        {
            Assert.True(collection.OriginsSet.Count >= 8, collection.Name);
            Assert.False(string.IsNullOrEmpty(collection.NameLocolizationKey));
            foreach (var pack in collection.OriginsSet)
            {
                Assert.True(names.Add(pack.Name), $"pack name {pack.Name} is used twice");
                Assert.IsType<OriginsGameModeInfo>(Resources.Load<BasicGameModeInfo>("Modes/" + pack.Name));
                Assert.True(pack.TimerEnabled);
                Assert.False(string.IsNullOrEmpty(pack.StyleSetPath));
                Assert.InRange(pack.StartTime, 0f, pack.TimeLimit);
                var m = pack.StarsTimeMatrix;
                Assert.Equal(3, m.Count);
                // The last threshold has to equal the limit: the time left is capped there, so a
                // finished pack can't pass every threshold and end with 0 stars.
                Assert.True(0 < m[0] && m[0] < m[1] && m[1] < m[2] && m[2] == pack.TimeLimit, $"{pack.Name}: {string.Join("/", m)}");
                var catalogue = LevelsInfo.FromXml(pack.LevelsSource!.Bytes);
                Assert.InRange(pack.LevelIds.Length, 2, 5);
                // Each id must exist in the pack's own catalogue, or the game would reach an entry
                // it can't load.
                Assert.All(pack.LevelIds, id => Assert.NotNull(catalogue.GetLevel(id)));
            }
        }
        // Some shipped pack must start with part of its limit, so that the start time is in use in
        // real data and not just in tests.
        Assert.Contains(set.Collections.SelectMany(c => c.OriginsSet), p => p.StartTime > 0f && p.StartTime < p.TimeLimit);
    }

    [Fact]
    public void The_last_played_pack_is_found_among_the_mode_configurations_of_every_class()
    {
        using var f = new PlayFixture(() => Pack("Pack", new[] { "1" }));
        var shipped = Resources.Load<OriginsCollectionSet>(OriginsCollectionSet.RESOURCES_PATH)!.Collections[0].OriginsSet[1];
        var modes = GameModesController.Instance;
        // With no mode selected, reading ModeInfo below has to find the configuration through the
        // last played title. The progress is replaced for that, and its title carries the pack to
        // look for.
        modes.ModeInfo = null;
        modes.Progress = new ProgressController { LastPlayed = shipped.CreateTitleModeInfo() };
        var selected = Assert.IsType<OriginsGameModeInfo>(modes.ModeInfo);
        Assert.Equal(shipped.Name, selected.Name);
        // Comparing the level ids as well shows that the full configuration was loaded and not
        // merely an object with the right name.
        Assert.Equal(shipped.LevelIds, selected.LevelIds);
    }

    [Fact]
    public void Autoplay_wins_a_shipped_pack_with_stars()
    {
        using var f = new PlayFixture(() => Resources.Load<BasicGameModeInfo>("Modes/OriginsMeadow03")!);
        var info = Assert.IsType<OriginsGameModeInfo>(f.Info);
        // What the game screen does after its level-passed sequence.
        f.Game.EventsBroadcaster.OnLevelPassed += () => f.Mode.ContinueLoadLevel();
        f.Game.StartGame();
        // Plays until an end is reported; the second argument bounds the run, so a pack that can't
        // be finished fails here instead of running on.
        f.Autoplay(() => f.End != null, info.StartTime + 60f);

        var end = Assert.IsType<OriginGameOverInfo>(f.End);
        Assert.True(end.IsSuccess, $"lost with {end.PuzzlesClearedCount} of {end.PuzzlesTotalCount} levels");
        Assert.Equal(info.LevelIds.Length, end.PuzzlesClearedCount);
        Assert.InRange(end.StarsCount, 1, 3);
    }
}
