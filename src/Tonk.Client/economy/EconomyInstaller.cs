/*
 * Wires the economy into a running client. Install creates the purchase manager and timer nodes,
 * gives GS and the dashboard the delegates that open the store, wheel and gift screens, and
 * registers handlers on the router with the purchase manager as their owner. Login data flows
 * through OnLogin into GS fields, and OfferDailyBonus turns those into the wheel screen, either
 * straight from login or when the dashboard opens. Store and downloads share one HTTP client and
 * one way of finding the server's address.
 */
using Engine;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Lobby;
using Tonk.Client.Platform.Store;
using Tonk.Protocol.Messages;
using Tonk.Protocol.Messages.Economy;
using Tonk.Protocol.Messages.Lobby;
using Tonk.Protocol.Messages.Session;

namespace Tonk.Client.Economy;

/// <summary>
/// Puts the purchase bridge (on the sandbox store), the collect timer and the economy's screens into the
/// scene, and takes the economy's server messages for the whole run.
/// </summary>
public sealed class EconomyInstaller : IClientInstaller
{
    public int Order => ClientSlots.InApp;

    /// <summary>Replaces the store in tests; null uses the sandbox store against the game server.</summary>
    public static Func<ClientContext, IStoreService>? StoreFactory
    {
        get => Factory.Value;
        set => Factory.Value = value;
    }

    private static readonly FlowLocal<Func<ClientContext, IStoreService>> Factory = new();

    /// <summary>
    /// Shared by the receipt signing and CloudFileStore. The latter returns from GetAsync once the
    /// headers are in, so there the 30 seconds limit the wait for headers, not the reading of a
    /// long body.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public void Install(ClientContext context)
    {
        var gs = context.GS;
        var services = context.Game.Services;
        // Evaluated at each use, not once here, so an address the socket handler learns later is
        // picked up; while that is null or empty, the settings' address serves.
        Func<string> baseAddress = () => context.SocketHandler.ServerBaseAddress is { Length: > 0 } b ? b : context.Settings.ServerBaseAddress;

        var node = context.Root.AddChild("InAppManager");
        var inApp = node.Add<InAppManager>();
        // The sandbox store is built only when no factory is set or the factory returns null.
        inApp.Store = StoreFactory?.Invoke(context) ?? Sandbox(context, baseAddress);
        var timer = context.Root.AddChild("TimerController").Add<TimerController>();
        ClientScope.For(context.Game).LocalOf<EconomyScope>().Files = new CloudFileStore(Http, baseAddress, services.MainThread.Post);

        gs.chipstoreTemplate = OpenStore;
        gs.freechipTemplate = p => FreechipUITemplate.Create(p);
        gs.rouleteTemplate = p => DailyBonusUITemplate.Create(p);
        if (DashboardUI.Inst is { } dashboard)
        {
            // These two hooks are set only if the dashboard already exists when Install runs; the
            // GS delegates above do not depend on it.
            dashboard.OpenChipStore = p => OpenStore(p);
            dashboard.OpenGift = (p, data) => ExtraGiftUI.Show(p, data);
        }

        var router = gs.Router;
        router.On<ChipStoreCatalogue>(inApp, (_, m) => gs.chipsObj = m.Data);
        router.On<DeckStoreCatalogue>(inApp, (_, m) => gs.deckObj = m.Data);
        router.On<PurchaseReply>(inApp, (reply, m) => PurchaseReplies.Handle(reply, m.Data));
        router.On<TimedChipsPaid>(inApp, paid =>
        {
            gs.ShowToastMsg("You got " + GS.FormatNumber(paid.Chips) + " free chips!", 0);
            TimerController.Inst?.Sync(paid.Index, paid.Seconds);
        });
        router.On<DeckSelected>(inApp, DeckChoice.Apply);
        router.On<Protocol.Messages.Table.TableSnapshot>(inApp, _ => DeckBackAtTable.Apply());
        router.On<LoginAnswer>(inApp, (_, m) => OnLogin(gs, m));
        router.On<ChipsUpdate>(inApp, _ => BrokeOffer.Check());
        router.On<TableTypeList>(inApp, _ => BrokeOffer.Check());
        // After the dashboard itself took the broadcast (it marks the state), hence a frame later.
        GS.OnOpenUI += screen =>
        {
            // The event is static and this handler stays subscribed, so the check on the purchase
            // manager makes it do nothing once that node is destroyed.
            if (screen != "DashboardUI" || inApp.IsDestroyed) return;
            inApp.Delay(0, () =>
            {
                OfferDailyBonus(gs);
                BrokeOffer.Check();
            });
        };
        // The countdown text is replaced by "COLLECT" as soon as the timer reports itself ready.
        timer.Changed += text => FreeChipsBadge.Show(DashboardUI.Inst, TimerController.Inst is { IsReady: true } ? "COLLECT" : text);
    }

    private static Behaviour OpenStore(Node parent)
    {
        var store = ChipStoreUITemplate.Create(parent);
        store.onStoreCategories(0);
        return store;
    }

    private static SandboxStore Sandbox(ClientContext context, Func<string> baseAddress)
    {
        var services = context.Game.Services;
        var store = new SandboxStore(services.Preferences, new HttpReceiptSigning(Http, baseAddress), services.MainThread.Post);
        // The parent is looked up when a purchase sheet opens, so a dialog layer created after
        // Install is still used; without one the sheet goes under UIParent.
        store.OpenSheet = request => PurchaseSheet.Open(DialogLayer.Inst?.Node ?? context.UIParent, request);
        return store;
    }

    private static void OnLogin(GS gs, ServerMessage m)
    {
        var bonus = EconomyArea.ReadLoginBonus(m.Data);
        gs.isDailyBonus = bonus.IsDailyBonus;
        // The amounts are overwritten only when a bonus is due; otherwise older values stay in GS,
        // and isDailyBonus is what tells whether they count.
        if (bonus.IsDailyBonus)
        {
            gs.bonus_index = bonus.BonusIndex;
            gs.DAY_BONUS = bonus.DayBonus;
            gs.total_chips = bonus.TotalChips;
            gs.DAY = bonus.Day;
        }
        TimerController.Inst?.Sync(bonus.TimerIndex, bonus.TimerSeconds);
        BrokeOffer.Reset();
        // The dashboard may already show (the login screen's own handler can run first).
        if (gs.currentState == UIState.Dashboard) OfferDailyBonus(gs);
    }

    /// <summary>The wheel opens over the dashboard once for a bonus the server has paid.</summary>
    private static void OfferDailyBonus(GS gs)
    {
        // Login and the dashboard's opening can both lead here for the same bonus. The Inst test
        // stops a second wheel while one is open, and the flag, cleared on collect, stops one
        // afterwards.
        if (!gs.isDailyBonus || DailyBonusUI.Inst is not null || DashboardUI.Inst is not { } d || gs.rouleteTemplate is null) return;
        gs.rouleteTemplate(d.Node);
    }
}
