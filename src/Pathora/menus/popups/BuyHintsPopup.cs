using static PopupKit;
using static UiKit;

/// <summary>Out of hints: offers the free gift of the day.</summary>
public static class BuyHintsPopup
{
    /// <summary>Taller than the other popups: the offer of a video goes between its text and its buttons.</summary>
    public const float Height = 880;
    /// <summary>The gift's button: what it gives, in words (the gift popup that follows adds them).</summary>
    public static readonly string GiftText = "Take " + MenuScreens.FreeGiftHints + " free hints";

    public static GameObject Build(GameObject parent, MenuUI menu)
    {
        var buy = Popup(parent, "BuyHints", BuyHintsHeading.OutOfHints, "Take a free hint gift: a new one is ready every 8 hours.", Height);
        var bt = buy.root.AddComponent<BuyHintsTheme>();
        // The gift says what it is; the decline keeps its round cross at the left of the same row.
        var buyDecline = PopupButton(buy, "Decline", -PanelWidth / 2 + Inset + 75, () => Close(menu.buyHintsPopup));
        var row = buyDecline.root.transform.anchoredPosition.Y;
        const float giftWidth = 500;
        TextButton(buy.panel, "Accept", GiftText, new Vector2(PanelWidth / 2 - Inset - giftWidth / 2, row), new Vector2(giftWidth, 110),
            new Color(0.3f, 0.32f, 0.42f), Color.white, () => { Close(menu.buyHintsPopup); menu.TimerForMarlox(); });
        bt.text = buy.texts;
        bt.circles = [buyDecline.circle];
        bt.background = buy.back;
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
