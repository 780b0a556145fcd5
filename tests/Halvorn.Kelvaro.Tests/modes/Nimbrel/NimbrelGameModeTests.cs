/*
 * Plays the multi-cube game through NimbrelFixture and checks its results: win and loss, reports,
 * high score, boosts, experience and the shipped configuration. Most tests go through
 * PlayAllRounds, which clears each round and returns the single game end, and use its callback to
 * look at a board as the round starts. Others start a round and force a match or let the clock run
 * out. Analytics events, stored preferences and the boost stocks are reached through static
 * members, so tests count from a starting point or read the stock after setting it up.
 */
using Halvorn.Engine;
using Halvorn.Kelvaro.SocialServices;
using Halvorn.Kelvaro.Tests.Progress.Experience;

namespace Halvorn.Kelvaro.Tests.Modes.Nimbrel;

public sealed class NimbrelGameModeTests
{
    [Fact]
    public void Clearing_every_round_wins_with_the_round_reports_and_achievements()
    {
        using var f = new NimbrelFixture();
        // The list of sent events is static and may already hold events of earlier games, so the
        // names are collected from this index on.
        int sentBefore = AnalyticsController.SentEvents.Count;
        var end = f.PlayAllRounds();

        Assert.True(end.IsSuccess);
        Assert.False(end.IsContinueTimeless);
        Assert.Equal(3, f.Count("ShowLevelPassed"));   // the last round too, beside the game end
        Assert.Equal(1, f.Count("GameEnd"));
        // Three rounds were cleared, yet the record counts 2: the last round ends the game instead
        // of being passed on to a next one.
        Assert.Equal(2, end.LevelsPassed);
        Assert.Equal(f.Mode.ScoreController.Score, end.Score);
        Assert.True(end.Score > 0);

        var names = new List<string>();
        for (int i = sentBefore; i < AnalyticsController.SentEvents.Count; i++) names.Add(AnalyticsController.SentEvents[i].Name);
        Assert.Equal(new[] { "Round_1_Start", "Round_1_End_Finished", "Round_2_Start", "Round_2_End_Finished", "Round_3_Start", "Round_3_End_Finished" },
            names.FindAll(n => n.StartsWith("Round_", StringComparison.Ordinal)));
        Assert.DoesNotContain(names, n => n.EndsWith("Not_Finished", StringComparison.Ordinal));

        Assert.Equal(3, SocialPlatformsManager.Instance.GetAchievementSteps(NimbrelAchievements.Win_20_times));
        Assert.Equal(1, PlayerPrefs.GetInt(NimbrelGameMode.FIRST_DAILY_PLAYED_KEY));
        Assert.Single(f.Base.Log, l => l.Message == "SocialServices.NimbrelAchievements.Finish_1st_round");
        // A 100 s clock with well over a minute left after the quick rounds.
        Assert.Equal(100f, SocialPlatformsManager.Instance.GetAchievementPercent(NimbrelAchievements.Win_with_1_minute_left));
    }

    [Fact]
    public void A_lower_second_game_keeps_the_stored_high_score()
    {
        using var f = new NimbrelFixture();
        var first = f.PlayAllRounds();
        Assert.True(first.IsHighScore);
        Assert.Equal(first.Score, first.HighScore);
        Assert.Equal(first.Score, PlayerPrefs.GetInt(NimbrelGameMode.HIGH_SCORE_KEY));

        // The fixture keeps one list of ends across its games; without clearing it the Single
        // check below would find two.
        f.Ends.Clear();
        // The mode is made from the info, so the shorter limit has to be set before NewGame to
        // count for the second game.
        f.Info.TimeLimit = 2f;
        f.NewGame();
        f.Game.StartGame();
        f.UntilLevelStarted();
        f.Host.StepSeconds(3f);   // nothing matched: the clock runs out at 0 points
        var second = (NimbrelGameOverInfo)Assert.Single(f.Ends);
        Assert.False(second.IsSuccess);
        Assert.Equal(0, second.Score);
        Assert.False(second.IsHighScore);
        // The second record carries the stored best score, not its own 0 points, and the
        // preference is left untouched.
        Assert.Equal(first.Score, second.HighScore);
        Assert.Equal(first.Score, PlayerPrefs.GetInt(NimbrelGameMode.HIGH_SCORE_KEY));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]   // the last round: without a rewarded advertisement there is no offer either
    public void Time_up_loses_without_an_offer_when_no_rewarded_advertisement_is_there(int startRound)
    {
        // The limit of 2 seconds is overrun by the 3 second step below, and the round under test
        // is the one the game starts on.
        using var f = new NimbrelFixture(i => (i.TimeLimit, i.StartLevel) = (2f, startRound));
        int sentBefore = AnalyticsController.SentEvents.Count;
        f.Game.StartGame();
        f.UntilLevelStarted();
        Assert.Equal(startRound, f.Mode.CurrentLevel);
        f.Host.StepSeconds(3f);

        var end = (NimbrelGameOverInfo)Assert.Single(f.Ends);
        Assert.False(end.IsSuccess);
        Assert.False(end.IsContinueTimeless);
        Assert.Equal(0, f.Prompts);
        Assert.Equal(1, f.Count("GameEnd"));
        Assert.False(f.Board.IsInteractionEnabled);
        bool reported = false;
        // Looks only at events sent since this test began, as a report of an earlier game under
        // the same name would otherwise pass.
        for (int i = sentBefore; i < AnalyticsController.SentEvents.Count; i++)
            reported |= AnalyticsController.SentEvents[i].Name == $"Round_{startRound}_End_Not_Finished";
        Assert.True(reported);
    }

    [Fact]
    public void A_time_boost_switched_off_after_round_1_still_gives_every_round_a_time_pair_and_uses_one_only()
    {
        using var f = new NimbrelFixture();
        var time = NimbrelPlayerModel.TimeBoostBenefit;
        // Three in stock and one used up leaves the 2 checked at the end: the boost is charged
        // once for the game, not once for each of its three rounds.
        time.AddReward(3);
        time.EnableBoost(true);

        var end = f.PlayAllRounds(round =>
        {
            Assert.Equal(2, f.CountOnBoard(TileType.SpecialTime));
            Assert.True(f.Mode.TimeBoostEnabled);
            // The switch is turned off after the first round has started. The mode goes on with
            // the choice made at the start of the game, so rounds 2 and 3 still get their pair.
            if (round == 1) time.EnableBoost(false);
        });
        Assert.True(end.IsSuccess);
        Assert.Equal(2, time.Amount);
    }

    [Fact]
    public void A_matched_time_pair_adds_both_tiles_seconds_and_places_a_new_pair()
    {
        using var f = new NimbrelFixture();
        NimbrelPlayerModel.TimeBoostBenefit.EnableBoost(true);
        f.Game.StartGame();
        f.UntilLevelStarted();
        var pair = f.Board.TilesGroup!.Tiles.FindAll(t => t is TimeTile);
        Assert.Equal(2, pair.Count);
        // Read before the match, because these are the seconds the clock is expected to gain.
        float expected = ((TimeTile)pair[0]).GetTimeBonus() + ((TimeTile)pair[1]).GetTimeBonus();
        f.Board.TilesGroup.ForceMatchPair(pair[0], pair[1], true, 0f);
        f.Host.StepFrames(2);

        var bonus = Assert.Single(f.TimeAdded, t => t.Reason == GameTimer.TIME_ADD_REASON_BONUS);
        Assert.Equal(expected, bonus.Seconds, 3);
        Assert.True(expected > 0f);
        // Filters by state as well as type, so that the matched pair is not counted if it is still
        // in the list; the two found must be new ones.
        var fresh = f.Board.TilesGroup!.Tiles.FindAll(t => t is TimeTile && t.State == TileState.Normal);
        Assert.Equal(2, fresh.Count);
        Assert.DoesNotContain(pair[0], fresh);
    }

    [Fact]
    public void A_golden_boost_switched_on_with_an_empty_stock_still_places_a_golden_tile_each_round()
    {
        using var f = new NimbrelFixture();
        var golden = NimbrelPlayerModel.GoldenBenefit;
        Assert.Equal(0, golden.Amount);
        // Switching on works at zero stock, and the amount must stay at 0 afterwards and not turn
        // negative.
        golden.EnableBoost(true);

        var end = f.PlayAllRounds(_ =>
        {
            Assert.Equal(1, f.CountOnBoard(TileType.Golden));
            Assert.True(f.Mode.GoldenBoostEnabled);
        });
        Assert.True(end.IsSuccess);
        Assert.Equal(0, golden.Amount);
    }

    [Fact]
    public void A_matched_golden_pair_sends_the_effect_that_turns_another_tile_golden()
    {
        using var f = new NimbrelFixture();
        NimbrelPlayerModel.GoldenBenefit.EnableBoost(true);
        f.Game.StartGame();
        f.UntilLevelStarted();
        var group = f.Board.TilesGroup!;
        var gold = group.Tiles.Find(t => t is GoldenTile)!;
        // The partner is found by equal value and has to be a different tile, since the golden
        // tile would also match itself.
        var partner = group.Tiles.Find(t => !ReferenceEquals(t, gold) && t.Value == gold.Value)!;
        group.ForceMatchPair(gold, partner, true, 0f);
        f.Host.StepFrames(2);
        // Both the mode and the board's own callback must report the effect while it runs.
        Assert.True(f.Mode.IsGoldenEffectRunning);
        Assert.True(f.Board.IsGoldenEffectRunning!());

        // The phases take 1.2 seconds together, so 1.5 is enough for the effect to finish.
        f.Host.StepSeconds(1.5f);   // three phases of 0.4 s
        Assert.False(f.Mode.IsGoldenEffectRunning);
        // The matched golden tile is gone, so the one counted here is the tile the effect turned
        // golden.
        Assert.Equal(1, f.CountOnBoard(TileType.Golden));
    }

    [Fact]
    public void After_a_finished_game_the_players_experience_grows_by_the_score()
    {
        using var f = new NimbrelFixture();
        var experience = new GameObject("Experience").AddComponent<ExperienceController>();
        // Requirements far above one game's score: the award stays as XP instead of turning into levels.
        experience.xpForLevelsConfig = ExperienceFixture.Table((100_000_000, Array.Empty<RewardsCount>()), (100_000_000, Array.Empty<RewardsCount>()), (100_000_000, Array.Empty<RewardsCount>()));
        int before = experience.GetPlayerExp();

        var end = f.PlayAllRounds();
        // The award is made by this call and not by the end of the game, so the test calls it with
        // the score of the game just finished.
        f.Game.AddXPOnLevelEnd(end.Score);
        Assert.Equal(0, experience.GetPlayerLevel());
        Assert.Equal(before + end.Score, experience.GetPlayerExp());
    }

    [Fact]
    public void The_bot_wins_the_shipped_game_within_its_time()
    {
        using var f = new NimbrelFixture(shipped: true);
        Assert.InRange(f.Info.LevelsBalance.Count, 5, 8);
        var bot = new GameObject("Bot").AddComponent<AutoPlayer>();
        bot.Controller = f.Board;
        bot.TapsPerSecond = 2f;
        f.Game.StartGame();
        // The step limit of 24,000 keeps a bot that gets stuck from hanging the test; it then
        // fails with the message.
        Assert.True(f.Host.StepUntil(() => f.Ends.Count > 0, 60 * 400), "the game never ended");

        var end = (NimbrelGameOverInfo)f.Ends[0];
        Assert.True(end.IsSuccess);
        // A win must come from the last configured round, not from an earlier end.
        Assert.Equal(f.Info.LevelsBalance.Count, f.Mode.CurrentLevel);
        Assert.True(end.TotalSurvivalTime < f.Info.TimeLimit);
    }
}
