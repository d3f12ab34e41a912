using System.Globalization;
using System.Text.Json.Nodes;

namespace Tonk.Client.Core;

/// <summary>Raised when a bootstrap answer cannot become a configuration.</summary>
public sealed class ConfigException : Exception
{
    public ConfigException(string message) : base(message) { }
}

/// <summary>
/// The configuration the bootstrap endpoint hands out: where the game server is, timings, lists and
/// switches. Replaced as a whole by each bootstrap; the maintenance keys are refreshed in place.
/// </summary>
public sealed class Config
{
    public const string DefaultMaintenanceMessage = "We are under maintanance!";
    public static readonly IReadOnlyList<int> DefaultBootAmountSlot = new[] { 100, 500, 1000, 2500 };

    public string? host;
    public string? port;
    public string? proto;
    public int STT;
    public int RST;
    public float AV;
    public float IV;
    public int NRT;
    public bool FRONTEND_LOG;
    public bool IS_IOS_OPEN_ADD;
    public int IA;
    public int RA;
    public bool MM;
    public bool MMSFLAG;
    public DateTime MMSD;
    public DateTime MMED;
    public List<long> prize = new();
    public List<int> BootAmountSlot = new();
    public string? MMMSG;

    private readonly TimeProvider _time;

    /// <summary>The record before any bootstrap: zeros, nulls, empty lists.</summary>
    public Config() : this(TimeProvider.System) { }

    private Config(TimeProvider time) { _time = time; }

    /// <summary>Builds the record from a deciphered bootstrap answer. Throws <see cref="ConfigException"/>
    /// when "AV" or "IV" is missing or not a number.</summary>
    public Config(JsonNode? obj, TimeProvider? time = null) : this(time ?? TimeProvider.System)
    {
        host = JsonRead.String(obj, "host", "");
        port = JsonRead.String(obj, "port", "");
        proto = JsonRead.String(obj, "proto", "http");

        var config = JsonRead.Json(obj, "config");
        STT = JsonRead.Int(config, "STT", 30);
        RST = JsonRead.Int(config, "RST", 5);
        IA = JsonRead.Int(config, "IA", 0);
        RA = JsonRead.Int(config, "RA", 0);
        AV = RequiredVersion(config, "AV");
        IV = RequiredVersion(config, "IV");
        NRT = JsonRead.Int(config, "NRT", 5);
        FRONTEND_LOG = JsonRead.Int(config, "FRONTEND_LOG", 0) == 1;
        IS_IOS_OPEN_ADD = JsonRead.Int(config, "IS_IOS_OPEN_ADD", 0) == 1;

        if (JsonRead.Has(config, "BootAmountSlot"))
            foreach (var e in JsonRead.Elements(config!["BootAmountSlot"]))
                BootAmountSlot.Add(JsonRead.ParseInt(JsonRead.Text(e)));
        else
            BootAmountSlot.AddRange(DefaultBootAmountSlot);
        BootAmountSlot.Sort();

        if (JsonRead.Has(config, "DAILY_BONUS"))
            foreach (var e in JsonRead.Elements(config!["DAILY_BONUS"]))
                prize.Add(JsonRead.ParseLong(JsonRead.Text(e)));

        updateMMConfig(config);
        MM = JsonRead.Bool(config, "MM", false);
        MMSFLAG = JsonRead.Bool(config, "MMSFLAG", false);
    }

    /// <summary>Re-reads "MM", "MMSD", "MMED" and "MMMSG" (not "MMSFLAG").</summary>
    public void updateMMConfig(JsonNode? obj)
    {
        MM = JsonRead.Bool(obj, "MM", false);
        MMSD = ToLocal(GetParsingDate(obj, "MMSD"));
        MMED = ToLocal(GetParsingDate(obj, "MMED"));
        MMMSG = JsonRead.String(obj, "MMMSG", DefaultMaintenanceMessage);
    }

    /// <summary>The same refresh from the typed "MMOF" body.</summary>
    public void updateMMConfig(Tonk.Protocol.Messages.Session.MaintenanceUpdate update)
    {
        MM = update.Now;
        MMSD = ToLocal(ParseDate(update.Start));
        MMED = ToLocal(ParseDate(update.End));
        MMMSG = update.Message ?? DefaultMaintenanceMessage;
    }

    private DateTime ParseDate(string? text) =>
        text is null ? LocalNow()
        : DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc)
            ? utc
            : DateTime.MinValue;

    /// <summary>
    /// The date-time under <paramref name="key"/>: the current local time when absent, year 1 when
    /// unparsable. A text without a zone is taken as UTC; the result is a UTC instant (or local now).
    /// </summary>
    public DateTime GetParsingDate(JsonNode? obj, string key)
    {
        if (!JsonRead.Has(obj, key)) return LocalNow();
        var text = JsonRead.String(obj, key, "");
        return DateTime.TryParse(text, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc)
            ? utc
            : DateTime.MinValue;
    }

    /// <summary>Wall-clock time in the configured zone.</summary>
    public DateTime LocalNow() => _time.GetLocalNow().DateTime;

    private DateTime ToLocal(DateTime value) =>
        value.Kind == DateTimeKind.Utc ? TimeZoneInfo.ConvertTimeFromUtc(value, _time.LocalTimeZone) : value;

    private static float RequiredVersion(JsonNode? config, string key)
    {
        if (!JsonRead.Has(config, key)) throw new ConfigException($"the configuration has no \"{key}\"");
        var text = JsonRead.String(config, key, "");
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            throw new ConfigException($"\"{key}\" is not a number");
        return v;
    }
}
