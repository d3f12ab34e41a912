/*
 * Names the JSON keys of message bodies as compile-time constants, so code that picks a field by
 * name shares one spelling; LoginKinds.IdField, for example, returns three of them. The economy
 * records repeat keys such as "det" and "Coins" as literals in their JsonPropertyName attributes,
 * so a key changed here must be changed there too. A const is copied into each assembly that uses
 * it, so both ends need rebuilding after a change.
 */
namespace Tonk.Protocol;

/// <summary>JSON keys used by both ends.</summary>
public static class Fields
{
    // Envelope
    public const string Event = "en";
    public const string Data = "data";
    public const string Status = "status";
    public const string Message = "message";

    // Player record
    public const string Id = "_id";
    public const string Seat = "si";
    /// <summary>
    /// LoginKinds.IdField picks this key, "gid" or "aid" by login kind, and gives null for guest
    /// and none.
    /// </summary>
    public const string FacebookId = "fid";
    public const string GoogleId = "gid";
    public const string AppleId = "aid";
    public const string UserName = "un";
    public const string UserEmail = "ue";
    public const string Picture = "pp";
    /// <summary>
    /// Differs from the next key only in case, and the message options leave matching
    /// case-sensitive: TimedChipsPaid reads "chips", while PurchaseReply reads "Chips".
    /// </summary>
    public const string ChipsLower = "chips";
    public const string Chips = "Chips";
    public const string Coins = "Coins";
    public const string Lives = "TCount";
    public const string KnockCount = "kcount";
    public const string TonkCount = "tonkcount";
    public const string HandsWon = "hw";
    public const string HandsPlayed = "thp";
    public const string Level = "lvc";
    public const string LevelProgress = "ulp";
    public const string LevelTarget = "tlp";
    /// <summary>
    /// The same key is the whole body of the DeckSelected reply, so the player record and that
    /// reply must stay in step.
    /// </summary>
    public const string SelectedDeck = "selectedPurchasedDeckSku";

    // Login
    public const string LoginType = "ult";
    public const string TableId = "tbid";
    public const string Achievements = "achievements";
    public const string DeviceType = "det";
    public const string DeviceId = "DeviceId";
    public const string SerialNumber = "SerialNumber";
    public const string AppVersion = "av";
    public const string OtherAppVersion = "iv";
    public const string FirebaseToken = "firebaseTokenId";
    public const string NotificationData = "notificationData";
    /// <summary>The signed token from the server's sign-in endpoint that proves an account id.</summary>
    public const string IdToken = "idToken";

    // Profile and leaderboard
    public const string ProfileUid = "uid";
    /// <summary>
    /// Distinct from "uid" above by one capital letter; swapping the two makes a lookup miss rather
    /// than fail to compile.
    /// </summary>
    public const string PublicId = "uId";
    public const string IsFriend = "if";
    public const string IsBlocked = "isBlocked";
    public const string Rank = "rank";
    public const string Type = "type";
    public const string MessageList = "MessageList";
    public const string Lists = "lists";
    public const string Bonus = "bonus";

    // Table
    public const string Card = "c";
    public const string Cards = "cards";
    public const string Meld = "meld";
    public const string HitIndex = "hitIndex";
    public const string BootValue = "bv";
    public const string PotValue = "pv";
    public const string GameType = "gameType";
    public const string GameCardType = "gameCardType";
    public const string Code = "code";

    // Maintenance
    public const string MaintenanceNow = "MM";
    public const string MaintenanceScheduled = "MMSFLAG";
    public const string MaintenanceStart = "MMSD";
    public const string MaintenanceEnd = "MMED";
    public const string MaintenanceMessage = "MMMSG";
}
