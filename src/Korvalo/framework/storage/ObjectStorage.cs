using System.Text;

namespace Velmora.Storages;

/// <summary>
/// Keeps objects as files named by their key in one directory below a data path, as JSON, encrypted unless
/// <see cref="EncryptData"/> is off. A file is replaced atomically: a crash leaves the old or the new file, never
/// a torn one. Nothing here throws: failures are logged and reported through the return values.
/// </summary>
public class ObjectStorage
{
    public const string DefaultDirName = "ObjectStorage";

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    // The scene's: a new boot opens it again.
    sealed class Shared
    {
        public ObjectStorage? value;
    }

    readonly Enc enc;
    readonly object saveGate = new();
    readonly string dir;
    readonly DataPath dataPath;
    bool isInitDir;

    public ObjectStorage(string dir, DataPath? dataPath = null)
    {
        this.dir = dir;
        this.dataPath = dataPath ?? PersistentDataPath.Instance;
        enc = new Enc(BuildSettings.StoragePassPhrase, dir);
    }

    /// <summary>The storage of the key-value stores: "ObjectStorage" under the persistent data directory.</summary>
    public static ObjectStorage Default
    {
        get
        {
            return EngineContext.Local<Shared>().value ??= new ObjectStorage(DefaultDirName, PersistentDataPath.Instance);
        }
    }

    public bool EncryptData { get; set; } = true;

    public string Dir => dir;

    public DataPath DataPath => dataPath;

    string DirPath => Path.Combine(dataPath.Path, dir);

    /// <summary>Creates the storage directory when it does not exist.</summary>
    public void InitDir()
    {
        Directory.CreateDirectory(DirPath);
        isInitDir = true;
    }

    readonly Dictionary<string, string> filePaths = new();
    string? filePathsBase;

    // Saves look their path up instead of building it each time; a new data directory (a test host's new game)
    // starts the table afresh.
    string FilePath(string key)
    {
        var basePath = dataPath.Path;
        lock (filePaths)
        {
            if (!string.Equals(basePath, filePathsBase, StringComparison.Ordinal))
            {
                filePaths.Clear();
                filePathsBase = basePath;
            }
            if (!filePaths.TryGetValue(key, out var path))
            {
                path = Path.Combine(basePath, dir, key);
                filePaths.Add(key, path);
            }
            return path;
        }
    }

    /// <summary>
    /// Deletes what killed writes left in the storage directory (hidden ".….tmp" files). Only for the process
    /// that holds the data directory's lock: another writer's file in flight would go too.
    /// </summary>
    public int RemoveTemporaryFiles() => DataFile.RemoveTemporaryFiles(DirPath);

    public bool Save<T>(T obj) where T : class => Save(typeof(T).FullName!, obj);

    /// <summary>Writes the object's JSON to the file of <paramref name="key"/>; false (logged) when it could not.</summary>
    public bool Save(string key, object obj)
    {
        try
        {
            // The JSON and cipher buffers are reused by the next save: held until the file is written.
            lock (saveGate)
            {
                var json = StorageJson.SerializeToUtf8(obj);
                var bytes = EncryptData ? enc.EncryptToBase64Utf8(json) : json;
                if (!isInitDir) InitDir();
                // Unique temporary file per write: two writers never rename each other's half-written file into place.
                return DataFile.Save(FilePath(key), bytes, FailureOf(key, obj));
            }
        }
        catch (Exception e)
        {
            LogSaveFailure(key, e);
            return false;
        }
    }

    static void LogSaveFailure(string key, Exception e)
    {
        Debug.LogError($"Fail to save object for key:{key}");
        Debug.LogException(e);
    }

    // One per key, made on its first save: a save queued for later reports its failure through it.
    sealed class Failure
    {
        public object? obj;
        public readonly Action<Exception> report;

        public Failure(string key) => report = e =>
        {
            LogSaveFailure(key, e);
            // A store whose write failed is unsaved again: its next save writes it.
            if (obj is KeyValueStore store) store.MarkUnsaved();
        };
    }

    readonly Dictionary<string, Failure> failures = new();

    Action<Exception> FailureOf(string key, object obj)
    {
        if (!failures.TryGetValue(key, out var f)) failures.Add(key, f = new Failure(key));
        f.obj = obj;
        return f.report;
    }

    public bool Overwrite<T>(T obj) where T : class => Overwrite(typeof(T).FullName!, obj);

    /// <summary>
    /// Fills <paramref name="obj"/> from the file of <paramref name="key"/>. False when the file is missing
    /// (verbose log) or unreadable (warning); the object then keeps its content.
    /// </summary>
    public bool Overwrite(string key, object obj)
    {
        try
        {
            var json = ReadText(key);
            if (json is null) return false;
            StorageJson.Populate(json, obj);
            if (obj is IStorageDeserializationCallback callback) callback.OnAfterDeserialize();
            return true;
        }
        catch (Exception e)
        {
            WarnUnreadable(key, e);
            return false;
        }
    }

    public T? Load<T>() where T : class => Load<T>(typeof(T).FullName!);

    /// <summary>A new object read from the file of <paramref name="key"/>, or null when missing or unreadable.</summary>
    public T? Load<T>(string key) where T : class
    {
        try
        {
            var json = ReadText(key);
            if (json is null) return null;
            var obj = StorageJson.Deserialize<T>(json);
            if (obj is IStorageDeserializationCallback callback) callback.OnAfterDeserialize();
            return obj;
        }
        catch (Exception e)
        {
            WarnUnreadable(key, e);
            return null;
        }
    }

    /// <summary>
    /// The stored JSON text of a key, or null when there is no file. Anything but a regular file of a sane size
    /// (a pipe, a device, a huge file) throws, and so reads as damaged.
    /// </summary>
    string? ReadText(string key)
    {
        DataFile.FlushWrites();
        var path = FilePath(key);
        var status = DataFile.Read(path, out var bytes, out var problem);
        if (status == DataFileStatus.Missing)
        {
            if (StorageLogLevel.IsVerbose) Debug.Log(string.Format("Key:{0} not found", key));
            return null;
        }
        if (status == DataFileStatus.Unreadable) throw new IOException($"{key} cannot be read: {problem}");
        var text = StrictUtf8.GetString(bytes);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return EncryptData ? enc.DecryptString(text) : text;
    }

    static void WarnUnreadable(string key, Exception e)
    {
        Debug.LogWarning(string.Format("Fail to parse json for key:{0}", key));
        Debug.LogWarning(e.ToString());
    }

    /// <summary>Deletes the file of <paramref name="key"/>; true when there was one.</summary>
    public bool Remove(string key)
    {
        try
        {
            // A save still queued would bring the file back.
            DataFile.FlushWrites();
            var path = FilePath(key);
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"Fail to remove object for key:{key}");
            Debug.LogException(e);
            return false;
        }
    }

    /// <summary>Deletes every file of this storage and recreates its directory; false when there was none.</summary>
    public bool RemoveAll()
    {
        try
        {
            DataFile.FlushWrites();
            var path = DirPath;
            if (!Directory.Exists(path)) return false;
            Debug.Log("Remove all object in " + path);
            Directory.Delete(path, recursive: true);
            Directory.CreateDirectory(path);
            isInitDir = true;
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("Fail to remove all object in " + dir);
            Debug.LogException(e);
            return false;
        }
    }
}
