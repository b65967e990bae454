namespace Pathora.Platform;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Places the active children in a grid of equal cells, row by row from the top left, the rows centred
/// horizontally. Children are anchored to the top-left corner and sized to the cell. Runs after each frame's updates.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public int paddingLeft, paddingRight, paddingTop, paddingBottom;
    public GridConstraint constraint;
    public int constraintCount = 2;

    public override void LateUpdate() => Layout();

    /// <summary>Columns the grid uses for <paramref name="activeChildren"/> children at its current width.</summary>
    public int ColumnCount(int activeChildren)
    {
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                return Math.Max(1, constraintCount);
            case GridConstraint.FixedRowCount:
                var rows = Math.Max(1, constraintCount);
                return Math.Max(1, (activeChildren + rows - 1) / rows);
            default:
                var width = rectTransform.rect.width - paddingLeft - paddingRight;
                return Math.Max(1, (int)MathF.Floor((width + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
        }
    }

    public void Layout()
    {
        var children = gameObject.Children;
        int active = 0;
        for (int i = 0; i < children.Count; i++)
            if (children[i].activeSelf) active++;
        if (active == 0) return;
        int columns = ColumnCount(active);
        int used = Math.Min(columns, active);
        var rect = rectTransform.rect;
        var blockWidth = used * cellSize.X + (used - 1) * spacing.X;
        var left = paddingLeft + MathF.Max(0, (rect.width - paddingLeft - paddingRight - blockWidth) * 0.5f);
        int k = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.activeSelf) continue;
            int col = k % columns, row = k / columns;
            var t = c.transform;
            t.anchorMin = t.anchorMax = new Vector2(0, 1);
            t.pivot = new Vector2(0.5f, 0.5f);
            t.sizeDelta = cellSize;
            t.anchoredPosition = new Vector2(
                left + col * (cellSize.X + spacing.X) + cellSize.X * 0.5f,
                -(paddingTop + row * (cellSize.Y + spacing.Y) + cellSize.Y * 0.5f));
            k++;
        }
    }
}
