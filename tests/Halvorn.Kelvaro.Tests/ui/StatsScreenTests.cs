/*
 * Checks the statistics screen from its three ways in: the main menu, the Nimbrel home menu and
 * the bottom bar of a narrow main menu. Most tests first put games into GameStatistics, or a
 * damaged file at its path, then open the menu, click through to the StatisticsView and read its
 * figures, top list, bars and notice as displayed text and sizes. The data has to be in place
 * before the view opens. The figures are compared by position, so the order in which the view
 * lists them is part of what is tested.
 */
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>The statistics screen, reached from the Kelvaro main menu and the Nimbrel home menu.</summary>
public sealed class StatsScreenTests : MenuHost
{
    /// <summary>
    /// The day is an offset from a fixed base date, so games recorded with 0, 1 and 2 fall on
    /// successive days and can be told apart in the top list.
    /// </summary>
    private static StatisticsGame Game(int score, bool won, int day, float seconds = 90)
        => new() { Score = score, Won = won, Seconds = seconds, Date = new DateTime(2026, 12, 1, 20, 0, 0).AddDays(day) };

    private static List<string> Values(StatisticsView view) => view.FigureValues.Select(t => t.Value).ToList();

    [Fact]
    public void The_main_menus_button_shows_each_modes_figures_top_ten_and_chart_and_escape_goes_back()
    {
        var store = GameStatistics.Instance;
        store.Record(GameModeType.Dash, Game(1200, true, 0, 250));
        store.Record(GameModeType.Dash, Game(400, false, 1));
        store.Record(GameModeType.Dash, Game(2500, true, 2, 185));
        store.Record(GameModeType.Relaxation, Game(90, true, 5, 3725));
        Open();
        var menu = Find<ScrollableMainMenu>()!;

        Click(menu.StatisticsButton!);
        var view = Find<StatisticsView>() ?? throw new Xunit.Sdk.XunitException("the button opened no statistics");
        Assert.Equal(GameModeType.Dash, view.Shown);
        // Worked from the three games above: 3 played, 2 won, best score 2500, average 4100 / 3 =
        // 1366.7 shown as 1,367, and 185 seconds shown as 3:05. The lost game's 90 seconds is
        // shorter but does not count as the best time.
        Assert.Equal(new[] { "3", "2", "2,500", "1,367", "3:05", "1", "1" }, Values(view));
        // Sorted by score, not by the order of recording; the fourth line is empty because there
        // are three games.
        Assert.Equal(new[] { "1. 2,500 12/3/2026", "2. 1,200 12/1/2026", "3. 400 12/2/2026", "" }, Enumerable.Range(0, 4).Select(view.TopLine));
        var bars = view.Bars.Where(b => b.GameObject.ActiveSelf).Select(b => b.RectTransform!.SizeDelta.Y).ToList();
        Assert.Equal(3, bars.Count);
        // Bars stand in the order of recording and scale with the best score: the third game is
        // the highest, so the first bar is 1200 / 2500 = 0.48 of its height and the second 0.16.
        Assert.Equal(bars[2] * 1200 / 2500, bars[0], 2);
        Assert.Equal(bars[2] * 400 / 2500, bars[1], 2);
        // No figure, caption or tab shows a key instead of its text.
        Assert.DoesNotContain(view.GetComponentsInChildren<Text>().Select(t => t.Value), v => v.StartsWith("Stats.", StringComparison.Ordinal) || v.StartsWith("Menu.", StringComparison.Ordinal));

        var widths = view.Bars.Take(3).Select(b => b.RectTransform!.SizeDelta.X).ToList();
        Assert.Equal(widths[0] / 2, widths[1], 2);   // the lost game's bar
        Assert.Equal(widths[0], widths[2], 2);

        // The keyboard reaches the tabs: the arrows move along them, Enter shows the one reached.
        EventSystem.Current.SetSelectedGameObject(view.TabButtons[0].GameObject);
        Keys(Key.RightArrow, Key.Enter);
        Assert.Equal(GameModeType.Origin, view.Shown);

        // The tab is looked up by its mode, so the click does not depend on the order of the tabs.
        // The arrow key step above does: it expects Origin right after the first tab.
        Click(view.TabButtons[Array.FindIndex(StatisticsView.Tabs, t => t.Mode == GameModeType.Relaxation)]);
        // One game gives the same best and average, and 3725 seconds is 1 hour, 2 minutes and 5
        // seconds, so the hours form of the time is covered too.
        Assert.Equal(new[] { "1", "1", "90", "90", "1:02:05", "1", "1" }, Values(view));
        Click(view.TabButtons[Array.FindIndex(StatisticsView.Tabs, t => t.Mode == GameModeType.Origin)]);
        Assert.Equal(new[] { "0", "0", "0", "0", "–", "0", "0" }, Values(view));
        Assert.Equal("No games yet", view.TopLine(0));
        Assert.DoesNotContain(view.Bars, b => b.GameObject.ActiveSelf);

        // Escape closes the screen, not the menu behind it.
        Keys(Key.Escape);
        Assert.Null(Find<StatisticsView>());
        // The same Escape must not reach the menu as well and make it put up a question.
        Assert.Null(Find<SimpleQuestionDialog>());
    }

    [Fact]
    public void A_damaged_file_is_told_once_on_the_screen()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(GameStatistics.FilePath)!);
        // Written before the menu opens, so the damaged text is already there when the statistics
        // are read for the screen.
        File.WriteAllText(GameStatistics.FilePath, "{ damaged");
        Open();
        Click(Find<ScrollableMainMenu>()!.StatisticsButton!);
        var view = Find<StatisticsView>()!;
        Assert.Equal("Your statistics were damaged and start afresh.", view.Notice!.Value);
        Keys(Key.Escape);
        Click(Find<ScrollableMainMenu>()!.StatisticsButton!);
        // The second opening shows an empty notice: the message is used up by the first view that
        // displays it.
        Assert.Equal("", Find<StatisticsView>()!.Notice!.Value);
    }
}

/// <summary>
/// Covers the way in from a running Nimbrel game, where the home menu has to make room for the
/// statistics view.
/// </summary>
public sealed class StatsHomeMenuTests : MenuHost
{
    [Fact]
    public void The_home_menus_button_opens_the_statistics_on_the_nimbrel_tab_and_closing_gives_the_keyboard_back()
    {
        GameStatistics.Instance.Record(GameModeType.Nimbrel, new StatisticsGame { Score = 77, Won = false, Date = new DateTime(2026, 12, 2) });
        Open("nimbrel");
        var area = Find<RelaxSwitchArea>()!;
        Click(area.HomeButton!);
        Click(area.HomeMenu!.StatisticsButton!);
        var view = Find<StatisticsView>()!;
        Assert.Equal(GameModeType.Nimbrel, view.Shown);
        // Index 2 is the best score, the same place that held 2,500 for the Dash games; a lost
        // game counts for it too.
        Assert.Equal("77", view.FigureValues[2].Value);
        Assert.False(area.HomeMenu.IsVisible);
        Click(view.CloseButton!);
        Assert.Null(Find<StatisticsView>());
    }
}

/// <summary>The main menu on a narrow window: the bottom bar's buttons share the width rather than cover each other.</summary>
public sealed class StatsNarrowMenuTests : FlowHost
{
    /// <summary>
    /// The width of 800 is used again in the range check below, so the two must change together.
    /// </summary>
    public StatsNarrowMenuTests() : base(width: 800, height: 900) { }

    private static T? Find<T>() where T : Component => Halvorn.Engine.Object.FindObjectOfType<T>();

    [Fact]
    public void Every_bottom_bar_button_stays_clickable_in_its_order()
    {
        Open();
        _host.StepFrames(2);
        var menu = Find<ScrollableMainMenu>()!;
        var order = new[] { menu.QuitButton!, menu.StatisticsButton!, menu.LeaderboardButton!, menu.CreditsButton!, menu.AchievementsButton! };
        var rects = order.Select(b => b.RectTransform!.ScreenRect).ToList();
        for (int i = 0; i < rects.Count; i++)
        {
            // The upper bound keeps the right edge inside the window: a button 120 wide may start
            // at 680 at the most.
            Assert.InRange(rects[i].X, 0, 800 - rects[i].Width);
            if (i > 0) Assert.True(rects[i].X >= rects[i - 1].X + rects[i - 1].Width, $"button {i} overlaps the one before it");
        }
        var r = rects[1];
        // A real click at the middle of the statistics button goes through hit testing, so it
        // would fail if a neighbour covered that point.
        Input.Script.Click(r.X + r.Width / 2, r.Y + r.Height / 2).Wait(2);
        Assert.True(_host.StepUntil(() => Input.Script.IsIdle, 400));
        _host.Step();
        Assert.NotNull(Find<StatisticsView>());
    }
}
