/*
 * Builds the popup and hands its texts, circles and icons to a BuyHintsTheme; accepting closes it
 * and then runs menu.TimerForMarlox, declining only closes it.
 */
using static PopupKit;

/// <summary>Out of hints: offers the free gift of the day.</summary>
public static class BuyHintsPopup
{
    public static GameObject Build(GameObject parent, MenuUI menu)
    {
        var buy = Popup(parent, "BuyHints", "Out of hints", "Take a free hint gift: a new one is ready every 8 hours.");
        var bt = buy.root.AddComponent<BuyHintsTheme>();
        // Both click handlers read menu.buyHintsPopup when clicked, not during Build, so that
        // field can be set from the returned root.
        var buyAccept = PopupButton(buy, "Accept", 120, () => { Close(menu.buyHintsPopup); menu.TimerForMarlox(); });
        var buyDecline = PopupButton(buy, "Decline", -120, () => Close(menu.buyHintsPopup));
        bt.text = buy.texts;
        bt.circles = [buyAccept.circle, buyDecline.circle];
        bt.background = buy.back;
        bt.acceptIcon = buyAccept.icon;
        bt.declineIcon = buyDecline.icon;
        return buy.root;
    }
}
