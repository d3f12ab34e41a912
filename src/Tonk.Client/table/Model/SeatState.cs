namespace Tonk.Client.Table.Model;

/// <summary>One seat as the table knows it.</summary>
public sealed class SeatState
{
    public required int Seat { get; init; }
    public required string Id { get; init; }
    public string Name { get; set; } = "user";
    public double Chips { get; set; }
    /// <summary>Takes part in the running round (paid its boot or was dealt in).</summary>
    public bool IsActive { get; set; }
    public int KnockCount { get; set; }
    public int Lives { get; set; } = 3;
    /// <summary>How many cards the seat holds.</summary>
    public int CardCount { get; set; }
}
