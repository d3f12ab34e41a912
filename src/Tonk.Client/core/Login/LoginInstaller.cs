/*
 * Builds the login part of the scene and connects it to the GS hooks. Install creates the screen
 * first, then one endpoint and one sheet parent shared by the three sign-in services, and push
 * messaging last. Each manager gets its service straight after being added, because the Facebook
 * and push managers skip their start-up if it is still null at their first frame.
 */
using Engine;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Platform.Push;
using Tonk.Client.Platform.SignIn;
using Tonk.Protocol.Messages.Session;

namespace Tonk.Client.Core.Login;

/// <summary>Puts the login screen, the three sign-in managers and push messaging into the scene.</summary>
public sealed class LoginInstaller : IClientInstaller
{
    public int Order => ClientSlots.LoginUI;

    /// <summary>Tests swap the sign-in endpoint for their own async flow; default: the game server's own.</summary>
    public static Func<ClientContext, ISignInEndpoint>? EndpointFactory
    {
        get => Factory.Value;
        set => Factory.Value = value;
    }

    private static readonly FlowLocal<Func<ClientContext, ISignInEndpoint>> Factory = new();

    private static readonly HttpClient SignInHttp = new() { Timeout = TimeSpan.FromSeconds(20) };

    public void Install(ClientContext context)
    {
        var login = LoginUITemplate.Create(context.UIParent);
        context.GS.Hooks.LoginUser = login.LoginUser;
        login.On<LoginAnswer>(login.OnLoginAnswer);

        var handler = context.SocketHandler;
        // The address is passed as a delegate, so the endpoint can read the handler's current
        // value instead of one fixed at install.
        var endpoint = EndpointFactory?.Invoke(context) ?? new HttpSignInEndpoint(SignInHttp, () => handler.ServerBaseAddress);
        // Evaluated on each call, so a dialog layer created after install is still picked up.
        Func<Node> sheetParent = () => DialogLayer.Inst?.Node ?? context.Root;

        var services = context.Root.AddChild("LoginServices");
        var fb = services.Add<FacebookLoginManager>();
        fb.Service = new FacebookPlatform(context.Game, endpoint, sheetParent);
        context.GS.Hooks.AppEvent = fb.LogAppEventIfLoggedIn;
        var google = services.Add<GoogleLoginManager>();
        google.Service = new GoogleSignInPlatform(endpoint, sheetParent);
        var apple = services.Add<AppleSigninManager>();
        apple.Endpoint = endpoint;
        apple.SheetParent = sheetParent;

        var push = services.Add<FirebaseManager>();
        push.Service = new PushMessaging(context.Game.Services);
        if (FirebaseManager.PendingLaunch is { } launch)
        {
            // Cleared first so a later install does not deliver it again. Delivery needs
            // push.Service set, or the text would go back into PendingLaunch.
            FirebaseManager.PendingLaunch = null;
            FirebaseManager.DeliverLaunchNotification(launch);
        }
    }
}
