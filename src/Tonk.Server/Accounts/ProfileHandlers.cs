/*
 * Answers requests for a player's profile, the leaderboard and a change of picture, reading and
 * writing through the account store. Profile and leaderboard only read. The avatar change first
 * checks that the picture is allowed, then stores it, and then clears out uploads nobody shows.
 * Without the relationship service, the buddy and block flags simply read 0.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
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
        // An id sent as a JSON number is read as text too; a missing one becomes empty and is
        // refused without asking the store.
        var uid = Json.Text(ctx.Data, Fields.ProfileUid).Trim();
        var player = uid.Length == 0 ? null : await accounts.GetAsync(uid);
        if (player is null) { ctx.Refuse(NotFoundMessage); return; }
        var me = ctx.Session.PlayerId;
        var answer = PlayerJson.Record(player);
        answer[Fields.PublicId] = player.PublicId;
        // Both flags go out as 1 or 0, and a player's own profile gets 0 without a query.
        answer[Fields.IsFriend] = relations is not null && me != uid && await relations.AreBuddiesAsync(me, uid) ? 1 : 0;
        answer[Fields.IsBlocked] = relations is not null && me != uid && await relations.HasBlockedAsync(me, uid) ? 1 : 0;
        ctx.Reply(answer);
    }

    /// <summary>Every leaderboard type ranks by chips: that is the one standing kept.</summary>
    public async ValueTask LeaderboardAsync(RequestContext ctx)
    {
        // The array's order is the standing; the rank field below holds a title worked out from
        // the level, not a position.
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

    public const string BadAvatarMessage = "That picture cannot be used.";

    /// <summary>
    /// "UA": the player picked a new picture: a built-in avatar's name, or the path an upload of this same
    /// player was answered with. Anything else (another player's upload, an outside address) is refused.
    /// </summary>
    public async ValueTask AvatarAsync(RequestContext ctx)
    {
        var avatar = Json.Text(ctx.Data, "AvatarImage").Trim();
        var uploads = ctx.Services.GetService<IUploadRegistry>();
        if (!options.EffectiveBuiltInAvatars.Contains(avatar) && !await IsOwnUploadAsync(avatar, ctx.Session.PlayerId, uploads))
        {
            ctx.Refuse(BadAvatarMessage);
            return;
        }
        // Stored before the sweep, which looks for uploads no player shows: by then the new
        // picture is in use and the old one is not.
        await accounts.SetAvatarAsync(ctx.Session.PlayerId, avatar);
        // the picture shown before may now be shown by nobody
        if (uploads is not null && ctx.Services.GetService<IPictureFiles>() is { } files)
            await Http.UploadEndpoints.SweepAsync(uploads, files, options);
        ctx.Reply(new JsonObject { [Fields.Picture] = avatar });
    }

    private static async Task<bool> IsOwnUploadAsync(string avatar, string playerId, IUploadRegistry? uploads)
    {
        const string prefix = Http.UploadEndpoints.Folder + "/";
        if (uploads is null || !avatar.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var name = avatar[prefix.Length..];
        // The name's form is checked first, so the registry is asked only about names an upload
        // could have been stored under.
        return Http.UploadEndpoints.IsStoredName(name) && await uploads.IsUploadOfAsync(name, playerId);
    }


    /// <summary>
    /// Levels fall into bands of LevelsPerRank, and levels past the last band keep the last title.
    /// With 5 levels per rank, levels 1 to 5 give title 0 and level 6 gives (6 - 1) / 5 = 1.
    /// </summary>
    public string RankTitle(int level)
    {
        var titles = options.EffectiveRankTitles;
        var band = (Math.Max(1, level) - 1) / Math.Max(1, options.LevelsPerRank);
        return titles[Math.Min(band, titles.Count - 1)];
    }
}
