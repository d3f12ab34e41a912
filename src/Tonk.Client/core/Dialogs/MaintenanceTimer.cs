using System.Collections;
using Engine;
using Engine.Timing;

namespace Tonk.Client.Core.Dialogs;

/// <summary>
/// The maintenance countdown: writes the notice into the lobby's and the table's texts each second and
/// brings up the maintenance screen once the window starts. At most one countdown runs.
/// </summary>
public sealed class MaintenanceTimer : Behaviour
{
    public static MaintenanceTimer? Inst { get => ClientScope.Get<MaintenanceTimer>(); private set => ClientScope.Set(value); }

    /// <summary>The notice now showing ("" when none); the table reads it through <see cref="NoticeChanged"/>.</summary>
    public static string Notice => ClientScope.LocalOrNull<Notices>()?.Text ?? "";

    /// <summary>Raised with each new notice text (the dashboard and the table write it into their labels).</summary>
    public static event Action<string>? NoticeChanged
    {
        add => ClientScope.Local<Notices>().Changed += value;
        remove { if (ClientScope.LocalOrNull<Notices>() is { } n) n.Changed -= value; }
    }

    private sealed class Notices
    {
        public string Text = "";
        public Action<string>? Changed;
    }

    /// <summary>Where the maintenance screen goes (the login screen's parent).</summary>
    public Func<Node?> ScreenParent = () => null;

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }


    private DateTime Now => Game.Services.Now();

    public void StartTimer()
    {
        var gs = GS.Inst;
        if (gs is null) return;
        StopRoutine(gs._maintananceTimer);
        gs._maintananceTimer = StartRoutine(Countdown(gs));
    }

    public void StopTimer()
    {
        SetNotice("");
        var gs = GS.Inst;
        if (gs is not null)
        {
            StopRoutine(gs._maintananceTimer);
            gs._maintananceTimer = null;
        }
        if (MaintenanceUI.Inst is { IsDestroyed: false } screen) screen.Node.Destroy();
    }

    private IEnumerator Countdown(GS gs)
    {
        var remaining = MaintenanceClock.Remaining(gs._config.MMSD, Now);
        while (remaining >= TimeSpan.Zero)
        {
            SetNotice(MaintenanceClock.Notice(remaining));
            yield return Wait.RealSeconds(1);
            remaining = MaintenanceClock.Remaining(gs._config.MMSD, Now);
        }
        gs._maintananceTimer = null;
        // The window has begun: a notice counting down to it would stay behind at 00:00:00 once the
        // maintenance screen closes and the player is back in the lobby.
        SetNotice("");
        OpenScreen();
    }

    private void OpenScreen()
    {
        if (MaintenanceUI.Inst is { IsDestroyed: false }) return;
        var parent = ScreenParent() ?? DialogLayer.Inst?.Node ?? Game.Root;
        if (GS.Inst?.maintenanceTemplate is { } t) t(parent);
        else MaintenanceUITemplate.Create(parent);
    }

    private static void SetNotice(string text)
    {
        var notices = ClientScope.Local<Notices>();
        notices.Text = text;
        notices.Changed?.Invoke(text);
    }
}
