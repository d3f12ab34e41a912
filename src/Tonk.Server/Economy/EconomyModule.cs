/*
 * Connects the economy to the server: Register maps four request codes to their handlers and
 * subscribes to logins, after which each login triggers a push of both catalogues.
 */
using Microsoft.Extensions.Logging;
using Tonk.Protocol;
using Tonk.Protocol.Messages.Economy;
using Tonk.Server.Realtime;

namespace Tonk.Server.Economy;

/// <summary>Registers the economy's requests and pushes the store catalogues to every player who logs in.</summary>
public sealed class EconomyModule(PurchaseHandler purchases, BonusHandlers bonuses, EconomySettings settings, EconomyStore store,
    SessionRegistry sessions, ILogger<EconomyModule> log) : IRequestModule
{
    public void Register(RequestRouter router)
    {
        router.Map(EventCodes.HandlePurchase, purchases.HandleAsync);
        router.Map(EventCodes.VideoBonus, bonuses.VideoAsync);
        router.Map(EconomyCodes.CollectTimedChips, bonuses.TimedChipsAsync);
        router.Map(EconomyCodes.SelectDeck, bonuses.SelectDeckAsync);
        // The task is discarded so the login does not wait for the database; PushCataloguesAsync
        // therefore catches and logs its own failures.
        sessions.LoggedIn += session => _ = PushCataloguesAsync(session);
    }

    private async Task PushCataloguesAsync(PlayerSession session)
    {
        try
        {
            session.Send(EventCodes.ChipStore, Catalogues.ChipStore(settings));
            // Sent second because it has to await the owned decks; if that read fails, the chip
            // packs have already been sent.
            session.Send(EventCodes.DeckStore, Catalogues.DeckStore(settings, await store.OwnedDecksAsync(session.PlayerId)));
        }
        catch (Exception e)
        {
            log.LogError(e, "Could not push the store catalogues to {Session}", session.SessionId);
        }
    }
}
