using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tonk.Server.Hosting;

namespace Tonk.Server.Economy;

/// <summary>
/// The wheel's segment of a player's day: the same on every call for that player and day, so the prize a login
/// shows is the one the write after it pays, even when a crash comes between them and the next login shows it
/// again. Keyed with a secret derived from the server's token secret, so nobody outside can tell it in advance;
/// uniform over the segments (64 bits reduced modulo a count of a dozen or so).
/// </summary>
public sealed class DailyWheel
{
    private readonly byte[] _key;

    public DailyWheel(ServerSecrets secrets)
        : this(HMACSHA256.HashData(Encoding.UTF8.GetBytes("tonk daily wheel"), Encoding.UTF8.GetBytes(secrets.TokenSecret)))
    {
    }

    internal DailyWheel(byte[] key) => _key = key;

    public int SegmentOf(string playerId, DateOnly day, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(playerId + "|" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)), mac);
        return (int)(BinaryPrimitives.ReadUInt64LittleEndian(mac) % (ulong)count);
    }
}
