using System.Security.Cryptography;
using Tonk.Server.Hosting;

namespace Tonk.Server.Services;

/// <summary>
/// The ad networks' server side: a video's start is registered, and a token is signed only when the
/// same view is finished at least the video's length later. Tokens are checked, once each, before a reward is paid.
/// Open views live in the shared database, so a view started through one node can be finished through another.
/// </summary>
public sealed class RewardedViews
{
    private readonly IRewardStore _store;
    private readonly RewardTokens _tokens;
    private readonly IServerClock _clock;
    private readonly AppServicesSettings _settings;

    public RewardedViews(IRewardStore store, RewardTokens tokens, IServerClock clock, AppServicesSettings settings)
    {
        _store = store;
        _tokens = tokens;
        _clock = clock;
        _settings = settings;
    }

    public const int MaxFieldLength = 64;

    /// <summary>Registers a view; null when a field is empty or too long.</summary>
    public async Task<string?> StartAsync(string network, string unit, string user)
    {
        if (!Valid(network) || !Valid(unit) || !Valid(user)) return null;
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        await _store.OpenViewAsync(id, new OpenView(network, unit, user, _clock.UtcNow), Math.Max(1, _settings.MaxOpenViews));
        return id;
    }

    /// <summary>
    /// The token of a finished view; null for an unknown view, another player's, or one finished too soon
    /// (the view stays open then).
    /// </summary>
    public async Task<string?> FinishAsync(string viewId, string user)
    {
        if (!Valid(viewId) || await _store.FindViewAsync(viewId) is not { } view || view.User != user) return null;
        if ((_clock.UtcNow - view.Started).TotalSeconds < _settings.MinVideoSeconds) return null;
        if (!await _store.CloseViewAsync(viewId)) return null;
        return _tokens.Issue(view.User, view.Network, view.Unit);
    }

    private static bool Valid(string? s) => !string.IsNullOrEmpty(s) && s.Length <= MaxFieldLength && !s.Contains('|');
}
