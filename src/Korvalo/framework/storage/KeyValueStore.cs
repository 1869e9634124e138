using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Storages;

/// <summary>
/// A named store of text values kept as one file of its <see cref="ObjectStorage"/>. Every value is stored as
/// text (numbers in the invariant culture, other types as JSON). With <see cref="AutoSave"/> on, each change
/// rewrites the whole file before the call returns.
/// </summary>
public class KeyValueStore : IStorageDeserializationCallback, IStorageJsonWriter
{
    // The scene's: a new boot opens it again.
    sealed class Shared
    {
        public KeyValueStoreRepository? value;
    }

    // The serialised form: pair i of the two lists, rebuilt on every save and filled on every load.
    [JsonInclude, JsonPropertyOrder(0)] List<string>? keys = new();
    [JsonInclude, JsonPropertyOrder(1)] List<string>? values = new();

    // An object's JSON (a stage's record, rewritten on every play) is kept as UTF-8 bytes in its value's buffer.
    Dictionary<string, StoredText> keyValues = new();
    bool isDirty;
    int version;
    readonly string key;
    readonly ObjectStorage storage;

    public KeyValueStore(string key, ObjectStorage storage)
    {
        this.key = key;
        this.storage = storage;
    }

    /// <summary>The store of that name, read from its file on the first lookup in this process.</summary>
    public static KeyValueStore Get(string name) => Repo.Get(name);

    public static KeyValueStoreRepository Repo
    {
        get
        {
            return EngineContext.Local<Shared>().value ??= new KeyValueStoreRepository(ObjectStorage.Default);
        }
    }

    [JsonIgnore] public bool AutoSave { get; set; } = true;

    /// <summary>The store name, which is also its file name.</summary>
    [JsonIgnore] public string Key => key;

    [JsonIgnore] public bool IsDirty => isDirty;

    [JsonIgnore] public IReadOnlyCollection<string> Keys => keyValues.Keys;

    /// <summary>Counts up on every change of the content (a set, a removal, a load).</summary>
    [JsonIgnore] internal int Version => version;

    public void Set<T>(string key, T value)
    {
        if (value is null)
        {
            Debug.LogError($"KVS:{this.key} refused a null value for {key}");
            return;
        }
        keyValues.TryGetValue(key, out var stored);
        // A value equal to the stored one is no change: nothing is marked or written (a stage id set on every play).
        try
        {
            // An int (the common case: counts, ids) is compared with the stored text: no new string.
            if (typeof(T) == typeof(int))
            {
                if (stored is not null && ValueText.Is(stored.Text, (int)(object)value)) return;
                Put(key, stored, ValueText.Format((int)(object)value));
            }
            else if (!typeof(T).IsValueType && value is not string && !value.GetType().IsPrimitive)
            {
                // An object's JSON goes straight from the serializer's buffer into the value's own.
                var json = StorageJson.SerializeToUtf8(value);
                if (stored is not null && stored.TryGetUtf8(out var kept) && kept.SequenceEqual(json)) return;
                if (stored is null) keyValues.Add(key, stored = new StoredText(""));
                stored.Set(json);
            }
            else
            {
                var text = ValueText.Format(value);
                if (stored is not null && string.Equals(stored.Text, text, StringComparison.Ordinal)) return;
                Put(key, stored, text);
            }
        }
        catch (Exception e)
        {
            Debug.LogError($"KVS:{this.key} cannot store a {typeof(T).Name} under {key}");
            Debug.LogException(e);
            return;
        }
        version++;
        isDirty = true;
        if (AutoSave) Save();
    }

    void Put(string key, StoredText? stored, string text)
    {
        if (stored is null) keyValues.Add(key, new StoredText(text));
        else stored.Set(text);
    }

    public int GetInt(string key, int defaultValue) =>
        keyValues.TryGetValue(key, out var stored) && ValueText.TryParseInt(stored.Text, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        keyValues.TryGetValue(key, out var stored) && ValueText.TryParseFloat(stored.Text, out var v) ? v : defaultValue;

    public bool GetBool(string key, bool defaultValue) =>
        keyValues.TryGetValue(key, out var stored) && ValueText.TryParseBool(stored.Text, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue) =>
        keyValues.TryGetValue(key, out var stored) ? stored.Text : defaultValue;

    /// <summary>
    /// The value read as a T: int, long, float, double and bool parsed, strings as stored, other types from JSON.
    /// An absent key or a text that does not read gives the type's default.
    /// </summary>
    public T Get<T>(string key)
    {
        if (!keyValues.TryGetValue(key, out var stored)) return default!;
        var type = typeof(T);
        if (type == typeof(string)) return (T)(object)stored.Text;
        if (type.IsPrimitive) return ParsePrimitive<T>(key, stored.Text);
        try
        {
            return (stored.TryGetUtf8(out var json) ? StorageJson.Deserialize<T>(json) : StorageJson.Deserialize<T>(stored.Text))!;
        }
        catch (Exception e)
        {
            Debug.LogError($"KVS:{this.key} cannot read {key} as {type.Name}");
            Debug.LogException(e);
            return default!;
        }
    }

    T ParsePrimitive<T>(string key, string text)
    {
        var type = typeof(T);
        bool ok;
        object value;
        if (type == typeof(int)) { ok = ValueText.TryParseInt(text, out var v); value = v; }
        else if (type == typeof(long)) { ok = ValueText.TryParseLong(text, out var v); value = v; }
        else if (type == typeof(float)) { ok = ValueText.TryParseFloat(text, out var v); value = v; }
        else if (type == typeof(double)) { ok = ValueText.TryParseDouble(text, out var v); value = v; }
        else if (type == typeof(bool)) { ok = ValueText.TryParseBool(text, out var v); value = v; }
        else
        {
            Debug.LogError("Unsupported primitive type:" + type.FullName);
            return default!;
        }
        if (ok) return (T)value;
        Debug.LogError($"KVS:{this.key} cannot read \"{text}\" of {key} as {type.Name}");
        return default!;
    }

    public bool HasKey(string key) => keyValues.ContainsKey(key);

    public bool Remove(string key)
    {
        if (!keyValues.Remove(key)) return false;
        version++;
        isDirty = true;
        if (AutoSave) Save();
        return true;
    }

    /// <summary>Writes the file when something changed since the last save or load.</summary>
    public void Save()
    {
        if (!isDirty) return;
        // A plain store's JSON is written straight from its entries (what the serializer writes of the two lists)
        // and the lists are left as they are: they serve only to read the file.
        if (GetType() != typeof(KeyValueStore))
        {
            keys = new List<string>(keyValues.Keys);
            values = new List<string>(keyValues.Count);
            foreach (var stored in keyValues.Values) values.Add(stored.Text);
        }
        // A failed write keeps the store dirty so the next change or save tries again.
        if (storage.Save(key, this)) isDirty = false;
    }

    /// <summary>A write of the store failed after its save returned: the next save writes it again.</summary>
    internal void MarkUnsaved() => isDirty = true;

    /// <summary>Rereads the file. A missing or unreadable file leaves the content as it was.</summary>
    public void Load()
    {
        if (isDirty) Debug.LogWarning(string.Format("KVS:{0} is marked dirty", key));
        // Members missing from the file must show as missing, not as the lists of the last save.
        keys = null;
        values = null;
        storage.Overwrite(key, this);
        isDirty = false;
    }

    public void RemoveAll()
    {
        Debug.Log("Remove all keys of KVS:" + key);
        keyValues.Clear();
        version++;
        storage.Remove(key);
        isDirty = false;
    }

    /// <summary>
    /// Sets one value and saves, whether or not <see cref="AutoSave"/> is on: a batch of one change without the
    /// delegate <see cref="SetMultiKeysScope"/> takes.
    /// </summary>
    public void SetAndSave<T>(string key, T value)
    {
        var wasAutoSave = AutoSave;
        AutoSave = false;
        try
        {
            Set(key, value);
        }
        finally
        {
            Save();
            AutoSave = wasAutoSave;
        }
    }

    /// <summary>Runs a batch of changes and saves once at its end; the state spares the batch a closure.</summary>
    public void SetMultiKeysScope<TState>(TState state, Action<KeyValueStore, TState> scope)
    {
        var wasAutoSave = AutoSave;
        AutoSave = false;
        try
        {
            scope(this, state);
        }
        finally
        {
            Save();
            AutoSave = wasAutoSave;
        }
    }

    /// <summary>Runs a batch of changes and saves once at its end.</summary>
    public void SetMultiKeysScope(Action scope)
    {
        var wasAutoSave = AutoSave;
        AutoSave = false;
        try
        {
            scope();
        }
        finally
        {
            Save();
            AutoSave = wasAutoSave;
        }
    }

    bool IStorageJsonWriter.WritesOwnJson => GetType() == typeof(KeyValueStore);

    // {"keys":[...],"values":[...]}: pair i of the two arrays, as the serializer writes the two lists.
    void IStorageJsonWriter.WriteJson(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteStartArray("keys");
        foreach (var pair in keyValues) writer.WriteStringValue(pair.Key);
        writer.WriteEndArray();
        writer.WriteStartArray("values");
        foreach (var pair in keyValues) pair.Value.WriteValue(writer);
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    // The whole file is taken or none of it: a duplicate key, or lists of unequal length (a missing value or a
    // value without its key), reject the file.
    void IStorageDeserializationCallback.OnAfterDeserialize()
    {
        if (keys is null || values is null) throw new InvalidDataException("keys or values missing");
        if (values.Count != keys.Count) throw new InvalidDataException($"{keys.Count} keys but {values.Count} values");
        var map = new Dictionary<string, StoredText>(keys.Count);
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] is null || values[i] is null) throw new InvalidDataException($"null entry at {i}");
            map.Add(keys[i], new StoredText(values[i]));
        }
        keyValues = map;
        version++;
    }
}
