using Tonk.Client.Core;

namespace Tonk.Client.Economy;

/// <summary>
/// The condition requests that must not be lost wait for: the socket open, no reconnect or re-login
/// under way, and the player logged in (a request sent before the login would be refused).
/// </summary>
public static class LiveConnection
{
    public static bool IsReady(GS? gs) =>
        gs?.Connection is { Phase: ConnectionPhase.Ready } && SocketHandler.Inst is { IsReady: true };

    /// <summary>Checked every 0.1 s of real time, with no limit.</summary>
    public const float PollSeconds = 0.1f;
}
