/*
 * Produces and reads the ciphertext that the storage tests compare with, so a change of format
 * shows up as a mismatch instead of merely round-tripping. The constructor derives key and IV once
 * from a pass phrase and a salt, and the other methods work from those two fields. ForStorage and
 * ForPrefs supply the pairs through Settings, which reads them on first use.
 */
using System.Security.Cryptography;
using System.Text;

namespace Korvalo.Tests.Storage;

/// <summary>
/// The store and preference cipher written out independently of the game's code: PBKDF2-HMAC-SHA1 by hand over
/// HMACSHA1, AES-256-CBC with PKCS#7 through the classic transform API. The pass phrases come from the
/// repository's build-settings.json, read here directly.
/// </summary>
public sealed class ReferenceCipher
{
    readonly byte[] key;
    readonly byte[] iv;

    public ReferenceCipher(string pass, string salt)
    {
        // Gives 48 bytes, of which the first 32 are the AES-256 key and the last 16 the IV.
        // Changing the length or the order of the split changes all output.
        var derived = Pbkdf2HmacSha1(Encoding.UTF8.GetBytes(pass), Encoding.UTF8.GetBytes(salt), 1000, 48);
        key = derived[..32];
        iv = derived[32..];
    }

    /// <summary>
    /// The directory name serves as the salt, so the same text encrypts differently in a storage
    /// with another directory.
    /// </summary>
    public static ReferenceCipher ForStorage(string dir = "ObjectStorage") => new(Settings.Storage, dir);

    public static ReferenceCipher ForPrefs() => new(Settings.PrefsPass, Settings.PrefsSalt);

    public string Encrypt(string text) => Convert.ToBase64String(EncryptBytes(Encoding.UTF8.GetBytes(text)));

    public byte[] EncryptBytes(byte[] plain)
    {
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var t = aes.CreateEncryptor(key, iv);
        // Padding is always added, so 16 plain bytes give 32 encrypted ones and empty input gives
        // 16.
        return t.TransformFinalBlock(plain, 0, plain.Length);
    }

    public string Decrypt(string base64)
    {
        var cipher = Convert.FromBase64String(base64);
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var t = aes.CreateDecryptor(key, iv);
        return Encoding.UTF8.GetString(t.TransformFinalBlock(cipher, 0, cipher.Length));
    }

    /// <summary>Reads a store file: one line of Base64, no trailing newline, decrypted to JSON text.</summary>
    public string DecryptFile(string path)
    {
        var text = File.ReadAllText(path);
        // Base64 decoding skips white space, so without these checks a line break in the file
        // would go unnoticed.
        Assert.DoesNotContain('\n', text);
        Assert.DoesNotContain('\r', text);
        return Decrypt(text);
    }

    // RFC 8018 section 5.2.
    static byte[] Pbkdf2HmacSha1(byte[] password, byte[] salt, int iterations, int length)
    {
        using var hmac = new HMACSHA1(password);
        var output = new byte[length];
        int offset = 0;
        for (uint block = 1; offset < length; block++)
        {
            // The block number starts at 1 and follows the salt as four bytes, highest first.
            var u = hmac.ComputeHash([.. salt, (byte)(block >> 24), (byte)(block >> 16), (byte)(block >> 8), (byte)block]);
            var t = (byte[])u.Clone();
            // Starts at 1 because the hash above is already the first round: 1000 iterations mean
            // 999 more, each XORed into t.
            for (int i = 1; i < iterations; i++)
            {
                u = hmac.ComputeHash(u);
                for (int j = 0; j < t.Length; j++) t[j] ^= u[j];
            }
            // SHA-1 yields 20 bytes a block, so 48 bytes take 20, 20 and then only 8 of the third.
            int n = Math.Min(t.Length, length - offset);
            Array.Copy(t, 0, output, offset, n);
            offset += n;
        }
        return output;
    }

    static class Settings
    {
        /// <summary>
        /// Read once per process. A failure in Read is kept as well and thrown again at each later
        /// access.
        /// </summary>
        static readonly Lazy<(string Storage, string PrefsPass, string PrefsSalt)> values = new(Read);

        public static string Storage => values.Value.Storage;
        public static string PrefsPass => values.Value.PrefsPass;
        public static string PrefsSalt => values.Value.PrefsSalt;

        static (string, string, string) Read()
        {
            // Climbs from the test's output directory until a parent holds the settings file; dir
            // is null once the root has been passed.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "build-settings.json"))) dir = dir.Parent;
            Assert.NotNull(dir);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir!.FullName, "build-settings.json")));
            var root = doc.RootElement;
            return (root.GetProperty("storagePassPhrase").GetString()!, root.GetProperty("prefsPassPhrase").GetString()!,
                root.GetProperty("prefsSalt").GetString()!);
        }
    }
}
