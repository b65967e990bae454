using System.Numerics;

namespace Pathora.Platform;

/// <summary>An axis-aligned rectangle; y grows upward as in the canvas.</summary>
public struct Rect
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly Vector2 size => new(width, height);
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    /// <summary>The part both rectangles cover; empty (zero size) where they do not meet.</summary>
    public static Rect Intersection(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Min(a.xMax, b.xMax);
        var y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
    public override readonly string ToString() => $"({x}, {y}, {width}, {height})";
}

/// <summary>
/// Position, size, scale and rotation of an object relative to its parent's rectangle (anchors, pivot, offsets).
/// Coordinates are canvas units with y up.
/// </summary>
public sealed class RectTransform
{
    public readonly GameObject gameObject;
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    public Vector3 localScale = Vector3.One;
    /// <summary>Euler angles in degrees; z turns in the plane, x turns about the horizontal axis (a vertical squash).</summary>
    public Vector3 localEulerAngles;
    /// <summary>Depth of the local position; kept for callers that set a 3D position, not used in drawing.</summary>
    public float localZ;

    internal RectTransform(GameObject owner) => gameObject = owner;

    public RectTransform? parent => gameObject.parent?.transform;
    public int childCount => gameObject.childCount;
    public RectTransform GetChild(int i) => gameObject.GetChild(i).transform;

    public void SetParent(RectTransform? p) => gameObject.SetParent(p?.gameObject);
    public void SetParent(GameObject? p) => gameObject.SetParent(p);

    /// <summary>Size of the parent's rectangle; a root object is sized by its canvas (or has no parent area).</summary>
    Vector2 ParentSize => parent?.rect.size ?? RootSize();

    Vector2 RootSize()
    {
        var canvas = gameObject.GetComponent<Canvas>();
        return canvas != null ? canvas.CanvasSize : Vector2.Zero;
    }

    /// <summary>Own rectangle in local space (pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public Vector2 size
    {
        get
        {
            if (gameObject.parent == null)
            {
                var canvas = gameObject.GetComponent<Canvas>();
                if (canvas != null) return canvas.CanvasSize;
            }
            return sizeDelta + (anchorMax - anchorMin) * ParentSize;
        }
    }

    /// <summary>Where this pivot sits in the parent's local space when anchoredPosition is zero.</summary>
    Vector2 AnchorReference()
    {
        var p = parent;
        if (p == null) return Vector2.Zero;
        var pr = p.rect;
        var ps = pr.size;
        var a = Vector2.Lerp(anchorMin, anchorMax, 0) + (anchorMax - anchorMin) * pivot;
        return new Vector2(pr.x, pr.y) + a * ps;
    }

    /// <summary>Pivot position in the parent's local space.</summary>
    public Vector3 localPosition
    {
        get
        {
            var v = AnchorReference() + anchoredPosition;
            return new Vector3(v.X, v.Y, localZ);
        }
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            localZ = value.Z;
        }
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float value)
    {
        var ps = ParentSize;
        if (horizontal) sizeDelta.X = value - (anchorMax.X - anchorMin.X) * ps.X;
        else sizeDelta.Y = value - (anchorMax.Y - anchorMin.Y) * ps.Y;
    }

    /// <summary>Anchors stretched over the whole parent, with no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Own rectangle and local-to-parent matrix from the parent's rectangle, for walks down the tree that already know
    /// it (drawing, hit testing): no climb to the root per node.
    /// </summary>
    internal void Compute(in Rect parentRect, out Rect ownRect, out Matrix3x2 local)
    {
        var ps = new Vector2(parentRect.width, parentRect.height);
        var size = sizeDelta + (anchorMax - anchorMin) * ps;
        ownRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var anchor = new Vector2(parentRect.x, parentRect.y) + (anchorMin + (anchorMax - anchorMin) * pivot) * ps;
        local = Matrix(anchor + anchoredPosition);
    }

    /// <summary>
    /// Own rectangle and local-to-screen matrix in a walk down from a root canvas (whose matrix is already screen).
    /// </summary>
    internal void Place(bool isRoot, in Rect parentRect, in Matrix3x2 parentToScreen, out Rect ownRect, out Matrix3x2 toScreen)
    {
        if (isRoot)
        {
            ownRect = rect;
            toScreen = parentToScreen;
            return;
        }
        Compute(parentRect, out ownRect, out var local);
        toScreen = local * parentToScreen;
    }

    Matrix3x2 Matrix(Vector2 lp)
    {
        var sx = localScale.X;
        var sy = localScale.Y;
        if (localEulerAngles.X != 0) sy *= MathF.Cos(localEulerAngles.X * MathF.PI / 180f);
        if (localEulerAngles.Y != 0) sx *= MathF.Cos(localEulerAngles.Y * MathF.PI / 180f);
        var m = Matrix3x2.CreateScale(sx, sy);
        if (localEulerAngles.Z != 0) m *= Matrix3x2.CreateRotation(localEulerAngles.Z * MathF.PI / 180f);
        m *= Matrix3x2.CreateTranslation(lp.X, lp.Y);
        return m;
    }

    /// <summary>Local-to-parent matrix: translate to the pivot, turn, scale.</summary>
    public Matrix3x2 LocalMatrix()
    {
        var lp = localPosition;
        return Matrix(new Vector2(lp.X, lp.Y));
    }

    /// <summary>Local-to-world matrix; world is the root canvas's space (canvas units, origin at its centre).</summary>
    public Matrix3x2 LocalToWorld()
    {
        var m = LocalMatrix();
        for (var p = parent; p != null; p = p.parent)
            m *= p.LocalMatrix();
        return m;
    }

    public Vector3 position
    {
        get
        {
            var w = Vector2.Transform(Vector2.Zero, LocalToWorld());
            return new Vector3(w.X, w.Y, localZ);
        }
        set
        {
            var p = parent;
            if (p == null)
            {
                localPosition = value;
                return;
            }
            Matrix3x2.Invert(p.LocalToWorld(), out var inv);
            var l = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            localPosition = new Vector3(l.X, l.Y, value.Z);
        }
    }

    /// <summary>Local-to-screen matrix (pixels, y down) through the root canvas; identity scale without a canvas.</summary>
    public Matrix3x2 LocalToScreen()
    {
        var canvas = gameObject.root.GetComponent<Canvas>();
        var m = LocalToWorld();
        return canvas != null ? m * EventSystem.CanvasRootMatrix(canvas) : m;
    }

    /// <summary>A screen pixel position in this rectangle's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        Matrix3x2.Invert(LocalToScreen(), out var inv);
        return Vector2.Transform(screen, inv);
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld());

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(LocalToWorld(), out var inv);
        return Vector2.Transform(world, inv);
    }

    public void SetAsLastSibling() => gameObject.SetAsLastSibling();
    public void SetAsFirstSibling() => gameObject.SetAsFirstSibling();
    public int GetSiblingIndex() => gameObject.siblingIndex;
    public void SetSiblingIndex(int i) => gameObject.siblingIndex = i;
    public RectTransform? Find(string path) => gameObject.Find(path)?.transform;
}
