/*
 * Answers three player requests by checking the input, letting EconomyStore decide and write, and
 * then replying or refusing. The store's result settles each case, so the handlers keep no state
 * of their own. Where chips were paid, the reply names the amount won and a separate UpdateChips
 * message carries the new balance.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Tonk.Protocol;
using Tonk.Protocol.Messages.Economy;
using Tonk.Server.Accounts;
using Tonk.Server.Realtime;

namespace Tonk.Server.Economy;

/// <summary>"VB" (a finished rewarded video), "CTB" (the timed chips) and "SPD" (choose an owned deck).</summary>
public sealed class BonusHandlers(EconomySettings settings, EconomyStore store)
{
    public const string NoVideosMessage = "Video rewards are not available right now.";
    public const string VideoLimitMessage = "You have watched all rewarded videos for today. Come back tomorrow!";
    public const string VideoUnverifiedMessage = "The video could not be verified.";
    public const string NotReadyMessage = "Your free chips are not ready yet.";
    public const string NotOwnedMessage = "You do not own this deck.";

    public async ValueTask VideoAsync(RequestContext ctx)
    {
        // The verifier is an optional service: GetService gives null when none is registered, and
        // video rewards are then refused.
        var verifier = ctx.Services.GetService<IRewardedVideoVerifier>();
        if (verifier is null) { ctx.Refuse(NoVideosMessage); return; }
        var player = ctx.Session.PlayerId;
        // Asked before the token is redeemed, so a player at the day's limit is refused without
        // the verifier being called.
        if (!await store.VideoAllowedAsync(player, settings.VideoBonusPerDay)) { ctx.Refuse(VideoLimitMessage); return; }
        if (!await verifier.RedeemAsync(player, Json.Text(ctx.Data, EconomyFields.VideoToken))) { ctx.Refuse(VideoUnverifiedMessage); return; }
        // The limit goes along again because the count may have changed while the token was being
        // redeemed; unpaid here means the same refusal as above.
        var (paid, balance) = await store.PayVideoAsync(player, settings.VideoBonusChips, settings.VideoBonusPerDay);
        if (!paid) { ctx.Refuse(VideoLimitMessage); return; }
        ctx.Reply(new JsonObject { [EconomyFields.ChipsLower] = settings.VideoBonusChips });
        ctx.Session.Send(EventCodes.UpdateChips, new JsonObject { [Fields.Chips] = balance });
    }

    public async ValueTask TimedChipsAsync(RequestContext ctx)
    {
        var result = await store.CollectTimerAsync(ctx.Session.PlayerId, settings.TimerSeconds, settings.TimerChips);
        // Built before the Paid check because both outcomes send it: the refusal also needs the
        // next step and the seconds left.
        var data = new JsonObject
        {
            [EconomyFields.ChipsLower] = result.Chips,
            [EconomyFields.Index] = result.Next.Index,
            [EconomyFields.Seconds] = result.Next.SecondsLeft,
        };
        if (!result.Paid)
        {
            // The wait left goes along, so the client's timer can catch up with the server's.
            ctx.Session.Send(ctx.Code, data, MessageStatus.Error, NotReadyMessage);
            return;
        }
        ctx.Reply(data);
        ctx.Session.Send(EventCodes.UpdateChips, new JsonObject { [Fields.Chips] = result.Balance });
    }

    public async ValueTask SelectDeckAsync(RequestContext ctx)
    {
        var sku = Json.Text(ctx.Data, EconomyFields.Sku).Trim();
        // An empty sku skips this check and goes to the store as it is; any other must be a deck
        // pack id before the store is asked.
        if (sku.Length > 0 && !ProductIds.IsDeckPack(sku)) { ctx.Refuse(NotOwnedMessage); return; }
        if (!await store.SelectDeckAsync(ctx.Session.PlayerId, sku)) { ctx.Refuse(NotOwnedMessage); return; }
        ctx.Reply(new JsonObject { [Fields.SelectedDeck] = sku });
    }
}
