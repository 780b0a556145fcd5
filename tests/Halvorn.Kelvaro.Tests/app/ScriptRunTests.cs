/*
 * Plays whole scripts and checks both what they do to the game and what they report when a step
 * fails. ScriptRunTests writes a script to a temporary file and runs it through the menu, demo,
 * board and play commands, then reads the exit code, the last error line and the JSON dumps.
 * ScriptRunnerTests installs a ScriptRunner in a HeadlessHost instead and builds small screens by
 * hand, for cases where the scene must change while a step is waiting. In both, a script that
 * fails gives exit code 1 and a message made of the script's name, the line and the step.
 */
using System.Numerics;
using System.Text.Json;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Tests.UI;
using Kelvaro.App.Cli;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tests.App;

/// <summary>Scripts played in the real executable's commands, headless.</summary>
public sealed class ScriptRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-script-run-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The random part of the name lets one test write several scripts without overwriting the
    /// first. The path is returned because the error messages begin with it.
    /// </summary>
    private string Write(params string[] lines)
    {
        var path = Path.Combine(_dir, $"s{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, string.Join('\n', lines) + "\n");
        return path;
    }

    /// <summary>
    /// The caller's arguments come first because a command name has to lead; the shared options
    /// follow. With no arguments the executable's default command runs, which opens the main menu.
    /// </summary>
    private (int code, string stdout, string stderr) Run(string script, params string[] args) =>
        CliRun.Run([.. args, "--headless", "--data-dir", Path.Combine(_dir, "data"), "--script", script]);

    private static JsonElement Read(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    /// <summary>
    /// Each row is a name, used in the failure message, and the steps of one path. The clock is
    /// awaited as "0:5", which matches as part of a text such as 0:59, so the exact second does not
    /// matter. It is quoted so that the 15 after it is read as the time limit. Waiting 61 seconds
    /// then outlasts a clock that started below one minute, because no pair is matched to extend
    /// the game.
    /// </summary>
    public static TheoryData<string, string[]> MainPaths() => new()
    {
        {
            "start, mode, pause, resume, exit to the menu",
            new[]
            {
                "wait-for Dash", "expect-scene main_menu", "click Dash",
                "wait-for \"0:5\" 15", "expect-scene gameplay",
                "key Escape", "expect-view PauseDialog", "click Resume", "wait 0.5",
                "key Escape", "click Menu",
                "wait-for Relaxation 15", "wait 0.5", "expect-scene main_menu",
            }
        },
        {
            "time up, end view, play again",
            new[]
            {
                "click Dash", "wait-for \"0:5\" 15",
                "wait 61", "wait-for \"Play Again\" 10", "expect-view DashGameOverView",
                "click Play Again",
                "wait-for \"0:5\" 15", "expect-scene gameplay",
            }
        },
        {
            "time up, end view, menu",
            new[]
            {
                "click Dash", "wait-for \"0:5\" 15",
                "wait 61", "wait-for \"Puzzles Cleared: 0\" 10", "expect-view DashGameOverView",
                "click Menu",
                "wait-for Relaxation 15", "wait 0.5", "expect-scene main_menu",
            }
        },
    };

    [Theory]
    [MemberData(nameof(MainPaths))]
    public void The_main_paths_are_played_through_the_real_screens(string path, string[] steps)
    {
        // Has to come before the run, which reads its progress from this same data folder.
        MenuScriptData.PassTutorial(Path.Combine(_dir, "data"));
        var (code, _, err) = Run(Write(steps));
        Assert.True(code == 0, path + ": " + err);
    }

    [Fact]
    public void The_demo_is_driven_through_the_players_input_path_and_its_widgets_are_dumped()
    {
        // The folder "out" does not exist yet, so the dump has to create it.
        var ui = Path.Combine(_dir, "out", "ui.json");
        // The button is first clicked by its caption and then by its object name, because after
        // one click the caption has changed. The third press comes from the keyboard, so the
        // counter shows that both ways of input reach the same button.
        var script = Write(
            "expect-scene Untitled",
            "expect Kelvaro",
            "click Click me",
            "wait-for \"Clicked once\" 1",
            "click #Button",
            "expect Clicked 2 times",
            "# the keyboard: Tab gives the button the focus, Enter presses it",
            "key Tab",
            "key Enter",
            "expect Clicked 3 times",
            "drag 100 100 400 120 0.2",
            "scroll 2 640 360",
            "wait 0.5",
            $"dump-ui {ui}",
            $"shot {Path.Combine(_dir, "shot.png")}");

        var (code, _, err) = Run(script, "demo");

        Assert.True(code == 0, err);
        Assert.Contains(":15: shot ", err);
        Assert.Contains("headless run, no screenshot taken", err);
        var dump = Read(ui);
        Assert.Equal("Untitled", dump.GetProperty("scene").GetString());
        Assert.Equal(0, dump.GetProperty("views").GetArrayLength());
        var widgets = dump.GetProperty("widgets").EnumerateArray().ToList();
        var button = widgets.Single(w => w.GetProperty("path").GetString() == "Canvas/Button");
        Assert.Equal("Button", button.GetProperty("kind").GetString());
        Assert.Equal("Clicked 3 times", button.GetProperty("text").GetString());
        Assert.True(button.GetProperty("interactable").GetBoolean());
        // 260x64 at the bottom centre, 36 px up, measured from the top-left corner as on a screenshot.
        var r = button.GetProperty("rect");
        // On the 1280x720 screen, x is (1280 - 260) / 2 = 510 and y is 720 - 36 - 64 = 620.
        Assert.Equal((510.0, 620.0, 260.0, 64.0), (r.GetProperty("x").GetDouble(), r.GetProperty("y").GetDouble(), r.GetProperty("width").GetDouble(), r.GetProperty("height").GetDouble()));
        var title = widgets.Single(w => w.GetProperty("path").GetString() == "Canvas/Title");
        Assert.Equal(("Text", "Kelvaro", false), (title.GetProperty("kind").GetString(), title.GetProperty("text").GetString(), title.GetProperty("interactable").GetBoolean()));
        // A finished dump must not leave its temporary file beside it.
        Assert.False(File.Exists(ui + ".tmp"));
    }

    // Each failing step is on line 3; the steps after it must not run (the dump on line 4 stays unwritten).
    [Theory]
    [InlineData("expect Welcome", "no visible text shows \"Welcome\"; visible texts: \"Kelvaro\", \"Click me\"")]
    [InlineData("expect kelvaro", "no visible text shows \"kelvaro\"; visible texts: \"Kelvaro\", \"Click me\"")]
    [InlineData("expect-scene main_menu", "the active scene is \"Untitled\"")]
    [InlineData("expect-view PauseDialogView", "no view is open")]
    [InlineData("wait-for Clicked 0.5", "no visible text showed \"Clicked\" within 0.5 s; visible texts: \"Kelvaro\", \"Click me\"")]
    [InlineData("click Play", "no visible widget shows \"Play\"; visible controls: \"Click me\" at Canvas/Button")]
    [InlineData("click #Play", "no visible widget is named Play; visible controls: \"Click me\" at Canvas/Button")]
    [InlineData("click Kelvaro", "\"Kelvaro\" is shown (\"Kelvaro\" at Canvas/Title) but takes no clicks")]
    [InlineData("drag 10 10 1300 10", "the point (1300, 10) is off the 1280x720 screen")]
    [InlineData("tap-pair", "there is no board in the scene")]
    [InlineData("cursor left", "there is no board with a tile cursor in the scene")]
    public void A_failing_step_ends_the_run_with_exit_1_its_line_and_what_was_seen(string step, string seen)
    {
        var dump = Path.Combine(_dir, "after.json");
        var script = Write("wait 0.1", "expect Click me", step, $"dump-ui {dump}");

        var (code, _, err) = Run(script, "demo");

        Assert.Equal(1, code);
        // Compares the whole last line of the error stream, since other output may come before it.
        // It must repeat the step as written and then say what was on the screen, which is what a
        // script writer needs to correct it.
        Assert.Equal($"{script}:3: {step}: {seen}", err.Trim().Split('\n')[^1]);
        Assert.False(File.Exists(dump), "a step after the failing one ran");
    }

    [Fact]
    public void A_run_that_ends_before_the_script_does_fails_naming_the_unfinished_step()
    {
        var script = Write("wait 0.1", "wait 30", "expect Kelvaro");
        // The run lasts two seconds. The second step starts after 0.1 seconds and wants 30, so the
        // run ends in the middle of it; this must count as a failure although nothing on the
        // screen was wrong.
        var (code, _, err) = Run(script, "demo", "--seconds", "2");
        Assert.Equal(1, code);
        // The message is checked in two pieces, so the words between them may change freely.
        Assert.Contains($"{script}:2: the run ended", err);
        Assert.Contains("before this step finished: wait 30", err);
    }

    [Fact]
    public void Tap_pair_removes_a_free_pair_once_the_board_has_dropped_into_place_and_offers_one()
    {
        var state = Path.Combine(_dir, "board.json");
        // The board starts with 16 tiles and each tap-pair takes two, giving 14 and then 12.
        // Waiting for the counter in between makes sure that one removal is done before the next
        // begins.
        var script = Write("tap-pair", "wait-for \"14 tiles left\" 2", "tap-pair", "wait-for \"12 tiles left\" 2",
            "# a drag across the board turns it, as the mouse does",
            "drag 300 400 900 400 0.3", "wait 0.5");

        // With this seed the board drops into place without a free pair: the first tap-pair must make it reshuffle.
        var (code, _, err) = Run(script, "board", LevelsFile("classic.xml"), "--id", "1", "--seed", "6", "--dump-state", state);

        Assert.True(code == 0, err);
        var board = Read(state);
        Assert.Equal(12, board.GetProperty("tilesLeft").GetInt32());
        // Compared to one decimal, so the drag has to turn the board visibly and not just by
        // rounding noise.
        Assert.NotEqual(board.GetProperty("initialRotation").GetDouble(), board.GetProperty("rotation").GetDouble(), 1);
    }

    [Fact]
    public void Undo_hint_and_cursor_steps_play_the_board_through_the_keys()
    {
        var state = Path.Combine(_dir, "board.json");
        // The count goes from 16 to 14 and back to 16 through the undo. The wait after each step
        // matters, because an undo sent before the removal is finished would not test the same
        // thing. Directions are accepted in either case, as "up" shows.
        var script = Write("tap-pair", "wait-for \"14 tiles left\" 2", "undo", "wait-for \"16 tiles left\" 2", "hint",
            "# the arrows move the cursor, so the body keeps its turn",
            "cursor LEFT", "cursor up", "cursor LEFT", "wait 0.5");

        var (code, _, err) = Run(script, "board", LevelsFile("classic.xml"), "--id", "1", "--seed", "6", "--dump-state", state);

        Assert.True(code == 0, err);
        var board = Read(state);
        Assert.Equal(16, board.GetProperty("tilesLeft").GetInt32());
        // The opposite of the drag test: the cursor keys must leave the board's turn as it was, to
        // one decimal.
        Assert.Equal(board.GetProperty("initialRotation").GetDouble(), board.GetProperty("rotation").GetDouble(), 1);
    }

    [Fact]
    public void A_dash_game_is_played_paused_and_resumed_from_a_script()
    {
        var summary = Path.Combine(_dir, "summary.json");
        // The first Escape pauses and the second resumes. The dump is taken after a short wait, so
        // that the pause dialog has had time to close.
        var script = Write(
            "wait-for \"0:5\"",
            "tap-pair",
            "tap-pair",
            "wait 0.5",
            "key Escape",
            "wait-for Paused 1",
            "key Escape",
            "wait 0.3",
            $"dump-ui {Path.Combine(_dir, "ui.json")}");

        var (code, stdout, err) = Run(script, "play", "--mode", "Dash", "--seed", "3", "--summary", summary);

        Assert.True(code == 0, err);
        Assert.True(Read(summary).GetProperty("score").GetInt32() > 0, stdout);
        var texts = Read(Path.Combine(_dir, "ui.json")).GetProperty("widgets").EnumerateArray().Select(w => w.GetProperty("text").GetString()).ToList();
        // Together with the check of the views below, this shows that the dialog has gone from the
        // screen and from the list of open views as well.
        Assert.DoesNotContain(texts, t => t!.StartsWith("Paused", StringComparison.Ordinal));
        Assert.DoesNotContain(Read(Path.Combine(_dir, "ui.json")).GetProperty("views").EnumerateArray(), v => v.ToString().Contains("Pause"));
        // Found by the end of its path, so the test does not depend on where in the screen the
        // score is placed.
        var score = Read(Path.Combine(_dir, "ui.json")).GetProperty("widgets").EnumerateArray().Single(w => w.GetProperty("path").GetString()!.EndsWith("/ScoreText", StringComparison.Ordinal));
        Assert.NotEqual("0", score.GetProperty("text").GetString());
    }

    /// <summary>
    /// Climbs from the folder of the test binaries towards the root and returns the first match, so
    /// it works from any build output folder below the one that holds assets. At the root Parent is
    /// null, the loop ends, and the missing name is thrown.
    /// </summary>
    private static string LevelsFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "assets", "Resources", "Levels", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException(name);
    }
}

/// <summary>The runner inside one engine, for what the commands do not show yet: views, and widgets under others.</summary>
public sealed class ScriptRunnerTests : IDisposable
{
    private readonly HeadlessHost _host = new(new EngineOptions { DataDirectory = Directory.CreateTempSubdirectory("kelvaro-runner-").FullName });
    /// <summary>
    /// Shared by the runner and the assertions: failing steps write their messages here.
    /// </summary>
    private readonly StringWriter _error = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Plays a script to its end and returns its exit code. Stepping stops when the outcome is no
    /// longer Running, or after 2000 steps, so a stuck script cannot hang the test. The name t.txt
    /// is not a file; it just appears in the messages.
    /// </summary>
    private int Play(params string[] lines)
    {
        var runner = ScriptRunner.Install(_host.Engine, ScriptFile.Parse("t.txt", string.Join('\n', lines)), _error);
        _host.StepUntil(() => runner.Outcome != ScriptOutcome.Running, 2000);
        return runner.Finish();
    }

    /// <summary>
    /// A canvas with a higher order lies in front, which the tests use to cover one canvas with
    /// another. The raycaster lets pointer input find the widgets on it.
    /// </summary>
    private static Canvas Canvas(string name, int order)
    {
        var go = GameObject.CreateUI(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>
    /// The object is named Play and its caption sits on a child, so a click by text has to find the
    /// way from the label to the button above it. The image gives the button an area to be hit.
    /// </summary>
    private static Button Button(Canvas canvas, string caption)
    {
        var go = GameObject.CreateUI("Play", canvas.Transform);
        go.RectTransform!.SizeDelta = new Vector2(200, 60);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var text = GameObject.CreateUI("Caption", go.Transform);
        text.RectTransform!.Stretch();
        text.AddComponent<Text>().Value = caption;
        return button;
    }

    [Fact]
    public void A_click_waits_until_its_button_is_uncovered_and_interactable_and_presses_it_once()
    {
        var button = Button(Canvas("Menu", 0), "Play game");
        // The button starts with two obstacles, being disabled and covered. They are removed one
        // at a time, to show that the click waits for both.
        button.Interactable = false;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var curtain = GameObject.CreateUI("Curtain", Canvas("Front", 10).Transform);
        curtain.RectTransform!.Stretch();
        curtain.AddComponent<Image>();
        _host.Step();
        // Installed directly and not through Play, because the scene has to be changed while the
        // step is still waiting.
        var runner = ScriptRunner.Install(_host.Engine, ScriptFile.Parse("t.txt", "click Play"), _error);

        // Thirty frames are long enough for a click that did not wait to go wrong, and short
        // enough to stay within the step's own patience.
        _host.StepFrames(30);
        Assert.Equal(ScriptOutcome.Running, runner.Outcome);
        button.Interactable = true;
        _host.StepFrames(30);
        Assert.Equal(ScriptOutcome.Running, runner.Outcome); // still under the curtain
        Object.Destroy(curtain);
        _host.StepUntil(() => runner.Outcome != ScriptOutcome.Running, 60);

        Assert.Equal(ScriptOutcome.Passed, runner.Outcome);
        // Waiting must not turn into repeated tries that press the button more than once.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_on_a_covered_button_fails_naming_what_covers_it()
    {
        Button(Canvas("Menu", 0), "Play game");
        var curtain = GameObject.CreateUI("Curtain", Canvas("Front", 10).Transform);
        curtain.RectTransform!.Stretch();
        curtain.AddComponent<Image>();
        _host.Step();

        // The curtain is never removed here, so the step gives up by itself and the script fails.
        Assert.Equal(1, Play("click Play"));
        // The message names the button's path and the path of what lies over it, which tells the
        // script writer what to close first.
        Assert.Contains("t.txt:1: click Play: \"Play\" (\"Play game\" at Menu/Play) is covered by Front/Curtain", _error.ToString());
    }

    [Fact]
    public void Only_what_is_drawn_is_visible_to_a_script()
    {
        var canvas = Canvas("Menu", 0);
        // Uses the object's name as its text too, so the list of visible texts says directly which
        // label was found.
        Text Label(string name, Transform parent)
        {
            var go = GameObject.CreateUI(name, parent);
            go.RectTransform!.SizeDelta = new Vector2(100, 30);
            var text = go.AddComponent<Text>();
            text.Value = name;
            return text;
        }
        Label("Shown", canvas.Transform);
        var faded = GameObject.CreateUI("Faded", canvas.Transform);
        // The zero alpha is on the parent, so the label below has to take it over to be hidden.
        faded.AddComponent<CanvasGroup>().Alpha = 0f;
        Label("UnderFaded", faded.Transform);
        // Here the object is active and in place, but its own colour is fully transparent.
        Label("Clear", canvas.Transform).Color = new Color(1, 1, 1, 0);
        Label("Off", canvas.Transform).GameObject.SetActive(false);
        var mask = GameObject.CreateUI("Mask", canvas.Transform);
        mask.RectTransform!.SizeDelta = new Vector2(50, 50);
        mask.AddComponent<RectMask2D>();
        // The mask is 50 pixels wide and the label sits 400 pixels to its right, so it is clipped
        // away completely.
        Label("Clipped", mask.Transform).RectTransform!.AnchoredPosition = new Vector2(400, 0);
        // One step lays the new objects out before they are collected.
        _host.Step();

        var texts = VisibleWidgets.Collect(_host.Engine).Where(w => w.Text.Length > 0).Select(w => w.Text);

        Assert.Equal(["Shown"], texts);
    }

    [Fact]
    public void The_wheel_brings_what_a_scroll_view_holds_below_the_fold_into_view()
    {
        var canvas = Canvas("Menu", 0);
        var view = GameObject.CreateUI("List", canvas.Transform);
        view.RectTransform!.SizeDelta = new Vector2(200, 200);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = GameObject.CreateUI("Rows", view.Transform).RectTransform!;
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        // The content is 1000 pixels high in a view of 200, so two of the ten rows fit at a time.
        content.SizeDelta = new Vector2(0, 1000);
        scroll.Content = content;
        scroll.Horizontal = false;
        // Clamping and the missing inertia keep the content from moving on after the wheel stops.
        // Three notches at a sensitivity of 100 then move it exactly 300 pixels, or three rows.
        scroll.MovementType = MovementType.Clamped;
        scroll.Inertia = false;
        scroll.ScrollSensitivity = 100;
        for (int i = 0; i < 10; i++)
        {
            var row = GameObject.CreateUI("Row" + i, content);
            row.RectTransform!.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            row.RectTransform.Pivot = new Vector2(0.5f, 1);
            row.RectTransform.SizeDelta = new Vector2(0, 100);
            // Rows hang from the top edge, so row 4 starts 400 pixels down.
            row.RectTransform.AnchoredPosition = new Vector2(0, -100 * i);
            row.AddComponent<Text>().Value = "row " + i;
        }
        _host.Step();

        // Rows 0 and 1 fill the view; three notches move the content three rows up.
        Assert.Equal(1, Play("expect row 1", "expect-scene Untitled", "scroll 3", "expect row 4", "expect row 1"));
        // The last step is meant to fail: row 1 was visible before the scroll and must not be
        // afterwards. Its message lists the visible texts, which proves that exactly rows 3 and 4
        // are in view.
        Assert.StartsWith("t.txt:5: expect row 1: no visible text shows \"row 1\"; visible texts: \"row 3\", \"row 4\"", _error.ToString());
    }

    [Fact]
    public void Expect_view_finds_an_open_view_by_its_name()
    {
        new GameObject("Screen").AddComponent<TestScreen>();
        _host.Step();
        Assert.Equal(1, Play("expect-view TestScreen", "expect-view screen", "expect-view PauseDialogView"));
        Assert.Contains("t.txt:3: expect-view PauseDialogView: the open views are TestScreen", _error.ToString());
    }
}
