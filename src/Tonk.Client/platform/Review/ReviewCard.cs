/*
 * Shows a rating card under a given node and keeps it until it fades out. Create builds the dimmed
 * root, the board, the five stars and the two buttons, and gives the component the store callback.
 * A star press goes to Choose, which records the pick and recolours the row. The bottom buttons go
 * to Submit and Close, which share one fade, and the card's node is destroyed when that ends.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Platform.Review;

/// <summary>The review card: five stars to pick from, "SUBMIT" (to the store page) and "NOT NOW".</summary>
public sealed class ReviewCard : Behaviour
{
    public Image[] Stars = Array.Empty<Image>();
    public Node Board = null!;
    /// <summary>
    /// Zero-based index of the last star pressed, 0 to 4 from the card's own buttons, or -1 before
    /// the first press.
    /// </summary>
    public int Chosen { get; private set; } = -1;
    private Action? _openStore;
    private bool _closing;

    // The star picture is gold: lit shows it as drawn, unlit only as a faint shape.
    public static readonly Color Lit = Color.White, Unlit = new(255, 255, 255, 70);

    protected override void OnFirstFrame()
    {
        Board.Scale = new Vector2(0.6f, 0.6f);
        Board.ScaleTo(1, 0.3f).WithEase(Ease.OutBack);
    }

    public void Choose(int star)
    {
        Chosen = star;
        // Repaints the whole row, so a lower pick also dims stars lit earlier: star 2 lights
        // indexes 0 to 2 and leaves 3 and 4 faint.
        for (int i = 0; i < Stars.Length; i++) Stars[i].Color = i <= star ? Lit : Unlit;
    }

    public void Submit()
    {
        _openStore?.Invoke();
        Close();
    }

    public void Close()
    {
        // The node lives on during the 0.2 second fade, so another press can still arrive; the
        // flag keeps it from starting a second fade.
        if (_closing) return;
        _closing = true;
        Node.FadeTo(0, 0.2f).OnDone(() => Node.Destroy());
    }

    public static ReviewCard Create(Node parent, Action openStore)
    {
        var root = parent.AddChild("ReviewCard");
        root.StretchToParent();
        UiKit.Fill(root, "Dim", new Color(0, 0, 0, 150));
        var c = root.Add<ReviewCard>();
        c._openStore = openStore;
        // The platform's own card: a flat white surface with a soft shadow, its ink and its flat buttons.
        c.Board = root.AddChild("Board");
        c.Board.Size = new Vector2(600, 330);
        UiKit.Panel(c.Board, "Shadow", new Vector2(612, 342), new Color(0, 0, 0, 70), new Vector2(0, -4)).Node.HitTarget = false;
        var board = UiKit.Panel(c.Board, "Face", new Vector2(600, 330), PlatformLook.Surface).Node;
        UiKit.Label(board, "Title", "Enjoying Tonk?", 34, PlatformLook.Ink, new Vector2(540, 50), new Vector2(0, 118), bold: true);
        UiKit.Label(board, "Line", "Tap a star to rate it on the store.", 22, PlatformLook.Muted, new Vector2(540, 32), new Vector2(0, 76));
        c.Stars = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            // A for loop shares one i among its lambdas, so each handler needs its own copy;
            // capturing i would make every star choose 5.
            int star = i;
            var s = UiKit.Panel(board, "Star" + i, new Vector2(68, 68), Unlit, new Vector2(-160 + 80 * i, 8), "UI/star");
            s.PreserveAspect = true;
            s.Node.Add<Button>().Clicked += () => c.Choose(star);
            c.Stars[i] = s;
        }
        UiKit.Panel(board, "Rule", new Vector2(600, 2), PlatformLook.Quiet, new Vector2(0, -66)).Node.HitTarget = false;
        PlatformLook.Flat(board, "NotNow", "Not now", new Vector2(240, 60), PlatformLook.Quiet, PlatformLook.Ink, new Vector2(-140, -115), c.Close, 24);
        PlatformLook.Flat(board, "Submit", "Submit", new Vector2(240, 60), PlatformLook.Accent, Color.White, new Vector2(140, -115), c.Submit, 24);
        return c;
    }
}
