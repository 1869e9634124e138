using System.Diagnostics;
using Korvalo.Engine;
using Velmora.Storages;

namespace Korvalo.Bench;

/// <summary>
/// Cost of one <c>Set</c> with AutoSave on a store of 50 keys: re-serialise, re-encrypt and atomically rewrite
/// the file (temporary file, flush to disk, rename). Also times the in-memory part alone, so the ratio shows
/// how much of a Set is the disk, and a Set with the saves on the writer thread (as the game's host runs them).
/// Options: --iterations N (default 2000), --dir PATH (where the data directory is made; default the temp dir, e.g. /dev/shm for memory).
/// </summary>
public sealed class StoreSetBench : IScenario
{
    const int Keys = 50;

    public string Name => "store-set";

    public string Description => "one KeyValueStore.Set with AutoSave on a 50-key store (median, P99)";

    public int Run(string[] args)
    {
        int iterations = 2000;
        string? dir = null;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--iterations") iterations = int.Parse(args[i + 1]);
            if (args[i] == "--dir") dir = args[i + 1];
        }
        dir = Path.Combine(dir ?? Path.GetTempPath(), "korvalo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Application.SetPersistentDataPath(dir);
        EngineContext.Renew();
        Korvalo.Engine.Debug.MinimumLevel = LogLevel.Error;
        try
        {
            _ = new Enc("warm-up pass phrase", "ObjectStorage");
            var derive = Stopwatch.StartNew();
            _ = new Enc("bench pass phrase 20", "ObjectStorage");
            double deriveUs = derive.Elapsed.TotalMicroseconds;

            var store = KeyValueStore.Get("Bench");
            store.SetMultiKeysScope(() =>
            {
                for (int k = 0; k < Keys; k++) store.Set("key" + k, "value number " + k);
            });

            var set = Time(iterations, i => store.Set("key" + (i % Keys), i));

            // As the game's host saves: the caller pays the serialising, encrypting and a copy; the disk is the
            // writer thread's.
            DataFile.backgroundWrites = true;
            var setBackground = Time(iterations, i => store.Set("key" + (i % Keys), i));
            DataFile.EndWrites();
            DataFile.backgroundWrites = false;

            var enc = new Enc("bench pass phrase 20", "BenchMemory");
            var encode = Time(iterations, i =>
            {
                store.AutoSave = false;
                store.Set("key" + (i % Keys), i);
                store.AutoSave = true;
                _ = enc.EncryptString(StorageJson.Serialize(store));
            });

            Console.WriteLine($"store-set: {iterations} Sets on a {Keys}-key store in {dir}");
            Console.WriteLine($"  Set with AutoSave       median {Stats.Median(set),9:F1} us   P99 {Stats.Percentile(set, 0.99),9:F1} us");
            Console.WriteLine($"  Set, background writes  median {Stats.Median(setBackground),9:F1} us   P99 {Stats.Percentile(setBackground, 0.99),9:F1} us   (what the caller waits for)");
            Console.WriteLine($"  serialise + encrypt     median {Stats.Median(encode),9:F1} us   P99 {Stats.Percentile(encode, 0.99),9:F1} us");
            Console.WriteLine($"  ratio Set / in-memory   {Stats.Median(set) / Stats.Median(encode),9:F1} x (the rest is the write, flush and rename)");
            Console.WriteLine($"  key derivation (once per Enc) {deriveUs:F0} us");
            Console.WriteLine($"  file size {new FileInfo(Path.Combine(dir, ObjectStorage.DefaultDirName, "Bench")).Length} bytes");
            BenchJson.Line("store-set", ("setMedianUs", Stats.Median(set)), ("setP99Us", Stats.Percentile(set, 0.99)), ("setBackgroundMedianUs", Stats.Median(setBackground)), ("setBackgroundP99Us", Stats.Percentile(setBackground, 0.99)), ("encodeMedianUs", Stats.Median(encode)), ("deriveUs", deriveUs));
            return 0;
        }
        finally
        {
            Application.SetPersistentDataPath(null);
            EngineContext.Renew();
            try { Directory.Delete(dir, recursive: true); }  // always the bench's own subdirectory
            catch (IOException) { }
        }
    }

    static double[] Time(int iterations, Action<int> body)
    {
        for (int i = 0; i < Math.Min(200, iterations); i++) body(i);
        var samples = new double[iterations];
        for (int i = 0; i < iterations; i++)
        {
            long start = Stopwatch.GetTimestamp();
            body(i);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        return samples;
    }
}
