using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Pathora.Platform.RaylibBackend;

/// <summary>
/// Sprites as textures: loaded from a file or uploaded from pixels drawn by code, once, on first use.
/// Pixels may be prepared ahead on worker threads (<see cref="Prepare"/>); the upload is on the main thread.
/// </summary>
sealed class TextureCache : IDisposable
{
    readonly List<Texture2D> _textures = new();
    readonly Dictionary<Sprite, MipChain> _prepared = new();

    /// <summary>A plain white texture for images without a sprite.</summary>
    public Texture2D White { get; private set; }

    /// <summary>Needs the window's GL context.</summary>
    public void Open() => White = MakeWhite();

    /// <summary>Whether the sprite's pixels still have to be drawn (neither prepared nor uploaded).</summary>
    public bool NeedsPixels(Sprite sp)
    {
        if (sp.PixelSource == null || sp.textureHandle != null) return false;
        lock (_prepared) return !_prepared.ContainsKey(sp);
    }

    /// <summary>Draws the sprite's pixels and mip levels; safe on any thread.</summary>
    public void Prepare(Sprite sp)
    {
        if (!NeedsPixels(sp)) return;
        var chain = MipChain.Of(sp);
        lock (_prepared) _prepared.TryAdd(sp, chain);
    }

    public unsafe Texture2D TextureFor(Sprite sprite)
    {
        if (sprite.textureHandle is Texture2D t) return t;
        Texture2D tex;
        if (sprite.File != null && Resources.ResolveFile(sprite.File, ".png", "") is { } file)
        {
            tex = Raylib.LoadTexture(file);
        }
        else if (sprite.PixelSource != null)
        {
            MipChain? chain;
            lock (_prepared) _prepared.Remove(sprite, out chain);
            chain ??= MipChain.Of(sprite);
            fixed (byte* data = chain.data)
            {
                // Mipmaps made on the CPU: the GPU path costs ~90 ms the first time on a software renderer.
                var img = new RlImage { Data = data, Width = sprite.width, Height = sprite.height, Mipmaps = chain.levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
        }
        else
        {
            Log.Warning("Sprite '" + sprite.name + "' has no pixels");
            tex = White;
        }
        if (tex.Id != White.Id)
        {
            if (tex.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp); // a piece that reaches one edge must not bleed onto the opposite one
            _textures.Add(tex);
        }
        sprite.textureHandle = tex;
        return tex;
    }

    /// <summary>A sprite's pixels with their mipmap levels after them, averaged by coverage so edges keep their colour.</summary>
    sealed class MipChain
    {
        public required byte[] data;
        public required int levels;

        public static MipChain Of(Sprite s)
        {
            var px = s.PixelSource!();
            int w = s.width, h = s.height;
            if (px.Length < w * h * 4) Array.Resize(ref px, w * h * 4);
            int levels = 1, total = w * h * 4;
            for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
            {
                lw = Math.Max(1, lw / 2);
                lh = Math.Max(1, lh / 2);
                total += lw * lh * 4;
            }
            var data = new byte[total];
            Buffer.BlockCopy(px, 0, data, 0, w * h * 4);
            int src = 0, dst = w * h * 4, sw = w, sh = h;
            for (int l = 1; l < levels; l++)
            {
                int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
                for (int y = 0; y < dh; y++)
                {
                    for (int x = 0; x < dw; x++)
                    {
                        int r = 0, g = 0, b = 0, a = 0;
                        for (int k = 0; k < 4; k++)
                        {
                            int sx = Math.Min(sw - 1, x * 2 + (k & 1)), sy = Math.Min(sh - 1, y * 2 + (k >> 1));
                            int i = src + (sy * sw + sx) * 4;
                            int pa = data[i + 3];
                            r += data[i] * pa;
                            g += data[i + 1] * pa;
                            b += data[i + 2] * pa;
                            a += pa;
                        }
                        int o = dst + (y * dw + x) * 4;
                        if (a > 0)
                        {
                            data[o] = (byte)(r / a);
                            data[o + 1] = (byte)(g / a);
                            data[o + 2] = (byte)(b / a);
                        }
                        data[o + 3] = (byte)((a + 2) / 4);
                    }
                }
                src = dst;
                dst += dw * dh * 4;
                sw = dw;
                sh = dh;
            }
            return new MipChain { data = data, levels = levels };
        }
    }

    static Texture2D MakeWhite()
    {
        var img = Raylib.GenImageColor(4, 4, new RlColor(255, 255, 255, 255));
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
