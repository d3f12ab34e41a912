/*
 * Answers consent questions from one stored preference. RequestInfoUpdate turns the key's presence
 * into a status, LoadForm hands out a form, and the player's choice in that form's dialog is saved
 * and moves the status to Obtained. Results come through callbacks that run by way of the ad
 * stage.
 */
using Engine.Platform;

namespace Tonk.Client.Platform.Ads;

/// <summary>
/// The consent service, in-process: consent is required until the player answers the in-game dialog
/// once; the answer is kept in the preferences.
/// </summary>
public sealed class StandInConsent : IConsentService
{
    public const string ChoiceKey = "ads_consent";

    private readonly AdStage _stage;
    private readonly Preferences _prefs;

    public StandInConsent(AdStage stage, Preferences prefs)
    {
        _stage = stage;
        _prefs = prefs;
    }

    public ConsentStatus Status { get; private set; } = ConsentStatus.Unknown;
    public bool IsConsentFormAvailable => Status != ConsentStatus.Unknown;
    public int FormsShown { get; private set; }

    public void RequestInfoUpdate(ConsentRequest request, Action<string?> done) => _stage.After(0, () =>
    {
        // Only the key's presence counts: a stored "non-personalised" gives Obtained just as
        // "personalised" does.
        Status = _prefs.HasKey(ChoiceKey) ? ConsentStatus.Obtained : ConsentStatus.Required;
        done(null);
    });

    public void LoadForm(Action<IConsentForm?, string?> done) => _stage.After(0, () => done(new Form(this), null));

    private sealed class Form(StandInConsent owner) : IConsentForm
    {
        public void Show(Action<string?> dismissed)
        {
            owner.FormsShown++;
            owner._stage.Node.BringToFront();
            ConsentDialog.Create(owner._stage.Node, personalised =>
            {
                // Saved before the status changes and dismissed runs, so a callback that asks for
                // an update again finds the key.
                owner._prefs.SetString(ChoiceKey, personalised ? "personalised" : "non-personalised");
                owner._prefs.Save();
                owner.Status = ConsentStatus.Obtained;
                dismissed(null);
            });
        }
    }
}
