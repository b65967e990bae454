/*
 * Gathers the texts in each language's JSON file and checks every rune from U+0020 up against two
 * sets: the characters the language's font file maps, and those that get baked from it. Both tests
 * read fonts through FontCharacters.Read, so the second pins that reader down with known hits,
 * known misses and unreadable input; a reader that claimed too much would let the first pass
 * wrongly.
 */
using System.Text.Json;
using Pathora.Platform.RaylibBackend;

namespace Pathora.Tests.Language;

/// <summary>Every character a translation writes is in the font its labels are drawn with, and in what that font bakes.</summary>
public class GlyphCoverageTests
{
    static string Resource(string relative) => Path.Combine(AppContext.BaseDirectory, "Resources", relative);

    /// <summary>
    /// Recurses through nested objects and yields their string values, not the property names; any
    /// other kind, arrays included, yields nothing.
    /// </summary>
    static IEnumerable<string> Texts(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => [e.GetString()!],
        JsonValueKind.Object => e.EnumerateObject().SelectMany(p => Texts(p.Value)),
        _ => [],
    };

    /// <summary>
    /// A language not named here is held to the Latin font, so one in another script needs its own
    /// arm.
    /// </summary>
    static FontAsset FontOf(GameLanguage l) => l.englishName switch
    {
        "Japanese" => GameFonts.Japanese,
        "Chinese" => GameFonts.SimplifiedChinese,
        "Korean" => GameFonts.Hangul,
        _ => GameFonts.Latin,
    };

    public static TheoryData<string> All() => new(Languages.All.Select(l => l.code));

    [Theory]
    [MemberData(nameof(All))]
    public void The_font_of_each_language_has_every_character_it_writes(string code)
    {
        var language = Languages.ByCode(code)!;
        var font = FontOf(language);
        var mapped = new HashSet<int>(FontCharacters.Read(File.ReadAllBytes(Resource(font.resourcePath + (font == GameFonts.Latin ? ".ttf" : ".otf")))));
        // An unreadable font gives an empty map, which would otherwise show up below as every
        // character missing.
        Assert.NotEmpty(mapped);
        // Latin and Cyrillic text is drawn from the glyphs the font cache bakes; the CJK fonts bake all they have.
        var baked = font == GameFonts.Latin ? new HashSet<int>(FontCache.BuildCodepoints(all: true)) : mapped;
        using var doc = JsonDocument.Parse(File.ReadAllText(Resource("Lang/" + code + ".json")));
        var missing = new SortedSet<string>();
        // Runes, not chars: a character beyond U+FFFF is looked up as one code point instead of
        // two surrogates. Control characters such as a newline (10) need no glyph.
        foreach (var text in Texts(doc.RootElement))
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 32 && (!mapped.Contains(rune.Value) || !baked.Contains(rune.Value)))
                    missing.Add(rune + " U+" + rune.Value.ToString("X4"));
        Assert.True(missing.Count == 0, code + " writes characters its font lacks (run tools/fonts/subset-cjk.sh): " + string.Join(", ", missing));
    }

    [Fact]
    public void The_character_map_reader_reads_what_a_font_maps_and_nothing_of_a_file_that_is_not_one()
    {
        var comfortaa = FontCharacters.Read(File.ReadAllBytes(Resource("Fonts/Comfortaa-Bold.ttf")));
        Assert.Contains('A', comfortaa);
        Assert.Contains(0x0416, comfortaa); // Ж
        Assert.DoesNotContain(0x65E5, comfortaa); // 日
        Assert.Contains(0x65E5, FontCharacters.Read(File.ReadAllBytes(Resource("Fonts/NotoSansCJKjp-Bold-Subset.otf"))));
        Assert.Empty(FontCharacters.Read("not a font at all"u8));
        // A real font cut to its first 300 bytes must give an empty set, not an exception or a
        // partial map.
        Assert.Empty(FontCharacters.Read(File.ReadAllBytes(Resource("Fonts/Comfortaa-Bold.ttf")).AsSpan(0, 300)));
    }
}
