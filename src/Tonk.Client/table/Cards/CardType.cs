// The table names the suit of a card "CardType"; it is the rules engine's one suit type.
global using CardType = Tonk.Rules.Cards.Suit;
