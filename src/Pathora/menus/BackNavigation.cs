/// <summary>Escape goes back: an open popup closes first, otherwise the menu controller goes back one screen.</summary>
public sealed class BackNavigation : Component
{
    public MenuUI? menu;
    public GameObject? popupsRoot;
    public readonly List<GameObject> extraPopups = new();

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
        menu.Back();
    }
}
