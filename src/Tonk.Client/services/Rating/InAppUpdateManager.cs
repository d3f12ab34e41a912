/*
 * Checks for an app update once per instance, in a chain of routines begun on the first frame.
 * After a delay it asks the update service, keeps a successful answer in LastInfo and, if allowed,
 * starts the update and waits for its callback. Without a service the check ends quietly.
 */
using Tonk.Client.Core;
using System.Collections;
using Engine;
using Engine.Timing;
using Tonk.Client.Platform.Update;

namespace Tonk.Client.Services.Rating;

/// <summary>A few seconds after start, asks whether a newer version exists and starts an allowed immediate update.</summary>
public sealed class InAppUpdateManager : Behaviour
{
    public static InAppUpdateManager? Inst { get => ClientScope.Get<InAppUpdateManager>(); private set => ClientScope.Set(value); }

    public IUpdateService? appUpdateManager;
    public UpdateInfo? LastInfo { get; private set; }

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        // Clears the slot only if this instance still holds it, so a newer one that has registered
        // since is kept.
        if (Inst == this) Inst = null;
    }

    protected override void OnFirstFrame() => StartRoutine(CheckForAppUpdate());

    public IEnumerator CheckForAppUpdate()
    {
        yield return Wait.RealSeconds(3);
        Services.Log.Info("############# CheckForAppUpdate >>>>>>>>>>>");
        yield return CheckForUpdate();
    }

    public IEnumerator CheckForUpdate()
    {
        if (appUpdateManager is null) yield break;
        bool done = false;
        UpdateInfo? info = null;
        var error = UpdateErrorCode.NoError;
        // The flag is set last, so both results are stored before the wait below can end.
        appUpdateManager.RequestUpdateInfo((i, e) => { info = i; error = e; done = true; });
        yield return Wait.Until(() => done);
        var log = Services.Log;
        if (error == UpdateErrorCode.ErrorUnknown) log.Info("#### 0 APP UPDATE ERROR >>>>" + "ErrorUnknown");
        if (error == UpdateErrorCode.NoError && info is not null)
        {
            LastInfo = info;
            // An update that exists but may not run immediately is only logged and left in
            // LastInfo.
            if (info.Availability == UpdateAvailability.UpdateAvailable && info.ImmediateAllowed)
                yield return StartImmediateUpdate(info);
            log.Info("#### 1 APP UPDATE SUCCESS >>>>" + info.Availability);
        }
        else log.Info("#### 2 APP UPDATE ERROR >>>>" + error);
    }

    public IEnumerator StartImmediateUpdate(UpdateInfo info)
    {
        Services.Log.Info("#### 3 StartImmediateUpdate APP UPDATE SUCCESS >>>>");
        bool done = false;
        // The callback's argument is ignored, so the wait ends alike for every outcome. The
        // service must be set here; CheckForUpdate has tested that before calling.
        appUpdateManager!.StartImmediateUpdate(info, _ => done = true);
        yield return Wait.Until(() => done);
    }
}
