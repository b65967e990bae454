using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "Pathora");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.WriteLine("first-frame-ms " + ms.ToString("0.0", CultureInfo.InvariantCulture));
Raylib.CloseWindow();
