using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Protocol.Messages.Social;

namespace Tonk.Client.Social;

/// <summary>One quest row of the store's quest tab: title, progress, reward; the claim button stays on until it is paid.</summary>
public sealed class QuestCell : Behaviour
{
    public Text title = null!, progress = null!, bonusAmount = null!;
    public Image bonusIcon = null!;
    public Sprite?[] bonusIcons = new Sprite?[2];
    public Button ClaimBtn = null!;
    public QuestRow _detail = new();
    public const string ClaimCaption = "CLAIM", ClaimedCaption = "CLAIMED";

    public void Init()
    {
        bonusIcon.Sprite = bonusIcons[_detail.Type == "coins" ? 0 : 1];
        ClaimBtn.Interactable = !_detail.IsClaimed;
        if (ClaimBtn.Node.Get<Image>() is { } face) face.Color = _detail.IsClaimed ? UiKit.Muted : Color.White;
        if (ClaimBtn.Node.FindInChildren<Text>() is { } caption) caption.Content = _detail.IsClaimed ? ClaimedCaption : ClaimCaption;
        title.Content = _detail.Title;
        progress.Content = SocialTexts.QuestProgress(_detail.Progress, _detail.Target);
        bonusAmount.Content = SocialKit.Chips(_detail.Bonus);
    }

    /// <summary>
    /// Quests pay by themselves when done ("CACHB" follows), so the button has nothing to send; an
    /// unfinished quest's press says so rather than seem dead.
    /// </summary>
    public void onCollect()
    {
        if (_detail.IsClaimed || GS.Inst is not { } gs) return;
        gs.PlaySFX(0);
        gs.ShowToastMsg(SocialTexts.QuestNotDone(_detail.Progress, _detail.Target), 0);
    }
}

public static class QuestCellTemplate
{
    public static readonly Vector2 Size = new(860, 84);

    /// <summary>A quest row under <paramref name="parent"/> for <paramref name="quest"/>; the store's quest tab builds its rows with this.</summary>
    public static QuestCell Create(Node parent, QuestRow quest)
    {
        var assets = parent.Game.Assets;
        var n = parent.AddChild("Quest");
        n.Size = Size;
        n.Add<Image>().Color = SocialKit.RowColor;
        var cell = n.Add<QuestCell>();
        cell.title = SocialKit.RowLabel(n, "Title", "", 28, new Vector2(360, 56), new Vector2(-220, 0), bold: true);
        var bar = UiKit.Panel(n, "Progress", new Vector2(120, 44), UiKit.Cream, new Vector2(40, 0));
        bar.Node.HitTarget = false;
        cell.progress = UiKit.Label(bar.Node, "Text", "", 26, UiKit.Ink, new Vector2(110, 40), bold: true);
        cell.bonusIcons = [assets.GetSprite("UI/coin"), assets.GetSprite("UI/chip")];
        cell.bonusIcon = UiKit.Panel(n, "Icon", new Vector2(40, 40), Color.White, new Vector2(140, 0));
        cell.bonusIcon.Node.HitTarget = false;
        cell.bonusAmount = SocialKit.RowLabel(n, "Bonus", "", 26, new Vector2(120, 56), new Vector2(225, 0), bold: true);
        cell.ClaimBtn = UiKit.Button(n, "Claim", QuestCell.ClaimCaption, new Vector2(130, 54), UiKit.ButtonGreen, new Vector2(355, 0), () => cell.onCollect(), 22);
        cell._detail = quest;
        cell.Init();
        return cell;
    }
}
