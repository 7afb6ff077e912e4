using System.Globalization;
using System.Text;

namespace Farshot.Platform;

/// <summary>
/// The local crash report: an exception that would end the process is written, with its stack and the last
/// lines of the log, to "crash-&lt;time&gt;.log" in the data folder before the process goes; the next start
/// finds the note that names the report and says where it is, once.
/// </summary>
public static class CrashLog
{
    /// <summary>The note the next start reads; it holds the full path of the last report.</summary>
    public const string NoteName = "last-crash.txt";
    private const int LogLines = 40;

    private static string? s_folder;
    private static Exception? s_written;
    private static bool s_installed;

    /// <summary>Reports every exception no one handles into <paramref name="folder"/> from now on.</summary>
    public static void Install(string folder)
    {
        s_folder = folder;
        if (s_installed) return;
        s_installed = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Write(ex);
        };
    }

    /// <summary>Writes the report of <paramref name="e"/> into the installed folder; the same exception is written once.</summary>
    public static string? Write(Exception e) => s_folder is null ? null : Write(e, s_folder, DateTime.UtcNow);

    /// <summary>Writes a report and the note naming it; returns the report's path, or null when nothing could be written.</summary>
    public static string? Write(Exception e, string folder, DateTime utc)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (ReferenceEquals(e, s_written)) return null;
        s_written = e;
        try
        {
            Directory.CreateDirectory(folder);
            string stamp = utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, $"crash-{stamp}.log");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"crash-{stamp}-{n}.log");
            var text = new StringBuilder();
            text.Append("Farshot stopped on an unhandled exception at ").Append(utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).AppendLine(" UTC");
            text.AppendLine().AppendLine(e.ToString()).AppendLine();
            var recent = Debug.Recent();
            text.AppendLine("Last lines of the log:");
            for (int i = Math.Max(0, recent.Length - LogLines); i < recent.Length; i++) text.AppendLine(recent[i]);
            File.WriteAllText(path, text.ToString());
            File.WriteAllText(Path.Combine(folder, NoteName), path);
            return path;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The crash report could not be written to {folder}: {io.Message}");
            return null;
        }
    }

    /// <summary>The report the last run left, if any, and forgets the note, so a start says it once.</summary>
    public static string? TakePrevious(string folder)
    {
        string note = Path.Combine(folder, NoteName);
        try
        {
            if (!File.Exists(note)) return null;
            string path = File.ReadAllText(note).Trim();
            File.Delete(note);
            return path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The note of the last crash could not be read: {io.Message}");
            return null;
        }
    }
}
