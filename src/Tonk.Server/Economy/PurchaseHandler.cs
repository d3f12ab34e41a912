/*
 * Turns a purchase report into chips or a deck. HandleAsync checks the plan against the
 * catalogues, then the receipt, and only then calls EconomyStore.CreditPurchaseAsync, whose
 * callback does the granting inside the recording transaction. A failed check refuses the request
 * and credits nothing. On success the reply goes out first, followed by the new balance and, for a
 * deck, the refreshed deck list.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tonk.Protocol;
using Tonk.Protocol.Messages.Economy;
using Tonk.Server.Accounts;
using Tonk.Server.Realtime;

namespace Tonk.Server.Economy;

/// <summary>
/// "HP": a store purchase reported by the client. The receipt must carry our store's signature, name the
/// plan reported and belong to this player; its transaction is then credited once, in the transaction that
/// records it. A transaction already credited gets the same reply again and moves nothing.
/// </summary>
public sealed class PurchaseHandler(EconomySettings settings, EconomyStore store, ReceiptSigner signer, ILogger<PurchaseHandler> log)
{
    public const string NotAProductMessage = "This product is not sold in the game.";
    public const string UnknownPlanMessage = "This pack is not on sale.";
    public const string ForeignStoreMessage = "Receipts from this store are not accepted.";
    public const string BadSignatureMessage = "The purchase receipt could not be verified.";
    public const string OtherProductMessage = "The purchase receipt is for another product.";
    public const string OtherPlayerMessage = "The purchase receipt belongs to another player.";
    public const string MismatchMessage = "The purchase receipt does not match its transaction.";

    public async ValueTask HandleAsync(RequestContext ctx)
    {
        var planId = Json.Text(ctx.Data, EconomyFields.PlanId);
        if (!ProductIds.IsKnown(planId)) { ctx.Refuse(NotAProductMessage); return; }
        var chipPack = settings.ChipPackOf(planId);
        var deckPack = settings.DeckPackOf(planId);
        if (chipPack is null && deckPack is null) { ctx.Refuse(UnknownPlanMessage); return; }
        if (!PurchaseReport.TryRead(ctx.Data[EconomyFields.PurchaseData], out var report, out var incomplete)) { ctx.Refuse(incomplete); return; }

        var player = ctx.Session.PlayerId;
        // The first failing check picks the message. The signature is tested before the order,
        // product and account, which prove nothing until it verifies. The transaction id must
        // equal the signed order id because purchases are recorded, and repeats recognised, under
        // that id.
        var refusal = report.Store != SandboxReceipt.StoreName ? ForeignStoreMessage
            : !signer.Verify(report.Facts, report.Signature) ? BadSignatureMessage
            : report.Facts.OrderId != report.TransactionId ? MismatchMessage
            : report.Facts.ProductId != planId ? OtherProductMessage
            : report.Facts.AccountId != player ? OtherPlayerMessage
            : null;
        if (refusal is not null)
        {
            log.LogWarning("Refused purchase {Plan} from {Player}: {Reason}", planId, player, refusal);
            ctx.Refuse(refusal);
            return;
        }

        // The callback can run again when the write is retried, so it changes data only through s
        // and builds a new reply each time.
        var outcome = await store.CreditPurchaseAsync(report.Store, report.TransactionId, player, planId, async s =>
        {
            // A plan id found in both catalogues is granted as a deck and moves no chips.
            if (deckPack is not null)
            {
                await store.GrantDeckAsync(s, player, deckPack.PlanId);
                return new JsonObject { [EconomyFields.Deck] = true, [EconomyFields.Sku] = deckPack.PlanId };
            }
            var pack = chipPack!;
            // The gift is paid at once and is part of the total: default pack cp4 gives 80,000 +
            // 20,000 + 10,000 = 110,000 chips, and the reply names the 10,000 again separately.
            var chips = pack.PaidChips + pack.GiftBonus;
            await s.TransferAsync(player, chips, "store:" + report.Store, "purchase " + planId);
            var reply = new JsonObject { [Fields.Chips] = chips };
            if (pack.GiftBonus > 0) reply[EconomyFields.GiftBonus] = pack.GiftBonus;
            return reply;
        });
        // The record is looked up by store and transaction alone, so it may hold another player's
        // purchase; that player's reply must not be sent here.
        if (outcome.OwnerId != player) { ctx.Refuse(OtherPlayerMessage); return; }
        log.LogInformation("Purchase {Transaction} ({Plan}) of {Player}: {What}", report.TransactionId, planId, player,
            outcome.Credited ? "credited" : "already credited");
        ctx.Reply(outcome.Reply);
        // The balance was read in this call's transaction, so a repeated report sends the current
        // chips, not those at the first credit.
        ctx.Session.Send(EventCodes.UpdateChips, new JsonObject { [Fields.Chips] = outcome.Balance });
        if (deckPack is not null)
            ctx.Session.Send(EventCodes.DeckStore, Catalogues.DeckStore(settings, await store.OwnedDecksAsync(player)));
    }
}
