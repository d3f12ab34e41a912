/*
 * Shows a purchase's gift in two stages on one board. Show builds the screen through
 * ExtraGiftUITemplate.Create and fills both texts from the purchase data; the first frame then
 * fades the whole screen in. Both buttons report to OnUIClick by name: "gift" shakes the box and,
 * a second later, CollectObjOpen swaps the box for the extra chips, while "collect" destroys the
 * screen. It only displays amounts and changes no balance.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Economy;

/// <summary>The gift that came with a purchase: a closed box to open, then the extra chips and a collect button.</summary>
public sealed class ExtraGiftUI : Behaviour
{
    public static ExtraGiftUI? Inst { get => ClientScope.Get<ExtraGiftUI>(); private set => ClientScope.Set(value); }

    public Node _Obj = null!;
    public Text _mainGiftText = null!, _extraGiftText = null!;
    public Button GiftBtn = null!;
    public Node GiftAnimator = null!, giftObj = null!, collectObj = null!;

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        // A newer gift screen may have taken the slot by now, so it is cleared only if it still
        // holds this one.
        if (Inst == this) Inst = null;
    }

    protected override void OnFirstFrame()
    {
        _Obj.Alpha = 0;
        _Obj.TweenValue(0, 1, 0.5f, AlphaObj).WithEase(Ease.OutExpo);
    }

    public void AlphaObj(float value) => _Obj.Alpha = value;

    /// <summary>
    /// Treats chips as the total including the gift: with 12000 chips and a gift of 2000, the text
    /// gives the formatted value of 10000.
    /// </summary>
    public static string MainText(double chips, double gift) =>
        "Congratulations, You got " + GS.FormatNumber(chips - gift) + " coins. And get extra gift";

    /// <summary>
    /// Writes the plain invariant number, not GS.FormatNumber's form, so 2500 appears as "2500".
    /// </summary>
    public static string ExtraText(double gift) =>
        "You got extra " + gift.ToString(CultureInfo.InvariantCulture) + " coins from gift.";

    public static ExtraGiftUI Show(Node parent, JsonNode data)
    {
        var g = ExtraGiftUITemplate.Create(parent);
        double chips = JsonRead.Double(data, "Chips", 0), gift = JsonRead.Double(data, "inAppGiftBonus", 0);
        g._mainGiftText.Content = MainText(chips, gift);
        g._extraGiftText.Content = ExtraText(gift);
        return g;
    }

    public void OnUIClick(string name)
    {
        GS.Inst?.PlaySFX(0);
        switch (name)
        {
            case "gift":
                // Disabled before the animation starts, so a second click cannot queue another
                // CollectObjOpen.
                GiftBtn.Interactable = false;
                GiftAnimator.SetActive(true);
                GiftAnimator.RotateTo(new Vector3(0, 0, 12), 0.12f).WithLoops(8, LoopMode.PingPong);
                GiftAnimator.ScaleTo(1.15f, 0.5f).WithEase(Ease.OutBack);
                // One second outlasts the 0.5 s growth, so the box reaches its full 1.15 scale
                // before it is hidden.
                Delay(1f, CollectObjOpen);
                break;
            case "collect":
                Node.Destroy();
                break;
        }
    }

    public void CollectObjOpen()
    {
        GS.Inst?.PlaySFX(2);
        // The box and the open button are both children of giftObj, so hiding it removes the whole
        // first stage at once.
        giftObj.SetActive(false);
        collectObj.SetActive(true);
    }
}

/// <summary>
/// Builds the node tree and hands its parts to the ExtraGiftUI component. Both stages are made up
/// front as sibling groups on the board, with the texts left empty for Show to fill.
/// </summary>
public static class ExtraGiftUITemplate
{
    public static ExtraGiftUI Create(Node parent)
    {
        var root = parent.AddChild("ExtraGiftUI");
        root.StretchToParent();
        var g = root.Add<ExtraGiftUI>();
        // The faded node is the root itself, so the dim and the board appear together.
        g._Obj = root;
        UiKit.Fill(root, "Dim", new Color(0, 0, 0, 180));
        var board = UiKit.Board(root, "Popup", new Vector2(760, 500), "GIFT");
        g._mainGiftText = UiKit.Label(board, "Main", "", 28, UiKit.Cream, new Vector2(660, 80), new Vector2(0, 150), bold: true);

        g.giftObj = board.AddChild("Gift");
        g.GiftAnimator = UiKit.Panel(g.giftObj, "Box", new Vector2(160, 160), Color.White, new Vector2(0, -5), "UI/gift").Node;
        // A null sprite means the panel got no picture. The drawn parts become children of the box
        // node, so they shake and grow with it.
        if (g.GiftAnimator.Get<Image>() is { Sprite: null } plain) DrawBox(g.GiftAnimator, plain);
        g.GiftAnimator.HitTarget = false;
        g.GiftBtn = UiKit.Button(g.giftObj, "Open", "OPEN GIFT", new Vector2(280, 76), UiKit.ButtonGold, new Vector2(0, -160), () => g.OnUIClick("gift"), 30);

        g.collectObj = board.AddChild("Collect");
        UiKit.Panel(g.collectObj, "Coins", new Vector2(130, 130), Color.White, new Vector2(0, 30), "UI/chip").Node.HitTarget = false;
        g._extraGiftText = UiKit.Label(g.collectObj, "Extra", "", 28, UiKit.Gold, new Vector2(660, 50), new Vector2(0, -70), bold: true);
        UiKit.Button(g.collectObj, "CollectBtn", "COLLECT", new Vector2(280, 76), UiKit.ButtonGreen, new Vector2(0, -160), () => g.OnUIClick("collect"), 30);
        // The second stage starts hidden; its buttons would otherwise overlap at the same
        // position, and CollectObjOpen turns it on.
        g.collectObj.SetActive(false);
        return g;
    }

    /// <summary>A wrapped box drawn from panels when no gift picture is registered.</summary>
    private static void DrawBox(Node box, Image face)
    {
        face.Color = new Color(196, 40, 60);
        UiKit.Panel(box, "RibbonV", new Vector2(34, 160), UiKit.Gold).Node.HitTarget = false;
        UiKit.Panel(box, "RibbonH", new Vector2(160, 34), UiKit.Gold).Node.HitTarget = false;
        // The lid is 186 wide against the box's 160, so it overhangs by 13 on each side. Centred
        // at 75 and 38 high, it spans 56 to 94 and covers the box's top edge at 80.
        UiKit.Panel(box, "Lid", new Vector2(186, 38), new Color(220, 60, 80), new Vector2(0, 75)).Node.HitTarget = false;
        UiKit.Panel(box, "LidRibbon", new Vector2(34, 38), UiKit.Gold, new Vector2(0, 75)).Node.HitTarget = false;
    }
}
