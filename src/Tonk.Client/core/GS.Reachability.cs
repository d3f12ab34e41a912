/*
 * Runs an endless probe-and-pause routine whose latest result lands in isInternetActive, the flag
 * that the start-up loader and app events consult.
 */
using System.Collections;
using Engine.Timing;

namespace Tonk.Client.Core;

public sealed partial class GS
{
    public const float ReachableRecheckSeconds = 3f;
    public const float UnreachableRecheckSeconds = 0.5f;

    /// <summary>Keeps <see cref="isInternetActive"/> current by fetching the check address, for the whole run.</summary>
    private IEnumerator ReachabilityCheck()
    {
        // Gives readers a provisional value until the first probe answers.
        isInternetActive = Game.Services.IsNetworkReachable;
        while (true)
        {
            bool ok;
            if (_http is null || _internetCheckUrl.Length == 0)
            {
                ok = Game.Services.IsNetworkReachable;
            }
            else
            {
                bool done = false, success = false;
                // Success is stored before done, because done releases the wait below.
                _http.Get(_internetCheckUrl, r => { success = r.Ok; done = true; });
                yield return Wait.Until(() => done);
                ok = success;
                // Shares the fetched result with code that asks the platform service instead of
                // GS.
                Game.Services.IsNetworkReachable = ok;
            }
            isInternetActive = ok;
            // Rechecks sooner while offline, so a restored connection shows quickly.
            yield return Wait.RealSeconds(ok ? ReachableRecheckSeconds : UnreachableRecheckSeconds);
        }
    }
}
