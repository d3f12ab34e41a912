/*
 * Holds the help screen's text as an ordered list of title and body. HelpUITemplate builds one
 * page and one dot per entry and takes the page count from here, so an added or removed entry
 * needs no change there.
 */
namespace Tonk.Client.Core.Settings;

/// <summary>The five pages of the help screen.</summary>
public static class HelpPages
{
    /// <summary>
    /// List order is reading order: the entry at index 0 shows first and is numbered "1 / 5". Each
    /// body goes into a 760 by 250 label at size 30, so check a longer text against that box.
    /// </summary>
    public static readonly IReadOnlyList<(string Title, string Text)> All = new[]
    {
        ("WELCOME TO TONK",
         "Up to three players sit at a table. Everyone pays the table's boot into the pot, then each player gets five or " +
         "seven cards. The rest form the deck; the open pile starts empty and grows with every card thrown."),
        ("YOUR TURN",
         "Draw one card, from the deck or from the top of the open pile. Lay down spreads and hit cards if you can, then " +
         "end your turn by throwing one card onto the open pile. Let the timer run out and you lose a life."),
        ("SPREADS AND HITS",
         "A spread is three or more cards of one suit in a row (ace is low), or three or four cards of one rank. " +
         "A hit adds one of your cards to any spread on the table, yours or another player's."),
        ("KNOCKING",
         "At a Classic table you may knock when your knock counter allows it: the round ends and the lowest deadwood wins. " +
         "Ace counts 1, picture cards count 10. At a No Knock table every hand is played to the end."),
        ("WINNING THE POT",
         "Get rid of every card for a Tonk, or win with the lowest deadwood when the round ends. Some dealt hands win at once. " +
         "The winner takes the pot, and the result screen shows every player's deadwood and penalties."),
    };
}
