using Tonk.Client.Core;
using Tonk.Client.Table.Session;

namespace Tonk.Client.Table;

/// <summary>Puts the table screen into the scene and routes the table's server events to it.</summary>
public sealed class TableInstaller : IClientInstaller
{
    public int Order => ClientSlots.PlayUI;

    public void Install(ClientContext context)
    {
        var gs = context.GS;
        var ui = PlayUITemplate.Create(context.UIParent);
        gs.coincollectTemplate ??= parent => CoinCollectCell.Create(parent);
        gs.lvlUpTemplate ??= parent => Seats.Result.LevelUP.Create(parent);

        // Each hook looks the table up again, so a torn-down table is never called.
        var h = gs.Hooks;
        h.ClearHint += () => { if (PlayUI.Inst is { } t) t.hintMsg = ""; };
        h.OnTableSnapshot += d => PlayUI.Inst?.OnTableSnapshot(d);
        h.OnPlayerJoined += d => PlayUI.Inst?.OnPlayerJoined(d);
        h.OnPlayerLeft += d => PlayUI.Inst?.OnPlayerLeft(d);
        h.OnRoundTimerStarted += d => PlayUI.Inst?.OnRoundTimerStarted(d);
        h.OnCollectBootValue += d => PlayUI.Inst?.OnCollectBootValue(d);
        h.OnDealCards += d => PlayUI.Inst?.OnDealCards(d);
        h.OnTurnStarted += d => PlayUI.Inst?.OnTurnStarted(d);
        h.OnDrawFromDeck += d => PlayUI.Inst?.OnCardDrawn(d, true);
        h.OnDrawFromPile += d => PlayUI.Inst?.OnCardDrawn(d, false);
        h.OnCardThrown += d => PlayUI.Inst?.OnCardThrown(d);
        h.OnTurnTimedOut += d => PlayUI.Inst?.OnTurnTimedOut(d);
        h.OnSpread += d => PlayUI.Inst?.OnSpread(d);
        h.OnHit += d => PlayUI.Inst?.OnHit(d);
        h.OnKnock += d => PlayUI.Inst?.OnRoundEndEvent(d, PlayUI.LabelKnock);
        h.OnTonk += d => PlayUI.Inst?.OnRoundEndEvent(d, PlayUI.LabelTonk);
        h.OnTonkOut += d => PlayUI.Inst?.OnRoundEndEvent(d, PlayUI.LabelTonkOut);
        h.OnAutoWin += d => PlayUI.Inst?.OnRoundEndEvent(d, PlayUI.LabelAutoWin);
        h.OnWinnerDeclared += d => PlayUI.Inst?.WinDeclare(d);
        h.OnChatOrEmoji += d => PlayUI.Inst?.OnChatOrEmoji(d);
        h.OnBuddyRequestArrived += d => PlayUI.Inst?.AddBuddyRequestArrive(d, 0);
        h.OnInvitationArrived += d => PlayUI.Inst?.AddBuddyRequestArrive(d, 1);

        context.Game.TornDown += PlayUI.ResetStatics;
        _ = ui;
    }
}
