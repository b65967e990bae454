using static PopupKit;

/// <summary>Escape on the title asks before the game closes: yes quits, no stays.</summary>
public static class QuitPopup
{
    public static GameObject Build(GameObject parent)
    {
        var p = Said.Keys(Popup(parent, "Quit", "", ""), "quit.title", "quit.body");
        var t = p.root.AddComponent<RateUsForFreeHintsTheme>();
        var yes = PopupButton(p, "Accept", 120, Application.Quit);
        var no = PopupButton(p, "Decline", -120, () => Close(p.root));
        t.text = p.texts;
        t.circles = [yes.circle, no.circle];
        t.background = p.back;
        t.acceptIcon = yes.icon;
        t.declineIcon = no.icon;
        return p.root;
    }
}
