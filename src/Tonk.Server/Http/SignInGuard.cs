/*
 * Keeps two sliding quotas over the same window, one keyed by account and one by address. Failed
 * charges both, and IsLockedOut is true as soon as either is exhausted.
 */
using Tonk.Server.Hosting;

namespace Tonk.Server.Http;

/// <summary>Wrong passwords counted per account and per address: a few are typos, many are guessing.</summary>
public sealed class SignInGuard(IServerClock clock)
{
    public const int FailuresPerAccount = 5;
    public const int FailuresPerAddress = 30;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);
    public const string LockedOutMessage = "Too many wrong passwords. Please wait a few minutes and try again.";

    private readonly SlidingQuota _perAccount = new(clock, FailuresPerAccount, Window);
    private readonly SlidingQuota _perAddress = new(clock, FailuresPerAddress, Window);

    public bool IsLockedOut(string account, string address) => _perAccount.IsExhausted(account) || _perAddress.IsExhausted(address);

    public void Failed(string account, string address)
    {
        // Both counts are charged even when one is already used up, since neither result is looked
        // at.
        _perAccount.TryTake(account);
        _perAddress.TryTake(address);
    }
}
