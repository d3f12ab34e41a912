using Microsoft.Extensions.Configuration;

namespace Tonk.Server.Economy;

/// <summary>Catalogues, bonuses and the sandbox store, from the "Tonk:Economy" section.</summary>
public sealed class EconomySettings
{
    public const string Section = "Tonk:Economy";

    /// <summary>Key that signs and checks sandbox receipts. Absent: generated and kept in the data folder.</summary>
    public string? StoreKey { get; set; }
    /// <summary>Who may have the server sign a sandbox purchase: "loopback" (default), "any" or "off".</summary>
    public string SandboxSigning { get; set; } = "loopback";

    public ChipPack[] ChipPacks { get; set; } = DefaultChipPacks;
    public DeckPack[] DeckPacks { get; set; } = DefaultDeckPacks;

    /// <summary>Whether the first login of a day offers (and pays) the daily wheel.</summary>
    public bool DailyBonus { get; set; } = true;

    public long VideoBonusChips { get; set; } = 500;
    /// <summary>Videos paid per player and UTC day.</summary>
    public int VideoBonusPerDay { get; set; } = 10;

    /// <summary>The day bonus: this times the day of the login streak.</summary>
    public long DayBonusPerDay { get; set; } = 250;
    public int LongestStreak { get; set; } = 7;

    /// <summary>Waits of the collect timer in seconds, cycled in order, and the chips each pays.</summary>
    public int[] TimerSeconds { get; set; } = [60, 120, 240, 360];
    public long[] TimerChips { get; set; } = [500, 750, 1000, 1500];

    /// <summary>Address path of the file store that serves the deck pictures.</summary>
    public string FileStorePath { get; set; } = "files";
    /// <summary>Pace of a file download in bytes per second; 0 sends at full speed (a slow pace shows the progress bar).</summary>
    public int FileStoreBytesPerSecond { get; set; }

    public static EconomySettings From(IConfiguration? configuration)
    {
        var settings = new EconomySettings();
        var section = configuration?.GetSection(Section);
        if (section is not null && section.Exists()) section.Bind(settings);
        if (settings.TimerSeconds.Length == 0) settings.TimerSeconds = [60];
        if (settings.TimerChips.Length == 0) settings.TimerChips = [0];
        return settings;
    }

    public ChipPack? ChipPackOf(string planId) => ChipPacks.FirstOrDefault(p => p.PlanId == planId);
    public DeckPack? DeckPackOf(string planId) => DeckPacks.FirstOrDefault(p => p.PlanId == planId);

    public static readonly ChipPack[] DefaultChipPacks =
    [
        new() { Id = "cp1", PlanId = "korvanefennimarpack1", Price = "$0.99", Chips = 5_000 },
        new() { Id = "cp2", PlanId = "korvanefennimarpack2", Price = "$1.99", Chips = 12_000 },
        new() { Id = "cp3", PlanId = "korvanefennimarpack3", Price = "$4.99", Chips = 35_000, BonusChips = 5_000, IsBonus = true },
        new() { Id = "cp4", PlanId = "korvanefennimarpack4", Price = "$9.99", Chips = 80_000, BonusChips = 20_000, IsBonus = true, GiftBonus = 10_000 },
        new() { Id = "cp5", PlanId = "korvanefennimarpack5", Price = "$19.99", Chips = 200_000, BonusChips = 50_000, IsBonus = true },
        new() { Id = "cp6", PlanId = "korvanefennimarpack6", Price = "$49.99", Chips = 600_000, BonusChips = 150_000, IsBonus = true },
    ];

    public static readonly DeckPack[] DefaultDeckPacks =
    [
        new() { Id = "dp1", PlanId = "korvanefennimardeckpack1", Price = "$0.99", Title = "Royal Blue" },
        new() { Id = "dp2", PlanId = "korvanefennimardeckpack2", Price = "$0.99", Title = "Ruby Red" },
        new() { Id = "dp3", PlanId = "korvanefennimardeckpack3", Price = "$1.99", Title = "Emerald" },
        new() { Id = "dp4", PlanId = "korvanefennimardeckpack4", Price = "$1.99", Title = "Midnight Gold" },
    ];
}

/// <summary>One chip pack of the "CS" catalogue.</summary>
public sealed class ChipPack
{
    public string Id { get; set; } = "";
    public string PlanId { get; set; } = "";
    public string Price { get; set; } = "";
    public long Chips { get; set; }
    /// <summary>Extra chips; paid and shown as the total only when <see cref="IsBonus"/>.</summary>
    public long BonusChips { get; set; }
    public bool IsBonus { get; set; }
    public bool IsActive { get; set; } = true;
    /// <summary>Chips of a gift that comes with the pack (opened on the gift screen); 0 for none.</summary>
    public long GiftBonus { get; set; }

    public long PaidChips => Chips + (IsBonus ? BonusChips : 0);
}

/// <summary>One deck of the "DeckStore" catalogue.</summary>
public sealed class DeckPack
{
    public string Id { get; set; } = "";
    public string PlanId { get; set; } = "";
    public string Price { get; set; } = "";
    public string Title { get; set; } = "";
}
