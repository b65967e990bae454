using static UiKit;

/// <summary>What every popup is made of: a dimmed full-screen root, a panel that pops in, a heading and a body line.</summary>
public sealed class PopupParts
{
    public required GameObject root;
    public required GameObject panel;
    public required Image back;
    public required Image dim;
    public required StyledLabel[] texts;
}

/// <summary>Builders shared by the popups; each popup is built hidden and opened by the menu controller.</summary>
public static class PopupKit
{
    /// <summary>The panel's width; its drawn rim (with the Neon glow) lies about <see cref="RimInset"/> inside its rectangle.</summary>
    public const float PanelWidth = 860, RimInset = 35;
    /// <summary>The clear space between the rim and anything inside the panel, on every side.</summary>
    public const float ContentMargin = 50;
    /// <summary>Content keeps this far from every side of a panel's rectangle.</summary>
    public const float Inset = RimInset + ContentMargin;
    /// <summary>How wide a popup's body text may run: the panel less a clear margin inside its rim.</summary>
    public const float BodyWidth = 680;
    /// <summary>The heading's centre below the panel's top edge: the margin, then half the heading's height.</summary>
    public const float HeadingDrop = Inset + 50;

    public static PopupParts Popup(GameObject parent, string name, string heading, string body, float height = 760)
    {
        var root = Stretch(parent, name);
        var dim = root.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.55f);
        dim.raycastTarget = true; // blocks the screen below
        var panel = Node(root, "Panel", new Vector2(0, 40), new Vector2(PanelWidth, height));
        var back = panel.AddComponent<Image>();
        back.type = ImageType.Sliced;
        back.raycastTarget = true;
        panel.AddComponent<ShowPopup>().timeBeforeActivate = 0.05f;
        var h = Text(panel, "Heading", heading, new Vector2(0, height / 2 - HeadingDrop), new Vector2(PanelWidth - 2 * Inset, 100), 62);
        // The body wraps well inside the panel's rim (and its glow in Neon), not against it.
        var b = Text(panel, "Body", body, new Vector2(0, 30), new Vector2(BodyWidth, 260), 46, new Color(0.8f, 0.83f, 0.95f));
        root.SetActive(false);
        return new PopupParts { root = root, panel = panel, back = back, dim = dim, texts = [h, b] };
    }

    /// <summary>A round button along the bottom of the panel, x from its centre.</summary>
    public static RoundButton PopupButton(PopupParts p, string name, float x, Action onClick)
    {
        // Its lower edge the popups' clear margin above the rim.
        return Round(p.panel, name, new Vector2(x, -p.panel.transform.sizeDelta.Y / 2 + Inset + 75), 150, onClick, popIn: false);
    }

    /// <summary>A popup with one accept button, restyled by a theme component of the gift popups' kind.</summary>
    public static GameObject GiftPopup<TTheme>(GameObject parent, string name, string heading, string body, Action accept) where TTheme : FreeHintsTheme, new()
    {
        var p = Popup(parent, name, heading, body);
        var t = p.root.AddComponent<TTheme>();
        var ok = PopupButton(p, "Accept", 0, accept);
        t.text = p.texts;
        t.circles = ok.circle;
        t.background = p.back;
        t.acceptIcon = ok.icon;
        return p.root;
    }

    /// <summary>A yes-or-no question in the rate prompt's look: no closes it and then does <paramref name="no"/>.</summary>
    public static GameObject QuestionPopup(GameObject parent, string name, Action yes, Action? no = null)
    {
        var p = Popup(parent, name, "", "");
        var t = p.root.AddComponent<RateUsForFreeHintsTheme>();
        var accept = PopupButton(p, "Accept", 120, yes);
        var decline = PopupButton(p, "Decline", -120, () => { Close(p.root); no?.Invoke(); });
        t.text = p.texts;
        t.circles = [accept.circle, decline.circle];
        t.background = p.back;
        t.acceptIcon = accept.icon;
        t.declineIcon = decline.icon;
        return p.root;
    }

    public static void Close(GameObject? popup) => popup?.SetActive(false);
}
