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
        using var aes = Create();
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), _iv, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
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
            using var aes = Create();
            var plain = aes.DecryptCbc(bytes, _iv, PaddingMode.PKCS7);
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

    private Aes Create()
    {
        var aes = Aes.Create();
        aes.Key = _key;
        return aes;
    }

    private static byte[] ToAscii(string text, string what)
    {
        foreach (var ch in text)
            if (ch > 0x7F) throw new EnvelopeException($"The cipher {what} must be ASCII text.");
        return Encoding.ASCII.GetBytes(text);
    }
}
