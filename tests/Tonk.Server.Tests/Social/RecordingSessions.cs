/*
 * Stands in for the server's session registry: tests put a recording channel under a player's id,
 * and a service that looks the player up pushes into it, while an unregistered id gives null.
 */
using Tonk.Server.Realtime;
using Tonk.Server.Tests.Tables;

namespace Tonk.Server.Tests.Social;

/// <summary>Sessions that are recording channels, for services that push to players.</summary>
public sealed class RecordingSessions : ISessionRegistry
{
    public Dictionary<string, RecordingChannel> Channels { get; } = new();
    public IPlayerChannel? Find(string playerId) => Channels.GetValueOrDefault(playerId);
    public IEnumerable<IPlayerChannel> All => Channels.Values;
    public int Count => Channels.Count;
#pragma warning disable CS0067 // not raised by these tests
    public event Action<PlayerSession>? Disconnected;
    public event Action<PlayerSession>? LoggedIn;
#pragma warning restore CS0067
}
