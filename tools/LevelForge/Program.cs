/*
 * Runs the level tool from the command line: the first argument picks a command and the rest
 * become options, and the integer that comes back is the process exit code. Generating builds the
 * levels in memory and then writes them to a directory, while verifying and collecting statistics
 * read a directory back. The command methods share no state except the parsed options object,
 * whose defaults apply wherever a flag is absent. Bad arguments and unusable records surface as
 * exceptions, which are turned into one error line in a single place.
 */
using System.Diagnostics;
using System.Globalization;
using LevelForge;

return Cli.Run(args);

internal static class Cli
{
    private const string DefaultOut = "src/Pathora/Resources";

    public static int Run(string[] args)
    {
        // A bare call prints the usage but returns 2, so a script that forgot the command sees a
        // failure; asking for help returns 0. Errors further down return 1.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Usage();
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            // Options are parsed before the command name is looked at, so a bad option is reported
            // even when the command is unknown too. Only the two exception types below become an
            // error line; others, such as an I/O failure, pass through.
            var opts = Options.Parse(args.Skip(1).ToArray());
            return args[0] switch
            {
                "generate" => Generate(opts),
                "verify" => Verify(opts),
                "stats" => Stats(opts),
                _ => Fail($"unknown command '{args[0]}'"),
            };
        }
        catch (ArgumentException ex)
        {
            return Fail(ex.Message);
        }
        catch (LevelFormatException ex)
        {
            return Fail(ex.Message);
        }
    }

    private static void Usage()
    {
        Console.WriteLine("usage: LevelForge generate [--seed N] [--out DIR] [--threads N] [--only Difficulty[/Level_c]]");
        Console.WriteLine("       LevelForge verify   [--dir DIR] [--unique]   (--unique: one solution per level from Norm on; rules model; in the real game too: dotnet run --project tools/LevelVerify -- [--dir DIR])");
        Console.WriteLine("       LevelForge stats    [--dir DIR] [--cap N]");
        Console.WriteLine($"DIR defaults to {DefaultOut}; the committed levels use seed {Forge.CommittedSeed}.");
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"error: {message}");
        return 1;
    }

    private static int Generate(Options o)
    {
        var sw = Stopwatch.StartNew();
        // An ordinal, case-sensitive prefix test on text such as "Norm/Level_c/". "Norm" takes the
        // whole difficulty, and "E" would take both Easy and Expert. Null means no filter.
        Func<LevelPlan, bool>? select = o.Only is null ? null : p => $"{p.Difficulty}/Level_{p.Chapter}/".StartsWith(o.Only, StringComparison.Ordinal);
        List<Forge.Slot> slots = Forge.Generate(o.Seed, select, threads: o.Threads, log: Console.WriteLine);
        // Checked before anything is written, so a filter that matches nothing leaves the output
        // directory untouched.
        if (slots.Count == 0) return Fail($"--only {o.Only} selects no level");
        // Read before the write loop; the stopwatch keeps running, so the closing line gets the
        // writing time by subtracting this value.
        double genSeconds = sw.Elapsed.TotalSeconds;
        foreach (Forge.Slot slot in slots)
            LevelStore.Write(o.Dir, slot.Plan, slot.Level);
        if (Environment.GetEnvironmentVariable("LEVELFORGE_TRACE") == "1")
        {
            // Held as a double so that dividing the tick counters by it keeps the fraction of a
            // second.
            double f = System.Diagnostics.Stopwatch.Frequency;
            foreach (Forge.Slot slow in slots.OrderByDescending(x => x.Seconds).Take(5))
                Console.WriteLine($"slow slot {slow.Plan.Address} ({slow.Plan.GlobalIndex}): {slow.Seconds:F1} s");
            Console.WriteLine($"rejects {string.Join(" ", Generator.Rejects)}; path {Generator.PathTicks / f:F1} s, probes {Generator.ProbeTicks / f:F1} s, final solves {Generator.FinalTicks / f:F1} s (summed over threads)");
            foreach (var (mix, count) in Generator.OverLimit.OrderBy(x => x.Key, StringComparer.Ordinal))
                Console.WriteLine($"over the solution limit: {count} slots of {mix}");
        }
        Console.WriteLine($"generated {slots.Count} levels with seed {o.Seed} into {o.Dir} in {genSeconds:F1} s ({Environment.ProcessorCount} cores), written in {sw.Elapsed.TotalSeconds - genSeconds:F1} s");
        return 0;
    }

    /// <summary>
    /// The uniqueness check is added to the rules check, not swapped for it, and the verifier's
    /// result becomes the exit code.
    /// </summary>
    private static int Verify(Options o) =>
        Verifier.Run(o.Dir, o.Unique ? [new RulesModelChecker(), new SolutionCountChecker()] : [new RulesModelChecker()], Console.Out);

    private static int Stats(Options o)
    {
        var sw = Stopwatch.StartNew();
        var (levels, errors) = LevelStore.ReadAll(o.Dir);
        // Unreadable records do not stop the table: they go to standard error, the rest is still
        // counted, and the exit code becomes 1.
        foreach (string e in errors) Console.Error.WriteLine($"error: {e}");
        StatsTable.Print(levels, o.Cap, Console.Out);
        Console.WriteLine($"stats over {levels.Count} levels in {sw.Elapsed.TotalSeconds:F1} s");
        return errors.Count == 0 ? 0 : 1;
    }

    private sealed class Options
    {
        public ulong Seed { get; private set; } = Forge.CommittedSeed;
        public string Dir { get; private set; } = DefaultOut;
        public int? Threads { get; private set; }
        public int Cap { get; private set; } = 50;
        public bool Unique { get; private set; }
        public string? Only { get; private set; }

        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                // Moves the shared loop index onto the value, so the loop does not read it as an
                // option. When nothing follows, the index has not moved yet and the message still
                // names the option.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--seed":
                        // NumberStyles.None accepts digits only, so "-1", "+5" and " 7" are
                        // refused, as is a number too large for the type.
                        o.Seed = ulong.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out ulong s) ? s : throw new ArgumentException("--seed takes a non-negative integer");
                        break;
                    case "--out":
                    // Both spellings set the same property under every command; if both are given,
                    // the last one wins.
                    case "--dir":
                        o.Dir = Value();
                        break;
                    case "--threads":
                        o.Threads = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int t) && t > 0 ? t : throw new ArgumentException("--threads takes a positive integer");
                        break;
                    case "--unique":
                        o.Unique = true;
                        break;
                    case "--only":
                        o.Only = Value();
                        break;
                    case "--cap":
                        o.Cap = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int c) && c > 0 ? c : throw new ArgumentException("--cap takes a positive integer");
                        break;
                    default:
                        throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            return o;
        }
    }
}
