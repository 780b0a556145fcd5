/*
 * Checks that stocked boosts take effect at round starts and that the level bonus follows the
 * game's events. The boost tests stock and switch on a benefit of NimbrelPlayerModel, then let
 * PlayRounds drive a whole game of BoostsTestMode, whose OnLevelStarted applies the boosts before
 * the board is inspected. The level bonus tests raise hub events by hand in one case and let
 * emptied boards raise them in the other. The bonus sum is static, so both set it back to zero at
 * the end.
 */
using Halvorn.Engine;
using Halvorn.Kelvaro.Tests.Modes.Framework;

namespace Halvorn.Kelvaro.Tests.Modes.Bonuses;

public sealed class RoundStartBoostsTests
{
    /// <summary>
    /// Calls atRoundStart once per round, with the boosts applied and no tile matched yet.
    /// UntilLevelStarted sees only a start that comes after its own call, so stepping extra frames
    /// between ClearBoard and the next wait could miss a start and let the wait run out.
    /// </summary>
    private static void PlayRounds(BoostsFixture f, Action<int> atRoundStart)
    {
        f.Game.StartGame();
        for (int round = 1; round <= f.Info.Rounds; round++)
        {
            f.UntilLevelStarted();
            Assert.Equal(round, f.Mode.CurrentLevel);
            atRoundStart(round);
            f.Base.ClearBoard();
        }
        // Emptying the last round's board makes the mode raise its game-over; Single also fails if
        // that came twice.
        f.Host.StepFrames(5);
        Assert.True(Assert.Single(f.Ends).IsSuccess);
    }

    /// <summary>
    /// Three rounds ask for three golden tiles: a stock of 5 falls to 2, while a stock of 2 is used
    /// up in round 2 and round 3 still gets its tile.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]   // switched on with nothing in stock: the tile still comes, the stock stays at 0
    [InlineData(2, 0)]
    [InlineData(5, 2)]
    public void A_switched_on_golden_boost_places_a_golden_tile_every_round_and_uses_the_stock_down_to_zero(int stock, int left)
    {
        using var f = new BoostsFixture();
        var golden = NimbrelPlayerModel.GoldenBenefit;
        golden.AddReward(stock);
        golden.EnableBoost(true);

        PlayRounds(f, round =>
        {
            Assert.Equal(1, f.CountOnBoard(TileType.Golden));
            Assert.Equal(0, f.CountOnBoard(TileType.SpecialTime));
            Assert.True(f.Mode.Boosts!.GoldenBoostEnabled);
        });
        Assert.Equal(left, golden.Amount);
        // -1 marks a controller that was not found, so that it cannot pass for an empty stock.
        Assert.Equal(left, NimbrelPlayerModel.GetBenefits().TryGetGameBenefit<GoldenBenefitController>(out var g) ? g!.Amount : -1);
        Assert.Contains($"\"amount\":{left}", PlayerPrefs.GetString("GoldenBenefitController_progress"));
    }

    [Theory]
    [InlineData(true, 2)]    // switched off after round 1: the pair stays for the game, only round 1 uses one
    [InlineData(false, 0)]   // left on: every round uses one
    public void A_time_boost_switched_on_at_round_1_gives_every_round_a_time_pair(bool switchOffAfterFirst, int left)
    {
        using var f = new BoostsFixture();
        var time = NimbrelPlayerModel.TimeBoostBenefit;
        time.AddReward(3);
        time.EnableBoost(true);

        // Sampled after the round's boost has been taken from the stock of 3, so the first value
        // is 2 in both cases.
        var stockAtStart = new List<int>();
        PlayRounds(f, round =>
        {
            Assert.Equal(2, f.CountOnBoard(TileType.SpecialTime));
            Assert.Equal(0, f.CountOnBoard(TileType.Golden));
            stockAtStart.Add(time.Amount);
            if (round == 1 && switchOffAfterFirst) time.EnableBoost(false);
        });
        Assert.Equal(switchOffAfterFirst ? new[] { 2, 2, 2 } : new[] { 2, 1, 0 }, stockAtStart);
        Assert.Equal(left, time.Amount);
    }

    [Fact]
    public void Under_relax_play_the_time_boost_is_neither_used_nor_placed_and_a_boost_switched_on_later_starts_then()
    {
        using var f = new BoostsFixture();
        var time = NimbrelPlayerModel.TimeBoostBenefit;
        time.AddReward(2);
        time.EnableBoost(true);
        NimbrelPlayerModel.RelaxBenefit.Switch(true);

        // Relax is switched off only after round 1's count is taken. The stock of 2 ending at 0
        // then shows that rounds 2 and 3 used one each and round 1 none.
        var pairs = new List<int>();
        PlayRounds(f, round =>
        {
            pairs.Add(f.CountOnBoard(TileType.SpecialTime));
            if (round == 1) NimbrelPlayerModel.RelaxBenefit.Switch(false);
        });
        Assert.Equal(new[] { 0, 2, 2 }, pairs);
        Assert.Equal(0, time.Amount);
    }

    [Fact]
    public void Relax_play_keeps_a_timed_game_going_past_its_limit_and_switching_it_off_times_the_next_game()
    {
        // Relax has to be on before the game controller makes its mode, because the mode keeps
        // what it found then.
        using var f = new BoostsFixture(i => { i.TimerEnabled = true; i.TimeLimit = 2; },
            beforeGame: () => NimbrelPlayerModel.RelaxBenefit.Switch(true));
        Assert.False(GameTimerEnabledModifySystem.ModifiedTimerEnabled(f.Info));   // the game screen hides the clock
        f.Game.StartGame();
        f.UntilLevelStarted();
        // Well past the limit of 2 seconds, so a running clock would have ended the game.
        f.Host.StepSeconds(5f);
        Assert.Empty(f.Ends);

        NimbrelPlayerModel.RelaxBenefit.Switch(false);
        f.Host.StepSeconds(3f);
        Assert.Empty(f.Ends);                 // the running game was made relaxed and stays so

        // Ends collects from both games and is still empty here, so the single loss belongs to the
        // new one.
        f.NewGame().StartGame();
        f.UntilLevelStarted();
        f.Host.StepSeconds(3f);
        Assert.False(Assert.Single(f.Ends).IsSuccess);
    }
}

public sealed class LevelBonusControllerTests
{
    [Fact]
    public void Three_cleared_rounds_add_up_and_a_new_or_restarted_game_starts_from_zero_until_disabled()
    {
        using var f = new ModeFixture();
        var bonus = new GameObject("Bonus").AddComponent<LevelBonusController>();
        bonus.PointsPerLevel = 100;
        var hub = f.Game.EventsBroadcaster;
        try
        {
            hub.RaiseGameStartedEvent();
            for (int i = 0; i < 3; i++) hub.RaiseOnShowLevelPassed();
            Assert.Equal(300, LevelBonusController.CurrentBonusPerLevel);
            Assert.Equal("+300", LevelBonusController.BonusText);
            hub.RaiseOnGameRestartedEvent();
            Assert.Equal(0, LevelBonusController.CurrentBonusPerLevel);

            hub.RaiseOnShowLevelPassed();
            // While inactive the component must ignore both events: the passed level would give
            // 200 and the game start 0, so 100 shows that neither arrived.
            bonus.GameObject.SetActive(false);
            hub.RaiseOnShowLevelPassed();
            hub.RaiseGameStartedEvent();
            Assert.Equal(100, LevelBonusController.CurrentBonusPerLevel);

            // Enabled again: subscribed once, not twice.
            bonus.GameObject.SetActive(true);
            // A double subscription would give 300 here.
            hub.RaiseOnShowLevelPassed();
            Assert.Equal(200, LevelBonusController.CurrentBonusPerLevel);
        }
        finally { LevelBonusController.CurrentBonusPerLevel = 0; }
    }

    [Fact]
    public void Clearing_rounds_of_a_real_game_raises_the_bonus()
    {
        using var f = new BoostsFixture();
        var bonus = new GameObject("Bonus").AddComponent<LevelBonusController>();
        bonus.PointsPerLevel = 100;
        // The multi-cube game raises the round-cleared notice itself; this mode does not, so the level-passed
        // notice stands in for it here.
        f.Game.EventsBroadcaster.OnLevelPassed += f.Game.EventsBroadcaster.RaiseOnShowLevelPassed;
        try
        {
            // A leftover value makes the reset at game start visible; from 0 the next assert would
            // pass without it.
            LevelBonusController.CurrentBonusPerLevel = 700;
            f.Game.StartGame();
            Assert.Equal(0, LevelBonusController.CurrentBonusPerLevel);
            f.UntilLevelStarted();
            f.Base.ClearBoard();
            f.UntilLevelStarted();
            f.Base.ClearBoard();
            Assert.Equal(200, LevelBonusController.CurrentBonusPerLevel);
        }
        finally { LevelBonusController.CurrentBonusPerLevel = 0; }
    }
}
