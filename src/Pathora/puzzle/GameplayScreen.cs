/// <summary>
/// The gameplay screen: the grid centred on the canvas, a small heads-up bar (difficulty, level, hint button and
/// count, back button) and keyboard play (design.md): arrows move the line's end through the same cell rules as the
/// pointer, Backspace takes back one step, H asks for a hint, Escape goes back to the title.
/// The menus issue replaces the bar with the real gameplay screen of Part 3.1.
/// </summary>
public class GameplayScreen : Component
{
    public GameObject gridObject = null!;

    /// <summary>Builds the screen under the canvas (inactive), the grid builder inside it and the game controller as a scene root.</summary>
    public static GameplayScreen Build(GameObject canvas, GameObject? title = null)
    {
        CellTemplates.Register();
        var scene = canvas.scene;
        var gcObject = GameController.instance is { IsAlive: true } g && g.scene == scene
            ? g.gameObject
            : Templates.Load(CellTemplates.GameControllerPath)!.Instantiate(null);
        var menu = gcObject.GetComponent<MenuUI>()!;

        var root = new GameObject(scene, "Gameplay", canvas);
        root.transform.Stretch();
        var bg = root.AddComponent<Image>();
        bg.color = new Color(0.03f, 0.03f, 0.09f);
        bg.raycastTarget = false;

        var dificulties = new StyledLabel[5];
        string[] names = ["BEGINNER", "EASY", "NORM", "HARD", "PRO"];
        for (int i = 0; i < names.Length; i++)
        {
            var d = new GameObject(scene, "Dificulty " + names[i], root);
            d.transform.anchoredPosition = new Vector2(0, 800);
            d.transform.sizeDelta = new Vector2(900, 100);
            var l = d.AddComponent<StyledLabel>();
            l.text = names[i];
            l.fontSize = 72;
            l.color = new Color(0.75f, 0.85f, 1f);
            d.SetActive(false);
            dificulties[i] = l;
        }
        var levelObject = new GameObject(scene, "Level", root);
        levelObject.transform.anchoredPosition = new Vector2(0, 700);
        levelObject.transform.sizeDelta = new Vector2(900, 90);
        var levelLabel = levelObject.AddComponent<StyledLabel>();
        levelLabel.text = "Level  1";
        levelLabel.fontSize = 56;
        levelLabel.color = new Color(0.6f, 0.65f, 0.8f);

        var back = Button(root, "BackButton", "<", new Vector2(-420, 800), new Vector2(150, 150));
        back.onClick.AddListener(static () => MenuUI.instance?.HomeButton());
        var hint = Button(root, "HintButton", "HINT", new Vector2(0, -820), new Vector2(360, 140));
        hint.onClick.AddListener(static () => GridBuilder.instance?.LoadPassingLevel());
        var countObject = new GameObject(scene, "HintCount", hint.gameObject);
        countObject.transform.anchoredPosition = new Vector2(200, 60);
        countObject.transform.sizeDelta = new Vector2(90, 90);
        var countBack = countObject.AddComponent<Image>();
        countBack.sprite = ThemeController.Default.circle[0].themes[0];
        countBack.raycastTarget = false;
        var countText = new GameObject(scene, "Text", countObject);
        countText.transform.Stretch();
        var count = countText.AddComponent<Label>();
        count.fontSize = 44;
        count.color = new Color(0.02f, 0.04f, 0.1f);

        var gridObject = Templates.Load(CellTemplates.GridPath)!.Instantiate(root);
        var screen = root.AddComponent<GameplayScreen>();
        screen.gridObject = gridObject;

        menu.gameplayUI = root;
        menu.grid = gridObject;
        menu.startUI = title;
        menu.currentLevelNumber = levelLabel;
        menu.currentDificultyAll = dificulties;
        menu.hintsCount = count;
        if (title != null) root.SetActive(false);
        return screen;
    }

    static Button Button(GameObject parent, string name, string text, Vector2 at, Vector2 size)
    {
        var o = new GameObject(parent.scene, name, parent);
        o.transform.anchoredPosition = at;
        o.transform.sizeDelta = size;
        var img = o.AddComponent<Image>();
        img.color = new Color(0.1f, 0.55f, 0.7f);
        var b = o.AddComponent<Button>();
        var t = new GameObject(parent.scene, "Text", o);
        t.transform.Stretch();
        var l = t.AddComponent<Label>();
        l.text = text;
        l.fontSize = 60;
        l.color = new Color(0.02f, 0.04f, 0.1f);
        return b;
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.UpArrow)) Move(2);
        else if (Input.GetKeyDown(KeyCode.DownArrow)) Move(0);
        else if (Input.GetKeyDown(KeyCode.RightArrow)) Move(1);
        else if (Input.GetKeyDown(KeyCode.LeftArrow)) Move(3);
        else if (Input.GetKeyDown(KeyCode.Backspace)) TakeBackOneStep();
        else if (Input.GetKeyDown(KeyCode.H)) GridBuilder.instance?.LoadPassingLevel();
        else if (Input.GetKeyDown(KeyCode.Escape)) MenuUI.instance?.HomeButton();
    }

    /// <summary>Moves the line's end one cell in a direction (0 down, 1 right, 2 up, 3 left) through the cell's own enter rules.</summary>
    public static void Move(int direction)
    {
        var gc = GameController.instance;
        if (gc == null || gc.line.Count == 0) return;
        var end = gc.line[^1];
        int r = end.row + (direction == 2 ? 1 : direction == 0 ? -1 : 0);
        int c = end.column + (direction == 1 ? 1 : direction == 3 ? -1 : 0);
        var g = gc.grid;
        if (r < 0 || c < 0 || r >= g.GetLength(0) || c >= g.GetLength(1)) return;
        var cell = g[r, c];
        if (!cell.isActiveAndEnabled || cell.transform.localScale.X <= 0) return; // a hole, or not yet shown
        cell.Enter();
    }

    /// <summary>
    /// Takes back one step: the line returns to the latest earlier cell that a press or a drag back may return to
    /// (a side-line extension and a teleport jump count as one step).
    /// </summary>
    public static void TakeBackOneStep()
    {
        var gc = GameController.instance;
        if (gc == null) return;
        var line = gc.line;
        for (int i = line.Count - 2; i >= 0; i--)
        {
            var p = line[i];
            if (p.activateBySideLine || p.currentType == PartType.SideLine || p == gc.mainTeleportPart) continue;
            if (p.gridPartActive || p.twoTimesActivate)
            {
                gc.RemovePartLine(p, false);
                SoundsAndMusicHolder.instance?.PlaySound(SoundsConstant.Sounds.activatePart);
                return;
            }
        }
    }
}
