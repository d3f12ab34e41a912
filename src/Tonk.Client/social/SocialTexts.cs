/*
 * Builds display strings from names, counts and amounts; the methods are pure and keep no state.
 * Numbers go through the invariant culture, so digits look alike on every machine. The colour tags
 * are part of the returned text, so it is meant for a label that reads them as markup.
 */
using System.Globalization;

namespace Tonk.Client.Social;

/// <summary>The texts the social screens compute from their data.</summary>
public static class SocialTexts
{
    public const string InvitePrefix = "You have been invited to play by <color=yellow>";
    /// <summary>
    /// Closes the colour tag that InvitePrefix opens, so the two belong around the same name.
    /// </summary>
    public const string InviteSuffix = " </color>";
    public const string BuddyRequestSuffix = " send you buddy request!";

    /// <summary>"normal" in any case is the classic game; anything else is shown in capitals.</summary>
    public static string GameType(string gameType) =>
        gameType.ToLowerInvariant() == "normal" ? "CLASSIC" : gameType.ToUpperInvariant();

    public static string Invitation(string sender) => InvitePrefix + sender + InviteSuffix;

    public static string BuddyRequest(string name) => name + BuddyRequestSuffix;

    public static string BuddyRequestSent(string name) => "Buddy request sent to " + name + ".";

    /// <summary>Whole per cent of games won; 0 before the first game.</summary>
    public static int WinPercentage(int won, int played) => played <= 0 ? 0 : (int)(100L * won / played);

    /// <summary>
    /// The division drops the fraction: 2 won of 3 played gives 200 / 3, shown as "66 %".
    /// </summary>
    public static string Percentage(int won, int played) => WinPercentage(won, played).ToString(CultureInfo.InvariantCulture) + " %";

    public static string Rank(int position) => position.ToString(CultureInfo.InvariantCulture) + " Rank";

    /// <summary>
    /// The cast cuts the fraction instead of rounding, so level 7.9 shows as 7.
    /// </summary>
    public static string Level(double level) => "<color=black>Level: </color>" + ((long)level).ToString(CultureInfo.InvariantCulture);

    public static string RankTitle(string rank) => "<color=black>Rank: </color>" + rank;

    public static string QuestProgress(int done, int needed) =>
        done.ToString(CultureInfo.InvariantCulture) + "/" + needed.ToString(CultureInfo.InvariantCulture);

    public static string QuestNotDone(int done, int needed) =>
        "Not finished yet (" + QuestProgress(done, needed) + "). The reward is paid as soon as the quest is done.";

    public static string QuestReward(double chips) => "You got " + ((long)chips).ToString(CultureInfo.InvariantCulture) + " coins rewards.";
}
