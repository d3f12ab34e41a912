/*
 * Computes a keyed hash over the text that SandboxReceipt.SignedText builds from the five purchase
 * facts. Sign and Verify share the same private Text helper, so a change to how the facts are
 * joined makes signatures issued earlier fail.
 */
using System.Security.Cryptography;
using System.Text;
using Tonk.Protocol.Messages.Economy;

namespace Tonk.Server.Economy;

/// <summary>Signs and checks sandbox purchase data with the server's store key (HMAC-SHA256, Base64).</summary>
public sealed class ReceiptSigner
{
    private readonly byte[] _key;

    public ReceiptSigner(string storeKey)
    {
        if (string.IsNullOrEmpty(storeKey)) throw new ArgumentException("The store key is empty.", nameof(storeKey));
        _key = Encoding.UTF8.GetBytes(storeKey);
    }

    public string Sign(PurchaseFacts facts) =>
        Convert.ToBase64String(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(Text(facts))));

    public bool Verify(PurchaseFacts facts, string signature)
    {
        byte[] given;
        // A signature that is not Base64 counts as a wrong one, not as an error.
        try { given = Convert.FromBase64String(signature); }
        catch (FormatException) { return false; }
        var expected = HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(Text(facts)));
        // The comparison takes the same time wherever the bytes differ, and a decoded length other
        // than 32 gives false.
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }

    private static string Text(PurchaseFacts f) =>
        SandboxReceipt.SignedText(f.OrderId, f.ProductId, f.AccountId, f.PurchaseTime, f.PurchaseToken);
}

/// <summary>The signed facts of one sandbox purchase.</summary>
public sealed record PurchaseFacts(string OrderId, string ProductId, string AccountId, long PurchaseTime, string PurchaseToken);
