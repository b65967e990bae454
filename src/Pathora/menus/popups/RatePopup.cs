using static PopupKit;

/// <summary>The rate prompt: accepting opens the store page (and thanks later), declining offers the gift.</summary>
public static class RatePopup
{
    public static GameObject Build(GameObject parent, MenuUI menu) =>
        Said.Keys(QuestionPopup(parent, "RateUs",
            () => { Close(menu.willYouRateForUs); menu.FreeHintFromRateUsAccept(); },
            menu.FreeHindFromRateUsDecline), "rate.title", "rate.body");
}
