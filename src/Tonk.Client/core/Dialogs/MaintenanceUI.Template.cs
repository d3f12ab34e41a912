/*
 * Builds the maintenance screen's nodes and gives its MaintenanceUI the two labels it writes to.
 * MaintenanceUI.Hold, started on the first frame, fills in the message and then rewrites the clock
 * about once a second, so the texts set here are only starting values.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace Tonk.Client.Core.Dialogs;

public static class MaintenanceUITemplate
{
    public static MaintenanceUI Create(Node parent)
    {
        var root = parent.AddChild("MaintenanceUI");
        root.StretchToParent();
        UiKit.FeltBackground(root);
        UiKit.Fill(root, "Shade", new Color(0, 0, 0, 120));
        var box = UiKit.Board(root, "Box", new Vector2(820, 470), "MAINTENANCE");
        var m = root.Add<MaintenanceUI>();
        UiKit.Panel(box, "Icon", new Vector2(100, 100), Color.White, new Vector2(0, 110), "UI/settings").Node.HitTarget = false;
        // This label and timeTxt must be assigned before the first frame, because Hold writes to
        // both without a null check.
        m.msgTxt = UiKit.Label(box, "Message", "", 30, UiKit.Cream, new Vector2(740, 110), new Vector2(0, -5));
        UiKit.Label(box, "Until", "Back in", 24, UiKit.Gold, new Vector2(400, 36), new Vector2(0, -88));
        var clock = UiKit.Panel(box, "Clock", new Vector2(330, 84), UiKit.WoodDark, new Vector2(0, -150));
        clock.Node.HitTarget = false;
        m.timeTxt = UiKit.Label(clock.Node, "Time", "00:00:00", 52, UiKit.Cream, new Vector2(310, 76), bold: true);
        return m;
    }
}
