using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Farshot.Platform;

/// <summary>
/// The preferences file. Every change is on disk before the call returns: the whole store is written to a
/// temporary file, flushed to the device, then renamed over the old one (which becomes the backup), so a
/// crash at any instant leaves the old or the new store, never a torn one. A file that will not parse is
/// logged, kept aside under a new name, and the backup is used.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";
    private enum Kind : byte { Int, Float, String }

    private readonly Dictionary<string, (Kind Kind, int I, float F, string? S)> _values = new(StringComparer.Ordinal);
    private readonly string _path, _tmp, _bak;

    /// <summary>Called after the temporary file is written and before the rename; tests throw here to act out a crash.</summary>
    internal Action? beforeRename;

    public PrefsStore(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, FileName);
        _tmp = _path + ".tmp";
        _bak = _path + ".bak";
        Load();
    }

    public string Folder { get; }
    public string FilePath => _path;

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
        Persist();
    }

    public void SetFloat(string key, float value)
    {
        if (_values.TryGetValue(key, out var v) && v.Kind == Kind.Float && v.F.Equals(value)) return;
        _values[key] = (Kind.Float, 0, value, null);
        Persist();
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_values.TryGetValue(key, out var v) && v.Kind == Kind.String && v.S == value) return;
        _values[key] = (Kind.String, 0, 0f, value);
        Persist();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Persist();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Persist();
    }

    private void Persist()
    {
        try
        {
            byte[] bytes = Serialize();
            using (var fs = new FileStream(_tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke();
            if (File.Exists(_path)) File.Replace(_tmp, _path, _bak, ignoreMetadataErrors: true);
            else File.Move(_tmp, _path);
        }
        catch (IOException e)
        {
            Debug.LogError($"Preferences could not be saved to {_path}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Debug.LogError($"Preferences could not be saved to {_path}: {e.Message}");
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

    private void Load()
    {
        if (TryRead(_path, out var error)) return;
        if (error is not null)
        {
            string aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(_path, aside);
            }
            catch (IOException)
            {
            }
            Debug.LogError($"Preferences file {_path} is unreadable ({error}); kept aside as {Path.GetFileName(aside)}, using the last good copy");
        }
        _values.Clear();
        if (TryRead(_bak, out var bakError)) return;
        if (bakError is not null) Debug.LogError($"Preferences backup {_bak} is unreadable too ({bakError}); starting empty");
        _values.Clear();
    }

    /// <summary>True when the file was read; false with a null error when it does not exist.</summary>
    private bool TryRead(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path)) return false;
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            var values = doc.RootElement.GetProperty("values");
            var parsed = new Dictionary<string, (Kind, int, float, string?)>(StringComparer.Ordinal);
            foreach (var p in values.EnumerateObject())
            {
                if (p.Value.TryGetProperty("int", out var i)) parsed[p.Name] = (Kind.Int, i.GetInt32(), 0f, null);
                else if (p.Value.TryGetProperty("float", out var f))
                    parsed[p.Name] = (Kind.Float, 0, float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture), null);
                else if (p.Value.TryGetProperty("string", out var s)) parsed[p.Name] = (Kind.String, 0, 0f, s.GetString() ?? "");
                else throw new FormatException($"key '{p.Name}' has no value");
            }
            foreach (var (k, v) in parsed) _values[k] = v;
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException or OverflowException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }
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
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Every change is already on disk; kept for callers that save at checkpoints.</summary>
    public static void Save() { }
}
