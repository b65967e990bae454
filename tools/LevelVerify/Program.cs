using LevelForge;
using LevelVerify;

// Verifies the stored levels with the rules model and in the real game: dotnet run --project tools/LevelVerify -c Release -- [--dir DIR]
string dir = "src/Pathora/Resources";
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--dir" when i + 1 < args.Length:
            dir = args[++i];
            break;
        case "-h" or "--help":
            Console.WriteLine("usage: LevelVerify [--dir DIR]   (DIR holds Levels/ and Passing/; default src/Pathora/Resources)");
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
using var game = new GameLevelChecker(dir);
int code = Verifier.Run(dir, [new RulesModelChecker(), game], Console.Out);
Console.WriteLine($"game frames: {game.frames}");
return code;
