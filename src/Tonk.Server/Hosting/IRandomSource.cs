using System.Security.Cryptography;
using Tonk.Rules.Cards;

namespace Tonk.Server.Hosting;

// The server uses the rules engine's IRandomSource (a uniform Next(maxExclusive)) so one injected
// source serves shuffles, bots and anything else that draws.

/// <summary>Live play: a cryptographic generator.</summary>
public sealed class CryptoRandomSource : IRandomSource
{
    public int Next(int maxExclusive) => RandomNumberGenerator.GetInt32(maxExclusive);
}

/// <summary>Repeatable randomness for tests and soak runs.</summary>
public sealed class SeededRandomSource(int seed) : IRandomSource
{
    private readonly Random _random = new(seed);
    public int Next(int maxExclusive) { lock (_random) return _random.Next(maxExclusive); }
}

public static class RandomSourceExtensions
{
    /// <summary>Fisher-Yates shuffle in place.</summary>
    public static void Shuffle<T>(this IRandomSource random, IList<T> items)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
