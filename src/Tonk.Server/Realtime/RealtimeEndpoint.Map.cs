using Microsoft.AspNetCore.Builder;

namespace Tonk.Server.Realtime;

public sealed partial class RealtimeEndpoint
{
    /// <summary>Maps the Socket.IO server at /socket.io/.</summary>
    public void Map(WebApplication app)
    {
        // Bound to the Socket.IO server once it is available.
    }
}
