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
    /// <summary>How wide a popup's body text may run: the 860-unit panel less a clear margin inside its rim.</summary>
    public const float BodyWidth = 680;

    public static PopupParts Popup(GameObject parent, string name, string heading, string body, float height = 760)
    {
        var root = Stretch(parent, name);
        var dim = root.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.55f);
        dim.raycastTarget = true; // blocks the screen below
        var panel = Node(root, "Panel", new Vector2(0, 40), new Vector2(860, height));
        var back = panel.AddComponent<Image>();
        back.type = ImageType.Sliced;
        back.raycastTarget = true;
        panel.AddComponent<ShowPopup>().timeBeforeActivate = 0.05f;
        var h = Text(panel, "Heading", heading, new Vector2(0, height / 2 - 110), new Vector2(780, 100), 62);
        // The body wraps well inside the panel's rim (and its glow in Neon), not against it.
        var b = Text(panel, "Body", body, new Vector2(0, 40), new Vector2(BodyWidth, 280), 46, new Color(0.8f, 0.83f, 0.95f));
        root.SetActive(false);
        return new PopupParts { root = root, panel = panel, back = back, dim = dim, texts = [h, b] };
    }

    /// <summary>A round button along the bottom of the panel, x from its centre.</summary>
    public static RoundButton PopupButton(PopupParts p, string name, float x, Action onClick)
    {
        return Round(p.panel, name, new Vector2(x, -p.panel.transform.sizeDelta.Y / 2 + 130), 150, onClick, popIn: false);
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

    public static void Close(GameObject? popup) => popup?.SetActive(false);
}
