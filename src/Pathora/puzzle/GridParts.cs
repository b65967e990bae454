/// <summary>A plain cell; also the start and the finish cell.</summary>
public class GridPartCasual : GridPart
{
    /// <summary>Replaces the base initialisation: the start cell joins the line, the finish cell registers.</summary>
    public override void Start()
    {
        var gc = GC;
        if (startPos)
        {
            gc.AddStartPos(this);
            typeImage.sprite = Pick(TC.start);
            gridPartActive = true;
        }
        if (endPos)
        {
            gc.finishPart = this;
            typeImage.sprite = Pick(TC.finish);
        }
        if (startPos || endPos)
        {
            typeImageObject.transform.sizeDelta = new Vector2(152, 153);
            VisualLineSetLocalPosition(CirclePosition);
            VisualLineEnableOrDisable(true);
            VisualLineImageUpdate(TC.circle);
        }
    }

    public override void OffPart(bool removeFromHint = false)
    {
        if (!endPos) typeImage.sprite = TC.emptyImage;
        base.OffPart(removeFromHint);
    }
}

/// <summary>A teleport cell: the first one entered carries the line to its partner.</summary>
public class GridPartTeleport : GridPart
{
    public GridPart? teleportGridPart;

    public override void Start()
    {
        base.Start();
        GridBuilder.instance?.FindOtherTeleportPart(this);
        typeImage.sprite = Pick(TC.teleportImage);
    }

    public override void ActivatePart()
    {
        base.ActivatePart();
        ActivateTeleportFriend();
    }

    public void ActivateTeleportFriend()
    {
        // The partner joins directly after the main cell; one already on the line is not added twice.
        if (GC.mainTeleportPart == this && teleportGridPart != null && teleportGridPart.IsAlive && !teleportGridPart.gridPartActive)
            teleportGridPart.ActivatePart();
    }
}

/// <summary>A cell that must be crossed twice; it is listed in the line once per visit.</summary>
public class GridpartTwoTimes : GridPart
{
    /// <summary>Dot images indexed by direction: 0 down, 1 right, 2 up, 3 left.</summary>
    public Image[] dots = new Image[4];
    public readonly List<int> dotsActivateOrder = new(4);

    public override void Start()
    {
        base.Start();
        typeImage.sprite = Pick(TC.twoTimesImage);
    }

    public override void ActivatePart()
    {
        var gc = GC;
        var line = gc.line;
        int n = line.Count;
        var twoBack = n >= 2 ? line[n - 2] : null;
        if (twoTimesActivate && twoBack != this)
        {
            PlayActivateSound();
            gridPartActive = true;
            ActivateDot(false);
        }
        if (n > 1 && twoBack == this) return; // no straight turn back into the cell just left
        if (!gridPartActive)
        {
            PlayActivateSound();
            twoTimesActivate = true;
            ActivateDot(false);
        }
        gc.AddNextLineStep(this);
    }

    public override void Enter()
    {
        EnterBase();
        // Moving onto a once-visited cell in a way that is not its second visit takes the line back to it.
        if (twoTimesActivate && !activateBySideLine && !gridPartActive) DeactivatePart();
    }

    public override void OffPart(bool removeFromHint = false)
    {
        DeactivateDot();
        if (!gridPartActive)
        {
            DeactivateAllDot();
            typeImage.sprite = Pick(TC.twoTimesImage);
            twoTimesActivate = false;
        }
        if (gameObject.childCount > 3)
        {
            // The frozen copy of the first visit's piece becomes the piece again.
            var copy = gameObject.GetChild(3);
            visualLine.sprite = copy.GetComponent<Image>()!.sprite;
            if (copy.childCount > 0) visualBackGlow.sprite = copy.GetChild(0).GetComponent<Image>()!.sprite;
            GameObject.DestroyImmediate(copy);
        }
        if (!twoTimesActivate)
        {
            VisualLineImageUpdate(TC.circle);
            VisualLineEnableOrDisable(true);
        }
        activateBySideLine = false;
        gridPartActive = false;
    }

    /// <summary>Lights the dot on the side of the line's end cell; pair is not used.</summary>
    public void ActivateDot(bool pair)
    {
        int r = 0, c = 0;
        GC.RetunrPreviousLineRowAndColumn(ref r, ref c, pair);
        int dot = r == row ? (column < c ? 1 : 3) : (row < r ? 2 : 0);
        dots[dot].enabled = true;
        if (!dotsActivateOrder.Contains(dot)) dotsActivateOrder.Add(dot);
    }

    public void DeactivateDot()
    {
        if (dotsActivateOrder.Count == 0) return;
        int last = dotsActivateOrder[^1];
        dots[last].enabled = false;
        dotsActivateOrder.RemoveAt(dotsActivateOrder.Count - 1);
    }

    public void DeactivateAllDot()
    {
        for (int i = 0; i < dots.Length; i++) dots[i].enabled = false;
        dotsActivateOrder.Clear();
    }
}

/// <summary>A cell that extends the line by itself in its direction (sideLineNumber).</summary>
public class GridPartSideLine : GridPart
{
    public override void Start()
    {
        base.Start();
        var tc = TC;
        switch (sideLineNumber)
        {
            case 0: typeImage.sprite = Pick(tc.sideLineDown); break;
            case 1: typeImage.sprite = Pick(tc.sideLineRight); break;
            case 2: typeImage.sprite = Pick(tc.sideLineUp); break;
            case 3: typeImage.sprite = Pick(tc.sideLineLeft); break;
        }
    }

    /// <summary>Refused along its own axis when its target neighbour A is on the line (entering from A, or towards a used A).</summary>
    public override void Enter()
    {
        var gc = GC;
        if (gridPartActive || !gc.CheckIfNeighborLast(this)) return;
        var last = gc.line[^1];
        bool vertical = sideLineNumber == 0 || sideLineNumber == 2;
        bool alongAxis = vertical ? last.column == column : last.row == row;
        if (alongAxis)
        {
            var a = Neighbour();
            if (a == null || !a.gridPartActive) ActivatePart();
        }
        else
        {
            ActivatePart();
        }
    }

    public override void ActivatePart()
    {
        base.ActivatePart();
        ActivateSideLine();
    }

    public void ActivateSideLine() => GC.ActivateSideLine(this);

    /// <summary>The neighbour in this cell's direction, or none at the grid's edge.</summary>
    GridPart? Neighbour()
    {
        var g = GC.grid;
        int r = row, c = column;
        switch (sideLineNumber)
        {
            case 0: r--; break;
            case 1: c++; break;
            case 2: r++; break;
            case 3: c--; break;
        }
        if (r < 0 || c < 0 || r >= g.GetLength(0) || c >= g.GetLength(1)) return null;
        return g[r, c];
    }
}

/// <summary>A cell that opens only once its key is on the line.</summary>
public class GridPartLock : GridPart
{
    public bool lockState = true;

    public override void Start()
    {
        base.Start();
        typeImage.sprite = Pick(TC.lockImage);
    }

    public override void Enter()
    {
        if (lockState) return;
        if (gridPartActive)
        {
            if (!activateBySideLine) DeactivatePart(); // taken back to this cell wherever it stands
            return;
        }
        if (GC.CheckIfNeighborLast(this)) ActivatePart();
    }

    public void ChangeLockState(bool state)
    {
        lockState = state;
        typeImage.sprite = Pick(state ? TC.lockImage : TC.unLockImage);
    }
}

/// <summary>The key: on the line it opens the level's lock.</summary>
public class GridPartKey : GridPart
{
    public GridPartLock? lockPart;

    public override void Start()
    {
        base.Start();
        GridBuilder.instance?.FindOtherKeyPart(this);
        typeImage.sprite = Pick(TC.keyImage);
    }

    public override void ActivatePart()
    {
        base.ActivatePart();
        lockPart?.ChangeLockState(false);
    }

    public override void OffPart(bool removeFromHint = false)
    {
        base.OffPart(removeFromHint);
        lockPart?.ChangeLockState(true);
    }
}

/// <summary>Crossed only vertically.</summary>
public class GridPartUpDown : GridPart
{
    public override void Start()
    {
        base.Start();
        typeImage.sprite = Pick(TC.UpDownImage);
    }
}

/// <summary>Crossed only horizontally.</summary>
public class GridPartLeftRight : GridPart
{
    public override void Start()
    {
        base.Start();
        typeImage.sprite = Pick(TC.LeftRightImage);
    }
}

/// <summary>Orders cells by diagonal (row + column) for the appear animation.</summary>
public class MyClassComparer : IComparer<GridPart>
{
    public int Compare(GridPart? cl1, GridPart? cl2)
    {
        int s1 = cl1!.row + cl1.column, s2 = cl2!.row + cl2.column;
        return s1 == s2 ? 0 : s1 < s2 ? -1 : 1;
    }
}
