/*
 * Shows one product with its price and passes the player's decision to the PurchaseSheetRequest it
 * was opened with. Open builds the nodes through PurchaseSheetTemplate and fills in the texts. Buy
 * hands the request a callback, which closes the sheet on success or shows the error and allows
 * another try; Cancel closes the sheet and then tells the request. _buying blocks both while an
 * answer is awaited, and _finished blocks them once the sheet is closing. The failure switch is
 * kept in the request's store, and the sheet only displays and steps it.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Platform.Store;

/// <summary>
/// The sandbox store's purchase sheet, drawn in the platform's plain look above the game: the product,
/// its price, Buy and Cancel, and a switch that makes the next purchase fail with a chosen reason.
/// </summary>
public sealed class PurchaseSheet : Behaviour
{
    public Text ProductText = null!, PriceText = null!, FailText = null!, StatusText = null!;
    public Button BuyButton = null!;
    public Node Box = null!;
    private PurchaseSheetRequest _request = null!;
    private bool _finished, _buying;

    /// <summary>The failure choices in the switch's order: none, then every reason.</summary>
    public static readonly PurchaseFailureReason?[] FailChoices =
        [null, .. Enum.GetValues<PurchaseFailureReason>().Cast<PurchaseFailureReason?>()];

    public static PurchaseSheet Open(Node parent, PurchaseSheetRequest request)
    {
        // The store's own sheet covers the game, so the game's wait would only show through it; the
        // purchase's answer (or its failure) brings the wait back or ends it.
        Preloader.Inst?.DisablePreloader();
        var sheet = PurchaseSheetTemplate.Create(parent);
        // Must be set before ShowFail, which reads the store through it, and before a press can
        // reach the handlers the template has already wired.
        sheet._request = request;
        sheet.ProductText.Content = TitleOf(request.Product.Id);
        sheet.PriceText.Content = request.Product.LocalizedPriceString;
        sheet.ShowFail();
        return sheet;
    }

    /// <summary>A readable product name: "Chip pack 3", "Deck 2", "Remove ads".</summary>
    public static string TitleOf(string id) =>
        id.StartsWith("korvanefennimardeckpack", StringComparison.Ordinal) ? "Card deck " + id["korvanefennimardeckpack".Length..]
        : id.StartsWith("korvanefennimarpack", StringComparison.Ordinal) ? "Chip pack " + id["korvanefennimarpack".Length..]
        : id == "korvanefennimarremoveads" ? "Remove ads" : id;

    /// <summary>
    /// Back goes through Cancel and its checks, so it is ignored while a purchase is being
    /// processed.
    /// </summary>
    protected override void OnActivated() => Game.Input.BackPressed += Cancel;
    protected override void OnDeactivated() => Game.Input.BackPressed -= Cancel;

    protected override void OnFirstFrame()
    {
        // Starts lower and slides up to y -200, the resting place the template gives the box; keep
        // the two values equal.
        Box.LocalPosition = new Vector2(0, -520);
        Box.MoveLocalY(-200, 0.25f).WithEase(Ease.OutQuad).UseRealTime();
    }

    public void Buy()
    {
        if (_finished || _buying) return;
        GS.Inst?.PlaySFX(0);
        // The lock and the status text are set before the request is called, so they are right
        // even if the answer arrives during that call.
        _buying = true;
        BuyButton.Interactable = false;
        StatusText.Content = "Processing…";
        _request.Buy(error =>
        {
            // A null error means success. The lock is released in both cases, since after a
            // failure Buy and Cancel must work again.
            _buying = false;
            if (error is null) { Finish(); return; }
            BuyButton.Interactable = true;
            StatusText.Content = error;
        });
    }

    public void Cancel()
    {
        // Refused while a purchase is in progress, so the request is not told of a cancellation
        // while its answer is still due.
        if (_finished || _buying) return;
        GS.Inst?.PlaySFX(0);
        // Closing comes first, so whatever the request does in reply finds this sheet already
        // finished.
        Finish();
        _request.Cancel();
    }

    /// <summary>Steps the failure switch to the next reason (or back to none).</summary>
    public void NextFailure()
    {
        GS.Inst?.PlaySFX(0);
        // "None" is the null at index 0, followed by the eight reasons. From none, 0 steps to 1,
        // PurchasingUnavailable; from Unknown at index 8, (8 + 1) % 9 wraps back to 0.
        var at = Array.IndexOf(FailChoices, _request.Store.FailNext);
        _request.Store.FailNext = FailChoices[(at + 1) % FailChoices.Length];
        ShowFail();
    }

    /// <summary>
    /// A null FailNext reads as "succeeds"; otherwise the enum name is printed, as in "Next
    /// purchase: fails with UserCancelled".
    /// </summary>
    private void ShowFail() =>
        FailText.Content = "Next purchase: " + (_request.Store.FailNext is { } r ? "fails with " + r : "succeeds");

    /// <summary>
    /// Shared by a successful purchase and a cancellation. It tells the request nothing, so Cancel
    /// has to do that itself.
    /// </summary>
    private void Finish()
    {
        _finished = true;
        Node.Destroy();
    }
}

/// <summary>
/// Builds the sheet's nodes and wires its buttons; the product, price and failure texts stay empty
/// until PurchaseSheet.Open fills them.
/// </summary>
public static class PurchaseSheetTemplate
{
    public static PurchaseSheet Create(Node parent)
    {
        var root = parent.AddChild("PurchaseSheet");
        root.StretchToParent();
        UiKit.Fill(root, "Dim", new Color(0, 0, 0, 150));
        var box = UiKit.Panel(root, "Sheet", new Vector2(760, 320), PlatformLook.Surface, new Vector2(0, -200)).Node;
        // Added before the buttons, because their press handlers are methods of this component.
        var s = root.Add<PurchaseSheet>();
        s.Box = box;
        var ink = PlatformLook.Ink;
        var accent = PlatformLook.Accent;
        UiKit.Panel(box, "Handle", new Vector2(70, 6), new Color(200, 200, 200), new Vector2(0, 146)).Node.HitTarget = false;
        UiKit.Label(box, "Store", "Sandbox Store", 22, new Color(110, 110, 110), new Vector2(680, 30), new Vector2(0, 118), align: AlignX.Left);
        s.ProductText = UiKit.Label(box, "Product", "", 32, ink, new Vector2(480, 44), new Vector2(-100, 80), bold: true, align: AlignX.Left);
        s.PriceText = UiKit.Label(box, "Price", "", 32, ink, new Vector2(200, 44), new Vector2(240, 80), bold: true, align: AlignX.Right);
        UiKit.Panel(box, "Rule", new Vector2(680, 2), new Color(225, 225, 225), new Vector2(0, 50)).Node.HitTarget = false;
        UiKit.Label(box, "Method", "Payment: sandbox test card, never charged", 22, new Color(90, 90, 90), new Vector2(680, 30), new Vector2(0, 24), align: AlignX.Left);
        s.StatusText = UiKit.Label(box, "Status", "", 20, new Color(180, 40, 40), new Vector2(680, 26), new Vector2(0, -6), align: AlignX.Left);
        var fail = Flat(box, "FailSwitch", new Vector2(680, 44), new Color(240, 240, 240), new Vector2(0, -46), s.NextFailure);
        // The flat button is made without a text, so its label is a child added here, kept in
        // FailText for ShowFail to rewrite.
        s.FailText = UiKit.Label(fail, "Label", "", 20, new Color(90, 90, 90), new Vector2(660, 36), align: AlignX.Left);
        var cancel = Flat(box, "Cancel", new Vector2(250, 64), new Color(235, 235, 235), new Vector2(-200, -112), s.Cancel);
        UiKit.Label(cancel, "Label", "Cancel", 26, ink, new Vector2(230, 50), bold: true);
        var buy = Flat(box, "Buy", new Vector2(380, 64), accent, new Vector2(135, -112), s.Buy);
        UiKit.Label(buy, "Label", "Buy", 28, Color.White, new Vector2(360, 50), bold: true);
        // Relies on PlatformLook.Flat returning the node that carries the Button; Buy switches
        // this one off while a purchase runs.
        s.BuyButton = buy.Get<Button>()!;
        return s;
    }

    private static Node Flat(Node parent, string name, Vector2 size, Color colour, Vector2 at, Action press) =>
        PlatformLook.Flat(parent, name, size, colour, at, press);
}
