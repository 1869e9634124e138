namespace Velmora.Storages;

/// <summary>Hands out one key-value store per name.</summary>
public interface IKeyValueStoreRepository
{
    KeyValueStore Get(string key);
}

/// <summary>Caches the stores of one storage for the life of the process; the first lookup of a name loads it.</summary>
public class KeyValueStoreRepository : IKeyValueStoreRepository
{
    readonly ObjectStorage objectStorage;
    readonly Dictionary<string, KeyValueStore> keyValueStores = new();

    public KeyValueStoreRepository(ObjectStorage objectStorage)
    {
        this.objectStorage = objectStorage;
    }

    public ObjectStorage ObjectStorage => objectStorage;

    public KeyValueStore Get(string key)
    {
        if (!keyValueStores.TryGetValue(key, out var store))
        {
            store = new KeyValueStore(key, objectStorage);
            store.Load();
            keyValueStores.Add(key, store);
        }
        return store;
    }
}
