/*
 * Feeds the localization loader broken or incomplete files and checks both the warnings and the
 * texts that remain. Each test writes a small resource tree into its own temporary directory,
 * starts a headless engine on it and reads texts through the localization manager. A collecting
 * warning service stands in for the one that would tell the user. The tree is layered: the file
 * system names languages and sections, a section names its language files, and each of those holds
 * the entries. Line numbers in the expected warnings count lines of the written JSON, so changing
 * the layout of a text here changes the expected number.
 */
using Halvorn.Engine;
using Localization;

namespace Halvorn.Kelvaro.Tests.Localization;

/// <summary>Damaged localization files: each fault named by file and line, the rest of the texts still shown.</summary>
public sealed class LocalizationLoaderTests : IDisposable
{
    private readonly string _assets = Directory.CreateTempSubdirectory("kelvaro-l10n-load-").FullName;
    private HeadlessHost? _host;

    public void Dispose()
    {
        // The host goes first so that it no longer uses the directory when that is deleted. It is
        // null if a test failed before starting one.
        _host?.Dispose();
        Directory.Delete(_assets, recursive: true);
    }

    private string Write(string relative, string text)
    {
        // Resource names are relative to the Resources folder and are listed without the .json
        // extension, which has to be given here.
        var full = Path.Combine(_assets, "Resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    private sealed class Warnings : IUserWarnings
    {
        public readonly List<string> Lines = new();
        public void Warn(string message) => Lines.Add(message);
    }

    /// <summary>
    /// English is the default language, so its values show when a Russian text is unavailable. The
    /// key FileLanguge is spelled as the loader reads it, and a file without it is refused.
    /// </summary>
    private const string English = """
        { "$type": "LocalizationStringFile", "FileLanguge": { "Key": "en" }, "LocalizationDictionary": [
          { "Key": "Yes", "Value": "Yes" },
          { "Key": "No", "Value": "No" }
        ] }
        """;

    private (LocalizationManager Manager, Warnings Warnings) Start(string russian, string? extraSectionFile = null)
    {
        Write("Localization/LocalizationFileSystem.json", """
            { "Languages": [ { "Key": "en", "Name": "English" }, { "Key": "ru", "Name": "Русский" } ],
              "DefaultLanguage": { "Key": "en", "Name": "English" }, "SectionFiles": [ "Localization/Any/Section" ] }
            """);
        Write("Localization/Any/Section.json", $$"""
            { "SectionName": "Any", "files": [
                "Localization/Any/en",
                "Localization/Any/ru"{{(extraSectionFile == null ? "" : ",\n    \"" + extraSectionFile + "\"")}}
            ] }
            """);
        Write("Localization/Any/en.json", English);
        Write("Localization/Any/ru.json", russian);
        _host = new HeadlessHost(new EngineOptions { AssetsDirectory = _assets, DataDirectory = _assets });
        var warnings = new Warnings();
        // Both services are set before the manager is first asked for, so that loading reports to
        // this collector and picks Russian as the device language.
        _host.Engine.SetService<IUserWarnings>(warnings);
        _host.Engine.SetService<IDeviceLanguage>(new FixedDeviceLanguage("ru"));
        return (LocalizationManager.Instance, warnings);
    }

    /// <summary>
    /// The first text lacks the comma between key and value on its third line, the second is empty,
    /// the third names no language, and the last has a type that the loader does not accept.
    /// </summary>
    public static TheoryData<string, int, string> BrokenRussian() => new()
    {
        // ru.json as written, the line the warning must name, a part of its message
        { "{ \"$type\": \"LocalizationStringFile\",\n  \"FileLanguge\": { \"Key\": \"ru\" },\n  \"LocalizationDictionary\": [ { \"Key\": \"Yes\" \"Value\": \"Да\" } ] }", 3, "not valid JSON" },
        { "", 1, "empty" },
        { "{ \"$type\": \"LocalizationStringFile\", \"LocalizationDictionary\": [] }", 1, "FileLanguge" },
        { "{ \"$type\": \"LocalizationAudioFile\",\n \"FileLanguge\": { \"Key\": \"ru\" } }", 1, "neither" },
    };

    [Theory, MemberData(nameof(BrokenRussian))]
    public void An_unreadable_language_file_is_reported_with_file_and_line_and_the_default_language_stands_in(string russian, int line, string message)
    {
        var (manager, warnings) = Start(russian);

        // Russian stays the current language although its file was refused; only the texts come
        // from the default language.
        Assert.Equal("ru", manager.CurrentLanguage.Key);
        Assert.Equal("Yes", manager.GetLocalizationValue<string>("Yes"));
        var warning = Assert.Single(warnings.Lines);
        Assert.Contains(Path.Combine("Localization", "Any", "ru.json") + ":" + line + ":", warning);
        Assert.Contains(message, warning);
    }

    [Fact]
    public void Malformed_entries_are_reported_each_on_its_line_and_the_good_entries_of_the_file_still_load()
    {
        var (manager, warnings) = Start("""
            { "$type": "LocalizationStringFile", "FileLanguge": { "Key": "ru" }, "LocalizationDictionary": [
              { "Key": "Yes", "Value": "Да" },
              { "Key": "No" },
              { "Value": "без ключа" },
              { "Key": 7, "Value": "число" },
              { "Key": "Later", "Value": 5 },
              "a text",
              { "Key": "Yes", "Value": "Ага" }
            ] }
            """);

        // When a key is repeated the later value wins, and the repetition is still reported with
        // the line of the first one.
        Assert.Equal("Ага", manager.GetLocalizationValue<string>("Yes"));
        Assert.Equal("No", manager.GetLocalizationValue<string>("No"));
        var ru = Path.Combine("Localization", "Any", "ru.json");
        Assert.Collection(warnings.Lines,
            w => Assert.Contains(ru + ":3: 'No' has no \"Value\"", w),
            w => Assert.Contains(ru + ":4: an entry has no \"Key\"", w),
            w => Assert.Contains(ru + ":5: an entry's \"Key\" must be a non-empty text, not a number", w),
            w => Assert.Contains(ru + ":6: the \"Value\" of 'Later' must be a text", w),
            w => Assert.Contains(ru + ":7: an entry must be an object", w),
            w => Assert.Contains(ru + ":8: 'Yes' is given again (first on line 2)", w));
    }

    [Fact]
    public void A_missing_file_or_picture_is_reported_where_it_is_named_and_the_rest_loads()
    {
        // Only the title picture is created, as a real encoded PNG so that it can load. The badge
        // is left out on purpose to cause the warning.
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(_assets, "Resources", "Textures")).FullName, "title_ru.png"),
            PngCodec.Encode(new Texture2D(2, 2)));
        Write("Localization/Any/ru_pictures.json", """
            { "$type": "LocalizationSpriteFile", "FileLanguge": { "Key": "ru" }, "LocalizationDictionary": [
              { "Key": "Title", "Value": "Textures/title_ru" },
              { "Key": "Badge", "Value": "Textures/badge_ru" }
            ] }
            """);
        // This Russian file has no $type and is still read as texts.
        var (manager, warnings) = Start("""{ "FileLanguge": { "Key": "ru" }, "LocalizationDictionary": [ { "Key": "Yes", "Value": "Да" } ] }""",
            "Localization/Any/ru_pictures\",\n    \"Localization/Any/gone");

        Assert.Equal("Да", manager.GetLocalizationValue<string>("Yes"));
        Assert.NotNull(manager.GetLocalizationValue<Sprite>("Title"));
        Assert.Null(manager.GetLocalizationValue<Sprite>("Badge"));
        // Each fault is placed where the missing thing is named: the badge on its entry's line,
        // the absent file on its line in the section that lists it.
        Assert.Collection(warnings.Lines,
            w => Assert.Contains(Path.Combine("Localization", "Any", "ru_pictures.json") + ":3: the picture 'Textures/badge_ru' of 'Badge' is missing", w),
            w => Assert.Contains(Path.Combine("Localization", "Any", "Section.json") + ":5: the localization file 'Localization/Any/gone' does not exist", w));
    }

    [Fact]
    public void A_damaged_file_system_leaves_the_game_without_texts_but_running()
    {
        // The JSON breaks off before its brackets close, so no language is known at all. Start is
        // not used because it would write an intact file system.
        Write("Localization/LocalizationFileSystem.json", "{ \"Languages\": [ { \"Key\": \"en\" } ");
        _host = new HeadlessHost(new EngineOptions { AssetsDirectory = _assets, DataDirectory = _assets });
        var warnings = new Warnings();
        _host.Engine.SetService<IUserWarnings>(warnings);

        // With nothing loaded, a lookup gives an empty text and does not throw, so callers can go
        // on.
        Assert.Equal("", LocalizationManager.Instance.GetLocalizationValue<string>("Yes"));
        Assert.Contains("LocalizationFileSystem.json:1: not valid JSON", Assert.Single(warnings.Lines));
    }
}
