using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Korvalo.Engine;

/// <summary>
/// The platform preference store: string keys to string, int or float values, kept in memory and written to
/// <c>prefs.json</c> in the data directory (one JSON object of key to value) by <see cref="Save"/>. Loaded on
/// first use. Nothing here throws: a damaged file reads as empty (a copy is kept as <c>prefs.json.bad</c>), a
/// failed save is logged and the next save tries again. Only a regular file of a sane size is read
/// (<see cref="DataFile"/>); anything else at that name is moved aside to <c>prefs.json.bad</c>.
/// </summary>
public static class PlayerPrefs
{
    const string FileName = "prefs.json";
    // What builds before unique temporary names left after a killed write.
    const string OldTempName = FileName + ".tmp";
    const string BadSuffix = ".bad";

    // The scene's: a new game booted in the same process reads the file again, as a new process would.
    sealed class State
    {
        // Values rewritten on every game (an encrypted record) keep their bytes and reuse their buffer.
        public Dictionary<string, StoredText>? entries;
        public string? pathBase, filePath;
        public string? loadedFrom;
    }

    static State S => EngineContext.Local<State>();

    // Reused by every save: the text is not rebuilt from new buffers each time.
    static readonly ArrayBufferWriter<byte> jsonBuffer = new(4096);
    static Utf8JsonWriter? jsonWriter;

    static Dictionary<string, StoredText> Entries
    {
        get
        {
            var s = S;
            var path = FilePath(s);
            if (s.entries is null || s.loadedFrom != path)
            {
                s.entries = path is null ? new() : Read(path);
                s.loadedFrom = path;
            }
            return s.entries;
        }
    }

    static string? FilePath() => FilePath(S);

    static string? FilePath(State s)
    {
        try
        {
            // Looked up on every access: cached while the data directory stays the same string.
            var dataPath = Application.persistentDataPath;
            if (s.filePath is null || !string.Equals(dataPath, s.pathBase, StringComparison.Ordinal))
            {
                s.filePath = Path.Combine(dataPath, FileName);
                s.pathBase = dataPath;
            }
            return s.filePath;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"preferences: no data directory, keeping them in memory: {e.Message}");
            return null;
        }
    }

    public static bool HasKey(string key) => Entries.ContainsKey(key);
    public static void DeleteKey(string key) => Entries.Remove(key);
    public static void DeleteAll() => Entries.Clear();

    public static void SetString(string key, string value) => Put(key, value ?? "");
    public static string GetString(string key, string defaultValue = "") => Entries.TryGetValue(key, out var v) ? v.Text : defaultValue;

    /// <summary>
    /// Sets the value to the text of these UTF-8 bytes (valid UTF-8), kept as bytes in the entry's reused buffer:
    /// rewriting a value does not allocate a new string.
    /// </summary>
    public static void SetUtf8String(string key, ReadOnlySpan<byte> utf8)
    {
        if (Entries.TryGetValue(key, out var entry)) entry.Set(utf8);
        else
        {
            entry = new StoredText("");
            entry.Set(utf8);
            Entries.Add(key, entry);
        }
    }

    public static void SetInt(string key, int value) => Put(key, value.ToString(CultureInfo.InvariantCulture));
    public static int GetInt(string key, int defaultValue = 0) =>
        Entries.TryGetValue(key, out var v) && int.TryParse(v.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public static void SetFloat(string key, float value) => Put(key, value.ToString("R", CultureInfo.InvariantCulture));
    public static float GetFloat(string key, float defaultValue = 0f) =>
        Entries.TryGetValue(key, out var v) && float.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    static void Put(string key, string value)
    {
        if (Entries.TryGetValue(key, out var entry)) entry.Set(value);
        else Entries.Add(key, new StoredText(value));
    }

    /// <summary>
    /// Writes the store to disk atomically: a temporary file in the same directory, flushed to the disk, then
    /// renamed over the old file, so a crash leaves the old or the new preferences.
    /// </summary>
    public static void Save()
    {
        var path = FilePath();
        if (path is null) return;
        lock (jsonBuffer)
        try
        {
            var writer = jsonWriter;
            if (writer is null) jsonWriter = writer = new Utf8JsonWriter(jsonBuffer);
            else
            {
                jsonBuffer.ResetWrittenCount();
                writer.Reset(jsonBuffer);
            }
            // What the serializer writes of a string dictionary: one object, the entries in order.
            writer.WriteStartObject();
            foreach (var pair in Entries)
            {
                writer.WritePropertyName(pair.Key);
                pair.Value.WriteValue(writer);
            }
            writer.WriteEndObject();
            writer.Flush();
            DataFile.Save(path, jsonBuffer.WrittenSpan, NotSaved);
        }
        catch (Exception e)
        {
            NotSaved(e);
        }
    }

    static readonly Action<Exception> NotSaved = static e => Debug.LogError($"preferences not saved: {e.Message}");

    /// <summary>Forgets the in-memory copy so the next read loads the file again (a new process, in tests).</summary>
    public static void Unload()
    {
        var s = S;
        s.entries = null;
        s.loadedFrom = null;
    }

    /// <summary>
    /// Deletes what killed saves left beside the file. Only for the process that holds the data directory's lock.
    /// </summary>
    public static void RemoveTemporaryFiles()
    {
        var path = FilePath();
        if (path is null) return;
        var dir = Path.GetDirectoryName(path)!;
        DataFile.RemoveTemporaryFiles(dir);
        try { File.Delete(Path.Combine(dir, OldTempName)); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static Dictionary<string, StoredText> Read(string path)
    {
        DataFile.FlushWrites();
        var status = DataFile.Read(path, out var bytes, out var problem);
        if (status == DataFileStatus.Missing) return new();
        if (status == DataFileStatus.Unreadable)
        {
            Debug.LogWarning($"preferences unreadable, starting empty: {FileName} cannot be read: {problem}");
            MoveAside(path);
            return new();
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"expected a JSON object, found {doc.RootElement.ValueKind}");
            var result = new Dictionary<string, StoredText>();
            foreach (var p in doc.RootElement.EnumerateObject())
                result[p.Name] = new StoredText(p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Null => "",
                    _ => p.Value.GetRawText(),
                });
            return result;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"preferences unreadable, starting empty: {e.Message}");
            KeepDamagedCopy(path, bytes);
            return new();
        }
    }

    // The next save replaces the damaged file; a copy beside it keeps what it held for a later look. The copy is
    // written from the bytes already read: the file is not opened twice.
    static void KeepDamagedCopy(string path, byte[] bytes)
    {
        try
        {
            File.WriteAllBytes(path + BadSuffix, bytes);
            Debug.LogWarning($"preferences: damaged file kept as {FileName}{BadSuffix}");
        }
        catch (Exception e)
        {
            Debug.LogWarning($"preferences: could not keep the damaged file: {e.Message}");
        }
    }

    // Something that cannot be read (a pipe, a huge file) is renamed, not copied: a copy would block or fill the
    // disk, and the next save would replace it unseen.
    static void MoveAside(string path)
    {
        try
        {
            File.Move(path, path + BadSuffix, overwrite: true);
            Debug.LogWarning($"preferences: unreadable file moved to {FileName}{BadSuffix}");
        }
        catch (Exception e)
        {
            Debug.LogWarning($"preferences: could not move the unreadable file aside: {e.Message}");
        }
    }
}
