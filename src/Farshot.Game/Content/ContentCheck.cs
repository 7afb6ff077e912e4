using System.Text;
using System.Text.Json;

namespace Farshot.Game.Content;

/// <summary>
/// Checks for the game's data files: one bad entry or field is logged with its file, entry and field, replaced by
/// a safe value, and everything else in the file is kept.
/// </summary>
internal static class ContentCheck
{
    /// <summary><paramref name="value"/> within min-max; a value outside is logged and brought to the nearer end.</summary>
    public static int Int(string file, int entry, string field, int value, int min, int max)
    {
        if (value >= min && value <= max) return value;
        int c = Math.Clamp(value, min, max);
        Debug.LogWarning($"{file}: entry {entry} field '{field}' is {value}, outside {min}-{max}; using {c}");
        return c;
    }

    /// <summary>As <see cref="Int"/>; a value that is not a finite number takes <paramref name="fallback"/>.</summary>
    public static float Float(string file, int entry, string field, float value, float min, float max, float fallback)
    {
        if (value >= min && value <= max) return value;
        float c = float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
        Debug.LogWarning($"{file}: entry {entry} field '{field}' is {value}, outside {min}-{max}; using {c}");
        return c;
    }

    /// <summary>
    /// Reads one entry of a list as <typeparamref name="T"/>. A field of the wrong type is logged and left at its
    /// default instead of failing the whole entry; null when the entry is not an object at all.
    /// </summary>
    public static T? Entry<T>(string file, int entry, JsonElement e, JsonSerializerOptions options) where T : class
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Debug.LogError($"{file}: entry {entry} is {Describe(e)}, not an object; replaced");
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(e.GetRawText(), options);
        }
        catch (JsonException)
        {
            // Find the fields that do not read, and read the entry again without them.
        }
        var kept = new StringBuilder("{");
        foreach (var p in e.EnumerateObject())
        {
            string one = "{" + JsonSerializer.Serialize(p.Name) + ":" + p.Value.GetRawText() + "}";
            try
            {
                JsonSerializer.Deserialize<T>(one, options);
            }
            catch (JsonException)
            {
                Debug.LogError($"{file}: entry {entry} field '{p.Name}' ({Describe(p.Value)}) is not of the right kind; using the default");
                continue;
            }
            if (kept.Length > 1) kept.Append(',');
            kept.Append(one, 1, one.Length - 2);
        }
        kept.Append('}');
        return JsonSerializer.Deserialize<T>(kept.ToString(), options);
    }

    private static string Describe(JsonElement e)
    {
        string raw = e.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }
}
