/*
 * Plain data for the lobby, filled field by field from a typed table row or from raw JSON, where a
 * missing key becomes an empty string or zero instead of an error.
 */
using System.Text.Json.Nodes;

namespace Tonk.Client.Core;

/// <summary>One public table type of the lobby's list.</summary>
public sealed class GameTableList
{
    public string _id = "";
    public string _tableName = "";
    /// <summary>
    /// BrokeOffer.SmallestBoot takes the lowest of these and skips values of 0 or less, so a row
    /// that arrived without "bv" is not mistaken for a free table.
    /// </summary>
    public double _bootValue;
    public int _level;
    public int _activePlayer;
    public string circleColor = "";
    public string titleColor = "";

    public GameTableList() { }

    public GameTableList(Tonk.Protocol.Messages.Lobby.TableTypeRow row)
    {
        _id = row.Id;
        _tableName = row.Name;
        _bootValue = row.BootValue;
        _level = row.Level;
        _activePlayer = row.Seated;
        circleColor = row.CircleColor;
        titleColor = row.TitleColor;
    }

    public GameTableList(JsonNode? data)
    {
        _id = JsonRead.String(data, "_id", "");
        _tableName = JsonRead.String(data, "cn", "");
        _bootValue = JsonRead.Double(data, "bv", 0);
        _level = JsonRead.Int(data, "lvl", 0);
        _activePlayer = JsonRead.Int(data, "cap", 0);
        circleColor = JsonRead.String(data, "circleColor", "");
        titleColor = JsonRead.String(data, "titleColor", "");
    }
}

/// <summary>One entry of the maker's other games.</summary>
public sealed class MoreGames
{
    public string Appname = "";
    public string AppIconUrl = "";
    public string AppUrl = "";
}
