/*
 * Shows a one-button dialog on the running game's DialogLayer and reports the press through a
 * callback. Show builds the nodes, stores the callback and wires the button to Press, which
 * removes the dialog and then calls back. DialogsInstaller routes the GS NativeDialog hook here.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;

namespace Tonk.Client.Core.Dialogs;

/// <summary>
/// Stands in for the platform's native one-button dialog: modal, above everything (loaders included),
/// in a plain system look so it reads as the device talking rather than the game.
/// </summary>
public sealed class NativeDialog : Behaviour
{
    public Text TitleText = null!;
    public Text MessageText = null!;
    public Text ButtonText = null!;
    public Action? Pressed;
    /// <summary>
    /// Set by the first press, so a repeated one neither plays the sound nor calls back again.
    /// </summary>
    private bool _done;

    public void Press()
    {
        if (_done) return;
        _done = true;
        GS.Inst?.PlaySFX(0);
        // Destroyed before the callback runs, so an exception thrown there cannot leave the dialog
        // up.
        Node.Destroy();
        Pressed?.Invoke();
    }

    public static NativeDialog Show(string title, string msg, string button, Action? pressed)
    {
        // The layer is null outside a game, before DialogLayer is created and after it is
        // destroyed; Show throws then.
        var layer = DialogLayer.Inst ?? throw new InvalidOperationException("no dialog layer");
        var root = layer.Node.AddChild("NativeDialog");
        root.StretchToParent();
        UiKit.Fill(root, "Dim", new Color(0, 0, 0, 150));
        var box = UiKit.Panel(root, "Box", new Vector2(620, 300), new Color(250, 250, 250)).Node;
        // Centred at 148 and 4 high, the strip covers 146 to 150, flush with the edge of the
        // 300-high box.
        UiKit.Panel(box, "Edge", new Vector2(620, 4), new Color(0, 150, 136), new Vector2(0, 148)).Node.HitTarget = false;
        var d = root.Add<NativeDialog>();
        d.Pressed = pressed;
        d.TitleText = UiKit.Label(box, "Title", title, 30, new Color(33, 33, 33), new Vector2(560, 50), new Vector2(0, 100), bold: true, align: AlignX.Left);
        d.MessageText = UiKit.Label(box, "Message", msg, 24, new Color(66, 66, 66), new Vector2(560, 120), new Vector2(0, 5), align: AlignX.Left);
        var btn = box.AddChild("Button");
        btn.Size = new Vector2(180, 60);
        btn.LocalPosition = new Vector2(190, -110);
        var face = btn.Add<Image>();
        face.Color = new Color(250, 250, 250);
        d.ButtonText = UiKit.Label(btn, "Label", button.ToUpperInvariant(), 26, new Color(0, 150, 136), new Vector2(170, 50), bold: true);
        var b = btn.Add<Button>();
        b.PressedTint = new Color(215, 215, 215);
        b.Clicked += d.Press;
        // Starts at 90% so the box grows to full size in 0.15 s.
        box.Scale = new Vector2(0.9f, 0.9f);
        box.ScaleTo(1f, 0.15f).WithEase(Ease.OutQuad).UseRealTime();
        return d;
    }
}
