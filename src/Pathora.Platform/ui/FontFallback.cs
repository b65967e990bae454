using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;

namespace Pathora.Platform;

/// <summary>A font file of the desktop's and the face in it (a collection, .ttc, holds several).</summary>
public readonly record struct DesktopFace(string file, int index);

/// <summary>Finds one of the desktop's own fonts that has a character.</summary>
public interface IDesktopFontFinder
{
    /// <summary>A face that may have the character (the caller checks its map), or null when the desktop offers none.</summary>
    DesktopFace? Find(int codepoint);
}

/// <summary>
/// Where each character of a text is drawn from: the label's own face where it has it, else another face the game
/// ships, else one of the desktop's fonts (asked for the first time such a character is drawn, on a worker), else
/// nothing, which the renderer draws as the label's face's missing-glyph box. Names from outside (other games', the
/// player's own levels') may be in any script; the game's own texts are all in its shipped faces.
/// </summary>
public sealed class FontFallback
{
    /// <summary>The world's fallback (the game names its shipped faces at start).</summary>
    public static FontFallback Current => ServiceRegistry.Current.GetOrCreate<FontFallback>();

    /// <summary>The faces the game ships, tried in order after the label's own.</summary>
    public IReadOnlyList<FontAsset> shipped = [];

    /// <summary>Where the desktop's fonts are found; null: only the shipped faces.</summary>
    public IDesktopFontFinder? desktop = DesktopFonts.ForThisDesktop();

    /// <summary>Tests: a desktop font is looked up on the caller's thread, not a worker's.</summary>
    public bool lookUpAtOnce;

    readonly object _gate = new();
    readonly Dictionary<string, int[]> _characters = new();
    readonly Dictionary<int, FontAsset?> _found = new();
    readonly HashSet<int> _looking = new();
    readonly List<FontAsset> _desktopFaces = new();
    int _generation;

    /// <summary>Changes each time a desktop face is found (or known to be missing) for a character: texts are laid out again.</summary>
    public int Generation => Volatile.Read(ref _generation);

    /// <summary>A piece of a text drawn with one face; a null face is characters no face has.</summary>
    public readonly record struct Run(FontAsset? face, int start, int length);

    /// <summary>The face of characters a desktop font is being looked for: room is left for them, nothing drawn yet.</summary>
    public static readonly FontAsset Pending = new("pending", "pending:");

    /// <summary>Whether the label's own face has every character of the text (the usual case: no runs needed).</summary>
    public bool Covers(FontAsset primary, string text)
    {
        var own = Characters(primary);
        foreach (var rune in text.EnumerateRunes())
            if (!IsControl(rune.Value) && Array.BinarySearch(own, rune.Value) < 0) return false;
        return true;
    }

    /// <summary>The text in runs of one face each, in order.</summary>
    public List<Run> Split(FontAsset primary, string text, List<Run>? into = null)
    {
        var runs = into ?? new List<Run>();
        runs.Clear();
        FontAsset? face = primary;
        int start = 0;
        for (int i = 0; i < text.Length;)
        {
            var rune = System.Text.Rune.GetRuneAt(text, i);
            int n = rune.Utf16SequenceLength;
            // Spaces and line ends stay with the run they are in, and so does a character the run's other face also has
            // (a name's ideographs in one face, not some in the game's and some in the desktop's).
            var f = IsControl(rune.Value) || rune.Value == ' ' ? face
                : face != null && !ReferenceEquals(face, primary) && !ReferenceEquals(face, Pending) && !Has(primary, rune.Value) && Has(face, rune.Value) ? face
                : FaceFor(primary, rune.Value);
            if (!ReferenceEquals(f, face))
            {
                if (i > start) runs.Add(new Run(face, start, i - start));
                face = f;
                start = i;
            }
            i += n;
        }
        if (text.Length > start || runs.Count == 0) runs.Add(new Run(face, start, text.Length - start));
        return runs;
    }

    static bool IsControl(int c) => c < 32 || c is 0x7F or 0x200B or 0x200D or 0xFE0F;

    /// <summary>The face that draws a character for a label of <paramref name="primary"/>; null when none has it (yet).</summary>
    public FontAsset? FaceFor(FontAsset primary, int codepoint)
    {
        if (Has(primary, codepoint)) return primary;
        foreach (var f in shipped)
            if (!ReferenceEquals(f, primary) && Has(f, codepoint)) return f;
        return Desktop(codepoint);
    }

    /// <summary>Whether a face's file maps the character to a glyph.</summary>
    public bool Has(FontAsset face, int codepoint) => Array.BinarySearch(Characters(face), codepoint) >= 0;

    /// <summary>The characters a face's file maps, read once.</summary>
    public int[] Characters(FontAsset face)
    {
        lock (_gate)
            if (_characters.TryGetValue(face.resourcePath, out var known)) return known;
        var read = FontFiles.Read(face) is { } bytes ? FontCharacters.Read(bytes) : [];
        lock (_gate) _characters[face.resourcePath] = read;
        return read;
    }

    FontAsset? Desktop(int codepoint)
    {
        lock (_gate)
        {
            if (_found.TryGetValue(codepoint, out var known)) return known;
            // A face found for another character often has this one too (the rest of its script).
            foreach (var f in _desktopFaces)
                if (_characters.TryGetValue(f.resourcePath, out var set) && Array.BinarySearch(set, codepoint) >= 0)
                {
                    _found[codepoint] = f;
                    return f;
                }
            if (desktop == null)
            {
                _found[codepoint] = null;
                return null;
            }
            if (!_looking.Add(codepoint)) return Pending;
        }
        if (lookUpAtOnce) LookUpAlone(codepoint);
        else
        {
            bool start;
            lock (_gate)
            {
                _queue.Enqueue(codepoint);
                start = !_worker;
                _worker = true;
            }
            // One worker at a time takes the characters in turn (in this world: the binding follows the task).
            if (start) Task.Run(LookUpQueued);
        }
        lock (_gate) return _found.TryGetValue(codepoint, out var face) ? face : Pending;
    }

    readonly Queue<int> _queue = new();
    bool _worker;

    void LookUpQueued()
    {
        while (true)
        {
            int codepoint;
            lock (_gate)
            {
                if (!_queue.TryDequeue(out codepoint))
                {
                    _worker = false;
                    return;
                }
            }
            LookUpAlone(codepoint);
        }
    }

    /// <summary>
    /// A desktop face is drawn as large as its letters ask: a size names a line's height, so a face with a taller line
    /// than Comfortaa's 1.12 em draws smaller letters and is scaled up. Noto CJK's 1.45 em would make 1.3; the game
    /// draws its own Noto CJK faces 1.15 larger, which looks right beside Latin letters, so the ratio is taken at 0.88.
    /// </summary>
    static float ScaleOf(FontMetrics? face)
    {
        var reference = FontFiles.Read(FontAsset.Default) is { } b ? FontMetrics.Read(b) : null;
        if (face == null || reference == null) return 1;
        return Math.Clamp(face.LineInEms / reference.LineInEms * 0.88f, 0.85f, 1.3f);
    }

    void LookUpAlone(int codepoint)
    {
        lock (_gate)
            foreach (var f in _desktopFaces)
                if (_characters.TryGetValue(f.resourcePath, out var set) && Array.BinarySearch(set, codepoint) >= 0)
                {
                    _found[codepoint] = f;
                    _looking.Remove(codepoint);
                    Interlocked.Increment(ref _generation);
                    return;
                }
        FontAsset? face = null;
        try
        {
            if (desktop?.Find(codepoint) is { } where)
            {
                var key = DesktopFonts.Key(where);
                lock (_gate) face = _desktopFaces.Find(f => f.resourcePath == key);
                if (face == null)
                {
                    var bytes = FontFiles.Read(FontAsset.Desktop(where));
                    var set = bytes != null ? FontCharacters.Read(bytes) : [];
                    var candidate = FontAsset.Desktop(where, ScaleOf(bytes != null ? FontMetrics.Read(bytes) : null));
                    lock (_gate)
                    {
                        _characters[candidate.resourcePath] = set;
                        _desktopFaces.Add(candidate);
                    }
                    face = candidate;
                    Log.Info("Characters the game's fonts lack are drawn with the desktop's " + Path.GetFileName(where.file) + " (" + where.index.ToString(CultureInfo.InvariantCulture) + ")");
                }
                if (!Has(face, codepoint)) face = null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Log.Warning("No desktop font for U+" + codepoint.ToString("X4", CultureInfo.InvariantCulture) + " (" + e.Message + ")");
        }
        lock (_gate)
        {
            _found[codepoint] = face;
            _looking.Remove(codepoint);
        }
        Interlocked.Increment(ref _generation);
    }
}

/// <summary>The bytes of a face: a packaged font under Resources, or a desktop font's face (taken out of its collection).</summary>
public static class FontFiles
{
    /// <summary>Desktop fonts are larger than ours (a CJK collection is about 20 MB); past this a file is not read.</summary>
    public const long MaxBytes = 64L << 20;

    /// <summary>The face's font data as one standalone font, or null when it cannot be read.</summary>
    public static byte[]? Read(FontAsset face)
    {
        string? file = face.file ?? Resources.ResolveFile(face.resourcePath, ".ttf", ".otf");
        if (file == null) return null;
        // A pipe, a device or a huge file in a font's place is refused unread.
        if (DataFile.Read(file, MaxBytes, followLinks: true, out var bytes, out var reason) != DataFile.ReadResult.Read)
        {
            Log.Warning("Font " + file + " cannot be read (" + reason + ")");
            return null;
        }
        return face.file != null ? Sfnt.Face(bytes, face.faceIndex) : bytes;
    }
}

/// <summary>OpenType and TrueType files: one face of a collection (.ttc) made a font of its own, which the glyph baker reads.</summary>
public static class Sfnt
{
    /// <summary>The face's bytes: the file itself when it is one font, a standalone copy of the face from a collection; null when neither.</summary>
    public static byte[]? Face(byte[] file, int index)
    {
        try
        {
            if (file.Length < 12) return null;
            var f = file.AsSpan();
            if (!(f[0] == 't' && f[1] == 't' && f[2] == 'c' && f[3] == 'f')) return index == 0 ? file : null;
            long faces = U32(f, 8);
            if (index < 0 || index >= faces) return null;
            int at = checked((int)U32(f, 12 + 4 * index));
            int tables = U16(f, at + 4);
            int header = 12 + 16 * tables;
            long size = header;
            for (int i = 0; i < tables; i++) size += (U32(f, at + 12 + 16 * i + 12) + 3) & ~3L;
            if (size > file.Length) return null;
            var face = new byte[size];
            f.Slice(at, header).CopyTo(face);
            long next = header;
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + 16 * i;
                int from = checked((int)U32(f, at + rec + 8)), length = checked((int)U32(f, at + rec + 12));
                f.Slice(from, length).CopyTo(face.AsSpan((int)next));
                BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(rec + 8), (uint)next);
                next += (length + 3) & ~3;
            }
            return face;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f[at..]);
    static long U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f[at..]);
}

/// <summary>
/// The desktop's fonts: fontconfig's choice on Linux and the BSDs (fc-match, asked for the character), the fonts
/// folder on Windows and macOS (faces that cover many scripts first). Only the desktop names a file: nothing a text
/// says ever does.
/// </summary>
public static class DesktopFonts
{
    public static IDesktopFontFinder? ForThisDesktop()
    {
        if (OperatingSystem.IsWindows())
        {
            var windows = Environment.GetFolderPath(Environment.SpecialFolder.Windows);
            return windows.Length > 0 ? new FolderFinder([Path.Combine(windows, "Fonts")], WindowsFaces) : null;
        }
        if (OperatingSystem.IsMacOS())
            return new FolderFinder(["/System/Library/Fonts", "/System/Library/Fonts/Supplemental", "/Library/Fonts"], MacFaces);
        return new Fontconfig();
    }

    // Bold where there is one, as the game's own faces are.
    static readonly string[] WindowsFaces =
    [
        "msyhbd.ttc", "YuGothB.ttc", "malgunbd.ttf", "segoeuib.ttf", "LeelaUIb.ttf", "Nirmala.ttf", "NirmalaB.ttf", "ebrimabd.ttf",
        "arialbd.ttf", "tahomabd.ttf", "seguisym.ttf", "msyh.ttc", "simsun.ttc", "arialuni.ttf",
    ];

    static readonly string[] MacFaces =
    [
        "PingFang.ttc", "Hiragino Sans GB.ttc", "ヒラギノ角ゴシック W6.ttc", "AppleSDGothicNeo.ttc", "Thonburi.ttc", "Kohinoor.ttc",
        "SFArabic.ttf", "SFHebrew.ttf", "Helvetica.ttc", "Arial Unicode.ttf", "Apple Symbols.ttf",
    ];

    /// <summary>The key a desktop face is known by among the fonts (never a resource path).</summary>
    public static string Key(DesktopFace face) => "desktop:" + face.file + "#" + face.index.ToString(CultureInfo.InvariantCulture);

    /// <summary>A file fit to be read as a font: an absolute path with a font's extension.</summary>
    internal static bool FontFile(string path) =>
        Path.IsPathFullyQualified(path) && Path.GetExtension(path).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc" or ".otc" && File.Exists(path);

    /// <summary>fontconfig's best face for a character (bold preferred), by its own tool.</summary>
    public sealed class Fontconfig : IDesktopFontFinder
    {
        public string tool = "fc-match";

        public DesktopFace? Find(int codepoint)
        {
            // Only the character's number goes into the pattern: nothing else can reach the tool.
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n%{index}\n");
            psi.ArgumentList.Add(":charset=" + codepoint.ToString("x", CultureInfo.InvariantCulture) + ":weight=bold");
            try
            {
                using var p = Process.Start(psi);
                if (p == null) return null;
                var output = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                if (!p.WaitForExit(2000))
                {
                    p.Kill();
                    return null;
                }
                if (p.ExitCode != 0) return null;
                var lines = output.Result.Split('\n');
                if (lines.Length < 2 || !FontFile(lines[0])) return null;
                return new DesktopFace(lines[0], int.TryParse(lines[1], NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? i : 0);
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null; // no fontconfig on this desktop
            }
        }
    }

    /// <summary>The faces of fonts folders: the named ones first, then the others in order, the first whose map has the character.</summary>
    public sealed class FolderFinder : IDesktopFontFinder
    {
        readonly string[] _folders;
        readonly string[] _preferred;
        readonly Dictionary<DesktopFace, int[]> _maps = new();
        List<DesktopFace>? _faces;
        /// <summary>Past this many faces a folder is not searched further (a desktop may hold thousands).</summary>
        public const int MaxFaces = 40;

        public FolderFinder(string[] folders, string[] preferred)
        {
            _folders = folders;
            _preferred = preferred;
        }

        public DesktopFace? Find(int codepoint)
        {
            foreach (var face in Faces())
            {
                if (!_maps.TryGetValue(face, out var map))
                {
                    var bytes = FontFiles.Read(FontAsset.Desktop(face));
                    _maps[face] = map = bytes != null ? FontCharacters.Read(bytes) : [];
                }
                if (Array.BinarySearch(map, codepoint) >= 0) return face;
            }
            return null;
        }

        List<DesktopFace> Faces()
        {
            if (_faces != null) return _faces;
            var files = new List<string>();
            foreach (var folder in _folders)
            {
                if (!Directory.Exists(folder)) continue;
                foreach (var name in _preferred)
                    if (Path.Combine(folder, name) is var p && FontFile(p)) files.Add(p);
            }
            foreach (var folder in _folders)
            {
                if (!Directory.Exists(folder)) continue;
                var rest = Directory.GetFiles(folder).Where(FontFile).Order(StringComparer.Ordinal);
                foreach (var p in rest)
                    if (!files.Contains(p)) files.Add(p);
            }
            _faces = files.Take(MaxFaces).Select(f => new DesktopFace(f, 0)).ToList();
            return _faces;
        }
    }
}
