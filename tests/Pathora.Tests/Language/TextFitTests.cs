/*
 * Walks through the game's screens and popups in each language and checks the texts drawn there
 * for size and for missing characters. Tour shows one place after another and calls back once it
 * has settled; the callbacks build a DrawList of the scene and measure its labels with the metrics
 * or character set of their font. These are read from the font files once and kept in static
 * dictionaries behind locks. Further tests cover the shared size of the settings rows and the
 * fonts asked for ahead.
 */
using Pathora.Platform.RaylibBackend;
using Pathora.Tests.Menus;

namespace Pathora.Tests.Language;

/// <summary>
/// Every screen and popup, laid out in every language at a tall and a wide window, keeps each text inside its box
/// (wrapped, and shrunk as far as the window's renderer would shrink it).
/// </summary>
public class TextFitTests
{
    /// <summary>
    /// Keyed by resource path, so languages that share a font file share its metrics.
    /// </summary>
    static readonly Dictionary<string, FontMetrics> s_metrics = new();

    internal static FontMetrics Metrics(FontAsset font)
    {
        // The lock spans lookup and reading, so tests that run side by side neither corrupt the
        // dictionary nor read the same file twice.
        lock (s_metrics)
        {
            if (!s_metrics.TryGetValue(font.resourcePath, out var m))
            {
                var file = Resources.ResolveFile(font.resourcePath, ".ttf", ".otf")!;
                s_metrics[font.resourcePath] = m = FontMetrics.Read(File.ReadAllBytes(file))!;
            }
            return m;
        }
    }

    /// <summary>The texts drawn now that do not fit their box, as "name: text".</summary>
    static List<string> Overflowing(MenuWorld w, string where, ref int measured)
    {
        var list = new DrawList();
        list.Build(w.world.scene);
        var bad = new List<string>();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list.Commands[i];
            if (c.kind != DrawKind.Text || string.IsNullOrWhiteSpace(c.label!.text)) continue;
            var label = c.label;
            RaylibRenderer.Decompose(c, c.rect, out _, out var sx, out var sy, out _);
            // Mid-animation scales say nothing about the resting layout.
            if (MathF.Abs(sx - sy) > 0.01f * sx) continue;
            var metrics = Metrics(label.font);
            // Text size and box are both brought to screen scale before they are compared. A label
            // of size 40 with font scale 1 and sy 0.5 is measured at 20 in a box halved as well.
            var size = label.fontSize * label.font.scale * sy;
            // Counted after the skips, so the total holds only texts that were really measured.
            measured++;
            var fit = TextLayout.Fit(label.text, size, c.rect.width * sx, c.rect.height * sy, label.lineSpacing, metrics.Width);
            if (!fit.fits) bad.Add(where + "/" + label.gameObject.name + ": \"" + label.text.Replace("\n", "\\n") + "\"");
        }
        return bad;
    }

    public static TheoryData<string, int, int> LanguagesAndSizes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var l in Languages.All)
            foreach (var (width, height) in new[] { (450, 800), (1920, 1080) })
                data.Add(l.code, width, height);
        return data;
    }

    /// <summary>Shows every screen and popup of the world in turn and lets <paramref name="look"/> see each drawn.</summary>
    internal static void Tour(MenuWorld w, Action<string> look)
    {
        void Look(string where, Action show)
        {
            // The steps after showing let opening animations finish; a label still being stretched
            // would be skipped by Overflowing and go unchecked.
            show();
            w.world.Step(90);
            look(where);
        }
        var g = w.game;
        // Leaves one screen on and every popup off, so a text found is reported under the right
        // place. The popup list may hold nulls.
        void Only(GameObject screen)
        {
            foreach (var s in new[] { g.title, g.dificulty, g.levels, g.gameplay, g.moreGames, g.maker.gameObject }) s.SetActive(s == screen);
            foreach (var p in g.menu.Popups) p?.SetActive(false);
        }
        Look("title", () => Only(g.title));
        Look("difficulty", () => Only(g.dificulty));
        Look("levels", () => Only(g.levels));
        Look("moreGames", () => Only(g.moreGames));
        Look("gameplay", () => { Only(g.gameplay); g.menu.grid!.SetActive(true); });
        foreach (var popup in g.menu.Popups)
        {
            if (popup == null) continue;
            var p = popup;
            Look(p.name, () => { foreach (var q in g.menu.Popups) q?.SetActive(false); p.SetActive(true); });
        }
        foreach (var q in g.menu.Popups) q?.SetActive(false);
        // The maker with a saved level, its longest status line, and its panels with a row and a code's longest message.
        Look("maker", () =>
        {
            Only(g.maker.gameObject);
            // Saving here is also what gives the level list, opened next, a row to show.
            g.maker.Save();
            g.maker.SelectTool(Pathora.Levels.MakerTool.Arrow);
        });
        Look("myLevels", () => g.maker.levelsPanel!.Open());
        g.maker.levelsPanel!.gameObject.SetActive(false);
        Look("openCode", () =>
        {
            g.maker.codePanel!.Open(MenuScreen.Maker);
            g.maker.codePanel.Play("1");
            g.maker.codePanel.Play(new string('Z', 400));
        });
        g.maker.codePanel!.gameObject.SetActive(false);
        Look("settings", () => { Only(g.title); g.popups.Find("Settings")!.SetActive(true); });
        // The picker sits inside the settings, so this step relies on the one before having opened
        // them.
        Look("languages", () => g.popups.Find("Settings")!.GetComponentInChildren<LanguagePicker>(true)!.Open());
        g.popups.Find("LanguageList")!.SetActive(false);
        g.popups.Find("Settings")!.SetActive(false);
        Look("quit", () => g.quit.SetActive(true));
        g.quit.SetActive(false);
        for (int page = 0; page < CellCards.Count; page++)
        {
            int n = page;
            // Page 0 opens the cards and each later page is reached by Next from the one before,
            // so the pages must be visited in order.
            Look("howToPlay" + n, () => { if (n == 0) CellCards.instance!.ShowHowToPlay(); else CellCards.instance!.Next(); });
        }
    }

    [Theory]
    [MemberData(nameof(LanguagesAndSizes))]
    public void Every_text_of_every_screen_and_popup_fits_its_box(string code, int width, int height)
    {
        using var w = new MenuWorld(() =>
        {
            Screen.SetSize(width, height);
            PlayerLanguage.Choose(Languages.ByCode(code));
        });
        var bad = new List<string>();
        int measured = 0;
        Tour(w, where => bad.AddRange(Overflowing(w, where, ref measured)));
        // Without this a tour that showed nothing would pass, as no text would overflow.
        Assert.True(measured > 40, "only " + measured + " texts were drawn: the screens did not show");
        Assert.True(bad.Count == 0, code + " at " + width + "x" + height + ":\n" + string.Join("\n", bad.Distinct()));
    }

    /// <summary>The settings' row sizes once the popup is open in the world's language.</summary>
    static float[] RowSizes(MenuWorld w)
    {
        var settings = w.game.popups.Find("Settings")!;
        settings.SetActive(true);
        // The rows get their common size while the world steps, so it is read only afterwards.
        w.world.Step(2);
        return settings.GetComponentInChildren<SameTextSize>(true)!.labels.Select(l => l.fontSize).ToArray();
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void The_settings_rows_share_one_size_in_every_language_and_after_a_switch(string code)
    {
        float[] german;
        // The German world is closed before the next one opens, because the chosen language is
        // shared static state. Its sizes are the yardstick for the switch at the end.
        using (var de = new MenuWorld(() => PlayerLanguage.Choose(Languages.ByCode("de")))) german = RowSizes(de);
        using var w = new MenuWorld(() => PlayerLanguage.Choose(Languages.ByCode(code)));
        var sizes = RowSizes(w);
        // A fixed count also keeps the check below from passing on an empty list.
        Assert.Equal(10, sizes.Length);
        Assert.True(sizes.All(s => s == sizes[0]), code + ": " + string.Join(", ", sizes));
        // No row goes below what the renderer would shrink it to on its own.
        Assert.InRange(sizes[0], SettingsPopup.RowTextSize * TextLayout.MinShrink, SettingsPopup.RowTextSize);
        // A switch while the popup is open sizes the rows as a start in that language does.
        Said.Choose(w.world.scene, Languages.ByCode("de"));
        Assert.Equal(german, w.game.popups.Find("Settings")!.GetComponentInChildren<SameTextSize>(true)!.labels.Select(l => l.fontSize).ToArray());
    }

    [Fact]
    public void Opening_the_settings_asks_for_the_language_list_s_scripts_to_be_baked_ahead()
    {
        using var w = new MenuWorld(() => PlayerLanguage.Choose(Languages.English));
        var asked = new List<Label>();
        // Puts a recorder in place of the hook, so the test sees which labels are asked for.
        Label.drawAheadNow = asked.Add;
        w.world.Step(2);
        Assert.Empty(asked); // nothing of the list while the settings are closed
        w.game.popups.Find("Settings")!.SetActive(true);
        w.world.Step(1);
        // Reduced to fonts because the claim is about scripts: each of the three outside the Latin
        // font must be asked for within one step of opening.
        var fonts = asked.Select(l => l.font).Distinct().ToList();
        Assert.Contains(GameFonts.Japanese, fonts);
        Assert.Contains(GameFonts.SimplifiedChinese, fonts);
        Assert.Contains(GameFonts.Hangul, fonts);
    }

    static readonly Dictionary<string, HashSet<int>> s_drawable = new();

    /// <summary>The characters a font draws: those it maps, and of the Latin font only those its cache bakes.</summary>
    static HashSet<int> Drawable(FontAsset font)
    {
        lock (s_drawable)
        {
            if (!s_drawable.TryGetValue(font.resourcePath, out var set))
            {
                set = new HashSet<int>(FontCharacters.Read(File.ReadAllBytes(Resources.ResolveFile(font.resourcePath, ".ttf", ".otf")!)));
                // A character that the Latin file maps but the cache does not bake would not be
                // drawn, so it must not count as present.
                if (font == GameFonts.Latin) set.IntersectWith(FontCache.BuildCodepoints(all: true));
                s_drawable[font.resourcePath] = set;
            }
            return set;
        }
    }

    public static TheoryData<string> AllLanguages() => new(Languages.All.Select(l => l.code));

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Every_drawn_text_is_in_a_font_that_has_its_characters(string code)
    {
        using var w = new MenuWorld(() => PlayerLanguage.Choose(Languages.ByCode(code)));
        // Sorted and without duplicates, so a text met twice in one place is listed once and the
        // message keeps a steady order.
        var bad = new SortedSet<string>();
        int drawn = 0;
        Tour(w, where =>
        {
            var list = new DrawList();
            list.Build(w.world.scene);
            for (int i = 0; i < list.Count; i++)
            {
                var c = list.Commands[i];
                if (c.kind != DrawKind.Text || string.IsNullOrWhiteSpace(c.label!.text)) continue;
                drawn++;
                var font = Drawable(c.label.font);
                // Runes rather than chars, so a character stored as a surrogate pair is looked up
                // as one code point. Values up to 32, such as space and line feed, need no glyph,
                // and the first missing character is enough to report the text.
                foreach (var rune in c.label.text.EnumerateRunes())
                    if (rune.Value > 32 && !font.Contains(rune.Value))
                    {
                        bad.Add(where + "/" + c.label.gameObject.name + ": \"" + c.label.text.Replace("\n", "\\n") + "\" in " + c.label.font.name);
                        break;
                    }
            }
        });
        // Guards against a tour that drew next to nothing and so found no fault.
        Assert.True(drawn > 40, "only " + drawn + " texts were drawn: the screens did not show");
        Assert.True(bad.Count == 0, code + ": texts drawn with a font that lacks their characters:\n" + string.Join("\n", bad));
    }
}
