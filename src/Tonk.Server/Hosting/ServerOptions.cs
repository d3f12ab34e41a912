using Microsoft.Extensions.DependencyInjection;
using Tonk.Rules.Cards;

namespace Tonk.Server.Hosting;

/// <summary>
/// Server settings, bound from the "Tonk" section (appsettings.json &lt; Tonk__X environment variables &lt;
/// --Tonk:X=value arguments). Secret values are never printed: ToString leaves them out.
/// </summary>
public sealed class ServerOptions
{
    public const string Section = "Tonk";

    /// <summary>AES key text (16, 24 or 32 ASCII characters). Absent: generated and kept in the data folder.</summary>
    public string? AesKey { get; set; }
    /// <summary>AES IV text (16 ASCII characters). Absent: generated alongside the key.</summary>
    public string? AesIv { get; set; }
    /// <summary>Whether socket messages travel enciphered (the bootstrap answer always is).</summary>
    public bool Encrypt { get; set; } = true;
    /// <summary>Folder of the database and generated secrets.</summary>
    public string? DataDir { get; set; }
    /// <summary>Where accounts and the ledger live ("Tonk:Database"): SQLite in the data folder, or PostgreSQL.</summary>
    public DatabaseSettings Database { get; set; } = new();
    /// <summary>"Tonk:Cluster": unset, the server is one node with a private silo.</summary>
    public Cluster.ClusterSettings Cluster { get; set; } = new();
    /// <summary>What the bootstrap answers as "host"; absent: the address the server listens on.</summary>
    public string? PublicHost { get; set; }
    /// <summary>What the bootstrap answers as "port"; absent: the port the server listens on.</summary>
    public string? PublicPort { get; set; }
    /// <summary>What the bootstrap answers as "proto": "http" for plain WebSocket, anything else for secure.</summary>
    public string? Proto { get; set; }

    /// <summary>
    /// TLS certificate: a PFX/PKCS#12 file, or a PEM certificate with its key in <see cref="TlsKeyPath"/>. When set,
    /// the server listens with https/wss (default address https://127.0.0.1:5443) and the bootstrap says so.
    /// </summary>
    public string? TlsCertificatePath { get; set; }
    /// <summary>The PEM private key of <see cref="TlsCertificatePath"/>; absent for a PFX file.</summary>
    public string? TlsKeyPath { get; set; }
    /// <summary>Password of the PFX file or the encrypted PEM key, if any.</summary>
    public string? TlsCertificatePassword { get; set; }

    /// <summary>Secret of the admin endpoint; absent: admin is disabled.</summary>
    public string? AdminToken { get; set; }
    /// <summary>HMAC secret of sign-in tokens. Absent: generated and kept in the data folder.</summary>
    public string? TokenSecret { get; set; }
    public int IdTokenLifetimeHours { get; set; } = 24 * 30;

    public long StartingChips { get; set; } = 10_000;
    /// <summary>New guest accounts one address may create in an hour (loopback is exempt unless told otherwise).</summary>
    public int GuestsPerAddressPerHour { get; set; } = 10;
    /// <summary>New guest accounts one device id may create in an hour (a deleted account frees its device id).</summary>
    public int GuestsPerDevicePerHour { get; set; } = 3;
    public bool GuestLimitSparesLoopback { get; set; } = true;

    /// <summary>Points needed for each level, from level 1; beyond the list the last value repeats.</summary>
    public int[]? LevelTargets { get; set; }
    /// <summary>Chips credited on reaching a level: this times the new level.</summary>
    public long LevelUpBonusPerLevel { get; set; } = 500;
    /// <summary>Rank titles of the leaderboard by level band, lowest first.</summary>
    public string[]? RankTitles { get; set; }
    public int LevelsPerRank { get; set; } = 5;
    public int LeaderboardSize { get; set; } = 50;
    public int TopUsersCount { get; set; } = 10;
    /// <summary>The canned chat texts pushed as "RML" after login.</summary>
    public string[]? ChatMessages { get; set; }

    /// <summary>Largest accepted profile picture upload, in bytes.</summary>
    public int UploadMaxBytes { get; set; } = 2 * 1024 * 1024;
    /// <summary>Pictures one player may upload in an hour.</summary>
    public int UploadsPerHour { get; set; } = 10;
    /// <summary>How long an uploaded picture that no player shows is kept before it is deleted.</summary>
    public double UnusedUploadMinutes { get; set; } = 60;
    /// <summary>Names of the built-in avatars a player may pick with "UA".</summary>
    public string[]? BuiltInAvatars { get; set; }
    public static readonly string[] DefaultBuiltInAvatars = ["0", "1", "2", "3", "4", "5", "6", "7", "8"];
    public IReadOnlyList<string> EffectiveBuiltInAvatars => BuiltInAvatars is { Length: > 0 } a ? a : DefaultBuiltInAvatars;
    /// <summary>Access token the more-games service expects in "token"; absent: not checked.</summary>
    public string? MoreGamesToken { get; set; }
    /// <summary>The entries of the more-games list.</summary>
    public MoreGameEntry[]? MoreGames { get; set; }

    /// <summary>
    /// On a normal stop, how long running rounds may go on before they are called off and refunded.
    /// Absent: 30 s for the standalone server, none for an embedded one (its player is leaving too).
    /// </summary>
    public double? StopGraceSeconds { get; set; }

    /// <summary>Sizes and counts a request may have ("Tonk:Limits").</summary>
    public Realtime.RequestLimits Limits { get; set; } = new();

    /// <summary>The bootstrap's "config" values.</summary>
    public BootstrapSettings Config { get; set; } = new();

    /// <summary>The socket layer: connection caps, send queue limits, inline I/O ("Tonk:Socket").</summary>
    public Realtime.SocketSettings Socket { get; set; } = new();

    // Hooks for embedding and tests; not bound from configuration.
    /// <summary>Addresses to listen on for the embedded server (default: loopback, a free port).</summary>
    public string? Urls { get; set; }
    public IServerClock? Clock { get; set; }
    public IRandomSource? Random { get; set; }
    /// <summary>Last word on the service registrations (tests replace services here).</summary>
    public Action<IServiceCollection>? ConfigureServices { get; set; }
    /// <summary>Replaces how the private silo finds its cluster (tests join several servers into one loopback cluster).</summary>
    public Action<Orleans.Hosting.ISiloBuilder>? ConfigureSilo { get; set; }

    public static readonly int[] DefaultLevelTargets = [100, 200, 300, 500, 800, 1200, 1700, 2300, 3000, 4000];
    public static readonly string[] DefaultRankTitles = ["student", "amateur", "skilled", "expert", "master", "grandmaster"];
    public static readonly string[] DefaultChatMessages =
    [
        "Hi All", "Nice Game", "Best Tonk", "Good Luck", "Better Luck Next Time", "Good Bye",
        "Well played!", "Nice move!", "Thanks!", "That was close!", "One more round?", "Have fun!",
    ];

    public IReadOnlyList<int> EffectiveLevelTargets => LevelTargets is { Length: > 0 } t ? t : DefaultLevelTargets;
    public IReadOnlyList<string> EffectiveRankTitles => RankTitles is { Length: > 0 } t ? t : DefaultRankTitles;
    public IReadOnlyList<string> EffectiveChatMessages => ChatMessages is { Length: > 0 } t ? t : DefaultChatMessages;

    public override string ToString() =>
        $"ServerOptions(Encrypt={Encrypt}, DataDir={DataDir}, Database={Database}, PublicHost={PublicHost}, PublicPort={PublicPort}, " +
        $"AesKey={(AesKey is null ? "generated" : "set")}, Admin={(AdminToken is null ? "off" : "on")}, " +
        $"MoreGamesToken={(MoreGamesToken is null ? "off" : "set")}, Tls={(TlsCertificatePath is null ? "off" : "on")})";
}

/// <summary>One game of the more-games list.</summary>
public sealed class MoreGameEntry
{
    public string Name { get; set; } = "";
    public string Icon { get; set; } = "";
    public string Link { get; set; } = "";
}

/// <summary>The "config" object of the bootstrap answer; names are the wire keys.</summary>
public sealed class BootstrapSettings
{
    public int STT { get; set; } = 30;
    public int RST { get; set; } = 5;
    public string AV { get; set; } = "1.7";
    public string IV { get; set; } = "1.7";
    public int NRT { get; set; } = 5;
    /// <summary>1 switches the client's debug log on.</summary>
    public int FRONTEND_LOG { get; set; }
    public int IS_IOS_OPEN_ADD { get; set; }
    public int IA { get; set; }
    public int RA { get; set; }
    /// <summary>Maintenance now (the admin command may change it while running).</summary>
    public bool MM { get; set; }
    public bool MMSFLAG { get; set; }
    /// <summary>Maintenance start and end, ISO 8601 (UTC when no zone is given); absent: now.</summary>
    public string? MMSD { get; set; }
    public string? MMED { get; set; }
    public string MMMSG { get; set; } = "We are under maintanance!";
    public long[]? DAILY_BONUS { get; set; }
    public int[]? BootAmountSlot { get; set; }

    /// <summary>One prize per segment of the twelve-segment daily wheel.</summary>
    public static readonly long[] DefaultDailyBonus = [500, 1000, 1500, 2000, 2500, 3000, 4000, 5000, 6000, 7500, 10000, 25000];
    public static readonly int[] DefaultBootAmountSlot = [100, 500, 1000, 2500];

    public IReadOnlyList<long> EffectiveDailyBonus => DAILY_BONUS is { Length: > 0 } d ? d : DefaultDailyBonus;
    public IReadOnlyList<int> EffectiveBootAmountSlot => BootAmountSlot is { Length: > 0 } b ? b : DefaultBootAmountSlot;
}
