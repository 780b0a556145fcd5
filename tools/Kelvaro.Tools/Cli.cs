/*
 * Turns command-line arguments into calls on the asset generators and returns a process exit code.
 * Run builds the command tree from the Writers table, adds the inspection commands, then parses
 * the arguments and invokes the chosen one. The private Command helper wraps each action, so
 * expected failures become one error line and exit code 1. Output folders are resolved only when
 * an action runs, so building the tree needs no repository.
 */
using System.CommandLine;
using Kelvaro.Tools.Imaging;

namespace Kelvaro.Tools;

/// <summary>
/// Command line: kelvaro-tools COMMAND [--out DIR], one command per kind of generated file, "all" for every
/// one of them, and the review commands summary, shapes and preview.
/// </summary>
public static class Cli
{
    /// <summary>
    /// Name becomes the subcommand and Description is set between "Writes " and a full stop, so it
    /// is a lower-case phrase without its own stop. Write receives the output folder. A new entry
    /// in Writers gets its own command and joins "all" without further wiring.
    /// </summary>
    private sealed record Writer(string Name, string Description, Action<string> Write);

    /// <summary>The generators, in the order "all" runs them.</summary>
    private static readonly Writer[] Writers =
    {
        new("origins-relaxation", "the relaxation run and the origins collections", Levels.OriginsAndRelaxation.Write),
        new("atlas", "the plain tile atlas", Generator.WriteAtlas),
        new("tile-sets", "the tile sets a player can choose besides the classic atlas", TileSets.Write),
        new("styles", "the golden atlas, the special tile textures and the colour palette", Generator.WriteStyles),
        new("sounds", "the tile sounds", Generator.WriteSounds),
        new("music", "the menu and play music loops of both brands", Audio.Music.Write),
        new("mode-sounds", "the game's own sounds and the clip set of each mode", Audio.ModeSounds.Write),
        new("levels", "the classic level catalogue", Generator.WriteLevels),
        new("tutorial-levels", "the tutorial levels", Levels.TutorialLevels.Write),
        new("nimbrel-levels", "the Nimbrel rounds", Levels.NimbrelLevels.Write),
        new("backgrounds", "the background skies", Backgrounds.Write),
        new("experience", "the player-level table", ExperienceTable.Write),
        new("texts", "the localized texts: the language list, the section and a text file per language", Localization.LocalizationWriter.Write),
        new("ui", "the UI pictures (panels, buttons, icons, mode, loading, title and promotion pictures) and their sprite list", UiArt.Write),
        new("daily-looks", "the colour-tint style set and the daily challenges' asset bundles with their manifests", Daily.DailyBundles.Write),
        new("daily", "the month content of the daily challenges (settings and calendars) in the content folder", Daily.DailyContent.Write),
    };

    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        // Recursive lets the option declared on the root follow a subcommand, as in "atlas --out
        // build". Left out, it reads as null and each command applies its own default.
        var outOption = new Option<string?>("--out")
        {
            Description = "Folder to write into; defaults to assets/Resources of the repository (preview: the current directory).",
            Recursive = true,
        };
        var root = new RootCommand("Generates Kelvaro's assets.");
        root.Options.Add(outOption);

        foreach (var writer in Writers)
            root.Subcommands.Add(Command(writer.Name, "Writes " + writer.Description + ".", r => writer.Write(OutDir(r, outOption))));
        root.Subcommands.Add(Command("all", "Writes every generated file.", r =>
        {
            // Resolved once before the first writer, so a missing repository root fails before
            // anything is written. An exception in one writer keeps the later ones from running.
            string dir = OutDir(r, outOption);
            foreach (var writer in Writers) writer.Write(dir);
        }));
        root.Subcommands.Add(Command("summary", "Prints one line per classic level: size, tiles, pictures and the first clearing seed.",
            _ => Generator.PrintSummary(Console.Out)));
        root.Subcommands.Add(Command("shapes", "Prints the most alike picture outlines at 40 px.", _ =>
        {
            // a and b are indexes into Pictures.All, and P0 prints the overlap as a whole
            // percentage, so 0.87 shows as 87.
            foreach (var (a, b, overlap) in Silhouettes.Closest(TileAtlas.Build(FaceTheme.Ivory), 15))
                Console.WriteLine($"{Pictures.All[a].Name,-10} {Pictures.All[b].Name,-10} {overlap:P0}");
        }));
        root.Subcommands.Add(Command("preview", "Writes sheets of faces as the player sees them, for review.",
            r => Generator.WritePreview(r.GetValue(outOption) ?? Directory.GetCurrentDirectory())));

        root.Subcommands.Add(Command("ui-sheet", "Writes a contact sheet of every UI picture, for review.", r =>
            Generator.Write(r.GetValue(outOption) ?? Directory.GetCurrentDirectory(), "ui-sheet.png", UiArt.ContactSheet(UiArt.All().ToList()).EncodePng())));

        var config = new InvocationConfiguration();
        if (output != null) config.Output = output;
        if (error != null) config.Error = error;
        // Gives the action's 0 or 1; arguments that fail to parse are reported by the library
        // without running the action.
        return root.Parse(args).Invoke(config);
    }

    private static Command Command(string name, string description, Action<ParseResult> action)
    {
        var command = new Command(name, description);
        command.SetAction(result =>
        {
            // A level that breaks the counting rules or a folder that cannot be written stops the run with
            // its reason; files written before it stay as they are.
            try { action(result); return 0; }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                result.InvocationConfiguration.Error.WriteLine($"kelvaro-tools {name}: {e.Message}");
                return 1;
            }
        });
        return command;
    }

    /// <summary>
    /// The daily generators write to "../Content" relative to this folder, so "--out
    /// build/Resources" also fills build/Content.
    /// </summary>
    private static string OutDir(ParseResult result, Option<string?> outOption) =>
        result.GetValue(outOption) ?? Path.Combine(RepositoryRoot(), "assets", "Resources");

    /// <summary>The folder holding Kelvaro.sln, searched upwards from the current directory.</summary>
    public static string RepositoryRoot()
    {
        // The nearest match upwards wins, and Parent is null above the drive root, which ends the
        // loop. DailyBundles also calls this to read the classic style set, whatever --out says.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kelvaro.sln"))) return dir.FullName;
        // DirectoryNotFoundException derives from IOException, so the filter in Command catches it
        // and prints this message.
        throw new DirectoryNotFoundException("Run inside the repository or pass --out.");
    }
}
