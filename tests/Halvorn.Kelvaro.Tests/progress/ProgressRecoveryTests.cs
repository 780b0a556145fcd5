/*
 * Checks what loading, saving and cleaning up do when stored files are damaged, missing or left
 * half-written. The tests plant files in a temporary data directory, load the index through
 * ProgressController.Load, and compare its entries, notices and logged warnings with the files
 * left behind. The index and the mode files are written separately, so an index can be rebuilt
 * from mode files, and a mode file can exist that the index knows nothing of. The host is created
 * before any load or save, because its options name the data directory.
 */
using Halvorn.Engine;
using Halvorn.Kelvaro.Tests.Modes.Framework;

namespace Halvorn.Kelvaro.Tests.Progress;

/// <summary>What the index does with damaged or incomplete stored files: it drops, rebuilds and keeps, and never stops the game.</summary>
public sealed class ProgressRecoveryTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test instance its own directory, so files planted by one test cannot
    /// turn up in another that runs beside it.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kelvaro-recovery-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly List<LogEntry> _log = new();

    public ProgressRecoveryTests()
    {
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data });
        Directory.CreateDirectory(_data);
        // Collects log entries so that a test can count warnings. Dispose removes the sink by
        // naming the same method again, which works out because two delegates for the same list
        // and method compare equal.
        Debug.AddSink(_log.Add);
    }

    public void Dispose()
    {
        Debug.RemoveSink(_log.Add);
        _host.Dispose();
        // Runs after the host is disposed. A directory that is still in use or already gone raises
        // an IOException, which must not fail a test that has passed.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private string IndexPath => _data + "/progress.xml";
    private static BasicGameModeInfo Dash => Resources.Load<BasicGameModeInfo>("Modes/Dash")!;

    /// <summary>
    /// Writes only Dash.xml, through a throwaway controller. No index entry is saved with it, so
    /// the test decides what the index says about the game.
    /// </summary>
    private static void WriteDash(float timeSinceStart)
        => new ProgressController().SerializeMode(new DashModeProgress { Level = 4, Score = 700, TimerSinceStart = timeSinceStart }, "Dash");

    [Fact]
    public void Entries_no_mode_can_use_are_dropped_with_a_warning_and_the_rest_works()
    {
        File.WriteAllText(IndexPath, """
            <?xml version="1.0" encoding="utf-8"?>
            <ProgressController xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
              <BaseTitleModeInfo>
                <BaseTitleModeInfo xsi:nil="true" />
                <BaseTitleModeInfo><FileName xsi:nil="true" /><HasActualSave>true</HasActualSave></BaseTitleModeInfo>
                <BaseTitleModeInfo><FileName>../../outside</FileName><HasActualSave>true</HasActualSave></BaseTitleModeInfo>
                <BaseTitleModeInfo><FileName /></BaseTitleModeInfo>
                <BaseTitleModeInfo><FileName>Dash</FileName><HasActualSave>true</HasActualSave><BestScore>900</BestScore></BaseTitleModeInfo>
                <BaseTitleModeInfo><FileName>Dash</FileName><BestScore>5</BestScore></BaseTitleModeInfo>
              </BaseTitleModeInfo>
              <LastPlayed xsi:nil="true" />
            </ProgressController>
            """);
        // The surviving entry claims a continuable save, so its mode file has to exist for the
        // record look-up below to return level 4.
        WriteDash(10f);
        var index = ProgressController.Load();

        var title = Assert.Single(index.ModsTitleSave);
        Assert.Equal((900, true), (title.BestScore, title.HasActualSave));
        // Six entries are stored and one survives. The five warnings are for the nil entry, the
        // nil file name, the name that climbs out of the directory, the blank name and the second
        // Dash. The first Dash wins, hence 900 and not 5.
        Assert.Equal(5, _log.Count(e => e.Type == LogType.Warning && e.Message.StartsWith("Progress index entry")));
        // Every look-up by name works again, for the mode that has an entry and for one that has none.
        Assert.True(index.HasSavedGame(Dash));
        Assert.Equal(4, index.GetModeProgress(Dash)!.Level);
        Assert.Equal(0, index.GetModeTitle(Resources.Load<BasicGameModeInfo>("Modes/Relaxation")!).BestScore);
        Assert.Empty(index.Notices);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(75f, false)]          // the clock of a 60 s game has run out: recorded, not continuable
    public void A_damaged_index_is_rebuilt_from_the_mode_files_that_read_back(float timeSinceStart, bool continuable)
    {
        WriteDash(timeSinceStart);
        File.WriteAllText(_data + "/Relaxation.xml", "<RelaxationModeProgress><Level>3</Lev");
        // A well-formed record that still must not become an entry: the rebuilt index lists Dash
        // alone, and this file stays where it is, without a notice.
        new ProgressController().SerializeMode(new NimbrelModeProgress { Score = 50 }, "Nimbrel");   // never restored
        File.WriteAllText(_data + "/notes.xml", "<notes/>");
        // Cut off in the middle of a tag, as an interrupted write would leave it, so the XML
        // reader fails at the end of the text.
        File.WriteAllText(IndexPath, "<ProgressController><BaseTitleModeInfo><Base");

        var index = ProgressController.Load();

        var title = Assert.Single(index.ModsTitleSave);
        Assert.Equal(("Dash", "Halvorn.Kelvaro.DashGameModeInfo", 700, continuable), (title.FileName, title.ModeType, title.BestScore, title.HasActualSave));
        Assert.Equal(continuable, index.HasSavedGame(Dash));
        Assert.Equal(4, index.GetModeProgress(Dash)!.Level);
        // One notice is for the index and one for Relaxation.xml. Nimbrel.xml and notes.xml are
        // passed over without one.
        Assert.Equal(2, index.Notices.Count);
        Assert.Equal("Saved progress was damaged; it was rebuilt from your saved games.", index.Notices[0].Short);
        Assert.Matches(@"^The progress index progress\.xml could not be read \(.+\); it was kept as progress\.xml\.damaged-\d{8}-\d{6}\. It was rebuilt from Dash\.xml\.$", index.Notices[0].Detail);
        Assert.StartsWith("The saved game Relaxation.xml could not be read", index.Notices[1].Detail);
        // The unreadable game is moved aside under a new name rather than deleted, so its content
        // can still be recovered.
        Assert.Single(Directory.GetFiles(_data, "Relaxation.xml.damaged-*"));
        Assert.True(File.Exists(_data + "/Nimbrel.xml") && File.Exists(_data + "/notes.xml"));

        // The rebuilt index is written at once: the next start reads it without any notice.
        var again = ProgressController.Load();
        Assert.Equal(continuable, Assert.Single(again.ModsTitleSave).HasActualSave);
        Assert.Empty(again.Notices);
    }

    [Fact]
    public void A_missing_index_beside_saved_games_is_rebuilt_quietly_and_a_first_run_is_empty()
    {
        Assert.Empty(ProgressController.Load().ModsTitleSave);
        // Loading with nothing stored creates no index file, which keeps a first run
        // distinguishable from a lost index.
        Assert.False(File.Exists(IndexPath));
        WriteDash(5f);
        var index = ProgressController.Load();
        Assert.True(index.HasSavedGame(Dash));
        Assert.Empty(index.Notices);
    }

    [Fact]
    public void A_save_over_a_game_that_was_not_continued_keeps_that_game_as_previous()
    {
        using var f = new ModeFixture();
        string file = f.DataDirectory + "/TestMode.xml", previous = file + ".previous";
        int SavedLevel(string path) => ProgressXml.Read<TestModeProgress>(File.ReadAllText(path)).Level;
        // Written through another controller, so the fixture's index has no entry for this level 9
        // game. Saving over it must not silently lose it.
        new ProgressController().SerializeMode(new TestModeProgress { Level = 9 }, "TestMode");   // an index that lost track of it

        f.Game.StartGame();
        f.Progress.SaveMode(f.Mode);
        // The first save moved the unknown game to ".previous" and then wrote the current one
        // under the normal name.
        Assert.Equal(9, SavedLevel(previous));
        Assert.Equal(f.Mode.CurrentLevel, SavedLevel(file));

        // The game this index wrote is replaced in place.
        File.Delete(previous);
        f.Progress.SaveMode(f.Mode);
        Assert.False(File.Exists(previous));

        // Loaded again, the save is continuable: starting afresh over it keeps it ...
        var store = GameModesController.Instance.Progress = ProgressController.Load();
        f.Game.StartGame();
        store.SaveMode(f.Mode);
        Assert.True(File.Exists(previous));

        // ... but a game the index knew as finished is simply replaced.
        File.Delete(previous);
        // The cleared flag is saved and loaded again, so the decision not to keep a copy rests on
        // what the index file says and not on what this object remembers.
        store.DestroySave(f.Info);
        store.Save();
        store = GameModesController.Instance.Progress = ProgressController.Load();
        store.SaveMode(f.Mode);
        Assert.False(File.Exists(previous));
    }

    [Fact]
    public void Stale_temporary_files_of_interrupted_saves_are_removed_and_nothing_else()
    {
        // The clock is passed in and file times are set relative to it, so the ages are exact and
        // the test does not depend on when it runs.
        var now = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
        // Process numbers for the file names. The predicate given to Remove reports only the
        // second as running, so no real process is consulted for them.
        const int dead = 4_000_001, live = 4_000_002;
        var hex = new string('a', 32);
        var saved = Directory.CreateDirectory(_data + "/SavedFiles/mchd").FullName;
        Directory.CreateDirectory(_data + "/Logs");
        // Creates a file of the given age and returns its path, so that the arrays below both
        // plant the files and list what to check.
        string Plant(string path, TimeSpan age)
        {
            File.WriteAllText(path, "partial");
            File.SetLastWriteTimeUtc(path, now - age);
            return path;
        }
        var fresh = TimeSpan.FromSeconds(5);
        // A file goes when its process is not running, even if it is five seconds old, or when it
        // is old enough, even if its process number is in use. The live file here is two hours
        // old; the live one that is kept is five seconds old.
        var stale = new[]
        {
            Plant($"{_data}/progress.xml.{dead}.{hex}.tmp", fresh),
            Plant($"{_data}/prefs.json.{Environment.ProcessId}.{hex}.tmp", fresh),          // this process has not saved yet
            Plant($"{_data}/Dash.xml.{live}.{hex}.tmp", TimeSpan.FromHours(2)),            // a reused process number
            Plant($"{saved}/0112.mchd.{dead}.{hex}.tmp", fresh),
        };
        // Age alone is not enough: the names must have the full form of name, process number, 32
        // lower-case hex digits and ".tmp". Files three days old stay because a part is missing,
        // the hex is in upper case or the folder is not searched.
        var kept = new[]
        {
            Plant($"{_data}/Dash.xml.{live}.{hex}.tmp2", fresh),
            Plant($"{_data}/prefs.json.{live}.{hex}.tmp", fresh),                           // another copy of the game is saving
            Plant($"{_data}/notes.tmp", TimeSpan.FromDays(3)),
            Plant($"{_data}/Dash.xml.{dead}.tmp", TimeSpan.FromDays(3)),
            Plant($"{_data}/Dash.xml.{dead}.{hex.ToUpperInvariant()}.tmp", TimeSpan.FromDays(3)),
            Plant($"{_data}/Logs/engine.log.{dead}.{hex}.tmp", TimeSpan.FromDays(3)),       // not a folder the game saves to
        };
        // A directory whose name fits the pattern and whose process number is dead. It must
        // survive, as only files may be removed.
        Directory.CreateDirectory($"{_data}/Relax.xml.{dead}.{hex}.tmp");

        var removed = StaleTemporaryFiles.Remove(_data, now, pid => pid == live);

        Assert.Equal(stale.Length, removed.Count);
        Assert.All(stale, p => Assert.False(File.Exists(p), p));
        Assert.All(kept, p => Assert.True(File.Exists(p), p));
        Assert.True(Directory.Exists($"{_data}/Relax.xml.{dead}.{hex}.tmp"));
        // Ties the planted names to the ones SafeFile really produces. If that format changed
        // without the clean-up following, this line would fail.
        Assert.Matches(@"^.+\.\d+\.[0-9a-f]{32}\.tmp$", Path.GetFileName(SafeFile.TemporaryPath(IndexPath)));
    }
}
