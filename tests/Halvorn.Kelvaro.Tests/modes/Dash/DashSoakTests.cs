using Halvorn.Engine;
using Halvorn.Kelvaro.Tests.Board.Play;
using Kelvaro.App.Scenes;

namespace Halvorn.Kelvaro.Tests.Modes.Dash;

/// <summary>
/// Whole dash games played by the bot at high tap rates, where gem periods, wild effects and special pairs
/// overlap. After every frame every board must still pair up, and no board may reshuffle again and again.
/// </summary>
public sealed class DashSoakTests
{
    private const float GameSeconds = 300f;
    // A sound board needs one reshuffle to offer a pair again; a few in a row without a match is a loop.
    private const int MaxReshufflesWithoutMatch = 3;

    public static TheoryData<int, float> Games()
    {
        var games = new TheoryData<int, float>();
        for (int seed = 1; seed <= 4; seed++) games.Add(seed, 8f);
        for (int seed = 1; seed <= 2; seed++) games.Add(seed, 12f);
        return games;
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void Seeded_dash_games_at_high_tap_rates_keep_every_board_playable(int seed, float tapsPerSecond)
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-soak-").FullName;
        try
        {
            using var host = new HeadlessHost(new EngineOptions { DataDirectory = dir, Seed = seed });
            host.Engine.Module<InputModule>();
            _ = Halvorn.Engine.UI.EventSystem.Current;
            var info = Resources.Load<BasicGameModeInfo>("Modes/Dash")!;
            var scene = GameplayScene.Build(host.Engine, info, new GameplayOptions { Autoplay = true, TapsPerSecond = tapsPerSecond });
            var controller = scene.Stage.Controller;
            int reshufflesInARow = 0, mostInARow = 0;
            controller.OnReshuffleStarted += () => mostInARow = Math.Max(mostInARow, ++reshufflesInARow);
            Action matched = () => reshufflesInARow = 0;
            TilesGroupController.OnTilesMatchedEvent += matched;
            try
            {
                int frames = (int)(GameSeconds / host.FrameTime);
                for (int frame = 0; frame < frames && scene.End == null; frame++)
                {
                    host.Step();
                    if (controller.TilesGroup is { } group)
                    {
                        var odd = BoardParity.OddPictures(group);
                        Assert.True(odd.Count == 0, $"seed {seed}, frame {host.Engine.Time.FrameCount}, board {scene.Mode!.CurrentLevel}: tiles without a partner: {string.Join(", ", odd)}");
                    }
                }
            }
            finally { TilesGroupController.OnTilesMatchedEvent -= matched; }
            Assert.True(mostInARow <= MaxReshufflesWithoutMatch, $"seed {seed}: {mostInARow} reshuffles without a match in between");
            Assert.True(scene.Mode!.LevelsPassed >= 3, $"seed {seed}: only {scene.Mode.LevelsPassed} boards cleared");
        }
        finally { Directory.Delete(dir, true); }
    }
}
