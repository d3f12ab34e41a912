/*
 * Binds the social event codes to their record types, in one list for what the client sends and
 * one for what the server sends. Each entry pairs a code with the generated type information that
 * MessageType uses to read and write the body. MessageCatalog collects both lists once at start
 * and indexes them by code and by record type, so a new message needs a serializable attribute on
 * the context as well as an entry in the right list.
 */
using System.Text.Json.Serialization;

namespace Tonk.Protocol.Messages.Social;

// BuddyRow, InviteRow, LeaderRow and QuestRow have no code of their own. They are registered
// because the list records reach them only through ListBodyConverter, where the generator does not
// see them.
[JsonSerializable(typeof(OnlineBuddiesRequest))]
[JsonSerializable(typeof(BuddiesRequest))]
[JsonSerializable(typeof(BlockedPlayersRequest))]
[JsonSerializable(typeof(BuddyRequestsRequest))]
[JsonSerializable(typeof(InviteFriendsRequest))]
[JsonSerializable(typeof(QuestsRequest))]
[JsonSerializable(typeof(AddBuddyRequest))]
[JsonSerializable(typeof(RemoveBuddyRequest))]
[JsonSerializable(typeof(BlockPlayerRequest))]
[JsonSerializable(typeof(UnblockPlayerRequest))]
[JsonSerializable(typeof(BuddyAnswerRequest))]
[JsonSerializable(typeof(BuddyNoticeAnswerRequest))]
[JsonSerializable(typeof(InvitePlayersRequest))]
[JsonSerializable(typeof(AcceptInvitationRequest))]
[JsonSerializable(typeof(ChatOrEmojiRequest))]
[JsonSerializable(typeof(ProfileRequest))]
[JsonSerializable(typeof(LeaderboardRequest))]
[JsonSerializable(typeof(UpdateAvatarRequest))]
[JsonSerializable(typeof(BuddyRow))]
[JsonSerializable(typeof(OnlineBuddies))]
[JsonSerializable(typeof(AllBuddies))]
[JsonSerializable(typeof(BlockedPlayers))]
[JsonSerializable(typeof(BuddyRequests))]
[JsonSerializable(typeof(BuddyRequestArrived))]
[JsonSerializable(typeof(InvitationArrived))]
[JsonSerializable(typeof(InviteRow))]
[JsonSerializable(typeof(InviteFriends))]
[JsonSerializable(typeof(ChatRelayed))]
[JsonSerializable(typeof(ChatMessages))]
[JsonSerializable(typeof(ProfileAnswer))]
[JsonSerializable(typeof(LeaderRow))]
[JsonSerializable(typeof(Leaderboard))]
[JsonSerializable(typeof(QuestRow))]
[JsonSerializable(typeof(Quests))]
[JsonSerializable(typeof(AchievementClaimed))]
internal sealed partial class SocialJson : JsonSerializerContext;

/// <summary>Buddies, invitations, chat and emoji, profiles, leaderboards and quests.</summary>
public sealed class SocialArea : IMessageArea
{
    /// <summary>
    /// Static, so both lists take their type information from one context and one set of options.
    /// </summary>
    private static readonly SocialJson J = new(Json.MessageJson.CreateOptions());

    /// <summary>
    /// Records of the same shape, such as AddBuddyRequest and RemoveBuddyRequest, stay separate
    /// types because the catalogue also looks requests up by type, and a type listed twice would
    /// fail at start. QuestsRequest goes out as null, while the other records without fields go out
    /// as {}.
    /// </summary>
    public IEnumerable<MessageType> Requests =>
    [
        MessageType.Request(EventCodes.OnlineBuddyList, J.OnlineBuddiesRequest),
        MessageType.Request(EventCodes.BuddyList, J.BuddiesRequest),
        MessageType.Request(EventCodes.BlockedUserList, J.BlockedPlayersRequest),
        MessageType.Request(EventCodes.BuddyRequestList, J.BuddyRequestsRequest),
        MessageType.Request(EventCodes.InviteFriends, J.InviteFriendsRequest),
        MessageType.Request(EventCodes.MyQuests, J.QuestsRequest, nullBody: true),
        MessageType.Request(EventCodes.AddBuddy, J.AddBuddyRequest),
        MessageType.Request(EventCodes.RemoveBuddy, J.RemoveBuddyRequest),
        MessageType.Request(EventCodes.BlockUser, J.BlockPlayerRequest),
        MessageType.Request(EventCodes.UnblockUser, J.UnblockPlayerRequest),
        MessageType.Request(EventCodes.HandleBuddyRequest, J.BuddyAnswerRequest),
        MessageType.Request(EventCodes.HandleBuddyRequestNotice, J.BuddyNoticeAnswerRequest),
        MessageType.Request(EventCodes.InvitePlayers, J.InvitePlayersRequest),
        MessageType.Request(EventCodes.AcceptInvitation, J.AcceptInvitationRequest),
        MessageType.Request(EventCodes.ChatOrEmoji, J.ChatOrEmojiRequest),
        MessageType.Request(EventCodes.MyProfile, J.ProfileRequest),
        MessageType.Request(EventCodes.Leaderboard, J.LeaderboardRequest),
        MessageType.Request(EventCodes.UpdateAvatar, J.UpdateAvatarRequest),
    ];

    /// <summary>
    /// The four buddy lists share BuddyRow but each has its own list record, since a record type
    /// may stand for just one server code. Bodies that are bare arrays reach their converter
    /// because MessageType skips non-object values only for records whose type information is of
    /// the Object kind.
    /// </summary>
    public IEnumerable<MessageType> ServerMessages =>
    [
        MessageType.Server(EventCodes.OnlineBuddyList, J.OnlineBuddies),
        MessageType.Server(EventCodes.BuddyList, J.AllBuddies),
        MessageType.Server(EventCodes.BlockedUserList, J.BlockedPlayers),
        MessageType.Server(EventCodes.BuddyRequestList, J.BuddyRequests),
        MessageType.Server(EventCodes.BuddyRequestArrived, J.BuddyRequestArrived),
        MessageType.Server(EventCodes.InvitePlayers, J.InvitationArrived),
        MessageType.Server(EventCodes.InviteFriends, J.InviteFriends),
        MessageType.Server(EventCodes.ChatOrEmoji, J.ChatRelayed),
        MessageType.Server(EventCodes.ChatMessageList, J.ChatMessages),
        MessageType.Server(EventCodes.MyProfile, J.ProfileAnswer),
        MessageType.Server(EventCodes.Leaderboard, J.Leaderboard),
        MessageType.Server(EventCodes.MyQuests, J.Quests),
        MessageType.Server(EventCodes.ClaimAchievement, J.AchievementClaimed),
    ];
}
