using Raylib_cs;

namespace Farshot.Desktop.Release;

/// <summary>
/// A bare window that draws one frame and closes: what start-up costs with nothing of the game in it. The
/// release check compares the game's time to its first menu frame against this.
/// </summary>
public static class PlainWindow
{
    public static int Run(Options options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, "Farshot");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        Console.WriteLine($"First frame {StartClock.SinceProcessStartMs():F0} ms after the process started");
        Raylib.CloseWindow();
        return 0;
    }
}

/// <summary>Time since the operating system started this process, for start-up figures.</summary>
public static class StartClock
{
    public static double SinceProcessStartMs()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
