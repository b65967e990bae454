using System.Numerics;

namespace Pathora.Platform;

/// <summary>A colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA"; false on anything else.</summary>
    public static bool TryParseHex(string? text, out Color c)
    {
        c = white;
        if (text == null) return false;
        var s = text.StartsWith('#') ? text[1..] : text;
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        c = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color Hex(string text) => TryParseHex(text, out var c) ? c : throw new FormatException("Not a colour: " + text);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// <summary>
/// An image: a named picture with its pixel size. Pixels come from a file under Resources or from code;
/// the window backend turns them into a texture the first time the sprite is drawn.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, Func<byte[]>? pixels = null, string? file = null)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        PixelSource = pixels;
        File = file;
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA8 pixels, rows top to bottom, made on demand.</summary>
    public Func<byte[]>? PixelSource { get; }
    /// <summary>An image file to load instead of <see cref="PixelSource"/>.</summary>
    public string? File { get; }
    /// <summary>Left, bottom, right, top borders for nine-slice drawing, in pixels.</summary>
    public Vector4 border;
    /// <summary>Pixels per canvas unit at which the sprite is drawn natively (1 unless a sprite is rendered at a higher resolution).</summary>
    public float pixelsPerUnit = 1f;
    /// <summary>Backend's handle for the uploaded texture.</summary>
    internal object? textureHandle;
    /// <summary>Pixels and mip levels made on a worker, waiting to be uploaded; let go once they are.</summary>
    internal MipLevels? readyLevels;
    SpriteAtlas? _atlas;

    /// <summary>The atlas this sprite is packed into with its kind, if any (see <see cref="SpriteAtlas"/>).</summary>
    public SpriteAtlas? atlas
    {
        get => _atlas;
        set
        {
            if (_atlas == value) return;
            _atlas?.Remove(this);
            _atlas = value;
            value?.Add(this);
        }
    }

    sealed class Prewarm
    {
        public readonly List<Sprite> sprites = new();
        public Action<Sprite>? now;
    }

    static Prewarm s_prewarm => ServiceRegistry.Current.GetOrCreate<Prewarm>();

    /// <summary>Sprites the world's game will need soon; the window draws them ahead on worker threads.</summary>
    public static List<Sprite> prewarm => s_prewarm.sprites;

    /// <summary>How the window draws a sprite's pixels on a worker at once (none without a window).</summary>
    public static Action<Sprite>? drawAheadNow
    {
        get => s_prewarm.now;
        set => s_prewarm.now = value;
    }

    /// <summary>Asks for the sprite's pixels to be drawn on a worker now, while the scene is still being built: for a
    /// large picture the first frame shows. Without a window nothing happens.</summary>
    public static void DrawAhead(Sprite s) => s_prewarm.now?.Invoke(s);

    public override string ToString() => name;
}

/// <summary>
/// A group of sprites drawn together, which the window packs into one texture so that they are drawn in one batch,
/// and the drawing layer of its sprites under a <see cref="DrawInLayers"/> object (lower layers first).
/// </summary>
public sealed class SpriteAtlas
{
    readonly List<Sprite> _sprites = new();

    public SpriteAtlas(string name, int layer)
    {
        this.name = name;
        this.layer = layer;
    }

    public string name { get; }
    public int layer { get; }
    /// <summary>Soft art (glows, blurs): may be sampled more cheaply, from one mip level, with no visible difference.</summary>
    public bool soft { get; init; }
    /// <summary>Backend's handle for the packed texture.</summary>
    internal object? pageHandle;

    /// <summary>The sprites in the atlas now (a copy).</summary>
    public Sprite[] Sprites()
    {
        lock (_sprites) return _sprites.ToArray();
    }

    internal void Add(Sprite s)
    {
        lock (_sprites) _sprites.Add(s);
    }

    internal void Remove(Sprite s)
    {
        lock (_sprites) _sprites.Remove(s);
    }

    public override string ToString() => name;
}

/// <summary>
/// Draws its subtree layer by layer rather than object by object: every image whose sprite is in an atlas is drawn
/// in the order of its atlas's layer (in tree order within a layer), then everything else in tree order. For a
/// grid of cells that do not overlap this is the same picture, in a few batches instead of one per image.
/// A subtree with a clip is drawn in tree order. Under it, a <see cref="DrawAbove"/> subtree comes after the rest.
/// </summary>
public sealed class DrawInLayers : Component
{
}

/// <summary>Under a <see cref="DrawInLayers"/> object: this subtree is drawn over everything else there (layer by layer among its own).</summary>
public sealed class DrawAbove : Component
{
}

/// <summary>Something drawn in a rectangle; the event system hits it when <see cref="raycastTarget"/> is set.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Multiplied onto the colour when drawn; buttons use it for hover and press feedback.</summary>
    public Color tint = Color.white;
    /// <summary>The window backend's per-graphic cache (laid-out text, for instance).</summary>
    internal object? backendCache;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 = left/bottom/top for radial, as set.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    float _fillAmount = 1f;
    public bool preserveAspect;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public void SetNativeSize()
    {
        if (sprite != null) rectTransform.sizeDelta = new Vector2(sprite.width / sprite.pixelsPerUnit, sprite.height / sprite.pixelsPerUnit);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A font by resource path ("Fonts/Comfortaa-Bold"), loaded by the backend at the sizes it is drawn.</summary>
public sealed class FontAsset
{
    public FontAsset(string name, string resourcePath, float scale = 1f)
    {
        this.name = name;
        this.resourcePath = resourcePath;
        this.scale = scale;
    }

    public string name { get; }
    public string resourcePath { get; }
    /// <summary>Drawn this much larger than the label's size, so faces with smaller letters match the others.</summary>
    public float scale { get; }

    public static readonly FontAsset Default = new("Comfortaa", "Fonts/Comfortaa-Bold");

    /// <summary>A face of one of the desktop's fonts (characters the game's faces lack); its key is never a resource path.</summary>
    public static FontAsset Desktop(DesktopFace face, float scale = 1) =>
        new(Path.GetFileNameWithoutExtension(face.file), DesktopFonts.Key(face), scale) { file = face.file, faceIndex = face.index };

    /// <summary>The desktop font's file, or null for a face the game ships.</summary>
    public string? file { get; private init; }
    public int faceIndex { get; private init; }
    public override string ToString() => name;
}

/// <summary>How a styled label's glyphs are drawn: face, outline and glow.</summary>
public sealed class FontMaterial
{
    public FontMaterial(string name, FontAsset font)
    {
        this.name = name;
        this.font = font;
    }

    public string name { get; }
    public FontAsset font { get; set; }
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    public Color glowColor = Color.clear;
    public float glowRadius;
    public override string ToString() => name;
}

/// <summary>A plain text label.</summary>
public class Label : Graphic
{
    public string text = "";
    public float fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public FontAsset font = FontAsset.Default;
    public float lineSpacing = 1f;

    public Label() => raycastTarget = false;

    sealed class Ahead
    {
        public Action<Label>? now;
    }

    /// <summary>How the window bakes a label's glyphs on a worker (none without a window).</summary>
    public static Action<Label>? drawAheadNow
    {
        get => ServiceRegistry.Current.GetOrCreate<Ahead>().now;
        set => ServiceRegistry.Current.GetOrCreate<Ahead>().now = value;
    }

    /// <summary>Asks for the glyphs of a label about to be shown to be baked on a worker now (a font nothing on screen
    /// has used yet). Without a window nothing happens.</summary>
    public static void DrawAhead(Label l) => ServiceRegistry.Current.GetOrCreate<Ahead>().now?.Invoke(l);
}

/// <summary>A styled text label: a label whose glyphs use a font material (outline, glow, per-language font).</summary>
public class StyledLabel : Label
{
    FontMaterial? _material;

    public FontMaterial? fontMaterial
    {
        get => _material;
        set
        {
            _material = value;
            if (value != null) font = value.font;
        }
    }

    public FontMaterial? fontSharedMaterial { get => fontMaterial; set => fontMaterial = value; }
}

/// <summary>Fades and blocks a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips the children to this object's rectangle (axis-aligned).</summary>
public sealed class Mask : Component
{
    public bool showMaskGraphic = true;
}
