/*
 * Runs the games screen from entrance to exit. The first frame slides the popup in and fills the
 * list from the shared game state; Fill may run again later, when a downloaded list arrives.
 * Closing plays the entrance in reverse direction and ends by destroying the node.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;

namespace Tonk.Client.Services.MoreGame;

/// <summary>The list of the maker's other games, one row per entry of <c>GS._moreGames</c>.</summary>
public sealed class MoreGameUI : Behaviour
{
    public Node popup = null!;
    public Node _moregamecellParent = null!;
    public Node _blurBG = null!;
    public Func<Node, MoregameCell> rowTemplate = MoregameCell.Create;
    public Text Empty = null!;
    private bool _closing;

    protected override void OnCreated()
    {
        // Zero scale keeps the screen unseen until the first frame has put the popup at its
        // starting place.
        Node.Scale = Vector2.Zero;
    }

    protected override void OnFirstFrame()
    {
        Node.Scale = Vector2.One;
        popup.LocalPosition = new Vector2(1000, 0);
        _blurBG.Alpha = 0;
        _blurBG.FadeTo(1, 0.2f);
        popup.ScaleTo(1, 0.8f).WithEase(Ease.OutExpo);
        popup.MoveLocalTo(Vector2.Zero, 0.4f).WithEase(Ease.InBack);
        Fill();
    }

    public void Fill()
    {
        // Old rows go first, so a repeated call rebuilds the list instead of doubling it.
        _moregamecellParent.DestroyChildren();
        var games = GS.Inst?._moreGames ?? new List<MoreGames>();
        foreach (var g in games)
        {
            var row = rowTemplate(_moregamecellParent);
            // The game must be set before Init, which reads its icon address and name.
            row._game = g;
            row.Init();
        }
        Empty.Node.SetActive(games.Count == 0);
        _moregamecellParent.Get<Layout>()?.Apply();
    }

    public void onCloseScreen()
    {
        // A second press during the closing tweens would otherwise start them again.
        if (_closing) return;
        _closing = true;
        GS.Inst?.PlaySFX(0);
        _blurBG.FadeTo(0, 0.4f);
        popup.ScaleTo(0.001f, 0.2f).WithEase(Ease.InBack).OnDone(() => Node.Destroy());
        popup.MoveLocalTo(new Vector2(-1000, 0), 0.4f).WithEase(Ease.OutBack);
    }
}
