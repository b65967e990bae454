/// <summary>
/// Labels read as one list (the settings' rows) drawn at one size: the largest at which each fits its box, so one
/// long translation shrinks the list a little instead of leaving its own row smaller than the rest. Sized again each
/// time the list is shown and when the language changes; measured with the fonts' own widths, as the renderer wraps.
/// </summary>
public sealed class SameTextSize : Component, ISaysInLanguage
{
    public StyledLabel[] labels = [];
    /// <summary>The size every label is drawn at when all fit at it.</summary>
    public float size = 44;

    sealed class Fonts
    {
        public readonly Dictionary<string, FontMetrics?> read = new();
    }

    public override void OnEnable() => Match();

    public void SayInLanguage() => Match();

    /// <summary>The size the labels are drawn at now.</summary>
    public float Matched()
    {
        float shared = size;
        foreach (var label in labels)
        {
            if (label == null || !label.IsAlive || string.IsNullOrWhiteSpace(label.text)) continue;
            var metrics = Metrics(label.font);
            if (metrics == null) continue;
            shared = MathF.Min(shared, Largest(label, metrics));
        }
        return shared;
    }

    /// <summary>The largest size up to <see cref="size"/> at which the label fits without the renderer shrinking it.</summary>
    float Largest(StyledLabel label, FontMetrics metrics)
    {
        var box = label.rectTransform.rect;
        // In the font's drawn units, where the renderer fits.
        bool Fits(float s) => TextLayout.Fit(label.text, s * label.font.scale, box.width, box.height, label.lineSpacing, metrics.Width) is { fits: true } f
            && f.size >= s * label.font.scale;
        if (Fits(size)) return size;
        // A little short of the exact fit: the renderer rounds the size up to whole pixels (even ones when large).
        float lo = size * TextLayout.MinShrink, hi = size;
        // Past the floor the renderer shrinks it the rest of the way, as it would any label.
        if (!Fits(lo)) return lo;
        for (int i = 0; i < 8; i++)
        {
            float mid = (lo + hi) / 2;
            if (Fits(mid)) lo = mid;
            else hi = mid;
        }
        return lo * 0.95f;
    }

    public void Match()
    {
        var shared = Matched();
        foreach (var label in labels)
            if (label != null && label.IsAlive) label.fontSize = shared;
    }

    static FontMetrics? Metrics(FontAsset font)
    {
        var fonts = ServiceRegistry.Current.GetOrCreate<Fonts>().read;
        if (fonts.TryGetValue(font.resourcePath, out var m)) return m;
        var file = Resources.ResolveFile(font.resourcePath, ".ttf", ".otf");
        try
        {
            m = file == null ? null : FontMetrics.Read(File.ReadAllBytes(file));
        }
        catch (IOException e)
        {
            Log.Warning("Cannot read the font " + font.resourcePath + " to size labels: " + e.Message);
        }
        return fonts[font.resourcePath] = m;
    }
}
