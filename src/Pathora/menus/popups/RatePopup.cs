using static PopupKit;

/// <summary>The rate prompt: accepting opens the store page (and thanks later), declining offers the gift.</summary>
public static class RatePopup
{
    public static GameObject Build(GameObject parent, MenuUI menu)
    {
        var rate = Said.Keys(Popup(parent, "RateUs", "", ""), "rate.title", "rate.body");
        var rt = rate.root.AddComponent<RateUsForFreeHintsTheme>();
        var rateAccept = PopupButton(rate, "Accept", 120, () => { Close(menu.willYouRateForUs); menu.FreeHintFromRateUsAccept(); });
        var rateDecline = PopupButton(rate, "Decline", -120, () => { Close(menu.willYouRateForUs); menu.FreeHindFromRateUsDecline(); });
        rt.text = rate.texts;
        rt.circles = [rateAccept.circle, rateDecline.circle];
        rt.background = rate.back;
        rt.acceptIcon = rateAccept.icon;
        rt.declineIcon = rateDecline.icon;
        return rate.root;
    }
}
