using System.Globalization;
using System.Text.Json;

namespace Korvalo.Engine;

/// <summary>
/// The platform preference store: string keys to string, int or float values, kept in memory and written to
/// <c>prefs.json</c> in the data directory by <see cref="Save"/>. Loaded on first use.
/// </summary>
public static class PlayerPrefs
{
    const string FileName = "prefs.json";
    static Dictionary<string, string>? entries;
    static string? loadedFrom;

    static Dictionary<string, string> Entries
    {
        get
        {
            var path = FilePath;
            if (entries is null || loadedFrom != path)
            {
                entries = Read(path);
                loadedFrom = path;
            }
            return entries;
        }
    }

    static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public static bool HasKey(string key) => Entries.ContainsKey(key);
    public static void DeleteKey(string key) => Entries.Remove(key);
    public static void DeleteAll() => Entries.Clear();

    public static void SetString(string key, string value) => Entries[key] = value;
    public static string GetString(string key, string defaultValue = "") => Entries.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value) => Entries[key] = value.ToString(CultureInfo.InvariantCulture);
    public static int GetInt(string key, int defaultValue = 0) =>
        Entries.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public static void SetFloat(string key, float value) => Entries[key] = value.ToString("R", CultureInfo.InvariantCulture);
    public static float GetFloat(string key, float defaultValue = 0f) =>
        Entries.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    /// <summary>Writes the store to disk.</summary>
    public static void Save()
    {
        var path = FilePath;
        var json = JsonSerializer.Serialize(Entries);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, json);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Forgets the in-memory copy so the next read loads the file again (a new process, in tests).</summary>
    public static void Unload()
    {
        entries = null;
        loadedFrom = null;
    }

    static Dictionary<string, string> Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return new();
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var result = new Dictionary<string, string>();
            foreach (var p in doc.RootElement.EnumerateObject())
                result[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            return result;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"preferences unreadable, starting empty: {e.Message}");
            return new();
        }
    }
}
