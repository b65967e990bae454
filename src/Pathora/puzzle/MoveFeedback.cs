/// <summary>
/// What the player sees and hears beside the line itself: a refused step shakes and flashes the refused cell with a
/// soft sound, a teleport jump shows a brief link between the pair, and a solved level's line pulses and fades out
/// above the next grid while its cells appear. Lives on the grid's object; its images are drawn above the cells
/// and never take the pointer, so nothing here delays or swallows input.
/// </summary>
public sealed class MoveFeedback : Component, ISaysInLanguage
{
    public const float RefusedSeconds = 0.28f;
    public const float LinkSeconds = 0.45f;
    public const float BeatSeconds = 0.6f;
    /// <summary>How long the solve's time stays up (longer than the line's beat: it is read, not glanced at).</summary>
    public const float RecordSeconds = 2.2f;
    const float ShakeUnits = 9f;

    static readonly Color s_refusedTint = new(1f, 0.32f, 0.38f, 0.55f);

    Image? _flash, _link;
    GridPart? _shaken;
    Vector2 _shakenHome;
    Routine? _refused, _linkRoutine, _beatRoutine;
    GameObject? _beat;
    CanvasGroup? _beatGroup;
    readonly List<Image> _beatPieces = new(64);
    readonly List<Image> _beatGlows = new(64);
    GameObject? _record;
    StyledLabel? _recordText;
    Image? _recordStar;
    CanvasGroup? _recordGroup;
    Routine? _recordRoutine;

    /// <summary>The grid's feedback, made on first use.</summary>
    public static MoveFeedback? OfGrid()
    {
        var gb = GridBuilder.instance;
        if (gb == null || !gb.IsAlive || !gb.gameObject.activeInHierarchy) return null;
        return gb.GetComponent<MoveFeedback>() ?? gb.gameObject.AddComponent<MoveFeedback>();
    }

    Image Overlay(ref Image? slot, string name)
    {
        if (slot == null || !slot.IsAlive)
        {
            // The grid destroys its children when it is rebuilt: the overlays are made again after the new cells.
            var o = new GameObject(gameObject.scene, name, gameObject);
            slot = o.AddComponent<Image>();
            slot.raycastTarget = false;
            o.SetActive(false);
        }
        slot.gameObject.transform.SetAsLastSibling();
        return slot;
    }

    /// <summary>The grid is hidden (the player left the level): nothing of the feedback may linger over the menus.</summary>
    public override void OnDisable()
    {
        EndShake();
        if (_link != null && _link.IsAlive) _link.gameObject.SetActive(false);
        if (_beat != null && _beat.IsAlive) _beat.SetActive(false);
        if (_record != null && _record.IsAlive) _record.SetActive(false);
    }

    // ----- refused step -----

    /// <summary>A short shake and flash of the cell the line may not enter, and the refusal sound.</summary>
    public void Refused(GridPart cell)
    {
        SoundsAndMusicHolder.instance?.PlaySound(SoundsConstant.Sounds.RefusedMove);
        EndShake();
        StopCoroutine(_refused);
        var flash = Overlay(ref _flash, "RefusedFlash");
        // The light look's white tile, tinted: a flash that shows on every look's tiles.
        flash.sprite = Pathora.Art.ArtBook.Shared.GridPart(Theme.Light);
        var t = flash.gameObject.transform;
        t.sizeDelta = cell.transform.sizeDelta;
        t.localScale = Vector3.One;
        _shaken = cell;
        _shakenHome = cell.transform.anchoredPosition;
        flash.gameObject.SetActive(true);
        _refused = StartCoroutine(RefusedRoutine(cell, flash));
    }

    /// <summary>The cell being shaken, if any.</summary>
    public GridPart? ShakenCell => _shaken;

    void EndShake()
    {
        if (_shaken != null && _shaken.IsAlive) _shaken.transform.anchoredPosition = _shakenHome;
        _shaken = null;
        if (_flash != null && _flash.IsAlive) _flash.gameObject.SetActive(false);
    }

    IEnumerator<Wait> RefusedRoutine(GridPart cell, Image flash)
    {
        float t = 0, farthest = 0;
        int flashed = 0;
        while (t < RefusedSeconds && cell.IsAlive)
        {
            float k = t / RefusedSeconds;
            // Reduced motion keeps the red flash, which says "refused", without the shake.
            float dx = Motion.Reduced ? 0 : ShakeUnits * MathF.Sin(k * MathF.PI * 6f) * (1 - k);
            var at = _shakenHome + new Vector2(dx, 0);
            cell.transform.anchoredPosition = at;
            flash.gameObject.transform.anchoredPosition = at;
            flash.color = s_refusedTint with { a = s_refusedTint.a * (1 - k) };
            farthest = MathF.Max(farthest, MathF.Abs(dx));
            flashed++;
            yield return Wait.NextFrame;
            t += scene.deltaTime;
        }
        EndShake();
        // What the player was shown, for a report of a move that "did nothing".
        Log.Debug("Refused move at row " + cell.row + ", column " + cell.column + ": flashed red for " + flashed + " frames, "
            + (farthest > 0 ? "shaken " + farthest.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " units" : "not shaken"));
    }

    // ----- teleport jump -----

    /// <summary>A glowing bar from one teleport cell to its partner, fading out.</summary>
    public void TeleportLink(GridPart from, GridPart to)
    {
        StopCoroutine(_linkRoutine);
        var link = Overlay(ref _link, "TeleportLink");
        link.sprite = LinkSprite();
        var a = from.transform.anchoredPosition;
        var b = to.transform.anchoredPosition;
        var d = b - a;
        var t = link.gameObject.transform;
        t.anchoredPosition = (a + b) * 0.5f;
        t.sizeDelta = new Vector2(d.Length(), CellTemplates.CellSize);
        t.localEulerAngles = new Vector3(0, 0, MathF.Atan2(d.Y, d.X) * 180f / MathF.PI);
        t.localScale = Vector3.One;
        link.gameObject.SetActive(true);
        _linkRoutine = StartCoroutine(LinkRoutine(link));
    }

    static Sprite LinkSprite()
    {
        var d = GridBuilder.instance?.currentDificulty ?? Dificulty.Beginner;
        var t = GameController.instance?.currentTheme ?? Theme.Neon;
        return Pathora.Art.ArtBook.Shared.Piece(Pathora.Art.LinePiece.leftRightLine, false, d, t);
    }

    IEnumerator<Wait> LinkRoutine(Image link)
    {
        float t = 0;
        while (t < LinkSeconds && link.IsAlive)
        {
            float k = t / LinkSeconds;
            // In quickly, then out: the jump reads as one flick of light.
            float a = k < 0.2f ? k / 0.2f : 1 - (k - 0.2f) / 0.8f;
            link.color = new Color(1, 1, 1, 0.75f * a);
            link.gameObject.transform.localScale = new Vector3(1, 0.55f + 0.45f * a, 1);
            yield return Wait.NextFrame;
            t += scene.deltaTime;
        }
        if (link.IsAlive) link.gameObject.SetActive(false);
    }

    // ----- solved line -----

    /// <summary>
    /// Copies the solved line's pieces into a layer beside the grid (the grid's children are about to be replaced),
    /// to pulse and fade out above the next level as its cells appear.
    /// </summary>
    public void SolvedLine(List<GridPart> line)
    {
        var parent = gameObject.parent;
        if (parent == null) return;
        StopCoroutine(_beatRoutine);
        if (_beat == null || !_beat.IsAlive)
        {
            _beat = new GameObject(gameObject.scene, "SolvedLine", parent);
            _beatGroup = _beat.AddComponent<CanvasGroup>();
            _beatGroup.interactable = false;
            _beatGroup.blocksRaycasts = false;
            _beatPieces.Clear();
            _beatGlows.Clear();
        }
        var holder = _beat.transform;
        var grid = transform;
        holder.anchorMin = grid.anchorMin;
        holder.anchorMax = grid.anchorMax;
        holder.pivot = grid.pivot;
        holder.sizeDelta = grid.sizeDelta;
        holder.anchoredPosition = grid.anchoredPosition;
        holder.localScale = grid.localScale;
        _beat.transform.SetAsLastSibling();
        int n = 0;
        for (int i = 0; i < line.Count; i++)
        {
            var cell = line[i];
            if (!cell.IsAlive || !cell.visualLine.enabled) continue;
            if (line.LastIndexOf(cell) != i) continue; // a TwoTimes cell is listed twice; its frozen first piece is copied below
            n = CopyPiece(cell.visualLine, cell.visualBackGlow, cell.transform.anchoredPosition + cell.visualLineTransform.anchoredPosition, n);
            // The frozen first visit of a TwoTimes cell.
            var children = cell.gameObject.Children;
            for (int c = 3; c < children.Count; c++)
            {
                var img = children[c].GetComponent<Image>();
                var glow = children[c].Children.Count > 0 ? children[c].Children[0].GetComponent<Image>() : null;
                if (img != null && glow != null) n = CopyPiece(img, glow, cell.transform.anchoredPosition + children[c].transform.anchoredPosition, n);
            }
        }
        for (int i = n; i < _beatPieces.Count; i++)
        {
            _beatPieces[i].gameObject.SetActive(false);
        }
        _beat.SetActive(true);
        _beatGroup!.alpha = 1;
        _beatRoutine = StartCoroutine(BeatRoutine());
    }

    int CopyPiece(Image piece, Image glow, Vector2 at, int n)
    {
        if (n == _beatPieces.Count)
        {
            var g = new GameObject(gameObject.scene, "Glow", _beat);
            var gi = g.AddComponent<Image>();
            gi.raycastTarget = false;
            var p = new GameObject(gameObject.scene, "Piece", _beat);
            var pi = p.AddComponent<Image>();
            pi.raycastTarget = false;
            _beatGlows.Add(gi);
            _beatPieces.Add(pi);
        }
        var pImg = _beatPieces[n];
        var gImg = _beatGlows[n];
        pImg.sprite = piece.sprite;
        pImg.color = piece.color;
        pImg.gameObject.transform.anchoredPosition = at;
        pImg.gameObject.transform.sizeDelta = piece.rectTransform.sizeDelta;
        pImg.gameObject.SetActive(true);
        gImg.sprite = glow.sprite;
        gImg.color = glow.color;
        gImg.gameObject.transform.anchoredPosition = at;
        gImg.gameObject.transform.sizeDelta = glow.rectTransform.sizeDelta;
        gImg.gameObject.SetActive(true);
        return n + 1;
    }

    /// <summary>The solved line's layer while it plays, else null.</summary>
    public GameObject? SolvedLineLayer => _beat != null && _beat.IsAlive && _beat.activeSelf ? _beat : null;

    IEnumerator<Wait> BeatRoutine()
    {
        var group = _beatGroup!;
        var holder = _beat!.transform;
        var home = holder.localScale;
        float t = 0;
        while (t < BeatSeconds && group.IsAlive)
        {
            float k = t / BeatSeconds;
            // Two soft pulses of light while it fades.
            float pulse = 1 + 0.035f * MathF.Sin(k * MathF.PI * 2f);
            holder.localScale = home * pulse;
            group.alpha = (1 - k) * (0.8f + 0.2f * MathF.Cos(k * MathF.PI * 4f));
            yield return Wait.NextFrame;
            t += scene.deltaTime;
        }
        holder.localScale = home;
        if (_beat != null && _beat.IsAlive) _beat.SetActive(false);
    }

    // ----- the solve's record -----

    /// <summary>
    /// "solved in 0:42" under the grid, with a star when no hint was used; it stays a little over two seconds while
    /// the next level appears, and takes no input.
    /// </summary>
    const float RecordFontSize = 44;

    public void SolvedRecord(int milliseconds, bool withoutHints)
    {
        var parent = gameObject.parent;
        if (parent == null || milliseconds < 0) return;
        StopCoroutine(_recordRoutine);
        if (_record == null || !_record.IsAlive)
        {
            // Its own row between the grid's lowest cells and the row of the restart button, clear of both.
            var size = new Vector2(900, GameplayScreen.RecordRowHeight);
            _record = UiKit.Anchored(parent, "SolvedRecord", new Vector2(0.5f, 0), new Vector2(0, GameplayScreen.RecordRowY), size);
            _recordGroup = _record.AddComponent<CanvasGroup>();
            _recordGroup.interactable = false;
            _recordGroup.blocksRaycasts = false;
            _recordText = UiKit.Text(_record, "Text", "", Vector2.Zero, size, RecordFontSize);
            _recordText.raycastTarget = false;
            _recordStar = UiKit.Img(_record, "NoHints", Vector2.Zero, new Vector2(52, 52));
        }
        var theme = GameController.instance?.currentTheme ?? Theme.Neon;
        Said.Key(_recordText!, "record.solvedIn", ("time", LevelHistory.FormatTime(milliseconds)));
        _recordText!.color = ThemeController.Default.TextColor(theme);
        _recordStar!.sprite = Pathora.Art.ArtBook.Shared.NoHintStar(theme);
        PlaceStar();
        _recordStar.gameObject.SetActive(withoutHints);
        _record.transform.SetAsLastSibling();
        _record.SetActive(true);
        _recordGroup!.alpha = 0;
        _recordRoutine = StartCoroutine(RecordRoutine());
    }

    /// <summary>
    /// The star sits just before the text, which stays centred: measured in the font the text is drawn in (its
    /// language's), so it never runs into the text or floats away from it.
    /// </summary>
    void PlaceStar()
    {
        if (_recordText == null || _recordStar == null) return;
        var box = _recordText.rectTransform.sizeDelta;
        var width = TextMeasure.Widest(_recordText, box.X, box.Y);
        _recordStar.rectTransform.anchoredPosition = new Vector2(-width / 2 - RecordStarGap - _recordStar.rectTransform.sizeDelta.X / 2, 2);
    }

    public void SayInLanguage() => PlaceStar();

    /// <summary>The room between the star and the text.</summary>
    public const float RecordStarGap = 10;

    /// <summary>The record's star and its text, while they show.</summary>
    public (Image star, StyledLabel text)? SolvedRecordParts => SolvedRecordLayer != null ? (_recordStar!, _recordText!) : null;

    /// <summary>The solve's record while it shows, else null.</summary>
    public GameObject? SolvedRecordLayer => _record != null && _record.IsAlive && _record.activeSelf ? _record : null;

    /// <summary>The shown record's text and whether its no-hints star is up.</summary>
    public string? SolvedRecordText => SolvedRecordLayer != null ? _recordText?.text : null;
    public bool SolvedRecordStar => SolvedRecordLayer != null && _recordStar != null && _recordStar.gameObject.activeSelf;

    IEnumerator<Wait> RecordRoutine()
    {
        var group = _recordGroup!;
        float t = 0;
        while (t < RecordSeconds && group.IsAlive)
        {
            // Quickly in, held, then out over the last half second.
            group.alpha = Math.Min(1, Math.Min(t / 0.15f, (RecordSeconds - t) / 0.5f));
            yield return Wait.NextFrame;
            t += scene.unscaledDeltaTime;
        }
        if (_record != null && _record.IsAlive) _record.SetActive(false);
    }
}
