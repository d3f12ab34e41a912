using System.Security.Cryptography;
using Tonk.Rules.Cards;

namespace Tonk.Server.Tables;

/// <summary>
/// The live deck shuffle: one call to the cryptographic generator fills the random bytes a whole deck needs,
/// then a Fisher-Yates shuffle draws from them. Each draw is unbiased (a 32-bit value is rejected when it falls
/// in the short top range that does not divide evenly), and a rare rejection fetches four more bytes.
/// </summary>
public static class CryptoShuffle
{
    public static void Shuffle(Card[] cards)
    {
        Span<byte> pool = stackalloc byte[sizeof(uint) * 64];
        RandomNumberGenerator.Fill(pool);
        var next = 0;
        for (var i = cards.Length - 1; i > 0; i--)
        {
            var j = Draw((uint)(i + 1), pool, ref next);
            (cards[i], cards[j]) = (cards[j], cards[i]);
        }
    }

    private static int Draw(uint bound, Span<byte> pool, ref int next)
    {
        // values at or above the largest multiple of bound below 2^32 would favour the low results
        var limit = uint.MaxValue - (uint.MaxValue % bound + 1) % bound;
        while (true)
        {
            if (next + sizeof(uint) > pool.Length)
            {
                RandomNumberGenerator.Fill(pool);
                next = 0;
            }
            var value = BitConverter.ToUInt32(pool.Slice(next, sizeof(uint)));
            next += sizeof(uint);
            if (value <= limit) return (int)(value % bound);
        }
    }
}
