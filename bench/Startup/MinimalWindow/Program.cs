using Raylib_cs;
using static Raylib_cs.Raylib;

// The least a Raylib-cs program does before its first frame is on the screen, at the game's own window size: the
// yardstick of the game's start-up. With --game-window it asks for the window the game asks for (4x multisampling,
// resizable, vertical sync), which tells how much of the game's start-up is that window's own cost on this display.
if (args.Contains("--game-window")) SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
SetTraceLogLevel(TraceLogLevel.Warning);
InitWindow(540, 960, "minimal");
BeginDrawing();
ClearBackground(Color.SkyBlue);
EndDrawing();
Console.Out.WriteLine("ready");
Console.Out.Flush();
CloseWindow();
