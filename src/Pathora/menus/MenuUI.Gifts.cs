using System.Globalization;

/// <summary>
/// Rating the game and the free hints: the store page, the rate prompt's answers, and the eight-hour gift with
/// its stored time and the wait popup's live countdown.
/// </summary>
public partial class MenuUI
{
    public static string PackageId => Settings.Get("package_id", "com.tolvo.pathora");

    public void RateusBtn()
    {
        if (!Application.OpenURL("market://details?id=" + PackageId))
            AddressPopup.Open(Settings.Get("store_web_address", "https://play.google.com") + "/store/apps/details?id=" + PackageId);
    }

    public void FreeHintFromRateUsAccept()
    {
        RateusBtn();
        PlayerPrefs.SetInt(Constant.rateUsUsed, 1);
        StartCoroutine(FreeHintX15Routine());
    }

    public void FreeHindFromRateUsDecline() => Show(freeHint);

    public IEnumerator<Wait> FreeHintX15Routine()
    {
        yield return Wait.Seconds(4);
        Show(freeHintX15);
    }

    /// <summary>When the free gift can be taken again, as stored.</summary>
    public const string GiftTimeKey = "PlayDate";

    /// <summary>The stored time the gift is ready again, or null (none, or written under another culture or by hand).</summary>
    public static DateTime? StoredGiftTime() =>
        DateTime.TryParse(PlayerPrefs.GetString(GiftTimeKey, ""), CultureInfo.CurrentCulture, DateTimeStyles.None, out var at) ? at : null;

    /// <summary>The eight-hour free-hint gift: granted now, or the wait popup with the time left.</summary>
    public void TimerForMarlox()
    {
        var stored = PlayerPrefs.GetString(GiftTimeKey, "");
        if (stored.Length > 0)
        {
            if (StoredGiftTime() is { } parsed) nextGiftTime = parsed;
            else Pathora.Platform.Log.Warning("Stored gift time '" + stored + "' could not be read; the gift is available");
        }
        var left = nextGiftTime - DateTime.Now;
        if (left.TotalSeconds > 0)
        {
            Show(waitBeforeAddHintPopup);
            if (leftTime != null) leftTime.text = LeftText(left);
            return;
        }
        var next = DateTime.Now.AddHours(8);
        PlayerPrefs.SetString(GiftTimeKey, next.ToString(CultureInfo.CurrentCulture));
        NotificationsHost.instance?.FreeGiftWaitStarted(next);
        Show(freeHint);
    }

    /// <summary>The first 8 characters of the span's standard text: hh:mm:ss under a day.</summary>
    public static string LeftText(TimeSpan left)
    {
        var s = left.ToString();
        return s.Length > 8 ? s[..8] : s;
    }

    /// <summary>Keeps the wait popup's countdown live while it is open.</summary>
    void KeepGiftCountdown()
    {
        if (waitBeforeAddHintPopup == null || !waitBeforeAddHintPopup.activeSelf || leftTime == null) return;
        var left = nextGiftTime - DateTime.Now;
        if (left.TotalSeconds <= 0)
        {
            leftTime.text = "00:00:00";
            return;
        }
        var text = LeftText(left);
        if (text != leftTime.text) leftTime.text = text; // a new string once a second, not every frame
    }
}
