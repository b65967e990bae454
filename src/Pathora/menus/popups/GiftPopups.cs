/*
 * Builds three hidden popups through GiftPopup with empty texts that Said.Keys then fills by key;
 * each accept handler looks its popup up in the menu when pressed, so the menu's field may be set
 * after the build.
 */
using static PopupKit;

/// <summary>The one-button popups: the hint gift, the thanks for rating, and no connection.</summary>
public static class GiftPopups
{
    /// <summary>
    /// HintsCount runs on the press, once the popup is hidden; opening the popup does not call it.
    /// </summary>
    public static GameObject FreeHint(GameObject parent, MenuUI menu) =>
        Said.Keys(GiftPopup<FreeHintsTheme>(parent, "FreeHint", "", "", () => { Close(menu.freeHint); menu.HintsCount(MenuScreens.FreeGiftHints); }), "gift.title", "gift.body");

    public static GameObject ThanksForRating(GameObject parent, MenuUI menu) =>
        Said.Keys(GiftPopup<FreeHintsx15Theme>(parent, "FreeHintX15", "", "", () => { Close(menu.freeHintX15); menu.HintsCount(MenuScreens.RatingGiftHints); }), "thanks.title", "thanks.body");

    public static GameObject NoConnection(GameObject parent, MenuUI menu) =>
        Said.Keys(GiftPopup<InternetErrorTheme>(parent, "InternetError", "", "", () => Close(menu.internetError)), "noConnection.title", "noConnection.body");
}
