using System.Text.Json.Serialization;
using Tonk.Protocol.Messages.Json;

namespace Tonk.Protocol.Messages.Social;

// ----- requests -----

/// <summary>"OBL": the buddies who are online (opens the buddy screen).</summary>
public sealed record OnlineBuddiesRequest;
/// <summary>"BL": all buddies.</summary>
public sealed record BuddiesRequest;
/// <summary>"BUL": the players this one blocked.</summary>
public sealed record BlockedPlayersRequest;
/// <summary>"RBL": buddy requests waiting for an answer.</summary>
public sealed record BuddyRequestsRequest;
/// <summary>"ITF": the buddies to invite to the table.</summary>
public sealed record InviteFriendsRequest;
/// <summary>"myQuests": the player's quests (sent with the body null).</summary>
public sealed record QuestsRequest;

/// <summary>"AB": ask a player to become a buddy.</summary>
public sealed record AddBuddyRequest
{
    [JsonPropertyName("BuId")] public string BuddyId { get; set; } = "";
}

/// <summary>"RB": stop being buddies.</summary>
public sealed record RemoveBuddyRequest
{
    [JsonPropertyName("BuId")] public string BuddyId { get; set; } = "";
}

/// <summary>"BU": block a player.</summary>
public sealed record BlockPlayerRequest
{
    [JsonPropertyName("BuId")] public string BuddyId { get; set; } = "";
}

/// <summary>"UBU": unblock a player.</summary>
public sealed record UnblockPlayerRequest
{
    [JsonPropertyName("BuId")] public string BuddyId { get; set; } = "";
}

/// <summary>"handelBuddyReq": accept (1) or decline (0) a request from the buddy list, echoing its token.</summary>
public sealed record BuddyAnswerRequest
{
    [JsonPropertyName("accepted")] public float Accepted { get; set; }
    [JsonPropertyName("s")] public string Token { get; set; } = "";
    [JsonPropertyName("_id")] public string SenderId { get; set; } = "";
}

/// <summary>"HBR": the same answer, from the arriving notice.</summary>
public sealed record BuddyNoticeAnswerRequest
{
    [JsonPropertyName("accepted")] public float Accepted { get; set; }
    [JsonPropertyName("s")] public string Token { get; set; } = "";
    [JsonPropertyName("_id")] public string SenderId { get; set; } = "";
}

/// <summary>"IPR": invite buddies to the current table.</summary>
public sealed record InvitePlayersRequest
{
    [JsonPropertyName("gameType")] public string GameType { get; set; } = "classic";
    [JsonPropertyName("tableId")] public string TableId { get; set; } = "";
    [JsonPropertyName("bootAmount")] public float BootAmount { get; set; }
    [JsonPropertyName("inviteUser")] public List<string> InviteUser { get; set; } = new();
    [JsonPropertyName("senderUser")] public string SenderUser { get; set; } = "";
    [JsonPropertyName("senderCoins")] public float SenderCoins { get; set; }
    [JsonPropertyName("senderpp")] public string SenderPicture { get; set; } = "";
}

/// <summary>"AIPR": accept an invitation to a table.</summary>
public sealed record AcceptInvitationRequest
{
    [JsonPropertyName("userName")] public string UserName { get; set; } = "";
    [JsonPropertyName("tbid")] public string TableId { get; set; } = "";
}

/// <summary>"COR": a canned message or emoji, by its index.</summary>
public sealed record ChatOrEmojiRequest
{
    [JsonPropertyName("type")] public string Type { get; set; } = "chat";
    [JsonPropertyName("index")] public float Index { get; set; }
}

/// <summary>"MP": a player's profile.</summary>
public sealed record ProfileRequest
{
    [JsonPropertyName("uid")] public string UserId { get; set; } = "";
}

/// <summary>"LB": a leaderboard of one type ("global" or "weekly").</summary>
public sealed record LeaderboardRequest
{
    [JsonPropertyName("type")] public string Type { get; set; } = "global";
}

/// <summary>"UA": the player's new picture (an avatar name or an uploaded picture's path).</summary>
public sealed record UpdateAvatarRequest
{
    [JsonPropertyName("AvatarImage")] public string AvatarImage { get; set; } = "";
}

// ----- server messages -----

/// <summary>One row of the buddy lists.</summary>
public sealed record BuddyRow
{
    [JsonPropertyName("_id")] public string Id { get; set; } = "";
    [JsonPropertyName("Chips")] public long Chips { get; set; }
    [JsonPropertyName("un")] public string UserName { get; set; } = "";
    [JsonPropertyName("pp")] public string Picture { get; set; } = "";
    /// <summary>The token to echo when answering a request.</summary>
    [JsonPropertyName("s")] public string Token { get; set; } = "";
    [JsonPropertyName("ib")] public int IsBlocked { get; set; }
}

/// <summary>"OBL".</summary>
[JsonConverter(typeof(ListBodyConverter<OnlineBuddies, BuddyRow>))]
public sealed record OnlineBuddies : IListBody<BuddyRow> { public List<BuddyRow> Items { get; set; } = new(); }

/// <summary>"BL".</summary>
[JsonConverter(typeof(ListBodyConverter<AllBuddies, BuddyRow>))]
public sealed record AllBuddies : IListBody<BuddyRow> { public List<BuddyRow> Items { get; set; } = new(); }

/// <summary>"BUL".</summary>
[JsonConverter(typeof(ListBodyConverter<BlockedPlayers, BuddyRow>))]
public sealed record BlockedPlayers : IListBody<BuddyRow> { public List<BuddyRow> Items { get; set; } = new(); }

/// <summary>"RBL".</summary>
[JsonConverter(typeof(ListBodyConverter<BuddyRequests, BuddyRow>))]
public sealed record BuddyRequests : IListBody<BuddyRow> { public List<BuddyRow> Items { get; set; } = new(); }

/// <summary>"ABR": a buddy request arrived.</summary>
public sealed record BuddyRequestArrived
{
    [JsonPropertyName("_id")] public string SenderId { get; set; } = "";
    [JsonPropertyName("un")] public string UserName { get; set; } = "";
    [JsonPropertyName("s")] public string Token { get; set; } = "";
    [JsonPropertyName("pp")] public string Picture { get; set; } = "";
}

/// <summary>"IPR": an invitation to play at another player's table.</summary>
public sealed record InvitationArrived
{
    [JsonPropertyName("tableId")] public string TableId { get; set; } = "";
    [JsonPropertyName("senderUser")] public string SenderUser { get; set; } = "";
    [JsonPropertyName("gameType")] public string GameType { get; set; } = "";
    [JsonPropertyName("bootAmount")] public double BootAmount { get; set; }
    [JsonPropertyName("pp")] public string Picture { get; set; } = "";
}

/// <summary>One buddy of "ITF".</summary>
public sealed record InviteRow
{
    [JsonPropertyName("_id")] public string Id { get; set; } = "";
    [JsonPropertyName("un")] public string UserName { get; set; } = "";
    [JsonPropertyName("pp")] public string Picture { get; set; } = "";
    [JsonPropertyName("io")] public int IsOnline { get; set; }
    [JsonPropertyName("Chips")] public long Chips { get; set; }
}

/// <summary>"ITF": the buddies to invite.</summary>
[JsonConverter(typeof(ListBodyConverter<InviteFriends, InviteRow>))]
public sealed record InviteFriends : IListBody<InviteRow> { public List<InviteRow> Items { get; set; } = new(); }

/// <summary>"COR": a canned message or emoji relayed with the sender's seat.</summary>
public sealed record ChatRelayed
{
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("index")] public int Index { get; set; }
    [JsonPropertyName("si")] public int Seat { get; set; }
}

/// <summary>"RML": the canned chat texts.</summary>
public sealed record ChatMessages
{
    /// <summary>Null when absent: the client keeps the texts it has.</summary>
    [JsonPropertyName("MessageList")] public List<string>? Messages { get; set; }
}

/// <summary>"MP": a profile: the player record and where the asker stands with him.</summary>
public sealed record ProfileAnswer : PlayerRecord
{
    [JsonPropertyName("uId")] public string PublicId { get; set; } = "";
    [JsonPropertyName("if")] public int IsFriend { get; set; }
    [JsonPropertyName("isBlocked")] public int IsBlocked { get; set; }
}

/// <summary>One row of "LB", in rank order.</summary>
public sealed record LeaderRow
{
    [JsonPropertyName("_id")] public string Id { get; set; } = "";
    [JsonPropertyName("un")] public string UserName { get; set; } = "";
    [JsonPropertyName("rank")] public string Rank { get; set; } = "student";
    [JsonPropertyName("lvc")] public double Level { get; set; }
    [JsonPropertyName("Chips")] public double Chips { get; set; }
    [JsonPropertyName("pp")] public string Picture { get; set; } = "";
}

/// <summary>"LB".</summary>
[JsonConverter(typeof(ListBodyConverter<Leaderboard, LeaderRow>))]
public sealed record Leaderboard : IListBody<LeaderRow> { public List<LeaderRow> Items { get; set; } = new(); }

/// <summary>One quest of "myQuests".</summary>
public sealed record QuestRow
{
    [JsonPropertyName("_id")] public string Id { get; set; } = "";
    [JsonPropertyName("uid")] public string UserId { get; set; } = "";
    [JsonPropertyName("title")] public string Title { get; set; } = "";
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("s_p")] public int Progress { get; set; }
    [JsonPropertyName("e_p")] public int Target { get; set; }
    [JsonPropertyName("bonus")] public double Bonus { get; set; }
    [JsonPropertyName("_ic")] public bool IsClaimed { get; set; }
}

/// <summary>"myQuests".</summary>
[JsonConverter(typeof(ListBodyConverter<Quests, QuestRow>))]
public sealed record Quests : IListBody<QuestRow> { public List<QuestRow> Items { get; set; } = new(); }

/// <summary>"CACHB": a quest's reward was paid.</summary>
public sealed record AchievementClaimed
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("rewardChips")] public double RewardChips { get; set; }
}
