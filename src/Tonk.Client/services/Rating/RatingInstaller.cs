/*
 * Gives the rating and update features their in-process services at start-up, and puts a rate
 * button among the settings screen's extra entries.
 */
using Tonk.Client.Core;
using Tonk.Client.Core.Settings;
using Tonk.Client.Platform.Review;
using Tonk.Client.Platform.Update;

namespace Tonk.Client.Services.Rating;

/// <summary>Adds the review and update managers on their in-process services, and offers the rate-us screen in the settings.</summary>
public sealed class RatingInstaller : IClientInstaller
{
    public const string RateLabel = "RATE US";

    public int Order => ClientSlots.Late;

    public void Install(ClientContext context)
    {
        var gs = context.GS;
        var node = context.Root.AddChild("AppServices");
        var review = node.Add<InAppReviewManager>();
        // Both lambdas look up the UI parent and the GS instance when called, so neither has to
        // exist yet at install.
        review._reviewManager = new StandInReview(() => context.UIParent, () => GS.Inst?.DirectRateApp());
        var update = node.Add<InAppUpdateManager>();
        update.appUpdateManager = new StandInUpdate(context.Http, context.Settings.ServerBaseAddress, context.Game.Services.Version,
            () => GS.Inst?.DirectRateApp());
        gs.rateUsTemplate = RateUsTemplate.Create;
        // Extras is shared static state, so without the label check a second install would add the
        // button again.
        if (!SettingUITemplate.Extras.Exists(e => e.Label == RateLabel))
            SettingUITemplate.Extras.Add((RateLabel, parent => RateUsTemplate.Create(parent)));
    }
}
