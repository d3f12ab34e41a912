/*
 * Builds the node tree of the result screen in code and wires it to the WinUI and WinPlayer
 * components. Create lays out the backdrop, title, confetti, three panels and buttons, then adds
 * WinUI and hands it the references; BuildPanel and Badge do the same for one player. Texts start
 * empty and badges hidden, because SetDetail fills them later through WinPlayer.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Seats.Result;

public sealed partial class WinUI
{
    /// <summary>
    /// A panel shows and sums at most this many cards. Eight fit its width of 310: seven steps of
    /// 36 plus one card of 44 make 296.
    /// </summary>
    public const int CardSlots = 8;
    private static readonly float[] PanelX = { -330, 0, 330 };

    /// <summary>The result screen over the whole table: dimmed backdrop, title, three panels, countdown and two buttons.</summary>
    public static WinUI Create(Node parent)
    {
        var root = parent.AddChild("WinUI");
        root.StretchToParent();
        var game = root.Game;

        var blur = UiKit.Fill(root, "Backdrop", new Color(0, 0, 0, 200));
        var bg = UiKit.Panel(root, "BG", new Vector2(1060, 560), new Color(30, 60, 45, 240), new Vector2(0, 6), "Results/bg_1");
        bg.Node.HitTarget = false;
        var title = UiKit.Panel(root, "Title", new Vector2(440, 120), Color.White, new Vector2(0, 262), "Results/title_1");
        title.PreserveAspect = true;
        title.Node.HitTarget = false;

        var confetti = root.AddChild("Confetti");
        // The confetti ends up in front of the buttons, so it must let the pointer through.
        confetti.BlocksPointer = false;
        var effect = confetti.Add<ConfettiEffect>();

        var panels = new WinPlayer[3];
        for (int i = 0; i < 3; i++) panels[i] = BuildPanel(root, i);

        // x = -165 is midway between the first two panels at -330 and 0; CentreShownPanels moves
        // the mark when fewer panels show.
        var vs = UiKit.Label(root, "VS", "VS", 40, UiKit.Gold, new Vector2(80, 50), new Vector2(-165, 40), bold: true);

        var wait = UiKit.Label(root, "Countdown", "", 26, Color.White, new Vector2(700, 36), new Vector2(0, -318), bold: true);
        // The handlers look WinUI up at click time, since the component is added to the root only
        // further down.
        UiKit.Button(root, "Leave", "LEAVE", new Vector2(200, 60), UiKit.ButtonRed, new Vector2(-130, -240), () => root.Get<WinUI>()!.OnUIBtnClick("leave"), 26);
        UiKit.Button(root, "Continue", "CONTINUE", new Vector2(220, 60), UiKit.ButtonGreen, new Vector2(130, -240), () => root.Get<WinUI>()!.OnUIBtnClick("continue"), 26);

        var ui = root.Add<WinUI>();
        ui._blurBG = blur.Node;
        ui.BG = bg;
        ui.winLbl = title;
        ui.waitingLbl = wait;
        ui.vsObj = vs.Node;
        ui._players = panels;
        ui.ConfetiTemplates.Add(effect);
        for (int k = 0; k < 3; k++)
        {
            // The file number is the title index used by SetTitle: 0 local win, 1 another winner,
            // 2 no local seat or a void round.
            ui._titleSprites[k] = game.Assets.GetSprite("Results/title_" + k);
            ui._BGSprites[k] = game.Assets.GetSprite("Results/bg_" + k);
        }
        // Built after the confetti was added: stop it as creation does.
        effect.Stop();
        // Later siblings cover the confetti node otherwise, as the panels and buttons were added
        // after it.
        confetti.BringToFront();
        return ui;
    }

    private static WinPlayer BuildPanel(Node parent, int i)
    {
        var n = parent.AddChild("Player" + i);
        n.LocalPosition = new Vector2(PanelX[i], 10);
        n.Size = new Vector2(310, 400);
        var plate = UiKit.Panel(n, "Plate", new Vector2(310, 400), new Color(0, 0, 0, 120), default, "UI/panel");
        plate.Node.HitTarget = false;

        var avatar = UiKit.Panel(n, "Avatar", new Vector2(92, 92), Color.White, new Vector2(0, 136), "Avatars/0");
        avatar.Node.HitTarget = false;
        var name = UiKit.Label(n, "Name", "", 26, Color.White, new Vector2(290, 34), new Vector2(0, 70), bold: true);
        // Long names shrink down to size 16 and are cut only beyond that.
        name.BestFit = true;
        name.MinFontSize = 16;
        name.Truncate = true;

        var badges = n.AddChild("Badges");
        badges.LocalPosition = new Vector2(0, 34);
        badges.BlocksPointer = false;
        var tonk = Badge(badges, "Tonk", "Labels/tonk");
        var tonkOut = Badge(badges, "TonkOut", "Labels/tonkout");
        var knock = Badge(badges, "Knock", "Labels/knock");

        var cards = new Image[CardSlots];
        var row = n.AddChild("Cards");
        row.LocalPosition = new Vector2(0, -24);
        row.BlocksPointer = false;
        for (int j = 0; j < CardSlots; j++)
        {
            // Offsets run from -126 to 126, centred for a full row. WinPlayer.CentreCards sets x
            // again for the number shown, with the same pitch of 36, and keeps y.
            var c = UiKit.Panel(row, "Card" + j, new Vector2(44, 62), Color.White, new Vector2(-126 + j * 36, 0));
            c.Node.HitTarget = false;
            c.PreserveAspect = true;
            cards[j] = c;
        }
        var dw = UiKit.Label(n, "Deadwood", "", 24, new Color(255, 236, 150), new Vector2(290, 32), new Vector2(0, -78), bold: true);
        var penalty = UiKit.Label(n, "Penalty", "", 22, new Color(255, 150, 130), new Vector2(290, 30), new Vector2(0, -112), bold: true);
        // The green is seen on the winner's "+" amount, which has no colour tag; losses and
        // returned boots bring their own colour in the text.
        var coins = UiKit.Label(n, "Coins", "", 32, new Color(120, 255, 140), new Vector2(290, 42), new Vector2(0, -154), bold: true);

        var p = n.Add<WinPlayer>();
        p.tonkObj = tonk;
        p.tonkOutObj = tonkOut;
        p.knockObj = knock;
        p.playerCards = cards;
        p.userProfile = avatar;
        p.userName = name;
        p.userDeadwood = dw;
        p.penalty = penalty;
        p.userCoins = coins;
        return p;
    }

    private static Node Badge(Node parent, string name, string sprite)
    {
        var img = UiKit.Panel(parent, name, new Vector2(130, 34), Color.White, default, sprite);
        img.PreserveAspect = true;
        img.Node.HitTarget = false;
        // SetPlayerCardsDeadwood switches each badge on or off from the seat's flags.
        img.Node.SetActive(false);
        return img.Node;
    }
}
