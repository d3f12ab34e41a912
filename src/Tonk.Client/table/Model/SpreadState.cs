namespace Tonk.Client.Table.Model;

/// <summary>A meld on the table: its owner's seat number and its codes in ascending rank.</summary>
public sealed record SpreadState(int Owner, List<string> Codes);
