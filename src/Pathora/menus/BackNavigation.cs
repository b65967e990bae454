/// <summary>
/// Escape goes back: an open popup closes first, otherwise the menu controller goes back one screen; on the title,
/// where nothing is behind, it asks whether to quit.
/// </summary>
public sealed class BackNavigation : Component
{
    public MenuUI? menu;
    public GameObject? popupsRoot;
    public GameObject? quitPopup;
    public readonly List<GameObject> extraPopups = new();

    /// <summary>Whether one of the popups outside the menu controller's list is open.</summary>
    public bool AnyExtraPopupOpen
    {
        get
        {
            foreach (var p in extraPopups)
                if (p.activeSelf) return true;
            return false;
        }
    }

    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || menu == null) return;
        Back();
    }

    public void Back()
    {
        if (menu == null) return;
        foreach (var p in menu.Popups)
        {
            if (p is { activeSelf: true })
            {
                p.SetActive(false);
                return;
            }
        }
        foreach (var p in extraPopups)
        {
            if (p.activeSelf)
            {
                p.SetActive(false);
                return;
            }
        }
        if (menu.screen == MenuScreen.Title)
        {
            quitPopup?.SetActive(true);
            return;
        }
        menu.Back();
    }
}
