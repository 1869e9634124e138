/*
 * Pins down KeyValueStore and the ObjectStorage beneath it: the bytes on disk, how typed values
 * become text, and when a save happens. A store holds its entries in memory and writes them as one
 * file through ObjectStorage; with AutoSave on, a Set that changes something saves by itself.
 * KeyValueStore.Get keeps one store per name until box.Restart, so tests that plant or inspect a
 * file do so before the first Get or after a restart. Deleting the file and checking whether it
 * reappears is how the tests detect a write.
 */
using System.Text;
using Korvalo.Engine;
using Velmora.Storages;

namespace Korvalo.Tests.Storage;

public class KeyValueStoreTests : IDisposable
{
    readonly StorageSandbox box = new();

    public void Dispose() => box.Dispose();

    public class Record
    {
        public int level;
        public string name = "";
        public Color tint;
    }

    [Fact]
    public void File_is_one_line_of_base64_of_aes_over_compact_json_byte_for_byte()
    {
        var store = KeyValueStore.Get("DefaultKVS");
        store.Set("a", 1);
        store.Set("b", "x");

        // Keys and values are parallel lists in the order of insertion: values[i] belongs to
        // keys[i]. The int 1 is kept as the text "1", so the file does not record a value's type.
        var expected = Encoding.UTF8.GetBytes(ReferenceCipher.ForStorage().Encrypt("{\"keys\":[\"a\",\"b\"],\"values\":[\"1\",\"x\"]}"));
        Assert.Equal(expected, File.ReadAllBytes(box.StoreFile("DefaultKVS")));
    }

    // What stores wrote before their JSON was written from the entries: the serializer over the two lists.
    sealed class ListsForm
    {
        /// <summary>
        /// Declared before values because the serializer writes members in declaration order, and
        /// the comparison below is byte for byte.
        /// </summary>
        public List<string> keys = new();
        public List<string> values = new();
    }

    [Fact]
    public void Files_keep_the_bytes_the_serializer_wrote_for_escaped_and_non_ascii_texts_and_read_back()
    {
        // Each text serves as a value and, behind a "k", as part of a key, so both lists go
        // through the same escaping. The empty text is stored under the key "k".
        var texts = new[] { "plain", "q\"uote\\back", "<tag>&'", "ü é 日本", "emoji 😀", "tab\tnl\ncr\r\u0001", "", "{\"json\":[1,2]}" };
        var store = KeyValueStore.Get("Tricky");
        var form = new ListsForm();
        for (int i = 0; i < texts.Length; i++)
        {
            store.Set("k" + texts[i], texts[i]);
            form.keys.Add("k" + texts[i]);
            form.values.Add(texts[i]);
        }
        // Objects are kept as their JSON's bytes: longer, then shorter, then a text again under one key.
        foreach (var name in new[] { "long name ü \"😀\"", "s" })
        {
            // Both rounds write the same key, so the expected form gets "o" only once, after the
            // loop, with the text that finally replaces the object.
            store.Set("o", new Record { level = name.Length, name = name });
            Assert.Equal(name, store.Get<Record>("o")!.name);
        }
        store.Set("o2", new Record { name = "<kept as bytes>" });
        store.Set("o", "a text after an object");
        form.keys.Add("o");
        form.values.Add("a text after an object");
        form.keys.Add("o2");
        // The object's JSON is itself a string inside the outer JSON, so its quotes are escaped a
        // second time when the form is serialized.
        form.values.Add(StorageJson.Serialize(new Record { name = "<kept as bytes>" }));
        store.Set("n", 12);
        form.keys.Add("n");
        form.values.Add("12");
        // A shorter save after a longer one into the reused buffers: nothing of the earlier one stays behind.
        store.Set("n", 7);
        // "n" was added last, so the last value is its own. It shrinks from "12" to "7" and keeps
        // its place in the list.
        form.values[^1] = "7";

        var expected = Encoding.UTF8.GetBytes(ReferenceCipher.ForStorage().Encrypt(System.Text.Json.JsonSerializer.Serialize(form, StorageJson.Options)));
        Assert.Equal(expected, File.ReadAllBytes(box.StoreFile("Tricky")));
        box.Restart();
        var again = KeyValueStore.Get("Tricky");
        foreach (var t in texts) Assert.Equal(t, again.GetString("k" + t, "missing"));
        Assert.Equal(7, again.GetInt("n", 0));
        Assert.Equal("<kept as bytes>", again.Get<Record>("o2")!.name);
    }

    [Fact]
    public void Unencrypted_storage_writes_the_json_itself_and_reads_it_back()
    {
        var storage = new ObjectStorage("Plain") { EncryptData = false };
        // Built directly instead of through Get, so nothing is cached or loaded for it. That is
        // why the second store over the same storage has to call Load before it can read.
        var store = new KeyValueStore("s", storage);
        store.Set("k", "v \"quoted\" ü");

        var path = Path.Combine(box.DataDir, "Plain", "s");
        Assert.Equal("{\"keys\":[\"k\"],\"values\":[\"v \\\"quoted\\\" ü\"]}", File.ReadAllText(path));
        var again = new KeyValueStore("s", storage);
        again.Load();
        Assert.Equal("v \"quoted\" ü", again.GetString("k", ""));
    }

    [Fact]
    public void First_start_has_no_file_until_the_first_set_creates_the_directory_and_the_file()
    {
        var store = KeyValueStore.Get("DefaultKVS");

        // Reading a missing key returns the default without storing it, so Keys stays empty and no
        // directory appears.
        Assert.Equal(5, store.GetInt("k", 5));
        Assert.Empty(store.Keys);
        Assert.False(Directory.Exists(box.StoreDir));

        store.Set("k", 9);
        Assert.True(File.Exists(box.StoreFile("DefaultKVS")));
        box.Restart();
        Assert.Equal(9, KeyValueStore.Get("DefaultKVS").GetInt("k", 5));
    }

    /// <summary>
    /// Pairs a value with the exact text it must be stored as. Numbers use the shortest form with a
    /// decimal point, so 0.1f gives "0.1", and objects become compact JSON with their fields in
    /// declaration order.
    /// </summary>
    public static TheoryData<object, string> TypedValues => new()
    {
        { true, "True" },
        { false, "False" },
        { -42, "-42" },
        { 9_000_000_000L, "9000000000" },
        { 0.1f, "0.1" },
        { 1.5f, "1.5" },
        { 2.25, "2.25" },
        { "plain text", "plain text" },
        { new Color(1, 0.5f, 0, 1), "{\"r\":1,\"g\":0.5,\"b\":0,\"a\":1}" },
        { new Record { level = 3, name = "Ann", tint = new Color(0, 0, 1, 0.25f) }, "{\"level\":3,\"name\":\"Ann\",\"tint\":{\"r\":0,\"g\":0,\"b\":1,\"a\":0.25}}" },
    };

    [Theory]
    [MemberData(nameof(TypedValues))]
    public void Values_are_stored_as_their_text_and_read_back_after_a_restart(object value, string text)
    {
        SetAny(KeyValueStore.Get("DefaultKVS"), "v", value);
        box.Restart();
        var store = KeyValueStore.Get("DefaultKVS");

        Assert.Equal(text, store.GetString("v", "<none>"));
        // The arms have no common type, so each one is converted to object separately. An int
        // therefore stays an int and is compared with the original as the same type.
        object? read = value switch
        {
            bool => store.Get<bool>("v"),
            int => store.Get<int>("v"),
            long => store.Get<long>("v"),
            float => store.Get<float>("v"),
            double => store.Get<double>("v"),
            string => store.Get<string>("v"),
            Color => store.Get<Color>("v"),
            _ => store.Get<Record>("v"),
        };
        if (value is Record r)
        {
            var back = Assert.IsType<Record>(read);
            Assert.Equal((r.level, r.name, r.tint), (back.level, back.name, back.tint));
        }
        else Assert.Equal(value, read);
    }

    static void SetAny(KeyValueStore store, string key, object value)
    {
        switch (value)
        {
            case bool b: store.Set(key, b); break;
            case int i: store.Set(key, i); break;
            case long l: store.Set(key, l); break;
            case float f: store.Set(key, f); break;
            case double d: store.Set(key, d); break;
            case string s: store.Set(key, s); break;
            case Color c: store.Set(key, c); break;
            case Record r: store.Set(key, r); break;
        }
    }

    [Fact]
    public void Typed_getters_fall_back_to_the_default_on_text_of_another_type()
    {
        var store = KeyValueStore.Get("DefaultKVS");
        store.Set("a", true);

        // The bool is stored as the text "True". It parses as neither int nor float, so those
        // getters return the default they were given, 7 and 2.5.
        Assert.True(store.GetBool("a", false));
        Assert.Equal(7, store.GetInt("a", 7));
        Assert.Equal(2.5f, store.GetFloat("a", 2.5f));
        // Reading a bool ignores the case of the letters.
        store.Set("c", "tRuE");
        Assert.True(store.GetBool("c", false));

        // Clears earlier messages so that the error found below belongs to this read. Get without
        // a default logs the mismatch and returns the type's own default, 0 for an int and null
        // for a Record.
        box.ClearLog();
        Assert.Equal(0, store.Get<int>("a"));
        Assert.Contains(box.Log, l => l.Level == LogLevel.Error);
        Assert.Null(store.Get<Record>("a"));
        Assert.Equal(default, store.Get<Color>("absent"));
        Assert.Null(store.Get<string>("absent"));

        store.Set("n", (byte)5);
        // Gives 0 and not the 5 passed to Set, because byte is not among the primitive types that
        // Get can read.
        Assert.Equal(0, store.Get<byte>("n"));
        Assert.True(box.Logged(LogLevel.Error, "Unsupported primitive type:System.Byte"));
    }

    [Fact]
    public void Floats_are_written_invariant_under_a_decimal_comma_locale_and_read_under_either()
    {
        StorageSandbox.WithCulture("de-DE", () =>
        {
            var store = KeyValueStore.Get("DefaultKVS");
            store.Set("f", 1.5f);
            store.Set("d", -0.125);
            // The current culture would have formatted this as "1,5". Reading the raw text under
            // the same culture shows that the decimal point was written.
            Assert.Equal("1.5", store.GetString("f", ""));
            Assert.Equal(1.5f, store.GetFloat("f", 0));
        });
        box.Restart();
        StorageSandbox.WithCulture("en-US", () =>
        {
            var store = KeyValueStore.Get("DefaultKVS");
            Assert.Equal(1.5f, store.GetFloat("f", 0));
            Assert.Equal(-0.125, store.Get<double>("d"));
        });
    }

    [Fact]
    public void A_float_a_comma_locale_device_wrote_reads_there_and_gives_the_default_under_a_point_locale()
    {
        // A file as a decimal-comma device wrote it before floats were written invariant.
        Directory.CreateDirectory(box.StoreDir);
        // Planted before the first Get, since a store reads its file once and then answers from
        // memory.
        File.WriteAllText(box.StoreFile("DefaultKVS"),
            ReferenceCipher.ForStorage().Encrypt("{\"keys\":[\"f\",\"g\"],\"values\":[\"1,5\",\"1234,25\"]}"));

        StorageSandbox.WithCulture("de-DE", () =>
        {
            var store = KeyValueStore.Get("DefaultKVS");
            Assert.Equal(1.5f, store.GetFloat("f", 0));
            Assert.Equal(1234.25f, store.Get<float>("g"));
        });
        box.Restart();
        StorageSandbox.WithCulture("en-US", () =>
        {
            // Not 15: a comma is never taken as a thousands separator.
            Assert.Equal(-1f, KeyValueStore.Get("DefaultKVS").GetFloat("f", -1f));
        });
    }

    [Fact]
    public void Two_gets_of_a_name_return_one_store_read_from_its_file_once()
    {
        var first = KeyValueStore.Get("DefaultKVS");
        first.Set("k", 1);
        // Changes the file behind the store's back. The result stays 1 because the second Get
        // returns the cached store and does not read the file again.
        File.WriteAllText(box.StoreFile("DefaultKVS"), ReferenceCipher.ForStorage().Encrypt("{\"keys\":[\"k\"],\"values\":[\"2\"]}"));

        var second = KeyValueStore.Get("DefaultKVS");
        Assert.Same(first, second);
        Assert.Equal(1, second.GetInt("k", 0));
    }

    [Fact]
    public void Saving_a_clean_store_writes_nothing()
    {
        var store = KeyValueStore.Get("DefaultKVS");
        store.Set("k", 1);
        // The Set above has already saved, so the store is clean. With its file gone, any further
        // write would be visible as a new file.
        File.Delete(box.StoreFile("DefaultKVS"));

        store.Save();
        Assert.False(File.Exists(box.StoreFile("DefaultKVS")));
    }

    /// <summary>
    /// Holds a first value, a different one, and the text expected for the second. The records
    /// differ in level alone, so a change in one field has to count as a change; the tint that was
    /// never set is written as four zeros.
    /// </summary>
    public static TheoryData<object, object, string> SameAndOther => new()
    {
        { 7, 8, "8" },
        { "text", "other", "other" },
        { 0.5f, 0.25f, "0.25" },
        { new Record { level = 2, name = "a" }, new Record { level = 3, name = "a" }, "{\"level\":3,\"name\":\"a\",\"tint\":{\"r\":0,\"g\":0,\"b\":0,\"a\":0}}" },
    };

    [Theory]
    [MemberData(nameof(SameAndOther))]
    public void Setting_the_value_already_stored_writes_nothing_and_another_value_writes(object same, object other, string otherText)
    {
        var store = KeyValueStore.Get("DefaultKVS");
        // The argument is typed object here, so the stored text has to follow the runtime type: a
        // boxed 8 becomes "8" and a Record becomes its JSON.
        store.Set("k", same);
        store.Set("x", 1);
        File.Delete(box.StoreFile("DefaultKVS"));

        store.Set("k", same);
        // A batch that changes nothing must not write at its end either.
        store.SetMultiKeysScope(() => { store.Set("k", same); store.Set("x", 1); });
        Assert.False(File.Exists(box.StoreFile("DefaultKVS")));
        Assert.False(store.IsDirty);

        store.Set("k", other);
        Assert.True(File.Exists(box.StoreFile("DefaultKVS")));
        box.Restart();
        Assert.Equal(otherText, KeyValueStore.Get("DefaultKVS").GetString("k", ""));
    }

    [Fact]
    public void A_batch_writes_once_at_its_end_and_restores_autosave()
    {
        var store = KeyValueStore.Get("DefaultKVS");
        store.SetMultiKeysScope(() =>
        {
            store.Set("a", 1);
            store.Set("b", 2);
            // Inside the scope the changes are only in memory, so there is no file yet and the
            // store is dirty. The single write comes when the action returns.
            Assert.False(File.Exists(box.StoreFile("DefaultKVS")));
            Assert.True(store.IsDirty);
        });
        Assert.True(store.AutoSave);
        Assert.False(store.IsDirty);
        Assert.Equal("{\"keys\":[\"a\",\"b\"],\"values\":[\"1\",\"2\"]}", ReferenceCipher.ForStorage().DecryptFile(box.StoreFile("DefaultKVS")));

        // With AutoSave off beforehand, the scope still saves at its end and then puts back false,
        // not true.
        store.AutoSave = false;
        store.SetMultiKeysScope(() => store.Set("c", 3));
        Assert.False(store.AutoSave);
        Assert.Contains("\"c\"", ReferenceCipher.ForStorage().DecryptFile(box.StoreFile("DefaultKVS")));
    }

    [Fact]
    public void Remove_reports_whether_the_key_was_there_and_saves()
    {
        var store = KeyValueStore.Get("DefaultKVS");
        store.Set("a", 1);
        store.Set("b", 2);

        Assert.False(store.Remove("zz"));
        Assert.True(store.Remove("a"));
        // The value is removed together with its key. If only the key went, the lists would shift
        // and "b" would read as "1".
        Assert.Equal("{\"keys\":[\"b\"],\"values\":[\"2\"]}", ReferenceCipher.ForStorage().DecryptFile(box.StoreFile("DefaultKVS")));
    }

    [Fact]
    public void RemoveAll_deletes_only_that_stores_file()
    {
        KeyValueStore.Get("DefaultKVS").Set("k", 1);
        var settings = KeyValueStore.Get("SnowballSetting");
        settings.Set("k", 2);

        settings.RemoveAll();

        Assert.True(box.Logged(LogLevel.Info, "Remove all keys of KVS:SnowballSetting"));
        Assert.Empty(settings.Keys);
        // The store must end up clean, otherwise a later Save would bring the deleted file back.
        Assert.False(settings.IsDirty);
        Assert.False(File.Exists(box.StoreFile("SnowballSetting")));
        Assert.True(File.Exists(box.StoreFile("DefaultKVS")));
    }

    [Fact]
    public void Reloading_a_dirty_store_warns_and_replaces_the_unsaved_changes()
    {
        var store = KeyValueStore.Get("DefaultKVS");
        store.Set("k", 1);
        // Keeps the next Set in memory, so the file still says 1 while the store says 2. Load then
        // discards the 2 and clears the dirty mark.
        store.AutoSave = false;
        store.Set("k", 2);

        store.Load();

        Assert.True(box.Logged(LogLevel.Warning, "KVS:DefaultKVS is marked dirty"));
        Assert.Equal(1, store.GetInt("k", 0));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void A_leftover_temporary_file_is_ignored_a_save_leaves_none_of_its_own_and_the_lock_holder_removes_it()
    {
        var store = KeyValueStore.Get("DefaultKVS");
        store.Set("k", 1);
        // Temporary files sit beside the store files and are named after them, with a leading dot
        // and the ending .tmp.
        var leftover = Path.Combine(box.StoreDir, ".DefaultKVS.tmp");
        File.WriteAllText(leftover, "half a write");

        box.Restart();
        box.ClearLog();
        var again = KeyValueStore.Get("DefaultKVS");
        Assert.Equal(1, again.GetInt("k", 0));
        Assert.DoesNotContain(box.Log, l => l.Level == LogLevel.Warning);

        again.Set("k", 2);
        // The old leftover survives the save, and the save adds no second one. In ordinal order
        // the dot sorts before "D", which fixes the sequence expected here.
        Assert.Equal([".DefaultKVS.tmp", "DefaultKVS"], Directory.GetFiles(box.StoreDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Returns the number of files it removed, and leaves the store file in place.
        Assert.Equal(1, ObjectStorage.Default.RemoveTemporaryFiles());
        Assert.Equal(["DefaultKVS"], Directory.GetFiles(box.StoreDir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // written on the writer's thread: the failure comes after the save returned
    public void A_failed_write_is_logged_keeps_the_store_dirty_and_the_next_save_retries(bool background)
    {
        DataFile.backgroundWrites = background;
        try
        {
            var store = KeyValueStore.Get("DefaultKVS");
            // A directory where the file belongs makes its write fail.
            Directory.CreateDirectory(Path.Combine(box.StoreFile("DefaultKVS"), "in the way"));

            store.Set("k", 1);
            // With background writing on, Set returns before the file has been tried. Flushing
            // waits for the outcome, so the dirty mark and the log can be checked in both modes.
            DataFile.FlushWrites();
            Assert.True(store.IsDirty);
            Assert.True(box.Logged(LogLevel.Error, "Fail to save object for key:DefaultKVS"));

            // Recursive because the directory has a child. Once it is gone, a plain Save succeeds
            // without setting the value again, since the store stayed dirty.
            Directory.Delete(box.StoreFile("DefaultKVS"), recursive: true);
            store.Save();
            DataFile.FlushWrites();
            Assert.False(store.IsDirty);
            Assert.Equal("{\"keys\":[\"k\"],\"values\":[\"1\"]}", ReferenceCipher.ForStorage().DecryptFile(box.StoreFile("DefaultKVS")));
        }
        finally
        {
            // The switch is static and would carry over into later tests, so the writer is ended
            // and the flag reset even when an assertion fails.
            DataFile.EndWrites();
            DataFile.backgroundWrites = false;
        }
    }

    [Fact]
    public void A_null_value_is_refused_without_throwing()
    {
        var store = KeyValueStore.Get("DefaultKVS");
        // The type argument is spelled out because it cannot be inferred from null. The refusal
        // shows up as an error in the log, and no key is created.
        store.Set<string>("k", null!);
        Assert.False(store.HasKey("k"));
        Assert.Contains(box.Log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ObjectStorage_saves_loads_and_removes_objects_by_key_and_by_type()
    {
        var storage = ObjectStorage.Default;
        Assert.True(storage.Save(new Record { level = 4, name = "B" }));
        // Without a key the object is filed under its type's full name. For this nested class that
        // ends in "KeyValueStoreTests+Record".
        Assert.True(File.Exists(box.StoreFile(typeof(Record).FullName!)));
        Assert.Equal(4, storage.Load<Record>()!.level);

        var target = new Record { name = "keep" };
        File.WriteAllText(box.StoreFile("partial"), ReferenceCipher.ForStorage().Encrypt("{\"level\":8}"));
        // Fills the existing object and touches only what the JSON contains: level goes from 0 to
        // 8, while name keeps "keep" because the text does not mention it.
        Assert.True(storage.Overwrite("partial", target));
        Assert.Equal((8, "keep"), (target.level, target.name));

        Assert.Null(storage.Load<Record>("missing"));
        Assert.True(storage.Remove("partial"));
        Assert.False(storage.Remove("partial"));

        Assert.True(storage.RemoveAll());
        Assert.True(box.Logged(LogLevel.Info, "Remove all object in " + box.StoreDir));
        // RemoveAll empties the directory but leaves it standing; GetFiles would throw if it were
        // gone. A storage whose directory was never created reports false.
        Assert.Empty(Directory.GetFiles(box.StoreDir));
        Assert.False(new ObjectStorage("Nothing").RemoveAll());
    }

    [Fact]
    public void Missing_file_is_logged_only_at_verbose_level()
    {
        KeyValueStore.Get("A");
        Assert.DoesNotContain(box.Log, l => l.Message == "Key:A not found");

        StorageLogLevel.LogLevel = StorageLogLevel.Level.Vorbose;
        try
        {
            // Uses a new name because store A is cached by now, and getting it again would not
            // look for a file. The level is static, so it is put back in the finally block.
            KeyValueStore.Get("B");
            Assert.True(box.Logged(LogLevel.Info, "Key:B not found"));
        }
        finally { StorageLogLevel.LogLevel = StorageLogLevel.Level.Info; }
    }
}
