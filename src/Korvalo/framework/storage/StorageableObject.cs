namespace Velmora.Storages;

/// <summary>An object that saves itself to the default storage under its own full type name.</summary>
public abstract class StorageableObject
{
    public bool Save() => ObjectStorage.Default.Save(GetType().FullName!, this);

    public bool Load() => ObjectStorage.Default.Overwrite(GetType().FullName!, this);
}
