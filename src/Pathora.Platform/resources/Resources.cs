namespace Pathora.Platform;

/// <summary>A packaged text resource.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    public string name { get; }
    public string text { get; }
}

/// <summary>
/// Packaged resources under the Resources folder, addressed by path without extension ("Levels/Beginner/Level_1/Level_1").
/// </summary>
public static class Resources
{
    static readonly string[] s_textExtensions = { ".json", ".txt", ".bytes" };
    sealed class State
    {
        public string? root;
    }

    static State s_state => ServiceRegistry.Current.GetOrCreate<State>();

    /// <summary>The folder holding the packaged resources (in this world); by default the one beside the program.</summary>
    public static string Root
    {
        get => s_state.root ??= DefaultRoot();
        set => s_state.root = value;
    }

    /// <summary>Resources beside the program, or in a macOS app the bundle's Contents/Resources (Contents/MacOS holds only code).</summary>
    static string DefaultRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "Resources");
        if (Directory.Exists(beside)) return beside;
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        if (bin.Name == "MacOS" && bin.Parent is { Name: "Contents" } contents && Directory.Exists(Path.Combine(contents.FullName, "Resources")))
            return Path.Combine(contents.FullName, "Resources");
        return beside;
    }

    /// <summary>The text resource at path, or null when there is none (or the path tries to leave the folder).</summary>
    public static TextAsset? LoadText(string path)
    {
        var file = ResolveFile(path, s_textExtensions);
        if (file == null) return null;
        // The packaged files are small; a pipe, a device or a huge file put in their place is refused unread.
        switch (DataFile.Read(file, MaxTextBytes, followLinks: true, out var bytes, out var reason))
        {
            case DataFile.ReadResult.Read:
                var text = bytes.AsSpan();
                if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
                return new TextAsset(Path.GetFileNameWithoutExtension(file), s_utf8.GetString(text));
            case DataFile.ReadResult.Missing:
                return null;
            default:
                Log.Warning("Resource '" + path + "' could not be read: " + reason);
                return null;
        }
    }

    /// <summary>The largest text resource read.</summary>
    public const int MaxTextBytes = 16 << 20;

    // As File.ReadAllText: a byte order mark is dropped, bad bytes become replacement characters.
    static readonly System.Text.UTF8Encoding s_utf8 = new(false, false);

    /// <summary>The template registered at path, or null.</summary>
    public static Template? LoadTemplate(string? path) => Templates.Load(path);

    /// <summary>Full file path of a packaged resource with one of the extensions, or null.</summary>
    public static string? ResolveFile(string path, params string[] extensions)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        var root = Path.GetFullPath(Root);
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(root, path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        foreach (var ext in extensions)
        {
            var f = full + ext;
            if (File.Exists(f)) return f;
        }
        return File.Exists(full) && extensions.Length == 0 ? full : null;
    }
}
