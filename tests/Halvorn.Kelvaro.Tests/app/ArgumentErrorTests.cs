/*
 * Checks how the command line treats its arguments, running it in-process through CliRun and
 * judging the exit code, standard output and error text. Refused arguments, mode names and help
 * pages go through the whole program, while number parsing is tested directly on GlobalOptions,
 * because the parsed values are not visible from outside. The cases share no files: the test
 * framework builds a new instance for each one, which creates its own temporary folder and deletes
 * it in Dispose.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Kelvaro.App.Cli;

namespace Halvorn.Kelvaro.Tests.App;

public sealed class ArgumentErrorTests : IDisposable
{
    /// <summary>
    /// An absolute path, so the cases do not depend on the working directory. The placeholders in
    /// the test rows are filled from it, and runs that really start keep their data below it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-args-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private static (int code, string stdout, string stderr) Run(params string[] args) => CliRun.Run(args);

    // {dir} is a fresh folder, {file} an existing file in it. Each refusal must name what the option takes.
    [Theory]
    [InlineData("--frames abc", "--frames takes a whole number from 1 to")]
    [InlineData("--frames 99999999999", "--frames takes a whole number")]
    [InlineData("--frames 0", "--frames takes a whole number")]
    [InlineData("--seconds abc", "--seconds takes a number")]
    [InlineData("--seconds 1e39", "--seconds takes a number")]
    [InlineData("--seconds 1e300", "--seconds takes a number")]
    [InlineData("--seconds 1e-50", "--seconds takes a number")]
    [InlineData("--seconds 1,5", "not '1,5'")]
    [InlineData("--seconds NaN", "--seconds takes a number")]
    [InlineData("--seconds -3", "--seconds takes a number")]
    [InlineData("--seed abc", "--seed takes a whole number from -2147483648 to 2147483647")]
    [InlineData("--seed 4294967296", "--seed takes a whole number")]
    [InlineData("--telemetry-url ftp://host", "--telemetry-url takes an http or https address")]
    [InlineData("--telemetry-url not-an-address", "not 'not-an-address'")]
    [InlineData("--remote-config-url file:///etc/passwd", "--remote-config-url takes an http or https address")]
    [InlineData("play --mode Dash --taps-per-second abc", "--taps-per-second takes a number")]
    [InlineData("play --mode Dash --taps-per-second 0", "--taps-per-second takes a number")]
    [InlineData("--data-dir {empty}", "--data-dir must name a folder")]
    [InlineData("--data-dir {file}", "is a file, not a folder")]
    [InlineData("--data-dir {file}/sub", "is a file, so")]
    [InlineData("--screenshot {dir}/shot.jpg", "must name a .png file")]
    [InlineData("--screenshot {file}/shot.png", "is a file, not a folder")]
    [InlineData("--screenshot /proc/kelvaro-shot.png", "'/proc' is not writable")]
    [InlineData("play --mode Dash --dump-state {dir}", "it is a folder")]
    [InlineData("play --mode Dash --summary {file}/s.json", "is a file, not a folder")]
    [InlineData("--size 99999x99999", "--size takes WIDTHxHEIGHT from 320x240 to 16384x16384")]
    [InlineData("--size 100x100", "--size takes WIDTHxHEIGHT")]
    [InlineData("--size 1280x", "--size takes WIDTHxHEIGHT")]
    [InlineData("board", "board needs the level file")]
    [InlineData("board --id 3", "board needs the level file")]
    public void A_bad_argument_gets_one_line_that_says_what_is_wanted_and_exit_2(string line, string expected)
    {
        // The file has to exist before the run, because several rows use it where a folder is
        // needed, either as the folder itself or as the parent of a path.
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "x");
        // The line is split first and the placeholders are filled afterwards, so a temporary path
        // containing spaces stays one argument. For example, "--data-dir {file}/sub" gives exactly
        // two arguments, the second ending in "a-file/sub".
        var args = line.Split(' ').Select(a => a.Replace("{empty}", "").Replace("{dir}", _dir).Replace("{file}", file)).ToArray();

        var (code, stdout, err) = Run(args);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length); // the refusal and the usage line, nothing else
        Assert.StartsWith("kelvaro: ", lines[0]);
        // Only the first line is searched, so an option name that merely appears in the usage line
        // cannot satisfy the check.
        Assert.Contains(expected, lines[0]);
        Assert.StartsWith("Usage:", lines[1]);
        Assert.DoesNotContain("System.", err); // no type names, no stack
        Assert.Empty(Directory.GetFiles(_dir, ".kelvaro-probe-*")); // the writability check leaves nothing behind
    }

    /// <summary>
    /// Goes around Run and reads the settings object itself. The options must be added to the root
    /// command before it parses, and Read is given the result of that same parse.
    /// </summary>
    [Fact]
    public void Numbers_are_read_with_a_decimal_point_whatever_the_culture()
    {
        // The culture outlives the method unless it is put back, so the finally block restores it
        // even when an assertion fails; otherwise later tests could run with German number rules.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE"); // where "1,5" is one and a half
        try
        {
            var globals = new GlobalOptions();
            var root = new RootCommand();
            globals.AddRunOptionsTo(root);
            // The signed values are deliberate: "+7" must be accepted as 7, and "-12" must be
            // taken as the value of --seed although it starts with a dash like an option.
            var parsed = root.Parse(["--seconds", "1.5", "--frames", "+7", "--seed", "-12"]);
            Assert.Empty(parsed.Errors);
            var settings = globals.Read(parsed);
            Assert.Equal(1.5f, settings.Seconds);
            Assert.Equal(7, settings.Frames);
            Assert.Equal(-12, settings.Seed);
            // German rules would read this as 1.5, and an invariant parse that allows thousands
            // separators would read 15. Requiring a parse error rules out both.
            Assert.NotEmpty(root.Parse(["--seconds", "1,5"]).Errors);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Mode_names_match_in_any_case_and_the_help_lists_them()
    {
        var summary = Path.Combine(_dir, "s.json");
        var (code, stdout, err) = Run("play", "--mode", "dASH", "--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "data"), "--summary", summary);
        // The captured error text is the failure message, so a run that fails shows its own
        // reason.
        Assert.True(code == 0, err);
        Assert.StartsWith("Dash: level 1", stdout);
        // The summary must carry the mode's own spelling, not the "dASH" that was typed.
        Assert.Equal("Dash", JsonDocument.Parse(File.ReadAllText(summary)).RootElement.GetProperty("mode").GetString());

        var (helpCode, help, _) = Run("play", "--help");
        Assert.Equal(0, helpCode);
        foreach (var mode in new[] { "Dash", "Nimbrel", "Relaxation", "Tutorial", "OriginsMeadow01" }) Assert.Contains(mode, help);

        // One letter too many: ignoring case must not loosen into matching by prefix.
        var (unknown, _, unknownErr) = Run("play", "--mode", "Dashh", "--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(2, unknown);
        Assert.Contains("unknown mode 'Dashh' (known modes: Dash, ", unknownErr);
    }

    /// <summary>
    /// The second value is an option the page must show and the third a piece of its controls text;
    /// null skips that check for commands where the row expects nothing.
    /// </summary>
    [Theory]
    [InlineData("", "--screenshot", "Escape pauses")]
    [InlineData("play", "--taps-per-second", "Escape pauses")]
    [InlineData("board", "--id", "click two free tiles")]
    [InlineData("demo", "--frames", null)]
    [InlineData("levels stats", "--seed", null)]
    [InlineData("levels check", null, null)]
    public void Each_help_page_lists_the_options_of_its_command_and_each_default_once(string command, string? has, string? controls)
    {
        // "levels stats" becomes three arguments, "levels", "stats" and "--help". Blank pieces are
        // dropped so that none reaches the parser as an argument.
        var args = command.Split(' ', StringSplitOptions.RemoveEmptyEntries).Append("--help").ToArray();
        var (code, help, _) = Run(args);
        Assert.Equal(0, code);
        if (has != null) Assert.Contains(has, help);
        if (controls != null) Assert.Contains(controls, help);
        // The options of a game run act on nothing that only reads level files.
        if (command.StartsWith("levels", StringComparison.Ordinal))
            foreach (var runOption in new[] { "--headless", "--size", "--frames", "--data-dir", "--screenshot", "--brand" })
                Assert.DoesNotContain(runOption, help);
        // Splitting gives one piece more than there are matches: a line with one "default" has
        // length 2 and passes, one with two has length 3 and fails. The match is case-sensitive
        // and works on one printed line at a time.
        foreach (var line in help.Split('\n'))
            Assert.True(line.Split("default", StringSplitOptions.None).Length <= 2, "a default stated twice: " + line);
    }
}
