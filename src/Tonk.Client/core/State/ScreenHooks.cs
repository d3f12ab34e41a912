using System.Text.Json.Nodes;

namespace Tonk.Client.Core;

/// <summary>
/// Where the screens plug into the dispatcher. <see cref="GS"/> does its own field updates for a
/// code first, then calls the code's hook with the message's "data" (never null: an absent or null
/// "data" arrives as an empty object; it may also be an array or a plain value, so read it with
/// <see cref="JsonRead"/>). A hook left null means the code has no screen work yet.
/// Screens assign (or +=) their handlers when they wake or from an installer; the hooks live and die
/// with their <see cref="GS"/>, so a fresh game starts with none.
/// </summary>
public sealed class ScreenHooks
{
    // ----- shared -----
    /// <summary>Hide the full-screen loader and cancel its scheduled hidings.</summary>
    public Action? HidePreloader;
    /// <summary>Hide the table loader and cancel its scheduled hidings.</summary>
    public Action? HidePlayPreloader;
    /// <summary>Clear the table's hint text.</summary>
    public Action? ClearHint;
    /// <summary>The in-game alert over the dashboard with the single close button (title, message).</summary>
    public Action<string, string>? ShowAlert;
    /// <summary>Automatic login with the stored kind (at start and after every reconnect).</summary>
    public Action? LoginUser;
    /// <summary>The native one-button dialog (title, message, button, pressed callback or null).</summary>
    public Action<string, string, string, Action?>? NativeDialog;
    /// <summary>The platform toast (text, duration code).</summary>
    public Action<string, int>? Toast;
    /// <summary>Start (or restart) the maintenance countdown.</summary>
    public Action? StartMaintenanceTimer;
    /// <summary>Stop the maintenance countdown, empty its texts, close the maintenance screen.</summary>
    public Action? StopMaintenanceTimer;
    /// <summary>A social-network app event (name, parameters); log it when logged in to Facebook.</summary>
    public Action<string, System.Text.Json.Nodes.JsonObject>? AppEvent;
    /// <summary>A new configuration is in place (ad network priorities read "IA" and "RA" here).</summary>
    public Action<Config>? ConfigApplied;

    // ----- session -----
    /// <summary>"GL", after GS cleared the connection flags, set is_GL, built myProfile and stored the login kind;
    /// GS appends "achievements" after this hook returns.</summary>
    public Action<JsonNode>? OnLoginAnswer;
    // "MMOF" needs no hook of its own: GS refreshes the config and starts or stops the countdown.

    // ----- table -----
    /// <summary>"GT", after GS set _gameMode, _gameCardMode, pot_amount, boot_amount, tbid and myProfile.si.
    /// The hook does the rest: private-code badge, broadcast "Play", seats, tableStatus from "tst", resume.</summary>
    public Action<JsonNode>? OnTableSnapshot;
    /// <summary>"JT".</summary>
    public Action<JsonNode>? OnPlayerJoined;
    /// <summary>"LT" (the hook sets activePlayer: its default is the number of seats).</summary>
    public Action<JsonNode>? OnPlayerLeft;
    /// <summary>"RTS", after tableStatus := "RoundTimerStarted".</summary>
    public Action<JsonNode>? OnRoundTimerStarted;
    /// <summary>"CBV", after tableStatus := "CollectBootValue" and _jsonArray := "s".</summary>
    public Action<JsonNode>? OnCollectBootValue;
    /// <summary>"SDC", after tableStatus := "StartDealingCard" and _jsonArray := "s".</summary>
    public Action<JsonNode>? OnDealCards;
    /// <summary>"UTS", after tableStatus := "RoundStarted" (the hook sets activePlayer from "ap").</summary>
    public Action<JsonNode>? OnTurnStarted;
    /// <summary>"PPC".</summary>
    public Action<JsonNode>? OnDrawFromDeck;
    /// <summary>"PTC".</summary>
    public Action<JsonNode>? OnDrawFromPile;
    /// <summary>"TCD".</summary>
    public Action<JsonNode>? OnCardThrown;
    /// <summary>"TUT".</summary>
    public Action<JsonNode>? OnTurnTimedOut;
    /// <summary>"SPRD".</summary>
    public Action<JsonNode>? OnSpread;
    /// <summary>"HIT".</summary>
    public Action<JsonNode>? OnHit;
    /// <summary>"KOG".</summary>
    public Action<JsonNode>? OnKnock;
    /// <summary>"TONK".</summary>
    public Action<JsonNode>? OnTonk;
    /// <summary>"TONKOUT".</summary>
    public Action<JsonNode>? OnTonkOut;
    /// <summary>"AW".</summary>
    public Action<JsonNode>? OnAutoWin;
    /// <summary>"WD", after tableStatus := "winnerDeclare".</summary>
    public Action<JsonNode>? OnWinnerDeclared;

    // ----- social -----
    /// <summary>"COR".</summary>
    public Action<JsonNode>? OnChatOrEmoji;
    /// <summary>"MP", called only while currentState is Play or Dashboard (the hook picks the parent by it).</summary>
    public Action<JsonNode>? OnProfile;
    /// <summary>"LB".</summary>
    public Action<JsonNode>? OnLeaderboard;
    /// <summary>"topDashboardUsers".</summary>
    public Action<JsonNode>? OnTopDashboardUsers;
    /// <summary>"OBL".</summary>
    public Action<JsonNode>? OnOnlineBuddies;
    /// <summary>"BL".</summary>
    public Action<JsonNode>? OnBuddyList;
    /// <summary>"RBL".</summary>
    public Action<JsonNode>? OnBuddyRequests;
    /// <summary>"BUL".</summary>
    public Action<JsonNode>? OnBlockedUsers;
    /// <summary>"ABR".</summary>
    public Action<JsonNode>? OnBuddyRequestArrived;
    /// <summary>"IPR".</summary>
    public Action<JsonNode>? OnInvitationArrived;
    /// <summary>"ITF".</summary>
    public Action<JsonNode>? OnInviteFriends;
    /// <summary>"RML", after GS replaced _chatList.</summary>
    public Action<JsonNode>? OnChatMessages;

    // ----- lobby and economy -----
    /// <summary>"GTL", after GS replaced _tableList.</summary>
    public Action<JsonNode>? OnTableTypes;
    /// <summary>"UC", after myProfile.userchips := "Chips" (refresh the dashboard here).</summary>
    public Action<JsonNode>? OnChipsUpdated;
    /// <summary>"LVLUP", after levelUPChip and myProfile.LevelInfo were set.</summary>
    public Action<JsonNode>? OnLevelUp;
    /// <summary>"CS", after chipsObj := data.</summary>
    public Action<JsonNode>? OnChipStore;
    /// <summary>"DeckStore", after deckObj := data.</summary>
    public Action<JsonNode>? OnDeckStore;
    /// <summary>"myQuests", after questsObj := data (refresh the store's quest tab when it is open).</summary>
    public Action<JsonNode>? OnQuests;
    /// <summary>"HP".</summary>
    public Action<JsonNode>? OnPurchaseAnswer;
    /// <summary>"DTOC".</summary>
    public Action<JsonNode>? OnConversionDone;
    /// <summary>"VB", after GS opened the "Congratulations!" dialog.</summary>
    public Action<JsonNode>? OnVideoBonus;
    /// <summary>"CACHB".</summary>
    public Action<JsonNode>? OnAchievementClaimed;

    /// <summary>Some screen still takes a code through its old slot (so GS hands out the raw data).</summary>
    public bool HasCodeHooks =>
        OnLoginAnswer is not null || OnTableSnapshot is not null || OnPlayerJoined is not null || OnPlayerLeft is not null || OnRoundTimerStarted is not null || OnCollectBootValue is not null || OnDealCards is not null || OnTurnStarted is not null || OnDrawFromDeck is not null || OnDrawFromPile is not null || OnCardThrown is not null || OnTurnTimedOut is not null || OnSpread is not null || OnHit is not null || OnKnock is not null || OnTonk is not null || OnTonkOut is not null || OnAutoWin is not null || OnWinnerDeclared is not null || OnChatOrEmoji is not null || OnProfile is not null || OnLeaderboard is not null || OnTopDashboardUsers is not null || OnOnlineBuddies is not null || OnBuddyList is not null || OnBuddyRequests is not null || OnBlockedUsers is not null || OnBuddyRequestArrived is not null || OnInvitationArrived is not null || OnInviteFriends is not null || OnChatMessages is not null || OnTableTypes is not null || OnChipsUpdated is not null || OnLevelUp is not null || OnChipStore is not null || OnDeckStore is not null || OnQuests is not null || OnPurchaseAnswer is not null || OnConversionDone is not null || OnVideoBonus is not null || OnAchievementClaimed is not null;

    /// <summary>The slot of a code, or null.</summary>
    public Action<JsonNode>? For(string code) => code switch
    {
        "GL" => OnLoginAnswer,
        "GT" => OnTableSnapshot,
        "JT" => OnPlayerJoined,
        "LT" => OnPlayerLeft,
        "RTS" => OnRoundTimerStarted,
        "CBV" => OnCollectBootValue,
        "SDC" => OnDealCards,
        "UTS" => OnTurnStarted,
        "PPC" => OnDrawFromDeck,
        "PTC" => OnDrawFromPile,
        "TCD" => OnCardThrown,
        "TUT" => OnTurnTimedOut,
        "SPRD" => OnSpread,
        "HIT" => OnHit,
        "KOG" => OnKnock,
        "TONK" => OnTonk,
        "TONKOUT" => OnTonkOut,
        "AW" => OnAutoWin,
        "WD" => OnWinnerDeclared,
        "COR" => OnChatOrEmoji,
        "LB" => OnLeaderboard,
        "topDashboardUsers" => OnTopDashboardUsers,
        "OBL" => OnOnlineBuddies,
        "BL" => OnBuddyList,
        "RBL" => OnBuddyRequests,
        "BUL" => OnBlockedUsers,
        "ABR" => OnBuddyRequestArrived,
        "IPR" => OnInvitationArrived,
        "ITF" => OnInviteFriends,
        "RML" => OnChatMessages,
        "GTL" => OnTableTypes,
        "UC" => OnChipsUpdated,
        "LVLUP" => OnLevelUp,
        "CS" => OnChipStore,
        "DeckStore" => OnDeckStore,
        "myQuests" => OnQuests,
        "HP" => OnPurchaseAnswer,
        "DTOC" => OnConversionDone,
        "VB" => OnVideoBonus,
        "CACHB" => OnAchievementClaimed,
        "MP" => OnProfile,
        _ => null,
    };
}
