namespace Tonk.Client.Core;

/// <summary>
/// What the build gives the client: server addresses, the cipher pair, switches and store links.
/// The cipher key and IV are secrets: they stay in memory and <see cref="ToString"/> never shows them.
/// </summary>
public sealed class ClientSettings
{
    /// <summary>The server base address of each environment (ends in "/"), indexed by <see cref="ServerType"/>.</summary>
    public string[] ChooseServer { get; init; } = { "http://127.0.0.1:8080/", "http://127.0.0.1:8080/", "http://127.0.0.1:8080/" };
    public ServerType ServerType { get; init; } = ServerType.Local;
    public string AesKey { get; init; } = "";
    public string AesIv { get; init; } = "";
    /// <summary>Socket messages travel in the cipher envelope (the bootstrap answer always does).</summary>
    public bool Encrypt { get; init; } = true;
    public bool DebugLog { get; init; }

    /// <summary>Fetched to test reachability; empty means base address + "ping".</summary>
    public string InternetCheckUrl { get; init; } = "";
    public string ServiceUrl { get; init; } = "";
    public string ShareText { get; init; } = "Let's play Tonk!";
    public string StorePagePrefix { get; init; } = "https://play.google.com/store/apps/details?id=";
    public string PackageId { get; init; } = "com.tonk.desktop";
    public string DeveloperPageUrl { get; init; } = "https://play.google.com/store/apps/developer?id=Tonk&hl=en";
    public string IOSAppId { get; init; } = "";
    /// <summary>The in-process ad networks; null runs without any.</summary>
    public Platform.Ads.AdNetworksSetup? Ads { get; init; }

    /// <summary>Wall clock and zone for configuration dates; tests pin it.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
    /// <summary>Seed for the shuffles; null picks one.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>How long a re-login may wait for its answer before the reconnect starts again.</summary>
    public float ReLoginTimeoutSeconds { get; init; } = 10f;
    /// <summary>Heartbeats in a row without a reply that count as a lost connection.</summary>
    public int HeartbeatMissesForLoss { get; init; } = 2;

    public string ServerBaseAddress => ChooseServer[(int)ServerType];

    /// <summary>One base address for every environment.</summary>
    public static string[] Everywhere(string baseAddress)
    {
        if (!baseAddress.EndsWith('/')) baseAddress += "/";
        return new[] { baseAddress, baseAddress, baseAddress };
    }

    /// <summary>Reads the cipher pair and switch from Tonk__AesKey, Tonk__AesIv and Tonk__Encrypt.</summary>
    public static ClientSettings FromEnvironment(string baseAddress, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var encrypt = env("Tonk__Encrypt");
        return new ClientSettings
        {
            ChooseServer = Everywhere(baseAddress),
            AesKey = env("Tonk__AesKey") ?? "",
            AesIv = env("Tonk__AesIv") ?? "",
            Encrypt = encrypt is null || !bool.TryParse(encrypt, out var on) || on,
        };
    }

    public override string ToString() =>
        $"ClientSettings(server {ServerBaseAddress}, encrypt {Encrypt}, key {(AesKey.Length > 0 ? "set" : "missing")})";
}
