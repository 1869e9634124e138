/*
 * Feeds damaged files to the key-value store and checks that it recovers. Make builds the bytes
 * for one kind of damage from a seeded generator, using ReferenceCipher where the damage must lie
 * beneath valid encryption. LoadsEmptyAndSetMendsIt writes those bytes, loads a new store from
 * them and expects no keys, a warning and a valid file after the next Set. The theory, the fixed
 * junk list and the long run all go through that helper. A separate test covers a reload, where
 * content already in memory must survive.
 */
using System.Text;
using Korvalo.Engine;
using Velmora.Storages;

namespace Korvalo.Tests.Storage;

/// <summary>Store files damaged in every way a disk, a crash or another build can leave them.</summary>
public class DamagedStoreTests
{
    const string Name = "DefaultKVS";
    const string Warning = "Fail to parse json for key:" + Name;
    /// <summary>
    /// The complete file expected after one Set, so any remnant of the damaged content would make
    /// the comparison fail.
    /// </summary>
    const string FreshJson = "{\"keys\":[\"k\"],\"values\":[\"v\"]}";

    static readonly ReferenceCipher Cipher = ReferenceCipher.ForStorage();
    /// <summary>
    /// Encrypts properly under another pass phrase, which gives files that are well formed but
    /// can't be read with the storage's key.
    /// </summary>
    static readonly ReferenceCipher OtherKey = new("another pass phrase!", "ObjectStorage");

    static string ValidJson(System.Random rng)
    {
        // The upper bound of Next is exclusive, so this makes 1 to 11 pairs.
        int n = rng.Next(1, 12);
        var keys = Enumerable.Range(0, n).Select(i => $"\"key{i}\"");
        var values = Enumerable.Range(0, n).Select(_ => $"\"{rng.Next()}\"");
        return $"{{\"keys\":[{string.Join(",", keys)}],\"values\":[{string.Join(",", values)}]}}";
    }

    /// <summary>
    /// These texts get encrypted correctly, so it is the parsing or checking of the JSON that must
    /// reject them: wrong root types, missing lists, wrong or null elements, broken syntax,
    /// repeated keys and unequal counts.
    /// </summary>
    static readonly string[] JunkJson =
    [
        "", "null", "42", "\"text\"", "[1,2]", "{}", "{\"keys\":[\"a\"]}", "{\"values\":[\"a\"]}",
        "{\"keys\":\"a\",\"values\":\"b\"}", "{\"keys\":[1],\"values\":[2]}", "{\"keys\":[null],\"values\":[\"x\"]}",
        "{\"keys\":[\"a\"],\"values\":[null]}", "{\"keys\":[\"a\"],\"values\":[\"b\"]", "{\"keys\":[\"a\",],\"values\":[\"b\"]}",
        "{\"keys\":[\"a\",\"a\"],\"values\":[\"1\",\"2\"]}", "{\"keys\":[\"a\",\"b\"],\"values\":[\"1\"]}",
        "{\"keys\":[\"a\"],\"values\":[\"1\",\"2\"]}", "{\"keys\":[],\"values\":[\"1\"]}", "\u00ff\u00fe{",
    ];

    public enum Damage { RandomBytes, RandomText, Truncation, TextBitFlip, CipherBitFlip, WrongKey, JunkPlaintext, DuplicateKeys, FewerValues, MoreValues }

    /// <summary>The bytes of a damaged file; every kind is drawn from the seeded generator.</summary>
    static byte[] Make(Damage damage, System.Random rng)
    {
        switch (damage)
        {
            case Damage.RandomBytes:
            {
                // The length can be 0, which makes an empty file.
                var bytes = new byte[rng.Next(0, 600)];
                rng.NextBytes(bytes);
                return bytes;
            }
            case Damage.RandomText:
            {
                var chars = new char[rng.Next(1, 300)];
                for (int i = 0; i < chars.Length; i++) chars[i] = (char)rng.Next(32, 127);
                return Encoding.UTF8.GetBytes(chars);
            }
            case Damage.Truncation:
            {
                var text = Cipher.Encrypt(ValidJson(rng));
                // The cut is always shorter than the full text, since the upper bound is
                // exclusive, and may leave nothing.
                return Encoding.UTF8.GetBytes(text[..rng.Next(0, text.Length)]);
            }
            case Damage.TextBitFlip:
            {
                var original = Cipher.Encrypt(ValidJson(rng));
                while (true)
                {
                    // A fresh copy for each attempt, so a rejected flip doesn't add to the next
                    // one and the result differs by exactly one bit.
                    var bytes = Encoding.UTF8.GetBytes(original);
                    bytes[rng.Next(bytes.Length)] ^= (byte)(1 << rng.Next(8));
                    // Some flips touch only the unused low bits of the last Base64 digit: the file still says the same.
                    if (!DecodesTo(bytes, Convert.FromBase64String(original))) return bytes;
                }
            }
            case Damage.CipherBitFlip:
            {
                var cipher = Convert.FromBase64String(Cipher.Encrypt(ValidJson(rng)));
                // Flips a bit beneath the Base64 layer. The text still decodes, so the damage
                // shows only at decryption or later.
                cipher[rng.Next(cipher.Length)] ^= (byte)(1 << rng.Next(8));
                return Encoding.UTF8.GetBytes(Convert.ToBase64String(cipher));
            }
            case Damage.WrongKey:
                return Encoding.UTF8.GetBytes(OtherKey.Encrypt(ValidJson(rng)));
            case Damage.JunkPlaintext:
            {
                string junk;
                // Half the draws take a fixed text, the other half encrypt random bytes that need
                // not be text at all.
                if (rng.Next(2) == 0) junk = JunkJson[rng.Next(JunkJson.Length)];
                else
                {
                    var bytes = new byte[rng.Next(1, 200)];
                    rng.NextBytes(bytes);
                    return Encoding.UTF8.GetBytes(Convert.ToBase64String(Cipher.EncryptBytes(bytes)));
                }
                return Encoding.UTF8.GetBytes(Cipher.Encrypt(junk));
            }
            case Damage.DuplicateKeys:
            {
                // dup is never 0, so key0 always appears twice: n = 3 and dup = 2 give key0, key1,
                // key0.
                int n = rng.Next(2, 10), dup = rng.Next(1, n);
                var keys = Enumerable.Range(0, n).Select(i => i == dup ? "\"key0\"" : $"\"key{i}\"");
                var values = Enumerable.Range(0, n).Select(i => $"\"{i}\"");
                return Encoding.UTF8.GetBytes(Cipher.Encrypt($"{{\"keys\":[{string.Join(",", keys)}],\"values\":[{string.Join(",", values)}]}}"));
            }
            case Damage.MoreValues:
            {
                // One to three values too many. With n = 0 the key list is empty, yet at least one
                // value follows.
                int n = rng.Next(0, 10), m = rng.Next(n + 1, n + 4);
                var keys = Enumerable.Range(0, n).Select(i => $"\"key{i}\"");
                var values = Enumerable.Range(0, m).Select(i => $"\"{i}\"");
                return Encoding.UTF8.GetBytes(Cipher.Encrypt($"{{\"keys\":[{string.Join(",", keys)}],\"values\":[{string.Join(",", values)}]}}"));
            }
            // FewerValues lands here, as would a new kind without its own case. m stays below n: n
            // = 3 and m = 1 give three keys and one value.
            default:
            {
                int n = rng.Next(1, 10), m = rng.Next(0, n);
                var keys = Enumerable.Range(0, n).Select(i => $"\"key{i}\"");
                var values = Enumerable.Range(0, m).Select(i => $"\"{i}\"");
                return Encoding.UTF8.GetBytes(Cipher.Encrypt($"{{\"keys\":[{string.Join(",", keys)}],\"values\":[{string.Join(",", values)}]}}"));
            }
        }
    }

    static bool DecodesTo(byte[] text, byte[] original)
    {
        try { return Convert.FromBase64String(Encoding.UTF8.GetString(text)).AsSpan().SequenceEqual(original); }
        catch (FormatException) { return false; }
    }

    /// <summary>Loads the damaged file as a first lookup would and checks: empty, warned, and mended by a Set.</summary>
    static void LoadsEmptyAndSetMendsIt(StorageSandbox box, ObjectStorage storage, byte[] damaged)
    {
        File.WriteAllBytes(box.StoreFile(Name), damaged);
        // Cleared just before the load, so the warning found below must come from this file and
        // not from an earlier one.
        box.ClearLog();

        var store = new KeyValueStore(Name, storage);
        store.Load();

        // Nothing is salvaged: a file with one repeated key or one value missing loses its
        // readable pairs too.
        Assert.Empty(store.Keys);
        // A failed load must not mark the store as changed, as nothing has been set yet.
        Assert.False(store.IsDirty);
        Assert.True(box.Logged(LogLevel.Warning, Warning), $"no warning for {Convert.ToBase64String(damaged)}");
        Assert.DoesNotContain(box.Log, l => l.Level == LogLevel.Error);

        store.Set("k", "v");
        // Set alone has to bring the file up to date, as no save is called here.
        Assert.Equal(FreshJson, Cipher.DecryptFile(box.StoreFile(Name)));
    }

    public static TheoryData<Damage, int> Cases()
    {
        var data = new TheoryData<Damage, int>();
        // Walks the enum itself, so a new kind is included without a change here. Ten kinds with
        // three seeds each make 30 cases.
        foreach (var d in Enum.GetValues<Damage>())
            for (int seed = 1; seed <= 3; seed++) data.Add(d, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_loads_as_empty_with_the_warning_and_the_next_set_writes_a_valid_file(Damage damage, int seed)
    {
        using var box = new StorageSandbox();
        var storage = ObjectStorage.Default;
        // The damaged file is written straight into the store directory, which therefore has to
        // exist first.
        storage.InitDir();
        LoadsEmptyAndSetMendsIt(box, storage, Make(damage, new System.Random(seed)));
    }

    [Fact]
    public void Every_fixed_junk_plaintext_is_rejected()
    {
        using var box = new StorageSandbox();
        var storage = ObjectStorage.Default;
        storage.InitDir();
        // Runs through the whole list, whereas the JunkPlaintext kind picks entries at random and
        // may miss some.
        foreach (var junk in JunkJson) LoadsEmptyAndSetMendsIt(box, storage, Encoding.UTF8.GetBytes(Cipher.Encrypt(junk)));
    }

    [Fact]
    public void A_damaged_file_on_reload_leaves_the_loaded_content_in_place()
    {
        using var box = new StorageSandbox();
        var store = KeyValueStore.Get(Name);
        store.Set("a", 1);
        File.WriteAllText(box.StoreFile(Name), "not a store");

        // Here the store already holds a = 1, so unlike a first load the failure must keep the
        // content in memory, not empty it.
        store.Load();

        Assert.True(box.Logged(LogLevel.Warning, Warning));
        Assert.Equal(1, store.GetInt("a", 0));
    }

    [Fact]
    public void Ten_thousand_damaged_files_all_load_as_empty_and_are_mended_by_the_next_set()
    {
        using var box = new StorageSandbox(inMemory: true);
        var storage = ObjectStorage.Default;
        storage.InitDir();
        // One generator feeds all the cases, so a file depends on the draws before it and can't be
        // rebuilt from its index alone. A missing-warning failure prints the bytes in Base64.
        var rng = new System.Random(20240611);
        var kinds = Enum.GetValues<Damage>();
        // The remainder cycles through the ten kinds, giving each 1,000 files.
        for (int i = 0; i < 10_000; i++)
            LoadsEmptyAndSetMendsIt(box, storage, Make(kinds[i % kinds.Length], rng));
    }
}
