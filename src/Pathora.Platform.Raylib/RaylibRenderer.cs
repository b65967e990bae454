using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pathora.Platform.RaylibBackend;

/// <summary>Draws the scene's draw list: images (simple, sliced, filled), text and clip rectangles.</summary>
sealed class RaylibRenderer : IDisposable
{
    readonly DrawList _drawList = new();
    readonly List<Rect> _clips = new();
    readonly TextureCache _textures;
    readonly TextRenderer _text;
    readonly FontCache _fonts;
    readonly StillLayer _still = new();

    /// <summary>Bytes of the still picture's buffers.</summary>
    public long StillPictureBytes => _still.PictureBytes;

    public RaylibRenderer(TextureCache textures, FontCache fonts, DrawStats? stats = null)
    {
        Stats = stats ?? new DrawStats();
        _textures = textures;
        _fonts = fonts;
        _text = new TextRenderer(fonts);
    }

    /// <summary>The list of the last <see cref="Draw"/> or <see cref="Build"/>.</summary>
    public DrawList DrawList => _drawList;

    /// <summary>What the last <see cref="Present"/> drew.</summary>
    public DrawStats Stats { get; }

    public void Build(Scene scene) => _drawList.Build(scene);

    /// <summary>Whether the still picture has been allowed yet (see <see cref="AllowStillPicture"/>).</summary>
    public bool StillPictureAllowed => !UseStillLayer || _still.Allowed;

    /// <summary>Lets the still picture be made from the next frame on; the window calls it at its first rest.</summary>
    public void AllowStillPicture() => _still.Allow();

    /// <summary>Lists the scene and draws it.</summary>
    public void Draw(Scene scene)
    {
        _drawList.Build(scene);
        Present();
    }

    /// <summary>Draws the list of the last <see cref="Build"/> and shows it.</summary>
    public void Present()
    {
        Raylib.BeginDrawing();
        var bg = ToRl(Screen.backgroundColor);
        Stats.Clear();
        var cmds = _drawList.Commands;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // The still picture is drawn in render pixels, which are the screen's only at a scale of 1.
        bool rebuild = false;
        var still = UseStillLayer && w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight()
            && _still.Plan(cmds, w, h, (ulong)bg.R | (ulong)bg.G << 8 | (ulong)bg.B << 16 | (ulong)bg.A << 24, _textures.Generation * 31 + _fonts.Generation, out rebuild);
        // The still picture's copy fills every pixel (cleared to the background itself): the screen needs no clear of its own.
        if (!still) Raylib.ClearBackground(bg);
        // The last frame on screen was made from this same picture: only where things move is copied again, when
        // the screen keeps its pixels and nothing asked for the whole frame.
        var changedOnly = KeepsScreenBetweenFrames && still && !rebuild && _lastFromPicture && !wholeFrameNext
            && _still.ChangedPixels < w * h * 0.5;
        if (changedOnly && !_changedOnlyOnce)
        {
            _changedOnlyOnce = true;
            Log.Info("First frame copied from the still picture only where things moved");
        }
        wholeFrameNext = false;
        _lastFromPicture = still;
        if (still)
        {
            if (rebuild)
            {
                var region = _still.RebuildRegion;
                _still.BeginPicture(bg, region);
                DrawPass(cmds, true, true, region);
                _still.EndPicture(region);
                Stats.rebuilds++;
            }
            if (changedOnly) _still.CopyChanged();
            else _still.CopyToScreen();
            Stats.copiedPixels = changedOnly ? _still.ChangedPixels : w * h;
            Stats.stillPixels = _still.StillPixels;
            DrawPass(cmds, true, false);
        }
        else DrawPass(cmds, false, false);
        Raylib.EndDrawing();
        Stats.presented++;
    }

    bool _lastFromPicture, _changedOnlyOnce;

    /// <summary>Set by the window when the next frame must be drawn whole (the window was uncovered, restored or resized).</summary>
    public bool wholeFrameNext;

    /// <summary>
    /// Whether what was drawn to the screen is still there when the next frame begins. Mesa's software renderers
    /// keep the frame they showed in the buffer drawn next; a graphics card's driver may hand over any buffer.
    /// PATHORA_CHANGED_ONLY=0 or 1 decides it by hand.
    /// </summary>
    public bool KeepsScreenBetweenFrames => _keepsScreen ??= DecideKeepsScreen();

    bool? _keepsScreen;

    static bool DecideKeepsScreen()
    {
        var keeps = Environment.GetEnvironmentVariable("PATHORA_CHANGED_ONLY") switch
        {
            "0" => false,
            "1" => true,
            _ => GlRenderer() is { } r && (r.Contains("llvmpipe", StringComparison.Ordinal) || r.Contains("softpipe", StringComparison.Ordinal)),
        };
        if (keeps) Log.Info("Frames copy the still picture only where things move (the renderer keeps the shown frame)");
        return keeps;
    }

    /// <summary>The OpenGL renderer's name (main thread, with the window open), or null where it cannot be asked.</summary>
    static string? GlRenderer()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return System.Runtime.InteropServices.Marshal.PtrToStringAnsi(GlGetString(0x1F01));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern IntPtr GlGetString(uint name);

    const float MagnifiedBy = 1.05f;

    /// <summary>Keeps the still part of frames in an offscreen picture (see <see cref="StillLayer"/>).</summary>
    internal static bool UseStillLayer = Environment.GetEnvironmentVariable("PATHORA_NO_STILL_LAYER") != "1";

    /// <summary>
    /// Draws the commands (all, or only the still or the moving ones), with their clips; within a region, only the
    /// commands that reach into it, every clip cut to it (the caller holds the region's own scissor around the pass).
    /// </summary>
    void DrawPass(IReadOnlyList<DrawCommand> cmds, bool split, bool still, Rect? region = null)
    {
        _clips.Clear();
        for (int i = 0; i < cmds.Count; i++)
        {
            var c = cmds[i];
            if (c.kind is DrawKind.Image or DrawKind.Text && split && _still.IsStill(i) != still) continue;
            if (region is { } only && c.kind is DrawKind.Image or DrawKind.Text && !_still.Touches(i, only)) continue;
            switch (c.kind)
            {
                case DrawKind.Image: DrawImage(c); break;
                case DrawKind.Text: _text.Draw(c, Stats); break;
                case DrawKind.PushClip:
                    _clips.Add(region is { } cut ? Cut(c.clip, cut) : c.clip);
                    Scissor(_clips[^1]);
                    break;
                case DrawKind.PopClip:
                    _clips.RemoveAt(_clips.Count - 1);
                    Raylib.EndScissorMode();
                    if (_clips.Count > 0) Scissor(_clips[^1]);
                    else if (region is { } back) Scissor(back);
                    break;
            }
        }
        if (_clips.Count > 0)
        {
            Raylib.EndScissorMode();
            if (region is { } back) Scissor(back);
        }
    }

    static Rect Cut(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        return new Rect(x0, y0, MathF.Max(0, MathF.Min(a.xMax, b.xMax) - x0), MathF.Max(0, MathF.Min(a.yMax, b.yMax) - y0));
    }

    internal static void Scissor(Rect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));

    /// <summary>Splits a local-to-screen matrix into the top-left corner, per-axis scale and rotation raylib draws with.</summary>
    public static void Decompose(in DrawCommand c, Rect r, out Vector2 topLeft, out float sx, out float sy, out float degrees)
    {
        var m = c.matrix;
        topLeft = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        degrees = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
    }

    void DrawImage(in DrawCommand c)
    {
        var img = c.image!;
        var r = c.rect;
        var region = img.sprite != null ? _textures.TextureFor(img.sprite) : _textures.White;
        if (region.transparent) return;
        var tex = region.texture;
        var src = region.source;
        float tw = src.Width, th = src.Height;
        if (img.preserveAspect && img.sprite != null && r.width > 0 && r.height > 0)
        {
            var aspect = tw / th;
            if (r.width / r.height > aspect)
            {
                var w = r.height * aspect;
                r = new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
            }
            else
            {
                var h = r.width / aspect;
                r = new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
            }
        }
        if (img.type == ImageType.Filled && img.fillAmount < 1f)
        {
            var f = img.fillAmount;
            if (img.fillMethod == FillMethod.Horizontal)
            {
                if (img.fillOrigin == 0) { src.Width = tw * f; r.width *= f; }
                else { src.X += tw * (1 - f); src.Width = tw * f; r.x += r.width * (1 - f); r.width *= f; }
            }
            else if (img.fillMethod == FillMethod.Vertical)
            {
                // Texture rows run top to bottom; canvas y runs up.
                if (img.fillOrigin == 0) { src.Y += th * (1 - f); src.Height = th * f; r.height *= f; }
                else { src.Height = th * f; r.y += r.height * (1 - f); r.height *= f; }
            }
            else
            {
                Stats.Image(region.texture.Id, c.layer, r.width * r.height);
                DrawRadial(c, region, r, f, img.fillClockwise);
                return;
            }
        }
        else if (img.type == ImageType.Simple && region.trim is { } trim)
        {
            // Only the part with pixels that show: the same picture with fewer pixels to fill.
            float fx = trim.X / tw, fy = trim.Y / th, fw = trim.Width / tw, fh = trim.Height / th;
            r = new Rect(r.x + r.width * fx, r.yMax - r.height * (fy + fh), r.width * fw, r.height * fh);
            src = new Rectangle(src.X + trim.X, src.Y + trim.Y, trim.Width, trim.Height);
        }
        Decompose(c, r, out var topLeft, out var sx, out var sy, out var deg);
        var dest = new Rectangle(topLeft.X, topLeft.Y, r.width * sx, r.height * sy);
        if (region.baseLevel > 0 && region.page == null && img.sprite != null)
        {
            // Shown larger than the levels kept, and not just for a moment of a pop (the same size two frames in a
            // row; a still picture draws it that often before it keeps it): drawn again in full detail.
            if (dest.Width > src.Width * MagnifiedBy || dest.Height > src.Height * MagnifiedBy)
            {
                region.magnifiedFrames = MathF.Abs(dest.Width - region.lastWidth) < 0.01f ? region.magnifiedFrames + 1 : 1;
                if (region.magnifiedFrames == 2) _textures.WantFullDetail(img.sprite, region);
            }
            else region.magnifiedFrames = 0;
            region.lastWidth = dest.Width;
        }
        if (img.type == ImageType.Sliced && img.sprite != null && img.sprite.border != Vector4.Zero)
        {
            var b = img.sprite.border;
            var patch = new NPatchInfo { Source = src, Left = (int)b.X, Bottom = (int)b.Y, Right = (int)b.Z, Top = (int)b.W, Layout = NPatchLayout.NinePatch };
            Stats.Image(tex.Id, c.layer, dest.Width * dest.Height);
            Raylib.DrawTextureNPatch(tex, patch, dest, Vector2.Zero, deg, ToRl(c.color));
            return;
        }
        Stats.Image(tex.Id, c.layer, dest.Width * dest.Height);
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, deg, ToRl(c.color));
    }


    /// <summary>A pie of the image, from 12 o'clock, drawn as a triangle fan.</summary>
    static void DrawRadial(in DrawCommand c, TextureRegion region, Rect r, float fill, bool clockwise)
    {
        var tex = region.texture;
        var uv = region.source;
        const int segments = 48;
        var m = c.matrix;
        var center = r.center;
        var radius = MathF.Max(r.width, r.height); // reaches the corners; clipped to the rect below
        var steps = Math.Max(1, (int)MathF.Ceiling(segments * fill));
        var color = ToRl(c.color);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vector2 Edge(float t)
        {
            var a = MathF.PI / 2 + (clockwise ? -1 : 1) * t * MathF.PI * 2;
            var p = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            return new Vector2(Math.Clamp(p.X, r.xMin, r.xMax), Math.Clamp(p.Y, r.yMin, r.yMax));
        }
        void Vertex(Vector2 local)
        {
            var u = (local.X - r.xMin) / r.width;
            var v = 1 - (local.Y - r.yMin) / r.height;
            Rlgl.TexCoord2f((uv.X + u * uv.Width) / tex.Width, (uv.Y + v * uv.Height) / tex.Height);
            var s = Vector2.Transform(local, m);
            Rlgl.Vertex2f(s.X, s.Y);
        }
        for (int i = 0; i < steps; i++)
        {
            var t0 = fill * i / steps;
            var t1 = fill * (i + 1) / steps;
            // Subdivide so clamping to the rect keeps straight edges at the corners.
            Vertex(center);
            if (clockwise) { Vertex(Edge(t1)); Vertex(Edge(t0)); }
            else { Vertex(Edge(t0)); Vertex(Edge(t1)); }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255));

    public void Dispose() => _still.Dispose();
}
