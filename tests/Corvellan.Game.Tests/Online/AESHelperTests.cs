/*
 * Pins down what AESHelper produces, so that texts encrypted earlier can still be read. Fixed
 * answers made by OpenSSL anchor the cipher, and the edge cases then compare the helper with
 * itself to show how keys, vectors and digest lengths are fitted. Two further tests use one
 * instance several times: neither a longer key used before nor a failed call may affect a later
 * result.
 */
using System.Security.Cryptography;
using Corvellan.Game.Online;

namespace Corvellan.Game.Tests.Online;

public class AESHelperTests
{
    private const string Key = "Corvellan-known-answer";   // 22 bytes: padded with 10 zero bytes
    private const string Iv = "vector-of-16byte";         // exactly 16 bytes
    private const string Plain = "三颗骰子 under the cup, 1+1=2";

    // Made once, outside this code, with OpenSSL 3.0 (the key and vector as hex, the key zero-padded to 32 bytes):
    //   K=436f7276656c6c616e2d6b6e6f776e2d616e7377657200000000000000000000
    //   V=766563746f722d6f662d313662797465
    //   printf '三颗骰子 under the cup, 1+1=2' | openssl enc -aes-256-cbc -K $K -iv $V -nosalt | base64 -w0
    //   printf '' | openssl enc -aes-256-cbc -K $K -iv $V -nosalt | base64 -w0
    [Theory]
    [InlineData(Plain, "/PRERSjmpMSj6yrkDAYuwC5FQNEojQFn/BSu+q+wvmJzE8fsA5oomYgSqWq6uYU/")]
    [InlineData("", "JdB8EV8lly301bx7DOjRaQ==")]
    public void Encryption_matches_an_independent_AES_256_CBC_answer(string plain, string expected)
    {
        using var aes = new AESHelper();
        // Each direction is held against the fixed answer on its own. A round trip alone would
        // also pass if both directions shared the same mistake.
        Assert.Equal(expected, aes.EncryptText(plain, Key, Iv));
        Assert.Equal(plain, aes.DecryptText(expected, Key, Iv));
    }

    /// <summary>
    /// These names double as the switch labels in Edge_cases, so a new case needs its name in both
    /// places; a name listed only here ends in the default branch and fails.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "empty text is one block of padding",
        "text outside ASCII comes back whole",
        "a key beyond 32 bytes uses its first 32",
        "a vector beyond 16 bytes uses its first 16",
        "a short key is padded with zero bytes",
        "Base64 of text goes there and back",
        "the digest cut to 8 digits",
        "the digest asked for 100 digits gives 64",
        "the digest of length 0 is empty",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Edge_cases(string name)
    {
        using var aes = new AESHelper();
        const string key32 = "0123456789abcdefghijklmnopqrstuv";
        const string iv16 = "ABCDEFGHIJKLMNOP";
        switch (name)
        {
            case "empty text is one block of padding":
                var empty = aes.EncryptText("", Key, Iv);
                // PKCS#7 adds a whole block to empty input, and 16 bytes make 24 Base64
                // characters: six groups of 4.
                Assert.Equal((24, 16), (empty.Length, Convert.FromBase64String(empty).Length));
                Assert.Equal("", aes.DecryptText(empty, Key, Iv));
                break;
            case "text outside ASCII comes back whole":
                const string text = "金豆 · 繁體 · 🎲 × 3";
                var sealedText = aes.EncryptText(text, Key, Iv);
                Assert.Equal(text, aes.DecryptText(sealedText, Key, Iv));
                // The length follows from the UTF-8 byte count, not from text.Length, since these
                // characters take more than one byte each in places.
                Assert.Equal(AesBlocks(System.Text.Encoding.UTF8.GetByteCount(text)), Convert.FromBase64String(sealedText).Length);
                break;
            case "a key beyond 32 bytes uses its first 32":
                Assert.Equal(aes.EncryptText(Plain, key32, iv16), aes.EncryptText(Plain, key32 + "-and-then-some", iv16));
                // Changing only the 32nd character must change the answer; without this check, a
                // helper that used fewer than 32 bytes would pass the line above.
                Assert.NotEqual(aes.EncryptText(Plain, key32, iv16), aes.EncryptText(Plain, key32[..31] + "!", iv16));
                break;
            case "a vector beyond 16 bytes uses its first 16":
                Assert.Equal(aes.EncryptText(Plain, key32, iv16), aes.EncryptText(Plain, key32, iv16 + "QRSTUVWXYZ"));
                break;
            case "a short key is padded with zero bytes":
                // 5 characters and 27 zeros make the full 32 bytes, as '\0' is a single zero byte
                // in UTF-8.
                Assert.Equal(aes.EncryptText(Plain, "abcde" + new string('\0', 27), Iv), aes.EncryptText(Plain, "abcde", Iv));
                break;
            case "Base64 of text goes there and back":
                var b = aes.EncryptBase64OfText(Plain, Key, Iv);
                // Decrypting without the Base64 step exposes the layer between: the text is turned
                // into Base64 first and that is what gets encrypted.
                Assert.Equal(Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(Plain)), aes.DecryptText(b, Key, Iv));
                Assert.Equal(Plain, aes.DecryptBase64OfText(b, Key, Iv));
                break;
            case "the digest cut to 8 digits":
                Assert.Equal("ba7816bf", AESHelper.HashSha256Hex("abc", 8));
                break;
            // A SHA-256 digest has 32 bytes, hence 64 hex digits; a larger request is cut to that
            // instead of failing.
            case "the digest asked for 100 digits gives 64":
                // SHA-256("abc") from its standard's test vectors.
                Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", AESHelper.HashSha256Hex("abc", 100));
                break;
            case "the digest of length 0 is empty":
                Assert.Equal("", AESHelper.HashSha256Hex("abc", 0));
                break;
            default:
                Assert.Fail($"no case \"{name}\"");
                break;
        }
    }

    /// <summary>
    /// The + 1 is there because PKCS#7 always pads: 15 bytes give 16, but 16 bytes give 32.
    /// </summary>
    private static int AesBlocks(int bytes) => (bytes / 16 + 1) * 16;

    [Fact]
    public void A_reused_instance_encrypts_as_a_fresh_one_after_a_longer_key_and_vector()
    {
        const string longKey = "a-key-of-twenty-byte";   // 20 bytes
        const string longIv = "a-vector-of-16by";        // 16 bytes
        using var used = new AESHelper();
        // Leaves a 20-byte key and a full vector behind in this instance. If bytes 6 to 20 of that
        // key survived under "short", the two answers below would differ.
        used.EncryptText("warm-up", longKey, longIv);

        using var fresh = new AESHelper();
        var fromFresh = fresh.EncryptText(Plain, "short", "iv");
        var fromUsed = used.EncryptText(Plain, "short", "iv");

        Assert.Equal(fromFresh, fromUsed);
        // Each instance also reads the other's answer, which covers leftovers on the decrypting
        // side.
        Assert.Equal(Plain, used.DecryptText(fromFresh, "short", "iv"));
        using var other = new AESHelper();
        Assert.Equal(Plain, other.DecryptText(fromUsed, "short", "iv"));
        // The fresh instance's answer is the zero-padded key's, as stored cipher texts expect.
        Assert.Equal(fromFresh, new AESHelper().EncryptText(Plain, "short" + new string('\0', 27), "iv" + new string('\0', 14)));
    }

    [Fact]
    public void Malformed_input_fails_to_the_caller_and_leaves_the_instance_usable()
    {
        using var aes = new AESHelper();
        var good = aes.EncryptText(Plain, Key, Iv);
        Assert.Throws<FormatException>(() => aes.DecryptText("not base64!", Key, Iv));
        // The decryption itself succeeds here; it is the decrypted text that is no Base64, so the
        // second decoding step throws.
        Assert.Throws<FormatException>(() => aes.DecryptBase64OfText(aes.EncryptText("%%% not base64", Key, Iv), Key, Iv));
        // A cipher text that is no whole number of blocks, and a wrong key whose last block's padding is
        // not PKCS#7: both refused, no partial text.
        Assert.ThrowsAny<CryptographicException>(() => aes.DecryptText(Convert.ToBase64String(new byte[15]), Key, Iv));
        // A wrong key can by chance end in valid padding and then throw nothing. This holds for
        // these fixed values, so check it again when Plain, Key, Iv or the wrong key changes.
        Assert.ThrowsAny<CryptographicException>(() => aes.DecryptText(good, "another key", Iv));
        Assert.Throws<ArgumentOutOfRangeException>(() => AESHelper.HashSha256Hex("abc", -1));
        // The same instance still decrypts after all the failures above.
        Assert.Equal(Plain, aes.DecryptText(good, Key, Iv));
    }
}
