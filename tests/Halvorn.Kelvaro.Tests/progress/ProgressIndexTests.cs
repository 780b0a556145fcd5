/*
 * Checks what the progress index holds after a first load, after saving a mode and after starting
 * afresh, and how the last played title picks a configuration. The tests drive a ModeFixture, then
 * inspect the index in memory and, where the stored file matters, load it a second time. An index
 * entry and a mode's own file are separate records: the entry keeps the best score and the
 * continue flag, the file keeps the state last saved.
 */
using Halvorn.Engine;
using Halvorn.Kelvaro.Tests.Modes.Framework;

namespace Halvorn.Kelvaro.Tests.Progress;

public sealed class ProgressIndexTests
{
    [Fact]
    public void First_run_has_an_empty_index_and_a_title_of_its_own_for_every_mode()
    {
        using var f = new ModeFixture();
        var index = ProgressController.Load();
        Assert.Empty(index.ModsTitleSave);
        Assert.False(index.HasSavedGame(f.Info));
        var title = index.GetModeTitle(f.Mode);
        Assert.Equal(0, title.BestScore);
        // Asking for the title handed one out without adding it to the list, so a mere look-up
        // leaves no entry behind.
        Assert.Empty(index.ModsTitleSave);
    }

    [Fact]
    public void Saving_twice_keeps_one_entry_with_the_best_score_and_the_last_continue_flag()
    {
        using var f = new ModeFixture(i => { i.TimerEnabled = true; i.TimeLimit = 60; });
        var index = f.Progress;
        f.Mode.ScoreController.Score = 900;
        index.SaveMode(f.Mode);
        Assert.True(index.HasSavedGame(f.Info));

        f.Mode.ScoreController.Score = 100;
        f.Mode.Timer.StartTimer();
        f.Mode.Timer.Update(61f);                  // the time is used up: recorded, but not continuable
        index.SaveMode(f.Mode);
        var title = Assert.Single(index.ModsTitleSave);
        Assert.Equal(900, title.BestScore);
        Assert.False(title.HasActualSave);
        Assert.Equal("Halvorn.Kelvaro.Tests.Modes.Framework.TestModeInfo", title.ModeType);
        // The mode file holds the latest score, 100, while the index entry keeps the best one,
        // 900.
        Assert.Equal(100, index.DeserializeMode<TestModeProgress>("TestMode")!.Score);

        var reloaded = ProgressController.Load();
        Assert.Equal(900, Assert.Single(reloaded.ModsTitleSave).BestScore);
    }

    [Fact]
    public void Starting_afresh_marks_the_save_not_continuable_and_leaves_its_file()
    {
        using var f = new ModeFixture();
        f.Progress.SaveMode(f.Mode);
        f.Progress.LastPlayed = f.Info.CreateTitleModeInfo();
        f.Game.StartGame();
        Assert.False(f.Game.HasSavedGame());
        Assert.Null(f.Progress.LastPlayed);
        Assert.True(File.Exists(f.DataDirectory + "/TestMode.xml"));
        // Read from disk again, which shows that starting the game also wrote the cleared flag and
        // did not just change it in memory.
        Assert.False(ProgressController.Load().ModsTitleSave[0].HasActualSave);
        // A configuration that is not one of the restored modes gets no record even with a file.
        Assert.Null(f.Progress.GetModeProgress(f.Info));
    }

    [Fact]
    public void The_last_played_title_selects_its_configuration_when_the_store_is_set()
    {
        using var f = new ModeFixture();
        var modes = GameModesController.Instance;
        modes.ModeInfo = f.Info;
        var other = ModeFixture.NewInfo("Other");
        var store = new ProgressController { LastPlayed = f.Info.CreateTitleModeInfo() };
        modes.ModeInfo = other;
        modes.Progress = store;                    // "TestMode" is neither loaded nor among the resources
        Assert.Same(other, modes.ModeInfo);

        store.LastPlayed = other.CreateTitleModeInfo();
        modes.ModeInfo = other;
        modes.Progress = store;
        Assert.Same(other, modes.ModeInfo);

        // The file name matches a configuration used above, but the class cannot be found. With
        // ModeInfo null beforehand it stays null, and setting the store does not throw.
        store.LastPlayed = new BaseTitleModeInfo { FileName = "Other", ModeType = "No.Such.Class" };
        modes.ModeInfo = null;
        modes.Progress = store;
        Assert.Null(modes.ModeInfo);
    }
}
