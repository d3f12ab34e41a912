using System.Text.Json.Nodes;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Seats;
using Tonk.Client.Table;
using Tonk.Client.Table.Model;
using Tonk.Protocol;

namespace Tonk.Client.Tests.Table;

/// <summary>
/// Drives the table as the server and the player do: send a server message, step frames, press a
/// control; and reads back what the table shows and what its model holds.
/// </summary>
public sealed class TableDriver
{
    private readonly Func<GS> _gs;
    private readonly Action<int> _frames;
    private readonly float _dt;

    public TableDriver(Func<GS> gs, Action<int> frames, float dt)
    {
        _gs = gs;
        _frames = frames;
        _dt = dt;
    }

    public PlayUI Table => PlayUI.Inst!;
    public TableModel Model => Table.Model;

    /// <summary>One server message through the dispatcher, as the socket delivers it (through text), then one frame.</summary>
    public void Send(string code, JsonNode? data, int frames = 1)
    {
        _gs().OnReceiveData(JsonNode.Parse(Wire.ServerMessage(code, data?.DeepClone()).ToJsonString()));
        _frames(frames);
    }

    /// <summary>A refusal of a request, as the server answers one.</summary>
    public void Refuse(string code, string message = "", int frames = 1)
    {
        _gs().OnReceiveData(new JsonObject { ["en"] = code, ["status"] = "error", ["message"] = message, ["data"] = new JsonObject() });
        _frames(frames);
    }

    public void Frames(int n) => _frames(n);
    public void Seconds(float s) => _frames((int)MathF.Ceiling(s / _dt - 1e-3f));

    /// <summary>The table's controls by name: "deck", "pile", "spread", "knock", "sort", "back".</summary>
    public void Press(string control)
    {
        switch (control)
        {
            case "deck": Click(Table.deckInitCard); break;
            case "pile": Click(Table.openDeckCard[^1].cardBtn); break;
            case "spread": Click(Table._tableSpreadBtn); break;
            case "knock": Click(Table._knockBtn); break;
            case "sort": Click(Table._sortBtn.Get<Button>()!); break;
            case "back": Click(Table.backBtn); break;
            default: throw new ArgumentException("no table control " + control, nameof(control));
        }
        _frames(1);
    }

    private static void Click(Button b) => b.Click();

    /// <summary>What the table's message line reads.</summary>
    public string MessageLine => Table._tableMsg.Content;
    public string KnockLine => Table._knockTxt.Content;
    public string DeckCounter => Table.totaldeckTxt.Content;
    public string WaitingLine => Table.waitingLbl.Content;
    public string PotText => Table.potAmountTxt.Content;
    public string Header => Table._gameModeTxt.Content;
    public HUDPlayer? Seat(int si) => Table.SeatBySi(si);
    public string[] Hand => Table.UserCards.Select(c => c._card.card_name ?? "").ToArray();
}
