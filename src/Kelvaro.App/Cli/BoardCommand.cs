/*
 * Opens one level of a catalogue file as a playable board or, with --solve, prints whether the
 * level as dealt can be cleared. Create builds the command, and its action hands over to Solve or
 * Run. Both begin with ReadLevel, which writes the reason for a failure itself and returns null,
 * so they only have to pass on the usage exit code. Solve works on a SolverBoard and does not go
 * through GameLauncher; Run first has the level checked and launches only when no problem is
 * found.
 */
using System.CommandLine;
using System.Text.Json;
using Halvorn.Kelvaro.LevelTools;
using Halvorn.Kelvaro.Solver;
using Halvorn.Kelvaro.Xml;
using Kelvaro.App.Scenes;

namespace Kelvaro.App.Cli;

/// <summary>"kelvaro board FILE --id ID": one level of a catalogue, built and playable, without a game mode.</summary>
internal static class BoardCommand
{
    public static Command Create(GlobalOptions globals, TextWriter stdout, TextWriter stderr)
    {
        // The file is checked by the command rather than by the parser, whose message for a missing
        // argument does not say what is missing.
        var file = new Argument<string?>("FILE") { Description = "A level catalogue (XML or JSON).", Arity = ArgumentArity.ZeroOrOne };
        var id = new Option<string>("--id") { Description = "The level's id.", Required = true, HelpName = "ID" };
        var dump = new Option<string?>("--dump-state") { Description = "At the end, write the board as JSON to this file.", HelpName = "FILE" };
        ArgumentChecks.MustBeWritableFile(dump);
        var solve = new Option<bool>("--solve") { Description = "Do not open the board: say whether the level as dealt (with --seed, else seed 0) can be cleared, the positions searched and a sequence of pairs. Exit 0 solvable, 1 not, 3 undecided within the budget." };
        var budget = SolverBudgetOption();
        var command = new Command("board", "Open one level of a catalogue: built, dropped into place and playable, without a game mode. " + KelvaroCli.Controls) { file, id, dump, solve, budget };
        // Parse errors keep System.CommandLine from invoking the action, so the action can treat
        // the file as present although the argument is optional.
        command.Validators.Add(r =>
        {
            if (r.GetValue(file) == null) r.AddError("board needs the level file: kelvaro board FILE --id ID.");
        });
        globals.AddRunOptionsTo(command);
        // Only Solve receives the budget and only Run the dump path, so --node-budget has no
        // effect without --solve, and --dump-state none with it.
        command.SetAction(p => p.GetValue(solve)
            ? Solve(globals.Read(p), p.GetValue(file)!, p.GetValue(id)!, p.GetValue(budget) ?? BoardSolver.DEFAULT_NODE_BUDGET, stdout, stderr)
            : Run(globals.Read(p), p.GetValue(file)!, p.GetValue(id)!, p.GetValue(dump), stdout, stderr));
        return command;
    }

    /// <summary>"board --solve" found that the budget ran out before an answer.</summary>
    public const int ExitUnknown = 3;

    /// <summary>The solver's node budget, shared by the board and levels commands.</summary>
    internal static Option<int?> SolverBudgetOption() =>
        ArgumentChecks.WholeNumber("--node-budget", $"Positions the solver may search per deal (default {BoardSolver.DEFAULT_NODE_BUDGET}).", 1, int.MaxValue);

    private static int Solve(RunSettings settings, string path, string id, long budget, TextWriter stdout, TextWriter stderr)
    {
        // A null result does not match the tuple pattern, so this one test both handles the
        // failure and unpacks the pair.
        if (ReadLevel(path, id, stderr) is not var (catalogue, level)) return KelvaroCli.ExitUsage;
        // With a constant as the fallback, repeated runs deal the same board; the seed is printed
        // with the answer so that a deal can be repeated.
        int seed = settings.Seed ?? LevelStats.DEFAULT_SEED;
        SolverBoard board;
        // A level that was read without error can still be refused when it is dealt, and that also
        // counts as a usage error.
        try { board = SolverBoards.FromLevel(level, new Random(seed)); }
        catch (LevelFormatException e) { stderr.WriteLine($"{path}: {e.Message}"); return KelvaroCli.ExitUsage; }
        var result = BoardSolver.Solve(board, budget);
        string answer = result.Verdict switch
        {
            SolveVerdict.Solvable => "can be cleared",
            SolveVerdict.Unsolvable => "cannot be cleared",
            _ => $"undecided: the budget of {budget} positions ran out",
        };
        stdout.WriteLine(FormattableString.Invariant($"level {id} ({board.Count} tiles, seed {seed}): {answer}; {Count(result.Nodes, "position")} searched, {Count(result.DeadEnds, "dead end")}"));
        if (result.Verdict == SolveVerdict.Solvable)
        {
            stdout.WriteLine("pairs in order, each tile as (column, layer, row) of the body grid:");
            for (int i = 0; i < result.Pairs.Count; i++)
            {
                // Pairs holds indexes into board.Tiles, so the tiles must be looked up in the same
                // board that was solved.
                var (a, b) = (board.Tiles[result.Pairs[i].First], board.Tiles[result.Pairs[i].Second]);
                stdout.WriteLine(FormattableString.Invariant($"{i + 1,4}. ({a.X}, {a.Y}, {a.Z}) + ({b.X}, {b.Y}, {b.Z})  {Picture(a)}"));
            }
        }
        return result.Verdict switch
        {
            SolveVerdict.Solvable => KelvaroCli.ExitOk,
            SolveVerdict.Unsolvable => KelvaroCli.ExitProblems,
            _ => ExitUnknown,
        };
    }

    /// <summary>
    /// Only exactly 1 is singular: "1 position", but "0 positions" and "2 positions".
    /// </summary>
    private static string Count(long n, string noun) => FormattableString.Invariant($"{n} {noun}{(n == 1 ? "" : "s")}");

    private static string Picture(SolverTile t) => t.Kind == SolverTileKind.Plain
        ? FormattableString.Invariant($"picture {t.Value}")
        : FormattableString.Invariant($"{t.Kind.ToString().ToLowerInvariant()} tile");

    /// <summary>The catalogue and its level <paramref name="id"/>, or null once the reason is written.</summary>
    private static (LevelsInfo Catalogue, Level Level)? ReadLevel(string path, string id, TextWriter stderr)
    {
        LevelsInfo catalogue;
        try { catalogue = LevelCatalogueReader.Read(path); }
        catch (LevelFormatException e) { stderr.WriteLine(e.Message); return null; }
        var level = catalogue.GetLevel(id);
        if (level == null)
        {
            stderr.WriteLine($"{path}: no level with id '{id}' (the catalogue has {catalogue.Levels.Count} levels).");
            return null;
        }
        return (catalogue, level);
    }

    private static int Run(RunSettings settings, string path, string id, string? dumpPath, TextWriter stdout, TextWriter stderr)
    {
        if (ReadLevel(path, id, stderr) is not var (catalogue, level)) return KelvaroCli.ExitUsage;
        // Anything the checker reports makes a board that cannot be built, plays wrong or cannot be cleared.
        var problems = LevelChecker.CheckLevel(level, catalogue.Levels.IndexOf(level), path, LevelsCommand.StyleSetPictures(settings, stderr));
        // One problem is enough to stop here, before any scene is created.
        if (problems.Count > 0)
        {
            stderr.Write(LevelChecker.Format(problems));
            stderr.WriteLine($"{path}: level {id} is not opened; 'kelvaro levels check {path}' lists the same problems.");
            return KelvaroCli.ExitProblems;
        }

        // Shared by the two callbacks below: the first fills it and the second reads it. It stays
        // null if the scene was never created, and then no dump is written.
        BoardScene? scene = null;
        // Made absolute before the launch, so a change of the working directory during the run
        // cannot move the output.
        string? dumpFull = dumpPath == null ? null : Path.GetFullPath(dumpPath);
        return GameLauncher.Run(settings, stderr,
            _ => scene = BoardScene.Create(level),
            _ =>
            {
                if (dumpFull == null || scene == null) return;
                // The option's check accepts missing folders as long as a writable ancestor
                // exists. For out/a/b.json with only "out" present it probes "out", and "a" is
                // made here.
                var dir = Path.GetDirectoryName(dumpFull);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using var stream = File.Create(dumpFull);
                // Declared after the stream so that it is disposed first: the writer flushes its
                // buffered JSON while the stream is still open.
                using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                scene.WriteState(json);
            });
    }
}
