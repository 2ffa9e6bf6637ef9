using Raylib_cs;

// A window of the player's default size; bench/launch.sh times it to the line after its first frame.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "floor");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
Console.WriteLine("first frame");
Raylib.CloseWindow();
