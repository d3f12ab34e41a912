/*
 * Turns the server's description of a player into plain mutable fields, from raw JSON or from a
 * typed record. The level figures go into a nested UserLevel, which reads its keys from the same
 * flat object as the player. Missing JSON keys get defaults, so a partial answer still gives a
 * usable record. The economy screens read the balance, id and chosen deck from such a record, held
 * as GS's myProfile.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Tonk.Client.Core;

/// <summary>Level progress of a player.</summary>
public sealed class UserLevel
{
    public int levelNumber;
    public int ulplvlNumber;
    public int tlplvlNumber;

    /// <summary>
    /// Leaves the three numbers at zero; PlayerDetail's field initializer uses it so that LevelInfo
    /// is not null in an empty record.
    /// </summary>
    public UserLevel() { }

    public UserLevel(JsonNode? data)
    {
        levelNumber = JsonRead.Int(data, "lvc", 0);
        ulplvlNumber = JsonRead.Int(data, "ulp", 0);
        tlplvlNumber = JsonRead.Int(data, "tlp", 0);
    }

    public UserLevel(Tonk.Protocol.Messages.PlayerRecord p) : this(p.Level, p.LevelProgress, p.LevelTarget) { }

    public UserLevel(Tonk.Protocol.Messages.Table.LevelUp l) : this(l.Level, l.LevelProgress, l.LevelTarget) { }

    /// <summary>
    /// Both protocol constructors chain here, so the order level, progress, target must match in
    /// all three.
    /// </summary>
    public UserLevel(int level, int progress, int target)
    {
        levelNumber = level;
        ulplvlNumber = progress;
        tlplvlNumber = target;
    }
}

/// <summary>One player as the server describes him; also the local player's profile.</summary>
public sealed class PlayerDetail
{
    public string username = "";
    public string useremail = "";
    public double userchips;
    public double userdiamonds;
    public string _id = "";
    public string fb_id = "";
    public int si = -1;
    public string profileUrl = "";
    public int totalPlay;
    public int totalWin;
    public int TimeoutCount = 3;
    public int knockCount;
    public int tonkCount;
    public UserLevel LevelInfo = new();
    public string selectedPurchasedDeckSku = "";

    /// <summary>An empty record: empty name, seat -1, three lives.</summary>
    public PlayerDetail() { }

    public PlayerDetail(JsonNode? data)
    {
        // A missing name becomes "user" here, while the parameterless constructor leaves it empty.
        username = JsonRead.String(data, "un", "user");
        userchips = JsonRead.Double(data, "chips", 0);
        // "Chips" wins over "chips" when both are present: with chips 100 and Chips 250 the
        // balance is 250.
        if (JsonRead.Has(data, "Chips")) userchips = JsonRead.Double(data, "Chips", 0);
        if (JsonRead.Has(data, "Coins")) userdiamonds = JsonRead.Double(data, "Coins", 0);
        _id = JsonRead.String(data, "_id", "");
        fb_id = JsonRead.String(data, "fid", "");
        si = JsonRead.Int(data, "si", -1);
        profileUrl = JsonRead.String(data, "pp", "");
        totalPlay = JsonRead.Int(data, "thp", 0);
        totalWin = JsonRead.Int(data, "hw", 0);
        TimeoutCount = JsonRead.Int(data, "TCount", 3);
        knockCount = JsonRead.Int(data, "kcount", 0);
        tonkCount = JsonRead.Int(data, "tonkcount", 0);
        LevelInfo = new UserLevel(data);
        selectedPurchasedDeckSku = JsonRead.String(data, "selectedPurchasedDeckSku", "");
    }

    public PlayerDetail(Tonk.Protocol.Messages.PlayerRecord p)
    {
        username = p.UserName;
        userchips = p.Chips;
        // Coins are optional in the typed record too; null leaves userdiamonds at its initial 0.
        if (p.Coins is double coins) userdiamonds = coins;
        _id = p.Id;
        fb_id = p.FacebookId;
        si = p.Seat;
        profileUrl = p.Picture;
        totalPlay = p.HandsPlayed;
        totalWin = p.HandsWon;
        TimeoutCount = p.Lives;
        knockCount = p.KnockCount;
        tonkCount = p.TonkCount;
        LevelInfo = new UserLevel(p);
        selectedPurchasedDeckSku = p.SelectedDeck;
    }

    /// <summary>Hands won out of hands played, as a whole percentage; "0" until both are known.</summary>
    public string getWinPercentage =>
        totalPlay != 0 && totalWin != 0
            ? ((long)totalWin * 100 / totalPlay).ToString(CultureInfo.InvariantCulture)
            : "0";
}
