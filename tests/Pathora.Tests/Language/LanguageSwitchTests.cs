using Pathora.Tests.Menus;

namespace Pathora.Tests.Language;

/// <summary>A change of language while the game runs: every text shows in the new language at once, in its script's font.</summary>
public class LanguageSwitchTests
{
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
