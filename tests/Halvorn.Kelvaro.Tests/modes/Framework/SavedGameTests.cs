/*
 * Checks which saved games may be continued and what a continued game brings back. A test saves
 * through the game controller and then looks at HasSavedGame and ContinueGame, either in the same
 * scene or in a second fixture built on the same data folder. The dash cases share a path:
 * SaveDashGame writes a record and disposes its scene, Edit may change one element of the file,
 * and a new DashFixture reads the result. That order matters, because the file has to be complete
 * and edited before the second fixture is built. WithDataFolder owns the folder and removes it
 * afterwards.
 */
using System.Text.RegularExpressions;
using Halvorn.Kelvaro.Tests.Modes.Dash;
using Halvorn.Kelvaro.Tests.Modes.Nimbrel;

namespace Halvorn.Kelvaro.Tests.Modes.Framework;

/// <summary>What may be continued: only a sound record of a mode the store reads back, of a game that has not ended.</summary>
public sealed class SavedGameTests
{
    /// <summary>Runs <paramref name="test"/> with a data folder of its own that scenes made one after another share.</summary>
    internal static void WithDataFolder(Action<string> test)
    {
        // The GUID gives each call a folder name of its own, so records of one test can't be
        // picked up by another. The folder itself is not created here.
        var data = Path.Combine(Path.GetTempPath(), "kelvaro-saved-game-" + Guid.NewGuid().ToString("N"));
        try { test(data); }
        finally
        {
            // Cleaning up must not replace the outcome of the test: an IOException, which includes
            // the one for a folder that was not created, is swallowed. Other exceptions still
            // surface.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_won_run_leaves_nothing_to_continue_even_after_the_save_on_quit()
    {
        // One level with one pair: clearing the board once ends the run, which is what the second
        // half of the test needs.
        using var f = new PlayFixture(() => PlayFixture.NewInfo<RelaxationGameModeInfo>("Relax", PlayFixture.OnePairLevels(2), i => i.LevelsCount = 1));
        f.Game.StartGame();
        f.UntilLevelStarted();
        f.Game.SaveProgress();
        Assert.True(f.Game.HasSavedGame());                      // unfinished: it may be continued

        f.ClearBoard();
        Assert.True(f.End!.IsSuccess);
        f.Host.Engine.NotifyQuitting();                          // quitting saves the ended game once more
        Assert.False(f.Progress.GetModeTitle(f.Info).HasActualSave);
        Assert.False(f.Game.HasSavedGame());

        f.Game.RestartGame();                                    // a new game is continuable again once saved
        f.UntilLevelStarted();
        f.Game.SaveProgress();
        Assert.True(f.Game.HasSavedGame());
    }

    [Fact]
    public void A_mode_the_store_does_not_read_back_is_never_offered_and_its_continue_starts_a_new_game()
    {
        using var f = new NimbrelFixture();
        f.Game.StartGame();
        f.UntilLevelStarted();
        f.Base.ClearBoard();
        f.UntilLevelStarted();
        f.Game.SaveProgress();
        Assert.True(GameModesController.Instance.Progress.GetModeTitle(f.Info).HasActualSave);

        // NewGame makes a new controller and mode from the same info, so what follows depends on
        // stored progress and not on the mode just played. The title still says there is a save,
        // which shows that this flag alone does not make a game continuable.
        f.NewGame();                                             // the game screen of a later visit
        Assert.False(f.Game.HasSavedGame());
        f.Game.ContinueGame();
        f.UntilLevelStarted();
        // Clearing one board before the save makes this telling: a game that had been read back
        // would stand on round 2 with points.
        Assert.Equal(1, f.Mode.CurrentLevel);
        Assert.Equal(0, f.Mode.ScoreController.Score);
    }

    /// <summary>A dash game saved on its second board with one board cleared, one pair matched and a gem period running.</summary>
    private static (int Score, float Clock) SaveDashGame(string data)
    {
        // Starting at level 1 and clearing one board puts the save on level 2 with one board
        // passed, the numbers the callers compare against.
        using var f = new DashFixture(i => i.StartLevel = 1, data);
        f.Game.StartGame();
        f.UntilLevelStarted();
        f.ClearBoard();
        f.UntilLevelStarted();
        f.MatchSpecialPair(TileType.SpecialGem);
        // Lets a second go by so that the saved clock is above zero and the gem period is under
        // way when the record is written.
        f.Host.StepSeconds(1f);
        Assert.True(f.Mode.IsGemPeriodRunning);
        f.Game.SaveProgress();
        return (f.Mode.ScoreController.Score, f.Mode.Timer.TimeSinceStart);
    }

    private static string RecordPath(string data) => Path.Combine(data, "DashTest.xml");

    /// <summary>Replaces the text of the first element named <paramref name="element"/> in the saved record.</summary>
    private static void Edit(string data, string element, string? value)
    {
        var text = File.ReadAllText(RecordPath(data));
        // Matches an element that holds plain text without child elements, plus the white space
        // after it, so that removing it leaves no blank line. The names go into the pattern
        // unescaped and a "$" in the value would be read as a substitution, so callers pass plain
        // names and numbers.
        var pattern = new Regex($"<{element}>[^<]*</{element}>\\s*");
        // Without this check a misspelt or missing element would leave the record as it was, and
        // the test would go on with an unedited file.
        Assert.Matches(pattern, text);
        // The count of 1 limits the edit to the first match, which matters for "x" and "y", found
        // once per tile. A null value removes the element altogether, as in a file written without
        // it.
        text = pattern.Replace(text, value == null ? "" : $"<{element}>{value}</{element}>", 1);
        File.WriteAllText(RecordPath(data), text);
    }

    [Theory]
    [InlineData("TimerSinceStart", "NaN")]
    [InlineData("TimerSinceStart", "-INF")]
    [InlineData("TimerSinceStart", "-2147483648")]
    [InlineData("x", "NaN")]                                     // the first tile's place
    [InlineData("y", "INF")]
    [InlineData("CurrentRotation", "INF")]
    [InlineData("InitialRotation", "NaN")]
    [InlineData("GemSubModeTime", "NaN")]
    [InlineData("Level", "-3")]
    public void A_record_no_game_can_have_saved_is_set_aside_and_continuing_starts_a_new_game(string element, string value)
    {
        WithDataFolder(data =>
        {
            SaveDashGame(data);
            Edit(data, element, value);

            using var g = new DashFixture(null, data);
            Assert.False(g.Game.HasSavedGame());
            Assert.False(File.Exists(RecordPath(data)));
            // The record is renamed, not deleted: one file with the "damaged" suffix remains, and
            // it still holds the bad value for inspection.
            var aside = Assert.Single(Directory.GetFiles(data, "DashTest.xml.damaged-*"));
            Assert.Contains($"<{element}>{value}</{element}>", File.ReadAllText(aside));
            // The log has to name the element at fault, so that the reason for the refusal can be
            // found without opening the file.
            Assert.Contains(g.Log, e => e.Message.Contains("damaged: ") && e.Message.Contains(element + " is "));

            g.Game.ContinueGame();                               // the screen would not offer it; asked anyway, a new game
            g.UntilLevelStarted();
            Assert.Equal(1, g.Mode.CurrentLevel);
            Assert.Equal(0, g.Mode.ScoreController.Score);
            Assert.Equal(0, g.Mode.LevelsPassed);
            Assert.False(g.Mode.IsGemPeriodRunning);
        });
    }

    [Fact]
    public void A_continued_dash_game_keeps_its_boards_cleared_and_an_older_file_without_them_still_reads()
    {
        WithDataFolder(data =>
        {
            var (score, clock) = SaveDashGame(data);
            Assert.Contains("<GemSubModeTime>", File.ReadAllText(RecordPath(data)));
            // Pins the place of LevelsPassed in the file, directly after GemSubModeTime, as well
            // as its value.
            Assert.Matches(new Regex("</GemSubModeTime>\\s*<LevelsPassed>1</LevelsPassed>"), File.ReadAllText(RecordPath(data)));
            using (var g = new DashFixture(null, data))
            {
                Assert.True(g.Game.HasSavedGame());
                g.Game.ContinueGame();
                g.UntilLevelStarted();
                Assert.Equal((2, 1, score), (g.Mode.CurrentLevel, g.Mode.LevelsPassed, g.Mode.ScoreController.Score));
                Assert.True(g.Mode.IsGemPeriodRunning);
                // Saves again from the continued game, so the record edited below is one written
                // after a round trip and must still carry the boards cleared.
                g.Game.SaveProgress();
            }

            // With the element gone the count falls back to 0, while the level, stored separately,
            // stays 2.
            Edit(data, "LevelsPassed", null);
            using var h = new DashFixture(null, data);
            h.Game.ContinueGame();
            h.UntilLevelStarted();
            Assert.Equal((2, 0), (h.Mode.CurrentLevel, h.Mode.LevelsPassed));
            Assert.True(h.Mode.Timer.TimeSinceStart >= clock);
        });
    }

    [Fact]
    public void A_clock_saved_at_infinity_is_a_game_whose_time_is_up_and_it_ends_at_once()
    {
        WithDataFolder(data =>
        {
            SaveDashGame(data);
            // Positive infinity is accepted where NaN and negative infinity are refused: it means
            // that more time has passed than the limit allows.
            Edit(data, "TimerSinceStart", "INF");

            using var g = new DashFixture(null, data);
            g.Game.ContinueGame();
            Assert.True(g.Host.StepUntil(() => g.Count("GameEnd") > 0, 600), "the continued game never ended");
            Assert.Equal(2, g.Mode.CurrentLevel);
            // The infinite value must not stay in the clock, or later sums with it would give
            // infinity or NaN.
            Assert.True(float.IsFinite(g.Mode.Timer.TimeSinceStart));
            Assert.Equal(0f, g.Mode.Timer.GetTimeToShow());
            Assert.False(g.Game.HasSavedGame());
        });
    }

    [Fact]
    public void Restarting_a_continued_game_before_its_first_board_drops_the_saved_gem_period()
    {
        WithDataFolder(data =>
        {
            SaveDashGame(data);
            using var g = new DashFixture(null, data);
            g.Game.ContinueGame();
            // No level has started yet, so the gem period read from the record is still waiting to
            // be applied. The restart has to discard it together with the level.
            g.Game.RestartGame();
            g.UntilLevelStarted();
            // A few frames give a leftover gem period the chance to show itself before the checks.
            g.Host.StepFrames(5);
            Assert.Equal(1, g.Mode.CurrentLevel);
            Assert.False(g.Mode.IsGemPeriodRunning);
            Assert.Equal(0f, g.Mode.GetGemTime());
            Assert.All(g.Group.Tiles, t => Assert.Equal(TileType.Simple, t.Type));
        });
    }
}
