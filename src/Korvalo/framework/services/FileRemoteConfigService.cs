using System.Text.Json;
using Velmora.Storages;

namespace Velmora.RemoteConfig;

/// <summary>
/// The game's own remote configuration service: it reads "remote-config.json" from the data directory, one JSON
/// object from key to value (true/false, an integer, a number or a string). No file means no remote values. A
/// file that does not read as such an object, a key the game does not know and a value of the wrong type are
/// each ignored with a warning; nothing here throws.
/// </summary>
public sealed class FileRemoteConfigService : IRemoteConfigService
{
    public const string FileName = "remote-config.json";

    static readonly JsonDocumentOptions ReadOptions = new()
    {
        // The file is written by hand: comments and a trailing comma are forgiven.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    readonly Func<string> directory;
    readonly Dictionary<string, JsonElement> active = new(StringComparer.Ordinal);
    IReadOnlyDictionary<string, object> defaults = new Dictionary<string, object>();

    /// <param name="directory">Where the file lives; the persistent data directory when not given.</param>
    public FileRemoteConfigService(Func<string>? directory = null)
    {
        this.directory = directory ?? DataDirectory;
    }

    static string DataDirectory() => PersistentDataPath.Instance.Path;

    /// <summary>The file this service reads.</summary>
    public string FilePath => Path.Combine(directory(), FileName);

    /// <summary>Log what was applied (info lines) in development builds.</summary>
    public bool showsDebugLog { get; set; }

    /// <summary>The keys with a remote value now, in file order.</summary>
    public IReadOnlyCollection<string> ActiveKeys => active.Keys;

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        this.defaults = defaults;
    }

    public void FetchAndActivate()
    {
        active.Clear();
        string path;
        try
        {
            path = FilePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning($"{FileName} cannot be read, every value keeps its default: {e.Message}");
            return;
        }
        // Only a regular file of a sane size: a pipe would block the start, a huge file exhaust memory.
        var status = DataFile.Read(path, out var bytes, out var problem);
        if (status == DataFileStatus.Missing)
        {
            Info("no " + FileName + "; every value keeps its default");
            return;
        }
        if (status == DataFileStatus.Unreadable)
        {
            Debug.LogWarning($"{FileName} cannot be read, every value keeps its default: {problem}");
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(Decode(bytes), ReadOptions);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Debug.LogWarning($"{FileName} is not a JSON object of keys and values; ignored, every value keeps its default");
                return;
            }
            foreach (var member in root.EnumerateObject())
            {
                if (!defaults.ContainsKey(member.Name))
                {
                    Debug.LogWarning($"{FileName}: unknown key \"{member.Name}\" ignored");
                    continue;
                }
                // A key given twice takes its last value, as most JSON readers do.
                active[member.Name] = member.Value.Clone();
            }
            Info($"{FileName}: {active.Count} remote value(s) active");
        }
        catch (JsonException e)
        {
            active.Clear();
            Debug.LogWarning($"{FileName} is damaged and ignored, every value keeps its default: {e.Message}");
        }
    }

    // As a text file is read: a byte order mark picks the encoding, UTF-8 otherwise, bad bytes become U+FFFD.
    static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public bool TryGetBool(string key, out bool value)
    {
        value = false;
        if (!active.TryGetValue(key, out var e)) return false;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            value = e.GetBoolean();
            return true;
        }
        return WrongType(key, e, "true or false");
    }

    public bool TryGetLong(string key, out long value)
    {
        value = 0;
        if (!active.TryGetValue(key, out var e)) return false;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out value)) return true;
        return WrongType(key, e, "a whole number");
    }

    public bool TryGetDouble(string key, out double value)
    {
        value = 0;
        if (!active.TryGetValue(key, out var e)) return false;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value) && double.IsFinite(value)) return true;
        return WrongType(key, e, "a number");
    }

    public bool TryGetString(string key, out string value)
    {
        value = "";
        if (!active.TryGetValue(key, out var e)) return false;
        if (e.ValueKind == JsonValueKind.String)
        {
            value = e.GetString() ?? "";
            return true;
        }
        return WrongType(key, e, "a string");
    }

    static bool WrongType(string key, JsonElement e, string expected)
    {
        Debug.LogWarning($"{FileName}: \"{key}\" should be {expected}, not {Describe(e)}; ignored, the default stays");
        return false;
    }

    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "the number " + e.GetRawText(),
        JsonValueKind.String => "a string",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "an unknown value",
    };

    void Info(string message)
    {
        if (showsDebugLog && Debug.isDebugBuild) Debug.Log(message);
    }
}
