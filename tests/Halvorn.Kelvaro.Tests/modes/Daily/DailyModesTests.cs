/*
 * Exercises the daily challenge modes from a challenge record to the coins paid at the end.
 * Challenge builds a record with the mode name and the shared JSON boards; Play makes it the only
 * challenge of a one-day month and hands the info made by MonthChallengesInfo to a game scene,
 * where the tests step frames and match tiles. Month data and player prefs are reached statically,
 * so results are read back there as well as from the game-over record. The choice of info type,
 * the play streak and the tower stacking are checked without a running game.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Kelvaro.Tests.Modes.Framework;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro.Tests.Modes.Daily;

/// <summary>The daily kinds played in a real game scene, from the challenge record the calendar hands over.</summary>
public sealed class DailyModesTests
{
    // Two small boards: one pair, and three pairs side by side.
    private const string Levels = """
        [ { "id": "d1", "layers": [["11"]], "images": [{ "url": "3", "code": "1", "num": 2 }] },
          { "id": "d2", "layers": [["10102020303"]], "images": [{ "url": "4", "code": "1", "num": 2 }, { "url": "5", "code": "2", "num": 2 }, { "url": "6", "code": "3", "num": 2 }] },
          { "id": "tall", "layers": [["1"], ["1"], ["2"], ["2"]], "images": [{ "url": "7", "code": "1", "num": 2 }, { "url": "8", "code": "2", "num": 2 }] } ]
        """;

    /// <summary>
    /// Key and texts are built from the mode name, so a test can tell that this record's values
    /// reached the game-over info. A time of 0 gives an untimed game, and chain becomes the speed
    /// goal of SpeedChainMode.
    /// </summary>
    private static DailyChallengeInfo Challenge(string mode, string arrangement, float time = 120f, int chain = 0) => new()
    {
        Key = "k-" + mode,
        Coins = 25,
        Data = new ChallengeData
        {
            GameMode = mode, puzzleArrangement = arrangement, timeToComplete = time, chainSize = chain,
            challengeNameText = "name." + mode, goalContentText = "goal." + mode, JsonData = Levels,
        },
    };

    /// <summary>A game of <paramref name="challenge"/>, its day the only one of the loaded month.</summary>
    private static PlayFixture Play(DailyChallengeInfo challenge) => new(() =>
    {
        // The record has to sit inside the month by the time the game is won: winning marks it
        // completed there and adds to MonthSettings.EarnedCoins. As the day's only challenge it
        // completes the day too, which brings the day bonus of 10.
        var month = MonthChallengesInfo.Instance;
        month.DailyInfos = new List<DailyInfo> { new() { Date = DailyInfo.DateText(new DateTime(2027, 1, 5)), DayBonusCoins = 10, Challenges = { challenge } } };
        month.MonthSettings = new MonthChallengeSettings { Month = new DateTime(2027, 1, 1) };
        var info = month.GetGameInfo(challenge);
        info.StyleSet = ModeFixture.CodeStyleSet();
        info.EnvironmentResourcesPath = null;
        return info;
    });

    /// <summary>
    /// Each mode name must give its own info type. The arrangement text is split at the semicolon,
    /// so "d1;d2" becomes two ids in that order.
    /// </summary>
    [Fact]
    public void The_calendar_makes_each_kind_and_refuses_an_unknown_mode_or_levels_that_are_not_an_array()
    {
        using var host = new HeadlessHost();
        var month = MonthChallengesInfo.Instance;
        var kinds = new (string Mode, Type Info)[]
        {
            ("AutoReshuffleMode", typeof(MixAndMatchGameModeInfo)), ("ColumnsMode", typeof(PhaseShiftGameModeInfo)),
            ("SpeedChainMode", typeof(SprintMatchGameModeInfo)), ("AutoRotateMode", typeof(SensorRotorGameModeInfo)),
            ("ColorMode", typeof(ColorTintGameModeInfo)), ("TowerMode", typeof(TowerGameModeInfo)),
        };
        foreach (var (mode, type) in kinds)
        {
            var info = month.GetGameInfo(Challenge(mode, "d1;d2", time: 0f, chain: 7));
            Assert.IsType(type, info);
            Assert.False(info.TimerEnabled);
            Assert.Equal(new[] { "d1", "d2" }, info.LevelsArrangement);
            Assert.Equal("k-" + mode, info.ChallengeKey);
        }
        Assert.Equal(7, ((SprintMatchGameModeInfo)month.GetGameInfo(Challenge("SpeedChainMode", "d1", chain: 7))).GoalSpeedBonus);
        Assert.NotNull(((TowerGameModeInfo)month.GetGameInfo(Challenge("TowerMode", "d1"))).Funnel);
        // The test loads no levels itself; d2 is found because making the infos read the record's
        // JSON into the parser.
        Assert.NotNull(LevelInfoParser.GetLevelInfo("d2"));

        var unknown = Assert.Throws<NotImplementedException>(() => month.GetGameInfo(Challenge("ZigZagMode", "d1")));
        Assert.Equal("Game mode ZigZagMode not implemented!", unknown.Message);
        var notArray = Challenge("ColorMode", "d1");
        // Well-formed JSON, but a single level object where a list is expected. The mode name is a
        // known one, so the failure can only come from the levels.
        notArray.Data.JsonData = "{\"id\":\"d1\"}";
        Assert.Throws<LevelFormatException>(() => month.GetGameInfo(notArray));
    }

    /// <summary>
    /// Boards of different size make the order visible: d2 has three pairs, so 6 tiles, and d1 has
    /// one pair, so 2.
    /// </summary>
    [Fact]
    public void A_challenge_plays_its_levels_in_order_and_winning_the_last_pays_its_coins_once()
    {
        using var f = Play(Challenge("ColorMode", "d2;d1"));
        f.Game.StartGame();
        f.UntilLevelStarted();
        Assert.Equal(6, f.Board.TilesGroup!.Tiles.Count);      // d2 first, as arranged
        f.ClearBoard();
        f.Host.StepFrames(5);
        Assert.Null(f.End);                                    // an earlier level goes on to the next
        f.Mode.ContinueLoadLevel();                            // the daily screens load the next board
        f.UntilLevelStarted();
        Assert.Equal(2, f.Board.TilesGroup!.Tiles.Count);
        f.ClearBoard();
        f.Host.StepFrames(5);

        // TotalLevels counts the arranged levels, both boards here, and the key and name are
        // carried over from the record.
        var end = Assert.IsType<DailyGameOverInfo>(f.End);
        Assert.True(end.IsSuccess);
        Assert.Equal((DailyChallengeType.ColorTint, 2, "k-ColorMode", "name.ColorMode"), (end.Type, end.TotalLevels, end.ChallengeKey, end.ChallengeNameLocalizationKey));
        var month = MonthChallengesInfo.Instance;
        Assert.True(month.DailyInfos[0].Challenges[0].Completed);
        Assert.Equal(25 + 10, month.MonthSettings!.EarnedCoins); // the challenge and the day it completed
        // One won challenge counts once, although two boards were emptied for it.
        Assert.Equal(1, PlayerPrefs.GetInt(DailyGameMode.COMPLETED_COUNT_KEY));
        Assert.Equal(1, PlayerPrefs.GetInt(DailyGameMode.FIRST_DAILY_PLAYED_KEY));
    }

    /// <summary>
    /// A second play on the same day leaves the count alone, a play on the next day adds one, and a
    /// missed day sets it to 0. Nothing is played on day 4, so day 5 gives 0 and day 6 gives 1.
    /// </summary>
    [Fact]
    public void The_play_streak_counts_consecutive_days_and_a_gap_starts_again()
    {
        // A data folder of its own keeps a streak saved elsewhere from spoiling the first expected
        // 0.
        using var host = new HeadlessHost(new EngineOptions { DataDirectory = Directory.CreateTempSubdirectory("kelvaro-streak-").FullName });
        // Starting on 30 January takes the run over a month end: offset 2 is 1 February and must
        // still count as the next day.
        var day = new DateTime(2027, 1, 30, 20, 0, 0);
        (int Offset, int Expected)[] plays = { (0, 0), (0, 0), (1, 1), (2, 2), (3, 3), (5, 0), (6, 1) };
        foreach (var (offset, expected) in plays)
        {
            DailyGameMode.UpdatePlayStreak(day.AddDays(offset));
            Assert.Equal(expected, PlayerPrefs.GetInt(DailyGameMode.DAYS_IN_A_ROW_KEY));
        }
        // Offset 6 is 5 February, stored with the day first.
        Assert.Equal("05/02/2027", PlayerPrefs.GetString(DailyGameMode.LAST_PLAYED_DAY_KEY));
    }

    /// <summary>
    /// The board has three pairs and the goal is 2, so the win must come with one pair still
    /// standing and not from an emptied board.
    /// </summary>
    [Fact]
    public void Sprint_match_is_won_by_the_match_that_reaches_the_chain_goal_in_the_middle_of_a_board()
    {
        using var f = Play(Challenge("SpeedChainMode", "d2", chain: 2));
        f.Game.StartGame();
        f.UntilLevelStarted();
        var group = f.Board.TilesGroup!;
        for (int i = 0; i < 2; i++)
        {
            Assert.True(group.GetMatchPair(out var a, out var b));
            group.ForceMatchPair(a!, b!, true, 0f);
            // Only two frames pass between the matches, which keeps the second quick enough to
            // continue the chain.
            f.Host.StepFrames(2);
        }
        Assert.True(f.End != null, $"counter {f.Mode.ScoreController.SpeedBonusCounter} tiles {group.Tiles.Count}");
        var end = Assert.IsType<DailyGameOverInfo>(f.End);
        Assert.True(end.IsSuccess);
        Assert.Equal(2, end.TargetSpeedBonus);
    }

    [Fact]
    public void Phase_shift_slides_every_column_after_a_match_and_never_reshuffles()
    {
        using var f = Play(Challenge("ColumnsMode", "d2"));
        f.Game.StartGame();
        f.UntilLevelStarted();
        Assert.False(f.Board.CanReshuffle);
        var group = f.Board.TilesGroup!;
        Assert.True(group.GetMatchPair(out var a, out var b));
        // Both lists are filled before the match. LINQ queries are lazy, so without ToList the
        // heights would be read after the slide and no movement would show.
        var others = group.Tiles.Where(t => t != a && t != b).ToList();
        var before = others.Select(t => t.Transform.LocalPosition.Y).ToList();
        group.ForceMatchPair(a!, b!, true, 0f);
        var mode = Assert.IsType<PhaseShiftGameMode>(f.Mode);
        // The slide takes several frames, so heights are compared only once it is over.
        Assert.True(f.Host.StepUntil(() => !mode.IsShifting, 600));
        for (int i = 0; i < others.Count; i++)
        {
            float moved = others[i].Transform.LocalPosition.Y - before[i];
            Assert.Equal(1f, MathF.Abs(moved), 3);         // one tile height, up or down
        }
    }

    /// <summary>
    /// Covers three rules in turn: Stacked repeats a level's layers and pictures in a new level, so
    /// one layer times 3 gives three; the tower stands still while the game is paused; and a tower
    /// left alone ends the game as lost.
    /// </summary>
    [Fact]
    public void Tower_stacks_its_level_rises_only_while_playing_and_loses_when_a_tile_reaches_the_funnel()
    {
        var tall = new Level { Id = "t", TileStructure = { Layers = { new LayerInfo { Rows = { "11" } } } }, TileImages = { Tile = { new TileInfo { Url = "3", Code = "1", Count = 2 } } } };
        var stacked = TowerGameMode.Stacked(tall, 3);
        Assert.Equal(3, stacked.TileStructure.Layers.Count);
        Assert.Equal(3, stacked.TileImages.Tile.Count);
        Assert.Single(tall.TileStructure.Layers);              // the catalogue's level is not changed

        using var f = Play(Challenge("TowerMode", "tall;tall"));
        f.Game.StartGame();
        f.UntilLevelStarted();
        var mode = Assert.IsType<TowerGameMode>(f.Mode);
        Assert.Equal(8, f.Board.TilesGroup!.Tiles.Count);      // four layers, twice
        // The rise need not begin with the level, so the first height is read once IsRising is
        // true; otherwise the wait would make the measured speed too low.
        Assert.True(f.Host.StepUntil(() => mode.IsRising, 600));
        float y0 = f.Board.Transform.LocalPosition.Y;
        f.Host.StepSeconds(2f);
        float y1 = f.Board.Transform.LocalPosition.Y;
        // Compared to one decimal, because the movement comes in whole frames.
        Assert.Equal(2f * TowerGameMode.MoveSpeed, y1 - y0, 1);
        f.Game.PauseGame(byUser: true);
        // Frames go on during the pause, so an unchanged height shows that the rise follows the
        // game's state and not bare frame time.
        f.Host.StepSeconds(2f);
        Assert.Equal(y1, f.Board.Transform.LocalPosition.Y, 4);
        f.Game.ResumeGame(byUser: true);

        Assert.Null(f.End);
        Assert.True(f.Host.StepUntil(() => f.End != null, 60 * 120), "the tower never reached the funnel");
        Assert.False(f.End!.IsSuccess);
    }
}
