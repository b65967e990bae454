using Pathora.Platform.RaylibBackend;
using Pathora.Tests.Menus;

namespace Pathora.Tests.Language;

/// <summary>
/// Every screen and popup, laid out in every language at a tall and a wide window, keeps each text inside its box
/// (wrapped, and shrunk as far as the window's renderer would shrink it).
/// </summary>
public class TextFitTests
{
    static readonly Dictionary<string, FontMetrics> s_metrics = new();

    static FontMetrics Metrics(FontAsset font)
    {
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
            var size = label.fontSize * label.font.scale * sy;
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
        void Look(string where, Action show)
        {
            show();
            w.world.Step(90);
            bad.AddRange(Overflowing(w, where, ref measured));
        }
        var g = w.game;
        void Only(GameObject screen)
        {
            foreach (var s in new[] { g.title, g.dificulty, g.levels, g.gameplay, g.moreGames }) s.SetActive(s == screen);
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
        Look("settings", () => { Only(g.title); g.popups.Find("Settings")!.SetActive(true); });
        g.popups.Find("Settings")!.SetActive(false);
        Look("quit", () => g.quit.SetActive(true));
        g.quit.SetActive(false);
        for (int page = 0; page < CellCards.Count; page++)
        {
            int n = page;
            Look("howToPlay" + n, () => { if (n == 0) CellCards.instance!.ShowHowToPlay(); else CellCards.instance!.Next(); });
        }
        Assert.True(measured > 40, "only " + measured + " texts were drawn: the screens did not show");
        Assert.True(bad.Count == 0, code + " at " + width + "x" + height + ":\n" + string.Join("\n", bad.Distinct()));
    }
}
