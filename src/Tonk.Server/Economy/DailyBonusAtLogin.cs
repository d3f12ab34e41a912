using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tonk.Protocol.Messages.Economy;
using Tonk.Rules.Cards;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Realtime;

namespace Tonk.Server.Economy;

/// <summary>
/// The login answer's bonus fields. On the first login of a calendar day in the player's zone the server
/// chooses the wheel's segment and pays prize and day bonus at once, so the client's later "collect" only
/// shows what is already held, and a crash in between can neither lose nor double it. The collect timer's
/// step and wait go along too.
/// </summary>
public sealed class DailyBonusAtLogin(EconomySettings settings, EconomyStore store, ServerOptions options,
    IServerClock clock, IRandomSource random, ILogger<DailyBonusAtLogin> log) : ILoginAnswerExtra
{
    /// <summary>Zones run from UTC-12 to UTC+14.</summary>
    public const int MinOffsetMinutes = -12 * 60, MaxOffsetMinutes = 14 * 60;

    public async ValueTask AddAsync(PlayerSession session, PlayerRecord player, JsonObject request, JsonObject answer)
    {
        // A fault of the bonus must not cost the player the login: the answer goes out without it.
        try { await AddBonusAsync(player, request, answer); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "The login bonus of {Player} could not be read", player.Id);
            answer[EconomyFields.IsDailyBonus] = false;
        }
    }

    private async ValueTask AddBonusAsync(PlayerRecord player, JsonObject request, JsonObject answer)
    {
        var prizes = options.Config.EffectiveDailyBonus;
        var localDate = DateOnly.FromDateTime(clock.UtcNow.UtcDateTime.AddMinutes(OffsetOf(request)));
        var (offer, timer) = await store.AtLoginAsync(player.Id, settings.DailyBonus ? localDate : null, prizes,
            n => random.Next(n), settings.DayBonusPerDay, settings.LongestStreak, settings.TimerSeconds);
        answer[EconomyFields.IsDailyBonus] = offer is not null;
        if (offer is not null)
        {
            answer[EconomyFields.BonusIndex] = WheelIndexOf(offer.Segment, prizes.Count);
            answer[EconomyFields.DayBonus] = offer.DayBonus;
            answer[EconomyFields.TotalChips] = offer.Total;
            answer[EconomyFields.Day] = offer.Day;
        }
        answer[EconomyFields.TimerIndex] = timer.Index;
        answer[EconomyFields.TimerSeconds] = timer.SecondsLeft;
    }

    /// <summary>The wheel turns to (N − index) segments, so segment s is reached with index (N − s) mod N.</summary>
    public static int WheelIndexOf(int segment, int count) => (count - segment) % count;

    internal static int OffsetOf(JsonObject request) =>
        int.TryParse(Json.Text(request, EconomyFields.ZoneOffset, "0"), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var minutes)
            ? Math.Clamp(minutes, MinOffsetMinutes, MaxOffsetMinutes)
            : 0;
}
