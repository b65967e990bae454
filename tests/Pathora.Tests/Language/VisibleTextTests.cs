using System.Text.Json;
using System.Text.RegularExpressions;

namespace Pathora.Tests.Language;

/// <summary>
/// Every text the game draws comes from the language files: the game's code gives its labels, buttons, popups and
/// tooltips no words of its own, and each key it reads is one the English file has.
/// </summary>
public class VisibleTextTests
{
    static string SourceRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "src", "Pathora", "Pathora.csproj"))) return Path.Combine(d.FullName, "src", "Pathora");
            throw new InvalidOperationException("the game's sources are not above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The game's sources, without build output and the benchmarks (which draw nothing for a player).</summary>
    static IEnumerable<(string file, string text)> Sources() =>
        Directory.EnumerateFiles(SourceRoot, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Regex.IsMatch(Path.GetRelativePath(SourceRoot, f), @"^(bin|obj|benchmarks)[/\\]"))
            .Select(f => (Path.GetRelativePath(SourceRoot, f), WithoutComments(File.ReadAllText(f))));

    /// <summary>The code with its comments blanked (strings kept), so that lines and offsets stay where they were.</summary>
    static string WithoutComments(string code)
    {
        var s = code.ToCharArray();
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '"' || s[i] == '\'') { i = EndOfLiteral(code, i) - 1; continue; }
            if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '/')
                while (i < s.Length && s[i] != '\n') s[i++] = ' ';
            else if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '*')
                for (; i < s.Length && !(s[i] == '*' && i + 1 < s.Length && s[i + 1] == '/'); i++) if (s[i] != '\n') s[i] = ' ';
        }
        return new string(s);
    }

    /// <summary>Where a string or character literal that starts at <paramref name="at"/> ends (one past its closing quote).</summary>
    static int EndOfLiteral(string code, int at)
    {
        var quote = code[at];
        bool verbatim = at > 0 && code[at - 1] == '@' || at > 1 && code[at - 1] == '$' && code[at - 2] == '@';
        for (int i = at + 1; i < code.Length; i++)
        {
            if (!verbatim && code[i] == '\\') { i++; continue; }
            if (code[i] == quote)
            {
                if (verbatim && i + 1 < code.Length && code[i + 1] == quote) { i++; continue; }
                return i + 1;
            }
        }
        return code.Length;
    }

    /// <summary>The arguments of the call whose opening bracket is at <paramref name="open"/>, as (start, text).</summary>
    static List<(int at, string text)> Arguments(string code, int open)
    {
        var args = new List<(int, string)>();
        int depth = 0, start = open + 1;
        for (int i = open; i < code.Length; i++)
        {
            var c = code[i];
            if (c is '"' or '\'') { i = EndOfLiteral(code, i) - 1; continue; }
            if (c is '(' or '[' or '{') depth++;
            else if (c is ')' or ']' or '}')
            {
                if (--depth == 0) { args.Add((start, code[start..i])); return args; }
            }
            else if (c == ',' && depth == 1) { args.Add((start, code[start..i])); start = i + 1; }
        }
        return args;
    }

    /// <summary>The expression assigned from <paramref name="from"/> up to the end of its statement.</summary>
    static string Assigned(string code, int from)
    {
        int depth = 0;
        for (int i = from; i < code.Length; i++)
        {
            var c = code[i];
            if (c is '"' or '\'') { i = EndOfLiteral(code, i) - 1; continue; }
            if (c is '(' or '[' or '{') depth++;
            else if (c is ')' or ']' or '}') { if (--depth < 0) return code[from..i]; }
            else if ((c == ';' || c == ',') && depth == 0) return code[from..i];
        }
        return code[from..];
    }

    // Where the code reads its texts: the texts' indexer, and the calls that take a key (with the key's places).
    static readonly Regex Indexer = new(@"\b[Tt]exts\s*\??\[");
    static readonly (Regex call, int[] keys)[] s_lookups =
    [
        (new(@"\bSaid\.Key\s*\("), [1]),
        (new(@"\bSaid\.Keys\s*\("), [1, 2]),
        (new(@"\bSaid\.Text\s*\("), [0]),
        (new(@"\.Format\s*\("), [0]),
        (new(@"\.Plural\s*\("), [0]),
        (new(@"\bSaid\.Count\s*\("), [1]),
        (new(@"\bT\s*\("), [0]),
        (new(@"\bTooltip\.Attach\s*\("), [1]),
        (new(@"\bRowLabel\s*\("), [2]),
    ];
    static readonly Regex PlaceholderName = new(@"\(\s*""\w+""\s*,");
    static readonly Regex Literal = new(@"@?\$?""((?:[^""\\]|\\.)*)""");
    static readonly Regex WholeLiteral = new(@"^\s*""((?:[^""\\]|\\.)*)""\s*$");

    /// <summary>The places of an expression or file that hold keys, as (start, length, the key when it is one literal).</summary>
    static IEnumerable<(int at, int length, string? key)> KeyPlaces(string code)
    {
        foreach (Match m in Indexer.Matches(code))
        {
            var open = m.Index + m.Length - 1;
            var args = Arguments(code, open);
            if (args.Count == 0) continue;
            var inside = args[0];
            yield return (inside.at, inside.text.Length, WholeLiteral.Match(inside.text) is { Success: true } k ? k.Groups[1].Value : null);
        }
        foreach (var (call, keys) in s_lookups)
            foreach (Match m in call.Matches(code))
            {
                var args = Arguments(code, m.Index + m.Length - 1);
                // A key chosen in code (a ? "a.key" : "b.key") is a key place too; only a lone literal is checked against English.
                foreach (var i in keys)
                    if (i < args.Count)
                        yield return (args[i].at, args[i].text.Length, WholeLiteral.Match(args[i].text) is { Success: true } k ? k.Groups[1].Value : null);
            }
    }

    /// <summary>Word-bearing string literals of an expression that are not keys or placeholder names.</summary>
    static IEnumerable<string> Words(string expression)
    {
        var rest = expression.ToCharArray();
        foreach (var (at, length, _) in KeyPlaces(expression))
            for (int i = at; i < at + length; i++) rest[i] = ' ';
        // A builder called inside the expression is looked at on its own.
        foreach (var (call, _) in s_builders)
            foreach (Match m in call.Matches(expression))
            {
                var args = Arguments(expression, m.Index + m.Length - 1);
                if (args.Count == 0) continue;
                var end = args[^1].at + args[^1].text.Length;
                for (int i = m.Index; i < end; i++) rest[i] = ' ';
            }
        var left = PlaceholderName.Replace(new string(rest), "(NAME,");
        foreach (Match m in Literal.Matches(left))
            if (m.Groups[1].Value.Any(char.IsLetter)) yield return m.Value;
    }

    // Builders whose argument (by position) is drawn for the player.
    static readonly (Regex call, int[] drawn)[] s_builders =
    [
        (new(@"\bText\s*\("), [2]),
        (new(@"\bTextButton\s*\("), [2]),
        (new(@"\bPopup\s*\("), [2, 3]),
        (new(@"\bGiftPopup\s*<[^>]*>\s*\("), [2, 3]),
    ];
    static readonly Regex TextAssignment = new(@"\.text\s*\+?=(?!=)");

    static string Where(string file, string code, int at) => file + ":" + (code.Take(at).Count(c => c == '\n') + 1);

    /// <summary>The words a file's code gives its builders and labels, as "line: literal".</summary>
    static List<(int at, string words)> Found(string code)
    {
        var found = new List<(int, string)>();
        foreach (var (call, drawn) in s_builders)
            foreach (Match m in call.Matches(code))
            {
                // The builders' own definitions take parameters, not words.
                if (Regex.IsMatch(code[Math.Max(0, m.Index - 40)..m.Index], @"\b(static|public|void)\s+\S+\s*$")) continue;
                var args = Arguments(code, m.Index + m.Length - 1);
                foreach (var i in drawn)
                    if (i < args.Count)
                        foreach (var w in Words(args[i].text)) found.Add((args[i].at, w));
            }
        foreach (Match m in TextAssignment.Matches(code))
            foreach (var w in Words(Assigned(code, m.Index + m.Length))) found.Add((m.Index, w));
        return found;
    }

    [Fact]
    public void No_label_button_popup_or_tooltip_of_the_game_is_given_words_of_the_code_s_own()
    {
        var found = new List<string>();
        int places = 0;
        foreach (var (file, code) in Sources())
        {
            places += s_builders.Sum(b => b.call.Matches(code).Count) + TextAssignment.Matches(code).Count;
            found.AddRange(Found(code).Select(f => Where(file, code, f.at) + ": " + f.words));
        }
        Assert.True(places > 100, "only " + places + " places that give texts were found: the scan looks in the wrong place");
        Assert.True(found.Count == 0, "texts written in the code instead of the language files:\n" + string.Join("\n", found));
    }

    [Fact]
    public void Every_key_the_code_reads_is_in_the_english_file()
    {
        var english = GameTexts.English;
        var unknown = new List<string>();
        int keys = 0;
        foreach (var (file, code) in Sources())
            foreach (var (at, _, key) in KeyPlaces(code))
            {
                // A key put together in code ("difficulty." + name) is checked by the screens that show it.
                if (key == null) continue;
                keys++;
                if (!english.Has(key)) unknown.Add(Where(file, code, at) + ": " + key);
            }
        Assert.True(keys > 50, "only " + keys + " keys were found: the scan looks in the wrong place");
        Assert.True(unknown.Count == 0, "keys that the English file lacks:\n" + string.Join("\n", unknown));
    }

    [Theory]
    [InlineData("Text(p, \"A\", \"Hello\", x);", "\"Hello\"")]
    [InlineData("Text(p, \"A\", texts[\"hello\"], x);", "")]
    [InlineData("Text(p, \"A\", texts?[name + \".title\"], x);", "")]
    [InlineData("Text(p, \"A\", PlayerLanguage.Texts.Format(\"a.b\", (\"n\", 3)), x);", "")]
    [InlineData("Text(p, \"A\", on ? \"On\" : \"Off\", x);", "\"On\" \"Off\"")]
    [InlineData("Text(p, \"A\", \"v\" + version, x);", "\"v\"")]
    [InlineData("Text(p, \"A\", \"0/90\", x);", "")]
    [InlineData("Text(p, \"A\", $\"Level {n}\", x);", "$\"Level {n}\"")]
    [InlineData("var b = Said.Key(TextButton(q, \"B\", \"Go\", y), \"go\");", "\"Go\"")]
    [InlineData("label.text = ready ? \"Ready\" : texts[\"wait\"];", "\"Ready\"")]
    [InlineData("label.text = \"\"; // \"a comment\"", "")]
    [InlineData("Popup(parent, \"Quit\", \"Leave?\", \"Saved.\");", "\"Leave?\" \"Saved.\"")]
    [InlineData("Tooltip.Attach(button, \"tooltip.pause\");", "")]
    [InlineData("if (a.text == \"Go\") x = 1;", "")]
    public void The_scan_tells_words_from_keys(string code, string words)
    {
        Assert.Equal(words, string.Join(" ", Found(WithoutComments(code)).OrderBy(f => f.at).Select(f => f.words)));
    }
}
