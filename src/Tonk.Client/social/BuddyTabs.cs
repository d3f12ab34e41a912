/*
 * Holds the fixed table of buddy screen tabs and finds a tab by its status word.
 */
using Tonk.Protocol;

namespace Tonk.Client.Social;

/// <summary>One tab of the buddy screen: its word, picture slot, request and empty-list text.</summary>
public sealed record BuddyTab(string Status, int Image, string Code, string Label, string EmptyText);

public static class BuddyTabs
{
    public static readonly IReadOnlyList<BuddyTab> All =
    [
        new("online", 0, EventCodes.OnlineBuddyList, "ONLINE", "No Online Buddies"),
        new("allfriend", 1, EventCodes.BuddyList, "ALL BUDDIES", "No Buddies"),
        new("block", 2, EventCodes.BlockedUserList, "BLOCKED", "No Block Buddies"),
        new("request", 3, EventCodes.BuddyRequestList, "REQUESTS", "No Requests"),
    ];

    /// <summary>
    /// The match is exact and case-sensitive: "block" finds the tab with picture slot 2, while
    /// "Block" or an unknown word gives null.
    /// </summary>
    public static BuddyTab? Of(string status) => All.FirstOrDefault(t => t.Status == status);
}
