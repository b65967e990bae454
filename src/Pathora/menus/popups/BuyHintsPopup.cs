using static PopupKit;

/// <summary>Out of hints: offers the free gift of the day.</summary>
public static class BuyHintsPopup
{
    /// <summary>Taller than the other popups: the offer of a video goes between its text and its buttons.</summary>
    public const float Height = 880;

    public static GameObject Build(GameObject parent, MenuUI menu)
    {
        var buy = Popup(parent, "BuyHints", BuyHintsHeading.OutOfHints, "Take a free hint gift: a new one is ready every 8 hours.", Height);
        var bt = buy.root.AddComponent<BuyHintsTheme>();
        var buyAccept = PopupButton(buy, "Accept", 120, () => { Close(menu.buyHintsPopup); menu.TimerForMarlox(); });
        var buyDecline = PopupButton(buy, "Decline", -120, () => Close(menu.buyHintsPopup));
        bt.text = buy.texts;
        bt.circles = [buyAccept.circle, buyDecline.circle];
        bt.background = buy.back;
        bt.acceptIcon = buyAccept.icon;
        bt.declineIcon = buyDecline.icon;
        buy.root.AddComponent<BuyHintsHeading>().heading = buy.texts[0];
        return buy.root;
    }
}

/// <summary>The offer's heading says what it is: out of hints only when none are left.</summary>
public sealed class BuyHintsHeading : Component
{
    public const string OutOfHints = "Out of hints", MoreHints = "More hints";
    public StyledLabel? heading;

    public override void OnEnable()
    {
        if (heading != null) heading.text = PlayerPrefs.GetInt(Constant.hints, 0) > 0 ? MoreHints : OutOfHints;
    }
}
