/*
 * Holds the fixed list of promos that cards and banners draw from, handed out in turn by
 * AdStage.NextPromo.
 */
using Engine.Graphics;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Platform.Ads;

/// <summary>What the in-process networks advertise: the game's own features, one per card.</summary>
public static class FeaturePromos
{
    /// <summary>
    /// Band colours a card's top band and progress fill, and a banner's left edge.
    /// </summary>
    public sealed record Promo(string Title, string Line, string Picture, Color Band);

    /// <summary>
    /// List order is rotation order. AdStage takes the index modulo Count, so the list must not be
    /// empty.
    /// </summary>
    public static readonly IReadOnlyList<Promo> All = new Promo[]
    {
        new("PRIVATE TABLES", "Open a table only your friends can join and share its code.", "UI/lock", new Color(120, 70, 160)),
        new("7 CARD TONK", "Longer hands, bigger spreads: try the seven-card table.", "Cards/back", UiKit.ButtonBlue),
        new("DAILY BONUS", "Spin the wheel every day for free chips.", "UI/wheel", UiKit.ButtonGold),
        new("TOP PLAYERS", "Climb the leaderboard and show your name on the dashboard.", "UI/trophy", UiKit.ButtonRed),
        new("NO KNOCK", "No knocking allowed: play every hand to the end.", "UI/chip", UiKit.ButtonGreen),
    };
}
