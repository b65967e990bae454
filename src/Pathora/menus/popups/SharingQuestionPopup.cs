using static PopupKit;
using static UiKit;

/// <summary>
/// The one question about usage statistics, asked at the first start (and once of a player whose data comes from a
/// version that never asked): what is recorded, where it goes, where the switch is. Closing it answers "Don't share".
/// </summary>
public static class SharingQuestionPopup
{
    public const float Height = 1000;
    public static string Heading => PlayerLanguage.Texts["sharing.title"];
    public static string Body => PlayerLanguage.Texts.Format("sharing.body", ("settings", PlayerLanguage.Texts["settings.title"]), ("switch", PlayerLanguage.Texts["settings.sharing"]));

    public static GameObject Build(GameObject parent)
    {
        var p = Said.Keys(Popup(parent, "SharingQuestion", "", Body, Height), "sharing.title");
        var body = p.texts[1];
        body.fontSize = 40;
        body.rectTransform.anchoredPosition = new Vector2(0, 60);
        body.rectTransform.sizeDelta = new Vector2(BodyWidth, 420);
        var t = p.root.AddComponent<FreeHintsTheme>();
        t.text = p.texts;
        t.background = p.back;
        var question = p.root.AddComponent<SharingQuestion>();
        question.body = body;
        float row = -Height / 2 + Inset + 55;
        const float width = 330;
        var no = Said.Key(TextButton(p.panel, "DontShare", "", new Vector2(-PanelWidth / 2 + Inset + width / 2, row), new Vector2(width, 110),
            LookPicker.Unpicked, Color.white, () => question.Answer(false)), "sharing.dontShare");
        Said.Key(TextButton(p.panel, "Share", "", new Vector2(PanelWidth / 2 - Inset - width / 2, row), new Vector2(width, 110),
            LookPicker.Picked, Color.white, () => question.Answer(true)), "sharing.share");
        // Enter keeps to the answer that records nothing.
        PopupKeys.SetMainButton(p.root, no);
        return p.root;
    }
}

/// <summary>Records the answer; a question put away without one (Escape, a click beside it) is a "Don't share".</summary>
public sealed class SharingQuestion : Component, ISaysInLanguage
{
    public StyledLabel? body;

    // The body names the settings' words, which change with the language too.
    public void SayInLanguage()
    {
        if (body != null) body.text = SharingQuestionPopup.Body;
    }

    /// <summary>How long after the start the question is put: once the title's entrance has played.</summary>
    public const float DelaySeconds = 2f;

    /// <summary>The popups outside the menu controller's list (settings, quit): the question waits for them too.</summary>
    public BackNavigation? navigation;

    bool _answered;

    public override void OnEnable() => _answered = false;

    public void Answer(bool share)
    {
        Record(share);
        gameObject.SetActive(false);
    }

    void Record(bool share)
    {
        _answered = true;
        Tolvo.Services.Analytics.Answer(share);
        Pathora.Platform.Log.Info("Usage statistics: " + (share ? "shared" : "not shared") + " (the player's answer)");
    }

    public override void OnDisable()
    {
        if (!_answered && !Tolvo.Services.Analytics.wasAsked) Record(false);
    }

    /// <summary>Puts the question once the title has come up and no other popup is open, unless it was answered before.</summary>
    public static IEnumerator<Wait> AskWhenFree(MenuUI menu, GameObject question)
    {
        yield return Wait.Seconds(DelaySeconds);
        var nav = question.GetComponent<SharingQuestion>()?.navigation;
        while (menu.PopupOpen || CellCards.IsShowing || (nav != null && nav.AnyExtraPopupOpen)) yield return Wait.Seconds(0.25f);
        if (!Tolvo.Services.Analytics.wasAsked) question.SetActive(true);
    }
}
