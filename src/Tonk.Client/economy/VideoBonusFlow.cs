using System.Collections;
using Engine;
using Engine.Timing;
using Tonk.Client.Ads;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Protocol.Messages.Economy;

namespace Tonk.Client.Economy;

/// <summary>
/// Free chips for a rewarded video, shared by the free-chips screen and the store's watch-video row:
/// each video watched to the end sends one "VB" with the ad front's proof, once the connection is live.
/// The wait belongs to the screen that asked and ends with it.
/// </summary>
public static class VideoBonusFlow
{
    public const string NotAvailable = "Reward based video not available! Please try again later.";

    /// <summary>Starts a video for <paramref name="owner"/>; <paramref name="then"/> runs once "VB" was sent.</summary>
    public static void Watch(Behaviour owner, bool playClick, Action? then)
    {
        if (playClick) GS.Inst?.PlaySFX(0);
        var ads = AdsManager.Inst;
        if (ads is { isRewardAdAvailable: true })
        {
            ads.onRewardCompletCallback = () =>
            {
                if (!owner.IsDestroyed) owner.StartRoutine(addBonusCoins(ads, then));
            };
            ads.showRewardAd();
            return;
        }
        var parent = Lobby.DashboardUI.Inst?.Node ?? owner.Node;
        AlertUI.Show(parent, "Alert", NotAvailable);
    }

    private static IEnumerator addBonusCoins(AdsManager ads, Action? then)
    {
        // The proof belongs to this video: the next one overwrites it.
        var token = ads.LastRewardToken;
        Preloader.Inst?.EnablePreloader(10);
        yield return Wait.RealSeconds(0.5f);
        while (!LiveConnection.IsReady(GS.Inst)) yield return Wait.RealSeconds(LiveConnection.PollSeconds);
        GS.Inst!.Send(new VideoBonusRequest { Token = token });
        then?.Invoke();
    }
}
