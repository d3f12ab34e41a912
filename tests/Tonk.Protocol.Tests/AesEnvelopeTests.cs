/*
 * Pins down the AES-CBC envelope that turns message text into base64 and back. Known answers fix
 * the exact bytes for all three key sizes, round trips cover other text and lengths, and the rest
 * covers bad keys, bad input and a wrong key. Key and IV are passed as ASCII text, one byte per
 * character, so the length of the key string picks the key size.
 */
using Tonk.Protocol;

namespace Tonk.Protocol.Tests;

public class AesEnvelopeTests
{
    /// <summary>
    /// 16 characters, one AES block; the key constants have 16, 24 and 32, for 128, 192 and 256
    /// bits.
    /// </summary>
    private const string Iv = "fedcba9876543210";
    private const string Key128 = "0123456789abcdef";
    private const string Key192 = "0123456789abcdefABCDEFGH";
    private const string Key256 = "0123456789abcdefABCDEFGHIJKLMNOP";

    // Expected cipher texts were produced independently (openssl enc -aes-N-cbc with the same ASCII key/IV).
    [Theory]
    [InlineData(Key128, 128, "{\"en\":\"KOG\",\"data\":{}}", "KnmNxwqwkC2dSvItxnPnMLIs9hRJ2QPVWi9ULsjWf78=")]
    [InlineData(Key192, 192, "{\"en\":\"KOG\",\"data\":{}}", "QIeBLTy2rx7c5A7Kd70RAi4tpMn+UFEayilnfKt3lRM=")]
    [InlineData(Key256, 256, "{\"en\":\"KOG\",\"data\":{}}", "15mrxd4D2hathIABKfl32Qc3flDb5Uq6Q0JfK5BA5DQ=")]
    [InlineData(Key256, 256, "Grüße ♠ Tonk", "yH+rrcH7yvKtZ+zK6PnGcy7JU8CuVigiZ9DdcnKEZsI=")]
    // A whole block of input gains a whole block of padding.
    [InlineData(Key128, 128, "0123456789abcdef", "ZXXPazdHnZIVM3/5dn/nhmZz5w1+C/F0mAGe4bx7lF8=")]
    public void Matches_known_answers_both_ways(string key, int bits, string plain, string cipher)
    {
        // With a fixed key and IV the same text encrypts to the same bytes, which makes an exact
        // comparison possible. "Grüße ♠ Tonk" has 12 characters but 16 UTF-8 bytes, so it too
        // gains a full padding block.
        var aes = new AesEnvelope(key, Iv);
        Assert.Equal(bits, aes.KeyBits);
        Assert.Equal(cipher, aes.Encrypt(plain));
        Assert.Equal(plain, aes.Decrypt(cipher));
    }

    [Fact]
    public void Round_trips_utf8_text_as_padded_base64()
    {
        var aes = new AesEnvelope(Key256, Iv);
        foreach (var text in new[] { "a", "Ünïcödé 🃏 ♥♦♣♠", new string('x', 300), "{\"en\":\"GL\",\"data\":{\"un\":\"Zoë\"}}" })
        {
            var cipher = aes.Encrypt(text);
            // Padded base64 comes in groups of four characters; missing "=" signs would break
            // this.
            Assert.Equal(0, cipher.Length % 4);
            Assert.Equal(text, aes.Decrypt(cipher));
            // Cipher length is the UTF-8 length rounded up to the next whole block.
            var blocks = System.Text.Encoding.UTF8.GetByteCount(text) / 16 + 1;
            // "a" gives 1 / 16 + 1 = 1 block, or 16 bytes; 300 times "x" gives 18 + 1 = 19 blocks,
            // or 304 bytes.
            Assert.Equal(blocks * 16, Convert.FromBase64String(cipher).Length);
        }
    }

    /// <summary>
    /// The last case has 16 characters but 17 UTF-8 bytes, so a check that merely counts characters
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(null, Iv)]
    [InlineData("", Iv)]
    [InlineData(Key128, null)]
    [InlineData(Key128, "")]
    [InlineData("short", Iv)]
    [InlineData(Key128, "short-iv")]
    [InlineData("0123456789abcdeé", Iv)]
    public void Refuses_bad_key_or_iv(string? key, string? iv) =>
        Assert.Throws<EnvelopeException>(() => new AesEnvelope(key, iv));

    /// <summary>
    /// AES could pad an empty text to one block, but the envelope refuses it in both directions.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Refuses_empty_input(string? text)
    {
        var aes = new AesEnvelope(Key128, Iv);
        Assert.Throws<EnvelopeException>(() => aes.Encrypt(text));
        Assert.Throws<EnvelopeException>(() => aes.Decrypt(text));
    }

    /// <summary>
    /// Both faults, bad base64 and a partial block ("AAAA" is three bytes), must surface as the
    /// envelope's own exception type.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")] // decodes, but is not a whole block
    public void Refuses_garbage_cipher_text(string cipher) =>
        Assert.Throws<EnvelopeException>(() => new AesEnvelope(Key128, Iv).Decrypt(cipher));

    [Fact]
    public void Wrong_key_fails_cleanly_or_gives_other_text()
    {
        var cipher = new AesEnvelope(Key256, Iv).Encrypt("{\"en\":\"GL\"}");
        // Same length as the right key, so the constructor accepts it and the mismatch shows up in
        // decryption.
        var other = new AesEnvelope("ZZZZ456789abcdefABCDEFGHIJKLMNOP", Iv);
        // A wrong key almost always breaks the padding; if the padding happens to hold, the text differs.
        if (other.TryDecrypt(cipher, out var plain)) Assert.NotEqual("{\"en\":\"GL\"}", plain);
    }

    [Fact]
    public void Never_prints_its_key()
    {
        // ToString is called implicitly by string formatting and logging, so its text must hold
        // neither secret.
        var text = new AesEnvelope(Key256, Iv).ToString();
        Assert.DoesNotContain(Key256, text);
        Assert.DoesNotContain(Iv, text);
    }
}
