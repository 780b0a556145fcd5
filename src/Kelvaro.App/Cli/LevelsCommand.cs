/*
 * Builds the "levels" command tree and runs its two actions, each of which returns its exit code
 * through the parsed command. Both read a catalogue through LevelCatalogueReader and treat its
 * LevelFormatException as exit code 2; check then carries on with the next file, while stats has a
 * single file and stops. Results go to stdout, while messages and summaries go to stderr, so
 * redirected output holds results alone. No state is kept between calls: settings, seed and solver
 * budget are passed down from the parse result.
 */
using System.CommandLine;
using Halvorn.Engine;
using Halvorn.Kelvaro;
using Halvorn.Kelvaro.LevelTools;
using Halvorn.Kelvaro.Solver;
using Halvorn.Kelvaro.Xml;
using Kelvaro.App.Scenes;

namespace Kelvaro.App.Cli;

/// <summary>"kelvaro levels check|stats": reading catalogues without starting the game.</summary>
internal static class LevelsCommand
{
    public static Command Create(GlobalOptions globals, TextWriter stdout, TextWriter stderr)
    {
        var levels = new Command("levels", "Check level catalogues (XML or JSON) and print their figures.");

        var files = new Argument<string[]>("FILE") { Description = "Level catalogue files (XML or JSON, told apart by content).", Arity = ArgumentArity.OneOrMore };
        var budget = BoardCommand.SolverBudgetOption();
        var check = new Command("check", "Report every problem of the catalogues, one line each: FILE: level ID: problem, levels that cannot be cleared among them. Exit 0 when clean, 1 when problems were found, 2 when a file cannot be read.") { files, budget };
        // The budget is null when the option yields no value, and the solver's default node budget
        // then takes its place.
        check.SetAction(p => Check(p.GetValue(files)!, globals.Read(p), p.GetValue(budget) ?? BoardSolver.DEFAULT_NODE_BUDGET, stdout, stderr));
        check.Options.Add(globals.Seed);
        levels.Subcommands.Add(check);

        var file = new Argument<string>("FILE") { Description = "A level catalogue file (XML or JSON)." };
        var json = new Option<bool>("--json") { Description = "Write a JSON array, one object per level." };
        var statsBudget = BoardCommand.SolverBudgetOption();
        var stats = new Command("stats", "Print each level's size, tiles, pictures and free tiles once built, whether the deal can be cleared and its rating.") { file, json, statsBudget };
        stats.SetAction(p => Stats(p.GetValue(file)!, p.GetValue(json), globals.Read(p).Seed, p.GetValue(statsBudget) ?? BoardSolver.DEFAULT_NODE_BUDGET, stdout, stderr));
        stats.Options.Add(globals.Seed);
        levels.Subcommands.Add(stats);
        return levels;
    }

    /// <summary>
    /// Returns the worst outcome over the files, whatever their order: with one faulty and one
    /// unreadable catalogue the result is 2 either way round.
    /// </summary>
    private static int Check(string[] paths, RunSettings settings, long budget, TextWriter stdout, TextWriter stderr)
    {
        int exit = KelvaroCli.ExitOk;
        // Looked up once before the loop, so a missing style set is reported once rather than per
        // file. A null count is passed on to the checker.
        var pictures = StyleSetPictures(settings, stderr);
        foreach (var path in paths)
        {
            LevelsInfo catalogue;
            try { catalogue = LevelCatalogueReader.Read(path); }
            catch (LevelFormatException e)
            {
                stderr.WriteLine(e.Message);
                exit = KelvaroCli.ExitUsage;
                continue;
            }
            var found = LevelChecker.Check(catalogue, path, pictures);
            // The sort is stable, so within one level the checker's findings stay ahead of the
            // solvability ones. The list is built here because it is counted, formatted and
            // summarised below.
            var problems = found.Concat(LevelSolvability.Check(catalogue, path, found, settings.Seed ?? LevelStats.DEFAULT_SEED, budget))
                .OrderBy(p => p.LevelIndex).ToList();
            if (problems.Count > 0)
            {
                stdout.Write(LevelChecker.Format(problems));
                // Raises only a clean result; a 2 from an earlier unreadable file must not drop to
                // 1.
                if (exit == KelvaroCli.ExitOk) exit = KelvaroCli.ExitProblems;
            }
            stderr.WriteLine(LevelChecker.Summary(problems, catalogue, path));
        }
        return exit;
    }

    /// <summary>
    /// How many pictures the game's tile style set shows (the set every mode and the board use), read
    /// from the assets. Without the assets the picture test is left out and a line says so.
    /// </summary>
    internal static int? StyleSetPictures(RunSettings settings, TextWriter stderr)
    {
        // Stays null both when loading throws and when the load returns nothing; an exception
        // therefore prints two lines, its cause and then the skipped test.
        int? pictures = null;
        try
        {
            // The resources are read through an engine; a short-lived headless one when none runs yet.
            using var host = Engine.HasCurrent ? null : new HeadlessHost(new EngineOptions { DataDirectory = settings.DataDir });
            // The count is copied out before the temporary host is disposed at the end of the try
            // block. An engine that already runs is used as it is and left running.
            pictures = Resources.Load<TileStyleSet>(BoardScene.StyleSetPath)?.PictureCount;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            stderr.WriteLine($"kelvaro: the tile style set '{BoardScene.StyleSetPath}' cannot be read: {e.Message.ReplaceLineEndings(" ")}");
        }
        if (pictures == null) stderr.WriteLine($"kelvaro: no pictures known from '{BoardScene.StyleSetPath}'; picture numbers are not checked.");
        return pictures;
    }

    private static int Stats(string path, bool asJson, int? seed, long budget, TextWriter stdout, TextWriter stderr)
    {
        LevelsInfo catalogue;
        try { catalogue = LevelCatalogueReader.Read(path); }
        catch (LevelFormatException e)
        {
            stderr.WriteLine(e.Message);
            return KelvaroCli.ExitUsage;
        }
        // The same seed fallback is repeated for the table below; change both together, or the
        // table is given a seed that the figures were not computed with.
        var entries = LevelStats.ComputeAll(catalogue, seed ?? LevelStats.DEFAULT_SEED, budget);
        if (asJson) stdout.WriteLine(LevelStatsJson.Write(entries));
        else stdout.Write(LevelStats.FormatTable(entries, seed ?? LevelStats.DEFAULT_SEED));
        foreach (var e in entries)
            if (e.Error != null) stderr.WriteLine($"{path}: {e.Error}");
        // One level with an error is enough for exit code 1, though the figures have been printed
        // by then.
        return entries.Any(e => e.Error != null) ? KelvaroCli.ExitProblems : KelvaroCli.ExitOk;
    }
}
