/*
 * Reads the options and lets Verifier.Run check the levels with the rules model and the game, then
 * prints the games' frames and the garbage collector's figures. Verifier's 0 or 1 becomes the exit
 * code; a bad option or folder returns 2 before any level is read.
 */
using System.Globalization;
using LevelForge;
using LevelVerify;

// Verifies the stored levels with the rules model and in the real game:
// dotnet run --project tools/LevelVerify -c Release -- [--dir DIR] [--workers N]
string dir = "src/Pathora/Resources";
// Zero means no --workers was given, which ParallelGameChecker turns into one worker per
// processor.
int workers = 0;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // Without a value after it, --dir fails this guard and ends in the default case as an
        // unknown option.
        case "--dir" when i + 1 < args.Length:
            dir = args[++i];
            break;
        case "--workers" when i + 1 < args.Length:
            // NumberStyles.None takes digits only, so "+4" and "-1" do not parse; "0" parses and
            // is refused by the second test.
            if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out workers) || workers < 1)
            {
                Console.Error.WriteLine("error: --workers needs a positive whole number");
                return 2;
            }
            break;
        case "-h" or "--help":
            Console.WriteLine("usage: LevelVerify [--dir DIR] [--workers N]   (DIR holds Levels/ and Passing/; default src/Pathora/Resources;");
            Console.WriteLine("       N games play side by side, one per core by default)");
            return 0;
        default:
            Console.Error.WriteLine($"error: unknown option '{args[i]}'");
            return 2;
    }
}
if (!Directory.Exists(Path.Combine(dir, "Levels")))
{
    Console.Error.WriteLine($"error: {dir} holds no Levels folder");
    return 2;
}
using var game = new ParallelGameChecker(dir, workers);
int code = Verifier.Run(dir, [new RulesModelChecker(), game], Console.Out);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game frames: {game.frames} in {game.worlds} worlds, the longest built in {game.longestBuild.TotalMilliseconds:F0} ms"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"collections: {GC.CollectionCount(0)} gen0, {GC.CollectionCount(1)} gen1, {GC.CollectionCount(2)} gen2, {GC.GetTotalPauseDuration().TotalSeconds:F2} s paused, {GC.GetTotalAllocatedBytes() >> 20} MB allocated"));
return code;
