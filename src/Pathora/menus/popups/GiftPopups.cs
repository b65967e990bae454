/*
 * Passes a theme type, the texts and a click action to GiftPopup; the action closes the popup
 * through its menu field, read at click time.
 */
using static PopupKit;

/// <summary>The one-button popups: the hint gift, the thanks for rating, and no connection.</summary>
public static class GiftPopups
{
    /// <summary>
    /// The number in the text is a plain literal that does not follow MenuScreens.FreeGiftHints, so
    /// change the two together.
    /// </summary>
    public static GameObject FreeHint(GameObject parent, MenuUI menu) =>
        GiftPopup<FreeHintsTheme>(parent, "FreeHint", "A gift for you", "Three free hints!", () => { Close(menu.freeHint); menu.HintsCount(MenuScreens.FreeGiftHints); });

    public static GameObject ThanksForRating(GameObject parent, MenuUI menu) =>
        GiftPopup<FreeHintsx15Theme>(parent, "FreeHintX15", "Thank you!", "Fifteen hints for your rating.", () => { Close(menu.freeHintX15); menu.HintsCount(MenuScreens.RatingGiftHints); });

    public static GameObject NoConnection(GameObject parent, MenuUI menu) =>
        GiftPopup<InternetErrorTheme>(parent, "InternetError", "No connection", "Check your internet connection and try again.", () => Close(menu.internetError));
}
