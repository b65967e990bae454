/*
 * Starts the menus in English, changes the language while they run, and compares what the labels
 * show with the new language's words and fonts. Two tests switch through Said.Choose and inspect
 * the scene; the third taps through the settings to German, then switches to Japanese and French
 * with the level maker open. Expected words come from PlayerLanguage.Texts, which is read again
 * after each change because a variable filled earlier is there to hold the earlier language's
 * words.
 */
using Pathora.Tests.Menus;

namespace Pathora.Tests.Language;

/// <summary>A change of language while the game runs: every text shows in the new language at once, in its script's font.</summary>
public class LanguageSwitchTests
{
    /// <summary>The labels of the scene, shown or hidden, that still show an English text the language has its own words for.</summary>
    static List<string> StillEnglish(MenuWorld m, GameTexts texts)
    {
        var english = GameTexts.English;
        // Words that are the same in both languages are left out, since a label showing them
        // proves nothing: a key reading "OK" in both would otherwise be reported. The comparison
        // is with a label's whole text.
        var englishOnly = new HashSet<string>(english.Keys.Where(k => english[k] != texts[k]).Select(k => english[k]));
        return m.world.scene.FindObjectsOfType<StyledLabel>(includeInactive: true)
            .Where(l => englishOnly.Contains(l.text))
            .Select(l => l.gameObject.name + ": " + l.text).ToList();
    }

    [Theory]
    [InlineData("de")]
    [InlineData("ja")]
    public void After_a_change_every_label_shown_or_hidden_speaks_the_new_language(string code)
    {
        using var m = new MenuWorld(() => PlayerLanguage.Choose(Languages.English));
        // The list must have entries before the change; otherwise the empty list expected
        // afterwards could come from a scene with no such labels.
        Assert.NotEmpty(StillEnglish(m, GameTexts.Load(Languages.ByCode(code)!)));

        Said.Choose(m.world.scene, Languages.ByCode(code));
        var texts = PlayerLanguage.Texts;
        Assert.Equal(code, texts.language.code);
        var left = StillEnglish(m, texts);
        Assert.True(left.Count == 0, "still in English:\n" + string.Join("\n", left));
        // The absence of English is not enough, as a blank or wrongly worded label would pass it
        // too; these two labels are compared with their exact translations. Passing true finds the
        // label even while its menu is hidden.
        Assert.Equal(texts["pause.resume"], m.Find(m.menu.pauseMenu!, "Panel/Resume").GetComponentInChildren<StyledLabel>(true)!.text);
        Assert.Equal(texts["difficulty.Beginner"], m.Find(m.game.dificulty, "Board/Dificulty Beginner/Name").GetComponent<StyledLabel>()!.text);
    }

    [Fact]
    public void Each_label_with_words_takes_the_font_of_the_new_script_and_a_latin_language_after_japanese_the_latin_font()
    {
        using var m = new MenuWorld(() => PlayerLanguage.Choose(Languages.English));
        var title = m.Find(m.game.dificulty, "Title").GetComponent<StyledLabel>()!;
        // Each step asks for a different font from the one before it, starting from English in the
        // Latin font, so a title that kept its old font would fail at whichever step missed the
        // change. Latin comes after Chinese and again after Korean to test the way back.
        foreach (var (code, font) in new[] { ("ja", GameFonts.Japanese), ("zh-Hans", GameFonts.SimplifiedChinese), ("pt-BR", GameFonts.Latin), ("ko", GameFonts.Hangul), ("ru", GameFonts.Latin) })
        {
            Said.Choose(m.world.scene, Languages.ByCode(code));
            Assert.True(font == title.font, code + ": the title is drawn in " + title.font.name);
            Assert.All(m.world.scene.FindObjectsOfType<MaterialChangerUI>(includeInactive: true), c => Assert.Equal(font, c.label!.font));
        }
    }

    /// <summary>
    /// Puts the pointer over the object and steps the world twice, so that the status line has
    /// reacted before the caller reads it.
    /// </summary>
    static void Hover(MenuWorld m, GameObject o)
    {
        m.world.scene.eventSystem.QueuePointer(Pathora.Tests.Support.TestWorld.ScreenPoint(o), false);
        m.world.Step(2);
    }

    [Fact]
    public void The_level_maker_speaks_a_language_picked_in_the_settings_and_says_its_own_texts_again_on_a_change()
    {
        using var m = new MenuWorld(() => PlayerLanguage.Choose(Languages.English), catalogueAds: false);
        // German from the settings' list, as a player picks it, then into the maker.
        m.Tap(m.Find(m.game.title, "SettingsButton"));
        m.Tap(m.Find(m.game.popups, "Settings/Panel/LanguageButton"));
        m.Tap(m.Find(m.game.popups, "LanguageList/Panel/Language de"));
        m.world.PressKey(KeyCode.Escape);
        m.world.Step(30);
        // The title's buttons are tapped next, so the single Escape must have closed the language
        // list and the settings beneath it.
        Assert.False(m.menu.PopupOpen);
        var de = PlayerLanguage.Texts;
        Assert.Equal("de", de.language.code);
        m.Tap(m.Find(m.game.title, "MakeButton"));
        var maker = m.game.maker;
        Assert.Equal(MenuScreen.Maker, m.menu.screen);

        // Searches the object and its children, hidden ones too, so a path may name either a
        // button or the label itself.
        string Label(string path) => m.Find(maker.gameObject, path).GetComponentInChildren<StyledLabel>(true)!.text;
        Assert.Equal(de["maker.title"], Label("Title"));
        Assert.Equal(de["maker.save"], Label("Save"));
        Assert.Equal(de["maker.tool.start"], Label("Tool name Start"));
        // The newly opened maker already reports the start problem, so the verdict has words to
        // translate before anything is placed.
        Assert.Equal(de["maker.problem.start"], maker.verdictText.text);
        Hover(m, m.Find(maker.gameObject, "Tool Start"));
        // A tool's tip joins two translated texts around a fixed "(3)", while Save below has only
        // its name and shortcut. Comparing the whole line shows that each part is in the right
        // language.
        Assert.Equal(de["maker.tool.start"] + " (3): " + de["maker.tip.start"], maker.statusText.text);
        Hover(m, m.Find(maker.gameObject, "Save"));
        Assert.Equal(de["maker.save"] + " (Ctrl+S)", maker.statusText.text);
        Hover(m, m.Find(maker.gameObject, "Title"));

        // A message in the status line, the verdict, the tips and the panels follow a change made while the maker is open.
        m.Tap(m.Find(maker.gameObject, "Test"), 2);
        // Testing a level that has a problem puts that problem in the status line, with the same
        // words as the verdict. It has to be showing when the language changes, to prove that a
        // message already said is said again.
        Assert.Equal(de["maker.problem.start"], maker.statusText.text);
        Said.Choose(m.world.scene, Languages.ByCode("ja"));
        var ja = PlayerLanguage.Texts;
        m.world.Step(2);
        Assert.Equal(ja["maker.problem.start"], maker.statusText.text);
        Assert.Equal(ja["maker.problem.start"], maker.verdictText.text);
        Assert.Equal(ja["maker.title"], Label("Title"));
        Assert.Equal(GameFonts.Japanese, m.Find(maker.gameObject, "Title").GetComponent<StyledLabel>()!.font);
        m.world.Step(300); // the message goes after a few seconds; the tips show again
        Hover(m, m.Find(maker.gameObject, "Tool Finish"));
        Assert.Equal(ja["maker.tool.finish"] + " (4): " + ja["maker.tip.finish"], maker.statusText.text);
        Hover(m, m.Find(maker.gameObject, "Copy"));
        Assert.Equal(ja["maker.copy"] + " (Ctrl+C)", maker.statusText.text);

        m.Tap(m.Find(maker.gameObject, "MyLevels"));
        Assert.Equal(ja["maker.myLevels"], m.Find(maker.levelsPanel!.gameObject, "Panel/Heading").GetComponent<StyledLabel>()!.text);
        // No level has been saved in this test, so the panel shows its text for an empty list.
        Assert.Equal(ja["maker.levels.empty"], maker.levelsPanel.empty.text);
        Said.Choose(m.world.scene, Languages.ByCode("fr"));
        // The panel stays open through the change, and the test takes no step of its own before
        // reading, unlike after the switch to Japanese.
        Assert.Equal(PlayerLanguage.Texts["maker.levels.empty"], maker.levelsPanel.empty.text);
        Assert.Equal(PlayerLanguage.Texts["maker.close"], m.Find(maker.levelsPanel.gameObject, "Panel/Close").GetComponentInChildren<StyledLabel>(true)!.text);
    }
}
