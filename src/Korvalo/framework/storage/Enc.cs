using System.Security.Cryptography;
using System.Text;

namespace Velmora.Storages;

/// <summary>
/// String cipher of the stores and encrypted preferences: AES-256-CBC with PKCS#7 padding, Base64 text. Key and
/// IV come from one PBKDF2-HMAC-SHA1 derivation (1000 iterations) over the pass phrase and the salt's UTF-8 bytes
/// and stay fixed for the object's life, so the same text always encrypts to the same Base64.
/// </summary>
public class Enc
{
    const int Iterations = 1000;
    const int KeySize = 32;
    const int IvSize = 16;

    // Decrypted bytes that are not valid UTF-8 mean a damaged or foreign file; replacement characters would
    // hide that and let garbage through as text.
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly Aes rijndael;

    public Enc(string pass, string salt)
    {
        var derived = Rfc2898DeriveBytes.Pbkdf2(pass, Encoding.UTF8.GetBytes(salt), Iterations, HashAlgorithmName.SHA1, KeySize + IvSize);
        rijndael = Aes.Create();
        rijndael.Mode = CipherMode.CBC;
        rijndael.Padding = PaddingMode.PKCS7;
        rijndael.Key = derived[..KeySize];
        rijndael.IV = derived[KeySize..];
    }

    /// <summary>Encrypts the UTF-8 bytes of <paramref name="sourceString"/>; <paramref name="salt"/> is ignored.</summary>
    public string EncryptString(string sourceString, string? salt = null)
    {
        var plain = Encoding.UTF8.GetBytes(sourceString);
        return Convert.ToBase64String(rijndael.EncryptCbc(plain, rijndael.IV, PaddingMode.PKCS7));
    }

    /// <summary>The reverse of <see cref="EncryptString"/>; throws on damaged Base64, padding or UTF-8.</summary>
    public string DecryptString(string sourceString)
    {
        var cipher = Convert.FromBase64String(sourceString);
        return StrictUtf8.GetString(rijndael.DecryptCbc(cipher, rijndael.IV, PaddingMode.PKCS7));
    }
}
