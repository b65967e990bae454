using System.Globalization;
using Pathora.Art;
using Pathora.Levels;
using Pathora.Rules;

/// <summary>
/// The level maker: a grid the player fills with the mouse or the keyboard, the solution counter's verdict under it
/// (counted on a worker, so no frame waits for it), play-testing in the game screen, saving to My levels and share
/// codes. Keys: arrows move the cursor, Shift+arrows change the size, 1-9 and 0 pick a tool, Space places, Delete
/// erases, R turns an arrow, Ctrl+Z and Ctrl+Y undo and redo, P play-tests, Ctrl+S saves, Ctrl+C copies the code,
/// Ctrl+V opens a pasted code, M lists My levels.
/// </summary>
public sealed class LevelMaker : Component, ISaysInLanguage
{
    public LevelDraft draft = new();
    public MakerTool tool = MakerTool.Cell;
    public int cursorRow, cursorColumn;
    public LevelVerdict verdict = LevelVerdict.Counting;
    /// <summary>How long one count may take.</summary>
    public TimeSpan budget = Verdicts.DefaultBudget;

    /// <summary>The saved level being edited (its id in My levels), or null for a new one.</summary>
    public string? savedId;
    public string levelName = "";
    public MyLevels? store;

    // Built by the screen's builder.
    public GameObject gridRoot = null!;
    public Image cursor = null!;
    public StyledLabel verdictText = null!, statusText = null!, sizeText = null!, nameText = null!;
    public GameObject showTwoButton = null!, countOnButton = null!;
    public readonly List<(MakerTool tool, Button button, Image ring)> tools = new();
    /// <summary>The buttons' tips, shown in the status line while hovered, each said in the language in force.</summary>
    public readonly List<(Button button, Func<string> tip)> tips = new();
    string[] _tipTexts = [];
    public MakerLevelsPanel? levelsPanel;
    public MakerCodePanel? codePanel;

    /// <summary>The grid's area on the canvas, centre and size.</summary>
    public Vector2 gridCentre = new(0, 130), gridArea = new(900, 960);

    VerdictWorker? _worker;
    int _asked = -1, _judged = -1, _ticket;
    int _shownRows, _shownColumns;
    Image[] _tiles = [], _marks = [];
    StyledLabel[] _steps = [];
    float _cell;
    int _showing = -1; // which found solution is drawn over the grid, -1 for none
    string _message = "";
    // The message's key and values, so a change of language says it again.
    string? _messageKey;
    (string name, object value)[] _messageValues = [];
    float _messageSeconds;

    /// <summary>Whether the verdict on screen is of the grid as it stands.</summary>
    public bool VerdictIsCurrent => _judgedDraft == draft && _judged == draft.Revision;

    // A draft replaced by another (New, Edit) starts its revisions again, so the draft itself is kept too.
    LevelDraft? _askedDraft, _judgedDraft, _pendingDraft;

    static string T(string key) => PlayerLanguage.Texts[key];

    public override void OnEnable()
    {
        SayTips();
        if (store == null)
        {
            store = new MyLevels(DataFolder.Path);
            // The grid as it was when the player last left the maker, saved or not.
            if (store.LoadWorking() is { } w && LevelDraft.FromRecord(w.level) is { } d)
            {
                draft = d;
                levelName = w.name;
                savedId = w.savedId.Length > 0 ? w.savedId : null;
                _kept = (draft, draft.Revision);
            }
        }
        if (levelName.Length == 0) levelName = store.NextName();
        _asked = -1; // judged again: the budget may have changed, and a returning maker shows a fresh count
    }

    public override void OnDisable()
    {
        _worker?.Dispose();
        _worker = null;
        KeepWorking();
    }

    public override void OnApplicationQuit() => KeepWorking();

    (LevelDraft, int) _kept;

    /// <summary>Writes the grid being made when it changed since last kept (on leaving the maker and on quitting).</summary>
    void KeepWorking()
    {
        if (store == null || _kept == (draft, draft.Revision)) return;
        if (store.SaveWorking(new WorkingLevel { name = levelName, savedId = savedId ?? "", level = draft.ToRecord() })) _kept = (draft, draft.Revision);
    }

    public override void OnDestroy() => _worker?.Dispose();

    bool PanelOpen => levelsPanel is { gameObject.activeSelf: true } || codePanel is { gameObject.activeSelf: true };

    public override void Update()
    {
        if (!PanelOpen) Keys();
        if (draft.Rows != _shownRows || draft.Columns != _shownColumns) BuildGrid();
        if (_asked != draft.Revision || _askedDraft != draft) Ask();
        ShowTip();
        if (_messageSeconds > 0)
        {
            _messageSeconds -= Time.deltaTime;
            if (_messageSeconds <= 0)
            {
                _message = "";
                _messageKey = null;
            }
        }
    }

    // ----- the verdict -----

    void Ask()
    {
        _asked = draft.Revision;
        _askedDraft = draft;
        _showing = -1;
        var problem = draft.Problem();
        if (problem != null)
        {
            _worker?.Cancel();
            _pendingDraft = draft;
            Delivered(-1, LevelVerdict.NotALevel(problem), _asked);
            return;
        }
        _worker ??= new VerdictWorker(scene.mainThread, (t, v) => Delivered(t, v, _pending), budget, Background.LowerThisThread);
        verdict = LevelVerdict.Counting;
        _judged = -1;
        _pending = _asked;
        _pendingDraft = draft;
        _ticket = _worker.Judge(draft.ToRecord());
        Refresh();
    }

    int _pending = -1;

    void Delivered(int ticket, LevelVerdict v, int revision)
    {
        if (!IsAlive || (ticket >= 0 && ticket != _ticket) || revision != draft.Revision || _pendingDraft != draft) return;
        verdict = v;
        _judged = revision;
        _judgedDraft = draft;
        if (v.Kind != VerdictKind.NotALevel) Pathora.Platform.Log.Info("Maker verdict: " + v.Text + (v.Grade is { } g ? " (" + g + ")" : "") + " in " + v.Milliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms");
        Refresh();
    }

    /// <summary>The verdict in the player's words, with the grade of a fair level.</summary>
    public string VerdictLine => verdict.Kind == VerdictKind.OneSolution && verdict.Grade is { } g ? VerdictWords(verdict) + " · " + GradeName(g.ToString()) : VerdictWords(verdict);

    /// <summary>A grade (a difficulty's stored name) in the player's words.</summary>
    public static string GradeName(string grade) => PlayerLanguage.Texts.Has("difficulty." + grade) ? T("difficulty." + grade) : grade;

    /// <summary>A verdict in the player's language (a grid that is not a level yet says what it lacks).</summary>
    public string VerdictWords(LevelVerdict v) => v.Kind switch
    {
        VerdictKind.NotALevel => draft.ProblemKind() is { } p && p != DraftProblem.None ? ProblemWords(p) : v.Text,
        VerdictKind.Counting => T("maker.verdict.counting"),
        VerdictKind.NoSolution => T("maker.verdict.none"),
        VerdictKind.OneSolution => T("maker.verdict.one"),
        VerdictKind.SeveralSolutions => T("maker.verdict.several"),
        _ => v.Solutions.Count > 0 ? T("maker.verdict.undecidedSolvable") : T("maker.verdict.undecided"),
    };

    public static string ProblemWords(DraftProblem p) => T(ProblemKey(p));

    static string ProblemKey(DraftProblem p) => p switch
    {
        DraftProblem.NoStart => "maker.problem.start",
        DraftProblem.NoFinish => "maker.problem.finish",
        DraftProblem.LoneTeleport => "maker.problem.teleport",
        DraftProblem.LoneLock => "maker.problem.key",
        _ => "maker.problem.arrow",
    };

    // ----- input -----

    void Keys()
    {
        bool ctrl = Input.GetKey(KeyCode.Control), shift = Input.GetKey(KeyCode.Shift);
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.Z)) { if (shift) Redo(); else Undo(); }
            else if (Input.GetKeyDown(KeyCode.Y)) Redo();
            else if (Input.GetKeyDown(KeyCode.S)) Save();
            else if (Input.GetKeyDown(KeyCode.C)) CopyCode();
            else if (Input.GetKeyDown(KeyCode.V)) codePanel?.OpenFromClipboard(MenuScreen.Maker);
            return;
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow)) { if (shift) Resize(draft.Rows, draft.Columns - 1); else MoveCursor(0, -1); }
        else if (Input.GetKeyDown(KeyCode.RightArrow)) { if (shift) Resize(draft.Rows, draft.Columns + 1); else MoveCursor(0, 1); }
        else if (Input.GetKeyDown(KeyCode.UpArrow)) { if (shift) Resize(draft.Rows + 1, draft.Columns); else MoveCursor(1, 0); }
        else if (Input.GetKeyDown(KeyCode.DownArrow)) { if (shift) Resize(draft.Rows - 1, draft.Columns); else MoveCursor(-1, 0); }
        else if (Input.GetKeyDown(KeyCode.Space)) Place(cursorRow, cursorColumn);
        else if (Input.GetKeyDown(KeyCode.Delete) || Input.GetKeyDown(KeyCode.Backspace)) EraseCell(cursorRow, cursorColumn);
        else if (Input.GetKeyDown(KeyCode.R)) Edited(draft.Turn(cursorRow, cursorColumn));
        else if (Input.GetKeyDown(KeyCode.P)) PlayTest();
        else if (Input.GetKeyDown(KeyCode.M)) levelsPanel?.Open();
        else
        {
            for (int i = 0; i < 10; i++)
                if (Input.GetKeyDown(KeyCode.Alpha0 + i))
                {
                    SelectTool((MakerTool)((i + 9) % 10)); // 1 is the first tool, 0 the tenth
                    break;
                }
        }
    }

    void MoveCursor(int dr, int dc)
    {
        cursorRow = Math.Clamp(cursorRow + dr, 0, draft.Rows - 1);
        cursorColumn = Math.Clamp(cursorColumn + dc, 0, draft.Columns - 1);
        Refresh();
    }

    public void SelectTool(MakerTool t)
    {
        tool = t;
        Refresh();
    }

    /// <summary>The current tool on a cell (a click or Space).</summary>
    public void Place(int row, int column)
    {
        cursorRow = row;
        cursorColumn = column;
        Edited(draft.Apply(tool, row, column));
    }

    bool _stroking;

    /// <summary>A press on a cell: the tool goes there, and a drag from it paints the cells it passes as one edit.</summary>
    public void PressCell(int row, int column)
    {
        draft.BeginStroke();
        _stroking = true;
        Place(row, column);
    }

    /// <summary>Erases a cell (Delete on the cursor's, a right-click on any), the cursor moving there.</summary>
    public void EraseCell(int row, int column)
    {
        if (_stroking) return; // not in the middle of a stroke the main button is painting
        cursorRow = row;
        cursorColumn = column;
        Edited(draft.Erase(row, column));
    }

    public void DragOnto(int row, int column)
    {
        if (!_stroking || tool is not (MakerTool.Cell or MakerTool.Hole or MakerTool.TwoTimes or MakerTool.UpDown or MakerTool.LeftRight)) return;
        Place(row, column);
    }

    public void ReleaseCell()
    {
        _stroking = false;
        draft.EndStroke();
    }

    public void Undo() => Edited(draft.Undo());
    public void Redo() => Edited(draft.Redo());

    public void Resize(int rows, int columns)
    {
        Edited(draft.Resize(rows, columns));
        cursorRow = Math.Min(cursorRow, draft.Rows - 1);
        cursorColumn = Math.Min(cursorColumn, draft.Columns - 1);
    }

    public void Clear() => Edited(draft.Clear());

    void Edited(bool changed)
    {
        if (changed) SoundsAndMusicHolder.instance?.PlaySound(SoundsConstant.Sounds.activatePart);
        Refresh();
    }

    /// <summary>Starts a fresh level of the same size.</summary>
    public void New()
    {
        draft = new LevelDraft(draft.Rows, draft.Columns);
        savedId = null;
        levelName = store?.NextName() ?? T("maker.tool.cell");
        Say("maker.say.new");
    }

    /// <summary>Opens a level (a saved one or one from a code) for editing.</summary>
    public void Edit(SaveLevel level, string? id, string name)
    {
        var d = LevelDraft.FromRecord(level);
        if (d == null)
        {
            Say("maker.say.cannotEdit");
            return;
        }
        draft = d;
        savedId = id;
        levelName = name;
        cursorRow = cursorColumn = 0;
        Refresh();
    }

    // ----- play-test, save and share -----

    /// <summary>The found solution as a record, for hints and codes; null when none was found.</summary>
    SavePassing? Solution()
    {
        if (!VerdictIsCurrent || verdict.Playable == null) return null;
        var level = Level.FromRecord(draft.ToRecord());
        return Pathora.Levels.Replay.ToPassing(level, verdict.Playable);
    }

    public void PlayTest()
    {
        if (draft.ProblemKind() is var problem and not DraftProblem.None)
        {
            Say(ProblemKey(problem));
            return;
        }
        if (!VerdictIsCurrent)
        {
            Say("maker.say.stillCounting");
            return;
        }
        var record = draft.ToRecord();
        var passing = Solution() ?? new SavePassing { row = [record.allRow[draft.Start]], column = [record.allColumn[draft.Start]] };
        var subtitle = PlayerLanguage.Texts.Format("maker.testPlay", ("verdict", VerdictLine));
        MenuUI.instance?.OpenMade(new MadeLevel(levelName, record, passing, verdict.Grade ?? Dificulty.Beginner, subtitle, MenuScreen.Maker));
    }

    public void Save()
    {
        if (store == null) return;
        var entry = store.Save(savedId, levelName, draft.ToRecord(), Solution(), VerdictIsCurrent ? verdict : LevelVerdict.Counting);
        if (entry == null)
        {
            Say("maker.say.cannotSave");
            return;
        }
        savedId = entry.id;
        Say(entry.solvable ? "maker.say.saved" : "maker.say.savedDraft");
    }

    /// <summary>The level's share code, or null (with the reason shown) when it has none yet.</summary>
    public string? Code()
    {
        if (draft.ProblemKind() is var problem and not DraftProblem.None) { Say(ProblemKey(problem)); return null; }
        if (!VerdictIsCurrent) { Say("maker.say.stillCounting"); return null; }
        var passing = Solution();
        if (passing == null) { Say("maker.say.noSolution"); return null; }
        try
        {
            return ShareCode.Encode(draft.ToRecord(), passing);
        }
        catch (LevelFormatException e)
        {
            Pathora.Platform.Log.Warning("Maker: no code: " + e.Message);
            Say("maker.say.cannotShare");
            return null;
        }
    }

    public void CopyCode()
    {
        var code = Code();
        if (code == null) return;
        Clipboard.text = code;
        Pathora.Platform.Log.Info("Maker: code copied: " + code);
        Say("maker.say.copied", ("code", code));
    }

    /// <summary>A grid the counter could not decide in its budget is counted again for four times as long.</summary>
    public void CountOn()
    {
        if (!VerdictIsCurrent || verdict.Kind != VerdictKind.Undecided || _worker == null) return;
        verdict = LevelVerdict.Counting;
        _judged = -1;
        _pending = draft.Revision;
        _pendingDraft = draft;
        _ticket = _worker.Judge(draft.ToRecord(), budget * 4);
        Refresh();
    }

    /// <summary>Shows one of the two different solutions over the grid, then the other, then none.</summary>
    public void ShowTwo()
    {
        if (verdict.Kind != VerdictKind.SeveralSolutions || verdict.Solutions.Count < 2) return;
        _showing = _showing switch { -1 => 0, 0 => 1, _ => -1 };
        Refresh();
    }

    /// <summary>A message in the status line for a few seconds: a key of the game's texts and its values.</summary>
    public void Say(string key, params (string name, object value)[] values)
    {
        _messageKey = key;
        _messageValues = values;
        _message = PlayerLanguage.Texts.Format(key, values);
        _messageSeconds = 4f;
        Refresh();
    }

    /// <summary>The message shown now, or "" for none.</summary>
    public string Message => _message;

    /// <summary>Every text the maker puts together, again in the language now in force.</summary>
    public void SayInLanguage()
    {
        SayTips();
        if (_messageKey != null) _message = PlayerLanguage.Texts.Format(_messageKey, _messageValues);
        Refresh();
    }

    // ----- showing -----

    void ShowTip()
    {
        string? tip = null;
        for (int i = 0; i < tips.Count && i < _tipTexts.Length; i++)
            if (tips[i].button.IsHovered) tip = _tipTexts[i];
        var text2 = _message.Length > 0 ? _message : tip ?? DefaultStatus();
        if (statusText.text != text2) statusText.text = text2;
    }

    string DefaultStatus()
    {
        if (draft.PairWaiting == MakerTool.Teleport) return T("maker.waiting.teleport");
        if (draft.PairWaiting == MakerTool.LockKey) return T("maker.waiting.key");
        return ToolTip(tool);
    }

    static readonly string[] s_toolKeys = ["cell", "hole", "start", "finish", "twice", "teleport", "arrow", "lockKey", "upDown", "leftRight"];

    public static string ToolKey(MakerTool t) => "maker.tool." + s_toolKeys[(int)t];

    public static string ToolName(MakerTool t) => T(ToolKey(t));

    string[] _tools = [];

    /// <summary>What a tool does, with its key; shown in the status line (made once a visit and language: the line is read every frame).</summary>
    public string ToolTip(MakerTool t) => (int)t < _tools.Length ? _tools[(int)t] : "";

    /// <summary>A tool's tip as the screen's tips are made, before the maker first shows.</summary>
    public static string ToolTipText(MakerTool t) =>
        ToolName(t) + " (" + (((int)t + 1) % 10).ToString(CultureInfo.InvariantCulture) + "): " + T("maker.tip." + s_toolKeys[(int)t]);

    void SayTips()
    {
        _tools = new string[10];
        for (int i = 0; i < _tools.Length; i++) _tools[i] = ToolTipText((MakerTool)i);
        _tipTexts = new string[tips.Count];
        for (int i = 0; i < tips.Count; i++) _tipTexts[i] = tips[i].tip();
    }

    void BuildGrid()
    {
        foreach (var child in gridRoot.Children.ToArray()) Destroy(child);
        _shownRows = draft.Rows;
        _shownColumns = draft.Columns;
        int n = draft.Rows * draft.Columns;
        _tiles = new Image[n];
        _marks = new Image[n];
        _steps = new StyledLabel[n];
        _cell = MathF.Min(CellArt.Cell, MathF.Min(gridArea.X / draft.Columns, gridArea.Y / draft.Rows));
        var origin = gridCentre - new Vector2((draft.Columns - 1) * _cell / 2, (draft.Rows - 1) * _cell / 2);
        float scale = _cell / CellArt.Cell;
        for (int r = 0; r < draft.Rows; r++)
            for (int c = 0; c < draft.Columns; c++)
            {
                int k = draft.Index(r, c), row = r, column = c;
                // Sized rather than scaled, so each cell's pointer area is the cell as drawn.
                var cellObject = UiKit.Node(gridRoot, "Cell " + r.ToString(CultureInfo.InvariantCulture) + " " + c.ToString(CultureInfo.InvariantCulture),
                    origin + new Vector2(c * _cell, r * _cell), new Vector2(_cell, _cell));
                var tile = cellObject.AddComponent<Image>();
                tile.raycastTarget = true;
                // No button: the keyboard's focus walks the tools and actions, the cursor walks the cells.
                var cell = cellObject.AddComponent<MakerCell>();
                cell.tile = tile;
                cell.maker = this;
                cell.row = row;
                cell.column = column;
                _tiles[k] = tile;
                _marks[k] = UiKit.Img(cellObject, "Mark", Vector2.Zero, new Vector2(_cell, _cell));
                var step = UiKit.Text(cellObject, "Step", "", Vector2.Zero, new Vector2(_cell, _cell), 56 * scale, Color.white, words: false); // numbers
                step.raycastTarget = false;
                _steps[k] = step;
            }
        Refresh();
    }

    static CellMark? MarkOf(PartType kind, int side) => kind switch
    {
        PartType.TwoTimes => CellMark.twoTimesImage,
        PartType.Teleport => CellMark.teleportImage,
        PartType.SideLine => side switch { 0 => CellMark.sideLineDown, 1 => CellMark.sideLineRight, 2 => CellMark.sideLineUp, _ => CellMark.sideLineLeft },
        PartType.LockPart => CellMark.lockImage,
        PartType.KeyPart => CellMark.keyImage,
        PartType.UpDown => CellMark.UpDownImage,
        PartType.LeftRight => CellMark.LeftRightImage,
        _ => null,
    };

    public static CellMark ToolMark(MakerTool t) => t switch
    {
        MakerTool.Start => CellMark.start,
        MakerTool.Finish => CellMark.finish,
        MakerTool.TwoTimes => CellMark.twoTimesImage,
        MakerTool.Teleport => CellMark.teleportImage,
        MakerTool.Arrow => CellMark.sideLineUp,
        MakerTool.LockKey => CellMark.lockImage,
        MakerTool.UpDown => CellMark.UpDownImage,
        MakerTool.LeftRight => CellMark.LeftRightImage,
        _ => CellMark.activateBySideLineImage,
    };

    /// <summary>Brings every cell's picture, the cursor, the verdict and the labels up to date with the draft.</summary>
    public void Refresh()
    {
        if (_tiles.Length != draft.Rows * draft.Columns) return;
        var theme = GameController.instance?.currentTheme ?? Theme.Neon;
        bool light = theme == Theme.Light;
        // One look for every grade: a verdict arriving must not make a frame draw a new set of marks.
        const Dificulty look = Dificulty.Beginner;
        var art = ArtBook.Shared;
        var tile = art.GridPart(theme);
        int[]? shown = _showing >= 0 && _showing < verdict.Solutions.Count ? verdict.Solutions[_showing] : null;
        for (int k = 0; k < _tiles.Length; k++)
        {
            bool active = draft.ActiveAt(k);
            _tiles[k].sprite = tile;
            _tiles[k].color = active ? Color.white : new Color(1, 1, 1, 0.12f);
            CellMark? mark = !active ? null : k == draft.Start ? CellMark.start : k == draft.Finish ? CellMark.finish : MarkOf(draft.KindAt(k), draft.SideAt(k));
            _marks[k].enabled = mark != null;
            if (mark != null) _marks[k].sprite = art.Mark(mark.Value, look, theme);
            _steps[k].text = "";
        }
        if (shown != null)
            for (int i = 0; i < shown.Length; i++)
            {
                var label = _steps[shown[i]];
                // A cell crossed twice shows both of its steps.
                label.text = label.text.Length == 0 ? (i + 1).ToString(CultureInfo.InvariantCulture) : label.text + "," + (i + 1).ToString(CultureInfo.InvariantCulture);
                label.color = _showing == 0 ? (light ? new Color(0f, 0.45f, 0.6f) : new Color(0.45f, 0.95f, 1f)) : (light ? new Color(0.7f, 0.1f, 0.45f) : new Color(1f, 0.55f, 0.85f));
            }
        var origin = gridCentre - new Vector2((draft.Columns - 1) * _cell / 2, (draft.Rows - 1) * _cell / 2);
        cursor.rectTransform.anchoredPosition = origin + new Vector2(cursorColumn * _cell, cursorRow * _cell);
        cursor.rectTransform.sizeDelta = new Vector2(_cell + 14, _cell + 14);
        verdictText.text = VerdictLine;
        // Green, red and amber: bright on the dark looks, deeper on the light one.
        verdictText.color = verdict.Kind switch
        {
            VerdictKind.OneSolution => light ? new Color(0.1f, 0.55f, 0.25f) : new Color(0.45f, 1f, 0.6f),
            VerdictKind.NoSolution => light ? new Color(0.8f, 0.15f, 0.15f) : new Color(1f, 0.45f, 0.45f),
            VerdictKind.SeveralSolutions => light ? new Color(0.7f, 0.45f, 0f) : new Color(1f, 0.85f, 0.4f),
            _ => ThemeController.Default.TextColor(theme),
        };
        showTwoButton.SetActive(verdict.Kind == VerdictKind.SeveralSolutions && verdict.Solutions.Count >= 2);
        countOnButton.SetActive(verdict.Kind == VerdictKind.Undecided);
        // The verdict makes room for the button at its end.
        var at = verdictText.rectTransform.anchoredPosition;
        verdictText.rectTransform.anchoredPosition = new Vector2(showTwoButton.activeSelf || countOnButton.activeSelf ? -130 : 0, at.Y);
        var showLabel = showTwoButton.GetComponentInChildren<StyledLabel>(includeInactive: true);
        if (showLabel != null) Said.Key(showLabel, _showing switch { 0 => "maker.showOther", 1 => "maker.hide", _ => "maker.showTwo" });
        sizeText.text = draft.Columns.ToString(CultureInfo.InvariantCulture) + " × " + draft.Rows.ToString(CultureInfo.InvariantCulture);
        nameText.text = levelName;
        foreach (var (t, _, ring) in tools) ring.enabled = t == tool;
    }
}

/// <summary>One cell of the maker's grid: a press places the tool, a drag paints on (touch semantics: enter only while pressed).</summary>
public sealed class MakerCell : Component, IPointerDownHandler, IPointerEnterHandler, IPointerUpHandler, IPointerHoverHandler, IPointerSecondaryHandler
{
    public LevelMaker? maker;
    public Image? tile;
    public int row, column;

    // The mouse over a cell tints it a little, as buttons do.
    public void OnHoverEnter(PointerEventData e)
    {
        if (tile != null) tile.tint = new Color(0.85f, 0.88f, 1f);
    }

    public void OnHoverExit(PointerEventData e)
    {
        if (tile != null) tile.tint = Color.white;
    }

    public void OnPointerDown(PointerEventData e) => maker?.PressCell(row, column);
    public void OnPointerEnter(PointerEventData e) => maker?.DragOnto(row, column);
    public void OnPointerUp(PointerEventData e) => maker?.ReleaseCell();

    /// <summary>A right-click erases the cell as the eraser does, whatever the tool.</summary>
    public void OnSecondaryPress(PointerEventData e) => maker?.EraseCell(row, column);
}
