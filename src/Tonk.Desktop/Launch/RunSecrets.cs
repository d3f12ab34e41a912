using System.Security.Cryptography;

namespace Tonk.Desktop.Launch;

/// <summary>A fresh cipher key and IV for one run of the embedded server; they live only in memory.</summary>
internal sealed record RunSecrets(string AesKey, string AesIv)
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static RunSecrets Create() => new(RandomText(32), RandomText(16));

    private static string RandomText(int length) => RandomNumberGenerator.GetString(Alphabet, length);

    // Records print their members; these must never reach a log.
    public override string ToString() => "RunSecrets(hidden)";
}
