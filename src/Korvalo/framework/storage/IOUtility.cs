namespace Velmora.Storages;

public static class IOUtility
{
    /// <summary>
    /// Single encrypted entries in the platform preference store: the preference key is the encrypted entry name
    /// and the value the encrypted text, both Base64. Reads of absent, empty or damaged entries give the default.
    /// </summary>
    public static class EncryptedPrefs
    {
        public const string TrueString = "1";
        public const string FalseString = "0";

        static Enc? enc;

        // One key derivation per process.
        static Enc Cipher => enc ??= new Enc(BuildSettings.PrefsPassPhrase, BuildSettings.PrefsSalt);

        static readonly Dictionary<string, string> prefKeys = new();

        // The same name always encrypts to the same entry name: worked out once per name.
        static string PrefKey(string key)
        {
            lock (prefKeys)
            {
                if (!prefKeys.TryGetValue(key, out var encrypted))
                {
                    encrypted = Cipher.EncryptString(key);
                    prefKeys.Add(key, encrypted);
                }
                return encrypted;
            }
        }

        public static void SetEncryptedString(string key, string value)
        {
            var prefKey = PrefKey(key);
            lock (objectGate) PlayerPrefs.SetString(prefKey, Cipher.EncryptString(value ?? ""));
        }

        public static void SetEncryptedInt(string key, int value) => SetEncryptedString(key, ValueText.Format(value));

        public static void SetEncryptedFloat(string key, float value) => SetEncryptedString(key, ValueText.Format(value));

        public static void SetEncryptedBool(string key, bool value) => SetEncryptedString(key, value ? TrueString : FalseString);

        // The cipher's Base64 buffer is reused by its next call: held until the entry has copied it.
        static readonly object objectGate = new();

        public static void SetEncryptedObject<T>(string key, T obj) where T : class
        {
            var prefKey = PrefKey(key);
            lock (objectGate)
            {
                ReadOnlySpan<byte> text;
                try
                {
                    // Serialised, encrypted and Base64-encoded in reused buffers, and kept as bytes by the entry:
                    // rewriting a record allocates nothing.
                    text = Cipher.EncryptToBase64Utf8(StorageJson.SerializeToUtf8(obj));
                }
                catch (Exception e)
                {
                    Debug.LogError($"Fail to serialize preference:{key}");
                    Debug.LogException(e);
                    return;
                }
                PlayerPrefs.SetUtf8String(prefKey, text);
            }
        }

        public static void SaveEncryptedString(string key, string value) { SetEncryptedString(key, value); Save(); }

        public static void SaveEncryptedInt(string key, int value) { SetEncryptedInt(key, value); Save(); }

        public static void SaveEncryptedFloat(string key, float value) { SetEncryptedFloat(key, value); Save(); }

        public static void SaveEncryptedBool(string key, bool value) { SetEncryptedBool(key, value); Save(); }

        public static void SaveEncryptedObject<T>(string key, T obj) where T : class { SetEncryptedObject(key, obj); Save(); }

        public static string LoadEncryptedString(string key, string defaultValue) => Read(key) ?? defaultValue;

        public static int LoadEncryptedInt(string key, int defaultValue) =>
            ValueText.TryParseInt(Read(key), out var v) ? v : defaultValue;

        public static float LoadEncryptedFloat(string key, float defaultValue) =>
            ValueText.TryParseFloat(Read(key), out var v) ? v : defaultValue;

        public static bool LoadEncryptedBool(string key, bool defaultValue) =>
            Read(key) is { } text ? text == TrueString : defaultValue;

        public static T? LoadEncryptedObject<T>(string key) where T : class
        {
            var json = Read(key);
            if (json is null) return null;
            try
            {
                return StorageJson.Deserialize<T>(json);
            }
            catch (Exception e)
            {
                Debug.LogWarning($"Fail to parse json for preference:{key}");
                Debug.LogWarning(e.ToString());
                return null;
            }
        }

        public static int LoadAndSaveEncryptedInt(string key, int defaultValue)
        {
            var v = LoadEncryptedInt(key, defaultValue);
            SaveEncryptedInt(key, v);
            return v;
        }

        public static float LoadAndSaveEncryptedFloat(string key, float defaultValue)
        {
            var v = LoadEncryptedFloat(key, defaultValue);
            SaveEncryptedFloat(key, v);
            return v;
        }

        public static bool LoadAndSaveEncryptedBool(string key, bool defaultValue)
        {
            var v = LoadEncryptedBool(key, defaultValue);
            SaveEncryptedBool(key, v);
            return v;
        }

        public static string LoadAndSaveEncryptedString(string key, string defaultValue)
        {
            var v = LoadEncryptedString(key, defaultValue);
            SaveEncryptedString(key, v);
            return v;
        }

        public static bool HasEncryptedKey(string key) => PlayerPrefs.HasKey(PrefKey(key));

        public static void DeleteEncryptedKey(string key) => PlayerPrefs.DeleteKey(PrefKey(key));

        /// <summary>Clears the whole preference store, plain entries included.</summary>
        public static void DeleteAll() => PlayerPrefs.DeleteAll();

        /// <summary>Flushes the preference store to disk.</summary>
        public static void Save() => PlayerPrefs.Save();

        /// <summary>The decrypted text of an entry; null when absent, empty or undecryptable.</summary>
        static string? Read(string key)
        {
            var stored = PlayerPrefs.GetString(PrefKey(key), "");
            if (string.IsNullOrEmpty(stored)) return null;
            try
            {
                return Cipher.DecryptString(stored);
            }
            catch (Exception e)
            {
                Debug.LogWarning($"Fail to decrypt preference:{key}");
                Debug.LogWarning(e.ToString());
                return null;
            }
        }
    }
}
