/*
 * Holds one maintenance window in memory, filled from the settings at construction, then replaced
 * by Schedule or emptied by Clear. A single lock covers those changes and the read in MmofData, so
 * one outgoing message carries values of one window. WriteBootstrap builds on MmofData and adds
 * the scheduled flag.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Hosting;

namespace Tonk.Server.Admin;

/// <summary>The maintenance window the bootstrap and "MMOF" announce; starts from settings, changed by the admin command.</summary>
public sealed class MaintenanceState
{
    private readonly object _gate = new();
    private readonly IServerClock _clock;

    public MaintenanceState(ServerOptions options, IServerClock clock)
    {
        _clock = clock;
        var c = options.Config;
        Now = c.MM;
        Scheduled = c.MMSFLAG;
        Start = ParseOrNull(c.MMSD);
        End = ParseOrNull(c.MMED);
        Message = c.MMMSG;
    }

    public bool Now { get; private set; }
    public bool Scheduled { get; private set; }
    public DateTimeOffset? Start { get; private set; }
    public DateTimeOffset? End { get; private set; }
    public string Message { get; private set; }

    public void Schedule(DateTimeOffset start, DateTimeOffset end, string? message, bool now)
    {
        lock (_gate)
        {
            Scheduled = true;
            Now = now;
            Start = start;
            End = end;
            // A blank message keeps the text already held, which is at first the one from the
            // settings.
            if (!string.IsNullOrWhiteSpace(message)) Message = message;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            Scheduled = false;
            Now = false;
            // Message is left alone, so a later Schedule without a text announces the old one
            // again.
            Start = End = null;
        }
    }

    /// <summary>The four keys the client re-reads on "MMOF"; absent dates go out as now.</summary>
    public JsonObject MmofData()
    {
        lock (_gate)
        {
            return new JsonObject
            {
                [Fields.MaintenanceNow] = Now,
                [Fields.MaintenanceStart] = Format(Start ?? _clock.UtcNow),
                [Fields.MaintenanceEnd] = Format(End ?? _clock.UtcNow),
                [Fields.MaintenanceMessage] = Message,
            };
        }
    }

    /// <summary>Writes the maintenance keys into a bootstrap "config" object.</summary>
    public void WriteBootstrap(JsonObject config)
    {
        var data = MmofData();
        lock (_gate) config[Fields.MaintenanceScheduled] = Scheduled;
        // A JsonNode can have only one parent and these already belong to data, so attaching them
        // to config without a clone would throw.
        foreach (var (key, value) in data) config[key] = value?.DeepClone();
    }

    /// <summary>
    /// The conversion to UTC makes the literal Z true for any offset; fractions of a second are cut
    /// off.
    /// </summary>
    public static string Format(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Text without an offset counts as UTC and other text is converted, so 12:00+02:00 becomes
    /// 10:00 UTC. Blank or unreadable text gives null.
    /// </summary>
    public static DateTimeOffset? ParseOrNull(string? text) =>
        !string.IsNullOrWhiteSpace(text) && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var at) ? at : null;
}
