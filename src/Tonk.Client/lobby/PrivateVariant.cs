namespace Tonk.Client.Lobby;

/// <summary>The three variants offered when creating a private table, and their wire words.</summary>
public static class PrivateVariant
{
    public static (bool NoKnock, bool SevenCards) Of(int type) => type switch
    {
        1 => (true, false),
        2 => (false, true),
        _ => (false, false),
    };

    public static string GameType(bool noKnock) => noKnock ? "noKnock" : "classic";
    public static string GameCardType(bool sevenCards) => sevenCards ? "sevenCards" : "fiveCards";
}
