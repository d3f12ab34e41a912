using System.Text.Json.Nodes;
using Tonk.Client.Core;
using Tonk.Client.Table.Model;
using Tonk.Protocol.Messages;
using Tonk.Protocol.Messages.Social;
using Tonk.Protocol.Messages.Table;

namespace Tonk.Client.Table;

// The table's server messages: each record first updates the model, then the views show it.
public sealed partial class PlayUI
{
    /// <summary>Takes the table's records from the router for as long as the screen lives.</summary>
    public void SubscribeMessages()
    {
        Table<TableSnapshot>(OnTableSnapshot);
        Table<PlayerJoined>(OnPlayerJoined);
        Table<PlayerLeft>(OnPlayerLeft);
        Table<RoundTimerStarted>(OnRoundTimerStarted);
        Table<CollectBootValue>(OnCollectBootValue);
        Table<DealCards>(OnDealCards);
        Table<TurnStarted>(OnTurnStarted);
        Table<DrewFromDeck>(d => OnCardDrawn(d, true));
        Table<DrewFromPile>(d => OnCardDrawn(d, false));
        Table<CardThrown>(OnCardThrown);
        Table<TurnTimedOut>(OnTurnTimedOut);
        Table<MeldSpread>(OnSpread);
        Table<CardHit>(OnHit);
        Table<Knocked>(d => OnRoundEndEvent(d, LabelKnock));
        Table<TonkMade>(d => OnRoundEndEvent(d, LabelTonk));
        Table<TonkOut>(d => OnRoundEndEvent(d, LabelTonkOut));
        Table<AutoWin>(d => OnRoundEndEvent(d, LabelAutoWin));
        Table<WinnerDeclared>(WinDeclare);
        Table<ChatRelayed>(OnChatOrEmoji);
        Table<BuddyRequestArrived>(d => AddBuddyRequestArrive(d, 0));
        Table<InvitationArrived>(d => AddBuddyRequestArrive(d, 1));
        // The balance after a hand (quest rewards and level-up bonuses included) is the seat's too, not only the lobby's.
        this.On<Tonk.Protocol.Messages.Lobby.ChipsUpdate>(u =>
        {
            if (LocalSeat is not { } me) return;
            me._playerDetail.userchips = u.Chips;
            me.ShowPlayerChip();
        });
    }

    // The views still read the message's fields as JSON, with the lenient readers.
    private void Table<T>(Action<JsonNode> view) where T : class =>
        this.On<T>((record, message) =>
        {
            TableFeed.Apply(Model, record, Gs.myProfile._id);
            view(message.Data);
        });
}
