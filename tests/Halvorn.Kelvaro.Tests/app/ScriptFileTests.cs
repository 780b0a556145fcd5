/*
 * Pins down the script language, first as parsed steps and then as the errors a user gets for a
 * bad script. The first test calls ScriptFile.Parse directly and compares the fields of the steps.
 * The others go through CliRun.Run, because there it also matters that the run ends with exit code
 * 2, names the file, and does so before a game starts.
 */
using Halvorn.Engine;
using Kelvaro.App.Cli;

namespace Halvorn.Kelvaro.Tests.App;

public sealed class ScriptFileTests : IDisposable
{
    /// <summary>
    /// Holds the scripts and the data folder that a refused run must not create.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-script-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Texts_numbers_names_and_keys_are_read_as_a_script_writer_means_them()
    {
        var script = ScriptFile.Parse("s.txt", string.Join('\n',
            "# a comment, then a blank line",
            "",
            "wait 1.5",
            "wait-for Score 3",
            "wait-for \"Level 2\"",
            "wait-for  Game over ",
            "click #Button",
            "click \"#1 \\\"best\\\"\"",
            "key Shift+Tab",
            "key escape",
            "drag 10 20 30 40",
            "scroll -2 100 50",
            "\texpect-view PauseDialogView"));

        var s = script.Steps;
        Assert.Equal([3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], s.Select(x => x.Line));
        Assert.Equal(1.5, s[0].Seconds);
        // A number after an unquoted text is the time limit: "Score 3" waits up to three seconds
        // for "Score".
        Assert.Equal(("Score", 3.0), (s[1].Argument, s[1].Seconds));
        // Quotes keep the number in the text, so this waits for "Level 2" with the default limit.
        Assert.Equal(("Level 2", ScriptFile.DefaultWaitForSeconds), (s[2].Argument, s[2].Seconds));
        // Unquoted texts may contain spaces; the extra blanks before and after are dropped.
        Assert.Equal(("Game over", ScriptFile.DefaultWaitForSeconds), (s[3].Argument, s[3].Seconds));
        Assert.Equal(("Button", true), (s[4].Argument, s[4].ByName));
        Assert.Equal(("#1 \"best\"", false), (s[5].Argument, s[5].ByName)); // quoted: a text, not a name
        // Keys joined by a plus come out in the order written, and the plain name Shift stands for
        // the left key.
        Assert.Equal([Key.LeftShift, Key.Tab], s[6].Keys);
        // Key names ignore case, unlike step words: "Wait 1" is refused as unknown in the test
        // below.
        Assert.Equal([Key.Escape], s[7].Keys);
        Assert.Equal((new System.Numerics.Vector2(10, 20), new System.Numerics.Vector2(30, 40), ScriptFile.DefaultDragSeconds), (s[8].From, s[8].To, s[8].Seconds));
        // The point is nullable because scroll may be written without one, so the test has to
        // unwrap it.
        Assert.Equal((-2, new System.Numerics.Vector2(100, 50)), (s[9].Steps, s[9].At!.Value));
        // The leading tab in the script is ignored, which allows indented steps.
        Assert.Equal((ScriptStepKind.ExpectView, "PauseDialogView"), (s[10].Kind, s[10].Argument));
    }

    // Each script has its problem on line 2 (line 1 is fine), so the message must name the right line.
    [Theory]
    [InlineData("jump 3", "unknown step 'jump'")]
    [InlineData("Wait 1", "unknown step 'Wait'")]
    [InlineData("wait", "wait SECONDS: something is missing")]
    [InlineData("wait soon", "wait takes seconds from 0 to 86400 (with a decimal point), not 'soon'")]
    [InlineData("wait 1,5", "not '1,5'")]
    [InlineData("wait -1", "wait takes seconds")]
    [InlineData("wait 1e9", "wait takes seconds")]
    [InlineData("wait 1 2", "too much after it")]
    [InlineData("wait-for", "the text is missing")]
    [InlineData("wait-for \"Score 3", "is not closed")]
    [InlineData("wait-for \"\"", "the text is empty")]
    [InlineData("click #", "click # needs the name of a scene object")]
    [InlineData("expect \"Score\" 3", "too much after the quoted text")]
    [InlineData("key Meta", "unknown key 'Meta'")]
    [InlineData("key Tab+Shift", "unknown key 'Tab+Shift'")]
    [InlineData("drag 1 2 3", "drag X1 Y1 X2 Y2 [SECONDS]: something is missing")]
    [InlineData("drag 1 2 3 -4", "drag takes screen pixels")]
    [InlineData("scroll 0", "scroll takes a whole number of wheel steps")]
    [InlineData("scroll 1 200", "scroll takes STEPS and optionally a point X Y")]
    [InlineData("tap-pair now", "tap-pair takes nothing after it")]
    [InlineData("undo 2", "undo takes nothing after it")]
    [InlineData("cursor", "cursor LEFT|RIGHT|UP|DOWN: something is missing")]
    [InlineData("cursor NORTH", "cursor moves LEFT, RIGHT, UP or DOWN, not 'NORTH'")]
    [InlineData("expect-scene", "expect-scene NAME: the text is missing")]
    [InlineData("shot {dir}/x.jpg", "must be a .png file")]
    [InlineData("dump-ui {file}/ui.json", "is a file, not a folder")]
    public void A_line_that_is_not_understood_stops_the_run_before_it_starts_with_exit_2_and_its_line(string line, string expected)
    {
        // An ordinary file for the dump-ui row, which uses it as if it were a folder.
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "x");
        var script = Path.Combine(_dir, "s.txt");
        // Attribute values must be constants and cannot contain the temporary folder, so the rows
        // carry {dir} and {file}, filled in here. The good line after the bad one shows that one
        // mistake is enough to refuse the script.
        File.WriteAllText(script, "wait 0.1\n" + line.Replace("{dir}", _dir).Replace("{file}", file) + "\nwait 1\n");

        var (code, stdout, err) = CliRun.Run("demo", "--headless", "--data-dir", Path.Combine(_dir, "data"), "--script", script);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // File, line number and colon come first, in the form that editors and terminals commonly
        // recognise as a place in a file.
        Assert.StartsWith($"kelvaro: {script}:2: ", err);
        Assert.Contains(expected, err);
        // One mistake gives one line: no usage text and no stack trace after it.
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The data folder appears as soon as a game starts, so its absence shows that the script
        // was checked first.
        Assert.False(Directory.Exists(Path.Combine(_dir, "data")), "the game started although its script was refused");
    }

    [Fact]
    public void An_empty_script_name_is_a_wrong_argument()
    {
        var (code, _, err) = CliRun.Run("demo", "--headless", "--script", "");
        Assert.Equal(2, code);
        // This is reported as a wrong argument, without a file and line in front, since there is
        // no script to point to.
        Assert.StartsWith("kelvaro: --script must name a script file.", err);
    }

    [Theory]
    [InlineData("missing.txt", "the script cannot be read")]
    [InlineData("", "is a folder, not a script")]
    public void A_script_that_cannot_be_read_is_refused_with_exit_2_naming_the_file(string name, string expected)
    {
        var path = Path.Combine(_dir, name);
        // No command is named here, so this also covers --script given to the executable's default
        // command.
        var (code, _, err) = CliRun.Run("--headless", "--data-dir", Path.Combine(_dir, "data"), "--script", path);
        Assert.Equal(2, code);
        // The message shows the full path, so the user can see which folder a relative name was
        // looked up in.
        Assert.StartsWith($"kelvaro: {Path.GetFullPath(path)}: {expected}", err);
    }
}
