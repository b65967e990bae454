/*
 * Checks the language files, the fall back to English, plural forms, the choice of a language, the
 * font that goes with it, line breaks and text fitting. The file checks read the JSON beside the
 * test assembly through FileOf and hold each translation against English. The others call
 * GameTexts, SystemLanguage, Languages, PlayerLanguage and TextLayout directly, mostly with rows
 * of input and expected result. Tests that read warnings or change the player's language open a
 * TestWorld first and look at the log through its Lines.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Pathora.Tests.Support;

namespace Pathora.Tests.Language;

/// <summary>The language files, the choice of a language and the texts that fall back to English.</summary>
public class LanguageTests
{
    static string LangDir => Path.Combine(AppContext.BaseDirectory, "Resources", GameTexts.Folder);

    /// <summary>
    /// A file that is absent or is not JSON throws here, which fails the test that asked for it.
    /// </summary>
    static JsonElement FileOf(GameLanguage l) => JsonDocument.Parse(File.ReadAllText(Path.Combine(LangDir, l.code + ".json"))).RootElement;

    /// <summary>
    /// English is left out because it is the yardstick. Codes are passed rather than language
    /// objects, so a failing case shows which language it was.
    /// </summary>
    public static TheoryData<string> Translations() => new(Languages.All.Where(l => l != Languages.English).Select(l => l.code));

    /// <summary>
    /// A plural entry gives the names of all its forms taken together, so a form may leave {n} out
    /// as long as another form has it. Names come back once each and sorted, which makes the order
    /// of words in a sentence irrelevant to the comparison.
    /// </summary>
    static IEnumerable<string> Placeholders(JsonElement v) =>
        (v.ValueKind == JsonValueKind.String ? [v.GetString()!] : v.EnumerateObject().Select(p => p.Value.GetString()!))
        .SelectMany(t => Regex.Matches(t, @"\{(\w+)\}").Select(m => m.Groups[1].Value)).Distinct().Order();

    [Theory]
    [MemberData(nameof(Translations))]
    public void Each_translation_has_the_keys_of_english_with_the_same_placeholders_and_plural_forms(string code)
    {
        var language = Languages.ByCode(code)!;
        var english = FileOf(Languages.English);
        var own = FileOf(language);
        var englishKeys = english.EnumerateObject().Select(p => p.Name).ToList();
        // Both sides are sorted, so the order of keys in a file is free, while a key that is
        // missing, extra or written twice in just one file fails.
        Assert.Equal(englishKeys.Order(), own.EnumerateObject().Select(p => p.Name).Order());
        foreach (var key in englishKeys)
        {
            var e = english.GetProperty(key);
            var t = own.GetProperty(key);
            // Compared before the placeholders, so that a plural set against a plain text is
            // reported as that and not as a difference in names.
            Assert.True(e.ValueKind == t.ValueKind, code + ": " + key + " is plural in one file and plain in the other");
            Assert.True(Placeholders(e).SequenceEqual(Placeholders(t)), code + ": " + key + " names other placeholders than English");
            if (t.ValueKind != JsonValueKind.Object) continue;
            // Every form the language counts with is given: 1, 2, 5 and 21 cover one, few and many where they exist.
            foreach (var n in new long[] { 0, 1, 2, 5, 21 })
                Assert.True(t.TryGetProperty(language.plural(n).ToString().ToLowerInvariant(), out _), code + ": " + key + " lacks the form for " + n);
        }
    }

    [Fact]
    public void The_built_in_english_is_the_packaged_file()
    {
        // Compared as whole texts: a change of spacing or line ends in one of the two fails as
        // much as a changed word.
        Assert.Equal(File.ReadAllText(Path.Combine(LangDir, "en.json")), GameTexts.BuiltInEnglish());
    }

    /// <summary>
    /// Null stands for a file that is not there. The cut-off object fails to parse, while the array
    /// parses but has the wrong shape, so each gets its own wording in the warning.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{\"gotIt\": \"Compris\"", "is not valid JSON")]
    [InlineData("[\"Compris\"]", "is not an object of texts")]
    [InlineData("", "is not valid JSON")]
    public void A_missing_or_broken_translation_gives_english_and_says_so_once(string? json, string said)
    {
        using var w = new TestWorld();
        var texts = GameTexts.Parse(Languages.ByCode("fr")!, json, "Resources/Lang/fr.json");
        var english = GameTexts.English;
        foreach (var key in english.Keys) Assert.Equal(english[key], texts[key]);
        // One warning covers the whole file, although every key had to fall back; a warning per
        // key would fail here.
        var warning = Assert.Single(w.Lines(LogLevel.Warning));
        Assert.Contains("Resources/Lang/fr.json", warning);
        Assert.Contains(said, warning);
    }

    [Fact]
    public void A_translation_with_gaps_keeps_its_own_words_and_names_the_gaps_in_one_line()
    {
        using var w = new TestWorld();
        var texts = GameTexts.Parse(Languages.ByCode("fr")!,
            "{\"gotIt\": \"Compris\", \"twoTimes.title\": \"Deux fois\", \"next\": 3, \"back\": \"  \", \"extra\": \"x\"}", "fr.json");
        Assert.Equal("Compris", texts["gotIt"]);
        Assert.Equal("Deux fois", texts["twoTimes.title"]);
        Assert.Equal("Next", texts["next"]); // not a string
        Assert.Equal("Back", texts["back"]); // blank
        Assert.False(texts.Has("extra")); // English names the keys
        // Only two entries are usable, so all other English keys are gaps as well, and still they
        // share a single warning.
        var warning = Assert.Single(w.Lines(LogLevel.Warning));
        Assert.Contains("next", warning);
        Assert.Contains("back", warning);
        Assert.DoesNotContain("gotIt", warning);
    }

    /// <summary>
    /// Russian goes by the last digits: 21 ends in 1 and counts like 1, but 11 and 14 are
    /// exceptions that take the form for many, and 3 and 22 take the one for few. French uses the
    /// singular for 0 where English uses the plural, and Japanese has one form for all counts.
    /// </summary>
    [Theory]
    [InlineData("ru", 1, "1 день подряд")]
    [InlineData("ru", 21, "21 день подряд")]
    [InlineData("ru", 11, "11 дней подряд")]
    [InlineData("ru", 3, "3 дня подряд")]
    [InlineData("ru", 14, "14 дней подряд")]
    [InlineData("ru", 22, "22 дня подряд")]
    [InlineData("fr", 0, "0 jour d'affilée")]
    [InlineData("en", 0, "0 days in a row")]
    [InlineData("en", 1, "1 day in a row")]
    [InlineData("ja", 1, "1日連続")]
    public void A_count_takes_the_plural_form_of_its_language(string code, long n, string expected)
    {
        using var w = new TestWorld();
        Assert.Equal(expected, GameTexts.Load(Languages.ByCode(code)!).Plural("daily.streak", n));
        // A translation with gaps would have logged a warning, so silence shows that the words
        // came from the language's own file.
        Assert.Empty(w.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The encoding after the dot and the modifier after @ are dropped and the underscore becomes a
    /// hyphen, so de_DE.UTF-8 reads as de-DE. C and POSIX count as no wish and let the next entry
    /// or variable speak; a value that is no locale name gives null.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", null, null, null, "de-DE")]
    [InlineData("de_DE.UTF-8", "fr_FR.UTF-8", null, null, "fr-FR")] // LC_ALL beats LANG
    [InlineData("de_DE.UTF-8", "C", "ja_JP.UTF-8", null, "ja-JP")] // C is no wish: LC_MESSAGES is next
    [InlineData("de_DE.UTF-8", null, null, "pt_BR:en", "pt-BR")] // LANGUAGE first, its first entry
    [InlineData("de_DE.UTF-8", null, null, "C:ru", "ru")]
    [InlineData("POSIX", null, null, null, null)]
    [InlineData("sr_RS@latin", null, null, null, "sr-RS")]
    [InlineData("../../etc", null, null, null, null)]
    public void The_desktop_s_wish_is_read_in_gettext_s_order(string? lang, string? lcAll, string? lcMessages, string? language, string? expected)
    {
        // The lookup is handed in, so the real environment of the machine plays no part. An unset
        // variable is a null value here.
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANGUAGE"] = language };
        Assert.Equal(expected, SystemLanguage.FromEnvironment(n => env.GetValueOrDefault(n)));
    }

    /// <summary>
    /// A region that is not shipped falls to the same language elsewhere, as pt-PT does to pt-BR,
    /// and zh-CN is matched by its script. A language not shipped at all gives null, not English.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "de")]
    [InlineData("pt-PT", "pt-BR")]
    [InlineData("pt-BR", "pt-BR")]
    [InlineData("zh-CN", "zh-Hans")]
    [InlineData("ja-JP", "ja")]
    [InlineData("sv-SE", null)]
    [InlineData(null, null)]
    public void A_desktop_tag_finds_the_nearest_shipped_language(string? tag, string? code)
    {
        Assert.Equal(code, Languages.ForTag(tag)?.code);
    }

    [Fact]
    public void The_player_s_choice_beats_the_desktop_and_names_the_language_for_the_fonts()
    {
        using var w = new TestWorld();
        // Nothing has been chosen yet, so the desktop's tag decides.
        PlayerLanguage.UseSystemTag(() => "de-DE");
        Assert.Equal("de", PlayerLanguage.Current.code);
        Assert.Equal("German", Localization.CurrentLanguage);
        Assert.Equal("Weiter", PlayerLanguage.Texts["next"]);

        // A choice takes effect at once and is also stored by its code under Key.
        PlayerLanguage.Choose(Languages.ByCode("ja"));
        Assert.Equal("Japanese", Localization.CurrentLanguage);
        Assert.Equal("ja", PlayerPrefs.GetString(PlayerLanguage.Key, ""));
        Assert.Equal("次へ", PlayerLanguage.Texts["next"]);

        PlayerLanguage.Choose(null); // back to the desktop's
        Assert.Equal("German", Localization.CurrentLanguage);

        // Written straight to the store, because Choose takes a language object and could not save
        // an unknown code. With no desktop tag either, Apply ends at English.
        PlayerPrefs.SetString(PlayerLanguage.Key, "xx-Nowhere");
        PlayerLanguage.UseSystemTag(() => null);
        Assert.Equal("en", PlayerLanguage.Apply().language.code);
        Assert.Contains(w.Lines(LogLevel.Warning), l => l.Contains("xx-Nowhere"));
    }

    [Fact]
    public void A_label_in_japanese_gets_the_japanese_font_and_in_chinese_the_chinese_one()
    {
        using var w = new TestWorld();
        // Russian is in the list to show that Cyrillic text is drawn with the Latin font asset.
        foreach (var (code, font) in new[] { ("ja", GameFonts.Japanese), ("zh-Hans", GameFonts.SimplifiedChinese), ("ko", GameFonts.Hangul), ("ru", GameFonts.Latin) })
        {
            PlayerLanguage.Choose(Languages.ByCode(code));
            // Screens are built hidden and shown later, as here.
            var screen = new GameObject(w.scene, "Screen", w.Canvas());
            screen.SetActive(false);
            var label = UiKit.Text(screen, "Label", PlayerLanguage.Texts["next"], Vector2.Zero, new Vector2(300, 80), 40);
            screen.SetActive(true);
            Assert.Equal(font, label.font);
        }
    }

    /// <summary>
    /// An opening bracket stays with what follows and a closing one with what precedes, so 「次へ」
    /// parts as 「次 and へ」. The long vowel mark and the comma never start a piece either. Korean
    /// parts at its spaces only.
    /// </summary>
    [Theory]
    [InlineData("Drag one line", "Drag| one| line")]
    [InlineData("スタートから線を引き、ゴールへ。", "ス|ター|ト|か|ら|線|を|引|き、|ゴー|ル|へ。")]
    [InlineData("「次へ」を押す", "「次|へ」|を|押|す")]
    [InlineData("连续3天", "连|续|3|天")]
    [InlineData("선 하나를 그어", "선| 하나를| 그어")]
    public void Lines_break_at_spaces_and_between_ideographs_but_never_before_closing_marks(string paragraph, string expected)
    {
        // "|" parts the pieces; a piece that had a space before it starts with one.
        Assert.Equal(expected, string.Join("|", TextBreaks.Pieces(paragraph).Select(p => (p.space ? " " : "") + p.text)));
    }

    [Fact]
    public void Reminders_speak_the_player_s_language_and_keep_their_own_words_where_the_files_have_none()
    {
        using var w = new TestWorld();
        var content = NotificationsContent.Load();
        var next = content.samplesNotifications.Single(n => n.nameID == "next_puzzle");
        Assert.Equal(GameTexts.English["notification.next_puzzle.title"], next.Title);
        var own = new Tolvo.Services.Internal.NotificationData(9) { nameID = "someone_elses", Title = "Kept", Body = "Kept too" };
        var samples = new List<Tolvo.Services.Internal.NotificationData> { next, own };
        // The notifications are changed in place: the one whose nameID has keys turns German, the
        // other keeps its title and body.
        NotificationsContent.InLanguage(samples, GameTexts.Load(Languages.ByCode("de")!));
        Assert.Equal("Dein nächstes Rätsel wartet", next.Title);
        Assert.Equal(("Kept", "Kept too"), (own.Title, own.Body));
    }

    /// <summary>
    /// At size 40 a letter is 20 wide, so the 14 letters of the second row need 280 of 200. The
    /// expected sizes agree with steps of 0.92: after four the size is 28.65 and the word still
    /// 200.6 wide, after five it is 26.36 and fits. The third row stops at 24.25, where 21 letters
    /// still need about 255 of 100.
    /// </summary>
    [Theory]
    [InlineData("Weiter", 200, 60, 40, 40, true)] // fits as it is
    [InlineData("Spielanleitung", 200, 60, 40, 26.36f, true)] // one long word: shrunk until it fits
    [InlineData("Schlüsselbundanhänger", 100, 60, 40, 24.25f, false)] // too long even at the smallest size
    [InlineData("eins zwei drei vier", 100, 200, 40, 40, true)] // wrapped onto lines the box holds
    public void Text_wraps_then_shrinks_and_says_when_even_that_is_not_enough(string text, float width, float height, float size, float drawn, bool fits)
    {
        // Every character is as wide as half the size: easy to reckon with.
        var fit = TextLayout.Fit(text, size, width, height, 1f, (t, s) => t.Length * s / 2);
        Assert.Equal(fits, fit.fits);
        Assert.Equal(drawn, fit.size, 2);
    }

    /// <summary>
    /// In the first row, filling lines greedily would give 9 characters and then 1; the words are
    /// shared out as 4 and 6 instead. In the last row 8, 8 and 1 become 5, 5 and 7.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb c", 9, "aaaa|bbbb c")] // one short word left over: the words shared out
    [InlineData("aaaa bbbb ccccc", 9, "aaaa bbbb|ccccc")] // a last line of fair length stays
    [InlineData("aaaa bbbb", 9, "aaaa bbbb")] // one line stays one line
    [InlineData("錠は、その鍵が線の上に来るまで開きません。", 20, "錠は、その鍵が線の上に|来るまで開きません。")] // not "ん。" alone
    [InlineData("aa bb cc dd ee ff g", 9, "aa bb|cc dd|ee ff g")] // three lines stay three, evened out
    public void Wrapped_text_does_not_leave_a_short_last_line(string text, float width, string lines)
    {
        // Every character one unit wide at size 2.
        var fit = TextLayout.Fit(text, 2, width, 100, 1f, (t, s) => t.Length * s / 2);
        Assert.True(fit.fits);
        // The lines are evened out without shrinking the text.
        Assert.Equal(2f, fit.size);
        Assert.Equal(lines, string.Join("|", fit.lines));
    }
}
