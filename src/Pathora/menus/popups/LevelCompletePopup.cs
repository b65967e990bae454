using static PopupKit;
using static UiKit;

/// <summary>Level complete: shown when a chapter is finished; the next level is already loaded behind it.</summary>
public static class LevelCompletePopup
{
    public static GameObject Build(GameObject parent, MenuUI menu)
    {
        var complete = Said.Keys(Popup(parent, "LevelComplete", "", ""), "chapterDone.title", "chapterDone.body");
        var lct = complete.root.AddComponent<LevelCompleteTheme>();
        // Heading, icon, sentence and buttons each in a band of their own.
        var icon = Img(complete.panel, "Icon", new Vector2(0, 100), new Vector2(170, 170));
        complete.texts[1].rectTransform.anchoredPosition = new Vector2(0, -55);
        // Narrower than the panel's rim by a clear margin, so the sentence wraps instead of running into the border.
        complete.texts[0].rectTransform.sizeDelta = new Vector2(680, 100);
        complete.texts[1].rectTransform.sizeDelta = new Vector2(660, 130);
        complete.texts[1].fontSize = 42;
        var home = PopupButton(complete, "Home", -220, () => { Close(menu.nextLevelUI); menu.HomeButton(); });
        var levels = PopupButton(complete, "Levels", 0, () => { Close(menu.nextLevelUI); menu.ToLevel(); });
        var next = PopupButton(complete, "Next", 220, () => Close(menu.nextLevelUI));
        lct.backImage = complete.back;
        lct.colmpleteIcon = icon;
        lct.houseIcon = home.icon;
        lct.levelIcon = levels.icon;
        lct.arrowIcon = next.icon;
        lct.blurImage = complete.dim;
        lct.levelCompleteText = complete.texts[0];
        complete.root.AddComponent<FreeHintsTheme>().text = [complete.texts[1]]; // the line under the heading follows the theme too
        lct.circles = [home.circle, levels.circle, next.circle];
        return complete.root;
    }
}
