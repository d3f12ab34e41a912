/*
 * Derives an account id by hashing provider and normalised e-mail, so the same pair gives the same
 * id with nothing stored.
 */
using System.Security.Cryptography;
using System.Text;
using Tonk.Protocol;

namespace Tonk.Server.Accounts;

/// <summary>The stand-in sign-in providers: a stable numeric account id per provider and e-mail.</summary>
public static class ProviderIds
{
    public static readonly string[] Providers = [LoginKinds.Facebook, LoginKinds.Google, LoginKinds.Apple];

    public static bool IsProvider(string? name) => name is not null && Providers.Contains(name);

    public static string FromEmail(string provider, string email)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(provider + ":" + NormaliseEmail(email)));
        // The remainder plus the offset lies between 1,000,000,000,000,000 and
        // 9,999,999,999,999,999, so the id has 16 digits and no leading zero.
        return (BitConverter.ToUInt64(hash, 0) % 9_000_000_000_000_000UL + 1_000_000_000_000_000UL).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string NormaliseEmail(string email) => email.Trim().ToLowerInvariant();
}
