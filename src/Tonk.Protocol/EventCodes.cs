/*
 * Names the protocol's messages as string constants, grouped by subject, with the Socket.IO event
 * names in a nested class. The text on the right is what travels, so renaming a member is harmless
 * to the wire while changing its text breaks the match with a peer that has the old one. Being
 * constants, the values are compiled into the assemblies that use them, which must be rebuilt
 * after a change. The codes are all distinct, and a new one must be too.
 */
namespace Tonk.Protocol;

/// <summary>Every event code of the game protocol, as it travels in "en".</summary>
public static class EventCodes
{
    // Session
    public const string Login = "GL";
    public const string RejoinTable = "RJT";
    public const string AccountDelete = "AccountDelete";
    public const string MaintenanceUpdate = "MMOF";
    public const string NoAction = "DS";

    // Tables
    public const string StartAndJoin = "STAJ";
    public const string MakePrivateRoom = "MPR";
    /// <summary>
    /// Styles vary between short capitals, camel case and whole words, so a code can't be derived
    /// from its member's name.
    /// </summary>
    public const string JoinPrivateTable = "joinPrivateTable";
    public const string LeaveTable = "LT";
    public const string GameTable = "GT";
    public const string JoinTable = "JT";
    public const string RoundTimerStart = "RTS";
    public const string CollectBootValue = "CBV";
    public const string ShowDealCards = "SDC";
    public const string UserTurnStart = "UTS";
    public const string PickPileCard = "PPC";
    public const string PickThrownCard = "PTC";
    public const string ThrowCard = "TCD";
    public const string TurnTimeout = "TUT";
    /// <summary>
    /// One letter away from SelectDeck's "SPD".
    /// </summary>
    public const string Spread = "SPRD";
    public const string Hit = "HIT";
    public const string Knock = "KOG";
    /// <summary>
    /// Also the start of "TONKOUT", so compare whole codes, never prefixes.
    /// </summary>
    public const string Tonk = "TONK";
    public const string TonkOut = "TONKOUT";
    public const string AutoWin = "AW";
    public const string WinnerDeclared = "WD";
    public const string TableTypeList = "GTL";

    // Social
    public const string InviteFriends = "ITF";
    public const string InvitePlayers = "IPR";
    public const string AcceptInvitation = "AIPR";
    public const string HandleBuddyRequestNotice = "HBR";
    /// <summary>
    /// The spelling "handel" is part of the code and has to stay as it is.
    /// </summary>
    public const string HandleBuddyRequest = "handelBuddyReq";
    public const string OnlineBuddyList = "OBL";
    public const string BuddyList = "BL";
    public const string BlockedUserList = "BUL";
    public const string BuddyRequestList = "RBL";
    public const string AddBuddy = "AB";
    public const string RemoveBuddy = "RB";
    public const string BlockUser = "BU";
    public const string UnblockUser = "UBU";
    public const string BuddyRequestArrived = "ABR";
    public const string ChatOrEmoji = "COR";
    public const string ChatMessageList = "RML";
    public const string MyProfile = "MP";
    public const string Leaderboard = "LB";
    public const string TopDashboardUsers = "topDashboardUsers";
    public const string UpdateAvatar = "UA";

    // Economy
    public const string UpdateChips = "UC";
    public const string LevelUp = "LVLUP";
    public const string VideoBonus = "VB";
    public const string MyQuests = "myQuests";
    public const string HandlePurchase = "HP";
    public const string ChipStore = "CS";
    public const string DeckStore = "DeckStore";
    public const string DiamondsToChips = "DTOC";
    public const string ClaimAchievement = "CACHB";
    public const string CollectTimedChips = "CTB";
    public const string SelectDeck = "SPD";

    /// <summary>The Socket.IO event names (not codes inside "en").</summary>
    public static class Socket
    {
        /// <summary>
        /// Socket.IO matches event names exactly, including case.
        /// </summary>
        public const string Request = "req";
        public const string Response = "res";
        public const string Heartbeat = "hb";
    }
}
