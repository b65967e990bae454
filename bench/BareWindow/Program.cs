using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// A bare raylib window, the baseline of the start-up and memory figures.
// No argument: prints the time to the first frame and quits. "--rss": draws 120 cleared frames, then prints resident
// memory. "--frames N": draws N cleared frames in all (the window stays up for a watcher outside to see it).
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "Pathora");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.WriteLine("first-frame-ms " + ms.ToString("0.0", CultureInfo.InvariantCulture));
if (args.Length > 1 && args[0] == "--frames")
{
    Raylib.SetTargetFPS(60);
    for (int i = 1; i < int.Parse(args[1], CultureInfo.InvariantCulture); i++)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }
}
if (args.Length > 0 && args[0] == "--rss")
{
    Raylib.SetTargetFPS(60);
    for (int i = 0; i < 120; i++)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            Console.WriteLine("rss-mb " + (double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024).ToString("0", CultureInfo.InvariantCulture));
}
Raylib.CloseWindow();
