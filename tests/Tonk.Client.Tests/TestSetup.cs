using System.Runtime.CompilerServices;

namespace Tonk.Client.Tests;

/// <summary>Process-wide settings of the client tests.</summary>
internal static class TestSetup
{
    // The test classes run in parallel and several of them wait, blocking their thread, for work the
    // thread pool finishes (sign-ins, picture downloads). Enough threads up front keep those waits
    // from starving each other while the pool grows one thread at a time.
    [ModuleInitializer]
    internal static void Init() => ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), Math.Max(64, Environment.ProcessorCount * 4));
}

/// <summary>Waits for work on other threads while the game keeps running its frames.</summary>
internal static class AsyncWait
{
    /// <summary>
    /// Steps frames until <paramref name="done"/>: the first <paramref name="timedFrames"/> frames move the
    /// clock by <paramref name="dt"/>, later ones hold it still, so a slow machine only waits longer in
    /// real time and never runs the game further. Gives up after ten seconds of real time.
    /// </summary>
    public static bool Until(Func<bool> done, Action<float> frame, int timedFrames = 200, float dt = 0.05f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        for (int i = 0; !done(); i++)
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(2);
            frame(i < timedFrames ? dt : 0f);
        }
        return true;
    }
}
