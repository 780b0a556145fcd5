/*
 * Checks the committed localization JSON against the tool that writes it, then the languages
 * against each other. The tests get their texts from Load, which walks from the file system JSON
 * through its sections to the language files and asserts names and types on the way, so a broken
 * link fails before any text is compared. The default language, English, supplies the reference
 * keys and placeholders, while Plurals decides which counted forms each language must hold. The
 * last test looks up GameKeys in English only; the key comparison between languages carries that
 * guarantee over to the others.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Kelvaro.Tools.Localization;
using Localization;

namespace Kelvaro.Tools.Tests;

/// <summary>The committed texts read the way the game's localization reads them: file system, then section, then one file per language.</summary>
public partial class LocalizationFilesTests
{
    /// <summary>
    /// Paths inside the JSON carry no extension, so ".json" is added here. The root is cloned
    /// because the document is disposed on return, and an element still tied to it would throw when
    /// read.
    /// </summary>
    private static JsonElement Read(string resourcePath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Assets.PathOf(resourcePath + ".json")));
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Pairs stay a list, not a dictionary, so the order in the file and any duplicate keys survive
    /// for the tests to check.
    /// </summary>
    private sealed record LanguageFile(string Key, List<(string Key, string Value)> Pairs);

    /// <summary>Follows the paths from the file system down to the text files, as the loader does.</summary>
    private static (string Default, List<string> Offered, List<LanguageFile> Files) Load()
    {
        var fs = Read("Localization/LocalizationFileSystem");
        // Pins the section list to exactly one name; a new section fails here until the test is
        // extended.
        Assert.Equal(["Any"], fs.GetProperty("SectionNames").EnumerateArray().Select(e => e.GetString()));
        var offered = fs.GetProperty("Languages").EnumerateArray().Select(l => l.GetProperty("Key").GetString()!).ToList();
        var files = new List<LanguageFile>();
        foreach (var sectionPath in fs.GetProperty("SectionFiles").EnumerateArray())
        {
            var section = Read(sectionPath.GetString()!);
            Assert.Equal("Any", section.GetProperty("SectionName").GetString());
            foreach (var filePath in section.GetProperty("files").EnumerateArray())
            {
                var file = Read(filePath.GetString()!);
                Assert.Equal("LocalizationStringFile", file.GetProperty("$type").GetString());
                var pairs = file.GetProperty("LocalizationDictionary").EnumerateArray()
                    .Select(p => (p.GetProperty("Key").GetString()!, p.GetProperty("Value").GetString()!)).ToList();
                // GetProperty matches names exactly and throws when one is absent, so
                // "FileLanguge" has to be spelled just as it is in the JSON.
                files.Add(new LanguageFile(file.GetProperty("FileLanguge").GetProperty("Key").GetString()!, pairs));
            }
        }
        return (fs.GetProperty("DefaultLanguage").GetProperty("Key").GetString()!, offered, files);
    }

    [Fact]
    public void Committed_texts_match_the_tool_and_offer_english_russian_and_german_with_english_the_default()
    {
        // The comparison is of whole texts, so a difference in whitespace or line endings fails as
        // surely as a changed word.
        foreach (var (path, json) in LocalizationWriter.Files())
            Assert.True(json == File.ReadAllText(Assets.PathOf(path)),
                $"{path} differs from what the tool writes now; run 'dotnet run --project tools/Kelvaro.Tools -- texts' and commit the result.");
        var (fallback, offered, files) = Load();
        Assert.Equal("en", fallback);
        Assert.Equal(["en", "ru", "de"], offered);
        // One file per offered language, in the same order: a language without a file, a file
        // nobody offers or a second file for one language each break the equality.
        Assert.Equal(offered, files.Select(f => f.Key));
        // Load returns only the language keys, so the display names are read from the file system
        // JSON again.
        var names = Read("Localization/LocalizationFileSystem").GetProperty("Languages").EnumerateArray().Select(l => l.GetProperty("Name").GetString());
        Assert.Equal(["English", "Русский", "Deutsch"], names);
    }

    /// <summary>
    /// Matches plain numbered placeholders such as {0} or {12}; one with a format, such as {0:0.0},
    /// is not matched.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// The lookahead lets the word end at the end of the key, a dot or a capital: PackColon and
    /// ScoreColon.Text match.
    /// </summary>
    [GeneratedRegex("Colon(?![a-z])")]
    private static partial Regex ColonKey();

    /// <summary>
    /// Sorted but with repeats kept, so a translation may reorder its placeholders but not drop or
    /// double one: "{1} of {0}" gives {0}, {1}, the same as "{0} of {1}".
    /// </summary>
    private static string[] Placeholders(string text) => Placeholder().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Every_language_has_every_english_key_filled_with_the_same_placeholders_sorted_by_key()
    {
        var (fallback, _, files) = Load();
        // Single fails unless exactly one file has the default language, and ToDictionary throws
        // on a repeated English key before the duplicate check below is reached.
        var english = files.Single(f => f.Key == fallback).Pairs.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var keys = file.Pairs.Select(p => p.Key).ToList();
            // Ordinal order compares character codes, so the result does not depend on the culture
            // of the machine running the test.
            Assert.Equal(keys.Order(StringComparer.Ordinal), keys);
            Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
            // Counted texts: each language holds exactly the plural forms its rules choose from.
            var expected = english.Keys.Where(k => !IsPluralForm(k)).Concat(PluralBases(english.Keys)
                .SelectMany(b => Plurals.FormsOf(file.Key).Select(f => Plurals.KeyOf(b, f))));
            // Missing and surplus keys both fail, as the full sequences must agree. Plain keys are
            // taken from English, but each plural base is expanded with the forms of this file's
            // own language, so a translation can need forms that English lacks. Only the expected
            // side is sorted, since keys was shown to be in order above.
            Assert.Equal(expected.Order(StringComparer.Ordinal), keys);
            foreach (var (key, value) in file.Pairs)
            {
                Assert.False(string.IsNullOrWhiteSpace(value), $"{file.Key}: '{key}' is empty");
                // A plural form that English lacks is compared with the English ".Other" text of
                // the same base. Plain keys never reach that fallback, because the key comparison
                // above has already found them in English.
                var source = english.GetValueOrDefault(key) ?? english[PluralBase(key) + ".Other"];
                Assert.True(Placeholders(source).SequenceEqual(Placeholders(value)), $"{file.Key}: '{key}' = \"{value}\" has other placeholders than \"{source}\"");
                // "Colon" as a word of the key ("ScoreColon.Text"), not inside one ("Ads.Consent.AdColony").
                if (ColonKey().IsMatch(key)) Assert.True(value.EndsWith(':'), $"{file.Key}: '{key}' = \"{value}\" lacks its colon");
            }
        }
    }

    private static bool IsPluralForm(string key) => Plurals.IsFormKey(key, out _);
    /// <summary>
    /// A key that is not a plural form comes back unchanged.
    /// </summary>
    private static string PluralBase(string key) => Plurals.IsFormKey(key, out var counted) ? counted : key;
    /// <summary>
    /// A base turns up once for each of its forms, so without Distinct the expected list would
    /// repeat its keys.
    /// </summary>
    private static IEnumerable<string> PluralBases(IEnumerable<string> keys) => keys.Where(IsPluralForm).Select(PluralBase).Distinct();

    // The keys the game's code asks for; a key missing here shows as an empty label.
    private static readonly string[] GameKeys =
    [
        "Cancel.Content", "ChallengesCompleted_Title", "ChallengesInCompleted_Title", "Continue.Content", "ContinueDialog.Continue",
        "ContinueDialog.Desc", "ContinueDialog.New", "ContinueDialog.Title", "DifficultyEasy_Title", "DifficultyExpert_Title",
        "DifficultyHard_Title", "DifficultyMedium_Title", "EndlessMode.Tag", "FUE_Complete_Button1", "FUE_Complete_Button3",
        "FUE_Complete_Button4", "FUE_Popup_Ok", "Help_OriginalMode_Tips_1", "HighScoreColon.Text", "HomeButton.Content", "LoadingTitle",
        "LongestMultiMatchChain_Colon", "LongestSpeedChain_Colon", "MultiMatch_Title", "NextChallenge", "No", "OriginalMode.Tag",
        "OriginalMode_Play", "PackColon", "PlayAgain.Content", "PuzzleComplete_Title", "PuzzleProgressXofY", "PuzzlesClearedColon.Text",
        "PuzzlesClearedHeadline", "PuzzlesClearedXofY", "QuitGame", "RateGamePopup_Content", "RateGamePopup_Okay", "RateGamePopup_Title",
        "Restart_Game_Warning.Text", "ScoreColon.Text", "Skip", "SpeedMatch_Title", "SuspendGame", "TimeInABottle_ButtonNo",
        "TimeInABottle_Title", "TimeLeftColon.Text", "TimesUpExclamation", "Tip_Title", "TotalSurvivalTime", "Tutorial.Tag",
        "TutorialComplete.Text", "TutorialSkip.Text", "TutorialSkipConfirm.Text", "Yes", "YouWinExclamation", "ZenMode",
        "Quality.Very Low", "Quality.Low", "Quality.Medium", "Quality.High", "Quality.Very High", "Quality.Ultra",
    ];

    [Fact]
    public void The_texts_cover_every_key_the_game_asks_for_and_number_a_total_with_two_placeholders()
    {
        var english = Load().Files.Single(f => f.Key == "en").Pairs.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        // Comparing with an empty list makes a failure show the missing keys by name.
        Assert.Equal([], GameKeys.Where(k => !english.ContainsKey(k)));
        foreach (var key in english.Keys.Where(k => k.Contains("XofY", StringComparison.Ordinal)))
            Assert.Equal(["{0}", "{1}"], Placeholders(english[key]));
        Assert.Equal("Multi-match x{0}", english["MultiMatch_Title"]);
    }
}
