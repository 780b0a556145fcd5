using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.UI;
using Kelvaro.App.Cli;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>The shipped January challenges, loaded as the calendar loads a month.</summary>
public abstract class DailySheetsHost : FlowHost
{
    protected static readonly DateTime January = new(2027, 1, 1);

    protected DailySheetsHost()
    {
        BrandSelection.Apply(BrandSelection.DefaultBrand);
        GameScenes.Register();
        var file = Path.Combine(Application.DataPath, "Content", MonthChallengesInfo.CalendarPath(January).TrimStart('/'));
        var month = MonthChallengesInfo.Instance;
        month.ContentBaseUrl = new Uri(Path.Combine(Application.DataPath, "Content")).AbsoluteUri;
        month.Month = January;
        month.DailyInfos = DailyJson.FromJson<DailyChallengesJson>(File.ReadAllText(file)).DailyChallenges;
        month.MonthSettings = new MonthChallengeSettings { Month = January };
        GameModesController.Instance.DailyTransitionInfo = null;
        // The one-time rate question (asked before a daily end sheet) was answered on an earlier day.
        PlayerPrefs.SetInt(RateMeDialog.RATE_US_KEY, 1);
    }

    protected static DailyChallengeInfo Shipped(string gameMode, int minDifficulty = 1) =>
        MonthChallengesInfo.Instance.DailyInfos.SelectMany(d => d.Challenges).First(c => c.Data.GameMode == gameMode && c.Difficulty >= minDifficulty);

    protected GameplayScene Open(DailyChallengeInfo challenge, GameplayOptions? options = null)
    {
        var info = MonthChallengesInfo.Instance.GetGameInfo(challenge);
        GameModesController.Instance.ModeInfo = info;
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
        Assert.True(_host.StepUntil(() => scene.EndView != null, 60 * 600),
            $"{gameMode} never reached its end view: level {scene.Mode?.CurrentLevel}, tiles left {scene.Stage.Controller.TilesGroup?.Tiles.Count}");
        Assert.True(scene.Succeeded, $"{gameMode} was lost");
        var end = Assert.IsType<DailyGameOverView>(scene.EndView);
        Assert.Equal(HudText.Localized("ChallengesCompleted_Title"), end.TitleText);
        Assert.True(challenge.Completed);
        // The bar ends on what the kind asked: every puzzle, the chain goal, or a tower that stopped short of the funnel.
        var bar = scene.View!.DailyMeterComponent!;
        var info = (DailyGameModeInfo)scene.Mode!.GameInfo;
        switch (info.Type)
        {
            case DailyChallengeType.SprintMatch:
                int goal = ((SprintMatchGameModeInfo)info).GoalSpeedBonus;
                Assert.Equal((goal, goal), (bar.Step, bar.Segments));
                Assert.Equal(HudText.Localized("Daily.Bar.Chain", goal, goal), bar.CaptionText);
                break;
            case DailyChallengeType.Tower:
                Assert.InRange(bar.TowerFraction, 0.05f, 0.99f);
                break;
            default:
                int n = info.LevelsArrangement.Count;
                Assert.Equal((n, n, n), (bar.TotalPuzzles, bar.Step, bar.Segments));
                Assert.Equal(HudText.Localized("Daily.Bar.Puzzles", n, n), bar.CaptionText);
                break;
        }
    }

    [Fact]
    public void A_tower_left_alone_rises_into_its_funnel_and_is_lost_with_the_bar_full()
    {
        var scene = Open(Shipped("TowerMode", 3), new GameplayOptions { Autoplay = true, TapsPerSecond = 0.01f });
        var tower = (TowerGameMode)scene.Mode!;
        // The funnel was made on the calendar's scene; it must still be there on the game's, drawn round the tower.
        var funnel = tower.FunnelInstance ?? throw new Xunit.Sdk.XunitException("the tower has no funnel");
        Assert.True(funnel.GameObject.ActiveInHierarchy);
        var visual = funnel.GameObject.GetComponentInChildren<TowerFunnelVisual>()!;
        Assert.Equal(8, visual.GameObject.GetComponentsInChildren<MeshRenderer>().Length);
        var bar = scene.View!.DailyMeterComponent!;
        Assert.True(bar.Enabled);
        _host.StepSeconds(20f);
        float early = bar.TowerFraction;
        Assert.InRange(early, 0.1f, 0.6f);
        // The band hugs the tower: just outside its farthest tile, far inside the trigger's 40 units.
        var reach = scene.Stage.Controller.TilesGroup!.Tiles.Max(t => Math.Max(Math.Abs(t.Transform.LocalPosition.X), Math.Abs(t.Transform.LocalPosition.Z)));
        Assert.InRange(visual.Radius, reach + 0.5f, reach + 1.5f);

        Assert.True(_host.StepUntil(() => scene.Finished, 60 * 120), "the tower never reached its funnel");
        Assert.False(scene.Succeeded);
        Assert.True(bar.TowerFraction > 0.9f, $"the bar showed {bar.TowerFraction} as the tower reached the funnel");
    }
}
