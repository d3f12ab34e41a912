/*
 * Builds the alert's node tree in code and hands the parts to an AlertUI, which runs the opening,
 * the presses and the closing. The alert comes out collapsed, without text and with no button
 * showing. AlertUI.Show and ShowChoice then fill in the texts and choose the buttons.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace Tonk.Client.Core.Dialogs;

public static class AlertUITemplate
{
    public static AlertUI Create(Node parent)
    {
        var root = parent.AddChild("AlertUI");
        root.StretchToParent();
        var dim = UiKit.Fill(root, "BlurBG", UiKit.Backdrop);
        dim.Node.Alpha = 0f;
        var box = UiKit.Board(root, "Rect", AlertUI.BoxSize);
        // Zero scale here and zero alpha on the backdrop are where the opening tweens start, 0.2 s
        // after AlertUI's first frame.
        box.Scale = Vector2.Zero;
        var a = root.Add<AlertUI>();
        a._blurBG = dim.Node;
        a._rect = box;
        var size = AlertUI.BoxSize;
        var bannerBg = UiKit.Panel(box, "Banner", new Vector2(440, 64), UiKit.Gold, new Vector2(0, size.Y / 2 - 8));
        bannerBg.Node.HitTarget = false;
        a.Title = UiKit.Label(bannerBg.Node, "Title", "", 32, UiKit.Ink, new Vector2(420, 54), bold: true);
        a.Msg = UiKit.Label(box, "Msg", "", 28, UiKit.Cream, new Vector2(size.X - 90, 190), new Vector2(0, 20));
        a.Msg.BestFit = true;
        var exit = UiKit.Button(box, "Exit", "EXIT", new Vector2(220, 72), UiKit.ButtonRed, new Vector2(-140, -120), () => a.OnAlertBtnClick("exit"));
        var cont = UiKit.Button(box, "Continue", "CONTINUE", new Vector2(220, 72), UiKit.ButtonGreen, new Vector2(140, -120), () => a.OnAlertBtnClick("continue"));
        var ok = UiKit.Button(box, "Close", "OK", new Vector2(220, 72), UiKit.ButtonGreen, new Vector2(0, -120), () => a.OnAlertBtnClick("close"));
        // Callers pick buttons by index, so this order must hold. OK (x -110 to 110) would overlap
        // EXIT (-250 to -30) if both showed.
        a.ButtonObjs = new[] { exit.Node, cont.Node, ok.Node };
        foreach (var b in a.ButtonObjs) b.SetActive(false);
        return a;
    }
}
