using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Rendering;
using Engine.Timing;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Seats;
using Tonk.Client.Seats.Result;
using Tonk.Client.Table.Cards;
using Tonk.Client.Table.Hand;
using Tonk.Client.Table.Model;
using Tonk.Protocol;

namespace Tonk.Client.Table;

/// <summary>
/// The card table screen. It lives for the whole run, shown for "Play" and hidden otherwise, and owns
/// the seats and card objects from the table snapshot until the player leaves. Its behaviour is split
/// over partial files by concern (session, seats, round end, hand, turns, spreads).
/// </summary>
public sealed partial class PlayUI : Behaviour
{
    public static PlayUI? Inst { get => ClientScope.Get<PlayUI>(); private set => ClientScope.Set(value); }

    // ----- references set by the template -----
    /// <summary>[0] left and [1] right limits for a dragged hand card.</summary>
    public Node[] _boundaryRect = new Node[2];
    /// <summary>[0] left and [1] right ends of the local hand row; their parent is resized by getPos.</summary>
    public Node[] _boundaryDistributeRect = new Node[2];
    /// <summary>Seat anchors by screen position 0 (bottom, local), 1 (left), 2 (right, mirrored).</summary>
    public Node[] _userRef = new Node[3];
    /// <summary>[0] the local seat, [1] every other seat.</summary>
    public Func<Node, HUDPlayer>?[] _playerTemplate = new Func<Node, HUDPlayer>?[2];
    public Node _playerParent = null!;
    /// <summary>Makes one card object under the given parent.</summary>
    public Func<Node, CardCell> cardTemplate = CardCell.Create;
    /// <summary>The seats now at the table, in the order they were added.</summary>
    public List<HUDPlayer> _Players = new();
    public Text waitingLbl = null!;
    public Text totaldeckTxt = null!;
    /// <summary>[0] the deck, [1] the open pile, [2] the drop zone for throwing.</summary>
    public Node[] deckCardRef = new Node[3];
    /// <summary>The spread slots of screen positions 0, 1 and 2 (two slots each).</summary>
    public List<TableGrpRef> _grpLists = new();
    /// <summary>Parent of the open pile, of cards in flight and of the event labels.</summary>
    public Node TempCardParent = null!;
    public Node localPlayerCardParent = null!;
    /// <summary>The engine's camera turns pointer positions into world points.</summary>
    public Camera mainCam = null!;
    public Button deckInitCard = null!;
    /// <summary>While inactive every touch is blocked.</summary>
    public Node EventSystemObj = null!;
    /// <summary>Draw hints: [0] on the deck, [1] on the open pile.</summary>
    public Node[] handIndicator = new Node[2];
    public Func<Node, TurnLabel> turnTemplate = TurnLabel.Create;
    public Text potAmountTxt = null!;
    public Node potAmountTxtRef = null!;
    public Node _spreadIndicator = null!;
    public Button _tableSpreadBtn = null!;
    public Node _sortBtn = null!;
    public Node _sortorRef = null!, _sorttnRef = null!;
    public Text _tableMsg = null!;
    public Text maintanaceTxt = null!;
    public Button _knockBtn = null!;
    public Button backBtn = null!;
    public Text _knockTxt = null!;
    public Text _gameModeTxt = null!;
    /// <summary>The in-game option bar, shown while the local player holds a hand.</summary>
    public Node _gameOption = null!;
    public Func<Node, HitIndicate> _hitTemplate = HitIndicate.Create;
    public Func<Node, WinUI> winTemplate = WinUI.Create;
    public Node PrivateTableCodeObj = null!;
    public Text PrivateTableCode = null!;

    // ----- state -----
    /// <summary>The table's state as the server's messages left it; the views below render it.</summary>
    public TableModel Model { get; } = new();
    /// <summary>World height of the hand row, taken when the table opens.</summary>
    public float cardinitY;
    /// <summary>The local hand in display order.</summary>
    public List<CardCell> UserCards = new();
    /// <summary>The open pile, oldest first; the top card is the last one.</summary>
    public List<CardCell> openDeckCard = new();
    public bool cardTaken;
    public bool userTurn;
    public RobotMove _roboMove = new();
    /// <summary>Broadcast to hand cards: (card code, action).</summary>
    public static event Action<string, string>? onCardUpDownAction
    {
        add => ClientScope.Local<CardBroadcast>().Action += value;
        remove { if (ClientScope.LocalOrNull<CardBroadcast>() is { } b) b.Action -= value; }
    }

    private sealed class CardBroadcast
    {
        public Action<string, string>? Action;
    }
    /// <summary>Every spread on the table, in the order laid.</summary>
    public List<List<CardCell>> _spreadLists = new();
    public Routine? _roundTimerRoutine;
    public string hintMsg = "";
    /// <summary>The local selection.</summary>
    public List<CARD> _tmpGrpList = new();
    public List<HitIndicate> _tmpHitList = new();
    public SortType _sortType = SortType.SortAAA;
    public List<CARD> _tmpSortList = new(), _resultSortList = new(), originalCard = new();
    /// <summary>[0] buddy-request pop-up, [1] table-invitation pop-up.</summary>
    public Func<Node, Behaviour>?[] buddyTemplate = new Func<Node, Behaviour>?[2];
    /// <summary>Pitch of one hand card.</summary>
    public float _GAP = 80;

    private GS Gs => GS.Inst!;

    protected override void OnCreated()
    {
        Inst = this;
        _roboMove = new RobotMove();
        RegisterStep(nameof(TABLERESET), TABLERESET);
    }

    protected override void OnFirstFrame()
    {
        PrivateTableCodeObj.SetActive(false);
    }

    protected override void OnActivated()
    {
        GS.OnOpenUI += OpenUI;
        Game.Input.BackPressed += OnBackKey;
        Core.Dialogs.MaintenanceTimer.NoticeChanged += OnMaintenanceNotice;
        maintanaceTxt.Content = Core.Dialogs.MaintenanceTimer.Notice;
    }

    protected override void OnDeactivated()
    {
        GS.OnOpenUI -= OpenUI;
        Game.Input.BackPressed -= OnBackKey;
        Core.Dialogs.MaintenanceTimer.NoticeChanged -= OnMaintenanceNotice;
    }

    private void OnMaintenanceNotice(string text) => maintanaceTxt.Content = text;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    /// <summary>Forgets the table (game teardown); the broadcast goes with the game's scope.</summary>
    public static void ResetStatics() => Inst = null;

    /// <summary>Raises the up/down broadcast to the hand cards, if any listen.</summary>
    public void CardUpDownAction(string code, string action) => ClientScope.For(Game).LocalOf<CardBroadcast>().Action?.Invoke(code, action);

    /// <summary>
    /// Resizes the hand row's container and keeps its two end anchors on its edges, so getPos can read
    /// the row's world ends after a resize.
    /// </summary>
    public void SetRowWidth(float width)
    {
        var left = _boundaryDistributeRect[0];
        var right = _boundaryDistributeRect[1];
        if (left?.Parent is { } row) row.Size = new Vector2(width, 0);
        left?.SetLocalX(-width / 2);
        right?.SetLocalX(width / 2);
    }

    /// <summary>Width of the rectangle that holds the hand row (its limit is this minus 100).</summary>
    public float HandAreaWidth => localPlayerCardParent.Parent?.Width ?? CanvasUnits.ReferenceWidth;

    // ----- seats -----

    /// <summary>The seat with this server seat number, or null.</summary>
    public HUDPlayer? SeatBySi(int si) => si < 0 ? null : _Players.Find(p => p._playerDetail.si == si);

    /// <summary>The seat of this player id, or null.</summary>
    public HUDPlayer? SeatById(string id) => id.Length == 0 ? null : _Players.Find(p => p._playerDetail._id == id);

    /// <summary>The local player's seat, or null while he watches.</summary>
    public HUDPlayer? LocalSeat => _Players.Find(p => p.isLocalUser);

    /// <summary>Seat number to screen position: the local player is always position 0.</summary>
    public int getPlayerPosIndex(int _playerPosIndex)
    {
        int d = _playerPosIndex - Gs.myProfile.si;
        return d < 0 ? d + 3 : d;
    }

    // ----- the stock and masked cards -----

    /// <summary>
    /// Takes a card out of the stock by code. Another seat's card arrives masked; it stays in the stock
    /// until that seat shows it, so a masked code gives a face-down placeholder.
    /// </summary>
    public CARD getCardFromDeck(string cardName)
    {
        cardName = cardName.Trim('"');
        if (cardName == CardCode.Masked) return MaskedCard();
        return Gs.getCardFromDeck(cardName);
    }

    public static bool IsMasked(CARD? card) => card?.card_name == CardCode.Masked;

    private static CARD MaskedCard() => new() { card_name = CardCode.Masked };

    /// <summary>Cards held face down by other seats: still in the stock, but no longer in the deck.</summary>
    public int MaskedCardsOut
    {
        get
        {
            int n = 0;
            foreach (var p in _Players)
                foreach (var c in p.playerCardList)
                    if (IsMasked(c._card)) n++;
            return n;
        }
    }

    /// <summary>How many cards the deck still holds.</summary>
    public int DeckCount => Math.Max(0, Gs.totalCards.Count - MaskedCardsOut);

    /// <summary>Writes the deck counter.</summary>
    public void ShowDeckCount() => totaldeckTxt.Content = DeckCount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The card object of a seat that shows this code: the card itself when the seat's hand holds it,
    /// otherwise one of its face-down cards, which now takes the revealed card from the stock.
    /// Null (and a log line) when the seat holds neither.
    /// </summary>
    public CardCell? FindSeatCard(HUDPlayer seat, string code)
    {
        code = code.Trim('"');
        var cards = seat.playerCardList;
        var found = cards.Find(c => c._card.card_name == code);
        if (found is not null) return found;
        var masked = cards.FindLast(c => IsMasked(c._card));
        if (masked is null || code == CardCode.Masked || !CARD.IsCode(code))
        {
            Services.Log.Warning($"seat {seat._playerDetail.si} holds no card {code}");
            return null;
        }
        masked._card = Gs.getCardFromDeck(code);
        return masked;
    }
}
