/*
 * Lets the player choose a square part of a picture. CropperTemplate builds the dialog and wires
 * its nodes and buttons to a CropperUI, which passes drags and zooms to SquareCrop, where the
 * limits are kept. After each change Apply copies the crop's state to the picture node. Finish
 * closes the dialog and hands the cut square, or null, to the callback given to Open.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Graphics;
using Engine.Input;
using Engine.UI;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Platform.Cropper;

/// <summary>The in-game image cropper: drag the picture under a square frame, zoom with the wheel or the buttons.</summary>
public sealed class CropperUI : Behaviour, IDragHandler, IWheelHandler
{
    public const float FrameSize = 400;

    public SquareCrop Crop = null!;
    public Texture Picture = null!;
    public Node PictureNode = null!;
    public Node Root = null!;
    /// <summary>
    /// Cleared by the first Finish, so the caller is answered at most once.
    /// </summary>
    private Action<Texture?>? _done;

    /// <summary>Opens the cropper over <paramref name="host"/>; <paramref name="done"/> gets the square or null when cancelled.</summary>
    public static CropperUI Open(Node host, Texture picture, CropSettings settings, Action<Texture?> done)
    {
        _ = settings; // always a square, rectangular selection zoomed to fit: the only crop the profile asks for
        var ui = CropperTemplate.Create(host, picture);
        ui._done = done;
        return ui;
    }

    public void OnDragMove(PointerEvent e)
    {
        Crop.Move(e.Delta);
        Apply();
    }

    /// <summary>
    /// The two factors are inverses: one step in and one step out return to the same zoom unless a
    /// limit cut one short.
    /// </summary>
    public void OnWheel(PointerEvent e) => ZoomBy(e.Wheel > 0 ? 1.1f : 1 / 1.1f);

    public void ZoomBy(float factor)
    {
        Crop.ZoomBy(factor);
        Apply();
    }

    public void Apply()
    {
        // Pixels times zoom gives canvas units: an 800 by 600 picture starts at zoom 400 / 600, so
        // the node is about 533 by 400 and just fills the frame's height.
        PictureNode.Size = new Vector2(Crop.Width, Crop.Height) * Crop.Zoom;
        PictureNode.LocalPosition = Crop.Offset;
    }

    public void Finish(bool accept)
    {
        // The callback is taken and cleared first, and the dialog is gone before it runs, so it
        // can open another dialog over the same host.
        var done = _done;
        _done = null;
        Root.Destroy();
        done?.Invoke(accept ? Crop.Cut(Picture) : null);
    }
}

public static class CropperTemplate
{
    /// <summary>
    /// Height of the view's centre on the board; the four frame bars use it too, so they move with
    /// the view.
    /// </summary>
    private const float ViewY = 25;

    public static CropperUI Create(Node host, Texture picture)
    {
        var root = host.AddChild("Cropper");
        root.StretchToParent();
        UiKit.Fill(root, "Dim", new Color(0, 0, 0, 200));
        var board = UiKit.Board(root, "Popup", new Vector2(720, 620), "CROP PICTURE");
        var view = board.AddChild("View");
        view.Size = new Vector2(CropperUI.FrameSize, CropperUI.FrameSize);
        view.LocalPosition = new Vector2(0, ViewY);
        // Hides the parts of the picture that reach beyond the square.
        view.ClipsChildren = true;
        view.Add<Image>().Color = Color.Black;
        var ui = view.Add<CropperUI>();
        ui.Picture = picture;
        ui.Crop = new SquareCrop(picture.Width, picture.Height, CropperUI.FrameSize);
        var pic = view.AddChild("Picture");
        // Lets drags and wheel turns through to the view, whose CropperUI handles them.
        pic.BlocksPointer = false;
        var img = pic.Add<Image>();
        img.Sprite = Sprite.FromTexture(picture);
        img.Sliced = false;
        ui.PictureNode = pic;
        // Each bar is 4 thick and centred 2 outside the view, so it touches the edge without
        // covering picture: here 25 + 200 + 2 = 227, with the view's edge at 225. The extra 8 in
        // length closes the corners.
        var frame = UiKit.Panel(board, "Frame", new Vector2(CropperUI.FrameSize + 8, 4), UiKit.Gold, new Vector2(0, ViewY + CropperUI.FrameSize / 2 + 2));
        frame.Node.HitTarget = false;
        UiKit.Panel(board, "FrameBottom", new Vector2(CropperUI.FrameSize + 8, 4), UiKit.Gold, new Vector2(0, ViewY - CropperUI.FrameSize / 2 - 2)).Node.HitTarget = false;
        UiKit.Panel(board, "FrameLeft", new Vector2(4, CropperUI.FrameSize + 8), UiKit.Gold, new Vector2(-CropperUI.FrameSize / 2 - 2, ViewY)).Node.HitTarget = false;
        UiKit.Panel(board, "FrameRight", new Vector2(4, CropperUI.FrameSize + 8), UiKit.Gold, new Vector2(CropperUI.FrameSize / 2 + 2, ViewY)).Node.HitTarget = false;
        UiKit.Label(board, "Hint", "Drag to move, wheel to zoom", 22, UiKit.Cream, new Vector2(420, 30), new Vector2(0, -200));
        UiKit.Button(board, "ZoomOut", "−", new Vector2(64, 56), UiKit.ButtonBlue, new Vector2(-290, -250), () => ui.ZoomBy(1 / 1.2f), 34);
        UiKit.Button(board, "ZoomIn", "+", new Vector2(64, 56), UiKit.ButtonBlue, new Vector2(-210, -250), () => ui.ZoomBy(1.2f), 34);
        UiKit.Button(board, "Cancel", "CANCEL", new Vector2(170, 56), UiKit.ButtonRed, new Vector2(60, -250), () => ui.Finish(false), 24);
        UiKit.Button(board, "Done", "DONE", new Vector2(170, 56), UiKit.ButtonGreen, new Vector2(245, -250), () => ui.Finish(true), 24);
        // The whole overlay, so Finish removes the dimming and board along with the view.
        ui.Root = root;
        // Needs Crop and PictureNode set; it gives the picture its first size and place.
        ui.Apply();
        return ui;
    }
}
