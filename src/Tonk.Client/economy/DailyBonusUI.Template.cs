using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Economy;

/// <summary>
/// The daily bonus screen: a header with its title over the dashboard's top bar, the wheel with its pointer
/// and labels in the middle, stepping aside to the left when the collect panel rises on the right.
/// </summary>
public static class DailyBonusUITemplate
{
    public const float WheelSize = 440, LabelRadius = 151, MiddleY = -15;

    public static DailyBonusUI Create(Node parent)
    {
        var root = parent.AddChild("DailyBonusUI");
        root.StretchToParent();
        var ui = root.Add<DailyBonusUI>();
        ui.BgBlur = UiKit.Fill(root, "BgBlur", new Color(0, 0, 0, 225)).Node;
        // The header covers the dimmed top bar, so the title never reads over the player's figures; it fades with the dim.
        var header = ui.BgBlur.AddChild("Header");
        header.LocalPosition = new Vector2(0, 300);
        UiKit.Panel(header, "Bar", new Vector2(1280, 130), UiKit.Wood, new Vector2(0, 10), "UI/bar").Node.HitTarget = false;
        UiKit.Panel(header, "BarEdge", new Vector2(1280, 6), UiKit.Gold, new Vector2(0, -55)).Node.HitTarget = false;
        UiKit.Label(header, "Title", "DAILY BONUS", 46, UiKit.Gold, new Vector2(600, 60), new Vector2(0, 4), bold: true);

        ui.Spinner = root.AddChild("Spinner");
        ui.Spinner.Size = new Vector2(WheelSize, WheelSize);
        ui.Spinner.LocalPosition = new Vector2(0, MiddleY);
        ui.WheelAside = new Vector2(-200, MiddleY);
        var wheelImg = UiKit.Panel(ui.Spinner, "Wheel", new Vector2(WheelSize, WheelSize), new Color(200, 150, 40), default, "UI/wheel");
        wheelImg.Node.HitTarget = false;
        Services.Effects.Rotate.Glow(ui.Spinner, WheelSize * 0.85f); // a slow turning glow behind the wheel
        var wheel = wheelImg.Node.Add<SpinWheel>();
        wheel.SetPrizes(GS.Inst?._config.prize is { Count: > 0 } p ? p : Enumerable.Repeat(0L, WheelMath.ReadoutSegments).ToList());
        for (int i = 0; i < WheelMath.ReadoutSegments; i++)
        {
            // Segment i sits i × 30° clockwise from the top, so a turn of i × 30° brings it under the pointer.
            var a = i * WheelMath.ReadoutDegrees * MathF.PI / 180f;
            var label = UiKit.Label(wheelImg.Node, "Prize" + i, "", 24, Color.White, new Vector2(116, 34),
                new Vector2(MathF.Sin(a), MathF.Cos(a)) * LabelRadius, bold: true);
            wheel.prizes_Text.Add(label);
        }
        wheel.KeepLabelsReadable();
        UiKit.Panel(ui.Spinner, "Pointer", new Vector2(56, 77), Color.White, new Vector2(0, WheelSize / 2 + 8), "UI/wheel_pointer").Node.HitTarget = false;
        wheel.spinBTN = UiKit.Button(ui.Spinner, "Spin", "SPIN", new Vector2(132, 132), UiKit.ButtonRed, Vector2.Zero, wheel.OnSpinBtnClick, 32);
        ui.wheel = wheel;

        ui.CollectPopupRefTop = Mark(root, "CollectPopupRefTop", new Vector2(360, MiddleY - 15));
        ui.CollectPopupRefBottom = Mark(root, "CollectPopupRefBottom", new Vector2(360, -760));
        var panel = UiKit.Board(root, "CollectPopup", new Vector2(440, 460), "YOU WON");
        panel.LocalPosition = ui.CollectPopupRefBottom.LocalPosition;
        ui.CollectPopup = panel;
        ui.bonusText = Line(panel, "Bonus", "WHEEL PRIZE", 110);
        ui.dayBonusText = Line(panel, "DayBonus", "DAY BONUS", 20);
        UiKit.Panel(panel, "Rule", new Vector2(360, 3), UiKit.Gold, new Vector2(0, -38)).Node.HitTarget = false;
        ui.totalText = Line(panel, "Total", "TOTAL", -80);
        ui.totalText.Color = UiKit.Gold;
        ui.collectBtn = UiKit.Button(panel, "Collect", "COLLECT", new Vector2(260, 76), UiKit.ButtonGreen, new Vector2(0, -175),
            () => ui.OnDailyOptionsClick("collect"), 32);

        var blast = panel.AddChild("Blast");
        blast.BlocksPointer = false;
        ui.systemBlast = blast.Add<ParticleBurst>();
        ui.systemBlast.Palette = new[] { UiKit.Gold, UiKit.Cream, new Color(255, 210, 90) };
        return ui;
    }

    private static Text Line(Node panel, string name, string caption, float y)
    {
        UiKit.Label(panel, name + "Caption", caption, 22, UiKit.Cream, new Vector2(360, 30), new Vector2(0, y + 24));
        return UiKit.Label(panel, name, "", 34, Color.White, new Vector2(360, 44), new Vector2(0, y - 8), bold: true);
    }

    private static Node Mark(Node parent, string name, Vector2 at)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = at;
        n.BlocksPointer = false;
        return n;
    }
}
