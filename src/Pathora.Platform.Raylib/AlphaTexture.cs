using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pathora.Platform.RaylibBackend;

/// <summary>
/// Textures of one byte a pixel that draw as white with that byte for alpha (glyph atlases): a quarter of RGBA's
/// bytes and half of grey-and-alpha's, sampled to the same colours. Needs OpenGL 3.3's texture swizzle, set through
/// the system's GL library; without it the texture is uploaded grey and alpha, as raylib's own atlases are. Main
/// thread, window open.
/// </summary>
sealed unsafe class AlphaTexture
{
    const int GlTexture2D = 0x0DE1, GlTextureSwizzleR = 0x8E42, GlOne = 1, GlRed = 0x1903;
    bool? _swizzles;
    delegate* unmanaged<int, uint, void> _bindTexture;
    delegate* unmanaged<int, int, int, void> _texParameteri;

    /// <summary>Whether textures can be read as white with their one channel for alpha here.</summary>
    public bool Swizzles => _swizzles ??= FindSwizzle();

    bool FindSwizzle()
    {
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43)) return false;
        var lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var gl)
            || !NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind)
            || !NativeLibrary.TryGetExport(gl, "glTexParameteri", out var param))
            return false;
        _bindTexture = (delegate* unmanaged<int, uint, void>)bind;
        _texParameteri = (delegate* unmanaged<int, int, int, void>)param;
        return true;
    }

    /// <summary>Uploads <paramref name="width"/> x <paramref name="height"/> bytes of alpha, rows top down.</summary>
    public Texture2D Upload(byte* alpha, int width, int height)
    {
        if (Swizzles)
        {
            var tex = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = alpha, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale });
            // raylib reads a grey texture as (grey, grey, grey, 1): here it is (1, 1, 1, grey).
            _bindTexture(GlTexture2D, tex.Id);
            for (int c = 0; c < 3; c++) _texParameteri(GlTexture2D, GlTextureSwizzleR + c, GlOne);
            _texParameteri(GlTexture2D, GlTextureSwizzleR + 3, GlRed);
            _bindTexture(GlTexture2D, 0);
            return tex;
        }
        var n = width * height;
        var greyAlpha = (byte*)NativeMemory.Alloc((nuint)n * 2);
        try
        {
            for (int i = 0; i < n; i++)
            {
                greyAlpha[i * 2] = 255;
                greyAlpha[i * 2 + 1] = alpha[i];
            }
            return Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = greyAlpha, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        }
        finally
        {
            NativeMemory.Free(greyAlpha);
        }
    }
}
