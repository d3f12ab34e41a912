using System.Collections;
using Engine;
using Engine.Timing;
using Engine.UI;

namespace Tonk.Client.Core.Dialogs;

/// <summary>
/// The maintenance screen: holds the client off the server (no reconnects) until the window ends,
/// then lets the transport find the connection lost, reconnect and log in again.
/// </summary>
public sealed class MaintenanceUI : Behaviour
{
    public static MaintenanceUI? Inst { get => ClientScope.Get<MaintenanceUI>(); private set => ClientScope.Set(value); }
    public Text timeTxt = null!;
    public Text msgTxt = null!;

    protected override void OnCreated() => Inst = this;

    protected override void OnFirstFrame() => StartRoutine(Hold());

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
        // However the screen goes, it must not leave the client barred from reconnecting.
        SocketHandler.Inst?.Connection.LeaveMaintenance();
    }


    private IEnumerator Hold()
    {
        var gs = GS.Inst;
        SocketHandler.Inst?.Connection.EnterMaintenance();
        SocketHandler.Inst?.Close();
        msgTxt.Content = gs?._config.MMMSG ?? Config.DefaultMaintenanceMessage;
        var end = gs?._config.MMED ?? Game.Services.Now();
        var remaining = MaintenanceClock.Remaining(end, Game.Services.Now());
        while (remaining >= TimeSpan.Zero)
        {
            timeTxt.Content = MaintenanceClock.FormatRemaining(remaining);
            yield return Wait.RealSeconds(1);
            remaining = MaintenanceClock.Remaining(end, Game.Services.Now());
        }
        yield return Wait.RealSeconds(1);
        SocketHandler.Inst?.Connection.LeaveMaintenance();
        Node.Destroy();
    }
}
