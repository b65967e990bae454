namespace Pathora.Platform.RaylibBackend;

/// <summary>Counts of one drawn frame: what the software renderer's time follows (texture changes, pixels filled).</summary>
public sealed class DrawStats
{
    uint _lastTexture;

    /// <summary>Frames presented so far (not cleared per frame).</summary>
    public long presented;

    public int images;
    public int textLines;
    /// <summary>Text draws including the copies an outline or glow makes.</summary>
    public int textDraws;
    public int textureChanges;
    /// <summary>Times the still part of the frame was drawn again (see <see cref="StillLayer"/>).</summary>
    public int rebuilds;
    /// <summary>Pixels copied from the still picture rather than drawn.</summary>
    public double stillPixels;
    /// <summary>Screen pixels the still picture's copy wrote (the whole screen, or only where things moved).</summary>
    public double copiedPixels;
    public double imagePixels;
    public double textPixels;
    /// <summary>Image pixels by the command's layer (the grid's atlas layers, then everything else in the last).</summary>
    public readonly double[] layerPixels = new double[5];

    /// <summary>Set by the window: the bytes its textures take by kind, as the driver holds them (main thread).</summary>
    public Func<IReadOnlyList<(string kind, long bytes)>>? textureBytes;

    public void Clear()
    {
        _lastTexture = 0;
        images = textLines = textDraws = textureChanges = rebuilds = 0;
        imagePixels = textPixels = stillPixels = copiedPixels = 0;
        Array.Clear(layerPixels);
    }

    void Texture(uint id)
    {
        if (id != _lastTexture) textureChanges++;
        _lastTexture = id;
    }

    internal void Image(uint texture, int layer, float pixels)
    {
        Texture(texture);
        images++;
        imagePixels += pixels;
        layerPixels[layer >= 0 && layer < layerPixels.Length - 1 ? layer : layerPixels.Length - 1] += pixels;
    }

    internal void Text(uint texture, float pixels, bool glow, bool outline)
    {
        Texture(texture);
        textLines++;
        var copies = 1 + (glow ? 8 : 0) + (outline ? 8 : 0);
        textDraws += copies;
        textPixels += pixels * copies;
    }
}
