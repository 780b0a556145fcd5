/*
 * Checks how the language manager chooses a language, looks up texts and pictures, and keeps
 * widgets on screen in step with it. Most tests that need a running engine call Start, which
 * writes a small set of content files to a temporary folder, starts a headless host on it, fixes
 * the device language and only then asks for the manager. The tests share that content, so
 * changing one text or file in WriteContent can affect several of them. Tests that build widgets
 * step the host before reading results that depend on a frame. Dispose then stops the host and
 * removes the folder.
 */
using System.Globalization;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Localization;

namespace Halvorn.Kelvaro.Tests.Localization;

/// <summary>Listens to language changes and never stops: the manager must drop it once its object is gone.</summary>
public sealed class CarelessListener : Behaviour
{
    public int Changes;
    /// <summary>
    /// The delegate held by the event keeps this object reachable from the manager, so the
    /// subscription outlasts the scene until the manager prunes it.
    /// </summary>
    protected override void Start() => LocalizationManager.Instance.OnLanguageChanged += Changed;
    private void Changed(Language _) => Changes++;
}

public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the fresh GUID gives each
    /// case its own folder and parallel runs cannot see each other's content.
    /// </summary>
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "kelvaro-l10n-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    public void Dispose()
    {
        // The host goes first because it works on this folder. It is null in tests that only call
        // static methods.
        _host?.Dispose();
        // A test that wrote nothing has no folder, and the DirectoryNotFoundException this raises
        // is an IOException, so it is swallowed too.
        try { Directory.Delete(_assets, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The path is relative to Resources and includes the extension, while the content files refer
    /// to each other without it: "Localization/Any/en" in the section is written here as
    /// "Localization/Any/en.json".
    /// </summary>
    private void Write(string relative, string text)
    {
        var full = Path.Combine(_assets, "Resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Builds a string file by plain interpolation with no JSON escaping, so keys and values must
    /// not contain quotes or backslashes. Only doubled braces interpolate here, which lets a value
    /// such as "{0} of {1}" reach the file unchanged. The spelling "FileLanguge" is the member name
    /// the loader's type uses and must stay.
    /// </summary>
    private static string Strings(string language, params (string Key, string Value)[] pairs) =>
        $$"""{ "$type": "LocalizationStringFile", "FileLanguge": { "Key": "{{language}}" }, "LocalizationDictionary": [{{string.Join(",", pairs.Select(p => $$"""{ "Key": "{{p.Key}}", "Value": "{{p.Value}}" }"""))}}] }""";

    // English is the default; German overrides a few texts in two files, the later winning; one German picture.
    private void WriteContent()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Resources", "Textures"));
        File.WriteAllBytes(Path.Combine(_assets, "Resources", "Textures", "flag.png"), PngCodec.Encode(new Texture2D(2, 2)));
        File.WriteAllBytes(Path.Combine(_assets, "Resources", "Textures", "title_en.png"), PngCodec.Encode(new Texture2D(2, 2)));
        Write("Localization/LocalizationFileSystem.json", """
            {
              "SectionNames": ["Any"],
              "Languages": [ { "Key": "en", "Name": "English" }, { "Key": "de", "Name": "Deutsch" }, { "Key": "pt-BR", "Name": "Português" } ],
              "DefaultLanguage": { "Key": "en", "Name": "English" },
              "SectionFiles": [ "Localization/Any/Section" ]
            }
            """);
        // The order of this list matters: de_more comes after de, so its "Nee" replaces "Nein" for
        // the key "No".
        Write("Localization/Any/Section.json", """
            { "SectionName": "Any", "files": [ "Localization/Any/en", "Localization/Any/de", "Localization/Any/de_more", "Localization/Any/en_pictures", "Localization/Any/de_pictures" ] }
            """);
        // "Bad" deliberately refers to {2}, which two format values, numbered 0 and 1, cannot
        // fill. "OnlyEnglish" has no German counterpart, so it shows the fallback to the default
        // language.
        Write("Localization/Any/en.json", Strings("en", ("Yes", "Yes"), ("No", "No"), ("PuzzleProgressXofY", "{0} of {1}"), ("OnlyEnglish", "Only in English"), ("Bad", "{0} of {2}")));
        Write("Localization/Any/de.json", Strings("de", ("Yes", "Ja"), ("No", "Nein"), ("PuzzleProgressXofY", "{0} von {1}")));
        Write("Localization/Any/de_more.json", Strings("de", ("No", "Nee")));
        // "Title" exists only in English and "Flag" only in German, so each picture is absent from
        // one language and a wrong fallback would show up.
        Write("Localization/Any/en_pictures.json", """{ "$type": "LocalizationSpriteFile", "FileLanguge": { "Key": "en" }, "LocalizationDictionary": [ { "Key": "Title", "Value": "Textures/title_en" } ] }""");
        Write("Localization/Any/de_pictures.json", """{ "$type": "LocalizationSpriteFile", "FileLanguge": { "Key": "de" }, "LocalizationDictionary": [ { "Key": "Flag", "Value": "Textures/flag" } ] }""");
    }

    /// <summary>
    /// The device language is set before Instance is first read, because the manager takes its
    /// starting language from that service. The data directory is the temporary folder as well,
    /// which keeps stored preferences apart from those of other tests.
    /// </summary>
    private LocalizationManager Start(string deviceCode)
    {
        WriteContent();
        _host = new HeadlessHost(new EngineOptions { AssetsDirectory = _assets, DataDirectory = _assets });
        _host.Engine.SetService<IDeviceLanguage>(new FixedDeviceLanguage(deviceCode));
        return LocalizationManager.Instance;
    }

    /// <summary>
    /// These are compared with languages loaded from JSON, so equality has to go by content and not
    /// by reference.
    /// </summary>
    private static readonly Language En = new("en", "English"), De = new("de", "Deutsch"), PtBr = new("pt-BR", "Português"), Pt = new("pt", "");

    /// <summary>
    /// Matching ignores case and works in both directions: "pt" is contained in the offered
    /// "pt-BR", and the offered "de" is contained in "de-AT". An empty or null code goes straight
    /// to the default, even when "en" is not among the offered languages.
    /// </summary>
    public static TheoryData<string?, string[], string> Choices() => new()
    {
        // system code, offered languages, chosen
        { "PT", new[] { "en", "pt" }, "pt" },
        { "pt", new[] { "en", "pt-BR" }, "pt-BR" },
        { "de-AT", new[] { "en", "de" }, "de" },
        { "fr", new[] { "en", "de" }, "en" },
        { "", new[] { "de", "pt" }, "en" },
        { null, new[] { "de" }, "en" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_system_language_picks_an_exact_match_then_one_that_contains_it_then_the_default(string? code, string[] offered, string chosen)
    {
        var languages = offered.Select(k => new Language(k, k.ToUpperInvariant())).ToList();
        Assert.Equal(chosen, LocalizationManager.ChooseLanguage(languages, code, En).Key);
    }

    /// <summary>
    /// The encoding after the dot and the modifier after the @ are cut off and the underscore
    /// becomes a hyphen, so "ru_RU.utf8@euro" ends as "ru-RU". Names that are no language, such as
    /// C, POSIX or a path, give an empty code, which ChooseLanguage turns into the default.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de-DE")]
    [InlineData("ru_RU.utf8@euro", "ru-RU")]
    [InlineData("en", "en")]
    [InlineData("C.UTF-8", "")]
    [InlineData("POSIX", "")]
    [InlineData("../../etc", "")]
    public void Posix_locales_become_language_codes(string locale, string code) =>
        Assert.Equal(code, SystemDeviceLanguage.FromPosixLocale(locale));

    [Fact]
    public void Locale_variables_are_read_in_posix_order_before_the_process_culture()
    {
        // The environment is passed in as a lookup function, so the variables of the machine
        // running the test have no influence. LC_MESSAGES beats LANG here, and LC_ALL, added below
        // to the same dictionary, beats both.
        var env = new Dictionary<string, string?> { ["LANG"] = "de_DE.UTF-8", ["LC_MESSAGES"] = "ru_RU.UTF-8" };
        Assert.Equal("ru-RU", new SystemDeviceLanguage(n => env.GetValueOrDefault(n), CultureInfo.GetCultureInfo("fr-FR")).GetLanguageCode());
        env["LC_ALL"] = "en_GB";
        Assert.Equal("en-GB", new SystemDeviceLanguage(n => env.GetValueOrDefault(n), CultureInfo.GetCultureInfo("fr-FR")).GetLanguageCode());
        // With no variable set, the culture given to the constructor decides.
        Assert.Equal("fr-FR", new SystemDeviceLanguage(_ => null, CultureInfo.GetCultureInfo("fr-FR")).GetLanguageCode());
    }

    [Fact]
    public void Texts_fall_back_to_the_default_language_and_pictures_do_not()
    {
        var m = Start("de-DE");
        // The device reports "de-DE" but only "de" is offered, so this also covers the partial
        // match through the real start-up path.
        Assert.Equal(De, m.CurrentLanguage);
        Assert.Equal("Ja", m.GetLocalizationValue<string>("Yes"));
        Assert.Equal("Nee", m.GetLocalizationValue<string>("No")); // the later file of the language wins
        Assert.Equal("Only in English", m.GetLocalizationValue<string>("OnlyEnglish"));
        Assert.Equal("", m.GetLocalizationValue<string>("NoSuchKey"));
        Assert.Equal("", m.GetLocalizationValue<string>(null));
        Assert.NotNull(m.GetLocalizationValue<Sprite>("Flag"));
        Assert.Null(m.GetLocalizationValue<Sprite>("Title")); // only the English file has it
        // "Yes" exists as a text, but asking for a type that has no localization file yields null
        // instead of an exception.
        Assert.Null(m.GetLocalizationValue<AudioSource>("Yes"));
        Assert.Throws<NotImplementedException>(() => m.GetLocalizationValueFromSection<string>("Yes", "Any"));

        m.CurrentLanguage = PtBr; // offered, but no files: every text comes from the default language
        Assert.Equal("Yes", m.GetLocalizationValue<string>("Yes"));
        // Switching the language changes the existing manager, so references that callers hold
        // stay valid.
        Assert.Same(m, LocalizationManager.Instance);
        Assert.Equal(new[] { En, De, PtBr }, m.Languages);
    }

    [Fact]
    public void Labels_follow_the_language_keep_their_layout_text_and_fill_placeholders()
    {
        var m = Start("en");
        var canvas = new GameObject("Canvas", typeof(Canvas));
        // The layout text and format values are set before the key, because assigning the key can
        // look the text up at once. Set afterwards, the layout text would overwrite the localized
        // one.
        Text Label(string name, string layoutText, string key, params object?[] args)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(canvas.Transform);
            var label = go.AddComponent<TextLocalizedUI>();
            label.Value = layoutText;
            label.FormatParameters = args;
            label.LocalizationKey = key;
            return label;
        }
        var yes = Label("Yes", "layout yes", "Yes");
        var missing = Label("Missing", "layout text", "NoSuchKey");
        var progress = Label("Progress", "", "PuzzleProgressXofY", 3, 10);
        var beside = new GameObject("Beside", typeof(Text));
        beside.Transform.SetParent(canvas.Transform);
        beside.GetComponent<Text>()!.Value = "beside";
        beside.AddComponent<ComponentTextLocalizedUI>().LocalizationKey = "No";
        _host!.Step();
        // The unknown key leaves "layout text" in place instead of blanking it, and the values 3
        // and 10 turn "{0} of {1}" into "3 of 10".
        Assert.Equal(("Yes", "layout text", "3 of 10", "No"), (yes.Value, missing.Value, progress.Value, beside.GetComponent<Text>()!.Value));

        // An inactive label does not react to the change and still reads "Yes" afterwards. It
        // catches up as soon as it is activated, without a frame in between.
        yes.GameObject.SetActive(false); // hidden while the language changes
        int events = 0;
        m.OnLanguageChanged += _ => events++;
        m.CurrentLanguage = De;
        m.CurrentLanguage = De; // no change, no event
        Assert.Equal(1, events);
        Assert.Equal(("layout text", "3 von 10", "Nee"), (missing.Value, progress.Value, beside.GetComponent<Text>()!.Value));
        Assert.Equal("Yes", yes.Value);
        yes.GameObject.SetActive(true);
        Assert.Equal("Ja", yes.Value);
    }

    /// <summary>
    /// The second copy gets its new key before the first frame. If copies shared state with the
    /// template, that assignment would also change the first copy or the template itself, which the
    /// last assertions rule out.
    /// </summary>
    [Fact]
    public void Copies_of_a_template_label_keep_their_own_key_and_text()
    {
        Start("de");
        var template = GameObject.CreateTemplate("Label", rectTransform: true);
        template.AddComponent<TextLocalizedUI>().LocalizationKey = "Yes";
        var canvas = new GameObject("Canvas", typeof(Canvas));
        var first = Halvorn.Engine.Object.Instantiate(template, canvas.Transform).GetComponent<TextLocalizedUI>()!;
        var second = Halvorn.Engine.Object.Instantiate(template, canvas.Transform).GetComponent<TextLocalizedUI>()!;
        second.LocalizationKey = "No";
        _host!.Step();
        Assert.Equal(("Yes", "Ja"), (first.LocalizationKey, first.Value));
        Assert.Equal(("No", "Nee"), (second.LocalizationKey, second.Value));
        Assert.Equal("Yes", template.GetComponent<TextLocalizedUI>()!.LocalizationKey);
    }

    /// <summary>
    /// Two values cannot fill {2}, a case in which string.Format throws a FormatException. The
    /// label has to show the raw text instead, and it does so on assigning the key, with no frame
    /// stepped.
    /// </summary>
    [Fact]
    public void A_text_with_a_broken_placeholder_is_shown_as_it_is()
    {
        Start("en");
        var go = new GameObject("Bad", typeof(Canvas));
        var label = go.AddComponent<TextLocalizedUI>();
        label.FormatParameters = new object?[] { 1, 2 };
        label.LocalizationKey = "Bad";
        Assert.Equal("{0} of {2}", label.Value);
    }

    [Fact]
    public void Images_show_their_language_picture_or_keep_their_own()
    {
        var m = Start("de");
        var own = new Sprite(new Texture2D(1, 1), new Rect(0, 0, 1, 1), new System.Numerics.Vector2(0.5f, 0.5f), 100);
        var go = new GameObject("Flag", typeof(Canvas));
        var image = go.AddComponent<ImageLocalizedUI>();
        // The image's own sprite is set before the key, so it is there to be restored once a
        // language has no picture for that key.
        image.Sprite = own;
        image.LocalizationKey = "Flag";
        _host!.Step();
        Assert.Same(m.GetLocalizationValue<Sprite>("Flag"), image.Sprite);
        // English has no "Flag" and pictures do not fall back, so the image returns to its own
        // sprite.
        m.CurrentLanguage = En;
        Assert.Same(own, image.Sprite);
    }

    [Fact]
    public void Widgets_of_an_unloaded_scene_stop_listening_and_a_new_manager_detects_the_language_again()
    {
        var m = Start("de");
        // The callback builds the scene's objects when the scene is loaded, so the subscriptions
        // start only after LoadScene and the following frames.
        SceneManager.Register("Menu", scene =>
        {
            var go = new GameObject("Label", typeof(Canvas));
            go.AddComponent<TextLocalizedUI>().LocalizationKey = "Yes";
            go.AddComponent<CarelessListener>();
        });
        SceneManager.Register("Empty", _ => { });
        // Additive loading keeps the existing scenes, and the manager with them. A single load
        // here would replace the manager and make the subscriber count meaningless.
        SceneManager.LoadScene("Menu", LoadSceneMode.Additive);
        _host!.StepFrames(2);
        Assert.Equal(2, m.LanguageChangedSubscriberCount);
        SceneManager.UnloadSceneAsync("Menu");
        _host.StepFrames(2);
        Assert.Equal(1, m.LanguageChangedSubscriberCount); // the label left; the careless listener did not
        SceneManager.LoadScene("Empty", LoadSceneMode.Additive); // the next load drops what the unloaded scene left behind
        _host.StepFrames(2);
        Assert.Equal(0, m.LanguageChangedSubscriberCount);
        Assert.Same(m, LocalizationManager.Instance);

        SceneManager.LoadScene("Empty"); // single: the manager goes with the old scenes
        _host.StepFrames(2);
        var again = LocalizationManager.Instance;
        Assert.NotSame(m, again);
        // The replacement manager reads the same device language service, which belongs to the
        // engine and not to a scene, and so arrives at German again.
        Assert.Equal(De, again.CurrentLanguage);
    }

    /// <summary>
    /// Options follow the order of Languages in the content file, so German is index 1 and choosing
    /// index 2 selects pt-BR. Reordering that file would break these numbers.
    /// </summary>
    [Fact]
    public void The_language_list_offers_every_language_and_switches_on_selection()
    {
        var m = Start("de");
        var go = new GameObject("Languages", typeof(Canvas));
        var dropdown = go.AddComponent<Dropdown>();
        go.AddComponent<DeleteLanguageSelect>();
        _host!.Step();
        Assert.Equal(new[] { "English", "Deutsch", "Português" }, dropdown.Options.Select(o => o.Text));
        Assert.Equal(1, dropdown.Value);
        dropdown.Value = 2;
        Assert.Equal(PtBr, m.CurrentLanguage);
    }

    /// <summary>
    /// No assets directory is given, so the texts come from the engine's default location and the
    /// temporary folder holds only data. "de_AT" reaches German through the partial match, and
    /// "fr_FR" ends at the English default.
    /// </summary>
    [Theory]
    [InlineData("ru_RU.UTF-8", "Да")]
    [InlineData("de_AT.UTF-8", "Ja")]
    [InlineData("fr_FR.UTF-8", "Yes")]
    public void The_shipped_texts_load_in_the_systems_language(string locale, string yes)
    {
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _assets });
        _host.Engine.SetService<IDeviceLanguage>(new FixedDeviceLanguage(SystemDeviceLanguage.FromPosixLocale(locale)));
        Assert.Equal(yes, LocalizationManager.Instance.GetLocalizationValue<string>("Yes"));
    }

    /// <summary>
    /// Nothing is written and no device language is set, so the manager has to start without a
    /// language file system and still answer with an empty string.
    /// </summary>
    [Fact]
    public void Without_localized_content_every_text_is_empty_and_nothing_throws()
    {
        _host = new HeadlessHost(new EngineOptions { AssetsDirectory = _assets, DataDirectory = _assets });
        var m = LocalizationManager.Instance;
        Assert.Equal("", m.GetLocalizationValue<string>("Yes"));
    }
}
