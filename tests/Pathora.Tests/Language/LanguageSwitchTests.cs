using Pathora.Tests.Menus;

namespace Pathora.Tests.Language;

/// <summary>A change of language while the game runs: every text shows in the new language at once, in its script's font.</summary>
public class LanguageSwitchTests
{
    /// <summary>The labels of the scene, shown or hidden, that still show an English text the language has its own words for.</summary>
    static List<string> StillEnglish(MenuWorld m, GameTexts texts)
    {
        var english = GameTexts.English;
        var englishOnly = new HashSet<string>(english.Keys.Where(k => english[k] != texts[k]).Select(k => english[k]));
        return m.world.scene.FindObjectsOfType<StyledLabel>(includeInactive: true)
            .Where(l => englishOnly.Contains(l.text) && !InMaker(m, l))
            .Select(l => l.gameObject.name + ": " + l.text).ToList();
    }

    /// <summary>
    /// The level maker reads its words when it is built, so a change of language shows there from the next start: it is
    /// left out here, and its texts are still keys (the scan of the code checks that).
    /// </summary>
    internal static bool InMaker(MenuWorld m, StyledLabel label)
    {
        var maker = m.game.maker;
        for (var o = label.gameObject; o != null; o = o.parent)
            if (o == maker.gameObject || o == maker.levelsPanel?.gameObject || o == maker.codePanel?.gameObject) return true;
        return false;
    }

    [Theory]
    [InlineData("de")]
    [InlineData("ja")]
    public void After_a_change_every_label_shown_or_hidden_speaks_the_new_language(string code)
    {
        using var m = new MenuWorld(() => PlayerLanguage.Choose(Languages.English));
        Assert.NotEmpty(StillEnglish(m, GameTexts.Load(Languages.ByCode(code)!)));

        Said.Choose(m.world.scene, Languages.ByCode(code));
        var texts = PlayerLanguage.Texts;
        Assert.Equal(code, texts.language.code);
        var left = StillEnglish(m, texts);
        Assert.True(left.Count == 0, "still in English:\n" + string.Join("\n", left));
        Assert.Equal(texts["pause.resume"], m.Find(m.menu.pauseMenu!, "Panel/Resume").GetComponentInChildren<StyledLabel>(true)!.text);
        Assert.Equal(texts["difficulty.Beginner"], m.Find(m.game.dificulty, "Board/Dificulty Beginner/Name").GetComponent<StyledLabel>()!.text);
    }

    [Fact]
    public void Each_label_with_words_takes_the_font_of_the_new_script_and_a_latin_language_after_japanese_the_latin_font()
    {
        using var m = new MenuWorld(() => PlayerLanguage.Choose(Languages.English));
        var title = m.Find(m.game.dificulty, "Title").GetComponent<StyledLabel>()!;
        foreach (var (code, font) in new[] { ("ja", GameFonts.Japanese), ("zh-Hans", GameFonts.SimplifiedChinese), ("pt-BR", GameFonts.Latin), ("ko", GameFonts.Hangul), ("ru", GameFonts.Latin) })
        {
            Said.Choose(m.world.scene, Languages.ByCode(code));
            Assert.True(font == title.font, code + ": the title is drawn in " + title.font.name);
            Assert.All(m.world.scene.FindObjectsOfType<MaterialChangerUI>(includeInactive: true), c => Assert.Equal(font, c.label!.font));
        }
    }
}
