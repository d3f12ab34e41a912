using System.Text.Json.Serialization;
using Tonk.Protocol.Messages.Json;

namespace Tonk.Protocol.Messages.Table;

// ----- requests (the moves of the local player; every one is answered by its broadcast) -----

/// <summary>"LT": leave the table.</summary>
public sealed record LeaveTableRequest;
/// <summary>"PPC": draw from the deck.</summary>
public sealed record DrawFromDeckRequest;
/// <summary>"PTC": take the top card of the open pile.</summary>
public sealed record DrawFromPileRequest;
/// <summary>"KOG": knock.</summary>
public sealed record KnockRequest;

/// <summary>"TCD": throw a card.</summary>
public sealed record ThrowCardRequest
{
    [JsonPropertyName("c")] public string Card { get; set; } = "";
}

/// <summary>"HIT": lay a card off on the spread of the seat "hitIndex".</summary>
public sealed record HitRequest
{
    [JsonPropertyName("c")] public string Card { get; set; } = "";
    /// <summary>Written in single precision, like every whole number the client sends; -1 (no seat) when absent.</summary>
    [JsonPropertyName("hitIndex"), JsonConverter(typeof(SinglePrecisionConverter))] public double HitIndex { get; set; } = -1;
}

/// <summary>"SPRD": spread a meld.</summary>
public sealed record SpreadRequest
{
    [JsonPropertyName("meld")] public List<string> Meld { get; set; } = new();
}

// ----- server messages -----

/// <summary>A seated player: the player record, the seat's round status, its hand and its melds.</summary>
public record SeatEntry : PlayerRecord
{
    /// <summary>Not empty while the seat plays the running round; "PPC" once it has drawn this turn.</summary>
    [JsonPropertyName("s")] public string Status { get; set; } = "";
    [JsonPropertyName("cards")] public List<string> Cards { get; set; } = new();
    [JsonPropertyName("hit")] public List<List<string>> Melds { get; set; } = new();
}

/// <summary>"GT": the table on joining or rejoining.</summary>
public sealed record TableSnapshot
{
    [JsonPropertyName("gameType")] public string GameType { get; set; } = "classic";
    [JsonPropertyName("gameCardType")] public string GameCardType { get; set; } = "classic";
    [JsonPropertyName("_ip")] public int IsPrivate { get; set; }
    [JsonPropertyName("ptc")] public string PrivateCode { get; set; } = "";
    [JsonPropertyName("pv")] public double PotValue { get; set; }
    [JsonPropertyName("bv")] public double BootValue { get; set; }
    [JsonPropertyName("_id")] public string TableId { get; set; } = "";
    [JsonPropertyName("pi")] public List<SeatEntry> Players { get; set; } = new();
    /// <summary>The open pile, oldest first.</summary>
    [JsonPropertyName("thc")] public List<string> OpenPile { get; set; } = new();
    [JsonPropertyName("tst")] public string TableStatus { get; set; } = "";
    [JsonPropertyName("tos")] public int TurnSeat { get; set; }
    [JsonPropertyName("Timer")] public int Timer { get; set; }
    [JsonPropertyName("ap")] public int ActivePlayers { get; set; }
}

/// <summary>"JT": a player joined the table.</summary>
public sealed record PlayerJoined : SeatEntry;

/// <summary>"LT": a player left. Without "uid" only the active count changes.</summary>
public sealed record PlayerLeft
{
    [JsonPropertyName("uid")] public string? UserId { get; set; }
    /// <summary>Null when absent: the table then counts its seats.</summary>
    [JsonPropertyName("ap")] public int? ActivePlayers { get; set; }
}

/// <summary>"RTS": the pre-round countdown starts.</summary>
public sealed record RoundTimerStarted;

/// <summary>"CBV": the entry stakes of these seats go into the pot.</summary>
public sealed record CollectBootValue
{
    [JsonPropertyName("s")] public List<int> Seats { get; set; } = new();
}

/// <summary>One seat's cards of the deal.</summary>
public sealed record DealtHand
{
    [JsonPropertyName("si")] public int Seat { get; set; } = -1;
    [JsonPropertyName("cards")] public List<string> Cards { get; set; } = new();
}

/// <summary>"SDC": the deal.</summary>
public sealed record DealCards
{
    [JsonPropertyName("s")] public List<DealtHand> Hands { get; set; } = new();
}

/// <summary>"UTS": a turn starts.</summary>
public sealed record TurnStarted
{
    [JsonPropertyName("nt")] public int NextTurn { get; set; } = -1;
    [JsonPropertyName("ap")] public int? ActivePlayers { get; set; }
    /// <summary>Null when absent: the seat's knock counter stays as it is.</summary>
    [JsonPropertyName("kcount")] public int? KnockCount { get; set; }
}

/// <summary>A move of one seat with one card ("PPC", "PTC").</summary>
public abstract record SeatCardEvent
{
    [JsonPropertyName("si")] public int Seat { get; set; } = -1;
    [JsonPropertyName("c")] public string Card { get; set; } = "";
}

/// <summary>"PPC": a seat drew from the deck.</summary>
public sealed record DrewFromDeck : SeatCardEvent;
/// <summary>"PTC": a seat took the top of the open pile.</summary>
public sealed record DrewFromPile : SeatCardEvent;

/// <summary>"TCD": a seat threw a card.</summary>
public sealed record CardThrown
{
    [JsonPropertyName("si")] public int Seat { get; set; } = -1;
    [JsonPropertyName("c")] public string Card { get; set; } = "";
    [JsonPropertyName("kcount")] public int KnockCount { get; set; }
}

/// <summary>"TUT": a seat's turn ran out; "ctth" is the card thrown for it ("" when none).</summary>
public sealed record TurnTimedOut
{
    [JsonPropertyName("si")] public int Seat { get; set; } = -1;
    [JsonPropertyName("ctth")] public string CardThrown { get; set; } = "";
}

/// <summary>"SPRD": a seat spread a meld.</summary>
public sealed record MeldSpread
{
    [JsonPropertyName("si")] public int Seat { get; set; } = -1;
    [JsonPropertyName("meld")] public List<string> Meld { get; set; } = new();
}

/// <summary>"HIT": the seat "si" laid a card off on the spread of the seat "hitIndex".</summary>
public sealed record CardHit
{
    [JsonPropertyName("si")] public int Seat { get; set; } = -1;
    [JsonPropertyName("hitIndex")] public int HitIndex { get; set; } = -1;
    [JsonPropertyName("c")] public string Card { get; set; } = "";
}

/// <summary>An end of play by one seat ("KOG", "TONK", "TONKOUT", "AW").</summary>
public abstract record SeatEndEvent
{
    [JsonPropertyName("si")] public int Seat { get; set; } = -1;
}

/// <summary>"KOG": a seat knocked.</summary>
public sealed record Knocked : SeatEndEvent;
/// <summary>"TONK": a seat made Tonk.</summary>
public sealed record TonkMade : SeatEndEvent;
/// <summary>"TONKOUT": a seat went Tonk-out.</summary>
public sealed record TonkOut : SeatEndEvent;
/// <summary>"AW": a seat won automatically.</summary>
public sealed record AutoWin : SeatEndEvent;

/// <summary>One seat of the winner declaration.</summary>
public sealed record ResultEntry
{
    [JsonPropertyName("_id")] public string Id { get; set; } = "";
    [JsonPropertyName("si")] public int Seat { get; set; } = -1;
    /// <summary>Null when absent: the seat's chips stay as they are.</summary>
    [JsonPropertyName("chips")] public double? Chips { get; set; }
    [JsonPropertyName("cards")] public List<string> Cards { get; set; } = new();
    /// <summary>"w" is present only on the winner's entry.</summary>
    [JsonPropertyName("w"), JsonConverter(typeof(PresenceConverter)), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool IsWinner { get; set; }
    /// <summary>An integer as text; null when absent.</summary>
    [JsonPropertyName("penalty")] public string? Penalty { get; set; }
}

/// <summary>"WD": the winner is declared.</summary>
public sealed record WinnerDeclared
{
    [JsonPropertyName("pv")] public double PotValue { get; set; }
    /// <summary>A void round (two Tonks on the deal): nobody won and every boot went back. Left out when false.</summary>
    [JsonPropertyName("void"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool IsVoid { get; set; }
    [JsonPropertyName("pi")] public List<ResultEntry> Players { get; set; } = new();
}

/// <summary>"LVLUP": the player reached a new level.</summary>
public sealed record LevelUp
{
    [JsonPropertyName("bonus")] public long Bonus { get; set; }
    [JsonPropertyName("lvc")] public int Level { get; set; }
    [JsonPropertyName("ulp")] public int LevelProgress { get; set; }
    [JsonPropertyName("tlp")] public int LevelTarget { get; set; }
}
