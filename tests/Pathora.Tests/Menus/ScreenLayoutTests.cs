using Pathora.Tests.Support;

namespace Pathora.Tests.Menus;

/// <summary>What is drawn where, at the window sizes players use: nothing on top of something else, margins inside panels.</summary>
public class ScreenLayoutTests
{
    public static readonly TheoryData<int, int> Sizes = new() { { 450, 800 }, { 800, 600 }, { 1920, 1080 }, { 540, 960 } };

    static MenuWorld AtSize(int width, int height) => new(() =>
    {
        Screen.SetSize(width, height);
        MenuWorld.SeenEveryCard();
    }, catalogueAds: false);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_solve_s_record_has_its_own_row_between_the_largest_grid_and_the_restart_button(int width, int height)
    {
        using var w = AtSize(width, height);
        w.menu.startUI!.SetActive(false);
        w.gb.SetDificultyPath("Expert");
        w.gb.levelPath = "Level_3";
        w.menu.PlayLevel(w.LevelButton(1, 1));
        w.gb.LoadLevel(30); // ten rows, the tallest grid shipped
        w.world.Step(180);
        var feedback = MoveFeedback.OfGrid()!;
        feedback.SolvedRecord(42_000, withoutHints: true);
        w.world.Step(10);
        var record = TestWorld.ScreenRect(feedback.SolvedRecordLayer!);
        // Clear of every button of the screen: restart and the undo and redo beside it.
        foreach (var button in w.game.gameplay.GetComponentsInChildren<Button>())
        {
            var box = TestWorld.ScreenRect(button.gameObject);
            Assert.False(record.Overlaps(box), "record " + record + " over " + button.gameObject.name + " " + box);
        }
        foreach (var cell in w.gb.grid)
        {
            if (!cell.gameObject.activeSelf) continue;
            var box = TestWorld.ScreenRect(cell.gameObject);
            Assert.False(record.Overlaps(box), "record " + record + " over cell " + cell.row + "," + cell.column + " " + box);
        }
        Assert.True(record.Max.Y <= height, "record below the window: " + record);
    }

    /// <summary>A direct part of a panel that draws something: a button, a label with words, an image with a picture.</summary>
    static bool Drawn(GameObject o)
    {
        if (!o.activeSelf) return false;
        if (o.GetComponent<Button>() != null) return true;
        if (o.GetComponent<Label>() is { enabled: true } l) return !string.IsNullOrWhiteSpace(l.text);
        if (o.GetComponent<Image>() is { enabled: true } i) return i.sprite != null && i.color.a > 0;
        return false;
    }

    /// <summary>Every popup there is, opened one at a time.</summary>
    static IEnumerable<(string name, GameObject root, Action open)> EveryPopup(MenuWorld w)
    {
        var m = w.menu;
        foreach (var p in m.Popups)
            if (p != null && p != m.difficultyComplete) yield return (p.name, p, () => p.SetActive(true));
        yield return ("DifficultyComplete", m.difficultyComplete!, () => m.difficultyComplete!.GetComponent<DifficultyComplete>()!.Open(0));
        yield return ("Settings", w.game.popups.Find("Settings")!, () => w.game.popups.Find("Settings")!.SetActive(true));
        yield return ("LanguageList", w.game.popups.Find("LanguageList")!, () => w.game.popups.Find("Settings")!.GetComponentInChildren<LanguagePicker>(true)!.Open());
        yield return ("Quit", w.game.quit, () => w.game.quit.SetActive(true));
        yield return ("HowToPlay", CellCards.instance!.root, () => CellCards.instance!.ShowHowToPlay());
        yield return ("HowToPlayLast", CellCards.instance!.root, () =>
        {
            CellCards.instance!.ShowHowToPlay();
            for (int i = 1; i < CellCards.Count; i++) CellCards.instance.Next();
        });
    }

    /// <summary>Opens every popup in turn at a window size, lets it pop in, and gathers what the check finds in its panel.</summary>
    static void CheckEveryPopup(int width, int height, Action<string, GameObject, List<string>> check)
    {
        using var w = AtSize(width, height);
        var problems = new List<string>();
        foreach (var (name, root, open) in EveryPopup(w))
        {
            open();
            w.world.Step(60); // the pop-in has settled
            check(name, root.Find("Panel")!, problems);
            root.SetActive(false);
            w.world.Step();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Everything_in_a_popup_keeps_a_margin_inside_its_rim(int width, int height) => CheckEveryPopup(width, height, (name, panel, problems) =>
    {
        var box = TestWorld.ScreenRect(panel);
        float scale = (box.Max.X - box.Min.X) / panel.transform.sizeDelta.X;
        // The rim and its glow, then a clear margin (a pixel of rounding allowed).
        float margin = PopupKit.Inset * scale - 1;
        foreach (var child in panel.Children)
        {
            if (!Drawn(child)) continue;
            var r = TestWorld.ScreenRect(child);
            if (!box.Holds(r, margin)) problems.Add(name + "/" + child.name + " " + r + " within " + margin.ToString("0.#") + " px of the rim of " + box);
        }
    });

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Nothing_in_a_popup_is_drawn_over_something_else_in_it(int width, int height) => CheckEveryPopup(width, height, (name, panel, problems) =>
    {
        var shown = panel.Children.Where(Drawn).ToList();
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var a = TestWorld.ScreenRect(shown[i]);
                var b = TestWorld.ScreenRect(shown[j]);
                if (a.Overlaps(b)) problems.Add(name + ": " + shown[i].name + " " + a + " and " + shown[j].name + " " + b);
            }
    });

    [Theory]
    [InlineData(Theme.Neon)]
    [InlineData(Theme.Dark)]
    [InlineData(Theme.Light)]
    public void A_popup_panel_is_opaque_where_its_content_goes(Theme look)
    {
        var sprite = Pathora.Art.ArtBook.Shared.PopupBack(look);
        var rgba = sprite.PixelSource!();
        int n = Pathora.Art.UiArt.PopupPixels;
        // Everything inside the rim: from the border's inner edge across the middle.
        for (int y = Pathora.Art.UiArt.PopupBorder; y < n - Pathora.Art.UiArt.PopupBorder; y += 7)
            for (int x = 30; x < n - 30; x += 7)
                Assert.True(rgba[(y * n + x) * 4 + 3] == 255, $"see-through at ({x}, {y}) in {look}: alpha {rgba[(y * n + x) * 4 + 3]}");
    }
}
