/*
 * Takes the plain text of one server message through parsing, checking, envelope reading and a
 * switch to the hook registered for its code. Receive raises an event, its one handler reads the
 * envelope, and Dispatch updates this object's own fields before it calls the hook, so a hook sees
 * the new state. Bad JSON is dropped without a trace, while an exception in the envelope or a hook
 * is caught and counted in DispatchFaults. Hooks must be filled before messages arrive, because a
 * code without one is passed over silently.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tonk.Client.Core;

namespace Tonk.Bench.Protocol;

/// <summary>
/// The client's message road as it stood before the typed messages, copied for DispatchBench: the
/// transport parses the deciphered text into a JSON tree and checks it for repeated keys, raises the
/// message event, and GS's dispatcher checks the tree again, reads the envelope, hides the loaders,
/// switches on the code (43 string cases), updates its own fields and calls the code's hook, which
/// reads its fields with the same readers the screens used.
/// </summary>
internal sealed class LegacyDispatcher
{
    // GS's own fields that the switch wrote.
    public string? tableStatus;
    /// <summary>
    /// The "s" value of the latest CBV or SDC message, held as a node of that message's tree.
    /// </summary>
    public JsonNode? _jsonArray;
    public double pot_amount, boot_amount, userchips;
    public string tbid = "";
    /// <summary>
    /// mySeat stays -1 until a GT message lists myId; a later GT without that id leaves the last
    /// seat in place.
    /// </summary>
    public int gameMode, cardMode, mySeat = -1;
    public string myId = "p1";
    public long levelUPChip;
    public (int, int, int) level;
    public List<(string Id, string Name, double Boot, int Level, int Cap, string Circle, string Title)> _tableList = new();
    public List<string> _chatList = new();
    /// <summary>
    /// Empty objects until CS, DeckStore or myQuests arrives. After that each refers to the data
    /// node of its message, not a copy, so that tree stays in memory until the next one replaces
    /// it.
    /// </summary>
    public JsonNode chipsObj = new JsonObject(), deckObj = new JsonObject(), questsObj = new JsonObject();
    public int DispatchFaults;

    // The hook slots, one per code (only the benchmark's codes are filled).
    public Action? HidePreloader, HidePlayPreloader, ClearHint;
    public Action<string, string>? ShowAlert;
    public readonly Dictionary<string, Action<JsonNode>> Hooks = new();

    private event Action<JsonNode?>? OnSocketResponse;

    /// <summary>
    /// Receive reaches the handler only through the event, so without this subscription each
    /// message would vanish.
    /// </summary>
    public LegacyDispatcher() => OnSocketResponse += SocketHandler_OnSocketResponse;

    /// <summary>The transport's receive: the plain text of one message.</summary>
    public void Receive(string plainText)
    {
        JsonObject message;
        try
        {
            // Valid JSON that is not an object, such as an array or the literal null, is dropped
            // here and does not count as a fault.
            if (JsonNode.Parse(plainText) is not JsonObject obj) return;
            message = obj;
        }
        catch (JsonException) { return; }
        // JsonNode.Parse accepts a repeated key and throws only when that object is first read, so
        // the tree is checked before a handler can meet it.
        if (!JsonRead.IsWellFormed(message)) return;
        OnSocketResponse?.Invoke(message);
    }

    private void SocketHandler_OnSocketResponse(JsonNode? obj)
    {
        string en = "";
        // The second walk over a tree that Receive has already checked. It belongs to the cost
        // being measured; without it the reference would look faster than the road it stands for.
        if (!JsonRead.IsWellFormed(obj)) return;
        try
        {
            // A missing status counts as "error", so a message such as {"en":"UC"} raises the
            // alert and is never dispatched.
            bool refusal = JsonRead.String(obj, "status", "error") == "error";
            en = JsonRead.String(obj, "en", "");
            var message = JsonRead.String(obj, "message", "");
            // The loaders and the hint are cleared before the refusal test, so a refused request
            // does not leave them on screen.
            HidePreloader?.Invoke();
            HidePlayPreloader?.Invoke();
            ClearHint?.Invoke();
            if (refusal)
            {
                ShowAlert?.Invoke("ALERT", message);
                return;
            }
            // JSON null becomes an empty object, because the hooks take a node that is not null
            // and then fall back to their defaults.
            var data = JsonRead.Json(obj, "data") ?? new JsonObject();
            Dispatch(en, data);
        }
        catch (Exception)
        {
            // One failing message does not stop the next, but fields written before the exception
            // keep their new values. DispatchBench.Setup demands that this count is still 0.
            DispatchFaults++;
        }
    }

    private Action<JsonNode>? H(string code) => Hooks.GetValueOrDefault(code);

    /// <summary>
    /// Codes match exactly, including case, and an unknown code does nothing. Where a case writes
    /// fields, it does so before the hook call; keep that order.
    /// </summary>
    private void Dispatch(string en, JsonNode data)
    {
        switch (en)
        {
            case "GL": H("GL")?.Invoke(data); break;
            case "GT": TableSnapshot(data); H("GT")?.Invoke(data); break;
            case "JT": H("JT")?.Invoke(data); break;
            case "LT": H("LT")?.Invoke(data); break;
            case "RTS": tableStatus = "RoundTimerStarted"; H("RTS")?.Invoke(data); break;
            case "CBV": tableStatus = "CollectBootValue"; _jsonArray = JsonRead.Json(data, "s"); H("CBV")?.Invoke(data); break;
            case "SDC": tableStatus = "StartDealingCard"; _jsonArray = JsonRead.Json(data, "s"); H("SDC")?.Invoke(data); break;
            case "UTS": tableStatus = "RoundStarted"; H("UTS")?.Invoke(data); break;
            case "PPC": H("PPC")?.Invoke(data); break;
            case "PTC": H("PTC")?.Invoke(data); break;
            case "TCD": H("TCD")?.Invoke(data); break;
            case "TUT": H("TUT")?.Invoke(data); break;
            case "SPRD": H("SPRD")?.Invoke(data); break;
            case "HIT": H("HIT")?.Invoke(data); break;
            case "KOG": H("KOG")?.Invoke(data); break;
            case "TONK": H("TONK")?.Invoke(data); break;
            case "TONKOUT": H("TONKOUT")?.Invoke(data); break;
            case "AW": H("AW")?.Invoke(data); break;
            case "WD": tableStatus = "winnerDeclare"; H("WD")?.Invoke(data); break;
            case "COR": H("COR")?.Invoke(data); break;
            case "MP": H("MP")?.Invoke(data); break;
            case "LB": H("LB")?.Invoke(data); break;
            case "topDashboardUsers": H("topDashboardUsers")?.Invoke(data); break;
            case "OBL": H("OBL")?.Invoke(data); break;
            case "BL": H("BL")?.Invoke(data); break;
            case "RBL": H("RBL")?.Invoke(data); break;
            case "BUL": H("BUL")?.Invoke(data); break;
            case "ABR": H("ABR")?.Invoke(data); break;
            case "IPR": H("IPR")?.Invoke(data); break;
            case "ITF": H("ITF")?.Invoke(data); break;
            case "RML":
                // Only an array replaces the chat list; with any other value the old list stays,
                // and the hook still runs.
                if (JsonRead.Json(data, "MessageList") is JsonArray messages)
                    _chatList = messages.Select(JsonRead.Text).ToList();
                H("RML")?.Invoke(data);
                break;
            case "GTL":
                // ToList reads the fields at once, so the list holds plain values and not the
                // message's nodes. The first sample table becomes ("t0", "Table 0", 100, 0, 0,
                // "FF8800FF", "FFFFFFFF").
                _tableList = JsonRead.Elements(JsonRead.Json(data, "lists")).Select(e => (JsonRead.String(e, "_id", ""),
                    JsonRead.String(e, "cn", ""), JsonRead.Double(e, "bv", 0), JsonRead.Int(e, "lvl", 0), JsonRead.Int(e, "cap", 0),
                    JsonRead.String(e, "circleColor", ""), JsonRead.String(e, "titleColor", ""))).ToList();
                H("GTL")?.Invoke(data);
                break;
            case "UC": userchips = JsonRead.Double(data, "Chips", 0); H("UC")?.Invoke(data); break;
            case "LVLUP":
                // The sample message gives a bonus of 5000 and the level (8, 0, 120).
                levelUPChip = JsonRead.Long(data, "bonus", 0);
                level = (JsonRead.Int(data, "lvc", 0), JsonRead.Int(data, "ulp", 0), JsonRead.Int(data, "tlp", 0));
                H("LVLUP")?.Invoke(data);
                break;
            case "CS": chipsObj = data; H("CS")?.Invoke(data); break;
            case "DeckStore": deckObj = data; H("DeckStore")?.Invoke(data); break;
            case "myQuests": questsObj = data; H("myQuests")?.Invoke(data); break;
            case "HP": H("HP")?.Invoke(data); break;
            case "DTOC": H("DTOC")?.Invoke(data); break;
            case "VB":
                // The result is discarded, so only the work of reading and formatting the number
                // remains.
                _ = JsonRead.Double(data, "chips", 0).ToString(CultureInfo.InvariantCulture);
                H("VB")?.Invoke(data);
                break;
            case "CACHB": H("CACHB")?.Invoke(data); break;
            // MMOF and DS stop here: a hook registered for either would not be called.
            case "MMOF": break;
            case "DS": break;
            default: break;
        }
    }

    /// <summary>
    /// Runs before the GT hook and copies the table's modes, amounts, id and the player's own seat
    /// into fields.
    /// </summary>
    private void TableSnapshot(JsonNode data)
    {
        // Each mode is 0 or 1, and an absent field gives 0 for both. The sample's "classic" and
        // "fiveCards" give 0 and 0; only "sevenCards" sets cardMode to 1.
        gameMode = JsonRead.String(data, "gameType", "classic") == "classic" ? 0 : 1;
        cardMode = JsonRead.String(data, "gameCardType", "classic") == "sevenCards" ? 1 : 0;
        pot_amount = JsonRead.Double(data, "pv", 0);
        boot_amount = JsonRead.Double(data, "bv", 0);
        tbid = JsonRead.String(data, "_id", "");
        // Stops at the first seat with the player's id; in the sample that is the first entry, so
        // mySeat becomes 0.
        foreach (var seat in JsonRead.Elements(JsonRead.Json(data, "pi")))
            if (JsonRead.String(seat, "_id", "") == myId)
            {
                mySeat = JsonRead.Int(seat, "si", -1);
                break;
            }
    }
}
