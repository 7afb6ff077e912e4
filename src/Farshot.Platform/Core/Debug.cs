using System.Text;

namespace Farshot.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The game's failure channel: plain text lines to the console and to farshot.log in the data folder.
/// Tests can listen on <see cref="MessageLogged"/> or read <see cref="Recent"/>.
/// </summary>
public static class Debug
{
    private static readonly object s_lock = new();
    private static StreamWriter? s_file;
    private static readonly Queue<string> s_recent = new();
    // Some of the game's lines are written every frame by every soldier; the console and the file get each run of
    // identical lines once, followed by a count, while listeners and Recent() still see every line.
    private static string? s_lastWritten;
    private static int s_repeats;
    private const int RecentCapacity = 512;

    /// <summary>When false, nothing is written to the console (the file and listeners still get every line).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Starts appending to <c>farshot.log</c> in <paramref name="folder"/>; earlier lines stay in the file.</summary>
    public static void OpenLogFile(string folder)
    {
        lock (s_lock)
        {
            try
            {
                s_file?.Dispose();
                Directory.CreateDirectory(folder);
                var stream = new FileStream(Path.Combine(folder, "farshot.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                s_file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                s_file = null;
                Console.Error.WriteLine($"Log file could not be opened in {folder}: {e.Message}");
            }
        }
    }

    public static void CloseLogFile()
    {
        lock (s_lock)
        {
            FlushRepeats();
            s_file?.Dispose();
            s_file = null;
        }
    }

    /// <summary>The last lines logged, oldest first.</summary>
    public static string[] Recent()
    {
        lock (s_lock) return s_recent.ToArray();
    }

    public static void ClearRecent()
    {
        lock (s_lock) s_recent.Clear();
    }

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");

    public static void LogException(Exception e, string? where = null) =>
        Write(LogLevel.Error, where is null ? $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}" : $"{e.GetType().Name} in {where}: {e.Message}\n{e.StackTrace}");

    private static void Write(LogLevel level, string text)
    {
        string line = level switch
        {
            LogLevel.Warning => "Warning: " + text,
            LogLevel.Error => "Error: " + text,
            _ => text,
        };
        lock (s_lock)
        {
            if (s_recent.Count == RecentCapacity) s_recent.Dequeue();
            s_recent.Enqueue(line);
            if (line == s_lastWritten)
            {
                s_repeats++;
            }
            else
            {
                FlushRepeats();
                s_lastWritten = line;
                Emit(level, line);
            }
        }
        MessageLogged?.Invoke(level, text);
    }

    private static void FlushRepeats()
    {
        if (s_repeats == 0) return;
        Emit(LogLevel.Info, $"(the line above repeated {s_repeats} more times)");
        s_repeats = 0;
    }

    private static void Emit(LogLevel level, string line)
    {
        try
        {
            s_file?.WriteLine(line);
        }
        catch (IOException)
        {
            // A full disk must not take the game down; the console still has the line.
        }
        if (!ConsoleEnabled) return;
        if (level == LogLevel.Error) Console.Error.WriteLine(line);
        else Console.Out.WriteLine(line);
    }
}
