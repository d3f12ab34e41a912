using System.Collections;
using Engine;
using Engine.Timing;
using Tonk.Client.Core;
using Tonk.Client.Platform.Review;

namespace Tonk.Client.Services.Rating;

/// <summary>
/// Asks for a rating: the platform's review card when a prepared flow is at hand, the store page
/// otherwise, and the store page straight away for a player who was asked before.
/// </summary>
public sealed class InAppReviewManager : Behaviour
{
    public static InAppReviewManager? Inst { get => ClientScope.Get<InAppReviewManager>(); private set => ClientScope.Set(value); }

    public IReviewService? _reviewManager;
    public ReviewInfo? _playReviewInfo;
    private Routine? _prepare;

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    protected override void OnFirstFrame()
    {
        // An old ask is forgotten at start-up, so the player may be asked again.
        RatingMemory.ForgetOldAsk(Services.Preferences, Services.Now());
        _prepare = StartRoutine(InitReview(false));
    }

    public void RATE_GAME()
    {
        var prefs = Services.Preferences;
        if (RatingMemory.WasAsked(prefs)) DirectlyOpen();
        else RateAndReview();
        RatingMemory.RememberAsk(prefs, Services.Now());
    }

    public IEnumerator InitReview(bool force)
    {
        if (_reviewManager is null) yield break;
        bool done = false;
        ReviewInfo? info = null;
        var code = ReviewErrorCode.NoError;
        _reviewManager.RequestReviewFlow((i, c) => { info = i; code = c; done = true; });
        yield return Wait.Until(() => done);
        if (code != ReviewErrorCode.NoError || info is null)
        {
            Services.Log.Info("$$$ 0 APP REVIEW >>" + force);
            if (force) DirectlyOpen();
            yield break;
        }
        Services.Log.Info("$$$ 1 RequestReviewFlow APP REVIEW >>" + code);
        _playReviewInfo = info;
    }

    public void RateAndReview()
    {
        Services.Log.Info("##################### RateAndReview >>>>>");
        StartRoutine(LaunchReview());
    }

    public IEnumerator LaunchReview()
    {
        if (_playReviewInfo is null)
        {
            StopRoutine(_prepare);
            yield return StartRoutine(InitReview(true));
        }
        var info = _playReviewInfo;
        _playReviewInfo = null;
        // The forced preparation has already opened the store page when it failed.
        if (info is null || _reviewManager is null) yield break;
        bool done = false;
        var code = ReviewErrorCode.NoError;
        _reviewManager.LaunchReviewFlow(info, c => { code = c; done = true; });
        yield return Wait.Until(() => done);
        if (code != ReviewErrorCode.NoError)
        {
            Services.Log.Info("### 1 APP REVIEW >>");
            DirectlyOpen();
        }
        else Services.Log.Info("### 1 LaunchReviewFlow  APP REVIEW >>" + code);
    }

    public void DirectlyOpen() => GS.Inst?.DirectRateApp();
}
