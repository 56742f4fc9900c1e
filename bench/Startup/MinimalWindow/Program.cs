using static Raylib_cs.Raylib;

// The least a Raylib-cs program does before its first frame is on the screen, at the game's own window size: the
// yardstick of the game's start-up.
SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
InitWindow(540, 960, "minimal");
BeginDrawing();
ClearBackground(Raylib_cs.Color.SkyBlue);
EndDrawing();
Console.Out.WriteLine("ready");
Console.Out.Flush();
CloseWindow();
