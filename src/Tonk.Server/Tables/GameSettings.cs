using Microsoft.Extensions.Configuration;
using Tonk.Server.Hosting;

namespace Tonk.Server.Tables;

/// <summary>One public table type offered in the lobby list.</summary>
public sealed record TableType(string Id, string Name, long Boot, int Level, string CircleColor, string TitleColor);

/// <summary>Pacing and limits of the tables. Defaults fit the client's animations; tests shorten the think time.</summary>
public sealed class GameSettings
{
    /// <summary>Seconds of the pre-round countdown ("RST").</summary>
    public double CountdownSeconds { get; set; } = 5;
    /// <summary>Seconds of a turn ("STT"); the server adds <see cref="TurnGraceSeconds"/> before it times out.</summary>
    public double TurnSeconds { get; set; } = 30;
    public double TurnGraceSeconds { get; set; } = 1;
    /// <summary>From the boot collection to the deal: the coins fly for 1.5 s.</summary>
    public double DealDelaySeconds { get; set; } = 2;
    /// <summary>From the deal to the first turn, per card dealt (the client deals one card every 0.1 s)...</summary>
    public double DealSecondsPerCard { get; set; } = 0.1;
    /// <summary>...plus the reveal and sort of the hand.</summary>
    public double RevealSeconds { get; set; } = 1.5;
    /// <summary>From an end event (knock, Tonk, ...) to the winner declaration: the label shows after 1 s.</summary>
    public double EndEventSeconds { get; set; } = 2;
    /// <summary>From the winner declaration to the next countdown: the result screen counts down "NRT" seconds.</summary>
    public double NextRoundSeconds { get; set; } = 6;
    /// <summary>How long a person waits alone at a public table before bots sit down.</summary>
    public double BotWaitSeconds { get; set; } = 4;
    /// <summary>How long a bot "thinks" before each move.</summary>
    public double BotThinkSeconds { get; set; } = 1.2;
    /// <summary>How long a dropped player keeps the seat.</summary>
    public double DisconnectGraceSeconds { get; set; } = 60;
    public int Lives { get; set; } = 3;
    public int SeatsPerTable { get; set; } = 3;
    /// <summary>Bots sit down until the table holds this many players.</summary>
    public int BotFillTo { get; set; } = 3;
    /// <summary>A bot's stake in boots; it is topped up from the house between rounds.</summary>
    public int BotBoots { get; set; } = 40;
    /// <summary>Tables with bots only keep playing (soak runs); normally they close.</summary>
    public bool KeepBotOnlyTables { get; set; }
    /// <summary>Tables of bots only that the server opens at start (soak and cluster runs; they need KeepBotOnlyTables).</summary>
    public int BotTables { get; set; }
    public double ChatIntervalSeconds { get; set; } = 1;
    public int EmojiCount { get; set; } = 12;
    public int LevelPointsPerHand { get; set; } = 10;
    public int LevelPointsPerWin { get; set; } = 20;
    public int PrivateCodeLength { get; set; } = 6;
    /// <summary>
    /// What an account in its first day may lose at private tables in all, so throwaway accounts cannot pass
    /// their starting chips to another account by losing private rounds on purpose.
    /// </summary>
    public long FirstDayPrivateLossCap { get; set; } = 5_000;
    /// <summary>Wrong private codes a player may try in a minute before a cooling-off pause.</summary>
    public int PrivateCodeFailuresPerMinute { get; set; } = 5;
    public double PrivateCodeCoolOffSeconds { get; set; } = 300;
    /// <summary>Requests one player may have waiting at its table; more are refused at once, so nobody floods a table.</summary>
    public int QueuedRequestsPerPlayer { get; set; } = 16;

    public TableType[] TableTypes { get; set; } = DefaultTableTypes;

    public const string Section = "Tonk:Game";

    /// <summary>
    /// Defaults, then the "Tonk:Game" section, then the three timings the client also receives in its configuration
    /// record ("RST", "STT", "NRT"), which must agree with what the client animates.
    /// </summary>
    public static GameSettings From(IConfiguration? configuration, ServerOptions options)
    {
        var settings = new GameSettings();
        var section = configuration?.GetSection(Section);
        if (section is not null && section.Exists())
        {
            section.Bind(settings);
            // a bound array is appended to the defaults; a configured list replaces them instead
            var types = section.GetSection(nameof(TableTypes));
            if (types.Exists()) settings.TableTypes = types.Get<TableType[]>() ?? DefaultTableTypes;
        }
        settings.CountdownSeconds = options.Config.RST;
        settings.TurnSeconds = options.Config.STT;
        settings.NextRoundSeconds = options.Config.NRT + 1;
        return settings;
    }

    public static readonly TableType[] DefaultTableTypes =
    [
        new("t100", "Beginner", 100, 1, "2E7D32FF", "A5D6A7FF"),
        new("t500", "Amateur", 500, 1, "1565C0FF", "90CAF9FF"),
        new("t1000", "Skilled", 1_000, 2, "6A1B9AFF", "CE93D8FF"),
        new("t5000", "Expert", 5_000, 3, "EF6C00FF", "FFCC80FF"),
        new("t10000", "Master", 10_000, 5, "C62828FF", "EF9A9AFF"),
        new("t50000", "Grand Master", 50_000, 8, "212121FF", "FFD54FFF"),
    ];
}
