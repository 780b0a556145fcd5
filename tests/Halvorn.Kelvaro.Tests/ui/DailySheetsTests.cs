/*
 * Plays shipped January challenges in the real gameplay scene and checks the sheets before and
 * after them. The host class reads the month from disk into the shared instances and offers
 * helpers to pick a challenge and open it. The derived classes use it for the bot's games, the
 * goal texts, the start sheet and the end sheet. State passes between scenes through
 * GameModesController, which holds the running mode, the calendar day and the pending coin record,
 * so tests set these before the step that reads them.
 */
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.UI;
using Kelvaro.App.Cli;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>The shipped January challenges, loaded as the calendar loads a month.</summary>
public abstract class DailySheetsHost : FlowHost
{
    /// <summary>
    /// The first of the month, used both to find the calendar file and as the month that counts as
    /// loaded.
    /// </summary>
    protected static readonly DateTime January = new(2027, 1, 1);

    protected DailySheetsHost()
    {
        BrandSelection.Apply(BrandSelection.DefaultBrand);
        GameScenes.Register();
        // The leading slash has to go: Path.Combine drops the parts before a rooted path, and the
        // content folder would be lost.
        var file = Path.Combine(Application.DataPath, "Content", MonthChallengesInfo.CalendarPath(January).TrimStart('/'));
        var month = MonthChallengesInfo.Instance;
        month.ContentBaseUrl = new Uri(Path.Combine(Application.DataPath, "Content")).AbsoluteUri;
        month.Month = January;
        // Parsed anew for each test, so a challenge marked as completed in one is open again in
        // the next.
        month.DailyInfos = DailyJson.FromJson<DailyChallengesJson>(File.ReadAllText(file)).DailyChallenges;
        month.MonthSettings = new MonthChallengeSettings { Month = January };
        GameModesController.Instance.DailyTransitionInfo = null;
        // The one-time rate question (asked before a daily end sheet) was answered on an earlier day.
        PlayerPrefs.SetInt(RateMeDialog.RATE_US_KEY, 1);
    }

    /// <summary>
    /// Takes the first match in calendar order and throws if the month has none. The difficulty is
    /// a lower bound, so 3 also accepts anything harder.
    /// </summary>
    protected static DailyChallengeInfo Shipped(string gameMode, int minDifficulty = 1) =>
        MonthChallengesInfo.Instance.DailyInfos.SelectMany(d => d.Challenges).First(c => c.Data.GameMode == gameMode && c.Difficulty >= minDifficulty);

    protected GameplayScene Open(DailyChallengeInfo challenge, GameplayOptions? options = null)
    {
        var info = MonthChallengesInfo.Instance.GetGameInfo(challenge);
        // The end sheet and the way back to the menu work from the controller, so the mode is
        // stored there as well as handed to the scene.
        GameModesController.Instance.ModeInfo = info;
        // Without options the bot is off, and the scene then waits on its start sheet.
        return GameScenes.OpenGameplay(_host.Engine, info, options ?? new GameplayOptions());
    }
}

/// <summary>The bot of --autoplay plays each shipped kind through the real gameplay scene, at its default pace.</summary>
public sealed class DailyAutoplayTests : DailySheetsHost
{
    [Theory]
    [InlineData("TowerMode")]
    [InlineData("SpeedChainMode")]
    [InlineData("ColumnsMode")]
    [InlineData("AutoRotateMode")]
    [InlineData("ColorMode")]
    [InlineData("AutoReshuffleMode")]
    public void The_bot_wins_the_hardest_shipped_challenge_of_each_kind(string gameMode)
    {
        var challenge = Shipped(gameMode, minDifficulty: 3);
        var scene = Open(challenge, new GameplayOptions { Autoplay = true });
        Assert.True(scene.Started, "autoplay waits on no start sheet");
        // The limit of 36,000 steps is ten minutes at sixty a second. The message tells where a
        // bot that got stuck was standing.
        Assert.True(_host.StepUntil(() => scene.EndView != null, 60 * 600),
            $"{gameMode} never reached its end view: level {scene.Mode?.CurrentLevel}, tiles left {scene.Stage.Controller.TilesGroup?.Tiles.Count}");
        Assert.True(scene.Succeeded, $"{gameMode} was lost");
        var end = Assert.IsType<DailyGameOverView>(scene.EndView);
        Assert.Equal(HudText.Localized("ChallengesCompleted_Title"), end.TitleText);
        // The month holds this same object, so the win is visible on it without another lookup.
        Assert.True(challenge.Completed);
        // The bar ends on what the kind asked: every puzzle, the chain goal, or a tower that stopped short of the funnel.
        var bar = scene.View!.DailyMeterComponent!;
        var info = (DailyGameModeInfo)scene.Mode!.GameInfo;
        switch (info.Type)
        {
            case DailyChallengeType.SprintMatch:
                int goal = ((SprintMatchGameModeInfo)info).GoalSpeedBonus;
                // A chain challenge is measured by its goal and not by boards, so both the step
                // and the number of segments equal the goal.
                Assert.Equal((goal, goal), (bar.Step, bar.Segments));
                Assert.Equal(HudText.Localized("Daily.Bar.Chain", goal, goal), bar.CaptionText);
                break;
            case DailyChallengeType.Tower:
                // A tower that was cleared in time leaves the bar above empty and short of full.
                Assert.InRange(bar.TowerFraction, 0.05f, 0.99f);
                break;
            default:
                int n = info.LevelsArrangement.Count;
                Assert.Equal((n, n, n), (bar.TotalPuzzles, bar.Step, bar.Segments));
                Assert.Equal(HudText.Localized("Daily.Bar.Puzzles", n, n), bar.CaptionText);
                // Each board before the last was followed by the screen's "puzzle k of n" sequence, which loads the next.
                Assert.Equal(n - 1, scene.View.LevelPassedProgress!.Step);
                break;
        }
    }

    [Fact]
    public void The_sensor_rotor_turns_by_itself_with_the_turning_arrows_hidden_and_the_keys_ignored()
    {
        // One tap in 100 seconds keeps the bot from changing the board during the test, while
        // autoplay still skips the start sheet.
        var scene = Open(Shipped("AutoRotateMode"), new GameplayOptions { Autoplay = true, TapsPerSecond = 0.01f });
        Assert.True(_host.StepUntil(() => scene.Stage.Controller.IsInteractionEnabled, 600));
        var view = scene.View!;
        Assert.False(view.LeftArrow!.GameObject.ActiveInHierarchy);
        Assert.False(view.RightArrow!.GameObject.ActiveInHierarchy);
        float before = scene.Stage.Controller.Rotation;
        _host.StepSeconds(1f);
        float turned = scene.Stage.Controller.Rotation - before;
        // The range only asks for a slow turn in either direction. The exact pace is measured here
        // and reused below.
        Assert.InRange(Math.Abs(turned), 5f, 15f);
        // A turn key asks for a quarter-turn on other boards; here the body keeps its own pace.
        Input.Script.Tap(Halvorn.Engine.Key.A).Wait(2);
        _host.StepSeconds(1f);
        // After two seconds the body must have turned twice the first second's amount, within 1.
        // An obeyed key would have added a quarter-turn and broken that.
        Assert.InRange(Math.Abs(scene.Stage.Controller.Rotation - before - 2 * turned), 0f, 1f);
    }

    [Fact]
    public void A_tower_left_alone_rises_into_its_funnel_and_is_lost_with_the_bar_full()
    {
        // At one tap in 100 seconds the bot is far too slow to clear the tower, so it rises as if
        // nobody played.
        var scene = Open(Shipped("TowerMode", 3), new GameplayOptions { Autoplay = true, TapsPerSecond = 0.01f });
        var tower = (TowerGameMode)scene.Mode!;
        // The funnel was made on the calendar's scene; it must still be there on the game's, drawn round the tower.
        var funnel = tower.FunnelInstance ?? throw new Xunit.Sdk.XunitException("the tower has no funnel");
        Assert.True(funnel.GameObject.ActiveInHierarchy);
        var visual = funnel.GameObject.GetComponentInChildren<TowerFunnelVisual>()!;
        Assert.Equal(12, visual.GameObject.GetComponentsInChildren<MeshRenderer>().Length);
        var bar = scene.View!.DailyMeterComponent!;
        Assert.True(bar.Enabled);
        _host.StepSeconds(20f);
        float early = bar.TowerFraction;
        // After 20 seconds the bar must have moved clearly but still be well short of the end,
        // which shows that it follows the rise and does not jump.
        Assert.InRange(early, 0.1f, 0.6f);
        // The band hugs the tower: just outside its farthest tile, far inside the trigger's 40 units.
        var reach = scene.Stage.Controller.TilesGroup!.Tiles.Max(t => Math.Max(Math.Abs(t.Transform.LocalPosition.X), Math.Abs(t.Transform.LocalPosition.Z)));
        Assert.InRange(visual.Radius, reach + 0.5f, reach + 1.5f);

        Assert.True(_host.StepUntil(() => scene.Finished, 60 * 120), "the tower never reached its funnel");
        Assert.False(scene.Succeeded);
        // The bar has to agree with the loss: a tower at the funnel with a half-empty bar would
        // mislead the player.
        Assert.True(bar.TowerFraction > 0.9f, $"the bar showed {bar.TowerFraction} as the tower reached the funnel");
    }
}

/// <summary>The goal line of the sheets, by kind, in the shipped English texts.</summary>
public sealed class DailyGoalTextTests : DailySheetsHost
{
    /// <summary>
    /// Columns are kind, text key, puzzles, seconds, chain and expected line. Values a kind does
    /// not use are passed too and must not show up, such as the 75 seconds of the chain goal.
    /// Seconds are cut and not rounded: 65.5 becomes 1:05.
    /// </summary>
    [Theory]
    [InlineData(DailyChallengeType.SprintMatch, "Daily.SprintMatch.Goal", 3, 75f, 6, "Reach a speed chain of 6.")]
    [InlineData(DailyChallengeType.Tower, "Daily.Tower.Goal", 2, 0f, 0, "Clear the rising tower before it reaches the funnel.")]
    [InlineData(DailyChallengeType.PhaseShift, "Daily.PhaseShift.Goal", 3, 105f, 0, "Clear 3 boards in 1:45 while the columns slide after each match.")]
    [InlineData(DailyChallengeType.ColorTint, "Daily.ColorTint.Goal", 4, 65.5f, 9, "Match the coloured tiles and clear 4 boards in 1:05.")]
    public void The_goal_names_what_the_kind_asks(DailyChallengeType type, string key, int puzzles, float time, int chain, string expected)
    {
        Assert.Equal(expected, DailySheet.GoalText(key, type, puzzles, time, chain));
    }
}

/// <summary>The start sheet over the real game screen of a daily challenge.</summary>
public sealed class DailyStartSheetTests : DailySheetsHost
{
    /// <summary>
    /// Waits until the scripted tap has been played out, then steps once more so that the game has
    /// reacted when this returns. The method's name hides the Key type in expressions here, which
    /// is why callers write the full name.
    /// </summary>
    private void Key(Key key)
    {
        Input.Script.Tap(key).Wait(2);
        Assert.True(_host.StepUntil(() => Input.Script.IsIdle, 100));
        _host.Step();
    }

    [Fact]
    public void The_sheet_shows_the_challenge_and_holds_the_game_until_play_after_which_the_back_key_pauses()
    {
        var challenge = Shipped("ColumnsMode");
        var scene = Open(challenge);
        Assert.True(scene.ShowingStartSheet);
        Assert.False(scene.Started);
        var sheet = scene.View!.StartSheet ?? throw new Xunit.Sdk.XunitException("no start sheet");
        var info = (DailyGameModeInfo)scene.Mode!.GameInfo;
        Assert.Equal(HudText.Localized("Daily.PhaseShift.Name"), sheet.NameText!.Value);
        Assert.Equal(sheet.NameText.Value, sheet.HeaderTitle!.Value);
        // The expected text is built from the configuration the scene really runs with, so the
        // sheet cannot show other numbers than the game uses. The chain is 0 because this kind has
        // none.
        Assert.Equal(DailySheet.GoalText(challenge.Data.goalContentText, DailyChallengeType.PhaseShift, info.LevelsArrangement.Count, info.TimeLimit, 0), sheet.GoalText!.Value);
        Assert.Contains(DateTimeHelper.GetFormatedTimeFromSeconds(info.TimeLimit, "m:ss"), sheet.GoalText.Value);
        Assert.Equal("dc-columns-icon", sheet.Icon!.Sprite!.Name);
        Assert.Equal((HudText.Localized("OriginalMode_Play"), HudText.Localized("Cancel.Content")), (ScreenKit.Caption(sheet.PlayButton!), ScreenKit.Caption(sheet.CancelButton!)));
        // Two seconds pass untouched to prove that the game does not start by itself behind the
        // sheet.
        _host.StepSeconds(2f);
        Assert.False(scene.Game.GameStarted);                 // the clock waits for the player

        _host.Step();
        sheet.PlayButton!.OnClick.Invoke();
        Assert.True(_host.StepUntil(() => scene.Started && scene.Game.GameStarted, 60));
        // A sheet that still held the back key would take the Escape below as its cancel and leave
        // the game instead of pausing it.
        Assert.False(sheet.HoldsBackKey);
        _host.StepFrames(3);
        Key(Halvorn.Engine.Key.Escape);
        // The dismissed sheet's cancel is gone: the back key pauses the game and the scene stays.
        Assert.NotNull(scene.PauseView);
        Assert.Equal(ScenesController.GameSceneName, SceneManager.ActiveScene.Name);
        Assert.NotNull(GameModesController.Instance.ModeInfo);
    }

    /// <summary>
    /// The two ways out are paired with the two states of the record: the back key with one
    /// waiting, the button with none.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Cancel_or_the_back_key_on_the_sheet_leaves_for_the_calendar_with_the_pending_record(bool backKey, bool pending)
    {
        // Stands for coins from an earlier win that the calendar has not shown yet. They must
        // survive a challenge that is opened and left again.
        var kept = MainMenuTransitionInfo.DailyPickerPoint();
        kept.EarnedCoins = 25;
        GameModesController.Instance.DailyTransitionInfo = pending ? kept : null;
        var scene = Open(Shipped("AutoRotateMode"));
        var sheet = scene.View!.StartSheet!;
        _host.Step();
        if (backKey) Key(Halvorn.Engine.Key.Escape);
        else sheet.CancelButton!.OnClick.Invoke();
        // A single loaded scene means that the loading scene is gone as well.
        Assert.True(_host.StepUntil(() => SceneManager.SceneCount == 1 && SceneManager.ActiveScene.Name == ScenesController.MainMenuSceneName, 600),
            "the sheet did not lead back to the menu");
        var opened = ScenesController.RequestLoadInfo<DailyMainMenuTransitionInfo>() ?? throw new Xunit.Sdk.XunitException("no daily menu record");
        Assert.Equal(MainMenuTransitionInfo.MenuPoint.DailyChallengesPicker, opened.Point);
        // With nothing pending, a record is still made, pointing at the calendar and carrying 0
        // coins.
        Assert.Equal(pending ? 25 : 0, opened.EarnedCoins);
        // The very object must be handed on, and the controller must let go of it so that the
        // coins are not shown twice.
        if (pending) Assert.Same(kept, opened);
        Assert.Null(GameModesController.Instance.DailyTransitionInfo);
        Assert.False(scene.Started);
    }
}

/// <summary>The end sheet after a daily challenge played through the real scene by the bot.</summary>
public sealed class DailyEndSheetTests : DailySheetsHost
{
    private static DailyInfo FirstDay() => MonthChallengesInfo.Instance.DailyInfos[0];

    /// <summary>
    /// Plays to the end view, won or lost. The default of 20 taps a second is meant for winning,
    /// and 0.01 leaves a tower to be lost.
    /// </summary>
    private DailyGameOverView Play(DailyChallengeInfo challenge, float tapsPerSecond = 20f)
    {
        var scene = Open(challenge, new GameplayOptions { Autoplay = true, TapsPerSecond = tapsPerSecond });
        Assert.True(_host.StepUntil(() => scene.EndView != null, 60 * 600), "no end sheet");
        // The extra step lets the new sheet run once before its texts and buttons are read.
        _host.Step();
        return Assert.IsType<DailyGameOverView>(scene.EndView);
    }

    /// <summary>
    /// Asks for one scene only, so it stays false while the loading scene is still open beside the
    /// game.
    /// </summary>
    private bool InGameScene() => SceneManager.SceneCount == 1 && SceneManager.ActiveScene.Name == ScenesController.GameSceneName;

    [Fact]
    public void A_win_shows_the_coins_and_badges_and_next_starts_the_first_open_challenge_of_the_day()
    {
        // The end sheet looks for the next challenge on this day, so it has to be set before the
        // game is played.
        GameModesController.Instance.DailyChallangesDate = FirstDay().CalendarDate!.Value;
        var day = FirstDay();
        var month = MonthChallengesInfo.Instance.MonthSettings!;
        // Bronze needs exactly what this challenge pays, so the win just reaches it. Gold at 500
        // and diamond at 900 stay out of reach and must not be named.
        month.Badges = new List<MonthBadge> { new() { Key = "Bronze", CoinsNeeded = day.Challenges[1].Coins }, new() { Key = "Gold", CoinsNeeded = 500 } };
        month.DiamondBadge = new MonthBadge { Key = "Diamond", CoinsNeeded = 900 };
        // The second challenge is played while the first is still open, so next has to go back to
        // the first and not on to the third.
        var end = Play(day.Challenges[1]);

        Assert.Equal(HudText.Localized("ChallengesCompleted_Title"), end.TitleText);
        Assert.Equal(HudText.Localized(day.Challenges[1].Data.challengeNameText), end.NameText!.Value);
        Assert.Equal(DailySheet.IconName(end.Info!.Type), end.Icon!.Sprite!.Name);
        Assert.Equal(HudText.Localized("Daily.Sheet.Coins", day.Challenges[1].Coins) + "\n" + HudText.Localized("Daily.Sheet.Badges", HudText.Localized("Daily.Badge.Bronze")), end.RewardText!.Value);
        Assert.Equal(HudText.Localized("NextChallenge"), ScreenKit.Caption(end.restartButton!));
        Assert.Same(day.Challenges[0], end.NextChallenge);
        Assert.True(end.restartButton!.Interactable);

        end.restartButton.OnClick.Invoke();
        // The key is checked too, because the scene name is the same before and after. Otherwise
        // the finished game would satisfy the wait.
        Assert.True(_host.StepUntil(() => InGameScene() && Object.FindObjectOfType<GameplayScene>()?.Mode?.GameInfo is DailyGameModeInfo { ChallengeKey: var key } && key == day.Challenges[0].Key, 600),
            "next did not start the day's first open challenge");
    }

    [Fact]
    public void After_the_last_open_challenge_of_the_day_next_is_disabled_and_grey()
    {
        GameModesController.Instance.DailyChallangesDate = FirstDay().CalendarDate!.Value;
        var day = FirstDay();
        // The first two are ticked directly, which leaves the third as the last open one and makes
        // its win complete the day.
        day.Challenges[0].Completed = day.Challenges[1].Completed = true;
        var end = Play(day.Challenges[2]);

        Assert.True(day.Challenges[2].Completed);
        Assert.Null(end.NextChallenge);
        Assert.False(end.restartButton!.Interactable);
        Assert.Equal(DailyGameOverView.DisabledTint, end.restartButton.TargetGraphic!.Color);
        // The click is raised in spite of the disabled button, and the sheet must stay up.
        end.restartButton.OnClick.Invoke();
        _host.StepFrames(5);
        Assert.True(end.IsVisible);
        // The day's bonus came with the last one: the sheet counts it among this game's coins.
        Assert.StartsWith(HudText.Localized("Daily.Sheet.Coins", day.Challenges[2].Coins + day.DayBonusCoins), end.RewardText!.Value);
    }

    [Fact]
    public void A_loss_offers_the_same_challenge_again_and_home_leaves_for_the_calendar_with_the_earned_coins()
    {
        var tower = Shipped("TowerMode");
        // The slow bot lets the tower reach its funnel, which gives a dependable loss.
        var end = Play(tower, tapsPerSecond: 0.01f);
        Assert.Equal(HudText.Localized("ChallengesInCompleted_Title"), end.TitleText);
        Assert.Equal(HudText.Localized("PlayAgain.Content"), ScreenKit.Caption(end.restartButton!));
        Assert.Null(end.NextChallenge);
        Assert.Equal(HudText.Localized("Daily.Sheet.NoBadge"), end.RewardText!.Value);

        end.restartButton!.OnClick.Invoke();
        // Gives the new game only once it runs: the game scene is alone, play has started and its
        // end view is not the old sheet. Without the last condition the finished game could be
        // taken for the new one.
        GameplayScene? Again() => InGameScene() && Object.FindObjectOfType<GameplayScene>() is { Started: true } g && !ReferenceEquals(g.EndView, end) ? g : null;
        Assert.True(_host.StepUntil(() => Again() != null, 600), "play again did not start a new game");
        Assert.Equal(tower.Key, ((DailyGameModeInfo)Again()!.Mode!.GameInfo).ChallengeKey);
        // Neither the loss nor the restart may tick the challenge.
        Assert.False(tower.Completed);

        // Put in place while the second game is running, before its end sheet is used, so that
        // home finds coins to carry along.
        var pending = MainMenuTransitionInfo.DailyPickerPoint();
        pending.EarnedCoins = 40;
        GameModesController.Instance.DailyTransitionInfo = pending;
        var scene = Again()!;
        Assert.True(_host.StepUntil(() => scene.EndView != null, 60 * 600), "no end sheet for the second game");
        _host.Step();
        var again = Assert.IsType<DailyGameOverView>(scene.EndView);
        again.exitButton!.OnClick.Invoke();
        Assert.True(_host.StepUntil(() => SceneManager.SceneCount == 1 && SceneManager.ActiveScene.Name == ScenesController.MainMenuSceneName, 600));
        // The menu receives this same record with its 40 coins, and the controller no longer holds
        // it.
        Assert.Same(pending, ScenesController.RequestLoadInfo<DailyMainMenuTransitionInfo>());
        Assert.Null(GameModesController.Instance.DailyTransitionInfo);
    }
}
