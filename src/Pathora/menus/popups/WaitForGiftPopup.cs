using static PopupKit;
using static UiKit;

/// <summary>Waiting for the next gift, with a live countdown (the menu controller keeps it running).</summary>
public static class WaitForGiftPopup
{
    public static GameObject Build(GameObject parent, MenuUI menu)
    {
        var wait = Said.Keys(Popup(parent, "WaitForGift", "", ""), "waitGift.title");
        var wt = wait.root.AddComponent<WaitForGiftTheme>();
        menu.leftTime = Text(wait.panel, "TimeLeft", "08:00:00", new Vector2(0, 40), new Vector2(600, 140), 96, new Color(0.35f, 0.95f, 1f));
        var waitOk = PopupButton(wait, "Accept", 0, () => Close(menu.waitBeforeAddHintPopup));
        wt.text = [wait.texts[0]];
        wt.countdown = menu.leftTime;
        wt.circles = waitOk.circle;
        wt.background = wait.back;
        wt.acceptIcon = waitOk.icon;
        return wait.root;
    }
}

/// <summary>The gift popup's look, with a countdown that reads on the Light panel too.</summary>
public sealed class WaitForGiftTheme : FreeHintsTheme
{
    public StyledLabel? countdown;

    protected override void Restyle(ThemeController tc, Theme theme)
    {
        base.Restyle(tc, theme);
        if (countdown != null) countdown.color = theme == Theme.Light ? new Color(0.05f, 0.45f, 0.62f) : new Color(0.35f, 0.95f, 1f);
    }
}
