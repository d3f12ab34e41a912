/*
 * Connects the social event codes to the services that carry them out. Register only stores
 * handlers; a service runs when a request with its code arrives, and it gets the caller's session
 * and, where needed, the request data. The services are injected once and shared by all the
 * handlers, so this class holds no state per request.
 */
using Tonk.Protocol;
using Tonk.Server.Realtime;

namespace Tonk.Server.Social;

/// <summary>Registers the social requests. It registers after the accounts module, so its "LB" (with the weekly tab) is the one used.</summary>
public sealed class SocialModule(BuddyService buddies, InvitationService invitations, QuestBook quests, LeaderboardService leaderboard)
    : IRequestModule
{
    public void Register(RequestRouter router)
    {
        // Each pass has its own code variable, so every handler keeps the list code it was mapped
        // for.
        foreach (var code in BuddyService.ListCodes)
            router.Map(code, ctx => new ValueTask(buddies.ListAsync(ctx.Session, code)));
        router.Map(EventCodes.AddBuddy, ctx => new ValueTask(buddies.AddAsync(ctx.Session, ctx.Data)));
        router.Map(EventCodes.HandleBuddyRequest, ctx => new ValueTask(buddies.AnswerAsync(ctx.Session, ctx.Code, ctx.Data)));
        router.Map(EventCodes.HandleBuddyRequestNotice, ctx => new ValueTask(buddies.AnswerAsync(ctx.Session, ctx.Code, ctx.Data)));
        router.Map(EventCodes.RemoveBuddy, ctx => new ValueTask(buddies.RemoveAsync(ctx.Session, ctx.Data)));
        router.Map(EventCodes.BlockUser, ctx => new ValueTask(buddies.BlockAsync(ctx.Session, ctx.Data)));
        router.Map(EventCodes.UnblockUser, ctx => new ValueTask(buddies.UnblockAsync(ctx.Session, ctx.Data)));

        router.Map(EventCodes.InviteFriends, ctx => new ValueTask(invitations.BuddiesAsync(ctx.Session)));
        router.Map(EventCodes.InvitePlayers, ctx => new ValueTask(invitations.InviteAsync(ctx.Session, ctx.Data)));
        router.Map(EventCodes.AcceptInvitation, ctx => new ValueTask(invitations.AcceptAsync(ctx.Session, ctx.Data)));

        // The quest book only returns the list, so the reply is sent here.
        router.Map(EventCodes.MyQuests, async ctx => ctx.Reply(await quests.ListOfAsync(ctx.Session.PlayerId)));
        router.Map(EventCodes.Leaderboard, ctx => new ValueTask(leaderboard.ListAsync(ctx.Session, ctx.Data)));
    }
}
