using Microsoft.AspNetCore.Routing;

namespace Tonk.Server.Hosting;

/// <summary>HTTP endpoints of one area of the game, mapped with the server's own at start.</summary>
public interface IEndpointModule
{
    void Map(IEndpointRouteBuilder app);
}
