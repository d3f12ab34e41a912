namespace Tonk.Server.Accounts;

/// <summary>A stored player. Positional fields are the ones tables and the lobby read most.</summary>
public sealed record PlayerRecord(
    string Id,
    string Name,
    string Avatar,
    long Chips,
    int Level,
    int LevelProgress,
    int LevelTarget,
    string LoginType,
    bool IsBot)
{
    /// <summary>A short public number shown on the profile ("uId").</summary>
    public string PublicId { get; init; } = "";
    public string Email { get; init; } = "";
    /// <summary>The Facebook account id ("fid"); empty for other kinds.</summary>
    public string FacebookId { get; init; } = "";
    public long Coins { get; init; }
    public int HandsWon { get; init; }
    public int HandsPlayed { get; init; }
    public int TonkCount { get; init; }
    public int KnockCount { get; init; }
    public string SelectedDeckSku { get; init; } = "";
    public IReadOnlyList<string> Achievements { get; init; } = Array.Empty<string>();
}

/// <summary>Outcome of a chip change: Ok=false means nothing was written (e.g. it would go negative).</summary>
public sealed record ChipChangeResult(bool Ok, long Balance, string Error = "")
{
    public static ChipChangeResult Refused(long balance, string error) => new(false, balance, error);
}

/// <summary>Outcome of adding level points; LevelsGained is 0 unless the player levelled up.</summary>
public sealed record LevelChangeResult(int Level, int LevelProgress, int LevelTarget, int LevelsGained, long Bonus, long Chips);

/// <summary>What one finished hand adds to a player's counters.</summary>
public sealed record HandStats(bool Won, bool Tonk = false, bool Knocked = false);
