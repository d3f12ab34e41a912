using Tonk.Client.Core.Login;

namespace Tonk.Client.Core.Dialogs;

/// <summary>Puts the loaders, the network overlay, the maintenance countdown and the dialog stand-ins into the scene.</summary>
public sealed class DialogsInstaller : IClientInstaller
{
    public int Order => ClientSlots.Preloader;

    public void Install(ClientContext context)
    {
        var layerNode = context.Root.AddChild("DialogLayer");
        layerNode.Add<DialogLayer>();
        var preloader = PreloaderTemplate.Create(layerNode);
        var handler = context.SocketHandler;
        preloader.IsSocketConnected = () => handler.isSocketConnected;
        preloader.OnConnected = () => LoginUI.Inst?.LoginUser();
        var play = playPreloader.Create(layerNode);
        NetworkPreLoader.Create(layerNode);
        var timer = layerNode.Add<MaintenanceTimer>();
        // Above the network overlay, which shows while maintenance keeps the socket closed: the screen
        // explains the wait, the overlay alone would promise a reconnect that is not coming.
        timer.ScreenParent = () => layerNode;

        var hooks = context.GS.Hooks;
        hooks.HidePreloader = preloader.DisablePreloader;
        hooks.HidePlayPreloader = play.DisablePreloader;
        hooks.NativeDialog = (title, msg, button, pressed) => NativeDialog.Show(title, msg, button, pressed);
        hooks.Toast = (text, duration) => ToastHelper.ShowToast(text, duration);
        hooks.StartMaintenanceTimer = timer.StartTimer;
        hooks.StopMaintenanceTimer = timer.StopTimer;
        hooks.ShowAlert ??= (title, msg) => AlertUI.Show(context.UIParent, title, msg);
        context.GS.alertTemplate = parent => AlertUITemplate.Create(parent);
        context.GS.maintenanceTemplate = parent => MaintenanceUITemplate.Create(parent);
    }
}
