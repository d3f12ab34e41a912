using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Tonk.Protocol;

/// <summary>Raised when a text cannot be enciphered or deciphered (bad input, wrong key, corrupt data).</summary>
public sealed class EnvelopeException : Exception
{
    public EnvelopeException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The message cipher both ends share: AES-CBC with PKCS#7, key and IV taken as ASCII text
/// (16/24/32 key characters choose AES-128/192/256), UTF-8 plain text, padded Base64 cipher text.
/// The key material is private and never printed.
/// </summary>
public sealed class AesEnvelope
{
    private readonly byte[] _key;
    private readonly byte[] _iv;

    public AesEnvelope(string? key, string? iv)
    {
        if (string.IsNullOrEmpty(key)) throw new EnvelopeException("The cipher key is empty.");
        if (string.IsNullOrEmpty(iv)) throw new EnvelopeException("The cipher IV is empty.");
        _key = ToAscii(key, "key");
        _iv = ToAscii(iv, "IV");
        if (_key.Length is not (16 or 24 or 32))
            throw new EnvelopeException($"The cipher key must be 16, 24 or 32 characters, not {_key.Length}.");
        if (_iv.Length != 16)
            throw new EnvelopeException($"The cipher IV must be 16 characters, not {_iv.Length}.");
    }

    /// <summary>Key size in bits (128, 192 or 256).</summary>
    public int KeyBits => _key.Length * 8;

    public string Encrypt(string? plainText)
    {
        if (string.IsNullOrEmpty(plainText)) throw new EnvelopeException("Nothing to encipher: the text is empty.");
        return Encrypt(Encoding.UTF8.GetBytes(plainText));
    }

    /// <summary>Enciphers text already in UTF-8 (a message written straight to bytes).</summary>
    public string Encrypt(ReadOnlySpan<byte> utf8PlainText)
    {
        if (utf8PlainText.IsEmpty) throw new EnvelopeException("Nothing to encipher: the text is empty.");
        var aes = ThisThreadsAes();
        var size = aes.GetCiphertextLengthCbc(utf8PlainText.Length, PaddingMode.PKCS7);
        var rented = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            var written = aes.EncryptCbc(utf8PlainText, _iv, rented, PaddingMode.PKCS7);
            return Convert.ToBase64String(rented, 0, written);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    public string Decrypt(string? cipherText)
    {
        if (string.IsNullOrEmpty(cipherText)) throw new EnvelopeException("Nothing to decipher: the text is empty.");
        byte[] bytes;
        try { bytes = Convert.FromBase64String(cipherText); }
        catch (FormatException e) { throw new EnvelopeException("The cipher text is not Base64.", e); }
        if (bytes.Length == 0 || bytes.Length % 16 != 0)
            throw new EnvelopeException("The cipher text is not a whole number of blocks.");
        try
        {
            var plain = ThisThreadsAes().DecryptCbc(bytes, _iv, PaddingMode.PKCS7);
            return new UTF8Encoding(false, true).GetString(plain);
        }
        catch (CryptographicException e) { throw new EnvelopeException("The cipher text does not decipher with this key.", e); }
        catch (DecoderFallbackException e) { throw new EnvelopeException("The deciphered text is not UTF-8.", e); }
    }

    public bool TryDecrypt(string? cipherText, out string plainText)
    {
        try { plainText = Decrypt(cipherText); return true; }
        catch (EnvelopeException) { plainText = ""; return false; }
    }

    public override string ToString() => $"AesEnvelope(AES-{KeyBits})";

    // One cipher object per thread and key, kept: creating and keying one per message cost more than the cipher
    // work of a short message. Each call still runs with its own IV and state.
    [ThreadStatic] private static Aes? t_aes;
    [ThreadStatic] private static AesEnvelope? t_keyedFor;

    private Aes ThisThreadsAes()
    {
        if (t_aes is { } kept && ReferenceEquals(t_keyedFor, this)) return kept;
        var aes = t_aes ??= Aes.Create();
        aes.Key = _key;
        t_keyedFor = this;
        return aes;
    }

    private static byte[] ToAscii(string text, string what)
    {
        foreach (var ch in text)
            if (ch > 0x7F) throw new EnvelopeException($"The cipher {what} must be ASCII text.");
        return Encoding.ASCII.GetBytes(text);
    }
}
