using Pathora.Art;

/// <summary>The application icon as a PNG file in the cache folder, for the desktop's notifications.</summary>
public static class GameIcon
{
    public const string FileName = "pathora-icon.png";
    const int MaxFileBytes = 1 << 20;
    static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Draws the icon once (off the main thread) and returns its path, or "" when it cannot be written.</summary>
    public static string EnsureFile()
    {
        var path = Path.Combine(DataFolder.CachePath, FileName);
        try
        {
            // Only a plain PNG file of ours is handed to the notification service; anything else is replaced.
            var kept = DataFile.ReadOrSetAside(path, MaxFileBytes, "[Notification] The icon", "it is drawn again");
            if (kept != null && kept.AsSpan().StartsWith(PngSignature)) return path;
            const int size = 128;
            var pixels = IconArt.App(size).ToRgba8();
            using var png = new MemoryStream();
            Png.Write(png, size, size, pixels);
            Directory.CreateDirectory(DataFolder.CachePath);
            DataFile.Write(path, png.GetBuffer().AsSpan(0, (int)png.Length));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Notification] The icon could not be written: " + e.Message);
            return "";
        }
    }
}
