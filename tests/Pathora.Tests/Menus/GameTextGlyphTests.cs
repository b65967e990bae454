using Pathora.Platform.RaylibBackend;

namespace Pathora.Tests.Menus;

/// <summary>The game's own texts need only the common glyphs, so no atlas is baked a second time with every glyph.</summary>
public class GameTextGlyphTests
{
    [Fact]
    public void Every_text_on_the_screens_and_popups_is_drawn_from_the_common_glyphs()
    {
        using var w = new MenuWorld();
        var labels = w.world.scene.FindObjectsOfType<Label>(includeInactive: true);
        Assert.NotEmpty(labels);
        var texts = 0;
        foreach (var label in labels)
        {
            if (string.IsNullOrEmpty(label.text)) continue;
            texts++;
            Assert.False(FontCache.NeedsAllGlyphs(label.text), label.gameObject.name + ": \"" + label.text + "\"");
        }
        Assert.True(texts > 20, "only " + texts + " texts found");
    }
}
