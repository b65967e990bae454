using System.Numerics;

namespace Pathora.Platform;

public enum DrawKind : byte { Image, Text, PushClip, PopClip }

/// <summary>One thing to draw, in screen pixels (y down). The renderer reuses these every frame.</summary>
public struct DrawCommand
{
    public DrawKind kind;
    /// <summary>Local rectangle space to screen pixels.</summary>
    public Matrix3x2 matrix;
    public Rect rect;
    public Color color;
    public Image? image;
    public Label? label;
    /// <summary>For clips: the screen-space rectangle (x, y top-left, width, height).</summary>
    public Rect clip;
    /// <summary>Where it goes under a <see cref="DrawInLayers"/> object: its atlas's layer, after those when outside any atlas or above.</summary>
    public int layer;
    /// <summary>A hash of everything that decides how this command looks (see <see cref="DrawList.Signature"/>).</summary>
    public ulong hash;
}

/// <summary>
/// Walks the UI tree in drawing order (canvases by sort order, parents before children, siblings in order)
/// and lists what to draw. The window backend draws the list; tests can read it.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawCommand> _commands = new(512);
    readonly List<Canvas> _canvases = new();
    readonly List<Rect> _clipStack = new();
    readonly List<DrawCommand> _scratch = new(256);
    readonly List<int> _layers = new(8);
    int _above;

    public IReadOnlyList<DrawCommand> Commands => _commands;
    public int Count => _commands.Count;

    /// <summary>
    /// A hash of everything the last <see cref="Build"/> listed and of the state that decides how it looks (sprites,
    /// fills, texts, fonts, the screen): two builds with the same signature draw the same picture, so the window can
    /// skip redrawing a frame in which nothing moved.
    /// </summary>
    public ulong Signature { get; private set; }

    public void Build(Scene scene)
    {
        _commands.Clear();
        _canvases.Clear();
        _clipStack.Clear();
        foreach (var r in scene.roots)
        {
            if (!r.activeInHierarchy) continue;
            var c = r.GetComponent<Canvas>();
            if (c != null && c.isActiveAndEnabled) _canvases.Add(c);
        }
        // Insertion sort keeps scene order for equal sort orders.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var x = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].sortingOrder > x.sortingOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = x;
        }
        foreach (var canvas in _canvases)
            Walk(canvas.gameObject, EventSystem.CanvasRootMatrix(canvas), 1f, true, default);
        Signature = Sign();
    }

    ulong Sign()
    {
        var all = new Hasher();
        all.Add(Screen.width);
        all.Add(Screen.height);
        all.Add(Screen.backgroundColor);
        var commands = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands);
        for (int i = 0; i < commands.Length; i++)
        {
            ref var c = ref commands[i];
            var h = new Hasher();
            h.Add((int)c.kind);
            h.Add(c.matrix.M11); h.Add(c.matrix.M12); h.Add(c.matrix.M21); h.Add(c.matrix.M22); h.Add(c.matrix.M31); h.Add(c.matrix.M32);
            h.Add(c.rect.x); h.Add(c.rect.y); h.Add(c.rect.width); h.Add(c.rect.height);
            h.Add(c.color);
            h.Add(c.clip.x); h.Add(c.clip.y); h.Add(c.clip.width); h.Add(c.clip.height);
            if (c.image is { } img)
            {
                h.Add(img.sprite != null ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(img.sprite) : 0);
                h.Add((int)img.type | (int)img.fillMethod << 4 | img.fillOrigin << 8 | (img.fillClockwise ? 1 << 12 : 0) | (img.preserveAspect ? 1 << 13 : 0));
                h.Add(img.fillAmount);
            }
            if (c.label is { } lb)
            {
                h.Add(lb.text.GetHashCode());
                h.Add(lb.fontSize);
                h.Add((int)lb.alignment);
                h.Add(lb.lineSpacing);
                h.Add(lb.font.resourcePath.GetHashCode());
                if (lb is StyledLabel { fontMaterial: { } m })
                {
                    h.Add(m.outlineColor); h.Add(m.outlineWidth);
                    h.Add(m.glowColor); h.Add(m.glowRadius);
                }
            }
            c.hash = h.value;
            all.Add((int)h.value);
            all.Add((int)(h.value >> 32));
        }
        return all.value;
    }

    /// <summary>FNV-1a over 32-bit words; floats by their bits.</summary>
    struct Hasher
    {
        public ulong value;

        public Hasher() => value = 14695981039346656037UL;

        public void Add(int x)
        {
            value = (value ^ (uint)x) * 1099511628211UL;
            value ^= value >> 29;
        }

        public void Add(float x) => Add(BitConverter.SingleToInt32Bits(x));

        public void Add(Color c)
        {
            Add(c.r); Add(c.g); Add(c.b); Add(c.a);
        }
    }

    void Walk(GameObject o, Matrix3x2 parentToScreen, float alpha, bool isRoot, Rect parentRect)
    {
        if (!o.activeInHierarchy) return;
        if (o.children.Count == 0 && !HasShownGraphic(o)) return; // pooled particles and empty holders
        o.transform.Place(isRoot, parentRect, parentToScreen, out var rect, out var m);
        var cs = o.components;
        Mask? mask = null;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is CanvasGroup g && g.isActiveAndEnabled) alpha *= g.alpha;
            else if (cs[i] is Mask mk && mk.isActiveAndEnabled) mask = mk;
        }
        if (alpha <= 0.001f) return;
        // Something scaled to nothing (a pop-in not yet started) draws nothing, and neither do its children.
        if (MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21) < 1e-6f) return;
        var above = o.GetComponent<DrawAbove>() is { isActiveAndEnabled: true };
        if (above) _above++;
        WalkShown(o, cs, mask, m, rect, alpha);
        if (above) _above--;
    }

    void WalkShown(GameObject o, List<Component> cs, Mask? mask, Matrix3x2 m, Rect rect, float alpha)
    {
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c is not Graphic gr || !gr.isActiveAndEnabled) continue;
            if (mask != null && !mask.showMaskGraphic) continue;
            var color = gr.color * gr.tint;
            color.a *= alpha;
            if (color.a <= 0.001f) continue;
            if (gr is Image img)
            {
                if (img.type == ImageType.Filled && img.fillAmount <= 0) continue;
                _commands.Add(new DrawCommand { kind = DrawKind.Image, matrix = m, rect = rect, color = color, image = img, layer = LayerOf(img) });
            }
            else if (gr is Label lb && !string.IsNullOrEmpty(lb.text))
            {
                _commands.Add(new DrawCommand { kind = DrawKind.Text, matrix = m, rect = rect, color = color, label = lb, layer = LayerOf(null) });
            }
        }
        if (mask != null)
        {
            var clip = ScreenBounds(rect, m);
            if (_clipStack.Count > 0) clip = Rect.Intersection(clip, _clipStack[^1]);
            _clipStack.Add(clip);
            _commands.Add(new DrawCommand { kind = DrawKind.PushClip, clip = clip });
        }
        var layered = o.GetComponent<DrawInLayers>() is { isActiveAndEnabled: true };
        var first = _commands.Count;
        var children = o.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], m, alpha, false, rect);
        if (layered) SortByLayer(first);
        if (mask != null)
        {
            _clipStack.RemoveAt(_clipStack.Count - 1);
            _commands.Add(new DrawCommand { kind = DrawKind.PopClip, clip = _clipStack.Count > 0 ? _clipStack[^1] : default });
        }
    }

    const int Unlayered = 1 << 20;

    int LayerOf(Image? img) => (img?.sprite?.atlas?.layer ?? Unlayered) + (_above > 0 ? 2 * Unlayered : 0);

    /// <summary>Stable reorder of the commands from <paramref name="first"/> on by their atlas layer (see <see cref="DrawInLayers"/>).</summary>
    void SortByLayer(int first)
    {
        _layers.Clear();
        for (int i = first; i < _commands.Count; i++)
        {
            var c = _commands[i];
            if (c.kind is DrawKind.PushClip or DrawKind.PopClip) return;
            var layer = c.layer;
            if (!_layers.Contains(layer)) _layers.Add(layer);
        }
        if (_layers.Count < 2) return;
        _layers.Sort();
        _scratch.Clear();
        foreach (var layer in _layers)
            for (int i = first; i < _commands.Count; i++)
                if (_commands[i].layer == layer) _scratch.Add(_commands[i]);
        for (int i = 0; i < _scratch.Count; i++) _commands[first + i] = _scratch[i];
    }

    static bool HasShownGraphic(GameObject o)
    {
        var cs = o.components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Graphic g && g.isActiveAndEnabled) return true;
        return false;
    }

    public static Rect ScreenBounds(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }
}
