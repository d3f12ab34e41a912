using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tonk.Protocol;

namespace Tonk.Server.Tables;

public sealed partial class TableActor
{
    private bool _draining;
    private TaskCompletionSource? _drained;

    /// <summary>A running round ends or was never begun: nothing of this table is left in a pot.</summary>
    private bool RoundOpen => _status is TableStatus.Dealing or TableStatus.Playing || _round is not null || _potHeld > 0;

    /// <summary>
    /// A stop is coming: no new round starts (a countdown is called off) and the task completes once no
    /// round is open, so the running one may still finish normally.
    /// </summary>
    public Task DrainAsync() =>
        _mailbox.Ask(() =>
        {
            _draining = true;
            if (_status == TableStatus.Countdown)
            {
                _phase.Cancel();
                _status = TableStatus.Waiting;
            }
            if (!RoundOpen) return Task.FromResult(Task.CompletedTask);
            _drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return Task.FromResult(_drained.Task);
        }, Task.CompletedTask).Unwrap();

    /// <summary>Closes the table now; a round still open is called off and every stake refunded.</summary>
    public Task AbortAsync() => _mailbox.Ask(async () => { await CloseAsync(); return true; }, true);

    private void RoundSettled()
    {
        if (_draining) _drained?.TrySetResult();
    }

    /// <summary>Only a seat whose player is still logged in on a live socket counts as somebody at the table.</summary>
    private static bool IsPresent(TableSeat seat) =>
        !seat.IsBot && seat.Channel.IsConnected && seat.Channel.PlayerId == seat.PlayerId;

    /// <summary>A table where people sit but none is connected closes after the grace, whatever its state.</summary>
    private void WatchPresence()
    {
        if (_closed || HumanCount() == 0) return;
        foreach (var seat in _seats)
            if (seat is not null && IsPresent(seat))
            {
                _abandon.Cancel();
                return;
            }
        if (_abandon.Pending) return;
        _abandon.Start(TimeSpan.FromSeconds(Settings.DisconnectGraceSeconds), async () =>
        {
            foreach (var seat in _seats)
                if (seat is not null && IsPresent(seat)) return;
            _s.Log.LogInformation("Table {Table}: nobody connected for the grace; closing", Id);
            await CloseAsync();
        });
    }

    private async Task CloseAsync()
    {
        if (_closed) return;
        _closed = true;
        _phase.Cancel();
        _turn.Cancel();
        _botMove.Cancel();
        _botFill.Cancel();
        _abandon.Cancel();
        if (RoundOpen) await CallOffRoundAsync();
        for (var i = 0; i < _seats.Length; i++)
        {
            if (_seats[i] is not { } seat) continue;
            seat.Grace?.Cancel();
            _seats[i] = null;
            if (seat.IsBot) _s.Bots.Release(seat.PlayerId);
            else Tonk.Server.Realtime.TypedMessages.Send(seat.Channel, new Tonk.Protocol.Messages.Table.PlayerLeft { UserId = seat.PlayerId, ActivePlayers = 0 });
            _host.PlayerLeft(seat.PlayerId, this);
        }
        _seated = 0;
        _s.Metrics.TableClosed();
        _host.TableClosed(this);
        _drained?.TrySetResult();
        _mailbox.Complete();
    }

    /// <summary>Gives the open pot back to its payers (a round that can no longer finish).</summary>
    private async Task CallOffRoundAsync()
    {
        _round = null;
        _status = TableStatus.Waiting;
        if (_pot.Length == 0 || _potHeld <= 0) return;
        try
        {
            foreach (var refund in await _s.Accounts.SettlePotAsync(_pot))
                if (FindSeat(refund.PlayerId) is { } seat)
                {
                    seat.Chips = refund.Balance;
                    if (!seat.IsBot) seat.Send(EventCodes.UpdateChips, new JsonObject { [Fields.Chips] = seat.Chips });
                }
            _potHeld = 0;
        }
        catch (Exception e)
        {
            // the next start settles it from the ledger
            _s.Log.LogError(e, "Table {Table}: the pot {Pot} could not be refunded now", Id, _pot);
        }
    }
}
