using System.Collections.Concurrent;
using System.Security.Cryptography;
using Tonk.Server.Hosting;

namespace Tonk.Server.Services;

/// <summary>
/// The ad networks' server side: a video's start is registered, and a token is signed only when the
/// same view is finished at least the video's length later. Tokens are checked, once each, before a reward is paid.
/// </summary>
public sealed class RewardedViews
{
    private sealed record View(string Network, string Unit, string User, DateTimeOffset Started);

    private readonly ConcurrentDictionary<string, View> _open = new();
    private readonly RewardTokens _tokens;
    private readonly IServerClock _clock;
    private readonly AppServicesSettings _settings;

    public RewardedViews(RewardTokens tokens, IServerClock clock, AppServicesSettings settings)
    {
        _tokens = tokens;
        _clock = clock;
        _settings = settings;
    }

    public const int MaxFieldLength = 64;

    /// <summary>Registers a view; null when a field is empty or too long.</summary>
    public string? Start(string network, string unit, string user)
    {
        if (!Valid(network) || !Valid(unit) || !Valid(user)) return null;
        if (_open.Count >= _settings.MaxOpenViews) DropOldest();
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        _open[id] = new View(network, unit, user, _clock.UtcNow);
        return id;
    }

    /// <summary>
    /// The token of a finished view; null for an unknown view, another player's, or one finished too soon
    /// (the view stays open then).
    /// </summary>
    public string? Finish(string viewId, string user)
    {
        if (!_open.TryGetValue(viewId ?? "", out var view) || view.User != user) return null;
        if ((_clock.UtcNow - view.Started).TotalSeconds < _settings.MinVideoSeconds) return null;
        if (!_open.TryRemove(viewId!, out _)) return null;
        return _tokens.Issue(view.User, view.Network, view.Unit);
    }

    private static bool Valid(string? s) => !string.IsNullOrEmpty(s) && s.Length <= MaxFieldLength && !s.Contains('|');

    private void DropOldest()
    {
        foreach (var old in _open.OrderBy(p => p.Value.Started).Take(Math.Max(1, _open.Count / 10)).ToList())
            _open.TryRemove(old.Key, out _);
    }
}
