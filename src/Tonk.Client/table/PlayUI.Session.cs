/*
 * Runs the table between and around the rounds: opening and hiding the screen, seating and
 * removing players, the countdown, the boots and the menus. Server handlers receive JSON after the
 * model has been updated, so they read Model.Status for the table's state and the message for
 * details. A snapshot opens the screen, clears the old table, seats the players and then resumes
 * whichever phase the table is in. ClearResetTable is the common reset, and _Players holds the
 * seats that the handlers look up.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Timing;
using Engine.Tweening;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Seats;
using Tonk.Client.Seats.Result;
using Tonk.Client.Table.Model;
using Tonk.Client.Table.Session;
using Tonk.Protocol;

namespace Tonk.Client.Table;

// The table as a screen and the life of a table around the rounds: seating, leaving, the countdown,
// the boot collection, the reset between rounds, the menus and the join snapshot.
public sealed partial class PlayUI
{
    public const string SearchingText = "Searching for a player..";
    public const string WaitNextRoundText = "Wait for next round to start..";

    /// <summary>Seconds the countdown is at (for display checks); 0 when none runs.</summary>
    public int CountdownLeft { get; private set; }

    /// <summary>
    /// "Play" prepares and shows the table; any other name hides it. Existing seats are destroyed
    /// on opening, so seats must be added afterwards, as OnTableSnapshot does.
    /// </summary>
    public void OpenUI(string str)
    {
        var gs = Gs;
        if (str == "Play")
        {
            ReInitPlayer();
            Preloader.Inst?.DisablePreloader();
            Node.Scale = Vector2.One;
            gs.currentState = UIState.Play;
            SetCountDownWaitLbl(PrivateTableCodeObj.ActiveSelf ? "Invite your friends to gameplay" : "Searching for a players..", true);
            bool classic = gs._gameMode == GameMODE.Classic;
            _knockBtn.Node.SetActive(classic);
            _knockTxt.Node.SetActive(classic);
            // Without the knock button the sort button takes a different reference position.
            _sortBtn.LocalPosition = (classic ? _sortorRef : _sorttnRef).LocalPosition;
            _gameModeTxt.Content = ModeTitle(classic, gs._gameCardMode == GameCardMODE.SevenCards);
            cardinitY = localPlayerCardParent.WorldPosition.Y;
            ValueUpdateBoot(gs.pot_amount);
        }
        else DisableScreen();
    }

    /// <summary>The header names the hand size too when it is not the usual five.</summary>
    public static string ModeTitle(bool classic, bool sevenCards) =>
        (classic ? "Classic" : "No Knock") + (sevenCards ? " · 7 Cards" : "");

    /// <summary>
    /// Hides the table by scaling it to zero without deactivating its node; IsShown reads the same
    /// scale.
    /// </summary>
    public void DisableScreen()
    {
        Node.Scale = Vector2.Zero;
        CloseOpenedParts();
    }

    /// <summary>
    /// Null until KeepTemplateParts has run, and until then CloseOpenedParts removes nothing. Call
    /// it once the fixed parts exist and before any pop-up opens, or that pop-up counts as a fixed
    /// part.
    /// </summary>
    private HashSet<Node>? _templateParts;

    /// <summary>The table's own parts; everything added later (pop-ups, notices, the result screen) belongs to one visit.</summary>
    public void KeepTemplateParts() => _templateParts = Node.Children.ToHashSet();

    // A profile, the settings or a chat panel left open would otherwise come back at the next table, hidden
    // meanwhile with the table and showing the last one's players.
    private void CloseOpenedParts()
    {
        if (_templateParts is null) return;
        // Walks a copy of the children, because destroying one can change the list being walked.
        foreach (var child in Node.Children.ToList())
            if (!_templateParts.Contains(child)) child.Destroy();
    }

    public bool IsShown => Node.Scale.X > 0.5f;

    /// <summary>
    /// Drops the seats only; cards and piles are left to ClearResetTable.
    /// </summary>
    public void ReInitPlayer()
    {
        foreach (var p in _Players) p.Node.Destroy();
        _Players.Clear();
    }

    // ----- seats -----

    public HUDPlayer? AddTablePlayerDetail(JsonNode data, bool _isActive)
    {
        // A message without "TCount" starts the player with three lives, and one without "kcount"
        // with no knock count.
        var detail = new PlayerDetail(data)
        {
            TimeoutCount = JsonRead.Int(data, "TCount", 3),
            knockCount = JsonRead.Int(data, "kcount", 0),
        };
        var gs = Gs;
        // The local seat is recognised by the profile's id, so the profile must be loaded before
        // players are seated.
        bool local = detail._id == gs.myProfile._id;
        // Slot 0 holds the local seat's template and slot 1 the others'; an empty slot falls back
        // to the built-in one.
        var template = _playerTemplate[local ? 0 : 1] ?? (local ? HUDPlayerTemplate.Local : HUDPlayerTemplate.Other);
        var seat = template(_playerParent);
        seat.isActive = _isActive;
        // The local hand is laid out in the table's own card area, and the container is set before
        // the seat is filled in.
        if (local) seat.UseHandContainer(localPlayerCardParent);
        seat.UpdatePlayer(getPlayerPosIndex(detail.si), detail);
        seat.ShowPlayerChip();
        seat._profileImg.LoadIMG(detail.profileUrl);
        seat._lifeHandler.updateLifeStatus(detail.TimeoutCount);
        // A player who joins during a round is dimmed until CollectBootAmount takes their boot and
        // restores full opacity.
        if (!_isActive && Model.Status != TableStatus.None) seat._playerBG.Alpha = 0.5f;
        _Players.Add(seat);
        return seat;
    }

    /// <summary>
    /// Removes a seat along with its melds and cards. An unknown id is only logged, so a repeated
    /// leave message does nothing more.
    /// </summary>
    public void LeaveUser(string _id)
    {
        var seat = SeatById(_id);
        if (seat is null)
        {
            Services.Log.Info("leave: no seat for " + _id);
            return;
        }
        seat._tableGrpDetail.ClearTableGroup();
        // Each card is also taken out of UserCards, so the hand list keeps no destroyed cells if
        // the seat was the local one.
        foreach (var c in seat.playerCardList)
        {
            UserCards.Remove(c);
            c.Node.Destroy();
        }
        seat.Node.Destroy();
        _Players.Remove(seat);
        ShowDeckCount();
    }

    /// <summary>
    /// Returns the table to its state before a deal. With isPlayerClear false the seats keep their
    /// own round state, which WinDeclare relies on until TABLERESET follows; the seats themselves
    /// stay in _Players either way.
    /// </summary>
    public void ClearResetTable(bool isPlayerClear)
    {
        var gs = Gs;
        // Rebuilding the stock also stops a deal or reveal in progress: those routines compare
        // gs.totalCards with the list they started with and quit when it differs.
        gs.ShuffleCardAssign();
        foreach (var g in _grpLists) g.ClearTableGroup();
        if (isPlayerClear) foreach (var p in _Players) p.ClearPlayer();
        // Destroys the hand's nodes here; the lists that refer to them are emptied below and must
        // not be used in between.
        localPlayerCardParent.DestroyChildren();
        TempCardParent.DestroyChildren();
        foreach (var c in openDeckCard) c.Node.Destroy();
        openDeckCard.Clear();
        _spreadLists.Clear();
        UserCards.Clear();
        cardTaken = false;
        userTurn = false;
        // Indicator slots may be null.
        foreach (var h in handIndicator) h?.SetActive(false);
        originalCard.Clear();
        _tmpSortList.Clear();
        _resultSortList.Clear();
        _gameOption.SetActive(false);
        _knockBtn.Interactable = false;
        // The counter belongs to the round that ends here; the next deal starts without one.
        _knockTxt.Content = "";
        // Runs after the stock is rebuilt, so the count shown is for the new deck.
        ShowDeckCount();
    }

    /// <summary>
    /// The parameterless form that WinDeclare schedules by name.
    /// </summary>
    public void TABLERESET() => ClearResetTable(true);

    /// <summary>
    /// Shows or hides the label's parent when it has one, so a surrounding panel goes with the
    /// text. The text is set even when the label is being hidden.
    /// </summary>
    public void SetCountDownWaitLbl(string str, bool isActive)
    {
        waitingLbl.Content = str;
        (waitingLbl.Node.Parent ?? waitingLbl.Node).SetActive(isActive);
    }

    public bool IsWaitingLabelShown => (waitingLbl.Node.Parent ?? waitingLbl.Node).ActiveSelf;

    // ----- countdown -----

    public void StartRoundTIMER(float time)
    {
        // Only one countdown may run, or two would write the same label and button.
        StopRoutine(_roundTimerRoutine);
        // A countdown stopped in its last three seconds leaves the back button off, so it is
        // switched on again here.
        backBtn.Interactable = true;
        // The cast drops the fraction: 9.7 seconds counts down from 9.
        _roundTimerRoutine = StartRoutine(RoundTimerStart((int)time));
    }

    /// <summary>
    /// Besides answering, this puts the table back into its searching state when fewer than two
    /// seats are left, so the caller only has to stop.
    /// </summary>
    private bool TooFewSeats()
    {
        if (_Players.Count >= 2) return false;
        SetCountDownWaitLbl(SearchingText, true);
        backBtn.Interactable = true;
        CountdownLeft = 0;
        return true;
    }

    /// <summary>
    /// Counts down, then shows the boot text for three more seconds. With time 5 the label reads 5
    /// and 4 with the back button on, 3 to 1 with it off, then the boot text, about eight seconds
    /// in all. Zero or less goes straight to the boot text.
    /// </summary>
    public IEnumerator RoundTimerStart(int time)
    {
        int n = time;
        while (n > 0)
        {
            // Checked on every tick, because a player can leave during the one-second wait.
            if (TooFewSeats()) yield break;
            CountdownLeft = n;
            SetCountDownWaitLbl("Game Starting in " + n + " Second..", true);
            // Leaving is blocked from three seconds before the start until the boot text is gone.
            if (n <= 3) backBtn.Interactable = false;
            yield return Wait.RealSeconds(1f);
            n--;
        }
        CountdownLeft = 0;
        if (TooFewSeats()) yield break;
        for (int i = 0; i < 3; i++)
        {
            if (TooFewSeats()) yield break;
            SetCountDownWaitLbl("Collecting boot amount ..", true);
            yield return Wait.RealSeconds(1f);
        }
        // This hides the label; the text only stays ready for the next time it is shown.
        SetCountDownWaitLbl(WaitNextRoundText, false);
        backBtn.Interactable = true;
    }

    // ----- boot collection and pot -----

    /// <summary>"CBV": the boots of the seats named go into the pot.</summary>
    public void OnCollectBootValue(JsonNode data)
    {
        CollectBootAmount(JsonRead.Json(data, "s"));
    }

    /// <summary>
    /// Takes the boot from each listed seat once and moves it to the pot. The deduction is made
    /// locally; balances in later messages replace it.
    /// </summary>
    public void CollectBootAmount(JsonNode? obj)
    {
        var gs = Gs;
        gs.PlaySFX(2);
        // Holds the seats already charged; its count also sets the pot.
        var paid = new HashSet<int>();
        foreach (var entry in JsonRead.Elements(obj))
        {
            // Accepts a whole number in either JSON form: 2 and 2.0 both give seat 2, while 2.5 or
            // a text gives -1.
            int si = entry is JsonValue v && v.TryGetValue<int>(out var i) ? i
                : entry is JsonValue d && d.TryGetValue<double>(out var x) && x == Math.Floor(x) ? (int)x : -1;
            var seat = SeatBySi(si);
            if (seat is null)
            {
                Services.Log.Info("boot: no seat " + si);
                continue;
            }
            // A seat listed twice pays once.
            if (!paid.Add(si)) continue;
            // Paying the boot makes a waiting seat active, so the dimming from
            // AddTablePlayerDetail is undone.
            seat.isActive = true;
            seat._playerBG.Alpha = 1f;
            seat._playerDetail.userchips -= gs.boot_amount;
            seat.ShowPlayerChip();
            CollectChip(seat, gs.boot_amount, 1.5f);
        }
        // With a boot of 100 and three payers the pot runs from 100 to 300 in half a second; with
        // no payers it stays at 0 and hidden.
        float boot = (float)gs.boot_amount;
        // The pot holds what was paid: a seat away or out of chips pays nothing.
        Node.TweenValue(Math.Min(boot, boot * paid.Count), boot * paid.Count, 0.5f, v => ValueUpdateBoot(v), "pot");
        gs.turnNumber = 0;
    }

    /// <summary>
    /// Cuts off the fraction so the running tween shows whole chips, and hides the pot's panel at
    /// zero or below.
    /// </summary>
    public void ValueUpdateBoot(double val)
    {
        potAmountTxt.Content = GS.FormatNumber(Math.Truncate(val));
        (potAmountTxt.Node.Parent ?? potAmountTxt.Node).Scale = val > 0 ? Vector2.One : Vector2.Zero;
    }

    /// <summary>The pot's value as shown (for checks).</summary>
    public bool IsPotShown => (potAmountTxt.Node.Parent ?? potAmountTxt.Node).Scale.X > 0.5f;

    public void CollectChip(HUDPlayer _tmp, double amount, float time)
    {
        var gs = Gs;
        // A missing template, or one that makes something other than a CoinCollectCell, falls back
        // to the built-in coin.
        var coin = gs.coincollectTemplate?.Invoke(TempCardParent) as CoinCollectCell ?? CoinCollectCell.Create(TempCardParent);
        coin.Node.WorldPosition = _tmp.userChips.Node.WorldPosition;
        coin.Node.Scale = Vector2.One;
        coin.SetAmount(GS.FormatNumber(amount));
        coin.FlyTo(potAmountTxtRef.WorldPosition, time);
    }

    // ----- menus -----

    /// <summary>The back key leaves the table like ◀, unless something drawn over the table has the key.</summary>
    private void OnBackKey()
    {
        // The table takes the key only while it is the current screen and no result screen is
        // open.
        if (GS.Inst is not { currentState: UIState.Play } || WinUI.Inst is not null) return;
        // An open alert gets the key first, and nothing beneath it reacts even while the alert is
        // closing.
        if (Game.Root.FindInChildren<AlertUI>() is { } alert)
        {
            // The key answers the alert's safe choice: stay at the table, or just close a notice.
            if (!alert.IsClosing) alert.OnAlertBtnClick(alert.ButtonObjs.Length > 1 && alert.ButtonObjs[1].ActiveSelf ? "continue" : "close");
            return;
        }
        if (Core.Settings.SettingUI.Inst is not null || Core.Settings.HelpUI.Inst is not null) return;
        // These panels are found by the node names that OnPlayingOptionClick gives them, so the
        // names must match in both places.
        if (Node.Find("ChatUI") is not null || Node.Find("EmojiUI") is not null) return;
        // The key obeys the same lock as the button, including the countdown's last seconds.
        if (!backBtn.Interactable || !backBtn.Node.ActiveInHierarchy) return;
        OnPlayingOptionClick("back");
    }

    public void OnPlayingOptionClick(string str)
    {
        var gs = Gs;
        gs.PlaySFX(0);
        switch (str)
        {
            case "setting":
                gs.settingTemplate?.Invoke(Node);
                break;
            case "back":
                // Before a round starts the player leaves without being asked; at any later status
                // the leave request is not sent here but a choice is shown.
                if (Model.Status == TableStatus.None)
                {
                    Preloader.Inst?.EnablePreloader(10);
                    gs.SocketHandler_OnSocketEmit(EventCodes.LeaveTable, new JsonObject());
                }
                else AlertUI.ShowChoice(Node, "Exit Table", "Are you sure ? \nYou will lose your entry coin amount.");
                break;
            case "chat":
            case "emojichat":
                // Chat opens only while a round is being played; during the deal the player gets
                // the notice instead.
                if (Model.Status != TableStatus.RoundStarted)
                {
                    gs.ShowToastMsg("please wait for game starting!", 2);
                    return;
                }
                var template = str == "chat" ? gs.chatUITemplate : gs.emojiUITemplate;
                var name = str == "chat" ? "ChatUI" : "EmojiUI";
                // Naming the new panel lets the search find it next time, so a second tap does not
                // open another copy.
                if (template is not null && Node.Find(name) is null) template(Node).Node.Name = name;
                break;
            case "privatecode":
                GS.CopyToClipboard(PrivateTableCode.Content);
                gs.ShowToastMsg("Private code coppied", 2);
                // Where no share sheet is set, the code is still copied and the notice shown.
                Lobby.PrivateTableShare.Sheet?.Share(gs.GameIconPath, Lobby.DashboardUI.ShareSubject(Services),
                    Lobby.PrivateTableShare.Text(PrivateTableCode.Content, gs._gameMode == GameMODE.NoKnock, gs.boot_amount, Lobby.DashboardUI.StoreLink(gs)));
                break;
        }
    }

    public void OnGamesOptions(string str)
    {
        var gs = Gs;
        gs.PlaySFX(0);
        switch (str)
        {
            case "deck":
                // Out of turn, the deck and spread options do nothing beyond the click sound.
                if (userTurn) TakeCardFromDeck(0);
                break;
            case "spread":
                if (userTurn) RequestSpread();
                break;
            case "knock":
                RequestKnock();
                break;
            case "sort":
                SortUserCard();
                // Runs after the sort has started, which itself finishes laying out the cards on a
                // later step.
                ShowPossibleHitOptions(true);
                break;
            case "inviteBuddies":
                // With three seats taken the table counts as full and no invitation is sent.
                if (_Players.Count > 2) gs.ShowToastMsg("Game room full! You can not able to invite your friends!", 2);
                else gs.SocketHandler_OnSocketEmit(EventCodes.InviteFriends, new JsonObject());
                break;
        }
    }

    /// <summary>
    /// Index 0 is a buddy request and 1 an invitation, as set in SubscribeMessages; any other
    /// index, or an empty template slot, is logged and dropped.
    /// </summary>
    public void AddBuddyRequestArrive(JsonNode data, int index)
    {
        var gs = Gs;
        var template = index is 0 or 1 ? buddyTemplate[index] : null;
        if (template is null)
        {
            Services.Log.Info("no pop-up for buddy message " + index);
            return;
        }
        // The pop-up opens on the lobby when that is the current screen. Opened on the table
        // instead, it is removed when the table is hidden.
        var parent = gs.currentState == UIState.Dashboard && Lobby.DashboardUI.Inst is { } d ? d.Node : Node;
        var popup = template(parent);
        (popup as IBuddyPopup)?.Init(data, index);
    }

    /// <summary>The message line follows the selection after every frame's updates.</summary>
    protected override void OnLateFrame()
    {
        // Three or more selected cards in the player's own turn enable the spread. The line is
        // rewritten every frame, so other code must set hintMsg, not _tableMsg.
        bool show = _tmpGrpList.Count > 2 && userTurn;
        if (_spreadIndicator.ActiveSelf != show) _spreadIndicator.SetActive(show);
        _tableSpreadBtn.Interactable = show;
        _tableMsg.Content = show ? "TAP HERE TO SPREAD CARD" : hintMsg;
    }

    // ----- server events -----

    public void OnTableSnapshot(JsonNode data)
    {
        // The model already holds this snapshot's status and turn, because Table<T> applies the
        // record before calling the view.
        var gs = Gs;
        bool isPrivate = JsonRead.Int(data, "_ip", 0) == 1;
        PrivateTableCodeObj.SetActive(isPrivate);
        if (isPrivate) PrivateTableCode.Content = JsonRead.String(data, "ptc", "");
        WinUI.Inst?.Node.Destroy();
        StopRoutine(_roundTimerRoutine);
        GS.OpenScreenUI("Play");
        // Clears after the screen is open and before players are seated, so leftovers of the last
        // table do not mix with the new cards.
        ClearResetTable(true);
        // This table's status before its seats: a seat that waits for the next round is dimmed by it,
        // never by the status of the table left before.
        gs.tableStatus = Model.Status.ToWire();
        foreach (var entry in JsonRead.Elements(JsonRead.Json(data, "pi")))
        {
            var id = JsonRead.String(entry, "_id", "");
            // Entries without an id, or for a player already seated, are skipped.
            if (id.Length == 0 || SeatById(id) is not null) continue;
            // A non-empty "s" marks a player who takes part in the round; an empty one marks a
            // player who waits.
            AddTablePlayerDetail(entry!, JsonRead.String(entry, "s", "").Length > 0);
        }
        // Before a round and during the boot collection there is nothing to resume, so those
        // statuses only get their seats.
        switch (Model.Status)
        {
            case TableStatus.WinnerDeclare:
                if (JsonRead.Int(data, "ap", 0) > 1) SetCountDownWaitLbl(WaitNextRoundText, true);
                break;
            case TableStatus.RoundStarted:
            case TableStatus.StartDealingCard:
                ResumeRound(data);
                break;
            case TableStatus.RoundTimerStarted:
                StartRoundTIMER(JsonRead.Int(data, "Timer", 0));
                break;
        }
    }

    /// <summary>
    /// Rebuilds a round in progress from the snapshot: the open pile, then each seat's cards, turn
    /// and melds. The seats must already have been added.
    /// </summary>
    private void ResumeRound(JsonNode data)
    {
        var gs = Gs;
        SetCountDownWaitLbl(WaitNextRoundText, false);
        ReInitopenCard(JsonRead.Json(data, "thc"));
        // The model names no turn while the cards are dealt: the snapshot's seat only holds it from "UTS" on.
        int tos = Model.TurnSeat;
        foreach (var entry in JsonRead.Elements(JsonRead.Json(data, "pi")))
        {
            if (!JsonRead.Has(entry, "si")) continue;
            var seat = SeatBySi(JsonRead.Int(entry, "si", -1));
            if (seat is null) continue;
            // The cards come first, since the deadwood and turn steps below work on the seat's
            // hand.
            seat.ReInstantiateCard(entry);
            if (seat._playerDetail.si == tos)
            {
                seat.isTurn = true;
                seat.updatePlayerDeadwood(true);
                if (seat.isLocalUser)
                {
                    UserTurnEnable(seat);
                    // "PPC" on the local seat means the turn resumes past the draw, so
                    // CardTakenFromDeck runs after UserTurnEnable has opened the turn.
                    if (JsonRead.String(entry, "s", "") == "PPC") CardTakenFromDeck();
                }
                seat.StartTurnTimer(JsonRead.Int(data, "Timer", 0));
            }
            seat.TableCard(JsonRead.Json(entry, "hit"));
        }
        ShowDeckCount();
    }

    public void OnPlayerJoined(JsonNode data)
    {
        // A repeated join for the same id is ignored, so a player cannot get two seats.
        var id = JsonRead.String(data, "_id", "");
        if (id.Length == 0 || SeatById(id) is not null)
        {
            Services.Log.Info("join ignored: " + (id.Length == 0 ? "no id" : "already seated"));
            return;
        }
        AddTablePlayerDetail(data, JsonRead.String(data, "s", "").Length > 0);
    }

    public const string MissedTurnsToast = "You missed three turns and left the table.";

    public void OnPlayerLeft(JsonNode data)
    {
        var gs = Gs;
        // Without "ap" the count falls back to the seats present before this player is removed.
        gs.activePlayer = JsonRead.Int(data, "ap", _Players.Count);
        // A message that names no player only updates the count.
        if (!JsonRead.Has(data, "uid")) return;
        var uid = JsonRead.String(data, "uid", "");
        // When the local player is the one leaving, the whole table is closed and the lobby
        // opened; for anyone else only the seat goes.
        if (uid == gs.myProfile._id)
        {
            // Sent away with no lives left: say why, or the player just finds the lobby again.
            bool outOfLives = LocalSeat is { } me && me._playerDetail.TimeoutCount <= 0;
            // The lives were read above because ReInitPlayer destroys the local seat.
            WinUI.Inst?.Node.Destroy();
            StopRoutine(_roundTimerRoutine);
            ClearResetTable(true);
            ReInitPlayer();
            // A login screen that still exists loads the lobby itself; otherwise the lobby is
            // opened directly.
            if (Core.Login.LoginUI.Inst is { } login) login.LoadSuccessDashboard();
            else GS.OpenScreenUI("DashboardUI");
            if (outOfLives) gs.ShowToastMsg(MissedTurnsToast, 3);
        }
        else LeaveUser(uid);
    }

    public void OnRoundTimerStarted(JsonNode data)
    {
        var gs = Gs;
        WinUI.Inst?.Node.Destroy();
        // The length comes from the configuration, not from this message.
        StartRoundTIMER(gs._config.RST);
        if (!IsWaitingLabelShown) (waitingLbl.Node.Parent ?? waitingLbl.Node).SetActive(true);
        // Clears the seats' state from the last round but keeps the players seated.
        foreach (var p in _Players) p.ClearPlayer();
    }
}

/// <summary>A buddy-request or invitation pop-up takes its message here.</summary>
public interface IBuddyPopup
{
    /// <summary>
    /// The variant is the index given to AddBuddyRequestArrive, 0 for a buddy request and 1 for an
    /// invitation.
    /// </summary>
    void Init(JsonNode data, int variant);
}
