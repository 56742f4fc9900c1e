/*
 * Pins down the AES helper's behaviour at its edges: which inputs fall back to a default, how long
 * the cipher text is, how key bytes are fitted, and which argument a failure names. Cipher text
 * comes from the helper itself, or from a separate Aes object where a foreign key is needed. The
 * tests share no state, so they can run in any order.
 */
using System.Security.Cryptography;
using System.Text;
using Core.Utility;
using Xunit;

namespace Game.Tests.GameData;

public sealed class AESCipherTests
{
    /// <summary>
    /// Encrypts under the helper's own IV but a key of 32 'k' characters, so the key is the one
    /// thing that differs from the helper's settings. The result is well-formed Base64 of one whole
    /// block, which gets it past the checks that stop the "not base64" and "not whole blocks"
    /// cases.
    /// </summary>
    private static string ForeignCipherText()
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(new string('k', 32));
        aes.IV = Encoding.UTF8.GetBytes(AESCipher.IV);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes("100"), aes.IV));
    }

    public static TheoryData<string, string?, string> DecryptCases => new()
    {
        { "absent", null, "d" },
        { "empty", "", "d" },
        { "plain number", "100", "d" },
        { "not base64", "***", "d" },
        { "not whole blocks", Convert.ToBase64String(new byte[15]), "d" },
        { "another key", ForeignCipherText(), "d" },
        { "own cipher text", AESCipher.Encrypt("42"), "42" },
        { "negative number", AESCipher.Encrypt("-7"), "-7" },
        { "empty plain text", AESCipher.Encrypt(""), "" },
    };

    [Theory]
    [MemberData(nameof(DecryptCases))]
    public void Decrypt_gives_the_plain_text_or_the_default(string what, string? cipherText, string expected) =>
        Assert.True(expected == AESCipher.Decrypt(cipherText, "d"), what);

    /// <summary>
    /// Padding adds 1 to 16 bytes, so 0 to 15 characters give one 16-byte block, or 24 Base64
    /// characters. Sixteen characters need a second block: 32 bytes, or 44 characters.
    /// </summary>
    [Theory]
    [InlineData("", 24)]
    [InlineData("123456789012345", 24)]
    [InlineData("1234567890123456", 44)]
    [InlineData("-2147483648", 24)]
    public void Encrypt_is_deterministic_and_block_sized(string plain, int length)
    {
        var once = AESCipher.Encrypt(plain);
        Assert.Equal(once, AESCipher.Encrypt(plain));
        Assert.Equal(length, once.Length);
        Assert.Equal(plain, AESCipher.Decrypt(once, "x"));
    }

    [Fact]
    public void The_key_text_is_the_IV_text_twice()
    {
        Assert.Equal(16, Encoding.UTF8.GetByteCount(AESCipher.IV));
        Assert.Equal(AESCipher.IV + AESCipher.IV, AESCipher.getKey());
    }

    [Theory]
    [InlineData(5)]
    [InlineData(32)]
    [InlineData(40)]
    public void Key_bytes_are_cut_or_zero_padded_to_the_key_size(int length)
    {
        // The letters wrap after 'z' and take one UTF-8 byte apiece, so the password's length is
        // also its byte count.
        var password = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        using var aes = Aes.Create();

        var key = AESCipher.ConvertToKeyBytes(aes, password);

        Assert.Equal(32, key.Length);
        // Length 5 keeps 5 bytes and leaves 27 zeros; length 40 keeps 32 and leaves an empty tail,
        // on which Assert.All passes.
        int kept = Math.Min(length, 32);
        Assert.Equal(Encoding.UTF8.GetBytes(password)[..kept], key[..kept]);
        Assert.All(key[kept..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void The_stream_forms_round_trip_and_name_the_missing_argument_in_order()
    {
        var key = new byte[32];
        var iv = new byte[16];
        Assert.Equal("héllo", AESCipher.DecryptAES(AESCipher.EncryptAES("héllo", key, iv), key, iv));

        // All three arguments are missing here, so the name in the exception shows that the text
        // is checked first. An empty array counts as missing, just as null does.
        Assert.Equal("plainText", Assert.Throws<ArgumentNullException>(() => AESCipher.EncryptAES("", null!, null!)).ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => AESCipher.EncryptAES("a", [], iv)).ParamName);
        Assert.Equal("iv", Assert.Throws<ArgumentNullException>(() => AESCipher.EncryptAES("a", key, null!)).ParamName);
        Assert.Equal("cipherText", Assert.Throws<ArgumentNullException>(() => AESCipher.DecryptAES([], null!, null!)).ParamName);
    }

    [Fact]
    public void The_text_form_of_DecryptAES_uses_a_zero_IV_and_never_throws()
    {
        var key = Encoding.UTF8.GetBytes(AESCipher.getKey());
        var zeroIv = Convert.ToBase64String(AESCipher.EncryptAES("7", key, new byte[16]));

        Assert.Equal("7", AESCipher.DecryptAES(zeroIv));
        // Encrypt's output does not read back under a zero IV. The assertion accepts null as well
        // as a wrong text.
        Assert.NotEqual("7", AESCipher.DecryptAES(AESCipher.Encrypt("7")));
        Assert.Null(AESCipher.DecryptAES("not base64"));
        Assert.Null(AESCipher.DecryptAES((string?)null));
    }

    [Fact]
    public void Bytes_print_as_one_line() => Assert.Equal("{  1 2 255 }", AESCipher.FormatBytes([1, 2, 255]));
}
