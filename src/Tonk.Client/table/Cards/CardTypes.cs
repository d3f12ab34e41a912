namespace Tonk.Client.Table.Cards;

/// <summary>Suit, in the order every sort uses: l, k, c, f.</summary>
public enum CardType { l = 0, k = 1, c = 2, f = 3 }

/// <summary>How the local hand is sorted.</summary>
public enum SortType { SortAAA = 0, SortA23 = 1 }

/// <summary>What a selection of cards forms: a run, a set, or nothing.</summary>
public enum GroupType { Pure = 0, Trio = 1, None = 2 }
