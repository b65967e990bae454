using System.Numerics;

namespace Pathora.Art;

/// <summary>Layers of the title logo besides the base picture.</summary>
public enum LogoPart { ILetter, IWhiteLetter, L, N, E }

/// <summary>A layer of the logo: its sprite and where it sits, in canvas units from the logo's centre.</summary>
public readonly record struct LogoLayer(Sprite sprite, Vector2 centre, Vector2 size);

/// <summary>
/// The title logo: our name, "PATHORA", written in tubes. Its T has its own two layers (the coloured tube and its
/// white-hot core) so the title can switch it like a faulty neon tube; the base keeps that T as an unlit tube. P, H
/// and R have glow layers for the title's three glow animations (the parts named L, N and E after their animators).
/// </summary>
public static class LogoArt
{
    public const float Width = 960f, Height = 340f;
    const float Cap = 130f;
    const float BaselineY = -Cap / 2;

    /// <summary>Strokes of one letter in a box [0, w] x [0, 1] (cap height 1), and its width.</summary>
    internal static (Vector2[][] lines, float w) Letter(char ch) => ch switch
    {
        'P' => ([[new(0, 0), new(0, 1), new(0.3f, 1)], [new(0.3f, 0.46f), new(0, 0.46f)]], 0.57f),
        'R' => ([[new(0, 0), new(0, 1), new(0.3f, 1)], [new(0.3f, 0.46f), new(0, 0.46f)], [new(0.3f, 0.46f), new(0.6f, 0)]], 0.6f),
        'A' => ([[new(0, 0), new(0.35f, 1), new(0.7f, 0)], [new(0.14f, 0.36f), new(0.56f, 0.36f)]], 0.7f),
        'T' => ([[new(0, 1), new(0.62f, 1)], [new(0.31f, 1), new(0.31f, 0)]], 0.62f),
        'H' => ([[new(0, 0), new(0, 1)], [new(0.6f, 0), new(0.6f, 1)], [new(0, 0.5f), new(0.6f, 0.5f)]], 0.6f),
        'N' => ([[new(0, 0), new(0, 1), new(0.62f, 0), new(0.62f, 1)]], 0.62f),
        'E' => ([[new(0.54f, 1), new(0, 1), new(0, 0), new(0.54f, 0)], [new(0, 0.5f), new(0.44f, 0.5f)]], 0.54f),
        'L' => ([[new(0, 1), new(0, 0), new(0.5f, 0)]], 0.5f),
        'I' => ([[new(0, 0), new(0, 1)]], 0f),
        'O' => ([], 0.78f),
        _ => ([], 0.4f),
    };

    /// <summary>One letter's tube shape at (x, baseline y) with cap height h.</summary>
    internal static Shape LetterShape(char ch, float x, float y, float h, float hw)
    {
        var (lines, w) = Letter(ch);
        var parts = new List<Shape>();
        foreach (var line in lines)
        {
            var pts = new Vector2[line.Length];
            for (int i = 0; i < line.Length; i++) pts[i] = new Vector2(x + line[i].X * h, y + line[i].Y * h);
            parts.Add(Shape.Polyline(pts).Round(hw));
        }
        // Bowls of P and R.
        if (ch is 'P' or 'R') parts.Add(Shape.Arc(x + 0.3f * h, y + 0.73f * h, 0.27f * h, 90, -180).Round(hw));
        if (ch == 'O') parts.Add(Shape.RoundRect(x + w * h * 0.5f, y + 0.5f * h, w * h * 0.5f, 0.5f * h, w * h * 0.5f).Outline(hw));
        return Shape.Any(parts.ToArray());
    }

    readonly record struct Placed(char ch, Shape shape, Box box, int word, int index);

    /// <summary>Every letter placed on the logo (one word).</summary>
    static List<Placed> Layout()
    {
        var list = new List<Placed>();
        void Row(string text, float cap, float y, float gapFactor, int firstWord)
        {
            float hw = cap * 0.075f, gap = cap * gapFactor, space = cap * 0.55f;
            float total = 0;
            foreach (var ch in text) total += ch == ' ' ? space : Letter(ch).w * cap + gap;
            total -= gap;
            float x = -total / 2;
            int word = firstWord, idx = 0;
            foreach (var ch in text)
            {
                if (ch == ' ')
                {
                    x += space;
                    word++;
                    idx = 0;
                    continue;
                }
                float w = Letter(ch).w * cap;
                var shape = LetterShape(ch, x, y, cap, hw);
                list.Add(new Placed(ch, shape, new Box(x, y, x + w, y + cap).Inflate(hw), word, idx++));
                x += w + gap;
            }
        }
        Row("PATHORA", Cap, BaselineY, 0.3f, 0);
        return list;
    }

    /// <summary>The letter each layer is made of: the flickering T, and P, H, R for the glows (left to right).</summary>
    static char LetterOf(LogoPart part) => part switch { LogoPart.L => 'P', LogoPart.N => 'H', LogoPart.E => 'R', _ => 'T' };

    static bool Flickers(Placed p) => p.ch == LetterOf(LogoPart.ILetter);

    static Placed Find(List<Placed> all, LogoPart part)
    {
        char ch = LetterOf(part);
        foreach (var p in all) if (p.ch == ch) return p;
        throw new InvalidOperationException("No letter " + ch);
    }

    static Vector4 Tone(Theme t, Placed p)
    {
        // The glowing letters and the flickering one in difficulty colours, the rest in the look's ink.
        Dificulty? d = p.ch switch { 'P' => Dificulty.Easy, 'T' => Dificulty.Norm, 'H' => Dificulty.Hard, 'R' => Dificulty.Beginner, _ => null };
        if (d is { } difficulty) return ArtPalette.Dificulty(difficulty, t);
        return t switch { Theme.Neon => ArtPalette.Hex("#FF4FD8"), Theme.Light => ArtPalette.Hex("#2E3350"), _ => ArtPalette.Hex("#F1F2F6") };
    }

    static Vector4 Unlit(Theme t) => t switch { Theme.Neon => ArtPalette.Hex("#3B3458", 0.9f), Theme.Light => ArtPalette.Hex("#CDD2DD"), _ => ArtPalette.Hex("#464A56") };

    public const int Pixels = 960;
    const float Scale = Pixels / Width;

    /// <summary>The base logo: every letter lit except the flickering T, which shows as an unlit tube.</summary>
    public static Layer Base(Theme t)
    {
        var l = new Layer(Pixels, (int)(Height * Scale), Scale);
        var all = Layout();
        if (t == Theme.Neon)
        {
            // A wide, faint bloom of the whole sign first.
            var bloom = new Layer(l.width, l.height, l.scale);
            foreach (var p in all)
                if (!Flickers(p)) bloom.Fill(p.shape.Round(6), Tone(t, p));
            bloom.Blur(18f);
            bloom.Fade(0.55f);
            l.Draw(bloom);
        }
        foreach (var p in all)
        {
            float hw = Cap * 0.075f;
            if (Flickers(p))
            {
                l.Fill(p.shape, Unlit(t));
                continue;
            }
            if (t == Theme.Neon) Styles.Neon(l, p.shape, Tone(t, p), hw, 6f, 0.5f);
            else Styles.Flat(l, p.shape, Tone(t, p));
        }
        return l;
    }

    /// <summary>Where a layer sits and how big it is, in canvas units from the logo's centre.</summary>
    public static (Vector2 centre, Vector2 size) Placement(LogoPart part)
    {
        var p = Find(Layout(), part);
        var b = p.box.Inflate(part is LogoPart.ILetter or LogoPart.IWhiteLetter ? 26 : 40);
        float w = MathF.Ceiling(b.x1 - b.x0), h = MathF.Ceiling(b.y1 - b.y0);
        return (new Vector2((b.x0 + b.x1) / 2, (b.y0 + b.y1) / 2), new Vector2(w, h));
    }

    public static Layer Part(LogoPart part, Theme t)
    {
        var all = Layout();
        var p = Find(all, part);
        var (centre, size) = Placement(part);
        var l = new Layer((int)(size.X * Scale), (int)(size.Y * Scale), Scale, size.X * Scale / 2 - centre.X * Scale, size.Y * Scale / 2 + centre.Y * Scale);
        var c = Tone(t, p);
        float hw = Cap * 0.075f;
        switch (part)
        {
            case LogoPart.ILetter:
                if (t == Theme.Neon) Styles.Neon(l, p.shape, c, hw, 7f, 0.6f, coreAmount: 0.35f);
                else l.Fill(p.shape, c);
                break;
            case LogoPart.IWhiteLetter:
                // The white-hot core on top of the coloured tube.
                if (t == Theme.Neon)
                {
                    l.Halo(p.shape.Round(-hw * 0.45f), new Vector4(1, 1, 1, 0.35f), 3f);
                    l.Fill(p.shape.Round(-hw * 0.45f), new Vector4(1, 1, 0.94f, 0.95f));
                }
                else l.Fill(p.shape.Round(-hw * 0.55f), t == Theme.Light ? new Vector4(1, 1, 1, 0.55f) : new Vector4(1, 1, 1, 0.45f));
                break;
            default:
            {
                // A glow over the letter: a bloom and a hotter tube, faded in and out by the title's animator.
                var bloom = new Layer(l.width, l.height, l.scale, l.originX, l.originY);
                bloom.Fill(p.shape.Round(8), c);
                bloom.Blur(t == Theme.Neon ? 16f : 10f);
                bloom.Fade(t == Theme.Neon ? 0.9f : 0.4f);
                l.Draw(bloom);
                if (t == Theme.Neon) Styles.Neon(l, p.shape, c, hw, 4f, 0.3f, coreAmount: 0.95f);
                else l.Fill(p.shape, Vector4.Lerp(c, Vector4.One, t == Theme.Dark ? 0.35f : 0.15f) with { W = 0.9f });
                break;
            }
        }
        return l;
    }
}
