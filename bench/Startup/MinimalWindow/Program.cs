using static Raylib_cs.Raylib;

// The least a Raylib-cs program does before its first frame is on the screen: the yardstick of the game's start-up.
SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
InitWindow(720, 1280, "minimal");
BeginDrawing();
ClearBackground(Raylib_cs.Color.SkyBlue);
DrawText("first frame", 20, 20, 40, Raylib_cs.Color.White);
EndDrawing();
Console.Out.WriteLine("ready");
Console.Out.Flush();
CloseWindow();
