/*
 * Plays the dash race in DashFixture's scene to check its clock, its endless boards, its special
 * tiles and its saved games. A test usually sets numbers on the info, starts the game and then
 * alternates UntilLevelStarted with ClearBoard or MatchSpecialPair, reading the mode, the events,
 * the log and the time additions. The order matters: UntilLevelStarted waits for a start later
 * than its own call, and emptying a board brings the next one. StartLevel picks the board size,
 * since even levels have three pairs and odd ones a single pair. The bonus table and the draw of
 * special tiles are checked without a scene.
 */
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.Modes.Dash;

public sealed class DashGameModeTests
{
    /// <summary>
    /// The nth emptied board grants startBonus less one decrement for each full step of
    /// levelsInStep boards before it, and not less than 0. With 15, 2, 3 board 5 has two full steps
    /// behind it and gets 15 - 2 × 3 = 9; with 15, 1, 1 board 17 would come to -1 and gets 0. A
    /// levelsInStep of 0 keeps the start bonus throughout and must not divide by zero.
    /// </summary>
    [Theory]
    [InlineData(15, 2, 3, new[] { 15, 15, 12, 12, 9, 9, 6, 6, 3, 3, 0, 0 })]
    [InlineData(15, 1, 1, new[] { 15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0, 0 })]
    [InlineData(10, 0, 5, new[] { 10, 10, 10, 10 })]
    public void Each_emptied_board_grants_less_time_step_by_step(int startBonus, int levelsInStep, int decrement, int[] expected)
    {
        var info = ScriptableObject.CreateInstance<DashGameModeInfo>();
        (info.StartBonus, info.LevelsInStep, info.BonusDecrement) = (startBonus, levelsInStep, decrement);
        var granted = new int[expected.Length];
        for (int n = 1; n <= expected.Length; n++) granted[n - 1] = info.GetLevelDoneTimeBonus(n);
        Assert.Equal(expected, granted);
    }

    /// <summary>
    /// With steps of two boards, five boards cover two full steps and the start of a third, so the
    /// grant falls twice: after board 2 and after board 4.
    /// </summary>
    [Fact]
    public void Emptied_boards_add_their_time_to_the_clock_and_the_game_goes_on_to_the_next_board()
    {
        using var f = new DashFixture(i => (i.StartBonus, i.LevelsInStep, i.BonusDecrement) = (15, 2, 3));
        f.Game.StartGame();
        for (int board = 1; board <= 5; board++)
        {
            f.UntilLevelStarted();
            Assert.Equal(board, f.Mode.CurrentLevel);
            f.ClearBoard();
        }
        // Filtering by reason keeps time from other sources, such as matched time tiles, out of
        // the comparison.
        var levelTime = f.TimeAdded.FindAll(t => t.Reason == GameTimer.TIME_ADD_REASON_LEVEL_PASSED).ConvertAll(t => t.Seconds);
        Assert.Equal(new[] { 15f, 15f, 12f, 12f, 9f }, levelTime);
        Assert.Equal(5, f.Mode.LevelsPassed);
        Assert.DoesNotContain("GameEnd", f.Events);
    }

    /// <summary>
    /// Runs with and without a LevelsBalance entry, because a next board must be found either way.
    /// MinDifficulty 1 fits the catalogue, where each level has difficulty 1.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Past_the_catalogues_last_level_the_race_goes_on_with_more_boards(bool withBalance)
    {
        using var f = new DashFixture(i => { if (withBalance) i.LevelsBalance.Add(new LevelDifficulty { MinDifficulty = 1 }); });
        f.Game.StartGame();
        f.UntilLevelStarted();
        // Jumps to the last level number while the first board is still in play, so emptying that
        // board asks for level 15, then 16 and 17, none of which has a catalogue entry.
        f.Mode.CurrentLevel = DashFixture.Levels;
        for (int board = 1; board <= 3; board++)
        {
            f.ClearBoard();
            f.UntilLevelStarted();
            Assert.Equal(DashFixture.Levels + board, f.Mode.CurrentLevel);
            Assert.NotEmpty(f.Group.Tiles);
        }
    }

    [Fact]
    public void Time_up_ends_the_game_as_lost_with_the_dash_end_record()
    {
        using var f = new DashFixture(i => i.TimeLimit = 3f);
        DashGameOverInfo? end = null;
        f.Game.StartGame();
        f.Mode.OnGameOverAction += info => end = (DashGameOverInfo)info;
        f.UntilLevelStarted();
        f.ClearBoard();
        f.UntilLevelStarted();
        // The clock holds 3 + 15 = 18 s of play, so 18.5 s steps just past its end. The survival
        // time must be those 18 s, with a little room for whole frames.
        f.Host.StepSeconds(3.5f + 15f);   // the first board bought 15 s
        Assert.NotNull(end);
        Assert.False(end!.IsSuccess);
        // The second board was left standing, so one level counts.
        Assert.Equal(1, end.LevelsPassed);
        Assert.Equal(f.Mode.ScoreController.Score, end.Score);
        Assert.Equal(f.Mode.ScoreController.HighestScore, end.HighScore);
        Assert.InRange(end.TotalSurvivalTime, 18f, 18.6f);
        Assert.Contains("GameEnd", f.Events);
    }

    /// <summary>
    /// A gem period swaps the remaining tiles for gem replacements for 8 s. The first fixture saves
    /// in the middle of such a period, and the second must bring back the level, score, remaining
    /// time and swapped tiles from the same data folder.
    /// </summary>
    [Fact]
    public void A_gem_period_replaces_the_board_restarts_on_another_gem_pair_and_survives_save_and_continue()
    {
        // A folder passed in is left alone when the fixture is disposed, which lets the second one
        // read the save; the finally block below removes it.
        var data = Path.Combine(Path.GetTempPath(), "kelvaro-dash-gem-" + Guid.NewGuid().ToString("N"));
        try
        {
            float saved;
            int savedLevel, savedScore;
            // Level 4 starts with six tiles and the two gem pairs take four, so a pair is still on
            // the board when it is saved. On a one-pair level the first gem match would already
            // empty it.
            using (var f = new DashFixture(i => i.StartLevel = 4, data))
            {
                f.Game.StartGame();
                f.UntilLevelStarted();
                f.MatchSpecialPair(TileType.SpecialGem);
                Assert.True(f.Mode.IsGemPeriodRunning);
                // The remaining pair of plain tiles stands in as gem replacement tiles.
                Assert.All(f.Group.Tiles, t => Assert.Equal(TileType.SpecialGemReplaced, t.Type));
                f.Host.StepSeconds(3f);
                Assert.InRange(f.Mode.GetGemTime(), 4.9f, 5.1f);

                f.MatchSpecialPair(TileType.SpecialGem);      // on two of the gem replacement tiles
                // A second gem pair restarts the period and does not add to it: about 5 s left
                // becomes 8, not 13.
                Assert.InRange(f.Mode.GetGemTime(), 7.9f, 8f);  // full length again
                f.Host.StepSeconds(2f);
                saved = f.Mode.GetGemTime();
                Assert.InRange(saved, 5.9f, 6.1f);
                savedLevel = f.Mode.CurrentLevel;
                savedScore = f.Mode.ScoreController.Score;
                f.Game.SaveProgress();
            }

            // No start level is configured here, so level 4 has to come from the save.
            using (var g = new DashFixture(null, data))
            {
                Assert.True(g.Game.HasSavedGame());
                g.Game.ContinueGame();
                g.UntilLevelStarted();
                Assert.Equal(savedLevel, g.Mode.CurrentLevel);
                Assert.Equal(savedScore, g.Mode.ScoreController.Score);
                Assert.True(g.Mode.IsGemPeriodRunning);
                // Some frames of play may have run off since the save, so the window reaches
                // further down than up.
                Assert.InRange(g.Mode.GetGemTime(), saved - 0.05f, saved + 0.01f);
                Assert.NotEmpty(g.Group.Tiles);
                Assert.All(g.Group.Tiles, t => Assert.Equal(TileType.SpecialGemReplaced, t.Type));

                // The period's time runs only with the clock; when it is over the board is plain again.
                g.Host.StepSeconds(saved + 0.2f);
                Assert.False(g.Mode.IsGemPeriodRunning);
                Assert.Equal(0f, g.Mode.GetGemTime());
                Assert.All(g.Group.Tiles, t => Assert.Equal(TileType.Simple, t.Type));
                Assert.Contains(g.Log, e => e.Message == "Gem mode: On time pass");
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The gem pair and the two swapped pairs empty level 2 inside the period, so its remaining
    /// time has to be carried over to level 3.
    /// </summary>
    [Fact]
    public void A_gem_period_is_frozen_between_boards_and_counts_the_boards_emptied_during_it()
    {
        using var f = new DashFixture(i => i.StartLevel = 2);
        f.Game.StartGame();
        f.UntilLevelStarted();
        f.MatchSpecialPair(TileType.SpecialGem);
        f.ClearBoard();                          // the gem replacements match each other
        float left = f.Mode.GetGemTime();
        // These 3 s must stay shorter than the pause, or the UntilLevelStarted below would miss
        // the start. The times are then compared exactly, because a frozen period loses nothing.
        f.Host.StepSeconds(3f);                  // the pause before the next board
        Assert.Equal(left, f.Mode.GetGemTime());
        f.UntilLevelStarted();
        Assert.Contains(f.Log, e => e.Message == "Levels done in gem mode:1");
        Assert.Contains(f.Log, e => e.Message == "Gem mode: restore");
        Assert.All(f.Group.Tiles, t => Assert.Equal(TileType.SpecialGemReplaced, t.Type));
    }

    /// <summary>
    /// Both tiles' time must arrive as one addition of twice BonusTime; two single additions would
    /// not match the expected entry.
    /// </summary>
    [Fact]
    public void Matched_time_tiles_add_both_tiles_time_as_a_bonus()
    {
        using var f = new DashFixture(i => i.StartLevel = 2);
        f.Game.StartGame();
        f.UntilLevelStarted();
        f.MatchSpecialPair(TileType.SpecialTime);
        int bonus = f.StyleSet.SpecialTimeTileInfo!.BonusTime;
        Assert.Contains((2f * bonus, GameTimer.TIME_ADD_REASON_BONUS), f.TimeAdded);
    }

    /// <summary>
    /// On level 2 the wild pair takes six tiles to four and its effect takes one more pair, leaving
    /// two. On level 3 nothing is left for the effect, so it is kept in LevelTransitionInfo and
    /// takes level 4 from six tiles to four.
    /// </summary>
    [Fact]
    public void A_wild_pair_removes_the_most_frequent_picture_and_as_a_boards_last_pair_works_on_the_next_board()
    {
        using var f = new DashFixture(i => i.StartLevel = 2);
        f.Game.StartGame();
        f.UntilLevelStarted();
        int before = f.Mode.ScoreController.Score;
        f.MatchSpecialPair(TileType.SpecialWild);    // three pairs → one pair wild, two plain pairs left
        // The removal runs on after the match, hence the wait before the tiles are counted.
        f.Host.StepSeconds(1.5f);
        Assert.Equal(2, f.Group.Tiles.Count);        // the effect took one picture's pair, scored
        Assert.True(f.Mode.ScoreController.Score > before + 200);
        Assert.Equal(2, f.Mode.CurrentLevel);
        f.ClearBoard();

        f.UntilLevelStarted();                       // level 3: its one pair turned wild and matched as the last pair
        f.MatchSpecialPair(TileType.SpecialWild);
        f.Host.StepFrames(2);
        Assert.True(f.Mode.LevelTransitionInfo.WildSpecialEffect);

        f.UntilLevelStarted();                       // level 4: the deferred effect removes one picture unasked
        // The flag is already cleared when the level starts, before the removal is waited for, so
        // the effect is not carried on to a further board.
        Assert.False(f.Mode.LevelTransitionInfo.WildSpecialEffect);
        f.Host.StepSeconds(1.5f);
        Assert.Equal(4, f.Group.Tiles.Count);
    }

    /// <summary>
    /// With a milestone of 2, pairs 2 and 4 earn a special pair and pairs 1 and 3 do not. The count
    /// runs on over the change of board, which is why the single pair of level 3 is a milestone.
    /// </summary>
    [Fact]
    public void A_milestone_grants_a_special_pair_and_one_that_finds_no_room_comes_with_the_next_board()
    {
        using var f = new DashFixture(i => (i.StartLevel, i.SpeedBonusMilestone) = (2, 2));
        f.Game.StartGame();
        f.UntilLevelStarted();
        // A fixed draw takes chance out of the test; 0.1 lies within the first share.
        f.Mode.BonusesController.Draw = static () => 0.1;   // time tiles
        f.Group.GetMatchPair(out var s1, out var t1);
        f.TapPair(s1!, t1!);
        // Asked for again, because the first pair's tiles have left the board.
        f.Group.GetMatchPair(out var s2, out var t2);
        f.TapPair(s2!, t2!);                                 // the second quick pair: the milestone, with room
        Assert.Equal(1, f.Mode.SpecialTilesEarned);
        Assert.Equal(2, f.Group.Tiles.FindAll(t => t.Type == TileType.SpecialTime).Count);
        f.ClearBoard();                                      // the third pair: no milestone

        f.UntilLevelStarted();                               // level 3, one pair: the fourth pair is a milestone without room
        f.ClearBoard();
        // The grant counts as earned although no pair could take it. Its type waits in
        // LevelTransitionInfo until the next board places it and clears the flag.
        Assert.Equal(2, f.Mode.SpecialTilesEarned);
        Assert.True(f.Mode.LevelTransitionInfo.HasSpecialTyle);
        Assert.Equal(TileType.SpecialTime, f.Mode.LevelTransitionInfo.MovedTyleType);

        f.UntilLevelStarted();
        Assert.Contains(f.Log, e => e.Message == DashGameMode.LEVEL_TRANSITION_LOG);
        Assert.Equal(2, f.Group.Tiles.FindAll(t => t.Type == TileType.SpecialTime).Count);
        Assert.False(f.Mode.LevelTransitionInfo.HasSpecialTyle);
    }

    /// <summary>
    /// The draw is held against the running sum of the chances in the order time, gem, wild. At a
    /// third each, 0.5 falls to gem; gem then has 0 and the others a half each, and as 0.5 is not
    /// below time's half the same draw now gives wild.
    /// </summary>
    [Fact]
    public void After_a_gem_grant_the_next_cannot_be_a_gem_and_the_gem_chance_comes_back_slowly()
    {
        var bonuses = new BonusesController();
        bonuses.Draw = static () => 0.5;                      // the middle third: gem
        Assert.Equal(TileType.SpecialGem, bonuses.RequestForSpecialTile());
        Assert.Equal(0f, bonuses.GetPosibility(TileType.SpecialGem));
        Assert.Equal(0.5f, bonuses.GetPosibility(TileType.SpecialTime), 5);
        Assert.Equal(0.5f, bonuses.GetPosibility(TileType.SpecialWild), 5);
        Assert.Equal(TileType.SpecialWild, bonuses.RequestForSpecialTile());   // 0.5 is past time's half now

        // One grant without a gem gives gem 0.05 back, and the other two share the rest: (1 -
        // 0.05) / 2 = 0.475.
        Assert.Equal(0.05f, bonuses.GetPosibility(TileType.SpecialGem), 5);
        Assert.Equal(0.475f, bonuses.GetPosibility(TileType.SpecialTime), 5);
        bonuses.Draw = static () => 0.99;                     // wild, again and again
        for (int i = 0; i < 10; i++) Assert.Equal(TileType.SpecialWild, bonuses.RequestForSpecialTile());
        // Eleven grants at 0.05 each would come to 0.55, so a third shows that the chance stops at
        // an equal share.
        Assert.Equal(1f / 3f, bonuses.GetPosibility(TileType.SpecialGem), 5);
        // The chances must still add up to 1, or a high draw could fall past the last of them.
        Assert.Equal(1f, bonuses.Posibilities.Sum(p => p.posibility), 4);
    }

    /// <summary>
    /// A record of the basic type and a missing record are both refused with an exception, so a
    /// game is not continued from data that lacks the dash values. CreateModeProgress supplies the
    /// type that fits.
    /// </summary>
    [Fact]
    public void Continuing_needs_a_dash_record()
    {
        using var f = new DashFixture();
        Assert.Throws<InvalidOperationException>(() => f.Mode.UploadProgress(new BasicModeProgress(), f.Info));
        Assert.Throws<InvalidOperationException>(() => f.Info.LoadGameMode(null));
        Assert.IsType<DashModeProgress>(f.Info.CreateModeProgress());
    }
}
