/*
 * Opens the real main menu on a fixed day, 15 January 2027, and drives its calendar page by
 * clicks, keys and direct calls, stepping the host until loading, scrolling or coin flights are
 * over. The constructor first resets the shared month and game mode instances, because the page
 * reads its month, day and pending coins from them. Tests then open the calendar, wait for the
 * month and look at the holder's cards, buttons and meter. Those that change scene wait for the
 * loading scene and then for the target scene.
 */
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>
/// The calendar page of the main menu on the shipped months: the day controls, the cards, the blocker, the
/// month meter, the coins on return and the start of a challenge, through the real menu.
/// </summary>
public sealed class DailyCalendarTests : MenuHost
{
    /// <summary>
    /// The middle of a month leaves room for days before today and for a day after it that is not
    /// out yet.
    /// </summary>
    private static readonly DateTime Today = new(2027, 1, 15);

    private static string ShippedContent => new Uri(Path.Combine(Application.DataPath, "Content")).AbsoluteUri;

    /// <summary>
    /// Looked up on each use, so after a scene change it gives the new menu and not the one that
    /// was left.
    /// </summary>
    private ScrollableMainMenu Menu => Find<ScrollableMainMenu>() ?? throw new Xunit.Sdk.XunitException("no main menu in " + ActiveScene);
    private DailyChallengeHolder Holder => Menu.DailyHolder!;

    public DailyCalendarTests()
    {
        // Today must be fixed before the menu opens, since the page starts on it and takes it as
        // the last day on offer.
        GameToday.Use(_host.Engine, new GameToday(Today));
        TutorialInfo.SaveTutorialPassed();
        var month = MonthChallengesInfo.Instance;
        month.ContentBaseUrl = ShippedContent;
        // The month instance is shared between tests. Emptying it keeps days, coins and ticks of
        // an earlier test from showing up here.
        month.DailyInfos.Clear();
        month.Month = DateTime.MinValue;
        month.MonthSettings = null;
        GameModesController.Instance.DailyChallangesDate = default;
        GameModesController.Instance.DailyTransitionInfo = null;
    }

    /// <summary>The menu open on the calendar page, its month loaded.</summary>
    private void OpenCalendar()
    {
        Open();
        Click(Menu.Selector(GameModeType.DailyChallenge)!.Button!);
        Settle();
    }

    /// <summary>
    /// Falls through on a failed load as well, since it only waits for loading to end. The tests
    /// look at IsBlocked to tell the two apart.
    /// </summary>
    private void Settle() => Assert.True(_host.StepUntilSettled(() => !Holder.IsLoading, 600), "the month never loaded");

    // Through the loading scene, whose routine may read files in the background.
    private void Arrive(string scene)
    {
        // The loading scene has to be seen first. When a test goes from the menu to the menu, the
        // second wait would otherwise be met before the change had begun.
        Assert.True(_host.StepUntil(() => ActiveScene == ScenesController.LoadingSceneName, 60), "the loading scene never opened");
        Assert.True(_host.StepUntilSettled(() => SceneManager.SceneCount == 1 && ActiveScene == scene, 600), $"never arrived at {scene}; open: {ActiveScene}");
        // One more step lets the new scene run before the test looks at it.
        _host.Step();
    }

    /// <summary>
    /// Hidden cards are filtered out before Info is read, so a blocked page gives an empty array.
    /// </summary>
    private string[] CardKeys() => Holder.Cards.Where(c => c.GameObject.ActiveSelf).Select(c => c.Info!.Key).ToArray();

    [Fact]
    public void The_day_controls_move_only_between_the_first_of_the_month_and_today_and_the_arrows_on_the_date_field_do_the_same()
    {
        // Has to be set before the menu opens, as the page writes its date in this language.
        _host.Engine.SetService<global::Localization.IDeviceLanguage>(new global::Localization.FixedDeviceLanguage("de"));
        OpenCalendar();
        Assert.Equal("15.01.2027", Holder.DateText!.Value); // the game's language, not the machine's
        Assert.False(Holder.IsBlocked);
        Assert.Equal(Today, Holder.ChallangesDate.Date);
        Assert.Equal(new[] { "20270115-1", "20270115-2", "20270115-3" }, CardKeys());
        Assert.False(Holder.nextButton!.Interactable);
        Assert.True(Holder.prevButton!.Interactable);
        Holder.ChangeDay(1);
        Assert.Equal(Today, Holder.ChallangesDate.Date); // tomorrow is not out yet

        // The keyboard: the date field takes Left and Right as day changes.
        EventSystem.Current.SetSelectedGameObject(Holder.dateInfo!.GameObject);
        // Two presses go from the 15th to the 13th. The controller's date must follow, and the
        // selection must stay on the date field instead of moving to a neighbour.
        Keys(Key.LeftArrow, Key.LeftArrow);
        Assert.Equal(Today.AddDays(-2), Holder.ChallangesDate.Date);
        Assert.Equal(Today.AddDays(-2), GameModesController.Instance.DailyChallangesDate.Date);
        Assert.Equal("20270113-1", CardKeys()[0]);
        Assert.Same(Holder.dateInfo.GameObject, Selected);

        // Twelve steps back from the 13th end exactly on the 1st, where the previous button goes
        // dead. The single call further down then tries to leave the month.
        for (int i = 0; i < 12; i++) Holder.ChangeDay(-1);
        Assert.Equal(new DateTime(2027, 1, 1), Holder.ChallangesDate.Date);
        Assert.False(Holder.prevButton.Interactable);
        Assert.True(Holder.nextButton.Interactable);
        Holder.ChangeDay(-1);
        Assert.Equal(new DateTime(2027, 1, 1), Holder.ChallangesDate.Date); // never into December
        Assert.Equal("20270101-1", CardKeys()[0]);
        Assert.Equal("01.01.2027", Holder.DateText.Value);
    }

    [Fact]
    public void The_cards_show_their_kinds_picture_name_difficulty_and_a_tick_once_won()
    {
        OpenCalendar();
        var card = Holder.Cards[0];
        Assert.Equal("AutoRotateMode", card.Info!.Data.GameMode);
        Assert.EndsWith("dc-autorotate-small", card.ImageHolder!.Sprite!.Name);
        // Only the part after the last slash is compared, as a sprite name may carry a path.
        Assert.Equal("dc-color-tiles-small", Holder.Cards[1].ImageHolder!.Sprite!.Name.Split('/').Last());
        Assert.Equal(ScreenKit.Localized(card.Info.Data.challengeNameText), card.ChallengeTitle!.Value);
        // Guards the line before it: if the text were missing and the key came back instead, both
        // sides there would be equal and the test would pass.
        Assert.NotEqual(card.Info.Data.challengeNameText, card.ChallengeTitle.Value);
        Assert.Equal(ScreenKit.Localized(DailyChallengeDialog.DifficultyKey(card.Info.Difficulty)!), card.DifficultyTitle!.Value);
        Assert.False(card.completed!.ActiveSelf);

        MonthChallengesInfo.Instance.MarkChallengeAsCompleted(card.Info.Key);
        // The tick is read after a day back and a day forward, once the cards have been filled
        // again.
        Holder.ChangeDay(-1);
        Holder.ChangeDay(1);
        Assert.True(Holder.Cards[0].completed!.ActiveSelf);
        Assert.False(Holder.Cards[1].completed!.ActiveSelf);

        // A difficulty of 9 has no name and the data gives no game mode, so the card falls back to
        // Unknown and switches its picture off.
        card.InitChallenge(new DailyChallengeInfo { Key = "x", Difficulty = 9, Data = new ChallengeData { challengeNameText = "Daily.Name.Tower" } }, null);
        Assert.Equal("Unknown", card.DifficultyTitle.Value);
        Assert.False(card.ImageHolder.Enabled);
    }

    [Fact]
    public void A_month_that_cannot_be_loaded_blocks_the_page_saying_so_and_try_again_loads_it()
    {
        // A folder that exists but holds no calendar makes the load fail without a network.
        var empty = Directory.CreateTempSubdirectory("kelvaro-no-content-").FullName;
        try
        {
            MonthChallengesInfo.Instance.ContentBaseUrl = new Uri(empty).AbsoluteUri;
            OpenCalendar();
            Assert.True(Holder.IsBlocked);
            Assert.Equal(ScreenKit.Localized("Menu.Daily.LoadFailed"), Holder.BlockerMessage!.Value);
            Assert.True(Holder.RetryButton!.GameObject.ActiveInHierarchy);
            Assert.All(Holder.Cards, c => Assert.False(c.GameObject.ActiveSelf));

            // Only the address is put right. The month stays unloaded until the retry button asks
            // for it again.
            MonthChallengesInfo.Instance.ContentBaseUrl = ShippedContent;
            Click(Holder.RetryButton);
            Settle();
            Assert.False(Holder.IsBlocked);
            Assert.Equal("20270115-1", CardKeys()[0]);
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }

    [Fact]
    public void Returning_with_coins_flies_them_from_the_won_card_to_the_meter_which_then_counts_up_to_the_month_total()
    {
        OpenCalendar();
        var month = MonthChallengesInfo.Instance;
        var won = Holder.Cards[1].Info!;
        // Marking the win adds its coins to the month and leaves a transition record with the same
        // amount, which the menu needs to know what to animate.
        month.MarkChallengeAsCompleted(won.Key);
        var info = GameModesController.Instance.DailyTransitionInfo!;
        Assert.Equal(won.Coins, info.EarnedCoins);
        // Read after the win, so it already includes the new coins. The meter must therefore start
        // at this total less the won coins and end on it.
        int total = month.MonthSettings!.EarnedCoins;

        GameScenes.Go(ScenesController.LoadMainMenuScene(info));
        Arrive(ScenesController.MainMenuSceneName);
        var meter = Holder.monthMeter!;
        Assert.True(Holder.IsAnimatingCoins);
        Assert.Equal(total - won.Coins, meter.EarnedCoins);

        // The coins leave one after another: a few are in the air at once, never all fifteen at the start.
        int most = 0;
        // The condition also takes a sample at each check, keeping the highest number of coins
        // seen until the meter starts to count.
        Assert.True(_host.StepUntilSettled(() =>
        {
            most = Math.Max(most, CoinsInFlight());
            return meter.IsCounting;
        }, 600));
        // One second on the way, one leaving every 0.2 s: never more than six in the air.
        Assert.InRange(most, 3, 6);
        Assert.Equal(0, CoinsInFlight());
        Assert.True(_host.StepUntil(() => !Holder.IsAnimatingCoins && !meter.IsCounting, 300));
        Assert.Equal(total, meter.EarnedCoins);
    }

    /// <summary>
    /// Finds coins by name among the holder's direct children. Hidden and destroyed ones are left
    /// out, so a landed coin no longer counts.
    /// </summary>
    private int CoinsInFlight() =>
        Enumerable.Range(0, Holder.Transform.ChildCount).Select(Holder.Transform.GetChild)
            .Count(t => t.GameObject.Name.StartsWith("Coin", StringComparison.Ordinal) && t.GameObject.ActiveSelf && Object.IsAlive(t.GameObject));

    [Fact]
    public void The_keyboard_path_main_menu_daily_card_calendar_card_reaches_the_game_with_the_challenges_configuration()
    {
        Open();
        // The arrows to the daily card, Enter to the calendar (the keyboard on its first card), Enter on a card.
        var daily = Menu.Selector(GameModeType.DailyChallenge)!.Button!.GameObject;
        // At most four presses, stopping on the daily card. The bound keeps a broken navigation
        // from looping for ever, and the next assertion then reports it.
        for (int i = 0; i < 4 && Selected != daily; i++) Keys(Key.RightArrow);
        Assert.Same(daily, Selected);
        Keys(Key.Enter);
        Settle();
        // A position of 1 is the calendar's end of the scroll, and 0 is the modes.
        Assert.Equal(1f, Menu.MainScroll!.HorizontalNormalizedPosition, 3);
        Assert.Same(Holder.Cards[0].Button!.GameObject, Selected);
        Keys(Key.RightArrow);
        Assert.Same(Holder.Cards[1].Button!.GameObject, Selected);
        var chosen = Holder.Cards[1].Info!;
        Keys(Key.Enter);

        // Read straight after Enter, before the steps in Arrive carry the change of scene through.
        var transition = ScenesController.RequestLoadInfo<DailyGameModeTransitionInfo>()!;
        Assert.Equal(chosen.Data.AssetBundle, transition.AssetBundleName);
        Assert.True(transition.isColoredMode);
        Arrive(ScenesController.GameSceneName);
        // The second card is the colour challenge, so the key and the puzzle list must arrive in a
        // colour configuration.
        var config = Assert.IsType<ColorTintGameModeInfo>(GameModesController.Instance.ModeInfo);
        Assert.Equal(chosen.Key, config.ChallengeKey);
        Assert.Equal(chosen.Data.PuzzleArrangement, config.LevelsArrangement);
        Assert.IsAssignableFrom<DailyGameMode>(Find<GameplayScene>()!.Mode);
        // Starting from the calendar also counts towards the day's played challenges.
        Assert.Equal(1, PlayerPrefs.GetInt(DailyChallengeLauncher.PlayedChallengesKey));
    }

    [Fact]
    public void Escape_on_the_calendar_goes_back_to_the_modes_and_a_challenge_of_an_unknown_mode_is_a_notice_not_a_crash()
    {
        OpenCalendar();
        var bogus = new DailyChallengeInfo { Key = "bogus", Data = new ChallengeData { GameMode = "MirrorMode", JsonData = "[]" } };
        // False means nothing was started: the menu stays the active scene and the notice names
        // the mode.
        Assert.False(DailyChallengeLauncher.Start(bogus, fromCalendar: true));
        var notice = Find<DailyNotice>()!;
        Assert.Equal("Game mode MirrorMode not implemented!", notice.Label!.Value);
        Assert.Equal(ScenesController.MainMenuSceneName, ActiveScene);
        // Half a second past the notice's own time, by which it must have removed itself.
        _host.StepSeconds(DailyNotice.Seconds + 0.5f);
        Assert.Null(Find<DailyNotice>());

        Keys(Key.Escape);
        Assert.True(_host.StepUntil(() => !Menu.IsSmoothScrolling, 300));
        Assert.Equal(0f, Menu.MainScroll!.HorizontalNormalizedPosition, 3);
        Assert.Empty(UIManager.Instance.ModalViews); // no quit question
    }
}
