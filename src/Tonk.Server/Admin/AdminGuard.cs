using Tonk.Server.Hosting;

namespace Tonk.Server.Admin;

/// <summary>Counts wrong admin tokens per address; too many within the window lock that address out until it passes.</summary>
public sealed class AdminGuard(IServerClock clock)
{
    public const int FailuresAllowed = 5;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(10);
    public const string LockedOutMessage = "Too many wrong tokens. Try again later.";

    private readonly SlidingQuota _failures = new(clock, FailuresAllowed, Window);

    public bool IsLockedOut(string address) => _failures.IsExhausted(address);

    public void Failed(string address) => _failures.TryTake(address);
}
