namespace Tonk.Client.Platform.Ads;

/// <summary>
/// The networks' server-side view check: a video's start is registered, and when it really ran out the
/// network gets a signed token the game server can verify before it pays.
/// </summary>
public interface IRewardProof
{
    /// <summary>Registers the start of a view; <paramref name="done"/> gets a view id, or null when it failed.</summary>
    void Begin(string network, string unit, string userId, Action<string?> done);
    /// <summary>Asks for the signed token of a finished view; null when it was refused or failed.</summary>
    void Finish(string viewId, Action<string?> done);
}

/// <summary>No server to ask: views carry an empty token (a game server that checks tokens pays nothing for them).</summary>
public sealed class NoRewardProof : IRewardProof
{
    public void Begin(string network, string unit, string userId, Action<string?> done) => done("");
    public void Finish(string viewId, Action<string?> done) => done("");
}
