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
    public int Chosen { get; private set; } = -1;
    private Action? _openStore;
    private bool _closing;

    public static readonly Color Lit = new(255, 196, 40), Unlit = new(120, 110, 100);

    protected override void OnFirstFrame()
    {
        Board.Scale = new Vector2(0.6f, 0.6f);
        Board.ScaleTo(1, 0.3f).WithEase(Ease.OutBack);
    }

    public void Choose(int star)
    {
        Chosen = star;
        for (int i = 0; i < Stars.Length; i++) Stars[i].Color = i <= star ? Lit : Unlit;
    }

    public void Submit()
    {
        _openStore?.Invoke();
        Close();
    }

    public void Close()
    {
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
        var board = UiKit.Panel(root, "Board", new Vector2(600, 330), UiKit.Cream).Node;
        c.Board = board;
        UiKit.Label(board, "Title", "Enjoying Tonk?", 36, UiKit.Ink, new Vector2(540, 50), new Vector2(0, 120), bold: true);
        UiKit.Label(board, "Line", "Tap a star to rate it on the store.", 24, UiKit.Ink.WithAlpha(0.8f), new Vector2(540, 34), new Vector2(0, 75));
        c.Stars = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            int star = i;
            var s = UiKit.Panel(board, "Star" + i, new Vector2(70, 70), Unlit, new Vector2(-160 + 80 * i, 5), "UI/star");
            s.PreserveAspect = true;
            s.Node.Add<Button>().Clicked += () => c.Choose(star);
            c.Stars[i] = s;
        }
        UiKit.Button(board, "NotNow", "NOT NOW", new Vector2(220, 62), UiKit.WoodDark, new Vector2(-125, -110), c.Close, 24);
        UiKit.Button(board, "Submit", "SUBMIT", new Vector2(220, 62), UiKit.ButtonGreen, new Vector2(125, -110), c.Submit, 24);
        return c;
    }
}
