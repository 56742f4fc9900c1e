using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Services;

namespace Core.Utility;

/// <summary>
/// Turns short texts (the decimal texts of saved and downloaded integers) into Base64 AES-256-CBC cipher texts and
/// back. The IV and key texts are build settings (<see cref="GameBuildSettings.CipherIV"/>, <see cref="GameBuildSettings.CipherKey"/>),
/// the same in every installation, so equal plain texts give equal cipher texts. No state: any thread may call.
/// </summary>
public static class AESCipher
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The IV text: 16 characters.</summary>
    public static string IV => GameBuildSettings.CipherIV;

    private static string KeyText => GameBuildSettings.CipherKey;

    /// <summary>Base64 of the AES encryption of the UTF-8 bytes of <paramref name="plainText"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="plainText"/> is null.</exception>
    /// <exception cref="CryptographicException">The build's IV text is not 16 bytes long.</exception>
    public static string Encrypt(string plainText)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        using var aes = Configure();
        using var encryptor = aes.CreateEncryptor();
        var bytes = Utf8NoBom.GetBytes(plainText);
        return Convert.ToBase64String(encryptor.TransformFinalBlock(bytes, 0, bytes.Length));
    }

    /// <summary>The inverse of <see cref="Encrypt"/>; <paramref name="defautValue"/> on any failure (absent or empty text,
    /// not Base64, not whole blocks, bad padding as a wrong key gives). Never throws.</summary>
    public static string Decrypt(string? encryptedText, string defautValue)
    {
        if (encryptedText == null) return defautValue;
        try
        {
            using var aes = Configure();
            using var decryptor = aes.CreateDecryptor();
            var bytes = Convert.FromBase64String(encryptedText);
            // Every cipher text holds at least one block of padding; an empty one is not a cipher text.
            if (bytes.Length == 0) return defautValue;
            // Invalid UTF-8 is no failure: it decodes to replacement characters.
            return Encoding.UTF8.GetString(decryptor.TransformFinalBlock(bytes, 0, bytes.Length));
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return defautValue;
        }
    }

    /// <summary>The UTF-8 bytes of <paramref name="password"/> fitted to the key size of <paramref name="algorithm"/>:
    /// cut when longer, padded with zero bytes when shorter.</summary>
    public static byte[] ConvertToKeyBytes(SymmetricAlgorithm algorithm, string password)
    {
        ArgumentNullException.ThrowIfNull(algorithm);
        ArgumentNullException.ThrowIfNull(password);
        algorithm.GenerateKey();
        int size = algorithm.Key.Length;
        var bytes = Encoding.UTF8.GetBytes(password);
        if (bytes.Length == size) return bytes;
        var fitted = new byte[size];
        Array.Copy(bytes, fitted, Math.Min(bytes.Length, size));
        return fitted;
    }

    /// <summary>Stream-based encryption of <paramref name="plainText"/> with the given key and IV (CBC, PKCS#7).</summary>
    /// <exception cref="ArgumentNullException">An argument is absent or empty, checked in the order of the parameters.</exception>
    public static byte[] EncryptAES(string plainText, byte[] key, byte[] iv)
    {
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentNullException(nameof(plainText));
        if (key == null || key.Length == 0) throw new ArgumentNullException(nameof(key));
        if (iv == null || iv.Length == 0) throw new ArgumentNullException(nameof(iv));

        using var aes = Aes.Create();
        aes.Key = key;
        aes.IV = iv;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var buffer = new MemoryStream();
        using (var encryptor = aes.CreateEncryptor())
        using (var crypto = new CryptoStream(buffer, encryptor, CryptoStreamMode.Write, leaveOpen: true))
        using (var writer = new StreamWriter(crypto, Utf8NoBom))
        {
            writer.Write(plainText);
        }
        return buffer.ToArray();
    }

    /// <summary>Stream-based decryption with the given key and IV (the cipher's default CBC and PKCS#7).</summary>
    /// <exception cref="ArgumentNullException">An argument is absent or empty, checked in the order of the parameters.</exception>
    public static string DecryptAES(byte[] cipherText, byte[] key, byte[] iv)
    {
        if (cipherText == null || cipherText.Length == 0) throw new ArgumentNullException(nameof(cipherText));
        if (key == null || key.Length == 0) throw new ArgumentNullException(nameof(key));
        if (iv == null || iv.Length == 0) throw new ArgumentNullException(nameof(iv));

        using var aes = Aes.Create();
        aes.Key = key;
        aes.IV = iv;
        using var decryptor = aes.CreateDecryptor();
        using var source = new MemoryStream(cipherText);
        using var crypto = new CryptoStream(source, decryptor, CryptoStreamMode.Read);
        using var reader = new StreamReader(crypto, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Base64-decodes <paramref name="cipherText"/> and decrypts it with the key text's bytes as key and a zero
    /// IV (so it does not read what <see cref="Encrypt"/> writes); null on any failure.</summary>
    public static string? DecryptAES(string? cipherText)
    {
        if (cipherText == null) return null;
        try
        {
            return DecryptAES(Convert.FromBase64String(cipherText), Encoding.UTF8.GetBytes(KeyText), new byte[16]);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or IOException)
        {
            return null;
        }
    }

    /// <summary>The key text.</summary>
    public static string getKey() => KeyText;

    /// <summary>Writes <paramref name="bytes"/> as one line, e.g. "{  1 2 255 }", to the debug log.</summary>
    public static void printByte(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        (Scene.Running?.Log ?? Log.Shared).Message(FormatBytes(bytes));
    }

    internal static string FormatBytes(byte[] bytes)
    {
        var sb = new StringBuilder("{ ");
        foreach (var b in bytes) sb.Append(' ').Append(b);
        return sb.Append(" }").ToString();
    }

    private static Aes Configure()
    {
        var aes = Aes.Create();
        try
        {
            var iv = Encoding.UTF8.GetBytes(IV);
            var key = ConvertToKeyBytes(aes, KeyText);
            aes.Key = key;
            aes.IV = iv;
            aes.Mode = CipherMode.CBC;
            aes.Padding = PaddingMode.PKCS7;
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }
}
