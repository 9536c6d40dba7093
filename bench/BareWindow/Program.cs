using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The anchor of the start-up and memory figures: a 540 × 960 window, cleared, one line of text in
// the library's own font, 60 frames a second, for --frames N frames (default 5). It writes the
// line the game writes once its first frame is on screen, so the bench reads both alike.
var frames = args is ["--frames", var n] ? int.Parse(n, CultureInfo.InvariantCulture) : 5;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "Bare window");
Raylib.SetTargetFPS(60);
for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(40, 60, 90, 255));
    Raylib.DrawText("A bare window", 40, 40, 40, Color.White);
    Raylib.EndDrawing();
    if (i == 0)
    {
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame drawn {sinceStart.TotalSeconds:0.00} s after the process started."));
    }
}
Raylib.CloseWindow();
return 0;
