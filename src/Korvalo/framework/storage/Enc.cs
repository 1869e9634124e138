using System.Buffers.Text;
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
    const int BlockSize = 16;

    // Decrypted bytes that are not valid UTF-8 mean a damaged or foreign file; replacement characters would
    // hide that and let garbage through as text.
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly Aes rijndael;
    readonly byte[] iv;
    // Encryption runs on every save: CBC is chained here over one reused ECB transform (which keeps no state
    // between blocks) into reused buffers, so a save allocates nothing for it.
    readonly object gate = new();
    readonly ICryptoTransform blockCipher;
    readonly byte[] block = new byte[BlockSize];
    byte[] cipherBuffer = new byte[1024];
    byte[] textBuffer = new byte[1024];

    public Enc(string pass, string salt)
    {
        var derived = Rfc2898DeriveBytes.Pbkdf2(pass, Encoding.UTF8.GetBytes(salt), Iterations, HashAlgorithmName.SHA1, KeySize + IvSize);
        rijndael = Aes.Create();
        rijndael.Mode = CipherMode.CBC;
        rijndael.Padding = PaddingMode.PKCS7;
        rijndael.Key = derived[..KeySize];
        iv = derived[KeySize..];
        rijndael.IV = iv;
        using var ecb = Aes.Create();
        ecb.Mode = CipherMode.ECB;
        ecb.Padding = PaddingMode.None;
        blockCipher = ecb.CreateEncryptor(derived[..KeySize], new byte[IvSize]);
    }

    /// <summary>Encrypts the UTF-8 bytes of <paramref name="sourceString"/>; <paramref name="salt"/> is ignored.</summary>
    public string EncryptString(string sourceString, string? salt = null)
    {
        lock (gate)
        {
            int length = Encoding.UTF8.GetByteCount(sourceString);
            Grow(ref textBuffer, length);
            int n = Encoding.UTF8.GetBytes(sourceString, textBuffer);
            return Convert.ToBase64String(EncryptLocked(textBuffer.AsSpan(0, n)));
        }
    }

    /// <summary>The Base64 text of the encrypted <paramref name="plain"/> bytes, as <see cref="EncryptString"/> gives.</summary>
    public string EncryptToBase64String(ReadOnlySpan<byte> plain)
    {
        lock (gate) return Convert.ToBase64String(EncryptLocked(plain));
    }

    /// <summary>
    /// The UTF-8 bytes of the Base64 text of the encrypted <paramref name="plain"/> bytes, in a buffer of this
    /// object that the next call reuses.
    /// </summary>
    public ReadOnlySpan<byte> EncryptToBase64Utf8(ReadOnlySpan<byte> plain)
    {
        lock (gate)
        {
            var cipher = EncryptLocked(plain);
            Grow(ref textBuffer, Base64.GetMaxEncodedToUtf8Length(cipher.Length));
            Base64.EncodeToUtf8(cipher, textBuffer, out _, out int written);
            return textBuffer.AsSpan(0, written);
        }
    }

    // AES-CBC with PKCS#7 padding into cipherBuffer. plain may lie in textBuffer.
    ReadOnlySpan<byte> EncryptLocked(ReadOnlySpan<byte> plain)
    {
        int padded = (plain.Length / BlockSize + 1) * BlockSize;
        Grow(ref cipherBuffer, padded);
        var output = cipherBuffer;
        plain.CopyTo(output);
        output.AsSpan(plain.Length, padded - plain.Length).Fill((byte)(padded - plain.Length));
        for (int at = 0; at < padded; at += BlockSize)
        {
            var previous = at == 0 ? iv.AsSpan() : output.AsSpan(at - BlockSize, BlockSize);
            for (int i = 0; i < BlockSize; i++) block[i] = (byte)(output[at + i] ^ previous[i]);
            blockCipher.TransformBlock(block, 0, BlockSize, output, at);
        }
        return output.AsSpan(0, padded);
    }

    static void Grow(ref byte[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new byte[Math.Max(length, buffer.Length * 2)];
    }

    /// <summary>The reverse of <see cref="EncryptString"/>; throws on damaged Base64, padding or UTF-8.</summary>
    public string DecryptString(string sourceString)
    {
        var cipher = Convert.FromBase64String(sourceString);
        return StrictUtf8.GetString(rijndael.DecryptCbc(cipher, iv, PaddingMode.PKCS7));
    }
}
