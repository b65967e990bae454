/// <summary>Small builders for the screens, which are made in code: a node, an image, a label, a round button.</summary>
public static class UiKit
{
    public static GameObject Node(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = new GameObject(parent.scene, name, parent);
        o.transform.anchoredPosition = position;
        o.transform.sizeDelta = size;
        return o;
    }

    /// <summary>A node anchored to a point of its parent (0..1 on each axis), e.g. (0, 1) for the top-left corner.</summary>
    public static GameObject Anchored(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = Node(parent, name, position, size);
        o.transform.anchorMin = anchor;
        o.transform.anchorMax = anchor;
        return o;
    }

    public static GameObject Stretch(GameObject parent, string name)
    {
        var o = new GameObject(parent.scene, name, parent);
        o.transform.Stretch();
        return o;
    }

    public static Image Img(GameObject parent, string name, Vector2 position, Vector2 size, Sprite? sprite = null, Color? color = null, bool hit = false)
    {
        var o = Node(parent, name, position, size);
        var i = o.AddComponent<Image>();
        i.sprite = sprite;
        i.color = color ?? Color.white;
        i.raycastTarget = hit;
        return i;
    }

    /// <summary>A styled label; words (not numbers) get the per-language font switch.</summary>
    public static StyledLabel Text(GameObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool words = true)
    {
        var o = Node(parent, name, position, size);
        var l = o.AddComponent<StyledLabel>();
        l.text = text;
        l.fontSize = fontSize;
        l.color = color ?? Color.white;
        l.alignment = align;
        if (words) GameFonts.AddChanger(l);
        return l;
    }

    /// <summary>A round button: a circle background, an icon on it, a click sound, and a pop-in.</summary>
    public sealed class RoundButton
    {
        public required GameObject root;
        public required Image circle;
        public required Image icon;
        public required Button button;
        public AppearScaleUI? appear;
    }

    /// <summary>A round button; with popIn it pops in each time its screen shows (titles drive theirs by hand).</summary>
    public static RoundButton Round(GameObject parent, string name, Vector2 position, float diameter, Action onClick, Sprite? circleSprite = null, Sprite? iconSprite = null, bool popIn = true)
    {
        var button = Pressable(parent, name, position, new Vector2(diameter, diameter), onClick, out var circle);
        var root = button.gameObject;
        circle.sprite = circleSprite;
        var appear = popIn ? root.AddComponent<AppearScaleUI>() : null;
        // Icons are drawn three quarters of the circle's size, their glyph inside its middle.
        var icon = Img(root, "Icon", Vector2.Zero, new Vector2(diameter * 0.75f, diameter * 0.75f), iconSprite);
        icon.preserveAspect = true;
        icon.enabled = iconSprite != null || circleSprite == null;
        return new RoundButton { root = root, circle = circle, icon = icon, button = button, appear = appear };
    }

    /// <summary>A node that answers presses on its own image, with the click sound.</summary>
    static Button Pressable(GameObject parent, string name, Vector2 position, Vector2 size, Action onClick, out Image image)
    {
        var root = Node(parent, name, position, size);
        image = root.AddComponent<Image>();
        image.raycastTarget = true;
        var button = root.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        root.AddComponent<UIButtonsSound>();
        return button;
    }

    /// <summary>A pill-shaped text button for popups and panels.</summary>
    public static Button TextButton(GameObject parent, string name, string text, Vector2 position, Vector2 size, Color back, Color fore, Action onClick)
    {
        var b = Pressable(parent, name, position, size, onClick, out var img);
        img.color = back;
        var root = b.gameObject;
        // The words keep clear of the pill's rim: a text wrapped onto two lines no longer touches its edges.
        var label = Text(root, "Text", text, Vector2.Zero, size - new Vector2(MathF.Min(size.Y * 0.3f, size.X * 0.06f), size.Y * 0.16f), size.Y * 0.42f, fore);
        label.raycastTarget = false;
        return b;
    }

    /// <summary>A choice screen's title across its top, in its language's font; themes recolour the label.</summary>
    public static StyledLabel ScreenTitle(GameObject root)
    {
        var title = Anchored(root, "Title", new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(800, 110));
        var label = title.AddComponent<StyledLabel>();
        GameFonts.AddChanger(label);
        label.fontSize = 68;
        return label;
    }

    /// <summary>The round back button in the top-left corner of a choice screen.</summary>
    public static RoundButton BackButton(GameObject root, Action onClick)
    {
        var b = Round(root, "BackButton", Vector2.Zero, 140, onClick);
        b.root.transform.anchorMin = b.root.transform.anchorMax = new Vector2(0, 1);
        b.root.transform.anchoredPosition = new Vector2(130, -200);
        return b;
    }
}
