/*
 * Watches for a player on the dashboard whose chips fall below the smallest boot and offers free
 * chips or the store. Check is the entry point: it tests the balance and creates the dialog under
 * the dashboard's node, and the dialog's buttons come back through Choose. Two things prevent
 * repeats: the BrokeOffered flag on EconomyScope, which outlives the dialog, and Open, which holds
 * the dialog while it exists.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Lobby;

namespace Tonk.Client.Economy;

/// <summary>
/// A player who cannot cover the smallest boot is offered free chips and the store instead of a lobby
/// where every table is locked. Shown once per drop below the smallest boot.
/// </summary>
public sealed class BrokeOffer : Behaviour
{
    public const string Title = "OUT OF CHIPS";
    public const string Message = "You need more chips to sit at a table. Get free chips or visit the store.";

    public static BrokeOffer? Open { get => ClientScope.Get<BrokeOffer>(); private set => ClientScope.Set(value); }

    /// <summary>The smallest boot of the public tables (the configuration's list when none has arrived).</summary>
    public static double SmallestBoot(GS gs)
    {
        // Boots of 0 or less are dropped before each fallback, so a list holding 0, 500 and 100
        // gives 100, and one holding just 0 moves on to the configuration.
        var boots = gs._tableList.Select(t => t._bootValue).Where(b => b > 0).ToList();
        if (boots.Count == 0) boots = gs._config.BootAmountSlot.Select(b => (double)b).Where(b => b > 0).ToList();
        if (boots.Count == 0) boots = Config.DefaultBootAmountSlot.Select(b => (double)b).ToList();
        return boots.Count == 0 ? 0 : boots.Min();
    }

    /// <summary>
    /// An empty id means no profile has arrived, and its zero balance must not count as broke. The
    /// comparison is strict: 100 chips with a smallest boot of 100 is enough to play.
    /// </summary>
    public static bool IsBroke(GS gs) => gs.myProfile._id.Length > 0 && gs.myProfile.userchips < SmallestBoot(gs);


    /// <summary>Checks the balance on the dashboard; offers once until the player can play again.</summary>
    public static void Check()
    {
        var gs = GS.Inst;
        if (gs is null || gs.currentState != UIState.Dashboard || DashboardUI.Inst is not { } dashboard) return;
        var scope = EconomyScope.Current;
        if (scope is null) return;
        // A balance that covers the smallest boot again re-arms the offer for the next drop.
        if (!IsBroke(gs)) { scope.BrokeOffered = false; return; }
        // While another of these screens is open the flag stays unset, so a later Check can still
        // make the offer.
        if (scope.BrokeOffered || Open is not null || DailyBonusUI.Inst is not null || ChipStoreUI.Inst is not null || FreechipUI.Inst is not null) return;
        scope.BrokeOffered = true;
        Create(dashboard.Node);
    }

    public static void Reset() { if (EconomyScope.Current is { } scope) scope.BrokeOffered = false; }

    protected override void OnCreated() => Open = this;

    protected override void OnDestroyed()
    {
        if (Open == this) Open = null;
    }

    public void Choose(string what)
    {
        var gs = GS.Inst;
        gs?.PlaySFX(0);
        // Taken before the node is destroyed, because the chosen screen is attached to the same
        // parent. "close" matches no case and opens nothing.
        var parent = Node.Parent!;
        Node.Destroy();
        switch (what)
        {
            case "freechips": gs?.freechipTemplate?.Invoke(parent); break;
            case "store": gs?.chipstoreTemplate?.Invoke(parent); break;
        }
    }

    public static BrokeOffer Create(Node parent)
    {
        var root = parent.AddChild("BrokeOffer");
        root.StretchToParent();
        UiKit.Fill(root, "Dim", new Color(0, 0, 0, 170));
        var board = UiKit.Board(root, "Popup", new Vector2(720, 400), Title);
        var offer = root.Add<BrokeOffer>();
        UiKit.Label(board, "Message", Message, 28, UiKit.Cream, new Vector2(620, 110), new Vector2(0, 50));
        UiKit.Button(board, "FreeChips", "FREE CHIPS", new Vector2(250, 78), UiKit.ButtonGold, new Vector2(-140, -90), () => offer.Choose("freechips"), 28);
        UiKit.Button(board, "Store", "STORE", new Vector2(250, 78), UiKit.ButtonGreen, new Vector2(140, -90), () => offer.Choose("store"), 28);
        UiKit.Button(board, "Close", "X", new Vector2(64, 64), UiKit.ButtonRed, new Vector2(340, 180), () => offer.Choose("close"), 30);
        return offer;
    }
}
