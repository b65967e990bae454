using static UiKit;

/// <summary>
/// The difficulty choice: six round difficulty buttons on a board, joined by lines that grow from one to the next,
/// each with its name and (but Expert) its count of solved levels.
/// </summary>
public static class DifficultyScreen
{
    public static GameObject Build(GameObject canvas, MenuUI menu)
    {
        var root = Stretch(canvas, "DificultyChoice");
        var theme = root.AddComponent<LevelButtonDificultyTheme>();
        var anim = root.AddComponent<LevelButtonDificultyAnimation>();
        theme.chapterText = Said.Key(ScreenTitle(root), "difficulty.title");
        var back = BackButton(root, menu.Back);
        theme.backButtonCircle = back.circle;
        theme.backButtonArrow = back.icon;

        var board = Node(root, "Board", new Vector2(0, -80), new Vector2(1000, 1100));
        var masks = new RectTransform[5];
        var paths = new[] { anim.greenLineSizeDelta, anim.yellowLineSizeDelta, anim.orangeLineSizeDelta, anim.redLineSizeDelta, anim.pinkLineSizeDelta };
        var lineImages = new Image?[5];
        for (int j = 0; j < 5; j++) masks[j] = LineMask(board, j, paths[j], MenuScreens.DifficultyButtonPositions[j], out lineImages[j]);
        anim.linesMask = masks;
        theme.lines = lineImages;

        var appear = new AppearScaleUI[6];
        var names = new StyledLabel?[6];
        var counts = new StyledLabel?[6];
        var backs = new Image?[6];
        var fronts = new Image?[6];
        var countLabels = new StyledLabel[6];
        var neon = MenuScreens.DifficultyColours(Theme.Neon);
        for (int i = 0; i < 6; i++)
        {
            var path = MenuScreens.DifficultyNames[i];
            var b = Node(board, "Dificulty " + path, MenuScreens.DifficultyButtonPositions[i], new Vector2(190, 190));
            var backImage = b.AddComponent<Image>();
            backImage.raycastTarget = true;
            var front = Img(b, "Front", Vector2.Zero, new Vector2(190, 190));
            var button = b.AddComponent<Button>();
            button.targetGraphic = backImage;
            b.AddComponent<UIButtonsSound>();
            b.AddComponent<DificultyPathButton>().dificultyPath = path;
            var a = b.AddComponent<AppearScaleUI>();
            a.defaultAppear = false;
            appear[i] = a;
            backs[i] = backImage;
            fronts[i] = front;
            var numberLabel = Text(b, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(150, 150), 72, new Color(1, 1, 1, 0.92f));
            numberLabel.raycastTarget = false;
            var side = i % 2 == 0 ? -1 : 1;
            var labelAt = new Vector2(side * 270, 20);
            names[i] = Said.Key(Text(b, "Name", "", labelAt, new Vector2(300, 70), 50, neon[i], side < 0 ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft), "difficulty." + path);
            counts[i] = Text(b, "Count", "0/90", labelAt + new Vector2(0, -60), new Vector2(300, 60), 40, neon[i], side < 0 ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
            countLabels[i] = counts[i]!;
        }
        anim.dificultyButtons = appear;
        theme.dificultyes = names;
        theme.dificultyesCount = counts;
        theme.circlesBack = backs;
        theme.circlesFront = fronts;
        // Each label in the colour of its own circle.
        theme.darkThemeColorText = MenuScreens.DifficultyColours(Theme.Dark);
        theme.lightThemeColorText = MenuScreens.DifficultyColours(Theme.Light);
        theme.neonThemeColorText = neon;
        menu.completeCount = countLabels;
        return root;
    }

    /// <summary>One connecting line: its picture at full size inside a mask whose growing size reveals it.</summary>
    static RectTransform LineMask(GameObject board, int j, List<Vector2> path, Vector2 from, out Image? line)
    {
        const float w = 40;
        // The last size in the path is the fully grown line and the first is the mask's starting
        // size, so the list must not be empty.
        var full = path[^1];
        var mask = Node(board, "LineMask " + j, from, path[0]);
        mask.AddComponent<Mask>().showMaskGraphic = false;
        if (j % 2 == 1)
        {
            // Straight lines run back leftwards from the button they start at.
            mask.transform.pivot = new Vector2(1, 0.5f);
        }
        else
        {
            // Bent lines go down, across to the right and down again, growing from the mask's top-left corner.
            mask.transform.pivot = new Vector2(0, 1);
            // Moves the mask's left edge 20 units left of the button's centre, so a downward
            // stretch 40 wide is centred under the button.
            mask.transform.anchoredPosition = from + new Vector2(-w / 2, 0);
        }
        var o = new GameObject(mask.scene, "Line", mask);
        // Pinning the picture to the mask's own pivot keeps it still while the mask grows. The
        // pivot must therefore be set before this line, and equal anchors make sizeDelta the
        // picture's actual size, independent of the mask.
        o.transform.anchorMin = o.transform.anchorMax = o.transform.pivot = mask.transform.pivot;
        o.transform.sizeDelta = full;
        line = o.AddComponent<Image>();
        line.raycastTarget = false;
        return mask.transform;
    }
}
