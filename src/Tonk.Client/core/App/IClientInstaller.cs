namespace Tonk.Client.Core;

/// <summary>
/// Adds one part of the long-lived scene (a screen, a loader, a platform component, the art).
/// Every non-abstract implementation in the client assembly with a parameterless constructor is found
/// and run by <see cref="ClientApp"/> in <see cref="Order"/>, after GS and SocketHandler exist and
/// before the scene becomes active.
/// </summary>
public interface IClientInstaller
{
    /// <summary>Smaller runs first; see <see cref="ClientSlots"/>.</summary>
    int Order { get; }
    void Install(ClientContext context);
}

/// <summary>Install order of the scene's slots.</summary>
public static class ClientSlots
{
    public const int Art = 0;
    public const int Preloader = 100;
    public const int PlayPreloader = 110;
    public const int NetworkOverlay = 120;
    public const int LoginUI = 200;
    public const int DashboardUI = 210;
    public const int PlayUI = 220;
    public const int SignIn = 300;
    public const int Push = 310;
    public const int Ads = 400;
    public const int InApp = 410;
    public const int Late = 1000;
}

/// <summary>What an installer gets to build on.</summary>
public sealed class ClientContext
{
    public required Engine.Game Game { get; init; }
    public required GS GS { get; init; }
    public required SocketHandler SocketHandler { get; init; }
    /// <summary>The node holding the long-lived scene (inactive while installers run).</summary>
    public required Engine.Node Root { get; init; }
    /// <summary>The common parent of the screens (also <c>GS._UIParent</c>).</summary>
    public required Engine.Node UIParent { get; init; }
    public required ClientSettings Settings { get; init; }
    public required IHttpGetter Http { get; init; }
}
