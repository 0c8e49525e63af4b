/*
 * Tests tag lookup, the choice of language and the refresh of text components against small XML
 * files in a temporary folder. A test usually writes its files with UseFiles, sets the system
 * language or a stored preference, calls Create and then reads texts, because the manager makes
 * its choice while it is being created. PackagedResources.Root is static, so Dispose points it
 * back at the real assets for the tests that follow.
 */
using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Game.Tests.Shell;

public sealed class LocalizationTests : ShellTestHost
{
    /// <summary>
    /// A fresh name per instance keeps tests from reading or deleting each other's files.
    /// </summary>
    private readonly string assets = Path.Combine(Path.GetTempPath(), "stratum-assets-" + Guid.NewGuid().ToString("N"));

    public LocalizationTests() : base("en") { }

    public override void Dispose()
    {
        base.Dispose();
        PackagedResources.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        // Tests that write no files have no folder to delete; the DirectoryNotFoundException this
        // raises is an IOException and is swallowed here.
        try { Directory.Delete(assets, true); } catch (IOException) { }
    }

    /// <summary>
    /// The object is inactive while the component is added, so the manager starts up at the second
    /// SetActive, with its settings already assigned. With null it looks for the packaged settings
    /// under the current root.
    /// </summary>
    private static LocalizationManager Create(LocalizationSettings? settings = null)
    {
        var go = new GameObject("loc");
        go.SetActive(false);
        var m = go.AddComponent<LocalizationManager>();
        m.localizationSettings = settings;
        go.SetActive(true);
        return m;
    }

    /// <summary>Points the packaged assets at a folder holding these language files.</summary>
    private void UseFiles(params (string name, string xml)[] files)
    {
        // The names passed in already begin with "language/", and WriteAllText does not create
        // folders.
        Directory.CreateDirectory(Path.Combine(assets, "language"));
        foreach (var (name, xml) in files) File.WriteAllText(Path.Combine(assets, name), xml);
        PackagedResources.Root = assets;
    }

    /// <summary>
    /// Texts go into the attributes unescaped, so entries must not contain quotes, ampersands or
    /// angle brackets.
    /// </summary>
    private static string Xml(params (string tag, string text)[] entries) =>
        "<resources>" + string.Concat(entries.Select(e => $"<string name=\"{e.tag}\" text=\"{e.text}\"/>")) + "</resources>";

    /// <summary>
    /// English is index 0 and Chinese index 1, so defaultIndex chooses the table that lookups fall
    /// back to; 5 points outside the list.
    /// </summary>
    private static LocalizationSettings Settings(bool use = true, int defaultIndex = 0, bool detect = true) => new()
    {
        useLocalization = use,
        defaultLangauge = defaultIndex,
        localizeToSystemDetectedLanguage = detect,
        localizedLanguages =
        [
            new() { languageName = "English", isLanguageEnabled = true, languageCode = "EN", langaugeDisplayName = "English", localizedTextFile = "language/en.xml" },
            new() { languageName = "ChineseSimplified", isLanguageEnabled = true, languageCode = "CN", langaugeDisplayName = "简体中文", localizedTextFile = "language/cn.xml" },
        ],
    };

    /// <summary>
    /// Chinese has "b" as an empty text and lacks "c" altogether, which gives the fallback both of
    /// its cases.
    /// </summary>
    private void TwoLanguages() => UseFiles(
        ("language/en.xml", Xml(("a", "Alpha"), ("b", "Beta"), ("c", "Gamma"))),
        ("language/cn.xml", Xml(("a", "甲"), ("b", ""))));

    [Fact]
    public void Texts_fall_back_from_the_current_language_to_the_default_one_then_to_empty()
    {
        TwoLanguages();
        Application.systemLanguage = "zh-CN";
        var m = Create(Settings());
        Assert.Equal("CN", m.currentLanaguage!.languageCode);
        Assert.Equal("甲", m.GetTextWithTag("a"));
        // An empty text is treated like an absent one and gives way to the default language.
        Assert.Equal("Beta", m.GetTextWithTag("b"));
        Assert.Equal("Gamma", m.GetTextWithTag("c"));
        Assert.Equal("", m.GetTextWithTag("missing"));
    }

    [Theory]
    [InlineData("zh", "CN")]
    [InlineData("zh-Hans", "CN")]
    [InlineData("en", "EN")]
    [InlineData("fr", "EN")]
    [InlineData("zh-TW", "EN")]
    public void A_first_start_follows_the_system_language_when_one_matches(string system, string expected)
    {
        // "zh" and "zh-Hans" find Chinese, while "zh-TW" and "fr" match nothing and end at the
        // default index, English.
        TwoLanguages();
        Application.systemLanguage = system;
        var initialised = new List<(string code, bool supported)>();
        // Subscribed before Create because the event is raised during creation. The single
        // expected entry also shows that it is raised once.
        LocalizationManager.OnLocalizationInitializedEvent += (l, s) => initialised.Add((l.languageCode, s));
        var m = Create(Settings());
        Assert.Equal(expected, m.GetCurrentLanguage()!.languageCode);
        Assert.Equal([(expected, true)], initialised);
    }

    [Fact]
    public void A_stored_choice_wins_over_the_system_language()
    {
        TwoLanguages();
        Application.systemLanguage = "zh";
        // The system language alone would give CN, as the test above shows, so EN has to come from
        // this preference.
        PlayerPrefs.SetString("currentLang", "EN");
        Assert.Equal("EN", Create(Settings()).currentLanaguage!.languageCode);
    }

    [Fact]
    public void With_localisation_off_texts_come_from_the_default_language_table()
    {
        TwoLanguages();
        Application.systemLanguage = "zh";
        var m = Create(Settings(use: false));
        Assert.False(m.isLocalizationSupported);
        // The two members differ here: the method returns null when localisation is off, while the
        // field still names the default language whose table serves the texts.
        Assert.Null(m.GetCurrentLanguage());
        Assert.Equal("EN", m.currentLanaguage!.languageCode);
        Assert.Equal("Alpha", m.GetTextWithTag("a"));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the settings, and the text expected for tag
    /// "a".
    /// </summary>
    public static TheoryData<string, LocalizationSettings?, string> Broken => new()
    {
        { "no settings at all", null, "" },
        { "no usable language", new LocalizationSettings { useLocalization = true, localizedLanguages = [new() { languageCode = "EN", isLanguageEnabled = false, localizedTextFile = "language/en.xml" }] }, "" },
        // The system language still finds English, so only the default table is empty.
        { "default index outside the list", Settings(defaultIndex: 5), "Alpha" },
        { "a text file that is missing", new LocalizationSettings { useLocalization = true, localizedLanguages = [new() { languageName = "English", languageCode = "EN", isLanguageEnabled = true, localizedTextFile = "language/none.xml" }] }, "" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Unusable_settings_never_throw_and_give_empty_texts(string why, LocalizationSettings? settings, string expected)
    {
        TwoLanguages(); // this folder has no packaged settings file
        var m = Create(settings);
        Assert.True(m.hasInitialized, why);
        // Holds even without settings, so code that reads the current language needs no null check
        // after startup.
        Assert.NotNull(m.currentLanaguage);
        Assert.Equal(expected, m.GetTextWithTag("a"));
        Assert.Equal("", m.GetTextWithTag("missing"));
        Assert.NotEmpty(errors);
    }

    [Fact]
    public void Malformed_or_repeated_entries_are_logged_and_never_throw()
    {
        // One string covers a repeated name, an entry without a name, a foreign element and an end
        // cut off in mid-tag. The first "a" wins, and what was read before the break is kept.
        var table = LanguageTable.Parse("<r><string name=\"a\" text=\"1\"/><string name=\"a\" text=\"2\"/><string text=\"x\"/><other name=\"b\" text=\"3\"/><string name=\"c\" text=\"4\"", "test.xml");
        Assert.Equal("1", table["a"]);
        Assert.False(table.ContainsKey("b"));
        Assert.Equal(3, errors.Count);
        // A document type with an entity gives an empty table; the entity's text does not end up
        // in "a".
        Assert.Empty(LanguageTable.Parse("<!DOCTYPE r [<!ENTITY e \"boom\">]><r><string name=\"a\" text=\"&e;\"/></r>", "dtd.xml"));
    }

    [Fact]
    public void Text_components_refresh_when_shown_and_when_the_language_changes()
    {
        TwoLanguages();
        var m = Create(Settings());
        var go = new GameObject("label", rect: true);
        // Hidden while it is put together, so that SetActive(true) is what fills the label. The
        // rich label stays active and is checked after the language change.
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        go.AddComponent<LocalizedText>().txtTag = "a";
        var rich = new GameObject("rich", rect: true);
        var richText = rich.AddComponent<Text>();
        richText.bestFit = true;
        richText.fontSize = 48;
        var r = rich.AddComponent<LocalizedRichText>();
        r.txtTag = "c";
        r.ChineseFontSize = 33;
        go.SetActive(true);
        Assert.Equal("Alpha", text.text);

        var changed = new List<string>();
        LocalizationManager.OnLanguageChangedEvent += l => changed.Add(l.languageCode);
        m.SetLocalizedLanguage(m.allLocalizedLanaguages[1]);
        Assert.Equal(["CN"], changed);
        Assert.Equal("甲", text.text);
        // Chinese has no "c", so the text is English, yet the Chinese size of 33 applies and best
        // fit is off: sizing follows the current language, not the table the text came from.
        Assert.Equal("Gamma", richText.text);
        Assert.False(richText.bestFit);
        Assert.Equal(33, richText.fontSize);

        // A hidden label keeps its old text when the language changes and would catch up when
        // shown, while the visible rich label is updated at once.
        go.SetActive(false);
        m.SetLocalizedLanguage(m.allLocalizedLanaguages[0]);
        Assert.Equal("甲", text.text);
        Assert.True(richText.bestFit); // back to its own sizing outside Chinese
        Assert.Equal(48, richText.fontSize);
    }

    [Theory]
    [InlineData("{0} and {1}", "x", "y", "x and y")]
    [InlineData("{0}!", "x", "", "x!")]
    [InlineData("{0}!", "", "y", "y!")]
    [InlineData("plain {0}", "", "", "plain {0}")]
    [InlineData("broken {1}", "x", "", "broken {1}")]
    public void Formatted_texts_use_the_values_that_are_given(string format, string v1, string v2, string expected)
    {
        // An empty value counts as not given, so "y" alone moves into {0}. "broken {1}" with one
        // value cannot be formatted and comes back unchanged. Create's result is not kept because
        // FormatTag is static and finds the manager itself.
        UseFiles(("language/en.xml", Xml(("f", format))), ("language/cn.xml", Xml()));
        Create(Settings());
        Assert.Equal(expected, LocalizationExtentions.FormatTag("f", v1, v2));
    }

    [Fact]
    public void The_older_lookup_returns_keys_and_strips_solution_steps()
    {
        var l = Language.getInstance();
        Assert.Same(l, Language.getInstance());
        Assert.Equal("anything", l.GetValue("anything"));
        Assert.Equal("HARD", l.getSolutionStepName("SolutionStep.HARD"));
        Assert.Equal("MEDIUM", l.GetValueByEnum(LanguageEnum.MEDIUM));
        Assert.Equal("English", l.language);
        // The language is settled when the instance is made, so the old one must go before the new
        // system language can show.
        Language.ResetInstance();
        Application.systemLanguage = "zh";
        Assert.Equal("SimpleChinese", Language.getInstance().language);
    }

    [Fact]
    public void The_packaged_settings_offer_english_and_simplified_chinese()
    {
        // Uses the real assets, and Create gets no settings, so the packaged ones are loaded. The
        // empty error list at the end covers both the settings and the tables.
        PackagedResources.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        Application.systemLanguage = "zh";
        var m = Create();
        Assert.Equal(["EN", "CN"], m.allLocalizedLanaguages.Select(l => l.languageCode));
        Assert.Equal("CN", m.currentLanaguage!.languageCode);
        Assert.Equal("要离开游戏吗？", m.GetTextWithTag("txtQuitTitle"));
        Assert.Empty(errors);
    }
}
