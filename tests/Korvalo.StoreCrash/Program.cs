using Korvalo.Engine;
using Velmora.Storages;

namespace Korvalo.StoreCrash;

/// <summary>
/// Usage: Korvalo.StoreCrash &lt;data directory&gt; [--background]. Continues from the version on disk, writes the next
/// version of the store "Crash" (50 keys whose texts all derive from the version) and of the preferences, prints
/// "ready" once the first pair of saves is on the disk, and then keeps saving new versions until it is killed.
/// With --background the saves go through the writer thread, as in the game.
/// </summary>
public static class Program
{
    public const string StoreName = "Crash";
    public const int KeyCount = 50;

    /// <summary>The text of key <paramref name="k"/> in version <paramref name="version"/>; lengths vary so torn writes show.</summary>
    public static string ValueOf(int version, int k) => $"{version}:{k}:" + new string('x', (version * 7 + k) % 97);

    public static int Main(string[] args)
    {
        if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] != "--background"))
        {
            Console.Error.WriteLine("usage: Korvalo.StoreCrash <data directory> [--background]");
            return 2;
        }
        Application.SetPersistentDataPath(args[0]);
        DataFile.backgroundWrites = args.Length == 2;
        var store = KeyValueStore.Get(StoreName);
        int version = store.GetInt("version", -1) + 1;
        Write(store, version++);
        DataFile.FlushWrites();
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true) Write(store, version++);
    }

    static void Write(KeyValueStore store, int version)
    {
        store.SetMultiKeysScope(() =>
        {
            for (int k = 0; k < KeyCount; k++) store.Set("k" + k, ValueOf(version, k));
            store.Set("version", version);
        });
        PlayerPrefs.SetInt("version", version);
        PlayerPrefs.SetString("blob", ValueOf(version, 0));
        PlayerPrefs.Save();
    }
}
