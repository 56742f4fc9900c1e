using System.Text;
using Core.Utility;

namespace Snapcourse.Fuzz.Targets;

/// <summary>
/// The cipher's decryptions on stored or downloaded texts. The first byte picks how the rest is used: as the stored
/// text itself, as the bytes of a cipher text (Base64-encoded first, so that the decryption proper is reached), or as
/// a plain text that must come back unchanged from its own encryption.
/// </summary>
public sealed class CipherTarget : FuzzTarget
{
    private const string Failed = "\0";

    public override string Name => "cipher";

    public override string Summary => "the text cipher's Decrypt and DecryptAES on any stored text or cipher bytes";

    public override IEnumerable<Seed> Seeds()
    {
        yield return new Seed("stored-gold", [0, .. "7837p1nxCCt7yDuh7KqjWg=="u8]);
        yield return new Seed("stored-empty", [0]);
        yield return new Seed("stored-not-base64", [0, .. "not a cipher text"u8]);
        yield return new Seed("cipher-bytes", [1, .. Convert.FromBase64String(AESCipher.Encrypt("250"))]);
        yield return new Seed("cipher-two-blocks", [1, .. Convert.FromBase64String(AESCipher.Encrypt("12345678901234567890"))]);
        yield return new Seed("plain-number", [2, .. "-2147483648"u8]);
        yield return new Seed("plain-text", [2, .. "caf\u00e9 \U0001F600"u8]);
    }

    public override IEnumerable<string> Tokens =>
        ["=", "==", "A", "/", "+", "-", "_", " ", "\n", "AAAAAAAAAAAAAAAAAAAAAA==", "7837p1nxCCt7yDuh7KqjWg==", "\0", "\u00e9"];

    protected override void Feed(ReadOnlySpan<byte> input)
    {
        if (input.IsEmpty) return;
        var rest = input[1..];
        switch (input[0] % 3)
        {
            case 0:
                var stored = Encoding.UTF8.GetString(rest);
                _ = AESCipher.Decrypt(stored, Failed);
                _ = AESCipher.DecryptAES(stored);
                break;
            case 1:
                var base64 = Convert.ToBase64String(rest);
                _ = AESCipher.Decrypt(base64, Failed);
                _ = AESCipher.DecryptAES(base64);
                break;
            default:
                var plain = Encoding.UTF8.GetString(rest);
                // A text with a lone surrogate cannot be written as UTF-8 unchanged; the cipher's texts are digits.
                if (!plain.Equals(Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(plain)), StringComparison.Ordinal)) return;
                var back = AESCipher.Decrypt(AESCipher.Encrypt(plain), Failed);
                Expect(back == plain, $"\"{plain}\" came back from its encryption as \"{back}\"");
                break;
        }
    }
}
