using System.CommandLine;
using System.Text.Json;
using Halvorn.Kelvaro.LevelTools;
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
        var command = new Command("board", "Open one level of a catalogue: built, dropped into place and playable, without a game mode. " + KelvaroCli.Controls) { file, id, dump };
        command.Validators.Add(r =>
        {
            if (r.GetValue(file) == null) r.AddError("board needs the level file: kelvaro board FILE --id ID.");
        });
        globals.AddRunOptionsTo(command);
        command.SetAction(p => Run(globals.Read(p), p.GetValue(file)!, p.GetValue(id)!, p.GetValue(dump), stdout, stderr));
        return command;
    }

    private static int Run(RunSettings settings, string path, string id, string? dumpPath, TextWriter stdout, TextWriter stderr)
    {
        LevelsInfo catalogue;
        try { catalogue = LevelCatalogueReader.Read(path); }
        catch (LevelFormatException e) { stderr.WriteLine(e.Message); return KelvaroCli.ExitUsage; }
        var level = catalogue.GetLevel(id);
        if (level == null)
        {
            stderr.WriteLine($"{path}: no level with id '{id}' (the catalogue has {catalogue.Levels.Count} levels).");
            return KelvaroCli.ExitUsage;
        }
        // Anything the checker reports makes a board that cannot be built, plays wrong or cannot be cleared.
        var problems = LevelChecker.CheckLevel(level, catalogue.Levels.IndexOf(level), path, LevelsCommand.StyleSetPictures(settings, stderr));
        if (problems.Count > 0)
        {
            stderr.Write(LevelChecker.Format(problems));
            stderr.WriteLine($"{path}: level {id} is not opened; 'kelvaro levels check {path}' lists the same problems.");
            return KelvaroCli.ExitProblems;
        }

        BoardScene? scene = null;
        string? dumpFull = dumpPath == null ? null : Path.GetFullPath(dumpPath);
        return GameLauncher.Run(settings, stderr,
            _ => scene = BoardScene.Create(level),
            _ =>
            {
                if (dumpFull == null || scene == null) return;
                var dir = Path.GetDirectoryName(dumpFull);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using var stream = File.Create(dumpFull);
                using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                scene.WriteState(json);
            });
    }
}
