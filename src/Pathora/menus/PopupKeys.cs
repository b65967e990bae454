/// <summary>
/// Enter presses the main button of the popup on top (the one Escape would close); each popup names its main
/// button with a <see cref="PopupMainButton"/>, or else its "Accept" or "Next" button counts.
/// </summary>
public sealed class PopupKeys : Component
{
    public MenuUI? menu;
    public readonly List<GameObject> extraPopups = new();
    /// <summary>The menus' keyboard focus: while it runs, Enter is its (it presses the main button when no focus is shown).</summary>
    public KeyboardFocus? focus;

    public override void Update()
    {
        if (focus != null && focus.isActiveAndEnabled) return;
        if (!Input.GetKeyDown(KeyCode.Return) || menu == null) return;
        var top = TopPopup();
        if (top != null) Press(MainButton(top));
    }

    GameObject? TopPopup()
    {
        foreach (var p in menu!.Popups)
            if (p is { activeSelf: true }) return p;
        foreach (var p in extraPopups)
            if (p.activeSelf) return p;
        return null;
    }

    public static Button? MainButton(GameObject popup)
    {
        var main = popup.GetComponent<PopupMainButton>();
        var named = main?.pick?.Invoke() ?? main?.button;
        if (named != null) return named;
        return popup.Find("Panel/Accept")?.GetComponent<Button>() ?? popup.Find("Panel/Next")?.GetComponent<Button>();
    }

    public static void SetMainButton(GameObject popup, Button button)
    {
        var m = popup.GetComponent<PopupMainButton>() ?? popup.AddComponent<PopupMainButton>();
        m.button = button;
    }

    public static void Press(Button? b)
    {
        if (b == null || !b.interactable || !b.isActiveAndEnabled) return;
        b.onClick.Invoke();
    }
}

/// <summary>Names a popup's main button, the one Enter presses.</summary>
public sealed class PopupMainButton : Component
{
    public Button? button;
    /// <summary>For a popup whose main button depends on the moment (asked when Enter is pressed); null falls back to <see cref="button"/>.</summary>
    public Func<Button?>? pick;
}
