/*
 * Drives the menu, pause view and quit question with step scripts, and checks how the --today
 * option is shown or refused. Run writes the steps to a file, starts the game headless on this
 * test's own data folder and returns its exit code and output; the expectations inside a script
 * are judged by that exit code. MenuScriptData prepares the saved preferences and has to run
 * before the game starts.
 */
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.App;

/// <summary>The main menu's paths played as scripts in the real executable, headless.</summary>
public sealed class MenuScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-menu-script-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private string Data => Path.Combine(_dir, "data");


    private (int code, string stdout, string stderr) Run(string[] steps, params string[] args)
    {
        // A fresh name for each call, so several runs in one test would not overwrite each other's
        // script.
        var script = Path.Combine(_dir, $"s{Guid.NewGuid():N}.txt");
        File.WriteAllText(script, string.Join('\n', steps) + "\n");
        return CliRun.Run([.. args, "--headless", "--data-dir", Data, "--script", script]);
    }

    /// <summary>
    /// Each entry is a readable name, used in the failure message, and the steps to play. The
    /// scripts wait after a choice that changes the scene, because the next expectation would
    /// otherwise look at the old one.
    /// </summary>
    public static TheoryData<string, string[]> Paths() => new()
    {
        {
            "relaxation by the pointer, and back to the menu from the pause view",
            new[]
            {
                "expect-scene main_menu", "click Relaxation", "wait 3", "expect-scene gameplay",
                "key Escape", "expect-view PauseDialog", "click Menu", "wait 3", "expect-scene main_menu", "expect Daily Puzzle",
            }
        },
        {
            "the keyboard alone: Enter plays the focused dash card, Escape and the arrows lead back",
            new[]
            {
                "key Enter", "wait-for \"0:5\" 15", "expect-scene gameplay",
                "key Escape", "expect-view PauseDialog", "key Down", "key Down", "key Down", "key Enter",
                "wait 3", "expect-scene main_menu",
                // Tab to the tutorial panel, whose first button plays the tutorial.
                "key Tab", "key Enter", "wait 3", "expect-scene gameplay",
            }
        },
        {
            "the quit question from the back key, answered no",
            new[] { "key Escape", "expect Quit the Game?", "click No", "wait 0.2", "expect-scene main_menu", "expect Dash" }
        },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_menu_paths_are_played_through_the_real_screens(string path, string[] steps)
    {
        // Without this a mode card would not go straight to its mode, and the steps that expect
        // gameplay would not fit.
        MenuScriptData.PassTutorial(Data);
        var (code, _, err) = Run(steps);
        Assert.True(code == 0, path + ": " + err);
    }

    [Theory]
    [InlineData("en", "March")]
    [InlineData("de", "März")]
    public void Today_from_the_command_line_is_the_day_the_daily_card_shows(string lang, string month)
    {
        // The month name depends on --lang and the day number does not, so both runs look for the
        // same 14.
        var (code, _, err) = Run(["expect " + month, "expect 14"], "--today", "2026-03-14", "--lang", lang);
        Assert.True(code == 0, err);
    }

    /// <summary>
    /// The first value has the right form but names a day February does not have, the second is a
    /// real day in another notation, and the third is no date at all.
    /// </summary>
    [Theory]
    [InlineData("2026-02-30")]
    [InlineData("14.03.2026")]
    [InlineData("tomorrow")]
    public void A_day_that_is_not_a_calendar_date_is_refused_with_one_line_and_the_usage(string value)
    {
        // The option is accepted both on its own and after the play command, so both ways in must
        // give the same refusal.
        foreach (var args in new[] { new[] { "--today", value }, new[] { "play", "--mode", "Dash", "--today", value } })
        {
            var (code, stdout, err) = CliRun.Run(args);
            Assert.Equal(2, code);
            // Errors go to stderr only, which keeps stdout clean for callers that read it.
            Assert.Equal("", stdout);
            var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
            Assert.Equal($"kelvaro: --today takes a calendar date as YYYY-MM-DD (e.g. 2026-03-14), not '{value}'.", lines[0]);
            Assert.StartsWith("Usage:", lines[1]);
        }
    }
}

/// <summary>What the menu scripts find in their data folder before the game starts.</summary>
public static class MenuScriptData
{
    /// <summary>Stores the tutorial as passed in <paramref name="dataDir"/>, so a mode card plays its mode at once.</summary>
    public static void PassTutorial(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        // Written by hand in the layout of the preferences file, an "ints" object of key and
        // number, where 1 marks the tutorial as passed. It replaces any preferences already in the
        // folder.
        File.WriteAllText(Path.Combine(dataDir, PreferencesStore.FileName), "{\"ints\": {\"" + TutorialInfo.TUTORIAL_KEY_GAME_PASSED + "\": 1}}");
    }

}
