namespace Tonk.Client.Lobby;

/// <summary>Which public tables are locked and which the player can afford.</summary>
public static class TableListRules
{
    /// <summary>The unlock key carries the rule mode, so an unlock holds for one mode only.</summary>
    public static string TableKey(bool noKnock, string tableId) => (noKnock ? "noKnock" : "classic") + tableId;

    /// <summary>The first row is always open; the others until a rewarded video unlocks them for this run.</summary>
    public static bool IsLocked(int index, string key, IReadOnlyCollection<string> unlocked) =>
        index > 0 && !unlocked.Contains(key);

    /// <summary>The server opens a table type above the player's level only for a watched video.</summary>
    public static bool NeedsVideo(int playerLevel, int tableLevel) => playerLevel < tableLevel;

    /// <summary>Chips must be strictly above the stake.</summary>
    public static bool CanAfford(double chips, double bootValue) => chips > bootValue;

    public static string ModeTitle(bool noKnock) => noKnock ? "(No Knock)" : "(Classic / Knock)";
}
