using static PopupKit;
using static UiKit;

/// <summary>Out of hints: offers the free gift of the day.</summary>
public static class BuyHintsPopup
{
    /// <summary>Taller than the other popups: the offer of a video goes between its text and its buttons.</summary>
    public const float Height = 880;
    /// <summary>The gift's button: what it gives, in words (the gift popup that follows adds them).</summary>
    public static string GiftText => PlayerLanguage.Texts.Plural("buyHints.gift", MenuScreens.FreeGiftHints);

    public static GameObject Build(GameObject parent, MenuUI menu)
    {
        var buy = Popup(parent, "BuyHints", BuyHintsHeading.OutOfHints, "", Height);
        Said.Key(buy.texts[1], "buyHints.body");
        var bt = buy.root.AddComponent<BuyHintsTheme>();
        // The gift says what it is; the decline keeps its round cross at the left of the same row.
        var buyDecline = PopupButton(buy, "Decline", -PanelWidth / 2 + Inset + 75, () => Close(menu.buyHintsPopup));
        var row = buyDecline.root.transform.anchoredPosition.Y;
        const float giftWidth = 500;
        var gift = TextButton(buy.panel, "Accept", GiftText, new Vector2(PanelWidth / 2 - Inset - giftWidth / 2, row), new Vector2(giftWidth, 110),
            new Color(0.3f, 0.32f, 0.42f), Color.white, () => { Close(menu.buyHintsPopup); menu.TimerForMarlox(); });
        bt.text = buy.texts;
        bt.circles = [buyDecline.circle];
        bt.background = buy.back;
        bt.declineIcon = buyDecline.icon;
        var heading = buy.root.AddComponent<BuyHintsHeading>();
        heading.heading = buy.texts[0];
        heading.gift = gift.GetComponentInChildren<StyledLabel>(true);
        return buy.root;
    }
}

/// <summary>The offer's heading says what it is: out of hints only when none are left.</summary>
public sealed class BuyHintsHeading : Component, ISaysInLanguage
{
    public static string OutOfHints => PlayerLanguage.Texts["buyHints.outOfHints"];
    public static string MoreHints => PlayerLanguage.Texts["buyHints.moreHints"];
    public StyledLabel? heading, gift;

    public override void OnEnable() => SayInLanguage();

    public void SayInLanguage()
    {
        // Said as it opens: a change of language since the last time shows too.
        if (heading != null) heading.text = PlayerPrefs.GetInt(Constant.hints, 0) > 0 ? MoreHints : OutOfHints;
        if (gift != null) gift.text = BuyHintsPopup.GiftText;
    }
}
