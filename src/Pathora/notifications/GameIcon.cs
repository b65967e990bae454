using Pathora.Art;

/// <summary>The application icon as a PNG file in the cache folder, for the desktop's notifications.</summary>
public static class GameIcon
{
    public const string FileName = "pathora-icon.png";

    /// <summary>Draws the icon once (off the main thread) and returns its path, or "" when it cannot be written.</summary>
    public static string EnsureFile()
    {
        var path = Path.Combine(DataFolder.CachePath, FileName);
        try
        {
            if (File.Exists(path)) return path;
            const int size = 128;
            var pixels = IconArt.App(size).ToRgba8();
            Directory.CreateDirectory(DataFolder.CachePath);
            var tmp = path + ".tmp";
            Png.Write(tmp, size, size, pixels);
            File.Move(tmp, path, true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Notification] The icon could not be written: " + e.Message);
            return "";
        }
    }
}
