/*
 * Lays out the level maker's screen and wires it to a LevelMaker, which holds the draft and does
 * the work behind the buttons. Build fills that component's fields, hands the images and texts it
 * creates to a MakerLook that restyles them when the theme changes, and then builds the two popup
 * panels. The code panel turns typed or pasted text into a level through ShareCode and passes it
 * to the menu to play, while the levels panel lists the maker's store a page at a time and sends
 * changes back to it. Both panels take their typing from a TypedField. Two small components feed
 * the code panel from outside the maker: CodeKeys from the clipboard on the title, StartWithCode
 * from a given code at start.
 */
using Pathora.Art;
using Pathora.Levels;
using Pathora.Rules;
using static UiKit;

/// <summary>
/// Builds the level maker's screen (size, grid, verdict, tools, actions) and its two panels, My levels and
/// "Open a code". Layout is in units of the 1080 x 1920 canvas, as the other screens.
/// </summary>
public static class MakerScreen
{
    public const string ScreenName = "Maker";

    /// <summary>
    /// Looks the text up at the moment of the call. Tips are passed as lambdas around it, so they
    /// follow a language change, while a string stored from it must be set again.
    /// </summary>
    internal static string T(string key) => PlayerLanguage.Texts[key];

    /// <summary>
    /// Order matters here: the LevelMaker is added first because the click handlers capture it, its
    /// fields are filled as the widgets are made, and the root is switched off at the end, so the
    /// caller gets a finished but hidden screen.
    /// </summary>
    public static LevelMaker Build(GameObject canvas, GameObject popups, MenuUI menu)
    {
        var root = Stretch(canvas, ScreenName);
        var maker = root.AddComponent<LevelMaker>();
        var style = root.AddComponent<MakerLook>();
        var tc = ThemeController.Default;
        // Colours and sprites set in this method are starting values. The first MakerLook.Update
        // replaces those it has registered, so a widget left out of the style lists would stay in
        // Neon.
        const Theme look = Theme.Neon;
        var text = tc.TextColor(look);

        var back = BackButton(root, () => menu.Back());
        style.backCircle = back.circle;
        style.backArrow = back.icon;
        var top = new Vector2(0.5f, 1);
        var title = Said.Key(Text(root, "Title", "", Vector2.Zero, new Vector2(600, 110), 80, text), "maker.title");
        title.rectTransform.anchorMin = title.rectTransform.anchorMax = top;
        // With both anchors on the top edge, -200 is measured down from the top of the screen, so
        // the title keeps its distance from it on any canvas height.
        title.rectTransform.anchoredPosition = new Vector2(0, -200);
        style.texts.Add(title);
        maker.nameText = Text(root, "Name", "", new Vector2(0, 760), new Vector2(700, 60), 40, new Color(0.75f, 0.8f, 0.95f));
        maker.nameText.raycastTarget = false;
        style.muted.Add(maker.nameText);

        // The size: columns and rows, each with its own smaller and larger.
        maker.sizeText = Text(root, "Size", "5 × 5", new Vector2(0, 670), new Vector2(260, 80), 50, text, words: false);
        style.texts.Add(maker.sizeText);
        // Resize takes rows first, then columns. The lambda reads the draft when clicked, so
        // repeated presses step from the current size: at 5 × 5 this asks for Resize(5, 4), and
        // the next press starts from whatever size that left.
        Pill(root, style, maker, "Narrower", "-", new Vector2(-400, 670), new Vector2(110, 90), () => maker.Resize(maker.draft.Rows, maker.draft.Columns - 1), () => "- (Shift+Left)");
        Pill(root, style, maker, "Wider", "+", new Vector2(-270, 670), new Vector2(110, 90), () => maker.Resize(maker.draft.Rows, maker.draft.Columns + 1), () => "+ (Shift+Right)");
        Pill(root, style, maker, "Lower", "-", new Vector2(270, 670), new Vector2(110, 90), () => maker.Resize(maker.draft.Rows - 1, maker.draft.Columns), () => "- (Shift+Down)");
        Pill(root, style, maker, "Higher", "+", new Vector2(400, 670), new Vector2(110, 90), () => maker.Resize(maker.draft.Rows + 1, maker.draft.Columns), () => "+ (Shift+Up)");
        // The caption sits midway between its two buttons: (-400 + -270) / 2 = -335. The rows
        // caption mirrors it at 335.
        var wide = Said.Key(Text(root, "Columns", "", new Vector2(-335, 605), new Vector2(240, 44), 30, new Color(0.7f, 0.74f, 0.9f)), "maker.wide");
        wide.raycastTarget = false;
        style.muted.Add(wide);
        var high = Said.Key(Text(root, "Rows", "", new Vector2(335, 605), new Vector2(240, 44), 30, new Color(0.7f, 0.74f, 0.9f)), "maker.high");
        high.raycastTarget = false;
        style.muted.Add(high);

        // An area 900 high centred at 110 runs from -340 to 560. That fits between the captions,
        // whose lower edge is at 583, and the verdict line, whose upper edge is at -370; moving
        // any of these means checking the others.
        maker.gridCentre = new Vector2(0, 110);
        maker.gridArea = new Vector2(900, 900);
        maker.gridRoot = Node(root, "Grid", Vector2.Zero, Vector2.Zero);
        maker.cursor = Img(root, "Cursor", Vector2.Zero, new Vector2(164, 164), KeyboardFocus.RingSprite(), new Color(1f, 1f, 1f, 0.9f));
        maker.cursor.type = ImageType.Sliced;
        style.rings.Add(maker.cursor);

        maker.verdictText = Text(root, "Verdict", "", new Vector2(0, -405), new Vector2(640, 70), 48, text);
        maker.verdictText.raycastTarget = false;
        // At the end of the verdict's line: only "several solutions" shows it, and that text leaves room.
        var showTwo = KeyPill(root, style, maker, "ShowTwo", "maker.showTwo", new Vector2(385, -405), new Vector2(250, 64), maker.ShowTwo, () => T("maker.showTwoTip"));
        maker.showTwoButton = showTwo.gameObject;
        // The same place, for a grid the counter could not decide in time.
        maker.countOnButton = KeyPill(root, style, maker, "CountOn", "maker.countOn", new Vector2(385, -405), new Vector2(250, 64), maker.CountOn, () => T("maker.countOnTip")).gameObject;

        // The tools, two rows of five in the order of their number keys: each a cell showing what it places.
        var art = ArtBook.Shared;
        // The index is cast straight to MakerTool, so the enum's values 0 to 9 decide which tool
        // stands where. A new tool needs this count and the two-row layout changed as well.
        for (int i = 0; i < 10; i++)
        {
            var t = (MakerTool)i;
            // Columns run from -380 to 380 around the middle. For i = 7, 7 % 5 - 2 is 0 and the
            // second row applies, giving (0, -715).
            var at = new Vector2((i % 5 - 2) * 190, i < 5 ? -560 : -715);
            var ring = Img(root, "Ring " + t, at + new Vector2(0, 14), new Vector2(138, 138), KeyboardFocus.RingSprite(), new Color(1f, 1f, 1f, 0.95f));
            ring.type = ImageType.Sliced;
            style.rings.Add(ring);
            const float toolCell = CellArt.Cell * 0.75f;
            var tile = Img(root, "Tool " + t, at + new Vector2(0, 14), new Vector2(toolCell, toolCell), art.GridPart(look), hit: true);
            // The hole is the ordinary grid tile at a fifth of its opacity. MakerLook changes a
            // tile's sprite but not its colour, so this survives a change of theme.
            if (t == MakerTool.Hole) tile.color = new Color(1, 1, 1, 0.2f);
            var b = tile.gameObject.AddComponent<Button>();
            b.targetGraphic = tile;
            b.onClick.AddListener(() => maker.SelectTool(t));
            tile.gameObject.AddComponent<UIButtonsSound>();
            // Cell and Hole are told apart by the tile alone. The other tools get a mark on top,
            // stored with its CellMark so that MakerLook can fetch the same mark in another theme.
            if (t is not (MakerTool.Cell or MakerTool.Hole))
                style.marks.Add((Img(tile.gameObject, "Mark", Vector2.Zero, new Vector2(toolCell, toolCell), art.Mark(LevelMaker.ToolMark(t), Dificulty.Beginner, look)), LevelMaker.ToolMark(t)));
            style.tiles.Add(tile);
            var label = Said.Key(Text(root, "Tool name " + t, "", at + new Vector2(0, -62), new Vector2(185, 36), 27, text), LevelMaker.ToolKey(t));
            label.raycastTarget = false;
            style.texts.Add(label);
            maker.tools.Add((t, b, ring));
            maker.tips.Add((b, () => LevelMaker.ToolTipText(t)));
        }

        // Actions, two rows.
        (string name, string key, Action click, string keys)[] actions =
        [
            ("Undo", "maker.undo", maker.Undo, "Ctrl+Z"),
            ("Redo", "maker.redo", maker.Redo, "Ctrl+Y"),
            ("Test", "maker.test", maker.PlayTest, "P"),
            ("Save", "maker.save", maker.Save, "Ctrl+S"),
            ("Copy", "maker.copy", maker.CopyCode, "Ctrl+C"),
            ("OpenCode", "maker.openCode", () => maker.codePanel?.Open(MenuScreen.Maker), "Ctrl+V"),
            ("MyLevels", "maker.myLevels", () => maker.levelsPanel?.Open(), "M"),
            ("New", "maker.new", maker.New, ""),
        ];
        for (int i = 0; i < actions.Length; i++)
        {
            // Declared inside the loop so that the tip's lambda keeps its own action; the loop
            // variable itself is shared by all passes.
            var a = actions[i];
            // Four to a row, centred by the 1.5: the columns fall at -367.5, -122.5, 122.5 and
            // 367.5, and a width of 230 leaves gaps of 15. OpenCode, i = 5, lands at (-122.5,
            // -930). An action with no shortcut, such as New, gets a tip without brackets.
            var b = KeyPill(root, style, maker, a.name, a.key, new Vector2((i % 4 - 1.5f) * 245, i < 4 ? -840 : -930), new Vector2(230, 76), a.click,
                a.keys.Length > 0 ? () => T(a.key) + " (" + a.keys + ")" : () => T(a.key));
            // The keyboard's focus starts on Test, the maker's "go".
            if (a.name == "Test") root.AddComponent<PopupMainButton>().button = b;
        }
        maker.statusText = Text(root, "Status", "", new Vector2(0, -1005), new Vector2(1000, 56), 32, new Color(0.75f, 0.8f, 0.95f));
        maker.statusText.raycastTarget = false;
        style.muted.Add(maker.statusText);

        // The OpenCode and MyLevels actions were wired before these panels exist. That works
        // because their lambdas read the fields on click, not when the buttons are made.
        maker.levelsPanel = MakerLevelsPanel.Build(popups, maker);
        maker.codePanel = MakerCodePanel.Build(popups, menu);
        root.SetActive(false);
        return maker;
    }

    /// <summary>A pill button with a text, restyled with the look, its tip shown in the status line while hovered.</summary>
    internal static Button Pill(GameObject parent, MakerLook style, LevelMaker? maker, string name, string label, Vector2 at, Vector2 size, Action click, Func<string>? tip)
    {
        var b = TextButton(parent, name, label, at, size, Color.white, Color.white, click);
        var back = b.GetComponent<Image>()!;
        back.sprite = ArtBook.Shared.PillButton(Theme.Neon);
        style.backs.Add(back);
        var text = b.GetComponentInChildren<StyledLabel>(includeInactive: true);
        if (text != null)
        {
            // Caps the size without ever enlarging: 40 becomes 34, 28 stays 28.
            text.fontSize = Math.Min(text.fontSize, 34);
            style.texts.Add(text);
        }
        // The panels pass no maker, so their pills register no tip.
        if (tip != null && maker != null) maker.tips.Add((b, tip));
        return b;
    }

    /// <summary>A pill whose label is one of the game's texts, shown again when the language changes.</summary>
    internal static Button KeyPill(GameObject parent, MakerLook style, LevelMaker? maker, string name, string key, Vector2 at, Vector2 size, Action click, Func<string>? tip = null) =>
        Said.Key(Pill(parent, style, maker, name, "", at, size, click, tip), key);
}

/// <summary>Restyles the maker's pills and texts with the look (the screens are laid out in Neon).</summary>
public sealed class MakerLook : Component
{
    /// <summary>
    /// These lists are filled while a screen or panel is built. Update writes a sprite or colour to
    /// every entry, so an image or text belongs in one list for each property, or the later loop
    /// wins.
    /// </summary>
    public readonly List<Image> backs = new();
    public readonly List<StyledLabel> texts = new();
    /// <summary>Quieter texts: the look's text colour, a little see-through.</summary>
    public readonly List<StyledLabel> muted = new();
    /// <summary>The cursor and the chosen tool's ring, in the text's colour so they show on every background.</summary>
    public readonly List<Image> rings = new();
    public readonly List<Image> tiles = new();
    public readonly List<(Image image, CellMark mark)> marks = new();
    public Image? backCircle, backArrow;
    /// <summary>A panel's back, drawn in the look.</summary>
    public Image? panel;
    /// <summary>
    /// The theme last applied; null before the first Update, which therefore always restyles.
    /// </summary>
    Theme? _shown;

    public override void Update()
    {
        var theme = GameController.instance?.currentTheme ?? Theme.Neon;
        // Nothing below runs until the theme changes, so a widget added to the lists after the
        // first Update keeps the look it was created with until then.
        if (theme == _shown) return;
        _shown = theme;
        var pill = ArtBook.Shared.PillButton(theme);
        var colour = ThemeController.Default.TextColor(theme);
        foreach (var b in backs) b.sprite = pill;
        foreach (var t in texts) t.color = colour;
        // Scales the theme's own opacity, so a text colour with alpha 0.8 gives 0.56 here, whereas
        // the rings get a fixed 0.9.
        foreach (var t in muted) t.color = colour.WithAlpha(colour.a * 0.7f);
        foreach (var r in rings) r.color = colour.WithAlpha(0.9f);
        foreach (var t in tiles) t.sprite = ArtBook.Shared.GridPart(theme);
        foreach (var (image, mark) in marks) image.sprite = ArtBook.Shared.Mark(mark, Dificulty.Beginner, theme);
        if (panel != null) panel.sprite = ArtBook.Shared.PopupBack(theme);
        var tc = ThemeController.Default;
        if (backCircle != null) backCircle.sprite = ThemeController.Pick(tc.otherCircle, theme);
        if (backArrow != null)
        {
            backArrow.sprite = ThemeController.Pick(tc.backArrow, theme);
            backArrow.enabled = true;
        }
        // Finds a LevelMaker on the maker's root but none on the panels' roots, where this does
        // nothing. It lets the maker refresh what these lists do not hold.
        GetComponent<LevelMaker>()?.Refresh();
    }
}

/// <summary>
/// A line of typed text: characters typed while it has the keyboard, Backspace, Ctrl+V pastes; Enter submits.
/// </summary>
public sealed class TypedField : Component
{
    public StyledLabel? label;
    public string value = "";
    /// <summary>
    /// Counted in chars. The default suits share codes; the levels panel lowers it to the limit for
    /// names.
    /// </summary>
    public int maxLength = ShareCode.MaxLength;
    public string placeholder = "";
    public Action<string>? submitted;
    float _blink;

    public override void Update()
    {
        bool ctrl = Input.GetKey(KeyCode.Control);
        var typed = Input.typed;
        // Typed characters are ignored while Ctrl is held, so the V of the shortcut does not end
        // up in the text beside the pasted content.
        if (ctrl && Input.GetKeyDown(KeyCode.V)) Append(Clipboard.text ?? "");
        else if (typed.Length > 0 && !ctrl) Append(typed);
        if (Input.GetKeyDown(KeyCode.Backspace) && value.Length > 0) value = value[..^1];
        // Runs after this frame's typing and Backspace, so the handler receives the value as it
        // now stands.
        if (Input.GetKeyDown(KeyCode.Return)) submitted?.Invoke(value);
        _blink += Time.deltaTime;
        // Has to come after the submit: MakerLevelsPanel.Renamed sets the label to null from
        // inside that call, and drawing on would overwrite the name the panel has just shown.
        if (label == null) return;
        // A new text only when the value or the caret's blink changes, not every frame.
        bool caret = (int)(_blink * 2) % 2 == 0;
        if (value == _shownValue && caret == _shownCaret && label == _shownOn) return;
        _shownValue = value;
        _shownCaret = caret;
        _shownOn = label;
        // The hidden caret becomes a space, so the string keeps its length. An empty value shows
        // the placeholder without a caret.
        label.text = value.Length == 0 ? placeholder : value + (caret ? "_" : " ");
    }

    /// <summary>
    /// What was last drawn and where. Including the label makes the text appear at once when the
    /// field is pointed at another row, and a null here never equals a live label, which is how
    /// ShowAgain forces a redraw.
    /// </summary>
    string? _shownValue;
    bool _shownCaret;
    StyledLabel? _shownOn;

    /// <summary>Shows the text on the next frame even when the value is the same (a new placeholder).</summary>
    public void ShowAgain() => _shownOn = null;

    /// <summary>
    /// Adds characters until the limit and drops the rest; control characters are skipped and take
    /// no room. With a limit of 5 and "abc" present, pasting "d", a line break and "ef" gives
    /// "abcde".
    /// </summary>
    void Append(string text)
    {
        foreach (var ch in text)
        {
            if (value.Length >= maxLength) break;
            if (!char.IsControl(ch)) value += ch;
        }
    }
}

/// <summary>The "Open a code" panel: a code typed or pasted (Ctrl+V), its problem in words, or the level played.</summary>
public sealed class MakerCodePanel : Component, ISaysInLanguage
{
    public TypedField field = null!;
    public StyledLabel message = null!;
    public MenuUI? menu;
    /// <summary>
    /// Set by Open and handed on with the decoded level, so the game knows which screen to go back
    /// to.
    /// </summary>
    MenuScreen _returnTo = MenuScreen.Title;
    /// <summary>
    /// The last refusal, or null for none. Keeping the kind instead of its words lets SayInLanguage
    /// say it again in another language.
    /// </summary>
    ShareCodeProblem? _problem;

    public static MakerCodePanel Build(GameObject popups, MenuUI menu)
    {
        var p = Said.Keys(PopupKit.Popup(popups, "OpenCode", "", "", 620), "maker.openCode");
        p.back.sprite = ArtBook.Shared.PopupBack(Theme.Neon);
        var panel = p.root.AddComponent<MakerCodePanel>();
        panel.menu = menu;
        var box = Img(p.panel, "Field", new Vector2(0, 60), new Vector2(740, 110), ArtBook.Shared.PillButton(Theme.Neon));
        var label = Text(box.gameObject, "Text", "", Vector2.Zero, new Vector2(700, 100), 40, Color.white);
        label.raycastTarget = false;
        panel.field = p.root.AddComponent<TypedField>();
        panel.field.label = label;
        panel.field.placeholder = MakerScreen.T("maker.code.placeholder");
        panel.field.submitted = panel.Play;
        // The popup's body text, empty at first, is moved and resized to serve as the line for
        // problems.
        panel.message = p.texts[1];
        panel.message.rectTransform.anchoredPosition = new Vector2(0, -60);
        panel.message.rectTransform.sizeDelta = new Vector2(PopupKit.BodyWidth, 120);
        panel.message.fontSize = 36;
        var style = p.root.AddComponent<MakerLook>();
        style.panel = p.back;
        style.texts.Add(p.texts[0]);
        style.muted.Add(panel.message);
        style.backs.Add(box);
        style.texts.Add(label);
        // Replaces the whole value, unlike Ctrl+V in the field, which appends to it.
        MakerScreen.KeyPill(p.panel, style, null, "Paste", "maker.code.paste", new Vector2(-250, -200), new Vector2(220, 84), () => panel.field.value = (Clipboard.text ?? "").Trim());
        MakerScreen.KeyPill(p.panel, style, null, "Play", "maker.code.play", new Vector2(0, -200), new Vector2(220, 84), () => panel.Play(panel.field.value));
        MakerScreen.KeyPill(p.panel, style, null, "Close", "maker.close", new Vector2(250, -200), new Vector2(220, 84), () => p.root.SetActive(false));
        return panel;
    }

    /// <summary>
    /// Clears the last code and problem before SayInLanguage, which builds the message from
    /// _problem; otherwise an old refusal would greet the player.
    /// </summary>
    public void Open(MenuScreen returnTo)
    {
        _returnTo = returnTo;
        field.value = "";
        _problem = null;
        SayInLanguage();
        gameObject.SetActive(true);
    }

    public void SayInLanguage()
    {
        field.placeholder = MakerScreen.T("maker.code.placeholder");
        // The field redraws on a change of value, caret or label, not of placeholder, so it has to
        // be told.
        field.ShowAgain();
        message.text = _problem is { } p ? Message(p) : "";
    }

    /// <summary>Ctrl+V on the title or the maker: the clipboard's code, played at once when it is one.</summary>
    public void OpenFromClipboard(MenuScreen returnTo)
    {
        // Must come before the value is set, because Open empties the field. With a blank
        // clipboard the panel simply stays open, ready for typing.
        Open(returnTo);
        field.value = (Clipboard.text ?? "").Trim();
        if (field.value.Length > 0) Play(field.value);
    }

    /// <summary>
    /// Reached by Enter, by the Play button, from the clipboard and at start. A refused code leaves
    /// the panel open with its reason shown; a good one closes the panel before the menu opens the
    /// level.
    /// </summary>
    public void Play(string code)
    {
        var problem = ShareCode.TryDecode(code, out var level, out var passing);
        if (problem != ShareCodeProblem.None)
        {
            _problem = problem;
            message.text = Message(problem);
            Pathora.Platform.Log.Info("Code refused: " + problem);
            return;
        }
        gameObject.SetActive(false);
        var made = MadeFromCode(code, level!, passing!, _returnTo);
        (menu ?? MenuUI.instance)?.OpenMade(made);
    }

    /// <summary>Why a code does not open, in the player's words.</summary>
    public static string Message(ShareCodeProblem p) => p switch
    {
        ShareCodeProblem.Empty => MakerScreen.T("code.empty"),
        ShareCodeProblem.NotACode => MakerScreen.T("code.notACode"),
        ShareCodeProblem.NewerVersion => MakerScreen.T("code.newer"),
        ShareCodeProblem.TooLarge => MakerScreen.T("code.tooLarge"),
        _ => MakerScreen.T("code.damaged"),
    };

    /// <summary>A decoded level as the game screen plays it, graded in the look of its difficulty.</summary>
    public static MadeLevel MadeFromCode(string code, SaveLevel level, SavePassing passing, MenuScreen returnTo)
    {
        // The judging is bounded to 300 ms because the level does not open until this call
        // returns.
        var v = Verdicts.Judge(level, TimeSpan.FromMilliseconds(300));
        // Keeps ASCII letters and digits in upper case, so "ab-12 cd" becomes "AB12CD". Over 12
        // characters, the label below is cut to the first 12 and "...".
        var compact = new string(code.Where(char.IsAsciiLetterOrDigit).ToArray()).ToUpperInvariant();
        // A level that is not fair, or not counted in time, is shown by its effort all the same.
        return new MadeLevel(MakerScreen.T("maker.shared"), level, passing, v.Grade ?? Verdicts.Grade(v.Nodes), compact.Length > 12 ? compact[..12] + "..." : compact, returnTo);
    }
}

/// <summary>
/// My levels: the saved levels with their verdicts; Edit, Rename (typed, Enter keeps it) and Delete, which asks first:
/// the row then offers Delete and Keep, Keep where Delete was, so a double click keeps the level.
/// </summary>
public sealed class MakerLevelsPanel : Component, ISaysInLanguage
{
    public const int Rows = 7;
    public LevelMaker maker = null!;
    public StyledLabel empty = null!;
    /// <summary>
    /// Slots on the page, not entries of the store: slot i shows entry _page * Rows + i. This list
    /// and the buttons list run in parallel and must grow together.
    /// </summary>
    public readonly List<(GameObject row, StyledLabel name, StyledLabel verdict)> rows = new();
    /// <summary>Each row's buttons: Edit, Rename and Delete, or while it asks, Delete and Keep.</summary>
    public readonly List<(GameObject edit, GameObject rename, GameObject delete, GameObject confirm, GameObject keep)> buttons = new();
    /// <summary>
    /// The level being asked about, held by id so that the question stays with it when the list
    /// shifts. There is one such id, so asking on another row withdraws the first question.
    /// </summary>
    string? _deletingId;
    public TypedField renaming = null!;
    public GameObject previousPage = null!, nextPage = null!;
    /// <summary>
    /// The level being renamed, or null. It goes together with renaming.enabled: RenameAt sets
    /// both, Renamed and OnDisable clear both.
    /// </summary>
    string? _renamingId;
    int _page;

    public static MakerLevelsPanel Build(GameObject popups, LevelMaker maker)
    {
        var p = Said.Keys(PopupKit.Popup(popups, "MyLevels", "", "", 1300), "maker.myLevels");
        p.back.sprite = ArtBook.Shared.PopupBack(Theme.Neon);
        var panel = p.root.AddComponent<MakerLevelsPanel>();
        panel.maker = maker;
        var style = p.root.AddComponent<MakerLook>();
        style.panel = p.back;
        style.texts.Add(p.texts[0]);
        panel.empty = p.texts[1];
        style.muted.Add(panel.empty);
        for (int i = 0; i < Rows; i++)
        {
            // The loop variable is shared by all the lambdas and would read 7 in each of them
            // after the loop; the copy fixes each row's own number.
            int index = i;
            // Rows step down by 125 with a height of 115, from 400 to -350 for the seventh, which
            // leaves room for the hint and the buttons at -560.
            var row = Node(p.panel, "Row " + i, new Vector2(0, 400 - i * 125), new Vector2(800, 115));
            var name = Text(row, "Name", "", new Vector2(-165, 18), new Vector2(370, 56), 38, Color.white, TextAnchor.MiddleLeft);
            var verdict = Text(row, "Verdict", "", new Vector2(-165, -30), new Vector2(370, 40), 28, new Color(0.7f, 0.75f, 0.9f), TextAnchor.MiddleLeft);
            name.raycastTarget = verdict.raycastTarget = false;
            style.texts.Add(name);
            style.muted.Add(verdict);
            var edit = MakerScreen.KeyPill(row, style, null, "Edit", "maker.levels.edit", new Vector2(90, 0), new Vector2(120, 76), () => panel.EditAt(index));
            var rename = MakerScreen.KeyPill(row, style, null, "Rename", "maker.levels.rename", new Vector2(225, 0), new Vector2(140, 76), () => panel.RenameAt(index));
            var delete = MakerScreen.KeyPill(row, style, null, "Delete", "maker.levels.delete", new Vector2(360, 0), new Vector2(120, 76), () => panel.DeleteAt(index));
            var confirm = MakerScreen.KeyPill(row, style, null, "ConfirmDelete", "maker.levels.delete", new Vector2(115, 0), new Vector2(180, 76), () => panel.ConfirmDeleteAt(index));
            // Keep covers 210 to 420 across the row, which contains Delete's 300 to 420, while the
            // confirming button ends at 205. A second click in the same spot therefore cannot
            // confirm.
            var keep = MakerScreen.KeyPill(row, style, null, "Keep", "maker.levels.keep", new Vector2(315, 0), new Vector2(210, 76), panel.Keep);
            confirm.gameObject.SetActive(false);
            keep.gameObject.SetActive(false);
            panel.buttons.Add((edit.gameObject, rename.gameObject, delete.gameObject, confirm.gameObject, keep.gameObject));
            panel.rows.Add((row, name, verdict));
        }
        panel.renaming = p.root.AddComponent<TypedField>();
        panel.renaming.maxLength = MyLevels.MaxNameLength;
        // Off until RenameAt turns it on, so typing in the open panel changes nothing before a row
        // is chosen.
        panel.renaming.enabled = false;
        panel.renaming.submitted = panel.Renamed;
        MakerScreen.KeyPill(p.panel, style, null, "Close", "maker.close", new Vector2(0, -560), new Vector2(240, 84), () => p.root.SetActive(false));
        // More levels than rows: a page at a time.
        panel.previousPage = MakerScreen.Pill(p.panel, style, null, "Previous", "<", new Vector2(-270, -560), new Vector2(110, 84), () => panel.Turn(-1), null).gameObject;
        panel.nextPage = MakerScreen.Pill(p.panel, style, null, "Next", ">", new Vector2(270, -560), new Vector2(110, 84), () => panel.Turn(1), null).gameObject;
        return panel;
    }

    /// <summary>A saved verdict (the name of its kind) in the player's words.</summary>
    static string VerdictWords(string kind) => kind switch
    {
        nameof(VerdictKind.NoSolution) => MakerScreen.T("maker.verdict.none"),
        nameof(VerdictKind.OneSolution) => MakerScreen.T("maker.verdict.one"),
        nameof(VerdictKind.SeveralSolutions) => MakerScreen.T("maker.verdict.several"),
        nameof(VerdictKind.Undecided) => MakerScreen.T("maker.verdict.undecided"),
        nameof(VerdictKind.Counting) => MakerScreen.T("maker.levels.notCounted"),
        _ => MakerScreen.T("maker.levels.notALevel"),
    };

    public void Open()
    {
        _page = 0;
        gameObject.SetActive(true);
        Show();
    }

    public void SayInLanguage() => Show();

    public void Turn(int by)
    {
        // May step outside the range for a moment; Show clamps it.
        _page += by;
        _deletingId = null;
        Show();
    }

    IReadOnlyList<MyLevelEntry> Entries => maker.store?.Entries ?? [];

    /// <summary>The entries of the page shown, in list order.</summary>
    IReadOnlyList<MyLevelEntry> Page(IReadOnlyList<MyLevelEntry> all)
    {
        var page = new List<MyLevelEntry>(Rows);
        // With 16 levels and _page 2 this starts at index 14 and yields two entries. A start past
        // the end yields an empty page.
        for (int i = _page * Rows; i < all.Count && page.Count < Rows; i++) page.Add(all[i]);
        return page;
    }

    /// <summary>
    /// Read afresh from the store on each use. The row handlers check their index against it, so a
    /// click on a slot without a level does nothing.
    /// </summary>
    IReadOnlyList<MyLevelEntry> Shown => Page(Entries);

    /// <summary>
    /// Redraws the whole panel from the page number, the two pending ids and the store; the
    /// handlers change those and then call this.
    /// </summary>
    public void Show()
    {
        var all = Entries;
        // Rounds up: 15 levels give (15 + 6) / 7 = 3 pages, and none still gives 1. When the
        // fifteenth is deleted from the third page, the count drops to 2 and the clamp moves back
        // a page.
        int pages = Math.Max(1, (all.Count + Rows - 1) / Rows);
        _page = Math.Clamp(_page, 0, pages - 1);
        previousPage.SetActive(_page > 0);
        nextPage.SetActive(_page < pages - 1);
        var entries = Page(all);
        // The panel's line under the list: what to do now.
        empty.text = MakerScreen.T(_renamingId != null ? "maker.levels.typeName" : "maker.levels.empty");
        empty.gameObject.SetActive(entries.Count == 0 || _renamingId != null);
        // Takes the place of the row after the last one: 3 entries give 400 - 375 = 25. With no
        // entries it sits at 40.
        empty.rectTransform.anchoredPosition = new Vector2(0, entries.Count == 0 ? 40 : 400 - Math.Min(entries.Count, Rows) * 125);
        for (int i = 0; i < rows.Count; i++)
        {
            var (row, name, verdict) = rows[i];
            row.SetActive(i < entries.Count);
            if (i >= entries.Count) continue;
            var e = entries[i];
            bool editing = _renamingId == e.id;
            renaming.label = editing ? name : renaming.label;
            // While a row is being renamed its text belongs to the TypedField; writing the stored
            // name here would hide what the player has typed.
            if (!editing) name.text = e.name;
            var words = VerdictWords(e.verdict);
            bool asking = _deletingId == e.id;
            // The delete question comes before everything else, then a grade if there is one; a
            // level without a grade is called a draft unless it is marked solvable.
            verdict.text = asking ? MakerScreen.T("maker.levels.confirmDelete")
                : e.grade.Length > 0 ? words + " · " + LevelMaker.GradeName(e.grade) : e.solvable ? words : words + " · " + MakerScreen.T("maker.levels.draft");
            var (edit, rename, delete, confirm, keep) = buttons[i];
            edit.SetActive(!asking);
            rename.SetActive(!asking);
            delete.SetActive(!asking);
            confirm.SetActive(asking);
            keep.SetActive(asking);
        }
    }

    public void EditAt(int i)
    {
        var shown = Shown;
        if (i >= shown.Count || maker.store == null) return;
        var e = shown[i];
        // A level that cannot be read leaves the panel open and the current draft untouched.
        if (!maker.store.Read(e.id, out var level, out _)) { maker.Say("maker.say.cannotRead"); return; }
        maker.Edit(level!, e.id, e.name);
        gameObject.SetActive(false);
    }

    public void RenameAt(int i)
    {
        var shown = Shown;
        if (i >= shown.Count) return;
        _deletingId = null;
        _renamingId = shown[i].id;
        renaming.value = shown[i].name;
        renaming.label = rows[i].name;
        renaming.enabled = true;
        Show();
    }

    void Renamed(string name)
    {
        // The tests run in order, so the open draft's name changes only after the store accepted
        // the rename and only if it is that same level. The name is read back from the store, not
        // taken from the typed text.
        if (_renamingId != null && maker.store != null && maker.store.Rename(_renamingId, name) && maker.savedId == _renamingId)
            maker.levelName = maker.store.Find(_renamingId)!.name;
        // Cleared before Show, which then writes the stored name into the row again; after a
        // refused rename that is the old one.
        _renamingId = null;
        renaming.enabled = false;
        renaming.label = null;
        Show();
        maker.Refresh();
    }

    /// <summary>Delete on a row: it asks first.</summary>
    public void DeleteAt(int i)
    {
        var shown = Shown;
        if (i >= shown.Count) return;
        _deletingId = shown[i].id;
        Show();
    }

    /// <summary>The row's Delete while it asks: the level goes.</summary>
    public void ConfirmDeleteAt(int i)
    {
        var shown = Shown;
        // The id must match the one asked about, so a row that is not asking cannot be deleted
        // through here.
        if (i >= shown.Count || maker.store == null || shown[i].id != _deletingId) return;
        var id = shown[i].id;
        _deletingId = null;
        maker.store.Delete(id);
        // The draft in the maker stays, but it no longer points to an entry that is gone.
        if (maker.savedId == id) maker.savedId = null;
        Show();
    }

    /// <summary>Keep: the row shows its level again.</summary>
    public void Keep()
    {
        _deletingId = null;
        Show();
    }

    /// <summary>
    /// However the panel is closed, a pending question or unfinished rename is dropped without
    /// being saved. The null check covers a disable before Build has assigned the field.
    /// </summary>
    public override void OnDisable()
    {
        _deletingId = null;
        _renamingId = null;
        if (renaming != null) renaming.enabled = false;
    }
}

/// <summary>Ctrl+V on the title opens the pasted code at once (the maker reads its own keys).</summary>
public sealed class CodeKeys : Component
{
    public MenuUI? menu;
    public MakerCodePanel? panel;

    public override void Update()
    {
        // While the code panel is open its own field handles Ctrl+V, so this stands back;
        // otherwise one key press would paste twice.
        if (menu == null || panel == null || menu.screen != MenuScreen.Title || menu.PopupOpen || panel.gameObject.activeSelf) return;
        if (Input.GetKey(KeyCode.Control) && Input.GetKeyDown(KeyCode.V)) panel.OpenFromClipboard(MenuScreen.Title);
    }
}

/// <summary>The level of the command line's code, opened once the menus have started.</summary>
public sealed class StartWithCode : Component
{
    public string code = "";
    public MakerCodePanel? panel;

    public override void Update()
    {
        if (MenuUI.instance == null || panel == null) return;
        // Switched off before the work, so the code is opened once and not again on the next
        // frame.
        enabled = false;
        Pathora.Platform.Log.Info("Opening the level of code " + code);
        // Sets the return screen and clears old state before Play. If the code is refused, the
        // panel is already open to show why.
        panel.Open(MenuScreen.Title);
        panel.Play(code);
    }
}
