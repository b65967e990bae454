using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pathora.Platform.RaylibBackend;

/// <summary>Draws the scene's draw list: images (simple, sliced, filled), text and clip rectangles.</summary>
sealed class RaylibRenderer
{
    readonly DrawList _drawList = new();
    readonly List<Rect> _clips = new();
    readonly TextureCache _textures;
    readonly TextRenderer _text;

    public RaylibRenderer(TextureCache textures, FontCache fonts)
    {
        _textures = textures;
        _text = new TextRenderer(fonts);
    }

    /// <summary>The list of the last <see cref="Draw"/> or <see cref="Build"/>.</summary>
    public DrawList DrawList => _drawList;

    public void Build(Scene scene) => _drawList.Build(scene);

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
        var bg = Screen.backgroundColor;
        Raylib.ClearBackground(ToRl(bg));
        _clips.Clear();
        var cmds = _drawList.Commands;
        for (int i = 0; i < cmds.Count; i++)
        {
            var c = cmds[i];
            switch (c.kind)
            {
                case DrawKind.Image: DrawImage(c); break;
                case DrawKind.Text: _text.Draw(c); break;
                case DrawKind.PushClip:
                    _clips.Add(c.clip);
                    Scissor(c.clip);
                    break;
                case DrawKind.PopClip:
                    _clips.RemoveAt(_clips.Count - 1);
                    Raylib.EndScissorMode();
                    if (_clips.Count > 0) Scissor(_clips[^1]);
                    break;
            }
        }
        if (_clips.Count > 0) Raylib.EndScissorMode();
        Raylib.EndDrawing();
    }

    static void Scissor(Rect r) =>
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
        if (img.type == ImageType.Sliced && img.sprite != null && img.sprite.border != Vector4.Zero)
        {
            var b = img.sprite.border;
            var patch = new NPatchInfo { Source = src, Left = (int)b.X, Bottom = (int)b.Y, Right = (int)b.Z, Top = (int)b.W, Layout = NPatchLayout.NinePatch };
            Raylib.DrawTextureNPatch(tex, patch, dest, Vector2.Zero, deg, ToRl(c.color));
            return;
        }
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
}
