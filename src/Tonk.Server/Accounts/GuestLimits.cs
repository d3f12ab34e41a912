using System.Net;
using Tonk.Server.Hosting;

namespace Tonk.Server.Accounts;

/// <summary>How many guest accounts may be made per address and per device in an hour (each gets starting chips).</summary>
public sealed class GuestLimits(ServerOptions options, IServerClock clock)
{
    public const string TooManyMessage = "Too many new guest accounts from here. Please try again later.";

    private readonly SlidingQuota _perAddress = new(clock, options.GuestsPerAddressPerHour, TimeSpan.FromHours(1));
    private readonly SlidingQuota _perDevice = new(clock, options.GuestsPerDevicePerHour, TimeSpan.FromHours(1));

    /// <summary>Counts one new guest; false when the address or the device has made its share this hour.</summary>
    public bool TryCreate(IPAddress? address, string device)
    {
        if (_perDevice.IsExhausted(device)) return false;
        var spared = address is null || (options.GuestLimitSparesLoopback && IPAddress.IsLoopback(address));
        if (!spared && !_perAddress.TryTake(address!.ToString())) return false;
        return _perDevice.TryTake(device);
    }
}
