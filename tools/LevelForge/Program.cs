/*
 * Command line front end for making, checking, measuring and sharing puzzle levels. The top-level
 * statement hands the arguments to Cli.Run, whose return value becomes the process exit code. Run
 * picks a handler by the first word: generate, verify and stats share the Options parser, while
 * code and decode walk their own arguments. Handlers leave the real work to the forge, verifier,
 * solver and codec types, and report bad input by returning Fail or by throwing an exception that
 * Run turns into a one-line error.
 */
using System.Diagnostics;
using System.Globalization;
using LevelForge;

return Cli.Run(args);

internal static class Cli
{
    /// <summary>
    /// Relative, so it resolves against the current working directory, not the program's location.
    /// </summary>
    private const string DefaultOut = "src/Pathora/Resources";

    /// <summary>
    /// Returns 2 when called with no arguments, 1 when a handler fails, and 0 for requested help.
    /// Only the two exception types caught below become short messages; others, such as an
    /// IOException from a file read, pass through to the runtime.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Usage();
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            // These two must branch off before Options.Parse, which throws on a bare argument such
            // as a file path or a code.
            if (args[0] == "code") return Code(args.Skip(1).ToArray());
            if (args[0] == "decode") return Decode(args.Skip(1).ToArray());
            // Options are parsed before the command word is checked, so a misspelt command with a
            // bad option reports the option first.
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
        Console.WriteLine("       LevelForge verify   [--dir DIR]   (rules model: each solution draws and replays as hints, one solution per level from Norm on, at most three below; in the real game too: dotnet run --project tools/LevelVerify -- [--dir DIR])");
        Console.WriteLine("       LevelForge stats    [--dir DIR] [--cap N]");
        Console.WriteLine("       LevelForge code     LEVEL.json [--passing PASSING.json]   (the level's share code; the solution is read beside it in Passing/, else found by the solver)");
        Console.WriteLine("       LevelForge decode   CODE [--out DIR]   (the level and solution records, printed or written as DIR/Level.json and DIR/Passing.json)");
        Console.WriteLine($"DIR defaults to {DefaultOut}; the committed levels use seed {Forge.CommittedSeed}.");
    }

    /// <summary>
    /// Returns the exit code so that callers can write return Fail(...); the message goes to
    /// stderr, away from normal output.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine($"error: {message}");
        return 1;
    }

    private static int Generate(Options o)
    {
        var sw = Stopwatch.StartNew();
        // Case-sensitive prefix match on text such as "Hard/Level_1/". "Hard" takes all its
        // chapters, and the closing slash lets "Hard/Level_1/" pick chapter 1 without also
        // matching chapter 10. Null means no filter.
        Func<LevelPlan, bool>? select = o.Only is null ? null : p => $"{p.Difficulty}/Level_{p.Chapter}/".StartsWith(o.Only, StringComparison.Ordinal);
        List<Forge.Slot> slots = Forge.Generate(o.Seed, select, threads: o.Threads, log: Console.WriteLine);
        if (slots.Count == 0) return Fail($"--only {o.Only} selects no level");
        // Read before the write loop, so the last line can report writing time as the total minus
        // this value.
        double genSeconds = sw.Elapsed.TotalSeconds;
        foreach (Forge.Slot slot in slots)
            LevelStore.Write(o.Dir, slot.Plan, slot.Level);
        if (Environment.GetEnvironmentVariable("LEVELFORGE_TRACE") == "1")
        {
            // Stopwatch ticks per second, the divisor that turns the tick totals into seconds.
            // Those totals add up all threads, so they can exceed the elapsed time.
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

    private static int Code(string[] args)
    {
        string? levelPath = null, passingPath = null;
        for (int i = 0; i < args.Length; i++)
        {
            // The pre-increment consumes the option's value. A trailing --passing without a value,
            // or a second bare argument, falls through to the throw.
            if (args[i] == "--passing" && i + 1 < args.Length) passingPath = args[++i];
            else if (levelPath == null && !args[i].StartsWith("--", StringComparison.Ordinal)) levelPath = args[i];
            else throw new ArgumentException($"unknown option '{args[i]}'");
        }
        if (levelPath == null) throw new ArgumentException("code needs a level file");
        if (!File.Exists(levelPath)) return Fail($"{levelPath}: file not found");
        // Both forms are kept: the solver and Replay work on the Level, while the share code is
        // encoded from the raw record.
        SaveLevel record = RecordJson.ReadLevel(File.ReadAllText(levelPath), levelPath);
        Level level = Level.FromRecord(record, levelPath);
        passingPath ??= BesideLevel(levelPath);
        SavePassing passing;
        if (passingPath != null && File.Exists(passingPath))
            passing = RecordJson.ReadPassing(File.ReadAllText(passingPath), passingPath);
        else
        {
            // Keep = 1 is what makes Solutions[0] available below. With Count 0, Exhausted tells a
            // completed search, which proves there is no solution, from one cut off by the node
            // budget.
            SolveResult r = Solver.Solve(level, new SolverOptions { Cap = 2, Keep = 1, NodeBudget = SolutionCountChecker.Budget });
            if (r.Count == 0) return Fail($"{levelPath}: {(r.Exhausted ? "the level has no solution" : "no solution found within the budget")}; a level without one has no code");
            passing = Replay.ToPassing(level, r.Solutions[0]);
        }
        Console.WriteLine(ShareCode.Encode(record, passing));
        return 0;
    }

    /// <summary>The packaged solution beside a packaged level: Levels/D/Level_c/Level_n.json to Passing/D/Level_c/Passing_n.json.</summary>
    private static string? BesideLevel(string levelPath)
    {
        // Made absolute first so that a bare "Level_7.json" still has parent folders to climb.
        // GetDirectoryName passes null along, so a path that is too shallow ends in the null
        // check.
        string full = Path.GetFullPath(levelPath);
        string? chapter = Path.GetDirectoryName(full), difficulty = Path.GetDirectoryName(chapter), levels = Path.GetDirectoryName(difficulty);
        if (chapter == null || difficulty == null || levels == null || Path.GetFileName(levels) != "Levels") return null;
        string name = Path.GetFileName(full);
        if (!name.StartsWith("Level_", StringComparison.Ordinal)) return null;
        // The slice keeps number and extension: "Level_7.json" gives "7.json", hence
        // "Passing_7.json".
        return Path.Combine(Path.GetDirectoryName(levels)!, "Passing", Path.GetFileName(difficulty), Path.GetFileName(chapter), "Passing_" + name["Level_".Length..]);
    }

    private static int Decode(string[] args)
    {
        string? code = null, outDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else if (code == null && !args[i].StartsWith("--", StringComparison.Ordinal)) code = args[i];
            else throw new ArgumentException($"unknown option '{args[i]}'");
        }
        if (code == null) throw new ArgumentException("decode needs a code");
        // The null-forgiving marks below rely on both records being set when the result is None.
        ShareCodeProblem problem = ShareCode.TryDecode(code, out SaveLevel? level, out SavePassing? passing);
        if (problem != ShareCodeProblem.None) return Fail(ShareCode.Message(problem));
        // Without --out, each record prints as one line of compact JSON, level first.
        if (outDir == null)
        {
            Console.WriteLine(RecordJson.Write(level!));
            Console.WriteLine(RecordJson.Write(passing!));
            return 0;
        }
        // Does nothing if the folder exists; files of the same names inside are overwritten.
        Directory.CreateDirectory(outDir);
        File.WriteAllText(Path.Combine(outDir, "Level.json"), RecordJson.Write(level!));
        File.WriteAllText(Path.Combine(outDir, "Passing.json"), RecordJson.Write(passing!));
        Console.WriteLine($"wrote {Path.Combine(outDir, "Level.json")} and {Path.Combine(outDir, "Passing.json")}");
        return 0;
    }

    private static int Verify(Options o) =>
        Verifier.Run(o.Dir, Verifier.Default(), Console.Out);

    private static int Stats(Options o)
    {
        var sw = Stopwatch.StartNew();
        // Read errors don't stop the run: the table covers the levels that loaded, and the exit
        // code becomes 1.
        var (levels, errors) = LevelStore.ReadAll(o.Dir);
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
        public string? Only { get; private set; }

        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                // Captures and advances the loop's i, so the value isn't then read as an option.
                // For "--seed 7 --out x", i moves from 0 to 1 here and the loop continues at 2. On
                // a missing value i hasn't moved, so the message names the option.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--seed":
                        // NumberStyles.None admits digits only: signs, spaces and separators fail,
                        // as does a number too large for the type. Zero is a valid seed, unlike
                        // for --threads and --cap.
                        o.Seed = ulong.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out ulong s) ? s : throw new ArgumentException("--seed takes a non-negative integer");
                        break;
                    case "--out":
                    case "--dir":
                        o.Dir = Value();
                        break;
                    case "--threads":
                        o.Threads = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int t) && t > 0 ? t : throw new ArgumentException("--threads takes a positive integer");
                        break;
                    case "--unique":
                        break; // the solution count is always checked now; the flag stays for old scripts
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
