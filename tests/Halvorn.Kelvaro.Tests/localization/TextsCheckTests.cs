/*
 * Tests the command that compares localization files with the keys the game asks for, along with
 * the source scanner behind it and the command-line language option. The command runs once on the
 * shipped content and then on small installed games written to a temporary folder, where a stored
 * list of code keys replaces the sources. Findings are expected on standard output, the summary on
 * standard error, and the exit code tells a clean check from problems and from unusable input. The
 * scanner is also called directly on a source snippet.
 */
using Halvorn.Engine;
using Halvorn.Kelvaro.Tests.App;
using Kelvaro.App.Cli;
using Localization;

namespace Halvorn.Kelvaro.Tests.Localization;

public sealed class TextsCheckTests : IDisposable
{
    private readonly string _assets = Directory.CreateTempSubdirectory("kelvaro-texts-check-").FullName;
    public void Dispose() => Directory.Delete(_assets, recursive: true);


    [Fact]
    public void The_shipped_texts_lack_no_key_the_code_or_the_assets_use_and_hold_no_key_without_a_user()
    {
        // Without --assets the command checks the shipped content. Comparing the output lines with
        // an empty list makes a failure print the offending keys.
        var (code, stdout, stderr) = CliRun.Run("texts", "check");

        // Every screen that asks for a text is built: a key missing in a language or used by nobody is a fault.
        Assert.Equal([], stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(KelvaroCli.ExitOk, code);
        Assert.Contains("0 missing", stderr);
    }

    private void Write(string relative, string text)
    {
        var full = Path.Combine(_assets, "Resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Keys are joined with a line break, so each one stands on its own line of the file. Nothing
    /// is escaped, so a key must not contain quotes or backslashes.
    /// </summary>
    private static string Strings(string language, params string[] keys) =>
        $$"""{ "$type": "LocalizationStringFile", "FileLanguge": { "Key": "{{language}}" }, "LocalizationDictionary": [{{string.Join(",\n", keys.Select(k => $$"""{ "Key": "{{k}}", "Value": "text of {{k}}" }"""))}}] }""";

    /// <summary>
    /// An installed game: assets without sources beside them, the code's keys in the shipped list. The code asks
    /// for the count "Stars" and the prefix "Quality."; an origins collection asks for its name.
    /// </summary>
    private void WriteGame(string english, string russian)
    {
        Write("Localization/LocalizationFileSystem.json", """
            { "Languages": [ { "Key": "en" }, { "Key": "ru" } ], "DefaultLanguage": { "Key": "en" }, "SectionFiles": [ "Localization/Any/Section" ] }
            """);
        Write("Localization/Any/Section.json", """{ "SectionName": "Any", "files": [ "Localization/Any/en", "Localization/Any/ru" ] }""");
        Write("Localization/Any/en.json", english);
        Write("Localization/Any/ru.json", russian);
        // This asset is the only user of "harbor". Without it the key would be reported as unused
        // in the case that expects no output.
        Write("Origins/Collections/Harbor.json", """{ "NameLocolizationKey": "harbor" }""");
        var used = new UsedTextKeys();
        // The value stored with a key is the place that reports name, as in "asked for at
        // src/Menu.cs".
        used.Keys["Yes"] = "src/Menu.cs";
        used.PluralKeys["Stars"] = "src/Hud.cs";
        used.Prefixes["Quality."] = "src/Quality.cs";
        Write(TextKeyScanner.CodeKeysPath, used.ToJson());
    }

    /// <summary>
    /// English needs only One and Other for the count "Stars", while Russian also needs Few and
    /// Many. "Quality.Low" counts as used through the prefix "Quality.", although no code names it
    /// in full.
    /// </summary>
    private static readonly string[] EnglishKeys = ["Yes", "Stars.One", "Stars.Other", "Quality.Low", "harbor"];
    private static readonly string[] RussianKeys = ["Yes", "Stars.One", "Stars.Few", "Stars.Many", "Stars.Other", "Quality.Low", "harbor"];

    /// <summary>
    /// The second case removes a key used by an asset and a plural form used by code, so the two
    /// reports name their places differently. In the third, "Stars.Few" is unused although "Stars"
    /// is counted, because English has no Few form. The expected lines are beginnings, given in
    /// output order with missing keys before unused ones.
    /// </summary>
    public static TheoryData<string[], string[], int, string[]> Cases() => new()
    {
        // English keys, Russian keys, exit code, the lines expected on the output
        { EnglishKeys, RussianKeys, KelvaroCli.ExitOk, [] },
        { EnglishKeys, RussianKeys.Where(k => k is not ("Stars.Few" or "harbor")).ToArray(), KelvaroCli.ExitProblems,
            ["missing: ru: 'harbor' (asked for at assets/Resources/Origins/Collections/Harbor.json:1)",
             "missing: ru: 'Stars.Few' (a count of 'Stars', asked for at src/Hud.cs)"] },
        { [.. EnglishKeys, "Old", "Stars.Few"], RussianKeys.Where(k => k != "Yes").ToArray(), KelvaroCli.ExitProblems,
            ["missing: ru: 'Yes' (asked for at src/Menu.cs)", "unused: 'Old' (", "unused: 'Stars.Few' ("] },
    };

    [Theory, MemberData(nameof(Cases))]
    public void An_installed_game_is_checked_against_the_shipped_list_of_the_code_keys(string[] english, string[] russian, int exit, string[] expected)
    {
        WriteGame(Strings("en", english), Strings("ru", russian));

        var (code, stdout, stderr) = CliRun.Run("texts", "check", "--assets", _assets);

        Assert.True(code == exit, stdout + stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The counts are compared first because Zip stops at the shorter sequence and would hide
        // surplus or absent lines.
        Assert.Equal(expected.Length, lines.Length);
        foreach (var (line, start) in lines.Zip(expected)) Assert.StartsWith(start, line);
    }

    [Fact]
    public void A_file_that_cannot_be_read_exits_2_naming_it_and_a_game_without_the_code_list_exits_2()
    {
        // The Russian file breaks off on its second line after a trailing comma, which is why the
        // report must say ":2:".
        WriteGame(Strings("en", EnglishKeys), "{ \"FileLanguge\": { \"Key\": \"ru\" },\n  \"LocalizationDictionary\": [ { \"Key\": \"Yes\", } ");
        var (code, stdout, stderr) = CliRun.Run("texts", "check", "--assets", _assets);
        Assert.True(code == KelvaroCli.ExitUsage, stdout + stderr);
        Assert.Contains(Path.Combine("Localization", "Any", "ru.json") + ":2: not valid JSON", stdout);

        // The broken Russian file is still there, yet the error now names the missing list. With
        // neither sources nor that list, the command cannot know which keys the code uses.
        File.Delete(Path.Combine(_assets, "Resources", TextKeyScanner.CodeKeysPath));
        (code, _, stderr) = CliRun.Run("texts", "check", "--assets", _assets);
        Assert.Equal(KelvaroCli.ExitUsage, code);
        Assert.Contains("CodeKeys.json", stderr);
    }

    /// <summary>
    /// A literal followed by + is recorded as a prefix, the name given to Plurals.Format as a
    /// plural key even when a manager precedes it, and a variable adds nothing.
    /// </summary>
    [Fact]
    public void The_scan_finds_keys_in_every_way_the_code_asks_for_them()
    {
        var used = new UsedTextKeys();
        TextKeyScanner.ScanSource("""
            a = LocalizationManager.Instance.GetLocalizationValue<string>("Plain");
            b = manager.GetLocalizationValue<Sprite>( "Picture" );
            c = GetLocalizationValue<string>("Quality." + name);
            d = HudText.Localized("Formatted", count);
            label.LocalizationKey = "OnWidget";
            e = Plurals.Format("Counted", n);
            f = Plurals.Format(manager, "CountedToo", n, more);
            var table = new[] { "Handed.On" };
            g = GetLocalizationValue<string>(variable);
            """, "src/X.cs", used);

        // The expected order is alphabetical and not that of the snippet, so the collection has to
        // enumerate its keys sorted.
        Assert.Equal(["Formatted", "OnWidget", "Picture", "Plain"], used.Keys.Keys);
        Assert.Equal("src/X.cs:4", used.Keys["Formatted"]);
        Assert.Equal(["Counted", "CountedToo"], used.PluralKeys.Keys);
        Assert.Equal(["Quality."], used.Prefixes.Keys);
        // "Handed.On" is only a literal in an array and is in none of the lists above, yet it
        // counts as used. "Counted.Few" is covered by the plural key "Counted", while "Other.Few"
        // fails because no count named "Other" was seen.
        Assert.True(used.Uses("Handed.On") && used.Uses("Quality.Ultra") && used.Uses("Counted.Few"));
        Assert.False(used.Uses("Other.Few") || used.Uses("Unknown"));
    }
}

public sealed class LanguageOptionTests
{
    /// <summary>
    /// Normalize accepts a plain code in either case as well as a full POSIX locale, so
    /// "de_DE.UTF-8" ends up selecting "de".
    /// </summary>
    [Theory]
    [InlineData("ru", "ru")]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("EN", "en")]
    public void The_language_given_on_the_command_line_wins_over_the_system_locale(string option, string chosen)
    {
        string? seen = null;
        var settings = new RunSettings { Headless = true, Frames = 1, Lang = LanguageSelection.Normalize(option), DataDir = Directory.CreateTempSubdirectory("kelvaro-lang-").FullName };
        try
        {
            // The language is read inside the callback, while the launched game is running,
            // because the manager belongs to that game's engine.
            int code = GameLauncher.Run(settings, TextWriter.Null, _ => seen = LocalizationManager.Instance.CurrentLanguage.Key);
            Assert.Equal(0, code);
            Assert.Equal(chosen, seen);
        }
        finally { Directory.Delete(settings.DataDir!, recursive: true); }
    }

    /// <summary>
    /// The two refusals differ: "fr" is a valid code for which no texts exist, so the message lists
    /// the languages there are, while "C" yields no language code at all.
    /// </summary>
    [Theory]
    [InlineData("fr", "there are no texts in 'fr' (languages: en, ru, de)")]
    [InlineData("C", "takes a language code")]
    public void A_language_without_texts_is_refused_with_the_languages_there_are(string option, string message)
    {
        var (code, _, stderr) = CliRun.Run("demo", "--headless", "--frames", "1", "--lang", option);
        Assert.Equal(KelvaroCli.ExitUsage, code);
        Assert.Contains(message, stderr);
    }
}
