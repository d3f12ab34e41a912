/*
 * Plays the end of a round on the table, plus the turn timeout and chat events. OnRoundEndEvent
 * finds the seat and starts one timed sequence, which waits and then calls LabelAnimate; Tonk and
 * Tonk-out also call Hammer. WinDeclare clears the cards, writes the final balances, opens the
 * result screen and schedules TABLERESET for the seats. The sequences outlive the call that
 * started them, so a seat can leave before its label appears, and the helpers check for that.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Timing;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Seats;
using Tonk.Client.Seats.Result;
using Tonk.Client.Table.RoundEnd;
using Tonk.Protocol;

namespace Tonk.Client.Table;

// The knock, the four end events, the winner declaration and the table's event labels.
public sealed partial class PlayUI
{
    /// <summary>
    /// These numbers choose the sequence in OnRoundEndEvent and are passed unchanged to
    /// TurnLabel.SetLabel, so a new or moved value must suit both.
    /// </summary>
    public const int LabelAutoWin = 0, LabelSpread = 1, LabelHit = 2, LabelKnock = 3, LabelTonk = 4, LabelTonkOut = 5, LabelTimeout = 6;

    /// <summary>Makes the hammer effect played on Tonk and Tonk-out.</summary>
    public Func<Node, TonkHammer> hammerTemplate = TonkHammer.Create;

    /// <summary>
    /// Zero and negative counts give an empty text, 1 gives "1 Round left" and 3 gives "3 Round(s)
    /// left".
    /// </summary>
    public static string KnockCounterText(int k) =>
        k <= 0 ? "" : k == 1 ? "1 Round left" : k.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Round(s) left";

    /// <summary>
    /// Showing the count also switches the knock button off, so code that wants it on must enable
    /// it after this call.
    /// </summary>
    public void UpdateKnockCOUNTER(HUDPlayer _player)
    {
        _knockTxt.Content = KnockCounterText(_player._playerDetail.knockCount);
        _knockBtn.Interactable = false;
    }

    /// <summary>The "knock" option: the server decides whether the knock stands.</summary>
    public void RequestKnock()
    {
        // No refusal callback is passed, so a refused knock shows only as SendMove's hint in the
        // message line.
        playPreloader.Inst?.EnablePreloader(10);
        SendMove(EventCodes.Knock, new JsonObject());
    }

    // ----- end events -----

    /// <summary>"KOG", "TONK", "TONKOUT" or "AW" for seat "si"; <paramref name="label"/> picks the flag and the label.</summary>
    public void OnRoundEndEvent(JsonNode data, int label)
    {
        // A missing "si" reads as -1, which is then looked up like any other seat number.
        var seat = SeatBySi(JsonRead.Int(data, "si", -1));
        if (seat is null)
        {
            Services.Log.Info("end event for a seat that is not at the table");
            return;
        }
        // A label without its own case plays the AutoWin sequence, so a new end event needs its
        // own arm here.
        IEnumerator sequence = label switch
        {
            LabelKnock => PlayerKnock(seat, 1),
            LabelTonk => PlayerTonk(seat, 1),
            LabelTonkOut => PlayerTonkOut(seat, 1),
            _ => AutoWin(seat, 1),
        };
        StartRoutine(sequence);
    }

    public IEnumerator PlayerKnock(HUDPlayer _player, float wait)
    {
        // The flag is set before the wait, so code that runs during that second already sees the
        // knock.
        _player.isKnock = true;
        yield return Wait.RealSeconds(wait);
        LabelAnimate(LabelKnock, _player, false);
    }

    public IEnumerator PlayerTonk(HUDPlayer _player, float wait)
    {
        _player.isTonk = true;
        yield return Wait.RealSeconds(wait);
        LabelAnimate(LabelTonk, _player, false);
        Hammer(_player);
    }

    public IEnumerator PlayerTonkOut(HUDPlayer _player, float wait)
    {
        _player.isTonkOut = true;
        yield return Wait.RealSeconds(wait);
        LabelAnimate(LabelTonkOut, _player, false);
        Hammer(_player);
    }

    public IEnumerator AutoWin(HUDPlayer _player, float wait)
    {
        // An automatic win sets no flag on the seat; it only shows its label.
        yield return Wait.RealSeconds(wait);
        LabelAnimate(LabelAutoWin, _player, false);
    }

    // The hammer lands on the winner's seat together with the label.
    private void Hammer(HUDPlayer seat)
    {
        // The player may have left during the wait, and LeaveUser destroys the seat's node.
        if (seat.IsDestroyed) return;
        var h = hammerTemplate(TempCardParent);
        h.Node.WorldPosition = seat.Node.WorldPosition;
        h.HammerTonk();
    }

    public TurnLabel? LabelAnimate(int lblIndex, HUDPlayer _player, bool isCenter)
    {
        // Returns null for a seat that left in the meantime, so a caller that uses the label must
        // check it.
        if (_player.IsDestroyed || _player.Node.IsDestroyed) return null;
        var label = turnTemplate(TempCardParent);
        label.SetLabel(lblIndex);
        // Starts at the world origin when centred, otherwise at the seat's chip display, then
        // moves towards TempCardParent for one second.
        label.Node.WorldPosition = isCenter ? Vector2.Zero : _player.userChips.Node.WorldPosition;
        label.Node.Scale = Vector2.One;
        label.MoveTransformTarget(1f, TempCardParent.WorldPosition);
        return label;
    }

    // ----- winner -----

    public void WinDeclare(JsonNode __data)
    {
        var gs = Gs;
        StopRoutine(_roundTimerRoutine);
        // Passing false leaves the seats' own round state alone for now; the scheduled TABLERESET
        // clears it.
        ClearResetTable(false);
        foreach (var entry in JsonRead.Elements(JsonRead.Json(__data, "pi")))
        {
            if (!JsonRead.Has(entry, "si")) continue;
            var seat = SeatBySi(JsonRead.Int(entry, "si", -1));
            if (seat is null) continue;
            // An entry without "chips" keeps the balance the seat already shows.
            seat._playerDetail.userchips = JsonRead.Double(entry, "chips", seat._playerDetail.userchips);
            // The profile holds its own copy of the local player's balance, so both are set
            // together.
            if (seat.isLocalUser) gs.myProfile.userchips = seat._playerDetail.userchips;
            seat.ShowPlayerChip();
        }
        var win = winTemplate(Node);
        win.SetDetail(__data);
        ValueUpdateBoot(0);
        // Scheduled by name, so TABLERESET must remain callable without arguments.
        Schedule(nameof(TABLERESET), 1f);
    }

    // ----- turn timeout, chat -----

    /// <summary>"TUT": the seat loses a life; a card thrown for it goes to the pile.</summary>
    public void OnTurnTimedOut(JsonNode data)
    {
        var seat = SeatBySi(JsonRead.Int(data, "si", -1));
        if (seat is null)
        {
            Services.Log.Info("timeout for a seat that is not at the table");
            return;
        }
        LabelAnimate(LabelTimeout, seat, false);
        // The count starts at "TCount", or 3 when absent; OnPlayerLeft later reads zero or less as
        // out of lives.
        seat._playerDetail.TimeoutCount--;
        seat._lifeHandler.updateLifeStatus(seat._playerDetail.TimeoutCount);
        var card = JsonRead.String(data, "ctth", "");
        // A timeout without a valid card code in "ctth" costs the life but moves no card.
        if (Cards.CARD.IsCode(card)) ThrowConfirmed(seat, card, null);
    }

    /// <summary>"COR": a canned message or an emoji at the sender's seat.</summary>
    public void OnChatOrEmoji(JsonNode data)
    {
        // Here a missing "si" means seat 0, not -1 as in the handlers above.
        var seat = SeatBySi(JsonRead.Int(data, "si", 0));
        if (seat is null)
        {
            Services.Log.Warning("No player found!");
            return;
        }
        int index = JsonRead.Int(data, "index", 0);
        if (JsonRead.String(data, "type", "") == "emoji") seat.showEmoji(index);
        else seat.showChatMsg(index);
    }
}
