/*
 * Checks how a game's score becomes experience, levels and rewards, and how the stored figures
 * survive restarts, damage and extreme values. Most tests build an ExperienceFixture, which
 * supplies a game scene and a controller on a small level table, then call Award and compare the
 * controller's level and XP with PlayerPrefs. Tests of stored data pass a callback to the fixture
 * that writes the keys before the controller is created. Tests of refused tables swap in a new
 * controller, which takes up the XP its predecessor stored.
 */
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.Progress.Experience;

public sealed class ExperienceControllerTests
{
    /// <summary>
    /// Stands in for the reward window and keeps what the controller passes to it.
    /// </summary>
    private sealed class RecordingRewardView : IRewardGainedView
    {
        public readonly List<RewardsCount> Shown = new();
        /// <summary>
        /// Stays at -1 until ForceHide is called, so a missing call cannot pass for a timeout.
        /// </summary>
        public float HideAfter = -1;
        public void SetRewards(IReadOnlyList<RewardsCount> rewards) => Shown.AddRange(rewards);
        public void ForceHide(float timeout) => HideAfter = timeout;
    }

    [Fact]
    public void A_new_player_is_written_at_once_and_the_level_comes_back_after_a_restart()
    {
        using var f = new ExperienceFixture();
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, PlayerPrefs.GetInt("playerLevelSavesKey", -1));
        Assert.Equal(0, PlayerPrefs.GetInt("playerXPSavesKey", -1));
        Assert.True(PlayerPrefs.HasKey("playerXPSavesKey"));
        Assert.Same(f.Experience, ExperienceController.Instance);

        // The first level takes 100 of the 150, which leaves level 1 with 50 XP.
        Assert.Equal(150, f.Award(150));
        Assert.Equal((1, 50), (f.Experience.GetPlayerLevel(), f.Experience.GetPlayerExp()));

        // A new engine on the same data folder (the application started again).
        var directory = f.Base.DataDirectory;
        // The first engine is shut down before the second opens the same folder, so the values
        // below can come only from what was stored.
        f.Base.Host.Dispose();
        using var again = new HeadlessHost(new EngineOptions { DataDirectory = directory });
        var restored = new GameObject("Experience").AddComponent<ExperienceController>();
        Assert.Equal((1, 50), (restored.GetPlayerLevel(), restored.GetPlayerExp()));
    }

    /// <summary>
    /// Awards start from level 0 with 0 XP, and each requirement is subtracted as it is met. For
    /// 299, the first 100 gives level 1 and the remaining 199 falls one short of 200. For 800, 100
    /// + 200 + 500 are used up, which gives level 3 with 0 XP.
    /// </summary>
    [Theory]
    [InlineData(99, 0, 99)]
    [InlineData(100, 1, 0)]      // level 0 → 1 takes entry 1; entry 0 (999) is never asked
    [InlineData(299, 1, 199)]
    [InlineData(300, 2, 0)]      // level 1 → 2 takes entry 2
    [InlineData(799, 2, 499)]
    [InlineData(800, 3, 0)]      // beyond the table: the default requirement
    [InlineData(1300, 4, 0)]
    public void Requirements_are_per_level_from_the_table_then_the_default(int award, int level, int xp)
    {
        using var f = new ExperienceFixture();
        f.Award(award);
        Assert.Equal(level, f.Experience.GetPlayerLevel());
        Assert.Equal(xp, f.Experience.GetPlayerExp());
        Assert.Equal(level, PlayerPrefs.GetInt("playerLevelSavesKey"));
        Assert.Equal(xp, PlayerPrefs.GetInt("playerXPSavesKey"));
        // The next requirement is 100 at level 0, 200 at level 1 and the default 500 from level 2
        // on.
        Assert.Equal(level < 2 ? new[] { 100, 200 }[level] : 500, f.Experience.GetXpForNextLevel());
    }

    [Fact]
    public void One_award_over_two_requirements_raises_two_levels_keeps_the_surplus_and_credits_both_in_order()
    {
        using var f = new ExperienceFixture();
        var view = new RecordingRewardView();
        int views = 0;
        // Counting the factory calls shows when the window is made and that one award makes one
        // window, even over two levels.
        f.Experience.CreateRewardGainedView = () => { views++; return view; };

        // The return value is the whole award, not the surplus: 350 - 100 - 200 leaves 50 XP at
        // level 2.
        Assert.Equal(350, f.Award(350));
        Assert.Equal((2, 50), (f.Experience.GetPlayerLevel(), f.Experience.GetPlayerExp()));
        // The golden boost of level 1 comes first, then the two rewards of level 2 in table order.
        // The stocks below are the sums, 1 + 1 golden and 2 time boosts.
        Assert.Equal(new[] { "GoldenBoost x1", "TimeBoost x2", "GoldenBoost x1" }, f.Experience.FinalRewards.Select(r => r.ToString()));
        Assert.Equal(2, NimbrelPlayerModel.GoldenBenefit.Amount);
        Assert.Equal(2, NimbrelPlayerModel.TimeBoostBenefit.Amount);
        // Other parts of the scene log too, so the list is cut down to the experience messages
        // before their order is compared.
        var lines = f.Log.Select(e => e.Message).Where(m => m.StartsWith("LEVEL UP") || m.StartsWith("level is") || m.StartsWith("Player gain") || m.StartsWith("Current score")).ToList();
        Assert.Equal(new[] { "Current score is 350", "LEVEL UP! New level is 1", "LEVEL UP! New level is 2", "level is 2", "Player gain 350 XP" }, lines);

        // The view comes after 2 seconds, with every reward, for 3 seconds.
        f.Host.StepSeconds(1.9f);
        Assert.Equal(0, views);
        f.Host.StepSeconds(0.2f);
        Assert.Equal(1, views);
        Assert.Equal(3, view.Shown.Count);
        Assert.Equal(3f, view.HideAfter);

        // The list is kept: a later level-up shows the earlier rewards again with its own.
        view.Shown.Clear();
        // With the 50 XP kept from before, 550 meets the default 500 once. Level 3 lies beyond the
        // table, so it adds the default reward of one time boost as the fourth entry.
        f.Award(500);
        f.Host.StepSeconds(2.1f);
        Assert.Equal(2, views);
        Assert.Equal(new[] { RewardType.GoldenBoost, RewardType.TimeBoost, RewardType.GoldenBoost, RewardType.TimeBoost }, view.Shown.Select(r => r.rewardType));
    }

    [Fact]
    public void A_none_entry_ends_the_reward_list_after_being_recorded()
    {
        using var f = new ExperienceFixture();
        // The None entry sits between two real rewards, so the test can tell the one before it,
        // which is credited, from the one after it, which is not.
        f.NewController(ExperienceFixture.Table(
            (0, Array.Empty<RewardsCount>()),
            (100, new[] { new RewardsCount(RewardType.TimeBoost), new RewardsCount(RewardType.None), new RewardsCount(RewardType.GoldenBoost, 5) }),
            (100, Array.Empty<RewardsCount>())));
        // 200 XP meets both requirements of 100. Level 2 has an empty reward list and adds nothing
        // to FinalRewards.
        f.Award(200);
        Assert.Equal(2, f.Experience.GetPlayerLevel());
        Assert.Equal(1, NimbrelPlayerModel.TimeBoostBenefit.Amount);
        Assert.Equal(0, NimbrelPlayerModel.GoldenBenefit.Amount);
        Assert.Equal(new[] { RewardType.TimeBoost, RewardType.None }, f.Experience.FinalRewards.Select(r => r.rewardType));
    }

    [Fact]
    public void Awards_of_nothing_change_nothing_but_write_the_keys_and_a_record_without_a_score_is_refused()
    {
        using var f = new ExperienceFixture();
        f.Award(120);
        // With the keys gone, finding them again below proves that an award without gain still
        // writes both.
        PlayerPrefs.DeleteKey("playerXPSavesKey");
        PlayerPrefs.DeleteKey("playerLevelSavesKey");
        Assert.Equal(0, f.Award(0));
        // A negative award is returned as it came but takes no XP away: the player stays at level
        // 1 with 20.
        Assert.Equal(-5, f.Award(-5));
        Assert.Equal((1, 20), (f.Experience.GetPlayerLevel(), f.Experience.GetPlayerExp()));
        Assert.Equal(20, PlayerPrefs.GetInt("playerXPSavesKey", -1));
        Assert.Equal(1, PlayerPrefs.GetInt("playerLevelSavesKey", -1));
        Assert.Equal(1, NimbrelPlayerModel.GoldenBenefit.Amount);   // level 1's reward only

        // The mode now builds an end record of a type without a score. The award fails on the cast
        // before any XP is added, so the 20 XP stay.
        f.Info.Unscored = true;
        Assert.Throws<InvalidCastException>(() => f.Experience.AddXpForLevel());
        Assert.Equal(20, f.Experience.GetPlayerExp());

        // Without a game in the scene there is nothing to award.
        Halvorn.Engine.Object.DestroyImmediate(GameController.Instance!.GameObject);
        Assert.Equal(0, f.Experience.AddXpForLevel());
    }

    /// <summary>
    /// The first value picks the fault put into the table, and the second is the part of the error
    /// that must name the level and the figure.
    /// </summary>
    [Theory]
    [InlineData("zero requirement", "asks 0 XP for level 1")]
    [InlineData("negative requirement", "asks -5 XP for level 2")]
    [InlineData("zero default", "asks 0 XP for the levels beyond it")]
    [InlineData("unreachable requirement", "asks 100000001 XP for level 1")]
    [InlineData("missing entry", "has no entry for level 1")]
    [InlineData("negative reward", "gives -1 TimeBoost for the levels beyond it")]
    [InlineData("huge reward", "gives 100001 TimeBoost for the levels beyond it")]
    public void A_table_the_level_rule_cannot_use_is_refused_when_it_loads(string fault, string message)
    {
        using var f = new ExperienceFixture();
        // The table is usable until the switch spoils one value. Its entry 0 asks 0 XP and is
        // still accepted, because no level-up reads that entry.
        var table = ExperienceFixture.Table((0, Array.Empty<RewardsCount>()), (100, Array.Empty<RewardsCount>()), (200, Array.Empty<RewardsCount>()));
        switch (fault)
        {
            case "zero requirement": table.xpNeeded[1].xpNeeded = 0; break;
            case "negative requirement": table.xpNeeded[2].xpNeeded = -5; break;
            case "zero default": table.defaultXpNeeded = 0; break;
            // One above the most XP that can be stored, so a player could never gather enough for
            // the level.
            case "unreachable requirement": table.xpNeeded[1].xpNeeded = ExperienceController.MAX_STORED_XP + 1; break;
            case "missing entry": table.xpNeeded[1] = null!; break;
            case "negative reward": table.defaultReward = new[] { new RewardsCount(RewardType.TimeBoost, -1) }; break;
            case "huge reward": table.defaultReward = new[] { new RewardsCount(RewardType.TimeBoost, NimbrelPlayerModel.MAX_BOOST_STOCK + 1) }; break;
        }
        f.NewController(table);
        f.Host.StepFrames(1);                      // the scene starts: the table is checked now, not at a game's end
        Assert.Contains(f.Log, e => e.Type == LogType.Error && e.Message.Contains("level table is refused") && e.Message.Contains(message));
        // Reading Config throws with the same reason that was logged, while GetXpForNextLevel
        // below answers 0 instead of throwing, so a caller that only displays the figure can go
        // on.
        Assert.Contains(message, Assert.Throws<InvalidDataException>(() => f.Experience.Config).Message);
        Assert.Equal(0, f.Experience.GetXpForNextLevel());
    }

    [Fact]
    public void A_refused_table_keeps_the_game_end_whole_and_the_xp_for_a_mended_one()
    {
        using var f = new ExperienceFixture();
        // Entry 1 asks 0 XP, which makes this table one that is refused.
        f.NewController(ExperienceFixture.Table((0, Array.Empty<RewardsCount>()), (0, Array.Empty<RewardsCount>())));
        var game = GameController.Instance!;
        var mode = game.GameMode!;
        int ends = 0;
        game.EventsBroadcaster.OnGameEnd += () => ends++;
        // What the game scene does at the end of a multi-cube game.
        mode.SubscribeOnGameOverAction(_ => game.AddXPOnLevelEnd(mode.ScoreController.Score));
        game.StartGame();
        // The score is set without calling Award, because here the game's own end has to make the
        // award through the subscribed action.
        f.Score = 250;

        mode.RaiseOnGameOver(true);
        Assert.Equal(1, ends);                     // the end ran to its last step
        Assert.True(game.GamePaused);
        // Without a usable table no level can be worked out, so the whole 250 is kept as XP at
        // level 0, although the usual table would have given level 1.
        Assert.Equal((0, 250), (f.Experience.GetPlayerLevel(), f.Experience.GetPlayerExp()));
        Assert.Equal(250, PlayerPrefs.GetInt("playerXPSavesKey"));

        // Mended: the kept XP counts toward the levels at the next award.
        f.NewController(ExperienceFixture.Table((0, Array.Empty<RewardsCount>()), (100, Array.Empty<RewardsCount>()), (200, Array.Empty<RewardsCount>())));
        // The new controller reads the stored 250. With 60 more it has 310, and 310 - 100 - 200
        // leaves 10 XP at level 2.
        f.Award(60);
        Assert.Equal((2, 10), (f.Experience.GetPlayerLevel(), f.Experience.GetPlayerExp()));
    }

    /// <summary>
    /// The values are the stored level and XP, the level and XP expected after reading, and whether
    /// the pair counts as damaged. A level outside 0 to MAX_PLAYER_LEVEL resets both figures, since
    /// XP means nothing without its level. XP outside 0 to MAX_STORED_XP resets the XP alone and
    /// keeps the level. Both upper limits themselves are still valid.
    /// </summary>
    [Theory]
    [InlineData(3, 40, 3, 40, false)]
    [InlineData(-1, 40, 0, 0, true)]
    [InlineData(int.MinValue, 0, 0, 0, true)]
    [InlineData(int.MaxValue, 10, 0, 0, true)]                       // level + 1 would wrap round
    [InlineData(ExperienceController.MAX_PLAYER_LEVEL, 7, ExperienceController.MAX_PLAYER_LEVEL, 7, false)]
    [InlineData(ExperienceController.MAX_PLAYER_LEVEL + 1, 7, 0, 0, true)]
    [InlineData(2, -300, 2, 0, true)]
    [InlineData(2, ExperienceController.MAX_STORED_XP, 2, ExperienceController.MAX_STORED_XP, false)]
    [InlineData(2, ExperienceController.MAX_STORED_XP + 1, 2, 0, true)]
    [InlineData(2, int.MaxValue - 5, 2, 0, true)]
    public void Stored_level_and_xp_are_checked_when_read_and_a_bad_pair_is_kept_aside(int level, int xp, int readLevel, int readXp, bool damaged)
    {
        using var f = new ExperienceFixture(() =>
        {
            PlayerPrefs.SetInt("playerLevelSavesKey", level);
            PlayerPrefs.SetInt("playerXPSavesKey", xp);
        });
        Assert.Equal((readLevel, readXp), (f.Experience.GetPlayerLevel(), f.Experience.GetPlayerExp()));
        // The extra key must exist for a damaged pair and must be absent for a good one.
        Assert.Equal(damaged, PlayerPrefs.HasKey("playerLevelSavesKey_damaged"));
        if (damaged)
        {
            // Both original values are set aside, even when only one was bad, and the normal keys
            // already hold the corrected pair.
            Assert.Equal((level, xp), (PlayerPrefs.GetInt("playerLevelSavesKey_damaged"), PlayerPrefs.GetInt("playerXPSavesKey_damaged")));
            Assert.Equal((readLevel, readXp), (PlayerPrefs.GetInt("playerLevelSavesKey"), PlayerPrefs.GetInt("playerXPSavesKey")));
        }
        // The end of a game goes through from whatever was read.
        f.Experience.xpForLevelsConfig!.defaultXpNeeded = 10_000_000;
        f.Award(1000);
        Assert.InRange(f.Experience.GetPlayerLevel(), readLevel, ExperienceController.MAX_PLAYER_LEVEL);
        Assert.InRange(f.Experience.GetPlayerExp(), 0, ExperienceController.MAX_STORED_XP);
    }

    [Fact]
    public void An_award_past_the_integer_limit_levels_up_instead_of_wrapping_round()
    {
        using var f = new ExperienceFixture(() =>
        {
            PlayerPrefs.SetInt("playerLevelSavesKey", 2);
            PlayerPrefs.SetInt("playerXPSavesKey", ExperienceController.MAX_STORED_XP);
        });
        // At level 2 the table is used up, so this default is the requirement of each further
        // level and the result can be found by division.
        f.Experience.xpForLevelsConfig!.defaultXpNeeded = 100_000_000;
        f.Award(int.MaxValue);
        // The sum is 2,247,483,647, more than an int holds, so the test adds in long as well. It
        // makes 22 levels of 100,000,000, ending at level 24 with 47,483,647 XP.
        long total = (long)ExperienceController.MAX_STORED_XP + int.MaxValue;
        Assert.Equal(2 + (int)(total / 100_000_000), f.Experience.GetPlayerLevel());
        Assert.Equal((int)(total % 100_000_000), f.Experience.GetPlayerExp());
    }

    [Fact]
    public void At_the_highest_level_xp_gathers_without_a_further_level()
    {
        using var f = new ExperienceFixture(() =>
        {
            // One level below the limit leaves room for exactly one level-up.
            PlayerPrefs.SetInt("playerLevelSavesKey", ExperienceController.MAX_PLAYER_LEVEL - 1);
            PlayerPrefs.SetInt("playerXPSavesKey", 0);
        });
        f.Award(1200);
        // The last level-up costs the default 500 and leaves 700. That would meet another 500, but
        // the level stays at its limit.
        Assert.Equal((ExperienceController.MAX_PLAYER_LEVEL, 700), (f.Experience.GetPlayerLevel(), f.Experience.GetPlayerExp()));
        // 700 plus the largest int goes beyond what may be stored, so the XP stops at
        // MAX_STORED_XP.
        f.Award(int.MaxValue);
        Assert.Equal((ExperienceController.MAX_PLAYER_LEVEL, ExperienceController.MAX_STORED_XP), (f.Experience.GetPlayerLevel(), f.Experience.GetPlayerExp()));
    }

    /// <summary>
    /// The values are the stored amount, the amount expected after reading, and whether the stored
    /// text counts as damaged. An amount outside 0 to MAX_BOOST_STOCK is read as 0, and the limit
    /// itself is valid.
    /// </summary>
    [Theory]
    [InlineData(5, 5, false)]
    [InlineData(NimbrelPlayerModel.MAX_BOOST_STOCK, NimbrelPlayerModel.MAX_BOOST_STOCK, false)]
    [InlineData(-3, 0, true)]                       // a switched-on boost would never run out
    [InlineData(NimbrelPlayerModel.MAX_BOOST_STOCK + 1, 0, true)]
    [InlineData(int.MaxValue, 0, true)]             // the next reward would wrap round
    public void Stored_boost_stocks_are_checked_when_read_and_the_switch_is_kept(int stored, int read, bool damaged)
    {
        // The boost is stored as switched on, so the test can see that correcting the amount
        // leaves the switch alone.
        using var f = new ExperienceFixture(() =>
            PlayerPrefs.SetString("GoldenBenefitController_progress", $"{{\"amount\":{stored},\"isEnabled\":true}}"));
        var golden = NimbrelPlayerModel.GoldenBenefit;
        Assert.Equal(read, golden.Amount);
        Assert.True(golden.IsActive);
        Assert.Equal(damaged, PlayerPrefs.HasKey("GoldenBenefitController_progress_damaged"));
        // The text set aside still carries the amount as it was stored, not the corrected 0.
        if (damaged) Assert.Contains($"\"amount\":{stored}", PlayerPrefs.GetString("GoldenBenefitController_progress_damaged"));
        f.Award(100);                               // level 1 gives a golden boost
        // The reward is added to the corrected amount, so a stored -3 ends at 1 and not at -2.
        Assert.Equal(read + 1, NimbrelPlayerModel.GoldenBenefit.Amount);
    }

    /// <summary>
    /// Checks the shipped table for properties the level rule and the rewards rely on, not for
    /// exact figures, so its numbers can be tuned without changing the test.
    /// </summary>
    [Fact]
    public void The_shipped_table_loads_with_its_rewards()
    {
        using var host = new HeadlessHost(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "kelvaro-xp-" + Guid.NewGuid().ToString("N")) });
        var table = Resources.Load<XPForLevelsConfig>(ExperienceController.DEFAULT_CONFIG_PATH);
        Assert.NotNull(table);
        Assert.True(table!.xpNeeded.Length > 30);
        // Starts at 2 because each level is compared with the one below, and entry 0 is not a
        // requirement.
        for (int level = 2; level < table.xpNeeded.Length; level++)
            Assert.True(table.GetXpNeededForLevel(level) > table.GetXpNeededForLevel(level - 1));
        // The default must go on rising from the last entry, or levels beyond the table would
        // become cheaper.
        Assert.True(table.defaultXpNeeded > table.GetXpNeededForLevel(table.xpNeeded.Length - 1));
        Assert.Equal(table.defaultXpNeeded, table.GetXpNeededForLevel(table.xpNeeded.Length + 10));
        Assert.Contains(table.xpNeeded, l => l.GetReward().Length == 2);
        // The pattern matches a reward list that holds exactly one entry, of type None.
        Assert.Contains(table.xpNeeded, l => l.GetReward() is [{ rewardType: RewardType.None }]);
        Assert.All(table.xpNeeded.SelectMany(l => l.GetReward()), r => Assert.True(r.count >= 1));
        Assert.Equal(RewardType.GoldenBoost, table.GetRewardForLevel(1)[0].rewardType);
    }
}
