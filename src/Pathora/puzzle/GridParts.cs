/// <summary>A plain cell; also the start and the finish cell.</summary>
public class GridPartCasual : GridPart
{
    /// <summary>Replaces the base initialisation: the start cell joins the line, the finish cell registers.</summary>
    public override void Start()
    {
        var gc = GC;
        if (startPos)
        {
            gc.AddStartPos(this); // the model puts it on the line (gridPartActive)
            typeImage.sprite = Pick(TC.start);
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

    /// <summary>If this is the main teleport cell, its partner joins the line (the model does so itself when the main cell is activated).</summary>
    public void ActivateTeleportFriend()
    {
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

    /// <summary>Moving onto the cell; the line piece then sits at the centre whenever the move reached this cell's rules.</summary>
    public override void Enter()
    {
        var gc = GC;
        bool centre = gridPartActive || gc.CheckIfNeighborLast(this);
        base.Enter();
        if (centre) VisualLineSetLocalPosition(Vector2.Zero);
    }

    /// <summary>Shows a visit taken back (the model has already counted it off and set the dots).</summary>
    public override void OffPart(bool removeFromHint = false)
    {
        if (!twoTimesActivate) typeImage.sprite = Pick(TC.twoTimesImage);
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
    }

    /// <summary>Shows the dots the model has lit, in the order lit.</summary>
    public void ShowDots(Pathora.Rules.LineState model, int cell)
    {
        for (int i = 0; i < dots.Length; i++) dots[i].enabled = false;
        dotsActivateOrder.Clear();
        int n = model.DotCount(cell);
        for (int i = 0; i < n; i++)
        {
            int d = model.Dot(cell, i);
            dots[d].enabled = true;
            dotsActivateOrder.Add(d);
        }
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

    /// <summary>Asks the model to extend the line in this cell's direction.</summary>
    public void ActivateSideLine() => GC.ActivateSideLine(this);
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

    /// <summary>Shows the lock closed (state true) or open; the model keeps whether it is.</summary>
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
