using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tonk.Protocol.Messages.Economy;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Realtime;

namespace Tonk.Server.Economy;

/// <summary>
/// The login answer's bonus fields. On the first login of a calendar day in the player's zone the answer shows the
/// wheel's segment (the day's own, see <see cref="DailyWheel"/>), prize and day bonus, read beside the writer; the
/// payment is queued on the writer as the answer goes out instead of holding the answer back behind every other
/// write. The client's later "collect" only shows what is held by then. A crash before the payment lands loses
/// nothing: the day is still due, and the next login shows and pays the same prize; logins at once pay it once.
/// The collect timer's step and wait go along too.
/// </summary>
public sealed class DailyBonusAtLogin(EconomySettings settings, EconomyStore store, ServerOptions options,
    IServerClock clock, ServerSecrets secrets, ILogger<DailyBonusAtLogin> log) : ILoginAnswerExtra
{
    private readonly DailyWheel _wheel = new(secrets);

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
        DateOnly? day = settings.DailyBonus ? localDate : null;
        Func<int, int> segmentOf = n => _wheel.SegmentOf(player.Id, localDate, n);
        var bonus = await store.PeekLoginAsync(player.Id, day, prizes, segmentOf, settings.DayBonusPerDay, settings.LongestStreak,
            settings.TimerSeconds);
        var offer = bonus.Offer;
        answer[EconomyFields.IsDailyBonus] = offer is not null;
        if (offer is not null)
        {
            answer[EconomyFields.BonusIndex] = WheelIndexOf(offer.Segment, prizes.Count);
            answer[EconomyFields.DayBonus] = offer.DayBonus;
            answer[EconomyFields.TotalChips] = offer.Total;
            answer[EconomyFields.Day] = offer.Day;
        }
        answer[EconomyFields.TimerIndex] = bonus.Timer.Index;
        answer[EconomyFields.TimerSeconds] = bonus.Timer.SecondsLeft;
        if (bonus.WriteDue) _ = SettleAsync(player.Id, day, prizes, segmentOf, bonus.DecidedAt);
    }

    private async Task SettleAsync(string playerId, DateOnly? day, IReadOnlyList<long> prizes, Func<int, int> segmentOf, DateTimeOffset decidedAt)
    {
        try
        {
            await store.SettleLoginAsync(playerId, day, prizes, segmentOf, settings.DayBonusPerDay, settings.LongestStreak,
                settings.TimerSeconds, decidedAt).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // still due: the next login shows the same day and pays it
            log.LogError(e, "The login bonus of {Player} could not be written", playerId);
        }
    }

    /// <summary>The wheel turns to (N − index) segments, so segment s is reached with index (N − s) mod N.</summary>
    public static int WheelIndexOf(int segment, int count) => (count - segment) % count;

    internal static int OffsetOf(JsonObject request) =>
        int.TryParse(Json.Text(request, EconomyFields.ZoneOffset, "0"), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var minutes)
            ? Math.Clamp(minutes, MinOffsetMinutes, MaxOffsetMinutes)
            : 0;
}
