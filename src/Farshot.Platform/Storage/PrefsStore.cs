using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Farshot.Platform;

/// <summary>
/// The preferences file. Every change is on disk before the call returns: the whole store is written to a
/// temporary file, flushed to the device, renamed over the old one (which becomes the backup) and the folder
/// itself flushed, so a crash or power cut at any instant leaves the old or the new store, never a torn one.
/// Changes made inside a <see cref="Group"/> reach the disk together when the group ends, so an operation that
/// writes several keys is kept whole or not at all. A file is read key by key: a value that does not read is
/// logged and taken from the backup; a file that does not parse at all is kept aside and the backup used.
/// When the data folder cannot be used the store keeps its values in memory and says so in <see cref="Problem"/>.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";
    private enum Kind : byte { Int, Float, String }

    private readonly Dictionary<string, (Kind Kind, int I, float F, string? S)> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private int _groupDepth;
    private bool _groupDirty;

    /// <summary>Called after the temporary file is written and before the rename; tests throw here to act out a crash.</summary>
    internal Action? beforeRename;

    /// <summary>Moves a file to a new name; tests replace it to act out a folder where nothing can be renamed.</summary>
    internal static Action<string, string> moveFile = (from, to) => File.Move(from, to);

    public PrefsStore(string folder)
    {
        Folder = folder;
        _path = Path.Combine(folder, FileName);
        string? unusable = PrepareFolder(folder);
        bool healed = Load();
        if (unusable is not null)
        {
            Persistent = false;
            Problem = $"Progress will not be kept: the data folder {folder} cannot be used ({unusable})";
            Debug.LogError(Problem);
        }
        else if (healed)
        {
            // Write back what was recovered so the next start reads a clean file.
            Persist();
        }
    }

    public string Folder { get; }
    public string FilePath => _path;

    /// <summary>False when the data folder cannot be written: values live in memory only, for this run.</summary>
    public bool Persistent { get; private set; } = true;

    /// <summary>Why progress is not being kept (an unusable folder or the last save failing), or null when all is well.</summary>
    public string? Problem { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S! : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var v) && v.Kind == Kind.Int && v.I == value) return;
        _values[key] = (Kind.Int, value, 0f, null);
        Changed();
    }

    public void SetFloat(string key, float value)
    {
        if (_values.TryGetValue(key, out var v) && v.Kind == Kind.Float && v.F.Equals(value)) return;
        _values[key] = (Kind.Float, 0, value, null);
        Changed();
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_values.TryGetValue(key, out var v) && v.Kind == Kind.String && v.S == value) return;
        _values[key] = (Kind.String, 0, 0f, value);
        Changed();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Changed();
    }

    /// <summary>
    /// Holds back the writes of every change until the returned scope ends (the outermost one, when groups nest),
    /// then writes them in one replace: <c>using (store.Group()) { ... }</c>.
    /// </summary>
    public GroupScope Group()
    {
        _groupDepth++;
        return new GroupScope(this);
    }

    /// <summary>The end of a <see cref="Group"/>; a struct, so a group allocates nothing.</summary>
    public readonly struct GroupScope(PrefsStore store) : IDisposable
    {
        public void Dispose() => store?.EndGroup();
    }

    private void EndGroup()
    {
        if (_groupDepth == 0) return;
        if (--_groupDepth > 0 || !_groupDirty) return;
        _groupDirty = false;
        Persist();
    }

    private void Changed()
    {
        if (_groupDepth > 0) _groupDirty = true;
        else Persist();
    }

    /// <summary>Null when the folder exists (or was made) and takes new files; otherwise why not.</summary>
    private static string? PrepareFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, FileName + ".probe");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>The file the store lives in: the target of <c>prefs.json</c> when that is a link, so saving keeps the link.</summary>
    private string TargetPath()
    {
        try
        {
            var info = new FileInfo(_path);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target) return target.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A broken or looping link: save as a plain file in its place.
        }
        return _path;
    }

    private void Persist()
    {
        if (!Persistent) return;
        string target = TargetPath(), tmp = target + ".tmp";
        try
        {
            byte[] bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke();
            if (File.Exists(target)) File.Replace(tmp, target, target + ".bak", ignoreMetadataErrors: true);
            else File.Move(tmp, target);
            // The rename lives in the folder: until the folder is on the device, a power cut can undo it.
            FolderSync.Flush(Path.GetDirectoryName(target)!);
            if (Problem is not null)
            {
                Problem = null;
                Debug.Log($"Preferences saved to {target} again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = $"Progress could not be saved to {target}: {e.Message}";
            Debug.LogError(Problem);
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (key, v) in _values)
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", v.I); break;
                    case Kind.Float: w.WriteString("float", v.F.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("string", v.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads the file and, where it falls short, the backup; true when something was repaired.</summary>
    private bool Load()
    {
        string bak = _path + ".bak";
        var main = Read(_path, out string? mainError, out var badKeys);
        if (mainError is not null)
        {
            SetAside(_path, mainError, "using the last good copy");
            main = null;
        }
        var backup = Read(bak, out string? bakError, out _);
        if (bakError is not null)
        {
            // Kept, not overwritten by the next save: it may be all that is left of someone's progress.
            SetAside(bak, bakError, "the next save makes a new one");
            backup = null;
        }
        if (main is not null)
        {
            foreach (var (k, v) in main) _values[k] = v;
            // The repaired file replaces this one; a copy keeps the values that did not read, for a person to look at.
            if (badKeys.Count > 0) SetAside(_path, $"{badKeys.Count} value(s) do not read", "reading the rest", copy: true);
            foreach (string key in badKeys)
            {
                if (backup is not null && backup.TryGetValue(key, out var good))
                {
                    _values[key] = good;
                    Debug.LogWarning($"Preferences key '{key}' in {_path} is unreadable; taken from the last good copy");
                }
                else Debug.LogWarning($"Preferences key '{key}' in {_path} is unreadable and the last good copy lacks it; dropped");
            }
            return badKeys.Count > 0;
        }
        if (backup is not null)
        {
            foreach (var (k, v) in backup) _values[k] = v;
            return mainError is not null;
        }
        if (mainError is not null) Debug.LogError($"No good copy of the preferences is left in {Folder}; starting empty");
        return false;
    }

    private static void SetAside(string path, string error, string then, bool copy = false)
    {
        string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            if (copy) File.Copy(path, aside);
            else moveFile(path, aside);
            Debug.LogError($"Preferences file {path} is unreadable ({error}); kept aside as {Path.GetFileName(aside)}, {then}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preferences file {path} is unreadable ({error}) and could not be kept aside ({e.Message}); {then}");
        }
    }

    /// <summary>
    /// The values of one file, each key on its own: keys whose value does not read are listed in
    /// <paramref name="badKeys"/>. Null when the file is absent (error null) or does not read as a whole.
    /// </summary>
    private static Dictionary<string, (Kind, int, float, string?)>? Read(string path, out string? error, out List<string> badKeys)
    {
        error = null;
        badKeys = [];
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("values", out var values)
                || values.ValueKind != JsonValueKind.Object)
                throw new FormatException("no \"values\" object");
            var parsed = new Dictionary<string, (Kind, int, float, string?)>(StringComparer.Ordinal);
            foreach (var p in values.EnumerateObject())
            {
                if (TryValue(p.Value, out var v)) parsed[p.Name] = v;
                else badKeys.Add(p.Name);
            }
            return parsed;
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    private static bool TryValue(JsonElement e, out (Kind, int, float, string?) value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (e.TryGetProperty("int", out var i))
        {
            if (i.ValueKind != JsonValueKind.Number || !i.TryGetInt32(out int n)) return false;
            value = (Kind.Int, n, 0f, null);
            return true;
        }
        if (e.TryGetProperty("float", out var f))
        {
            if (f.ValueKind != JsonValueKind.String
                || !float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float x)) return false;
            value = (Kind.Float, 0, x, null);
            return true;
        }
        if (e.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
        {
            value = (Kind.String, 0, 0f, s.GetString() ?? "");
            return true;
        }
        return false;
    }
}

/// <summary>Flushes a folder's entries (a rename into it) to the device; a no-op where the system has no such call.</summary>
internal static class FolderSync
{
    private const int ReadOnly = 0, Directory = 0x10000; // O_RDONLY, O_DIRECTORY (Linux)

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    public static void Flush(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = Open(folder, ReadOnly | Directory);
        if (fd < 0) return;
        int rc = Fsync(fd);
        int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
        Close(fd);
        if (rc != 0) throw new IOException($"the folder could not be flushed to the device (error {errno})");
    }
}

/// <summary>What kind of thing a path names, where .NET does not say (a pipe or a device looks like a file).</summary>
internal static class FileKind
{
    private const int AtCurrentFolder = -100, TypeOnly = 0x1; // AT_FDCWD, STATX_TYPE
    private const int ModeOffset = 28; // stx_mode in struct statx, the same on every Linux architecture

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern unsafe int Statx(int dirfd, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    /// <summary>True for a plain file (after following links); also true where the system cannot tell us.</summary>
    public static unsafe bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux()) return true;
        byte* buffer = stackalloc byte[256];
        try
        {
            if (Statx(AtCurrentFolder, path, 0, TypeOnly, buffer) != 0) return true; // let the open report it
        }
        catch (EntryPointNotFoundException)
        {
            return true;
        }
        ushort mode = *(ushort*)(buffer + ModeOffset);
        return (mode & 0xF000) == 0x8000;
    }
}

/// <summary>
/// One game per data folder: a second process on the same folder would silently overwrite the first one's
/// progress. The lock is the system's own lock on <c>farshot.lock</c>, so it goes when the process does, even killed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "farshot.lock";
    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the folder's lock. False with <paramref name="holder"/> set when another process holds it; true with
    /// a null lock when the folder cannot hold a lock file at all (the store then runs in memory anyway).
    /// </summary>
    public static bool TryAcquire(string folder, out DataFolderLock? folderLock, out string? holder)
    {
        folderLock = null;
        holder = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return true;
        }
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            stream.Write(id);
            stream.Flush();
            folderLock = new DataFolderLock(stream);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            string? pid = null;
            try
            {
                using var r = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                using var reader = new StreamReader(r);
                pid = reader.ReadToEnd().Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            holder = string.IsNullOrEmpty(pid) ? "another process" : $"process {pid}";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public void Dispose() => _stream.Dispose();
}

/// <summary>The game's persistent key-value store, in the shape its components call it.</summary>
public static class PlayerPrefs
{
    private static PrefsStore? s_store;

    /// <summary>
    /// The folder for saves and logs, where each desktop keeps a user's application data: <c>%APPDATA%\Farshot</c> on
    /// Windows, <c>~/Library/Application Support/Farshot</c> on macOS, else <c>$XDG_DATA_HOME/farshot</c> or
    /// <c>~/.local/share/farshot</c>.
    /// </summary>
    public static string DefaultDataFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Farshot");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Farshot");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "farshot");
    }

    /// <summary>Opens (or switches to) the store in <paramref name="folder"/>.</summary>
    public static PrefsStore Open(string folder) => s_store = new PrefsStore(folder);

    public static void Use(PrefsStore store) => s_store = store;

    public static PrefsStore Store => s_store ??= new PrefsStore(DefaultDataFolder());

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <summary>Writes every change made before the scope ends in one replace: all of them reach the disk, or none.</summary>
    public static PrefsStore.GroupScope Group() => Store.Group();
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Every change is already on disk; kept for callers that save at checkpoints.</summary>
    public static void Save() { }
}
