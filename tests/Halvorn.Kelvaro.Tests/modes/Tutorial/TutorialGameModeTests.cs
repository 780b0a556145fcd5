/*
 * Plays the shipped tutorial asset on a headless host and checks its level order, the hand-over
 * between levels, the lack of saved progress and the grey marking of blocked tiles.
 * TutorialFixture taps matching pairs and, while ContinueAfterEachLevel is set, asks the mode for
 * the next level after each cleared one; tests that clear the flag make that request themselves.
 * CurrentLevel is a zero-based index, so the five levels run from 0 to 4. The passed flag in
 * PlayerPrefs is tested apart, on a bare host.
 */
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.Modes.Tutorial;

public sealed class TutorialGameModeTests
{
    [Fact]
    public void Autoplay_finishes_the_five_levels_in_order_and_the_course_ends_with_its_own_event()
    {
        using var f = new TutorialFixture();
        Assert.Equal(GameModeType.Tutorial, f.Mode.ModeType);
        Assert.True(f.Mode.ManualNextLevelLoad);
        f.Game.StartGame();
        Assert.Equal(0, f.Mode.CurrentLevel);

        // Stops at the end event or at 180 seconds, so a course that never ends fails the checks
        // below instead of hanging.
        float played = f.Autoplay(() => f.TutorialEnds > 0, 180f);

        Assert.Equal(TutorialGameMode.LEVEL_IDS, f.StartedLevels);
        Assert.Equal(1, f.TutorialEnds);
        // Five small levels, built, played and handed on: well inside three minutes of play.
        Assert.True(played < 120f, $"the tutorial took {played} s");
        // Five levels were played, yet both numbers stop at 4: clearing the last one ends the
        // course without counting or advancing.
        Assert.Equal(4, f.Mode.LevelsPassed);
        Assert.Equal(4, f.Mode.CurrentLevel);
        Assert.Contains(f.Scene.Log, e => e.Message == TutorialGameMode.TUTORIAL_DONE_LOG);

        // No game over and no sixth level: the presentation takes over from the end event.
        f.Host.StepSeconds(5f);
        Assert.Equal(0, f.GameEnds);
        Assert.DoesNotContain(f.Scene.Log, e => e.Message.StartsWith("Game over!", StringComparison.Ordinal));
        Assert.Equal(5, f.LevelsStarted);
        Assert.False(f.Mode.Timer.IsLimited);
        // Index 5 is one past the last level.
        f.Mode.CurrentLevel = 5;
        Assert.Null(f.Mode.GetNextLevel());
    }

    [Fact]
    public void Each_level_waits_for_the_presentation_before_the_next_is_built()
    {
        // The flag is set after the constructor has subscribed its handler, which still obeys it
        // because it reads the field on each passed level.
        using var f = new TutorialFixture { ContinueAfterEachLevel = false };
        f.Game.StartGame();
        f.UntilLevelStarted();
        Assert.Equal(TutorialFixture.CellsOf("01_Learn_to_Match"), f.Board.TilesGroup!.Tiles.Count);

        f.Autoplay(() => f.Board.TilesGroup!.Tiles.Count == 0, 30f);
        // Time for an unrequested level to appear. The index moves to 1 on clearing, but no second
        // level starts until ContinueLoadLevel.
        f.Host.StepSeconds(6f);
        Assert.Equal(1, f.LevelsStarted);
        Assert.Equal(1, f.Mode.CurrentLevel);

        f.Mode.ContinueLoadLevel();
        f.UntilLevelStarted();
        Assert.Equal("02_Learn_To_Keyboard_Rotate", f.StartedLevels[^1]);
        Assert.Equal(TutorialFixture.CellsOf("02_Learn_To_Keyboard_Rotate"), f.Board.TilesGroup!.Tiles.Count);
    }

    [Fact]
    public void A_tutorial_quit_halfway_leaves_no_save_and_the_next_start_is_the_first_level()
    {
        using var f = new TutorialFixture();
        f.Game.StartGame();
        f.UntilLevelStarted();
        f.Autoplay(() => f.LevelsStarted >= 2, 60f);
        Assert.Equal(1, f.Mode.CurrentLevel);

        // Both the exit and an explicit save are tried, as either could write the file.
        f.Game.ExitGame();
        f.Game.SaveProgress();
        Assert.False(File.Exists(Path.Combine(f.Scene.DataDirectory, f.Info.Name + ".xml")));
        Assert.False(f.Game.HasSavedGame());

        // Back in the game scene: nothing to continue, and a new game begins at the first level.
        f.NewScene();
        Assert.False(f.Game.HasSavedGame());
        f.Game.StartGame();
        f.UntilLevelStarted();
        Assert.Equal("01_Learn_to_Match", f.StartedLevels[^1]);
        Assert.Equal(0, f.Mode.CurrentLevel);

        // Even a tutorial record (which the game never writes) does not skip levels.
        var resumed = f.Info.LoadGameMode(new TutorialModeProgress { Level = 3 });
        // The record's level 3 must give way to 0 once the mode starts.
        resumed.StartGame();
        Assert.Equal(0, resumed.CurrentLevel);
    }

    [Fact]
    public void The_shipped_asset_and_its_factories()
    {
        using var f = new TutorialFixture();
        var info = f.Info;
        Assert.False(info.TimerEnabled);
        Assert.Equal(0, info.StartLevel);
        Assert.Equal("Styles/ClassicStyleSet", info.StyleSetPath);
        Assert.NotNull(info.LevelsSource);
        Assert.Null(info.RootGameInfo);

        var record = Assert.IsType<TutorialModeProgress>(info.CreateModeProgress());
        Assert.Equal("TutorialMode", record.FileName);
        Assert.Equal(1, record.Season);
        Assert.IsType<TutorialGameMode>(info.CreateGameMode());
        // A record of another mode counts as none.
        var foreign = info.LoadGameMode(new BasicModeProgress { Level = 3 });
        Assert.Null(foreign.ModeProgress);
    }

    [Fact]
    public void Blocked_tiles_are_greyed_and_given_back_their_rest_look()
    {
        using var f = new TutorialFixture { ContinueAfterEachLevel = false };
        f.Game.StartGame();
        f.UntilLevelStarted();
        // The third level: two rows whose inner tiles are blocked until the ends go.
        f.Mode.CurrentLevel = 2;
        // The index is set by hand, so the third level is built without playing the first two.
        f.Mode.ContinueLoadLevel();
        f.UntilLevelStarted();
        Assert.Equal("03_Learn_Free_Tiles", f.StartedLevels[^1]);
        var tiles = f.Board.TilesGroup!.Tiles;
        var free = tiles.First(t => !t.IsBlocked());
        free.EnableForceBlock(true);
        // Taken after the force block and before the marking, so any colour change from the block
        // itself belongs to the look to be restored.
        var before = tiles.ToDictionary(t => t, Colour);

        f.Mode.MarkUnmarkBloced(true);
        int greyed = 0;
        foreach (var t in tiles)
        {
            if (t.IsBlocked()) { Assert.Equal(TutorialGameMode.BLOCKED_TINT, Colour(t)); greyed++; }
            else Assert.Equal(before[t], Colour(t));
        }
        // The count keeps the loop from passing with nothing blocked. Twelve tiles, for example,
        // would give 12 - 4 + 1 = 9.
        Assert.Equal(tiles.Count - 4 + 1, greyed);   // all but the four ends, and the force-blocked end

        f.Mode.MarkUnmarkBloced(false);
        Assert.All(tiles, t => Assert.Equal(before[t], Colour(t)));
    }

    [Fact]
    public void The_passed_flag_is_stored_and_reset()
    {
        // A new directory per run, so that no flag stored earlier can upset the first check.
        using var host = new HeadlessHost(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "kelvaro-tutorial-" + Guid.NewGuid().ToString("N")) });
        Assert.False(TutorialInfo.IsTutorialPassed());
        TutorialInfo.SaveTutorialPassed();
        Assert.True(TutorialInfo.IsTutorialPassed());
        Assert.Equal(1, PlayerPrefs.GetInt(TutorialInfo.TUTORIAL_KEY_GAME_PASSED));
        TutorialInfo.Reset();
        Assert.False(TutorialInfo.IsTutorialPassed());
        Assert.Equal(0, PlayerPrefs.GetInt(TutorialInfo.TUTORIAL_KEY_GAME_PASSED));
    }

    /// <summary>
    /// Reads the second material where there is one, otherwise the first: a count of 2 gives index
    /// 1, a count of 1 gives index 0.
    /// </summary>
    private static Color Colour(Tile tile) => tile.Renderer!.Materials[tile.Renderer.MaterialCount > 1 ? 1 : 0]!.Color;
}
