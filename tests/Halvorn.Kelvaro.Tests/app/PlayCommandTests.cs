/*
 * Runs the play command in-process, and the gameplay scene on its own, and checks what a game
 * leaves behind. The command tests call KelvaroCli.Run with a full argument list and then read the
 * exit code, the error stream, the JSON reports and the files in the data folder. Where a game is
 * to be continued, two runs share one data folder: the first writes the save on quitting, and the
 * second picks it up with --continue. The scene tests skip the command line, build a GameplayScene
 * on a HeadlessHost and step time by hand, so they can look at the timer, the bot and the notice
 * while the game is running.
 */
using System.Text.Json;
using Halvorn.Engine;
using Kelvaro.App.Cli;

namespace Halvorn.Kelvaro.Tests.App;

/// <summary>
/// xUnit makes a new instance for each test case, theory rows included, so no case sees the saves
/// of another. Tests that need two runs on the same data must therefore make both inside one
/// method.
/// </summary>
public sealed class PlayCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-play-").FullName;
    /// <summary>
    /// The delete has to be recursive, because the runs leave nested folders such as data/Logs
    /// here.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Calls the command's entry point in the test process and collects both streams in memory. A
    /// usage error or a failed run comes back as an exit code with its text in stderr, so callers
    /// should check the code before they open a report.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter(); var e = new StringWriter();
        int code = KelvaroCli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Nothing creates this folder up front; a run makes it when it is missing. A test that plants
    /// a file in it before the first run has to create it first.
    /// </summary>
    private string DataDir => Path.Combine(_dir, "data");

    /// <summary>
    /// The element reads from its JsonDocument, so the document must not be disposed here; an
    /// element of a disposed document throws on its first use.
    /// </summary>
    private static JsonElement Read(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    [Fact]
    public void An_autoplayed_game_is_saved_on_quit_and_continues_at_its_level_score_and_clock()
    {
        // The reports go beside the data folder, not into it, so they do not mix with the saves.
        // The two state reports need different names because both are compared at the end.
        string first = Path.Combine(_dir, "first.json"), summary = Path.Combine(_dir, "summary.json"), resumed = Path.Combine(_dir, "s.json");
        // Two minutes with a fixed seed make the bot's progress repeatable. The level check
        // further down needs a game that got past its first board, or a resumed level of 1 would
        // look the same as a new game.
        var (code, _, err) = Run("play", "--mode", "Dash", "--headless", "--autoplay", "--seconds", "120", "--seed", "3",
            "--data-dir", DataDir, "--dump-state", first, "--summary", summary);
        // The error stream is the assertion message, so a failing run shows its own explanation
        // and not just a wrong number.
        Assert.True(code == 0, err);
        Assert.True(File.Exists(Path.Combine(DataDir, "progress.xml")));
        Assert.True(File.Exists(Path.Combine(DataDir, "Dash.xml")));
        var played = Read(first);
        Assert.True(played.GetProperty("level").GetInt32() > 1, "the bot cleared no board in two minutes");
        Assert.True(played.GetProperty("score").GetInt32() > 0);
        var outcome = Read(summary);
        Assert.Equal("Dash", outcome.GetProperty("mode").GetString());
        // The state report and the summary are separate files about the same game, so their board
        // counts have to agree.
        Assert.Equal(played.GetProperty("levelsPassed").GetInt32(), outcome.GetProperty("levelsPassed").GetInt32());

        (code, _, err) = Run("play", "--mode", "Dash", "--headless", "--continue", "--frames", "1", "--data-dir", DataDir, "--dump-state", resumed);
        Assert.True(code == 0, err);
        // The second run had neither a bot nor a seed and lasted one frame. Whatever level and
        // score it reports must therefore have come from the save.
        var state = Read(resumed);
        Assert.True(state.GetProperty("continued").GetBoolean());
        Assert.Equal(played.GetProperty("level").GetInt32(), state.GetProperty("level").GetInt32());
        Assert.Equal(played.GetProperty("score").GetInt32(), state.GetProperty("score").GetInt32());
        // Both clocks are rounded to two decimals before they are compared, so 61.234 and 61.231
        // count as equal. This allows for small differences after the trip through the save file,
        // but not for a clock that started again.
        Assert.Equal(played.GetProperty("clock").GetProperty("timeSinceStart").GetDouble(), state.GetProperty("clock").GetProperty("timeSinceStart").GetDouble(), 2);
        Assert.Equal(played.GetProperty("counters").GetProperty("totalSpeedBonusChain").GetInt32(), state.GetProperty("counters").GetProperty("totalSpeedBonusChain").GetInt32());
        // A board saved mid-play comes back tile for tile (between boards there is none, and a fresh one is built).
        if (played.GetProperty("tiles").GetArrayLength() > 0)
            Assert.Equal(Tiles(played), Tiles(state));
    }

    /// <summary>
    /// Turns each tile into one line of type, value and position, for example "SpecialTime 101 1.0
    /// 0.0 2.5". One decimal for the position hides rounding noise from saving and loading while
    /// still telling places on the board apart.
    /// </summary>
    private static List<string> Tiles(JsonElement state)
    {
        var tiles = new List<string>();
        foreach (var t in state.GetProperty("tiles").EnumerateArray())
        {
            var p = t.GetProperty("position");
            tiles.Add($"{t.GetProperty("type").GetString()} {t.GetProperty("value").GetInt32()} {p.GetProperty("x").GetDouble():0.0} {p.GetProperty("y").GetDouble():0.0} {p.GetProperty("z").GetDouble():0.0}");
        }
        // Sorting makes the comparison independent of the order in which a report lists the tiles;
        // duplicates stay in the list and still have to match in number.
        tiles.Sort(StringComparer.Ordinal);
        return tiles;
    }

    // The figures below are what these seeds play today. A deliberate change of a rule (scoring, special
    // tiles, the bot) moves them and is updated here; anything else that moves them made a run depend on
    // something other than its seed.
    [Theory]
    [InlineData(1, 10065400, 13, 740, 369.970)]
    [InlineData(2, 7629500, 12, 728, 363.972)]
    public void A_seeded_dash_game_plays_to_the_same_end_every_time(int seed, int score, int boards, int taps, double survival)
    {
        var summary = Path.Combine(_dir, "end.json");
        // The 600 seconds are a ceiling and not the length of the game: with seed 1 the clock runs
        // out after 369.970 seconds. The seed is formatted with the invariant culture so the
        // argument is the same on any machine.
        var (code, _, err) = Run("play", "--mode", "Dash", "--headless", "--autoplay", "--seconds", "600", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", DataDir, "--summary", summary);
        Assert.True(code == 0, err);
        var s = Read(summary);
        // Checked before the figures, because a game cut off by the time limit would have a score
        // and a tap count too, but not final ones.
        Assert.True(s.GetProperty("ended").GetBoolean());
        // Comparing one tuple shows the score, boards and taps together on failure, which helps
        // tell a scoring change from a change in how the bot plays.
        Assert.Equal((score, boards, taps), (s.GetProperty("score").GetInt32(), s.GetProperty("levelsPassed").GetInt32(), s.GetProperty("taps").GetInt32()));
        Assert.Equal(survival, s.GetProperty("end").GetProperty("TotalSurvivalTime").GetDouble(), 3);
    }

    [Fact]
    public void The_same_seed_stops_at_the_same_board_tile_for_tile_and_another_seed_does_not()
    {
        // Plays one game from nothing. The data folder is derived from the report's name, so the
        // three games cannot find each other's saves. The raw text is returned so that the whole
        // report is compared, not just chosen fields.
        string Play(string seed, string name)
        {
            var dump = Path.Combine(_dir, name);
            var (code, _, err) = Run("play", "--mode", "Dash", "--headless", "--autoplay", "--seconds", "120", "--seed", seed,
                "--data-dir", Path.Combine(_dir, name + "-data"), "--dump-state", dump);
            Assert.True(code == 0, err);
            return File.ReadAllText(dump);
        }

        var first = Play("3", "a.json");
        Assert.Equal(first, Play("3", "b.json"));
        // Guards against a seed that is ignored: without this check, a game that played the same
        // way for any seed would pass the line above.
        Assert.NotEqual(first, Play("4", "c.json"));
        var state = JsonDocument.Parse(first).RootElement;
        // Pins the actual outcome for seed 3. The two equal runs above would also agree if both
        // had changed in the same way.
        Assert.Equal((6, 453000), (state.GetProperty("level").GetInt32(), state.GetProperty("score").GetInt32()));
        var tiles = state.GetProperty("tiles").EnumerateArray().Select(t => $"{t.GetProperty("type").GetString()} {t.GetProperty("value").GetInt32()}").ToList();
        Assert.Equal(28, tiles.Count);
        Assert.Equal(2, tiles.Count(t => t == "SpecialTime 101"));
        // Tiles are grouped by type and value, and each group must be even, since tiles leave the
        // board in pairs. Among the 28 tiles the two "SpecialTime 101" form one such pair; a group
        // of three would leave a tile that can never be matched.
        Assert.All(tiles.GroupBy(t => t), g => Assert.True(g.Count() % 2 == 0, g.Key + " has no partner"));
    }

    [Theory]
    [InlineData("Tutorial", "300")]
    [InlineData("OriginsMeadow01", "250")]
    public void Modes_that_wait_for_their_screens_go_on_to_the_next_board_and_finish(string mode, string seconds)
    {
        var summary = Path.Combine(_dir, mode + ".json");
        // The time limit comes from the row and is only an upper bound; the check of "ended" below
        // fails when a mode gets stuck on a screen and the limit stops it instead.
        var (code, _, err) = Run("play", "--mode", mode, "--headless", "--autoplay", "--seconds", seconds, "--data-dir", DataDir, "--seed", "5", "--summary", summary);
        Assert.True(code == 0, err);
        var s = Read(summary);
        Assert.True(s.GetProperty("ended").GetBoolean());
        Assert.True(s.GetProperty("success").GetBoolean());
        // Two boards prove that the game got from one board to the next; a single one could be
        // cleared without passing the screen in between.
        Assert.True(s.GetProperty("levelsPassed").GetInt32() >= 2);
    }

    [Fact]
    public void A_won_nimbrel_game_under_its_brand_reports_the_players_level_and_experience()
    {
        var summary = Path.Combine(_dir, "nimbrel.json");
        // The mode and the brand are separate options, and this test sets both. The game has to be
        // won within the 400 seconds, which the success check confirms before the player's figures
        // are read.
        var (code, _, err) = Run("play", "--mode", "Nimbrel", "--brand", "nimbrel", "--headless", "--autoplay", "--seconds", "400", "--data-dir", DataDir, "--seed", "2", "--summary", summary);
        Assert.True(code == 0, err);
        var s = Read(summary);
        Assert.True(s.GetProperty("success").GetBoolean());
        var player = s.GetProperty("player");
        Assert.True(player.GetProperty("xp").GetInt32() > 0); // the experience within the level reached
        // The level is checked as well as the experience because the experience counts within the
        // current level, so it alone does not show that a level was gained.
        Assert.True(player.GetProperty("level").GetInt32() > 1);
    }

    [Fact]
    public void A_damaged_progress_index_is_kept_aside_and_the_game_starts_with_an_empty_one()
    {
        // No run has happened yet, so the folder has to be made before the damaged index can be
        // planted in it.
        Directory.CreateDirectory(DataDir);
        var index = Path.Combine(DataDir, "progress.xml");
        // The text stops in the middle of an element, as an interrupted write would leave it, so
        // it cannot be parsed as XML. There is no Dash.xml beside it, so there is no saved game to
        // rebuild the index from.
        File.WriteAllText(index, "<ProgressController><ModsTitleSave><BaseTitleModeInfo><FileName>Da");
        var dump = Path.Combine(_dir, "s.json");

        var (code, _, err) = Run("play", "--mode", "Dash", "--headless", "--continue", "--frames", "30", "--data-dir", DataDir, "--dump-state", dump);
        Assert.True(code == 0, err);
        var state = Read(dump);
        Assert.True(state.GetProperty("started").GetBoolean());
        Assert.False(state.GetProperty("continued").GetBoolean());
        Assert.Equal(1, state.GetProperty("level").GetInt32());
        // The pattern fixes just the start of the name, since the suffix of the copy is not this
        // test's concern. It matches the index itself too, which is why that one is filtered out.
        var aside = Directory.GetFiles(DataDir, "progress.xml*").Where(f => f != index).ToArray();
        Assert.Single(aside);
        // The copy must hold the damaged text and not the new index, or the player's data would be
        // lost.
        Assert.StartsWith("<ProgressController><ModsTitleSave>", File.ReadAllText(aside[0]));
        // The quit wrote a good index again.
        Assert.Contains("<FileName>Dash</FileName>", File.ReadAllText(index));
    }

    [Fact]
    public void At_start_up_a_damaged_index_is_rebuilt_so_the_saved_game_continues_and_stale_temporary_files_go()
    {
        string first = Path.Combine(_dir, "first.json"), resumed = Path.Combine(_dir, "s.json");
        var (code, _, err) = Run("play", "--mode", "Dash", "--headless", "--autoplay", "--seconds", "20", "--seed", "3", "--data-dir", DataDir, "--dump-state", first);
        Assert.True(code == 0, err);
        var index = Path.Combine(DataDir, "progress.xml");
        // Here the index is damaged after a real game was saved, so Dash.xml is intact and there
        // is something to rebuild from. The test above covers the case without it.
        File.WriteAllText(index, "<ProgressController><BaseTitleModeInfo><Base");
        var hex = new string('0', 32);
        // Left by saves that were killed: by a process that is gone (no process number is that high), and
        // one of a process that is running (process 1), which the sweep must leave.
        var stale = new[] { $"{index}.2147483646.{hex}.tmp", Path.Combine(DataDir, $"prefs.json.2147483646.{hex}.tmp"), Path.Combine(DataDir, "SavedFiles", $"a.txt.2147483646.{hex}.tmp") };
        var live = Path.Combine(DataDir, $"Dash.xml.1.{hex}.tmp");
        // Needed before the planted files are written, because one of them lies in SavedFiles; the
        // call does nothing if the folder is already there.
        Directory.CreateDirectory(Path.Combine(DataDir, "SavedFiles"));
        // Append returns a new sequence and leaves the array alone, so the later check that the
        // stale files are gone does not include the live one.
        foreach (var f in stale.Append(live)) File.WriteAllText(f, "<Dash");

        (code, _, err) = Run("play", "--mode", "Dash", "--headless", "--continue", "--frames", "1", "--data-dir", DataDir, "--dump-state", resumed);
        Assert.True(code == 0, err);
        // The expected text stops at the bracket because the parser's own reason follows it.
        Assert.Contains("kelvaro: The progress index progress.xml could not be read (", err);
        Assert.Contains("It was rebuilt from Dash.xml.", err);
        var played = Read(first);
        var state = Read(resumed);
        // A new game would also start without an error, so this flag, with the level and score
        // below, is what proves the rebuilt index led back to the save.
        Assert.True(state.GetProperty("continued").GetBoolean());
        Assert.Equal(played.GetProperty("level").GetInt32(), state.GetProperty("level").GetInt32());
        Assert.Equal(played.GetProperty("score").GetInt32(), state.GetProperty("score").GetInt32());
        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(live));
        Assert.False(File.Exists(Path.Combine(DataDir, "Dash.xml.previous")));   // it was continued, not replaced

        // An entry the index cannot use is dropped; the game still starts and continues.
        File.WriteAllText(index, File.ReadAllText(index).Replace("<BaseTitleModeInfo>\n    <BaseTitleModeInfo>", "<BaseTitleModeInfo>\n    <BaseTitleModeInfo xsi:nil=\"true\" />\n    <BaseTitleModeInfo>"));
        // Replace returns the text unchanged when its pattern is not found, and that pattern
        // depends on the line breaks and indentation of the index. This check stops the test from
        // passing without having planted the entry.
        Assert.Contains("xsi:nil", File.ReadAllText(index));
        (code, _, err) = Run("play", "--mode", "Dash", "--headless", "--continue", "--frames", "1", "--data-dir", DataDir, "--dump-state", resumed);
        Assert.True(code == 0, err);
        Assert.Equal("", err);
        Assert.True(Read(resumed).GetProperty("continued").GetBoolean());
    }

    [Theory]
    [InlineData(new[] { "play", "--mode", "Sprint", "--headless" }, "unknown mode 'Sprint' (known modes: Dash")]
    [InlineData(new[] { "play", "--mode", "Dash", "--headless", "--brand", "acme" }, "unknown brand 'acme' (known brands: kelvaro, nimbrel)")]
    public void Unknown_modes_and_brands_are_one_line_errors_that_list_the_known_ones(string[] args, string message)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(KelvaroCli.ExitUsage, code);
        // Only the first line is searched, so the message and its list of known names have to
        // stand together there. The first row's text ends at "Dash" so that it need not repeat the
        // whole list of modes.
        Assert.Contains(message, err.Split('\n')[0]);
    }

    [Fact]
    public void The_brand_option_switches_the_active_brand()
    {
        var dump = Path.Combine(_dir, "s.json");
        var (code, _, err) = Run("play", "--mode", "Dash", "--headless", "--brand", "nimbrel", "--frames", "2", "--data-dir", DataDir, "--dump-state", dump);
        Assert.True(code == 0, err);
        // The folder is new and has seen one run, so the first log file found is the log of that
        // run.
        Assert.Contains("Active brand set at start-up: nimbrel", File.ReadAllText(Directory.GetFiles(Path.Combine(DataDir, "Logs"))[0]));
    }
}

/// <summary>
/// Works below the command line, with time moving only when a test steps the host. That lets a test
/// stop between two frames to press a key or read the timer.
/// </summary>
public sealed class GameplaySceneTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-gameplay-").FullName;
    private readonly HeadlessHost _host;

    public GameplaySceneTests()
    {
        // The data directory has to be given here, because the progress code used by a test below
        // is never handed a path. The fixed seed keeps the boards the same from run to run.
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _dir, Seed = 5 });
        // The results of this call and the next are dropped: they are made for what asking for the
        // input module and the event system sets up, before a test builds its scene.
        _host.Engine.Module<InputModule>();
        _ = Halvorn.Engine.UI.EventSystem.Current;
    }

    /// <summary>
    /// The host is disposed before the folder is deleted, because that folder is its data directory
    /// and may still be in use until then.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// A missing resource and one of another type both end as null after the cast, so both stop
    /// here with a clear message and not later with a null reference inside a test.
    /// </summary>
    private static DashGameModeInfo Dash() => Resources.Load<BasicGameModeInfo>("Modes/Dash") as DashGameModeInfo
        ?? throw new InvalidOperationException("Modes/Dash is not a dash configuration");

    [Fact]
    public void The_scene_returns_with_the_game_started_and_escape_pauses_and_resumes_it()
    {
        var scene = GameplayScene.Build(_host.Engine, Dash());
        Assert.True(scene.Started);
        Assert.True(scene.Game.GameStarted);
        // The game counts as started before its board accepts taps. The wait is bounded at 2000
        // steps, and a false result fails the test, so a board that never opens cannot hang it.
        Assert.True(_host.StepUntil(() => scene.Stage.Controller.IsInteractionEnabled, 2000));
        var timer = scene.Mode!.Timer;

        // This queues the key press; nothing happens until the host steps. The three frames that
        // follow let the press be played and the game react to it.
        Input.Script.Tap(Key.Escape).Wait(2);
        _host.StepFrames(3);
        Assert.True(scene.Game.GamePaused);
        // Read after the pause has taken hold, so the comparison one second later can be exact: a
        // paused timer must not move at all.
        float frozen = timer.TimeSinceStart;
        _host.StepSeconds(1f);
        Assert.Equal(frozen, timer.TimeSinceStart);
        Assert.False(scene.Stage.Controller.IsInteractionEnabled);

        Input.Script.Tap(Key.Escape).Wait(2);
        _host.StepFrames(3);
        Assert.False(scene.Game.GamePaused);
        _host.StepSeconds(1f);
        // One more second is stepped after resuming, and 0.9 leaves a tenth of a second of slack
        // for frame steps and float rounding.
        Assert.True(timer.TimeSinceStart > frozen + 0.9f);
    }

    [Fact]
    public void A_rebuilt_index_is_told_in_the_window_for_a_while_and_on_the_error_stream()
    {
        new ProgressController().SerializeMode(new DashModeProgress { Level = 3 }, "Dash");
        // The damage comes after the save, so the record of level 3 is whole while the index is
        // cut short. In the other order, saving could put a good index back.
        File.WriteAllText(Path.Combine(_dir, "progress.xml"), "<ProgressController><BaseTitleModeInfo><Base");
        var error = new StringWriter();
        var scene = GameplayScene.Build(_host.Engine, Dash(), new GameplayOptions { Continue = true, Error = error });
        Assert.True(scene.Continued);
        Assert.Equal("Saved progress was damaged; it was rebuilt from your saved games.", scene.Notice);
        Assert.StartsWith("kelvaro: The progress index progress.xml could not be read", error.ToString());
        // One second before the time is up the notice must still show. The 1.5 seconds that follow
        // end half a second past NoticeSeconds, when it must be gone, so neither check sits on the
        // exact boundary.
        _host.StepSeconds(GameplayScene.NoticeSeconds - 1f);
        Assert.NotEqual("", scene.Notice);
        _host.StepSeconds(1.5f);
        Assert.Equal("", scene.Notice);
    }

    [Fact]
    public void The_bot_plays_through_the_tiles_pointer_handlers_and_clears_boards()
    {
        var scene = GameplayScene.Build(_host.Engine, Dash(), new GameplayOptions { Autoplay = true, TapsPerSecond = 4 });
        _host.StepSeconds(40f);
        Assert.True(scene.Mode!.LevelsPassed >= 1);
        // Four taps a second could give about 160 in 40 seconds. The bound of 20 is far lower
        // because the board does not take taps all the time, for example while it is still
        // opening.
        Assert.True(scene.Bot!.Taps > 20);
        Assert.True(scene.Mode.ScoreController.Score > 0);
    }
}
