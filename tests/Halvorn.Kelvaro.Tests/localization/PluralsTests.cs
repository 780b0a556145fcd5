/*
 * Checks how a count selects a plural form and how that form becomes a finished text. The first
 * test calls the rule directly with a language code and a number. The others start an engine and
 * go through the language manager, once with the shipped texts and once with a small file system
 * built in memory. In both of those the services are registered before the first text is
 * requested, since the manager relies on them when it starts.
 */
using Halvorn.Engine;
using Localization;

namespace Halvorn.Kelvaro.Tests.Localization;

public sealed class PluralsTests
{
    /// <summary>
    /// Russian looks at the last two digits before the last one: 1034 ends in 34, so the 4 gives
    /// Few, while 112 ends in 12 and gives Many. The sign is ignored, as is the case or region of
    /// the code. long.MinValue ends in 08 and gives Many; it has no positive counterpart in a long,
    /// so a plain Math.Abs would throw.
    /// </summary>
    public static TheoryData<string, long, PluralForm> Forms() => new()
    {
        { "en", 0, PluralForm.Other }, { "en", 1, PluralForm.One }, { "en", 2, PluralForm.Other }, { "en", 21, PluralForm.Other },
        { "de", 1, PluralForm.One }, { "de", 11, PluralForm.Other },
        // Russian decides by the last digit, except the teens, which always take "many".
        { "ru", 1, PluralForm.One }, { "ru", 21, PluralForm.One }, { "ru", 101, PluralForm.One },
        { "ru", 2, PluralForm.Few }, { "ru", 4, PluralForm.Few }, { "ru", 22, PluralForm.Few }, { "ru", 1034, PluralForm.Few },
        { "ru", 0, PluralForm.Many }, { "ru", 5, PluralForm.Many }, { "ru", 11, PluralForm.Many }, { "ru", 12, PluralForm.Many },
        { "ru", 14, PluralForm.Many }, { "ru", 111, PluralForm.Many }, { "ru", 112, PluralForm.Many }, { "ru", 25, PluralForm.Many },
        { "ru-RU", 3, PluralForm.Few }, { "RU", 3, PluralForm.Few },
        { "ru", -1, PluralForm.One }, { "en", -1, PluralForm.One }, { "ru", long.MinValue, PluralForm.Many },
    };

    [Theory, MemberData(nameof(Forms))]
    public void The_form_follows_the_language_rules(string language, long count, PluralForm form) =>
        Assert.Equal(form, Plurals.FormOf(language, count));

    /// <summary>
    /// Each count in a sentence picks its own form: 21 tiles take One, while the 2 pairs beside
    /// them take Few.
    /// </summary>
    [Fact]
    public void The_shipped_russian_and_german_counts_read_as_a_native_speaker_writes_them()
    {
        using var host = new HeadlessHost();
        host.Engine.SetService<IDeviceLanguage>(new FixedDeviceLanguage("ru"));
        Assert.Equal("1 кубик", Plurals.Format("Board.Tiles", 1));
        Assert.Equal("3 кубика", Plurals.Format("Board.Tiles", 3));
        Assert.Equal("11 кубиков", Plurals.Format("Board.Tiles", 11));
        Assert.Equal("Уровень 7: остался 21 кубик, 2 свободные пары", SceneTexts.BoardStatus("7", 21, 2, built: true, cleared: false));
        Assert.Equal("Уровень 4   (пройдено 5 полей)", SceneTexts.Level(4, 5));

        // The language changes within the same engine, so the texts must be looked up anew and not
        // kept from the Russian calls.
        LocalizationManager.Instance.CurrentLanguage = new Language("de", "Deutsch");
        Assert.Equal("Level 7: noch 1 Würfel, 1 freies Paar", SceneTexts.BoardStatus("7", 1, 1, built: true, cleared: false));
        Assert.Equal("Level 4   (2 Felder geräumt)", SceneTexts.Level(4, 2));
    }

    /// <summary>
    /// For 21 the Russian rule gives One, which the file has. For 5 it gives Many, which is
    /// missing, so "Stars.Other" is used. The count fills {0} and the extra value {1}; a name
    /// without any form gives an empty string.
    /// </summary>
    [Fact]
    public void A_form_the_file_lacks_falls_back_to_other_and_extra_values_fill_the_later_placeholders()
    {
        using var host = new HeadlessHost();
        var fs = ScriptableObject.CreateInstance<LocalizationFileSystem>();
        var ru = new Language("ru", "");
        var file = ScriptableObject.CreateInstance<LocalizationStringFile>();
        file.FileLanguge = ru;
        file.LocalizationDictionary.Add(new LocalizationStringStringPair { Key = "Stars.One", Value = "{0} звезда в {1}" });
        file.LocalizationDictionary.Add(new LocalizationStringStringPair { Key = "Stars.Other", Value = "звёзд: {0} в {1}" });
        var section = ScriptableObject.CreateInstance<LocalizationSectionFile>();
        section.AddLocalizationFile(file);
        fs.Languages = new() { ru };
        fs.DefaultLanguage = ru;
        fs.SectionFiles = new() { section };
        // Registering the file system as a service makes the manager use these in-memory texts in
        // place of the shipped ones.
        host.Engine.SetService(fs);
        host.Engine.SetService<IDeviceLanguage>(new FixedDeviceLanguage("ru"));

        Assert.Equal("21 звезда в A", Plurals.Format("Stars", 21, "A"));
        Assert.Equal("звёзд: 5 в B", Plurals.Format("Stars", 5, "B"));
        Assert.Equal("", Plurals.Format("Nothing", 5));
    }
}
