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
        var errors = new List<string>();
        Debug.LogMessageReceived += e => { if (e.Type != LogType.Log) errors.Add(e.ToString()); };
        var challenge = Shipped(gameMode, minDifficulty: 3);
        var scene = Open(challenge, new GameplayOptions { Autoplay = true });
        Assert.True(scene.Started, "autoplay waits on no start sheet");
        bool reached = _host.StepUntil(() => scene.EndView != null, 60 * 600);
        Assert.True(reached, $"{gameMode} never reached its end view: finished {scene.Finished}, level {scene.Mode?.CurrentLevel}, tiles {scene.Stage.Controller.TilesGroup?.Tiles.Count}, taps {scene.Bot?.Taps} " + string.Join("\n", errors));
        Assert.True(scene.Succeeded, $"{gameMode} was lost");
        var meter = scene.View!.DailyMeterComponent!;
        Console.WriteLine($"DIAG {gameMode} t={scene.Mode!.Timer.TimeSinceStart} limit={scene.Mode.Timer.TimeLimit} tower={meter.TowerFraction} caption={meter.CaptionText} step={meter.Step}/{meter.Segments} ctrl={scene.Stage.Controller.Transform.Position} funnel={(scene.Mode as TowerGameMode)?.FunnelInstance?.Transform.Position}");
        var end = Assert.IsType<DailyGameOverView>(scene.EndView);
        Assert.Equal(HudText.Localized("ChallengesCompleted_Title"), end.TitleText);
        Assert.True(challenge.Completed);
    }
}
public sealed class DiagTower : DailySheetsHost
{
    [Fact]
    public void Diag()
    {
        Debug.LogMessageReceived += e => { if (e.Type != LogType.Log) Console.WriteLine("DIAGLOG " + e); };
        var scene = Open(Shipped("TowerMode", 3), new GameplayOptions { Autoplay = true, TapsPerSecond = 0.01f });
        for (int i = 0; i < 12; i++)
        {
            _host.StepSeconds(5);
            var t = (TowerGameMode)scene.Mode!;
            var f = t.FunnelInstance;
            var tiles = scene.Stage.Controller.TilesGroup!.Tiles;
            float top = tiles.Max(x => x.Transform.Position.Y);
            Console.WriteLine($"DIAG2 rising={t.IsRising} funnel={f?.Transform.Position} box={f?.FunnelCollider?.Center} top={top} frac={scene.View!.DailyMeterComponent!.TowerFraction} cap={scene.View.DailyMeterComponent.CaptionText} end={scene.Finished} cam={scene.Stage.Camera?.Transform.Position}");
        }
    }
}
