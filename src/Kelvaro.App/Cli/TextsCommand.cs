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
        // Named from the folder above the assets, as the assets' own keys are ("assets/Resources/…").
        var loaded = LocalizationLoader.Load(new ResourceLocalizationSource(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(resources)))));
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

/// <summary>The --lang choice: a language code as the locale variables write it, which the shipped texts offer.</summary>
internal static class LanguageSelection
{
    /// <summary>"de_DE.UTF-8" or "de-de" → "de-DE"; empty when it is no language code.</summary>
    public static string Normalize(string code) => SystemDeviceLanguage.FromPosixLocale(code);

    /// <summary>Why <paramref name="code"/> cannot be used, or null when it can (or there are no texts to check it against).</summary>
    public static string? Problem(string code)
    {
        var normalized = Normalize(code);
        if (normalized.Length == 0) return $"--lang takes a language code such as en, ru or de, not '{code}'.";
        var offered = OfferedLanguages();
        if (offered.Count == 0) return null;
        var chosen = LocalizationManager.ChooseLanguage(offered, normalized, default);
        return chosen.Key == null
            ? $"--lang: there are no texts in '{code}' (languages: {string.Join(", ", offered.Select(l => l.Key))})."
            : null;
    }

    /// <summary>The languages of the shipped texts, read from the file system file; none when it cannot be read.</summary>
    private static List<Language> OfferedLanguages()
    {
        var result = new List<Language>();
        var root = ResourceFolder.Find();
        if (root == null) return result;
        var file = Path.Combine(root, LocalizationFileSystem.pathToLocalization.Replace('/', Path.DirectorySeparatorChar) + ".json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var l in doc.RootElement.GetProperty("Languages").EnumerateArray())
                if (l.TryGetProperty("Key", out var key) && key.GetString() is { Length: > 0 } k) result.Add(new Language(k, ""));
        }
        // A damaged file is reported when the game loads it; the choice cannot be checked here then.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException) { }
        return result;
    }
}
