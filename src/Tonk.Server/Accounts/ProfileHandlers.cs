using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Hosting;
using Tonk.Server.Realtime;

namespace Tonk.Server.Accounts;

/// <summary>Profiles ("MP") and the leaderboard ("LB").</summary>
public sealed class ProfileHandlers(IAccountStore accounts, ServerOptions options, IRelationshipQueries? relations = null)
{
    public const string NotFoundMessage = "Player not found.";

    public async ValueTask ProfileAsync(RequestContext ctx)
    {
        var uid = Json.Text(ctx.Data, Fields.ProfileUid).Trim();
        var player = uid.Length == 0 ? null : await accounts.GetAsync(uid);
        if (player is null) { ctx.Refuse(NotFoundMessage); return; }
        var me = ctx.Session.PlayerId;
        var answer = PlayerJson.Record(player);
        answer[Fields.PublicId] = player.PublicId;
        answer[Fields.IsFriend] = relations is not null && me != uid && await relations.AreBuddiesAsync(me, uid) ? 1 : 0;
        answer[Fields.IsBlocked] = relations is not null && me != uid && await relations.HasBlockedAsync(me, uid) ? 1 : 0;
        ctx.Reply(answer);
    }

    /// <summary>Every leaderboard type ranks by chips: that is the one standing kept.</summary>
    public async ValueTask LeaderboardAsync(RequestContext ctx)
    {
        var top = await accounts.TopByChipsAsync(options.LeaderboardSize);
        ctx.Reply(new JsonArray(top.Select(p => (JsonNode)new JsonObject
        {
            [Fields.Id] = p.Id,
            [Fields.UserName] = p.Name,
            [Fields.Rank] = RankTitle(p.Level),
            [Fields.Level] = p.Level,
            [Fields.Chips] = p.Chips,
            [Fields.Picture] = p.Avatar,
        }).ToArray()));
    }

    /// <summary>"UA": the player picked a new picture (a built-in avatar name or an uploaded picture's address).</summary>
    public async ValueTask AvatarAsync(RequestContext ctx)
    {
        var avatar = Json.Text(ctx.Data, "AvatarImage").Trim();
        if (avatar.Length == 0 || avatar.Length > MaxAvatar || avatar.Any(char.IsControl))
        {
            ctx.Refuse("That picture cannot be used.");
            return;
        }
        await accounts.SetAvatarAsync(ctx.Session.PlayerId, avatar);
        ctx.Reply(new JsonObject { [Fields.Picture] = avatar });
    }

    private const int MaxAvatar = 512;

    public string RankTitle(int level)
    {
        var titles = options.EffectiveRankTitles;
        var band = (Math.Max(1, level) - 1) / Math.Max(1, options.LevelsPerRank);
        return titles[Math.Min(band, titles.Count - 1)];
    }
}
