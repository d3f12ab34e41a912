namespace Tonk.Client.Table.Cards;

/// <summary>How the local hand is sorted.</summary>
public enum SortType { SortAAA = 0, SortA23 = 1 }

/// <summary>What a selection of cards forms: a run, a set, or nothing.</summary>
public enum GroupType { Pure = 0, Trio = 1, None = 2 }
