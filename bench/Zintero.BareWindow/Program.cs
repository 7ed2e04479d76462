using Raylib_cs;

// The yardstick for the game's cold start: a bare raylib program that opens the same window,
// draws one frame and exits, timed as a whole process beside the game (bench/cold-start.sh).
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Zintero");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.DrawText("first frame", 20, 20, 40, Color.White);
Raylib.EndDrawing();
Console.Out.WriteLine($"first frame at unix ms {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
Raylib.CloseWindow();
