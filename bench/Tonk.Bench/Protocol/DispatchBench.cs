/*
 * Times the same message texts through two dispatch roads and proves that their handlers see equal
 * values by a shared checksum. Setup builds the texts, the old dispatcher and a client without
 * network, then runs both roads once and throws if the sums or fault counts are wrong. Each road
 * zeroes _sum and feeds in the texts; the handlers registered by SetupLegacy and SetupTyped add
 * the fields they read. A field added to a handler of one road must therefore be added to its
 * counterpart in the other. The roads share _sum, so they must not run at the same time.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Engine.Platform;
using Tonk.Client.Core;
using Tonk.Protocol.Messages;
using Tonk.Protocol.Messages.Lobby;
using Tonk.Protocol.Messages.Table;
using Legacy = Tonk.Client.Core.JsonRead;

namespace Tonk.Bench.Protocol;

/// <summary>
/// The dispatch of 10,000 server messages (a table round's mix, from the deciphered text to the
/// handler that reads the fields), on today's typed road against the JsonNode road it replaced:
/// <list type="bullet">
/// <item>reference: a copy of the old road (<see cref="LegacyDispatcher"/>): parse into a JSON tree,
/// two repeated-key walks, the envelope read with the typed readers, the 43-case switch with GS's
/// field updates, and hooks that read their fields with the same readers;</item>
/// <item>typed: <see cref="ServerMessage.TryRead(string, out ServerMessage, out string)"/> and the real
/// <c>GS.OnReceiveData</c> of a bare client (first stage, GS's own fields, the router), with
/// subscribers that read the same fields from the records.</item>
/// </list>
/// Run: dotnet run -c Release --project bench/Tonk.Bench -- --filter '*DispatchBench*'
/// </summary>
[MemoryDiagnoser]
public class DispatchBench
{
    /// <summary>
    /// The sample round has 16 messages, so 10,000 is exactly 625 rounds and each kind of message
    /// has equal weight.
    /// </summary>
    [Params(10_000)]
    public int Messages { get; set; }

    private string[] _texts = Array.Empty<string>();
    private LegacyDispatcher _legacy = null!;
    private ClientApp _app = null!;
    private string _folder = "";
    /// <summary>
    /// The running checksum of the current road. Returning it also lets BenchmarkDotNet consume the
    /// result, so the field reads cannot be optimised away as unused.
    /// </summary>
    private long _sum;

    /// <summary>
    /// Never calls done, so a request made by the client stays unanswered and no network time
    /// enters the figures.
    /// </summary>
    private sealed class Offline : IHttpGetter
    {
        public void Get(string url, Action<HttpResult> done) { }
    }

    /// <summary>
    /// A socket that never opens: the event accessors store no subscriber and Emit drops its
    /// payload. Messages reach the client only through the OnReceiveData call in TypedRoad.
    /// </summary>
    private sealed class NoSocket : ISocketTransport
    {
        public bool IsOpen => false;
        public event Action? Opened { add { } remove { } }
        public event Action<string>? Errored { add { } remove { } }
        public event Action<string>? Closed { add { } remove { } }
        public void On(string eventName, Action<JsonNode?> handler) { }
        public void Connect() { }
        public void Emit(string eventName, JsonNode? payload) { }
        public void Close() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _texts = DispatchMessages.Take(Messages);
        SetupLegacy();
        SetupTyped();
        // Both roads must hand their handlers the same values, or the comparison means nothing.
        var (legacy, typed) = (JsonNodeRoad(), TypedRoad());
        // The fault counts are needed beside the sums: LegacyDispatcher swallows a handler's
        // exception and only counts it, so two roads failing alike could still give equal sums.
        if (legacy != typed || _legacy.DispatchFaults != 0 || _app.GS.DispatchFaults != 0)
            throw new InvalidOperationException($"the roads differ: checksum {legacy} vs {typed}, faults {_legacy.DispatchFaults} vs {_app.GS.DispatchFaults}");
    }

    /// <summary>
    /// The client is torn down before its profile folder is deleted. A folder that cannot be
    /// removed because of an IOException, such as a file still in use, is left behind rather than
    /// failing a finished run.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _app.TearDown();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "JsonNode road (before)")]
    public long JsonNodeRoad()
    {
        _sum = 0;
        foreach (var text in _texts) _legacy.Receive(text);
        return _sum;
    }

    [Benchmark(Description = "typed road")]
    public long TypedRoad()
    {
        _sum = 0;
        var gs = _app.GS;
        // A text that TryRead refuses is skipped, and whatever its subscriber would have added is
        // then missing from the sum.
        foreach (var text in _texts)
            if (ServerMessage.TryRead(text, out var message, out _)) gs.OnReceiveData(message);
        return _sum;
    }

    // ----- the old road's hooks: the fields the screens read, with the old readers -----

    private void SetupLegacy()
    {
        // These delegates do nothing but are set, so the old road makes the three calls for each
        // message, as the typed client's hooks are also filled.
        var d = new LegacyDispatcher { HidePreloader = () => { }, HidePlayPreloader = () => { }, ClearHint = () => { } };
        // Hooks exist only for codes whose fields are counted. RTS, UC, GTL and LVLUP from the
        // sample round have none, so the dispatcher updates its own fields for them and the sum
        // does not change.
        d.Hooks["GT"] = data =>
        {
            Add(Legacy.Int(data, "_ip", 0)); Add(Legacy.String(data, "ptc", "")); Add(Legacy.String(data, "tst", "")); Add(Legacy.Int(data, "Timer", 0)); Add(Legacy.Int(data, "ap", 0)); Add(Legacy.Int(data, "tos", 0));
            foreach (var c in Legacy.Elements(Legacy.Json(data, "thc"))) Add(Legacy.Text(c));
            foreach (var e in Legacy.Elements(Legacy.Json(data, "pi"))) LegacySeat(e);
        };
        d.Hooks["JT"] = LegacySeat;
        // The default of 3 must match the "?? 3" of the PlayerLeft subscriber, and uid counts only
        // when it is present, as there.
        d.Hooks["LT"] = data => { Add(Legacy.Int(data, "ap", 3)); if (Legacy.Has(data, "uid")) Add(Legacy.String(data, "uid", "")); };
        // Parsed to a number first, because Add on text would count its length and not the seat.
        d.Hooks["CBV"] = data => { foreach (var s in Legacy.Elements(Legacy.Json(data, "s"))) Add(Legacy.ParseInt(Legacy.Text(s))); };
        d.Hooks["SDC"] = data =>
        {
            foreach (var e in Legacy.Elements(Legacy.Json(data, "s")))
            {
                Add(Legacy.Int(e, "si", -1));
                foreach (var c in Legacy.Elements(Legacy.Json(e, "cards"))) Add(Legacy.Text(c));
            }
        };
        d.Hooks["UTS"] = data => { Add(Legacy.Int(data, "nt", -1)); Add(Legacy.Int(data, "ap", 3)); Add(Legacy.Int(data, "kcount", 0)); };
        d.Hooks["PPC"] = data => { Add(Legacy.Int(data, "si", -1)); Add(Legacy.String(data, "c", "").Trim('"')); };
        d.Hooks["TCD"] = data => { Add(Legacy.Int(data, "si", -1)); Add(Legacy.Int(data, "kcount", 0)); Add(Legacy.String(data, "c", "")); };
        d.Hooks["SPRD"] = data =>
        {
            Add(Legacy.Int(data, "si", -1));
            foreach (var c in Legacy.Elements(Legacy.Json(data, "meld"))) Add(Legacy.Text(c).Trim('"'));
        };
        d.Hooks["HIT"] = data => { Add(Legacy.Int(data, "si", -1)); Add(Legacy.Int(data, "hitIndex", -1)); Add(Legacy.String(data, "c", "").Trim('"')); };
        d.Hooks["KOG"] = data => Add(Legacy.Int(data, "si", -1));
        // In the sample round the entry of p2 adds seat 1, chips 124900, 0 for no win, 2 for the
        // id's length, 6 for two cards of three characters and penalty 20: 124929 in all.
        d.Hooks["WD"] = data =>
        {
            Add((long)Legacy.Double(data, "pv", 0));
            foreach (var e in Legacy.Elements(Legacy.Json(data, "pi")))
            {
                // An entry without a seat is left out whole; the typed subscriber does the same by
                // skipping a negative seat.
                if (!Legacy.Has(e, "si")) continue;
                // The presence of "w" is what counts here, not its value.
                Add(Legacy.Int(e, "si", -1)); Add((long)Legacy.Double(e, "chips", 0)); Add(Legacy.Has(e, "w") ? 1 : 0);
                Add(Legacy.String(e, "_id", ""));
                foreach (var c in Legacy.Elements(Legacy.Json(e, "cards"))) Add(Legacy.Text(c));
                if (Legacy.Has(e, "penalty")) Add(Legacy.ParseInt(Legacy.String(e, "penalty", "").Trim()));
            }
        };
        _legacy = d;
    }

    /// <summary>
    /// Counts one seat, for each entry of a GT message and for JT, whose data is itself a seat.
    /// TypedSeat is its counterpart and must count the same fields.
    /// </summary>
    private void LegacySeat(JsonNode e)
    {
        Add(Legacy.String(e, "_id", "")); Add(Legacy.String(e, "un", "user")); Add(Legacy.String(e, "pp", "")); Add(Legacy.String(e, "fid", "")); Add(Legacy.String(e, "selectedPurchasedDeckSku", "")); Add(Legacy.String(e, "s", ""));
        Add(Legacy.Int(e, "si", -1)); Add(Legacy.Int(e, "TCount", 3)); Add(Legacy.Int(e, "kcount", 0)); Add(Legacy.Int(e, "tonkcount", 0)); Add(Legacy.Int(e, "hw", 0)); Add(Legacy.Int(e, "thp", 0));
        Add(Legacy.Int(e, "lvc", 0)); Add(Legacy.Int(e, "ulp", 0)); Add(Legacy.Int(e, "tlp", 0));
        // "Chips" replaces "chips" when both are sent, and "Coins" is added on top. The sum is cut
        // to a whole number only at the end: 0.5 and 0.5 count as 1, where cutting each first
        // would give 0. The sample seat's 125000.5 counts as 125000.
        double chips = Legacy.Double(e, "chips", 0);
        if (Legacy.Has(e, "Chips")) chips = Legacy.Double(e, "Chips", 0);
        if (Legacy.Has(e, "Coins")) chips += Legacy.Double(e, "Coins", 0);
        Add((long)chips);
        foreach (var c in Legacy.Elements(Legacy.Json(e, "cards"))) Add(Legacy.Text(c));
        // The melds are an array of arrays; the sample's one meld of l-3, l-4 and l-5 adds 9.
        foreach (var meld in Legacy.Elements(Legacy.Json(e, "hit")))
            foreach (var c in Legacy.Elements(meld)) Add(Legacy.Text(c));
    }

    // ----- the typed road's subscribers: the same fields from the records -----

    private void SetupTyped()
    {
        // The Guid gives each setup its own folder, so runs never share profile data and Cleanup
        // can delete the whole tree.
        _folder = Path.Combine(Path.GetTempPath(), "tonk-dispatch-bench-" + Guid.NewGuid().ToString("N"));
        var services = new HostServices(new HostServicesOptions { ProfileFolder = _folder, LogToConsole = false });
        _app = ClientApp.Create(services, new ClientSettings(), new ClientAppOptions
        {
            Http = new Offline(), Transport = _ => new NoSocket(), DiscoverInstallers = false,
        });
        var gs = _app.GS;
        // The same id as LegacyDispatcher.myId and the first seat of the sample GT message, so
        // both clients play as the same player.
        gs.myProfile._id = "p1";
        gs.Hooks.HidePreloader = () => { };
        gs.Hooks.HidePlayPreloader = () => { };
        gs.Hooks.ClearHint = () => { };
        var r = gs.Router;
        r.On<TableSnapshot>(null, t =>
        {
            Add(t.IsPrivate); Add(t.PrivateCode); Add(t.TableStatus); Add(t.Timer); Add(t.ActivePlayers); Add(t.TurnSeat);
            foreach (var c in t.OpenPile) Add(c);
            foreach (var e in t.Players) TypedSeat(e);
        });
        r.On<PlayerJoined>(null, TypedSeat);
        r.On<PlayerLeft>(null, l => { Add(l.ActivePlayers ?? 3); if (l.UserId is { } uid) Add(uid); });
        r.On<CollectBootValue>(null, c => { foreach (var s in c.Seats) Add(s); });
        r.On<DealCards>(null, d =>
        {
            foreach (var hand in d.Hands)
            {
                Add(hand.Seat);
                foreach (var c in hand.Cards) Add(c);
            }
        });
        // The fallbacks 3 and 0 repeat the defaults that the UTS hook passes to its readers;
        // changing one side alone could make Setup throw.
        r.On<TurnStarted>(null, t => { Add(t.NextTurn); Add(t.ActivePlayers ?? 3); Add(t.KnockCount ?? 0); });
        r.On<DrewFromDeck>(null, p => { Add(p.Seat); Add(p.Card); });
        r.On<CardThrown>(null, t => { Add(t.Seat); Add(t.KnockCount); Add(t.Card); });
        r.On<MeldSpread>(null, s => { Add(s.Seat); foreach (var c in s.Meld) Add(c); });
        r.On<CardHit>(null, h => { Add(h.Seat); Add(h.HitIndex); Add(h.Card); });
        r.On<Knocked>(null, k => Add(k.Seat));
        r.On<WinnerDeclared>(null, w =>
        {
            Add((long)w.PotValue);
            foreach (var e in w.Players)
            {
                if (e.Seat < 0) continue;
                // Chips may be absent, as for p3 in the sample round, and then count as 0, the
                // default of the old hook.
                Add(e.Seat); Add((long)(e.Chips ?? 0)); Add(e.IsWinner ? 1 : 0);
                Add(e.Id);
                foreach (var c in e.Cards) Add(c);
                // The penalty is text: "20" adds 20, text that is not a whole number adds 0, and
                // an absent one adds nothing.
                if (e.Penalty is { } p) Add(int.TryParse(p.Trim(), out var n) ? n : 0);
            }
        });
        // Neither subscriber adds to the sum, in step with the old road, which has no hooks for UC
        // and GTL.
        r.On<ChipsUpdate>(null, _ => { });
        r.On<TableTypeList>(null, _ => { });
    }

    /// <summary>
    /// Addition does not depend on order, so only the set of fields and their conversion must agree
    /// with LegacySeat.
    /// </summary>
    private void TypedSeat(SeatEntry e)
    {
        Add(e.Id); Add(e.UserName); Add(e.Picture); Add(e.FacebookId); Add(e.SelectedDeck); Add(e.Status);
        Add(e.Seat); Add(e.Lives); Add(e.KnockCount); Add(e.TonkCount); Add(e.HandsWon); Add(e.HandsPlayed);
        Add(e.Level); Add(e.LevelProgress); Add(e.LevelTarget);
        Add((long)(e.Chips + (e.Coins ?? 0)));
        foreach (var c in e.Cards) Add(c);
        foreach (var meld in e.Melds)
            foreach (var c in meld) Add(c);
    }

    private void Add(long value) => _sum += value;

    /// <summary>
    /// Text counts by its length, which keeps the cost of the check small beside the dispatch; the
    /// checksum compares lengths, not characters. The text must not be null.
    /// </summary>
    private void Add(string text) => _sum += text.Length;
}
