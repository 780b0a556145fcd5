using System.CommandLine;
using System.Text.Json;
using Halvorn.Engine;
using Localization;

namespace Kelvaro.App.Cli;

/// <summary>"kelvaro texts check": every key a language lacks, every key no one uses, every fault in the files.</summary>
internal static class TextsCommand
{
    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        var texts = new Command("texts", "Check the localized texts.");
        var assets = new Option<string?>("--assets")
        {
            Description = "The assets folder to check (the one holding Resources) [default: the game's own].",
            HelpName = "DIR",
        };
        ArgumentChecks.MustBeFolder(assets);
        var check = new Command("check", "List every key that the code or the assets use and a language lacks, every key no one uses, "
            + "and every malformed entry, one line each. Exit 0 when clean, 1 when problems were found, 2 when a file cannot be read.") { assets };
        check.SetAction(p => Check(p.GetValue(assets), stdout, stderr));
        texts.Subcommands.Add(check);
        return texts;
    }

    private static int Check(string? assetsDir, TextWriter stdout, TextWriter stderr)
    {
        using var host = new HeadlessHost(new EngineOptions
        {
            AssetsDirectory = assetsDir == null ? null : Path.GetFullPath(assetsDir),
            DataDirectory = Path.GetTempPath(),
        });
        var resources = host.Engine.Module<ResourceSystem>().ResourcesDirectory;
        if (resources == null || !Directory.Exists(resources))
        {
            stderr.WriteLine("kelvaro: texts check: no assets folder with Resources found" + (assetsDir == null ? "." : $" in '{assetsDir}'."));
            return KelvaroCli.ExitUsage;
        }
        var loaded = LocalizationLoader.Load(new ResourceLocalizationSource());
        var used = CodeKeys(resources, stderr);
        if (used == null) return KelvaroCli.ExitUsage;
        used.Add(TextKeyScanner.ScanAssets(resources));
        var report = TextsCheck.Run(loaded, used);
        foreach (var line in report.Lines()) stdout.WriteLine(line);
        stderr.WriteLine(report.Summary());
        return report.Unreadable ? KelvaroCli.ExitUsage : report.Clean ? KelvaroCli.ExitOk : KelvaroCli.ExitProblems;
    }

    /// <summary>
    /// The keys the code asks for: scanned from the sources when the assets are those of a source tree, else the
    /// list the content tool shipped with the assets. Null (and a message) when neither is there.
    /// </summary>
    private static UsedTextKeys? CodeKeys(string resources, TextWriter stderr)
    {
        var repository = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(resources)));
        var sources = repository == null ? null : Path.Combine(repository, "src");
        if (sources != null && Directory.Exists(sources) && File.Exists(Path.Combine(repository!, "Kelvaro.sln")))
            return TextKeyScanner.ScanSources(sources, repository!);
        var shipped = Path.Combine(resources, TextKeyScanner.CodeKeysPath.Replace('/', Path.DirectorySeparatorChar));
        try { return UsedTextKeys.FromJson(File.ReadAllText(shipped)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            stderr.WriteLine($"kelvaro: texts check: the code's keys cannot be read from '{shipped}': {e.Message}");
            return null;
        }
    }
}
