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
/// Tests can listen on <see cref="MessageLogged"/> or read <see cref="Recent"/>. Logging never takes the game
/// down: a file that cannot be written (a full disk) is given up with one line on the console. The file is
/// rotated at <see cref="MaxFileBytes"/> with <see cref="KeptFiles"/> older ones, so it never fills a disk.
/// </summary>
public static class Debug
{
    private static readonly object s_lock = new();
    private static StreamWriter? s_file;
    private static string? s_filePath;
    private static long s_fileBytes;
    private static readonly Queue<string> s_recent = new(RecentCapacity); // full size at once: growing it mid-play would be garbage in a frame
    // Some of the game's lines are written every frame by every soldier; the console and the file get each run of
    // identical lines once, followed by a count, while listeners and Recent() still see every line. Lines that
    // come back while still recent (several failing components taking turns) are folded the same way.
    private static string? s_lastWritten;
    private static int s_repeats;
    private const int RecentCapacity = 512;

    private const int FoldSlots = 16;
    /// <summary>A line seen again within this many lines is folded; one that returns later is written again.</summary>
    private const int FoldWindow = 256;
    /// <summary>A folded line's count is written out after this many repeats, so a long run still shows in the file.</summary>
    internal const int FoldReport = 1000;
    private static readonly string?[] s_foldLine = new string?[FoldSlots];
    private static readonly int[] s_foldCount = new int[FoldSlots];
    private static readonly long[] s_foldSeen = new long[FoldSlots];
    private static long s_seq;
    private static int s_lastSlot;

    /// <summary>When false, nothing is written to the console (the file and listeners still get every line).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The log file is started afresh past this size; the old one becomes farshot.log.1.</summary>
    public static long MaxFileBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>How many rotated files (farshot.log.1 …) are kept beside the current one.</summary>
    public static int KeptFiles { get; set; } = 3;

    public const string FileName = "farshot.log";

    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Starts appending to <c>farshot.log</c> in <paramref name="folder"/>; earlier lines stay in the file.</summary>
    public static void OpenLogFile(string folder)
    {
        lock (s_lock)
        {
            ForgetRepeats();
            DropFile();
            try
            {
                Directory.CreateDirectory(folder);
                s_filePath = Path.Combine(folder, FileName);
                OpenFile();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                s_file = null;
                Console.Error.WriteLine($"Log file could not be opened in {folder}: {e.Message}");
            }
        }
    }

    private static void OpenFile()
    {
        var stream = new FileStream(s_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        s_fileBytes = stream.CanSeek ? stream.Length : 0;
        s_file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public static void CloseLogFile()
    {
        lock (s_lock)
        {
            ForgetRepeats();
            DropFile();
            s_filePath = null;
        }
    }

    /// <summary>Closes the file, whatever state its device is in; a flush that fails loses only those lines.</summary>
    private static void DropFile()
    {
        var file = s_file;
        s_file = null;
        if (file is null) return;
        try
        {
            file.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            try { file.BaseStream.Dispose(); } catch (Exception) { /* the handle goes with the process */ }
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
            s_seq++;
            if (line == s_lastWritten)
            {
                s_repeats++;
                s_foldSeen[s_lastSlot] = s_seq;
            }
            else if (!Folded(line))
            {
                FlushRepeats();
                s_lastWritten = line;
                Emit(level, line);
            }
        }
        MessageLogged?.Invoke(level, text);
    }

    /// <summary>True when <paramref name="line"/> was written a moment ago and is only counted now.</summary>
    private static bool Folded(string line)
    {
        int oldest = 0;
        for (int i = 0; i < FoldSlots; i++)
        {
            if (s_foldLine[i] is { } seen && seen.Length == line.Length && seen == line)
            {
                bool recent = s_seq - s_foldSeen[i] <= FoldWindow;
                s_foldSeen[i] = s_seq;
                if (!recent)
                {
                    ReportFold(i);
                    s_lastSlot = i;
                    return false;
                }
                if (++s_foldCount[i] >= FoldReport) ReportFold(i);
                return true;
            }
            if (s_foldSeen[i] < s_foldSeen[oldest]) oldest = i;
        }
        // A new line takes the slot of the one seen longest ago.
        ReportFold(oldest);
        s_foldLine[oldest] = line;
        s_foldSeen[oldest] = s_seq;
        s_lastSlot = oldest;
        return false;
    }

    // The counts are written out through one buffer (under the lock): soldiers log the same lines all mission, and
    // a count line made as a new string every thousand of them would be the log's only garbage.
    private static readonly char[] s_countLine = new char[256];

    private static void ReportFold(int slot)
    {
        int n = s_foldCount[slot];
        if (n == 0) return;
        s_foldCount[slot] = 0;
        string line = s_foldLine[slot]!;
        int end = line.IndexOf('\n');
        if (end < 0) end = line.Length;
        FlushRepeats();
        s_lastWritten = null;
        var b = new CountLine(s_countLine);
        b.Add("(the line \"");
        b.Add(line.AsSpan(0, Math.Min(end, 160)));
        if (end > 160) b.Add("...");
        b.Add("\" repeated ");
        b.Add(n);
        b.Add(" more times, between other lines)");
        Emit(LogLevel.Info, b.Text);
    }

    private ref struct CountLine(char[] into)
    {
        private readonly Span<char> _chars = into;
        private int _length;

        public readonly ReadOnlySpan<char> Text => _chars[.._length];

        public void Add(ReadOnlySpan<char> part)
        {
            part.CopyTo(_chars[_length..]);
            _length += part.Length;
        }

        public void Add(int n)
        {
            n.TryFormat(_chars[_length..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
            _length += written;
        }
    }

    /// <summary>Writes out every count still held and starts folding afresh (a new file owes nothing to the old one).</summary>
    private static void ForgetRepeats()
    {
        FlushRepeats();
        for (int i = 0; i < FoldSlots; i++)
        {
            ReportFold(i);
            s_foldLine[i] = null;
            s_foldSeen[i] = 0;
        }
        s_lastWritten = null;
    }

    private static void FlushRepeats()
    {
        if (s_repeats == 0) return;
        var b = new CountLine(s_countLine);
        b.Add("(the line above repeated ");
        b.Add(s_repeats);
        b.Add(" more times)");
        Emit(LogLevel.Info, b.Text);
        s_repeats = 0;
    }

    private static void Emit(LogLevel level, ReadOnlySpan<char> line)
    {
        if (s_file is not null)
        {
            try
            {
                if (s_fileBytes + line.Length + 1 > MaxFileBytes && s_fileBytes > 0) Rotate();
                s_file?.WriteLine(line);
                s_fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A full disk must not take the game down; the console keeps every line from here on.
                DropFile();
                if (ConsoleEnabled) Console.Error.WriteLine($"Log file {s_filePath} can no longer be written ({e.Message}); logging to the console only");
            }
        }
        if (!ConsoleEnabled) return;
        if (level == LogLevel.Error) Console.Error.WriteLine(line);
        else Console.Out.WriteLine(line);
    }

    /// <summary>farshot.log becomes farshot.log.1, .1 becomes .2 and so on; the oldest past <see cref="KeptFiles"/> goes.</summary>
    private static void Rotate()
    {
        DropFile();
        string path = s_filePath!;
        int keep = Math.Max(0, KeptFiles);
        if (keep == 0) File.Delete(path);
        else
        {
            File.Delete($"{path}.{keep}");
            for (int i = keep - 1; i >= 1; i--)
                if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}");
            File.Move(path, path + ".1");
        }
        OpenFile();
    }
}
