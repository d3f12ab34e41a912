using Tonk.Client.Core;
using Engine;
using Tonk.Client.Platform.Ads;

namespace Tonk.Client.Ads;

/// <summary>
/// The consent step before the first network starts: refresh the consent information, show the form
/// when consent is required, then start the network whatever the outcome.
/// </summary>
public sealed class GDPRScript : Behaviour
{
    public const string DoneKey = "gdpr_request";

    public static GDPRScript? Inst { get => ClientScope.Get<GDPRScript>(); private set => ClientScope.Set(value); }

    /// <summary>Test devices handed to the consent check and to the network's requests: the emulator and our test machines.</summary>
    public static readonly IReadOnlyList<string> TestDeviceIds = new[] { "EMULATOR" };

    public IConsentService? Consent;
    public bool Finished { get; private set; }

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    // Runs before the first frame rather than on activation, so whoever adds the step can hand it its service first.
    protected override void OnFirstFrame()
    {
        if (Finished) return;
        if (Consent is null) { setGDPRInit(); return; }
        var log = Services.Log;
        Consent.RequestInfoUpdate(new ConsentRequest(false, false, TestDeviceIds), error =>
        {
            if (error is not null)
            {
                log.Error("OnConsentInfoUpdated: " + error);
                setGDPRInit();
                return;
            }
            if (!Consent.IsConsentFormAvailable) { setGDPRInit(); return; }
            Consent.LoadForm((form, loadError) =>
            {
                if (loadError is not null || form is null)
                {
                    log.Error("OnLoadConsentForm: " + loadError);
                    setGDPRInit();
                    return;
                }
                if (Consent.Status != ConsentStatus.Required) { setGDPRInit(); return; }
                form.Show(dismissError =>
                {
                    if (dismissError is not null) log.Error("OnDismissForm: " + dismissError);
                    setGDPRInit();
                });
            });
        });
    }

    public void setGDPRInit()
    {
        if (Finished) return;
        Finished = true;
        Services.Preferences.SetInt(DoneKey, 1);
        Services.Preferences.Save();
        AdmobAdManagar.Inst?.InitializeGoogleMobileAds();
    }
}
