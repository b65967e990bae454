using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using CsCheck;

namespace Pathora.Tests.Fuzz;

/// <summary>
/// Seeded inputs for the readers of outside data: valid files with one mutation each (byte flips, truncation, cut
/// and copied spans, deep nesting, huge numbers and strings, values of the wrong type, extreme 32-bit fields), and
/// now and then plain random bytes. A new reader needs its valid samples and one call of <see cref="ReaderFuzz.Check"/>.
/// </summary>
public static partial class Mutations
{
    /// <summary>Inputs made from these valid files; each input comes with the name of what was done to it.</summary>
    public static Gen<Input> Of(params byte[][] valid)
    {
        if (valid.Length == 0) throw new ArgumentException("at least one valid sample is needed");
        return Gen.Select(Gen.Int[0, valid.Length - 1], Gen.Int[0, Kinds.Length - 1], Gen.Int, Gen.Int, Gen.Int,
            (sample, kind, a, b, c) => new Input(Kinds[kind], Apply(Kinds[kind], valid[sample], a, b, c)));
    }

    public static Gen<Input> Of(params string[] valid) => Of(valid.Select(Encoding.UTF8.GetBytes).ToArray());

    public sealed record Input(string mutation, byte[] bytes)
    {
        public override string ToString()
        {
            var text = Encoding.UTF8.GetString(bytes, 0, Math.Min(bytes.Length, 300));
            return mutation + " (" + bytes.Length + " bytes): " + text;
        }
    }

    static readonly string[] Kinds =
    [
        "flip", "flips", "truncate", "cut", "copy", "nest", "huge number", "odd number", "huge string", "odd string",
        "wrong type", "extreme int32", "random bytes", "unchanged",
    ];

    static readonly string[] OddNumbers =
    [
        "1e999999", "-1e400", "99999999999999999999999999999", "2147483648", "-2147483649", "4294967296", "0.5", "-0",
        "1E+2", "00012", "NaN", "Infinity", "-", "1.", ".5", "0x10", "1e-400", "123456789012345678901234567890.5",
    ];

    static readonly string[] OddStrings =
    [
        "\"\\ud800\"", "\"\\u0000\"", "\"\\uZZZZ\"", "\"\u0001\u0002\"", "\"unterminated", "\"\\\"", "\"../../../etc/passwd\"",
        "\"Levels/99/Level_1/Level_1\"", "\"\u00e9\u4e2d\ud83d\ude00\"", "\"\"",
    ];

    static readonly string[] OtherTypes =
    [
        "true", "false", "null", "{}", "[]", "\"x\"", "0", "-1", "{\"a\":[1,{\"b\":null}]}", "[1,\"2\",true,null]", "[[]]", "1.5",
    ];

    [GeneratedRegex("-?[0-9][0-9.eE+-]*|\"(?:[^\"\\\\]|\\\\.)*\"|true|false|null|[\\[{]")]
    private static partial Regex ValueToken();

    static byte[] Apply(string kind, byte[] valid, int a, int b, int c)
    {
        var d = (byte[])valid.Clone();
        int len = d.Length;
        int At(int x) => len == 0 ? 0 : (int)((uint)x % (uint)len);
        switch (kind)
        {
            case "flip":
                if (len > 0) d[At(a)] ^= (byte)(1 << (b & 7));
                return d;
            case "flips":
                var r = new Random(a);
                for (int i = 0, n = 1 + (int)((uint)b % 16); i < n && len > 0; i++) d[r.Next(len)] = (byte)r.Next(256);
                return d;
            case "truncate":
                return d[..At(a)];
            case "cut":
            {
                int from = At(a), count = (int)((uint)b % (uint)(len - from + 1));
                return [.. d[..from], .. d[(from + count)..]];
            }
            case "copy":
            {
                int from = At(a), count = Math.Min(len - from, (int)((uint)b % 64)), to = At(c);
                return [.. d[..to], .. d.AsSpan(from, count).ToArray(), .. d[to..]];
            }
            case "nest":
            {
                int depth = (b & 3) == 0 ? 100_000 : 1 + (int)((uint)b % 300);
                return ReplaceValue(d, a, new string('[', depth) + "1" + new string(']', (c & 1) == 0 ? depth : depth / 2));
            }
            case "huge number":
                return ReplaceValue(d, a, new string('9', 1 + (int)((uint)b % 100_000)));
            case "odd number":
                return ReplaceValue(d, a, OddNumbers[(uint)b % OddNumbers.Length]);
            case "huge string":
                return ReplaceValue(d, a, "\"" + new string((char)('A' + (uint)c % 26), (int)((uint)b % 2_000_000)) + "\"");
            case "odd string":
                return ReplaceValue(d, a, OddStrings[(uint)b % OddStrings.Length]);
            case "wrong type":
                return ReplaceValue(d, a, OtherTypes[(uint)b % OtherTypes.Length]);
            case "extreme int32":
            {
                int[] extremes = [int.MaxValue, int.MinValue, -1, 0x7FFFFF00, 65536];
                var v = BitConverter.GetBytes(extremes[(uint)b % extremes.Length]);
                int at = At(a);
                for (int i = 0; i < 4 && at + i < len; i++) d[at + i] = v[i];
                return d;
            }
            case "random bytes":
            {
                var rb = new byte[(uint)b % 512];
                new Random(a).NextBytes(rb);
                return rb;
            }
            default:
                return d;
        }
    }

    /// <summary>The valid file with its n-th JSON value (counted round) replaced by text; arrays and objects go whole.</summary>
    static byte[] ReplaceValue(byte[] valid, int n, string replacement)
    {
        var text = Encoding.UTF8.GetString(valid);
        var tokens = ValueToken().Matches(text);
        if (tokens.Count == 0) return Encoding.UTF8.GetBytes(replacement);
        var m = tokens[(int)((uint)n % (uint)tokens.Count)];
        int start = m.Index, end = m.Index + m.Length;
        if (m.Value is "[" or "{")
        {
            int depth = 0;
            for (end = start; end < text.Length; end++)
            {
                if (text[end] is '[' or '{') depth++;
                else if (text[end] is ']' or '}' && --depth == 0)
                {
                    end++;
                    break;
                }
            }
        }
        return Encoding.UTF8.GetBytes(string.Concat(text.AsSpan(0, start), replacement, text.AsSpan(Math.Min(end, text.Length))));
    }
}

public static class ReaderFuzz
{
    /// <summary>
    /// Runs the reader on each generated input: it must come back within the time bound and throw nothing; the
    /// check inside it says what a value or a refusal must look like. A failure names the seed that repeats it.
    /// </summary>
    public static void Check(Gen<Mutations.Input> inputs, Action<Mutations.Input> readAndCheck, int iter, string seed, int timeBoundMs = 10_000)
    {
        inputs.Sample(input =>
        {
            Exception? thrown = null;
            var sw = Stopwatch.StartNew();
            var worker = new Thread(() =>
            {
                try
                {
                    readAndCheck(input);
                }
                catch (Exception e)
                {
                    thrown = e;
                }
            }, 64 << 20);
            worker.Start();
            if (!worker.Join(timeBoundMs)) throw new TimeoutException("the reader took more than " + timeBoundMs + " ms on " + input);
            if (thrown != null) throw new InvalidOperationException("on " + input.mutation + " after " + sw.ElapsedMilliseconds + " ms: " + thrown.Message, thrown);
        }, seed: seed, iter: iter, threads: 1);
    }
}
