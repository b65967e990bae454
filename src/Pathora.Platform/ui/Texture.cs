using StbImageSharp;

namespace Pathora.Platform;

/// <summary>Decoded pixels: RGBA8, rows top to bottom. Made on any thread; becomes a texture on the main thread.</summary>
public sealed class DecodedImage
{
    public DecodedImage(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentException("pixel data does not match the size");
        this.width = width;
        this.height = height;
        this.rgba = rgba;
    }

    public int width { get; }
    public int height { get; }
    public byte[] rgba { get; }
}

/// <summary>
/// Turns downloaded image bytes into pixels with a managed decoder. Only PNG and JPEG are accepted, and the size
/// is read from the header before anything is decoded, so a small file that claims a huge picture costs nothing.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Decodes <paramref name="data"/>; false with a readable reason for anything that is not a PNG or JPEG within the size limit.</summary>
    public static bool TryDecode(byte[]? data, int maxWidth, int maxHeight, out DecodedImage image, out string error)
    {
        image = null!;
        if (data == null || data.Length < 8)
        {
            error = "no image data";
            return false;
        }
        if (!IsPng(data) && !IsJpeg(data))
        {
            error = "not a PNG or JPEG image";
            return false;
        }
        try
        {
            // A PNG's size is read straight from its header (the decoder's own check refuses huge sizes without saying so).
            long w, h;
            if (IsPng(data) && data.Length >= 24 && data[12] == 'I' && data[13] == 'H' && data[14] == 'D' && data[15] == 'R')
            {
                w = Be32(data, 16);
                h = Be32(data, 20);
            }
            else
            {
                ImageInfo? info;
                using (var header = new MemoryStream(data, writable: false)) info = ImageInfo.FromStream(header);
                w = info?.Width ?? 0;
                h = info?.Height ?? 0;
            }
            if (w <= 0 || h <= 0)
            {
                error = "unreadable image header";
                return false;
            }
            if (w > maxWidth || h > maxHeight)
            {
                error = $"image of {w} x {h} is over the {maxWidth} x {maxHeight} limit";
                return false;
            }
            var result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (result?.Data == null || result.Width != w || result.Height != h)
            {
                error = "image could not be decoded";
                return false;
            }
            image = new DecodedImage(result.Width, result.Height, result.Data);
            error = "";
            return true;
        }
        catch (Exception e) // the decoder reports a broken file with plain exceptions of its own
        {
            error = "image could not be decoded: " + e.Message;
            return false;
        }
    }

    static long Be32(byte[] d, int p) => ((long)d[p] << 24) | ((long)d[p + 1] << 16) | ((long)d[p + 2] << 8) | d[p + 3];

    static bool IsPng(byte[] d) => d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G' && d[4] == 0x0D && d[5] == 0x0A && d[6] == 0x1A && d[7] == 0x0A;

    static bool IsJpeg(byte[] d) => d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;
}

/// <summary>
/// A picture drawn from pixels that arrived at run time (downloaded icons). Show it by giving an
/// <see cref="Image"/> its <see cref="sprite"/>; the window uploads it to the GPU the first time it is drawn.
/// Create it on the main thread: decoding belongs on a worker, this only wraps the result.
/// </summary>
public sealed class Texture
{
    static int s_count;

    /// <summary>A 1 x 1 white texture, to be replaced by <see cref="SetPixels"/>.</summary>
    public Texture(int width = 1, int height = 1)
    {
        SetPixels(new DecodedImage(width, height, White(width, height)));
    }

    public Texture(DecodedImage image) => SetPixels(image);

    /// <summary>With its mip levels made on a worker (<see cref="MipLevels.Of"/>), so the window only uploads them.</summary>
    public Texture(DecodedImage image, MipLevels levels) => SetPixels(image, levels);

    public int width => sprite.width;
    public int height => sprite.height;
    public Sprite sprite { get; private set; } = null!;

    /// <summary>Replaces content and size; images showing the old sprite keep it until given the new one.</summary>
    public void SetPixels(DecodedImage image, MipLevels? levels = null)
    {
        var px = image.rgba;
        sprite = new Sprite("Texture" + Interlocked.Increment(ref s_count), image.width, image.height, () => px);
        if (levels != null && levels.data.Length >= image.width * image.height * 4) sprite.readyLevels = levels;
    }

    static byte[] White(int w, int h)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, (byte)255);
        return px;
    }
}

/// <summary>
/// Pixels (RGBA8, rows top down) with their mipmap levels after them, each half the size of the one before, averaged
/// by coverage so edges keep their colour. Pure arithmetic: made on a worker, so the window only uploads them.
/// </summary>
public sealed class MipLevels
{
    MipLevels(byte[] data, int levels)
    {
        this.data = data;
        this.levels = levels;
    }

    public byte[] data { get; }
    public int levels { get; }

    /// <summary>Bytes of the pixels with all their levels, and how many levels there are.</summary>
    public static (int bytes, int levels) Size(int width, int height)
    {
        int levels = 1, total = width * height * 4;
        for (int lw = width, lh = height; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += lw * lh * 4;
        }
        return (total, levels);
    }

    public static MipLevels Of(int width, int height, byte[] rgba)
    {
        var data = new byte[Size(width, height).bytes];
        Buffer.BlockCopy(rgba, 0, data, 0, width * height * 4);
        return InPlace(width, height, data);
    }

    /// <summary>The levels made after the pixels in the same array, which has room for them (see <see cref="Size"/>): no copy.</summary>
    public static MipLevels InPlace(int width, int height, byte[] data)
    {
        var (total, levels) = Size(width, height);
        if (data.Length < total) throw new ArgumentException("no room for the mip levels", nameof(data));
        int w = width, h = height;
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
        return new MipLevels(data, levels);
    }
}
