using Tonk.Client.Core;

namespace Tonk.Client.Ads;

/// <summary>Puts the ad front into the scene.</summary>
public sealed class AdsManagerInstaller : IClientInstaller
{
    public int Order => ClientSlots.Ads;

    public void Install(ClientContext context)
    {
        if (AdsManager.Inst is not null) return;
        context.Root.AddChild("AdsManager").Add<AdsManager>();
    }
}
