namespace Pathora.Art;

/// <summary>
/// Every sprite of the game's art, made by code on first draw and cached: ask for the same thing twice and you get
/// the same <see cref="Sprite"/>. Sprites report pixelsPerUnit, so SetNativeSize gives their size in canvas units.
/// </summary>
public sealed class ArtBook
{
    public static ArtBook Shared { get; } = new();

    // Read by every world at once (levels are checked side by side): lookups take no lock, making one does.
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> _cache = new();
    readonly object _lock = new();

    Sprite Get(string key, int w, int h, float ppu, Func<Layer> draw, Action<Sprite>? setup = null)
    {
        if (_cache.TryGetValue(key, out var found)) return found;
        lock (_lock)
        {
            if (_cache.TryGetValue(key, out var s)) return s;
            s = new Sprite(key, w, h, () => draw().ToRgba8()) { pixelsPerUnit = ppu };
            setup?.Invoke(s);
            _cache[key] = s;
            return s;
        }
    }

    Sprite Cell(string key, Func<Layer> draw, SpriteAtlas? atlas = null) =>
        Get(key, CellArt.Pixels, CellArt.Pixels, CellArt.Scale, draw, atlas != null ? s => s.atlas = atlas : null);

    // The grid is drawn layer by layer (DrawInLayers on it): cell backs, line pieces, their glows, then the marks,
    // each layer from one texture.
    public const int BackLayer = 0, LineLayer = 1, GlowLayer = 2, MarkLayer = 3;
    readonly Dictionary<string, SpriteAtlas> _atlases = new();

    SpriteAtlas Atlas(string name, int layer, bool soft = false)
    {
        lock (_lock)
        {
            if (!_atlases.TryGetValue(name, out var a)) _atlases[name] = a = new SpriteAtlas(name, layer) { soft = soft };
            return a;
        }
    }

    // ---- Cells and the line ----

    /// <summary>A line piece in its plain or Empty form (the dot has one form only).</summary>
    public Sprite Piece(LinePiece piece, bool empty, Dificulty d, Theme t)
    {
        if (piece == LinePiece.circle) empty = false;
        return Cell("line/" + piece + (empty ? "Empty" : "") + "/" + d + "/" + t, () => CellArt.Piece(piece, empty, d, t), Atlas("lines/" + d + "/" + t, LineLayer));
    }

    /// <summary>Glow by the theme asset's index (0 circle ... 10 upDownLine); white, to be tinted with <see cref="ArtPalette.GlowTint"/>.</summary>
    public Sprite Glow(int index)
    {
        if ((uint)index > 10) throw new ArgumentOutOfRangeException(nameof(index));
        return Cell("glow/" + index, () => CellArt.Glow(index), Atlas("glows", GlowLayer, soft: true));
    }

    public Sprite Glow(LinePiece piece) => Glow(CellArt.GlowIndex(piece));

    /// <summary>The 11 glows in the theme asset's order.</summary>
    public Sprite[] Glows()
    {
        var a = new Sprite[11];
        for (int i = 0; i < a.Length; i++) a[i] = Glow(i);
        return a;
    }

    /// <summary>Background of a grid cell.</summary>
    public Sprite GridPart(Theme t) => Cell("gridPart/" + t, () => CellArt.Tile(t), Atlas("cellBacks", BackLayer));

    public Sprite Mark(CellMark m, Dificulty d, Theme t) => Cell("mark/" + m + "/" + d + "/" + t, () => CellArt.Mark(m, d, t), Atlas("marks/" + d + "/" + t, MarkLayer));

    /// <summary>Mark of a plain cell taken off the line: nothing to show.</summary>
    public Sprite EmptyImage => Get("emptyImage", 4, 4, 4f / CellArt.Cell, () => new Layer(4, 4, 1));

    /// <summary>One of the four TwoTimes dots, drawn 26 canvas units wide.</summary>
    public Sprite TwoTimesDot(Dificulty d, Theme t) =>
        Get("twoTimesDot/" + d + "/" + t, 40, 40, 40 / 26f, () => CellArt.TwoTimesDot(d, t), s => s.atlas = Atlas("marks/" + d + "/" + t, MarkLayer));

    // ---- Buttons and menus ----

    /// <summary>A glyph alone (drawn over <see cref="OtherCircle"/> by the screens); 120 canvas units square.</summary>
    public Sprite Icon(Icon icon, Theme t) =>
        Get("icon/" + icon + "/" + t, UiArt.IconPixels, UiArt.IconPixels, UiArt.IconPixels / UiArt.IconUnits, () => UiArt.IconLayer(icon, t));

    /// <summary>A round button with its glyph (the gameplay screen's pause and hint); 160 units.</summary>
    public Sprite IconButton(Icon icon, Theme t) =>
        Get("iconButton/" + icon + "/" + t, UiArt.CirclePixels, UiArt.CirclePixels, UiArt.CirclePixels / UiArt.CircleUnits, () => UiArt.IconButton(icon, t));

    /// <summary>Background of every round button but the play button; 160 units.</summary>
    public Sprite OtherCircle(Theme t) =>
        Get("otherCircle/" + t, UiArt.CirclePixels, UiArt.CirclePixels, UiArt.CirclePixels / UiArt.CircleUnits, () => UiArt.OtherCircle(t));

    /// <summary>The ring behind the play button; 300 units.</summary>
    public Sprite PlayCircle(Theme t) =>
        Get("playCircle/" + t, UiArt.PlayCirclePixels, UiArt.PlayCirclePixels, UiArt.PlayCirclePixels / UiArt.PlayCircleUnits, () => UiArt.PlayCircle(t));

    /// <summary>The play button, disc and triangle; 220 units.</summary>
    public Sprite PlayButton(Theme t) =>
        Get("playButton/" + t, UiArt.PlayButtonPixels, UiArt.PlayButtonPixels, UiArt.PlayButtonPixels / UiArt.PlayButtonUnits, () => UiArt.PlayButton(t));

    /// <summary>The popup panel; draw it Sliced (its border is set) at any size.</summary>
    public Sprite PopupBack(Theme t) =>
        Get("popupBack/" + t, UiArt.PopupPixels, UiArt.PopupPixels, 1f, () => UiArt.PopupBack(t),
            s => s.border = new System.Numerics.Vector4(UiArt.PopupBorder));

    /// <summary>Level button (open, generic solved, locked); 150 units.</summary>
    public Sprite LevelButton(LevelButtonState state, Theme t) =>
        Get("level/" + state + "/" + t, UiArt.LevelPixels, UiArt.LevelPixels, UiArt.LevelPixels / UiArt.LevelUnits, () => UiArt.LevelButton(state, t));

    /// <summary>A solved level of a difficulty (not themed); 150 units.</summary>
    public Sprite SolvedLevel(Dificulty d) =>
        Get("solved/" + d, UiArt.LevelPixels, UiArt.LevelPixels, UiArt.LevelPixels / UiArt.LevelUnits, () => UiArt.SolvedLevel(d));

    /// <summary>An on/off switch's track, <see cref="UiArt.SwitchWidthUnits"/> by <see cref="UiArt.SwitchHeightUnits"/> units.</summary>
    public Sprite SwitchTrack(bool on, Theme t) =>
        Get("switchTrack/" + (on ? "on" : "off") + "/" + t, (int)(UiArt.SwitchWidthUnits * 1.2f), (int)(UiArt.SwitchHeightUnits * 1.2f), 1.2f, () => UiArt.SwitchTrack(on, t));

    /// <summary>A switch's knob, <see cref="UiArt.KnobUnits"/> units across.</summary>
    public Sprite SwitchKnob(Theme t) =>
        Get("switchKnob/" + t, (int)(UiArt.KnobUnits * 1.2f), (int)(UiArt.KnobUnits * 1.2f), 1.2f, () => UiArt.SwitchKnob(t));

    public Sprite PageDot(bool current, Theme t) =>
        Get("pageDot/" + (current ? "current" : "other") + "/" + t, UiArt.DotPixels, UiArt.DotPixels, UiArt.DotPixels / UiArt.DotUnits, () => UiArt.PageDot(current, t));

    /// <summary>Back circle of a difficulty button; 260 units.</summary>
    public Sprite DifficultyBack(Dificulty d, Theme t) =>
        Get("difficultyBack/" + d + "/" + t, UiArt.DifficultyPixels, UiArt.DifficultyPixels, UiArt.DifficultyPixels / UiArt.DifficultyUnits, () => UiArt.DifficultyBack(d, t));

    /// <summary>Front circle of a difficulty button; 260 units.</summary>
    public Sprite DifficultyFront(Dificulty d, Theme t) =>
        Get("difficultyFront/" + d + "/" + t, UiArt.DifficultyPixels, UiArt.DifficultyPixels, UiArt.DifficultyPixels / UiArt.DifficultyUnits, () => UiArt.DifficultyFront(d, t));

    /// <summary>
    /// Connecting line i (0 to 4, between difficulty buttons i and i + 1), at its final mask size
    /// (<see cref="UiArt.LineSizes"/>, canvas units), coloured from the one difficulty to the next.
    /// </summary>
    public Sprite DifficultyLine(int i, Theme t, bool mirrored = false)
    {
        if ((uint)i > 4) throw new ArgumentOutOfRangeException(nameof(i));
        var size = UiArt.LineSizes[i];
        return Get("difficultyLine/" + i + (mirrored ? "m" : "") + "/" + t, (int)size.X, (int)size.Y, 1f, () => UiArt.DifficultyLine(i, t, mirrored));
    }

    /// <summary>The circle behind the hint count; 64 units.</summary>
    public Sprite HintCountHolder(Theme t) =>
        Get("hintCountHolder/" + t, UiArt.BadgePixels, UiArt.BadgePixels, UiArt.BadgePixels / UiArt.BadgeUnits, () => UiArt.HintCountHolder(t));

    /// <summary>The big icon of the level-complete popup; 320 units.</summary>
    public Sprite LevelCompleteIcon(Theme t) =>
        Get("levelCompleteIcon/" + t, UiArt.CompletePixels, UiArt.CompletePixels, UiArt.CompletePixels / UiArt.CompleteUnits, () => UiArt.LevelCompleteIcon(t));

    /// <summary>A screen background to stretch over the canvas (1080 x 1920 units).</summary>
    public Sprite Background(Theme t) => Get("background/" + t, 180, 320, 1f / 6f, () => UiArt.Background(t));

    // ---- Title logo ----

    /// <summary>The base logo, <see cref="LogoArt.Width"/> x <see cref="LogoArt.Height"/> canvas units.</summary>
    public Sprite Logo(Theme t) =>
        Get("logo/" + t, LogoArt.Pixels, (int)(LogoArt.Height * LogoArt.Pixels / LogoArt.Width), LogoArt.Pixels / LogoArt.Width, () => LogoArt.Base(t));

    /// <summary>A layer of the logo with its place over the base logo (centre and size in canvas units from the logo's centre).</summary>
    public LogoLayer Logo(LogoPart part, Theme t)
    {
        var (centre, size) = LogoArt.Placement(part);
        float ppu = LogoArt.Pixels / LogoArt.Width;
        var s = Get("logo/" + part + "/" + t, (int)(size.X * ppu), (int)(size.Y * ppu), ppu, () => LogoArt.Part(part, t));
        return new LogoLayer(s, centre, size);
    }

    // ---- Particles (white, tinted per particle) ----

    public Sprite Confetti => Get("particle/confetti", 32, 20, 32 / 24f, UiArt.Confetti);
    public Sprite SoftDot => Get("particle/dot", 32, 32, 32 / 24f, UiArt.SoftDot);
    public Sprite Sparkle => Get("particle/sparkle", 32, 32, 32 / 24f, UiArt.Sparkle);

    // ---- Themed records for the theme asset ----

    /// <summary>A <see cref="Themes"/> record with one sprite per theme, its themes array prepared.</summary>
    public static Themes Themed(Func<Theme, Sprite> make)
    {
        var r = new Themes { darkTheme = make(Theme.Dark), lightTheme = make(Theme.Light), neonTheme = make(Theme.Neon) };
        ThemeController.SetSprites(ref r);
        return r;
    }

    /// <summary>One <see cref="Themes"/> record per difficulty value.</summary>
    public static Themes[] PerDifficulty(Func<Dificulty, Theme, Sprite> make)
    {
        var a = new Themes[6];
        for (int d = 0; d < a.Length; d++)
        {
            var dd = (Dificulty)d;
            a[d] = Themed(t => make(dd, t));
        }
        return a;
    }
}
