using System.Buffers.Binary;
using Pathora.Tests.Support;

namespace Pathora.Tests.Language;

/// <summary>
/// Outside names (other games', the player's own levels') in any script: each run of characters is drawn with a face
/// that has them (the label's, another shipped one, the desktop's), and what no face has is the missing-glyph box.
/// </summary>
public class FontFallbackTests
{
    static string Shipped(string file) => Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", file);

    /// <summary>A desktop that offers one face for every character (or none), counting how often it is asked.</summary>
    sealed class OneFace(DesktopFace? face) : IDesktopFontFinder
    {
        public int asked;
        /// <summary>Held shut, the desktop answers only once the test lets it.</summary>
        public readonly ManualResetEventSlim answer = new(true);

        public DesktopFace? Find(int codepoint)
        {
            Interlocked.Increment(ref asked);
            answer.Wait(TimeSpan.FromSeconds(30));
            return face;
        }
    }

    static string Runs(FontFallback f, FontAsset primary, string text) =>
        string.Join("|", f.Split(primary, text).Select(r => (r.face?.name ?? "none") + ":" + text.Substring(r.start, r.length)));

    [Theory]
    [InlineData("Linkora", "Comfortaa:Linkora")]
    [InlineData("Λαβύρινθος", "Comfortaa:Λαβύρινθος")] // Comfortaa has Greek: no other face for it
    [InlineData("日本語 Go", "Noto Sans CJK JP:日本語 |Comfortaa:Go")]
    [InlineData("퍼즐 힌트", "Noto Sans CJK KR:퍼즐 힌트")]
    [InlineData("ไทย!", "none:ไทย|Comfortaa:!")] // no face has Thai: the box, not a question mark
    [InlineData("", "Comfortaa:")]
    public void Each_run_of_a_name_is_drawn_with_a_shipped_face_that_has_it(string text, string runs)
    {
        using var w = new TestWorld();
        var f = FontFallback.Current;
        f.shipped = GameFonts.Shipped;
        f.desktop = null;
        Assert.Equal(runs, Runs(f, GameFonts.Latin, text));
        Assert.Equal(text.Length == 0 || runs == "Comfortaa:" + text, f.Covers(GameFonts.Latin, text));
    }

    /// <summary>A font collection of the given files, as the desktop's CJK fonts come (.ttc): a header, then the fonts, each table's offset from the file's start.</summary>
    static byte[] Collection(params string[] files)
    {
        var fonts = files.Select(File.ReadAllBytes).ToArray();
        int header = 12 + 4 * fonts.Length;
        var all = new List<byte>(new byte[header]);
        var offsets = new List<int>();
        foreach (var font in fonts)
        {
            int at = all.Count;
            offsets.Add(at);
            var copy = (byte[])font.Clone();
            int tables = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
            for (int i = 0; i < tables; i++)
            {
                var field = copy.AsSpan(12 + 16 * i + 8);
                BinaryPrimitives.WriteUInt32BigEndian(field, BinaryPrimitives.ReadUInt32BigEndian(field) + (uint)at);
            }
            all.AddRange(copy);
        }
        var bytes = all.ToArray();
        "ttcf"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), (uint)fonts.Length);
        for (int i = 0; i < offsets.Count; i++) BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12 + 4 * i), (uint)offsets[i]);
        return bytes;
    }

    [Fact]
    public void A_face_of_a_desktop_collection_is_found_on_a_worker_read_once_and_drawn_for_the_characters_it_has()
    {
        using var w = new TestWorld();
        var ttc = Path.Combine(w.dataDir, "Desktop CJK.ttc");
        File.WriteAllBytes(ttc, Collection(Shipped("NotoSansCJKjp-Bold-Subset.otf"), Shipped("NotoSansCJKkr-Bold-Subset.otf")));
        var desktop = new OneFace(new DesktopFace(ttc, 1));
        var f = FontFallback.Current;
        f.shipped = [GameFonts.Latin]; // the game's own CJK faces left out: Hangul has to come from the desktop
        f.desktop = desktop;

        // Asked for on a worker: until it answers, the characters keep their room and are drawn with no face.
        var before = f.Generation;
        desktop.answer.Reset();
        Assert.Equal("Comfortaa:Go |pending:한국어", Runs(f, GameFonts.Latin, "Go 한국어"));
        desktop.answer.Set();
        Poll.Until(() => f.Generation != before && Runs(f, GameFonts.Latin, "Go 한국어").Contains("Desktop CJK"), what: "the desktop's face");

        var runs = f.Split(GameFonts.Latin, "Go 한국어");
        Assert.Equal(2, runs.Count);
        var face = runs[1].face!;
        Assert.Equal((ttc, 1), (face.file, face.faceIndex));
        Assert.StartsWith("desktop:", face.resourcePath); // never a path under the game's resources
        Assert.True(face.scale > 1.1f, "a CJK face's tall line is drawn larger, as the game's own CJK faces are: " + face.scale);
        // The face found for one character answers for the others of the name: the desktop is not asked again for them.
        Poll.Until(() => Volatile.Read(ref desktop.asked) <= 3 && f.Split(GameFonts.Latin, "국어한").Count == 1, what: "the other characters");
        int asked = Volatile.Read(ref desktop.asked);
        Assert.Equal("Desktop CJK:국어한", Runs(f, GameFonts.Latin, "국어한"));
        Assert.Equal(asked, Volatile.Read(ref desktop.asked));
        Assert.Single(w.Lines(LogLevel.Info), l => l.Contains("drawn with the desktop's Desktop CJK.ttc (1)"));

        // The face's characters are those of the second font of the collection.
        Assert.Equal(FontCharacters.Read(File.ReadAllBytes(Shipped("NotoSansCJKkr-Bold-Subset.otf"))), f.Characters(face));
        Assert.NotNull(FontMetrics.Read(FontFiles.Read(face)!));
    }

    [Fact]
    public void A_desktop_face_that_lacks_the_character_is_not_used_and_the_character_is_drawn_as_the_box()
    {
        using var w = new TestWorld();
        var f = FontFallback.Current;
        f.shipped = GameFonts.Shipped;
        // fontconfig names its best face even when none has the character: its map is checked.
        f.desktop = new OneFace(new DesktopFace(Shipped("Comfortaa-Regular.ttf"), 0));
        f.lookUpAtOnce = true;
        Assert.Equal("none:ไทย", Runs(f, GameFonts.Latin, "ไทย"));
        Assert.Null(f.FaceFor(GameFonts.Latin, 'ไ'));
    }

    public static TheoryData<string, int, bool> Collections() => new()
    {
        { "whole", 1, true },
        { "whole", 2, false }, // past the collection's faces
        { "whole", -1, false },
        { "cut", 1, false }, // the file ends inside the second face's tables
        { "font", 0, true }, // one font, not a collection: the file itself
        { "font", 1, false },
    };

    [Theory]
    [MemberData(nameof(Collections))]
    public void A_collection_s_face_is_taken_out_whole_or_not_at_all(string kind, int index, bool readable)
    {
        var kr = File.ReadAllBytes(Shipped("NotoSansCJKkr-Bold-Subset.otf"));
        var ttc = Collection(Shipped("NotoSansCJKjp-Bold-Subset.otf"), Shipped("NotoSansCJKkr-Bold-Subset.otf"));
        var file = kind switch { "cut" => ttc[..(ttc.Length - 1000)], "font" => kr, _ => ttc };
        var face = Sfnt.Face(file, index);
        Assert.Equal(readable, face != null);
        if (face == null) return;
        Assert.Equal(FontCharacters.Read(kr), FontCharacters.Read(face));
        Assert.Equal(FontMetrics.Read(kr)!.Width("한국어", 40), FontMetrics.Read(face)!.Width("한국어", 40));
    }

    [Fact]
    public void Missing_glyph_box_is_the_face_s_own()
    {
        // Comfortaa's .notdef: 625 units wide, its box from 37 to 588, as high as its capitals (781); the line is 1115 units.
        var m = FontMetrics.Read(File.ReadAllBytes(Shipped("Comfortaa-Bold.ttf")))!;
        var (advance, left, right, top) = m.MissingBox(1115);
        Assert.Equal(625, advance, 0.5f);
        Assert.Equal(37, left, 0.5f);
        Assert.Equal(588, right, 0.5f);
        Assert.Equal(781, top, 0.5f);
    }

    [SkippableFact]
    public void Fontconfig_names_a_desktop_face_with_the_character_and_a_tool_s_odd_answer_is_refused()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "fontconfig is the Linux desktop's");
        var found = new DesktopFonts.Fontconfig().Find(0x05D0); // Hebrew alef: DejaVu Sans has it (fonts-dejavu-core)
        Assert.True(found != null, "fc-match named no font (is fontconfig installed?)");
        using var w = new TestWorld();
        Assert.Contains(0x05D0, FontFallback.Current.Characters(FontAsset.Desktop(found.Value)));

        // What the tool prints is a file only when it is an absolute path to a font file.
        var tool = Path.Combine(w.dataDir, "fc-match");
        foreach (var answer in new[] { "/etc/passwd\n0\n", "Fonts/Comfortaa-Bold.ttf\n0\n", "\n\n" })
        {
            File.WriteAllText(tool, "#!/bin/sh\nprintf '" + answer.Replace("\n", "\\n") + "'\n");
            if (OperatingSystem.IsLinux()) File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var odd = new DesktopFonts.Fontconfig { tool = tool }.Find(0x05D0);
            Assert.True(odd == null, answer + " was taken as " + odd);
        }
        File.WriteAllText(tool, "#!/bin/sh\nprintf '%s\\n0\\n' '" + Shipped("Comfortaa-Bold.ttf") + "'\n");
        Assert.Equal(new DesktopFace(Shipped("Comfortaa-Bold.ttf"), 0), new DesktopFonts.Fontconfig { tool = tool }.Find(0x05D0));
        Assert.Null(new DesktopFonts.Fontconfig { tool = Path.Combine(w.dataDir, "no-such-tool") }.Find(0x05D0));
    }

    [Fact]
    public void A_fonts_folder_is_searched_named_faces_first_for_a_face_with_the_character()
    {
        using var w = new TestWorld();
        var folder = Directory.CreateDirectory(Path.Combine(w.dataDir, "Fonts")).FullName;
        foreach (var (from, to) in new[] { ("Comfortaa-Bold.ttf", "a.ttf"), ("NotoSansCJKjp-Bold-Subset.otf", "b.otf"), ("NotoSansCJKkr-Bold-Subset.otf", "malgunbd.ttf") })
            File.Copy(Shipped(from), Path.Combine(folder, to));
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a font");
        var finder = new DesktopFonts.FolderFinder([folder, Path.Combine(w.dataDir, "none")], ["malgunbd.ttf"]);
        Assert.Equal(new DesktopFace(Path.Combine(folder, "malgunbd.ttf"), 0), finder.Find('한'));
        Assert.Equal(new DesktopFace(Path.Combine(folder, "b.otf"), 0), finder.Find('の'));
        Assert.Equal(new DesktopFace(Path.Combine(folder, "a.ttf"), 0), finder.Find('Λ'));
        Assert.Null(finder.Find('ไ'));
    }

    [Theory]
    [InlineData("Linkora", "Linkora")]
    [InlineData("שביל", "ליבש")]
    [InlineData("שביל האור", "רואה ליבש")]
    [InlineData("Play שלב 12!", "Play 12 בלש!")] // a number after the words stays as written, at their end as read
    [InlineData("12 שלב", "12 בלש")]
    [InlineData("אָב Go", "באָ Go")] // a mark stays on its letter
    [InlineData("مرحبا world", "ابحرم world")]
    public void Right_to_left_words_in_a_name_are_drawn_in_the_order_they_are_read(string line, string drawn) =>
        Assert.Equal(drawn, TextBidi.Visual(line));
}
