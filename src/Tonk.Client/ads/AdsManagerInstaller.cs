using Engine.Platform;
using Tonk.Client.Core;
using Tonk.Client.Platform.Ads;
using Tonk.Protocol.Messages.Session;

namespace Tonk.Client.Ads;

/// <summary>
/// Puts the ad front into the scene and, when the settings ask for them, its two network managers and
/// the consent step on the in-process networks drawn by an <see cref="AdStage"/> above the screens.
/// </summary>
public sealed class AdsManagerInstaller : IClientInstaller
{
    private static readonly HttpClient ProofHttp = new() { Timeout = TimeSpan.FromSeconds(15) };

    /// <summary>The login answer's token that proves a view check comes from this player.</summary>
    public const string SessionTokenField = "sessionToken";

    public int Order => ClientSlots.Ads;

    public void Install(ClientContext context)
    {
        if (AdsManager.Inst is not null) return;
        var node = context.Root.AddChild("AdsManager");
        var front = node.Add<AdsManager>();
        if (context.Settings.Ads is not { } setup) return;
        var services = context.Game.Services;
        front.adsTestMode = setup.TestMode;
        var stage = AdStage.Create(context.Root);
        stage.Seed(context.Settings.RandomSeed);
        var sessionToken = "";
        context.GS.Router.On<LoginAnswer>(front, (_, m) => sessionToken = JsonRead.String(m.Data, SessionTokenField, ""));
        IRewardProof proof = setup.CheckViews
            ? new HttpRewardProof(ProofHttp, context.Settings.ServerBaseAddress, services.MainThread.Post, services.Log, () => sessionToken)
            : new NoRewardProof();
        AddNetworks(front, stage,
            new StandInMobileAds(stage, setup.MobileAds, proof, services.Log),
            new StandInVideoAds(stage, setup.VideoAds, proof),
            setup.AskConsent ? new StandInConsent(stage, services.Preferences) : null);
    }

    /// <summary>Gives the front its managers on the given networks (tests pass their own).</summary>
    public static void AddNetworks(AdsManager front, AdStage? stage, IMobileAds? mobile, IVideoAds? video, IConsentService? consent)
    {
        var node = front.Node;
        // The video after a win is shown with no reward waiting: its card must not promise one.
        if (stage is not null) stage.VideoPays = () => front.onRewardCompletCallback is not null;
        if (mobile is not null)
        {
            var admob = node.Add<AdmobAdManagar>();
            admob.Network = mobile;
            admob.UserId = PlayerId;
            if (stage is not null) admob.openAdDummy = OpenAdCover.Create(stage.Node);
            front._admob_manager = admob;
        }
        if (video is not null)
        {
            var unity = node.Add<UnityAdManager>();
            unity.Network = video;
            unity.UserId = PlayerId;
            front._unity_manager = unity;
        }
        node.Add<GDPRScript>().Consent = consent;
    }

    private static string PlayerId() => GS.Inst?.myProfile._id ?? "";
}
