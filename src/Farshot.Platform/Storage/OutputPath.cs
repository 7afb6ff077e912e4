namespace Farshot.Platform;

/// <summary>Checks, before any work is done, that a file can later be written at a path the user gave.</summary>
public static class OutputPath
{
    /// <summary>
    /// Null when a file can be written at <paramref name="path"/> (missing folders on the way may be made);
    /// otherwise why not, in words for the user. Nothing is left behind by the check.
    /// </summary>
    public static string? Problem(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "no file name given";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return e.Message;
        }
        if (path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar) || Directory.Exists(full))
            return $"{full} is a folder, not a file";
        if (Path.GetFileName(full).Length > 255) return "the file name is too long";
        // The nearest folder that exists must be a folder and take new files; anything below it can be made.
        string? dir = Path.GetDirectoryName(full);
        while (dir is not null && !Directory.Exists(dir))
        {
            if (File.Exists(dir)) return $"{dir} is a file, not a folder";
            dir = Path.GetDirectoryName(dir);
        }
        if (dir is null) return "it has no folder that exists";
        string probe = Path.Combine(dir, $".farshot-probe-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            if (File.Exists(full))
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{dir} cannot be written ({e.Message})";
        }
    }
}
