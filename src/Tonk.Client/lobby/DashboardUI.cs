/*
 * Runs the lobby screen: it shows the player's profile, turns button presses into server requests
 * or pop-ups, and animates the change between the play tiles and the table list. OpenUI, raised
 * through GS.OnOpenUI, is the way in; it restores the screen's scale, refreshes the profile and
 * captures the resting places of the bars, which the table-list transitions then need. Screens are
 * hidden by scale and stay active, so they keep receiving events. The chosen game mode and stake
 * live in GS, where the play buttons write the mode and the request methods read both.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Ads;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Services.Images;
using Tonk.Protocol;
using Tonk.Protocol.Messages.Lobby;

namespace Tonk.Client.Lobby;

/// <summary>The lobby: top bar, play buttons, the table list and the parent of most pop-ups.</summary>
public sealed partial class DashboardUI : Behaviour
{
    /// <summary>
    /// Held in ClientScope and set by OnCreated; it is null before the lobby is built and after it
    /// is destroyed, so callers have to check.
    /// </summary>
    public static DashboardUI? Inst { get => ClientScope.Get<DashboardUI>(); private set => ClientScope.Set(value); }

    public IMGLoader profileImg = null!;
    public Text userCoinTxt = null!, userNameTxt = null!;
    public Image avatarImg = null!;
    public Sprite?[] _avtarSprites = new Sprite?[2];
    /// <summary>
    /// Index into _avtarSprites, switched between 0 and 1 by onTapAvatar.
    /// </summary>
    public int _avatar;
    public Slider lvlSlider = null!;
    public Text lvltxt = null!;
    public Text maintanaceTxt = null!;
    public Node Header = null!, Footer = null!, Body = null!;
    public Node playTableObj = null!, playTableHeader = null!, playTableList = null!;
    /// <summary>
    /// Slide targets copied from the Ref nodes each time OpenUI shows the dashboard; until then
    /// they are zero, and a bar sent to them would land at its parent's origin.
    /// </summary>
    public Vector2 headerVector3, footerVector3, playTableHeaderVector3;
    public Node HeaderRef = null!, FooterRef = null!, PlayTableHeaderRef = null!;
    public Node LeaderboardRankers = null!;
    public Node rankerContainer = null!;
    /// <summary>
    /// Replaces RankerEntry.Create as the builder of a top-player entry when set.
    /// </summary>
    public Func<Node, TopUser, int, Behaviour>? rankers;
    public int _backCount = 1;
    public Node? rankAnimator;
    public Func<Node, Behaviour>? _giftTemplate;
    public PlayTable playTable = null!;
    /// <summary>The idle pulse of the play buttons; stopped while the table list is open.</summary>
    public bool _dashboardAnim = true;
    /// <summary>
    /// The play tiles' buttons, added by the template before the first frame starts their pulse.
    /// </summary>
    public List<Node> idleNodes = new();

    /// <summary>
    /// Each button swells to 1.05 and back without end, starting 0.15 seconds after the one before
    /// it, so the fourth begins at 0.45. The loops end only when StopIdle cancels them.
    /// </summary>
    private void StartIdle()
    {
        _dashboardAnim = true;
        for (int i = 0; i < idleNodes.Count; i++)
            idleNodes[i].ScaleTo(1.05f, 0.9f).WithEase(Ease.InOutSine).WithDelay(0.15f * i).WithLoops(-1, LoopMode.PingPong);
    }

    /// <summary>
    /// Cancelling leaves a button at whatever size the pulse had reached, such as 1.03, so the
    /// scale is also put back to one. Only scale tweens are cancelled; others on the node carry on.
    /// </summary>
    private void StopIdle()
    {
        _dashboardAnim = false;
        foreach (var n in idleNodes)
        {
            n.CancelTweens(TweenProperty.Scale);
            n.Scale = Vector2.One;
        }
    }

    /// <summary>
    /// For code that runs once GS exists; members used through it throw if it is null, which is why
    /// OpenUI tests GS.Inst itself.
    /// </summary>
    private GS Gs => GS.Inst!;

    protected override void OnCreated()
    {
        Inst = this;
        // Registers the step under the name that OnClosePlayNowTable later passes to Schedule; the
        // two must stay the same.
        RegisterStep(nameof(OnStartOverDashboard), OnStartOverDashboard);
    }

    protected override void OnActivated()
    {
        GS.OnOpenUI += OpenUI;
        MaintenanceTimer.NoticeChanged += OnMaintenanceNotice;
        // The event reports changes only while this is subscribed, so the current notice is read
        // once here to catch one set earlier.
        maintanaceTxt.Content = MaintenanceTimer.Notice;
    }

    protected override void OnFirstFrame() => StartIdle();

    protected override void OnDeactivated()
    {
        GS.OnOpenUI -= OpenUI;
        MaintenanceTimer.NoticeChanged -= OnMaintenanceNotice;
    }

    protected override void OnDestroyed()
    {
        // Clears the reference only if it still points here, so a late destruction cannot wipe out
        // a newer dashboard.
        if (Inst == this) Inst = null;
    }

    private void OnMaintenanceNotice(string text) => maintanaceTxt.Content = text;

    /// <summary>
    /// Handles every screen change: its own name shows the dashboard, any other shrinks it. The
    /// flags in GS are tested before they are reset, so their order matters.
    /// </summary>
    public void OpenUI(string screen)
    {
        var gs = GS.Inst;
        if (gs is null) return;
        if (screen == "DashboardUI")
        {
            // Read before currentState is overwritten below, or a return from the table could no
            // longer be told apart.
            bool fromTable = gs.currentState == UIState.Play;
            Preloader.Inst?.DisablePreloader();
            Node.Scale = Vector2.One;
            gs.currentState = UIState.Dashboard;
            DashboardDataUI();
            headerVector3 = HeaderRef.LocalPosition;
            footerVector3 = FooterRef.LocalPosition;
            playTableHeaderVector3 = PlayTableHeaderRef.LocalPosition;
            if (gs.levelUPChip != 0)
            {
                gs.ShowToastMsg("You got " + gs.levelUPChip + " levelup rewards.", 0);
                // Zeroed once announced, so the next opening does not repeat the reward.
                gs.levelUPChip = 0;
                gs.lvlUpTemplate?.Invoke(Node);
            }
            // No ad straight after the splash or while is_GL is set; otherwise a random draw of 3
            // or less asks for one.
            if (!gs.fromSplash && !gs.is_GL && gs.RandomRange(0, 10) <= 3) AdsManager.Inst?.showInterstitialAd();
            gs.fromSplash = false;
            gs.isShowInterstitial = false;
            // Chips changed hands at the table: the strip would otherwise show the ranking of the login.
            if (fromTable) RefreshTopPlayers();
        }
        else DisableScreen();
        // Reset for any screen, and only after the ad test above has used it.
        gs.is_GL = false;
    }

    public void DisableScreen() => Node.Scale = new Vector2(0.001f, 0.001f);

    /// <summary>
    /// Waits 0.4 seconds, then shrinks over 0.8, so the lobby is gone about 1.2 seconds after the
    /// call.
    /// </summary>
    public void DisablePlayScreen() => Delay(0.4f, () => Node.ScaleTo(0f, 0.8f));

    public void DashboardDataUI()
    {
        var p = Gs.myProfile;
        userCoinTxt.Content = GS.FormatNumber(p.userchips);
        userNameTxt.Content = p.username;
        LevelUp();
        ImageUpdate();
    }

    /// <summary>
    /// Refills the bar from zero to the player's progress over one second. The maximum is kept at 1
    /// or more, so a level total of 0 still gives the slider a usable range.
    /// </summary>
    public void LevelUp()
    {
        var level = Gs.myProfile.LevelInfo;
        lvltxt.Content = "Level: " + level.levelNumber;
        lvlSlider.Max = Math.Max(1, level.tlplvlNumber);
        lvlSlider.SetWithoutNotify(0);
        Node.TweenValue(0, level.ulplvlNumber, 1f, SliderUpdate, "level");
    }

    public void SliderUpdate(float value) => lvlSlider.SetWithoutNotify(value);

    public void ImageUpdate() => profileImg.LoadIMG(Gs.myProfile.profileUrl);

    /// <summary>
    /// Fades out, swaps the sprite and fades in. The tweens and the delay all run on real time and
    /// share the half second, so the swap falls when the picture is invisible. A missing sprite
    /// keeps the current one.
    /// </summary>
    public void onTapAvatar()
    {
        _avatar = _avatar == 0 ? 1 : 0;
        avatarImg.Node.FadeTo(0, 0.5f).UseRealTime();
        Delay(0.5f, () =>
        {
            avatarImg.Sprite = _avtarSprites[_avatar] ?? avatarImg.Sprite;
            avatarImg.Node.FadeTo(1, 0.5f).UseRealTime();
        }, realTime: true);
    }

    /// <summary>
    /// Names come from the template's buttons. Entries that need server data send the request first
    /// and then check IsHandled: with no handler for the answer, the player gets a "coming soon"
    /// toast. An unknown name opens nothing but is still logged.
    /// </summary>
    public void OnDashboardBtnClick(string name)
    {
        var gs = Gs;
        gs.PlaySFX(0);
        switch (name)
        {
            case "profile":
                Preloader.Inst?.EnablePreloader(10);
                gs.SocketHandler_OnSocketEmit(EventCodes.MyProfile, new JsonObject { ["uid"] = gs.myProfile._id });
                if (!gs.IsHandled(EventCodes.MyProfile)) ComingSoon("Profile");
                break;
            case "setting": (gs.settingTemplate ?? Core.Settings.SettingUITemplate.Create)(Node); break;
            case "leaderboard":
                Preloader.Inst?.EnablePreloader(10);
                gs.SocketHandler_OnSocketEmit(EventCodes.Leaderboard, new JsonObject { ["type"] = "global" });
                rankAnimator?.SetActive(false);
                if (!gs.IsHandled(EventCodes.Leaderboard)) ComingSoon("Leaderboard");
                break;
            case "freediamonds":
                if (gs.freechipTemplate is { } freeChips) freeChips(Node); else ComingSoon("Free chips");
                break;
            case "rules": Core.Settings.HelpUITemplate.Create(Node); break;
            case "share": Share(); break;
            case "rate": gs.RateApp(); break;
            case "buddies":
                Preloader.Inst?.EnablePreloader(10);
                // Asked for here, so the answer may open the buddy screen (later refreshes only refill it).
                Social.BuddiesUI.Asked = true;
                gs.SocketHandler_OnSocketEmit(EventCodes.OnlineBuddyList, new JsonObject());
                if (!gs.IsHandled(EventCodes.OnlineBuddyList)) ComingSoon("Buddies");
                break;
            case "chipstore":
                if (OpenChipStore is { } store) store(Node); else ComingSoon("The chip store");
                break;
        }
        gs.FabricCustomeEvents(name.ToUpperInvariant(), null);
    }

    public const string ComingSoonSuffix = " is coming soon.";

    /// <summary>A press whose screen is not installed yet still answers the player instead of doing nothing.</summary>
    internal static void ComingSoon(string what) => GS.Inst?.ShowToastMsg(what + ComingSoonSuffix, 0);

    /// <summary>Opens the store on category 0; the store screen fills this in when it is built.</summary>
    public Action<Node>? OpenChipStore;
    /// <summary>Opens the web view with a title and address; the web view fills this in when it is built.</summary>
    public Action<Node, string, string>? OpenWebView;
    public string RulesUrl = "";

    private void OpenRules()
    {
        if (OpenWebView is not null) OpenWebView(Node, "GMAE RULES", RulesUrl);
        else if (RulesUrl.Length > 0) GS.Inst?.OpenAddress(RulesUrl);
    }

    public static string ShareSubject(Engine.Platform.HostServices s) => s.ProductName + s.Version;
    public static string StoreLink(GS gs) => "https://play.google.com/store/apps/details?id=" + gs.Settings.PackageId;

    /// <summary>
    /// Sends the game icon, a subject and the share text with the store link on its own line.
    /// Nothing is shared while Sharing is null.
    /// </summary>
    private void Share()
    {
        var gs = Gs;
        Sharing?.Share(gs.GameIconPath, ShareSubject(Game.Services), gs._shareTxt + "\n" + StoreLink(gs));
    }

    public Platform.Share.ShareSheet? Sharing;

    /// <summary>
    /// Sets rule mode and card count before PlayGame, which reads them from GS. "private" changes
    /// neither and just opens its screen, by the installed template or the default one.
    /// </summary>
    public void OnDashboardPlayClick(string name)
    {
        var gs = Gs;
        gs.PlaySFX(0);
        switch (name)
        {
            case "7CardsPlayClassic": gs._gameMode = GameMODE.Classic; gs._gameCardMode = GameCardMODE.SevenCards; PlayGame(); break;
            case "knock": gs._gameMode = GameMODE.Classic; gs._gameCardMode = GameCardMODE.FiveCards; PlayGame(); break;
            case "noknock": gs._gameMode = GameMODE.NoKnock; gs._gameCardMode = GameCardMODE.FiveCards; PlayGame(); break;
            case "private": (gs.PrivateTableUI ?? PrivateTableTemplate.Create)(Node); break;
        }
    }

    /// <summary>
    /// Asks the server for a seat at a table with the stake and modes now in GS, so those must be
    /// set first. The preloader covers the wait.
    /// </summary>
    public void PlayGame()
    {
        var gs = Gs;
        Preloader.Inst?.EnablePreloader(10);
        gs.Send(new StartAndJoinRequest
        {
            BootValue = gs.boot_amount,
            GameType = PrivateVariant.GameType(gs._gameMode == GameMODE.NoKnock),
            GameCardType = PrivateVariant.GameCardType(gs._gameCardMode == GameCardMODE.SevenCards),
        });
    }

    /// <summary>
    /// Like PlayGame but for a private room; this request carries no card count.
    /// </summary>
    public void PlayPrivateGame()
    {
        var gs = Gs;
        Preloader.Inst?.EnablePreloader(10);
        gs.Send(new MakePrivateRoomRequest
        {
            BootValue = gs.boot_amount,
            GameType = PrivateVariant.GameType(gs._gameMode == GameMODE.NoKnock),
        });
    }

    // ----- table list transitions -----

    /// <summary>The lobby's two table-list buttons pick the rule mode the list shows and sends.</summary>
    public void ShowTables(bool noKnock)
    {
        Gs._gameMode = noKnock ? GameMODE.NoKnock : GameMODE.Classic;
        ShowSubOptions();
    }

    /// <summary>
    /// ShowTables sets the mode before this call, so InitData prepares the list with it already in
    /// place. The pulse stops first, as the tiles are about to shrink away.
    /// </summary>
    public void ShowSubOptions()
    {
        Gs.PlaySFX(0);
        StopIdle();
        playTable.InitData();
        OnPlayTable();
    }

    /// <summary>
    /// The bars take 0.5 seconds to slide out but the body only 0.2 to shrink, and its end starts
    /// OpenPlayNowScreen, so the list enters while the bars are still leaving.
    /// </summary>
    public void OnPlayTable()
    {
        playTableObj.Scale = Vector2.One;
        Header.MoveLocalY(550, 0.5f).WithEase(Ease.InOutExpo);
        Footer.MoveLocalY(-550, 0.5f).WithEase(Ease.InOutExpo);
        Body.ScaleTo(0.001f, 0.2f).OnDone(OpenPlayNowScreen);
    }

    public void OpenPlayNowScreen()
    {
        playTableHeader.MoveLocalTo(playTableHeaderVector3, 0.2f).WithEase(Ease.InOutExpo);
        playTableList.ScaleTo(1f, 0.2f);
    }

    public void OnClosePlayNowTable()
    {
        Gs.PlaySFX(0);
        playTableHeader.MoveLocalY(550, 0.3f).WithEase(Ease.InOutExpo);
        playTableList.ScaleTo(0.001f, 0.3f);
        // The list's closing tweens take 0.3 seconds; the extra 0.05 lets them finish before the
        // panel is shrunk.
        Schedule(nameof(OnStartOverDashboard), 0.35f);
    }

    /// <summary>
    /// Undoes OnPlayTable: hides the panel, restarts the pulse and brings the bars back to the
    /// places captured by OpenUI.
    /// </summary>
    public void OnStartOverDashboard()
    {
        playTableObj.Scale = new Vector2(0.001f, 0.001f);
        StartIdle();
        Header.MoveLocalTo(headerVector3, 0.2f).WithEase(Ease.InOutExpo);
        Footer.MoveLocalTo(footerVector3, 0.2f).WithEase(Ease.InOutExpo);
        Body.ScaleTo(1f, 0.2f);
    }

    /// <summary>
    /// Reads the panel's scale, which is either 0.001 or 1, so it stays true during the closing
    /// animation until OnStartOverDashboard runs.
    /// </summary>
    public bool IsTableListOpen => playTableObj.Scale.X > 0.5f;

    // ----- top players, invitations, confirmations -----

    public void OnInviteFBFrindz()
    {
        var gs = Gs;
        gs.PlaySFX(0);
        if (gs.game_session != GameSession.facebook)
        {
            AlertUI.Show(Node, "Alert", "Please login with facebook to invite friend.");
            return;
        }
        Preloader.Inst?.EnablePreloader(10);
        var fb = Core.Login.FacebookLoginManager.Inst?.Service;
        if (fb is null) { Preloader.Inst?.DisablePreloader(); return; }
        fb.AppRequest("Hey ! Come and play this awesome game", "app_non_users", "", "", InviteCallBack);
    }

    public void InviteCallBack(string result) => Preloader.Inst?.DisablePreloader();

    /// <summary>
    /// An alert under the dashboard; while the dashboard is shrunk away (at the table) it would be shrunk
    /// with it and never seen, so it goes above the screens instead.
    /// </summary>
    public void InAppPopup(string title, string message) =>
        AlertUI.Show(Node.Scale.X >= 0.5f || Node.Parent is null ? Node : Node.Parent, title, message);

    /// <summary>
    /// Only announces the purchase; a reply without "Chips" reads as 0, and the balance is not
    /// changed here.
    /// </summary>
    public void AddChipPurchaseData(JsonNode data) =>
        InAppPopup("Success", "Congratulations, Your purchase was successful. You got " + GS.FormatNumber(JsonRead.Double(data, "Chips", 0)) + " coins.");

    /// <summary>
    /// In this reply "Coins" counts diamonds, as it does in ConvertionSuccess.
    /// </summary>
    public void AddCoinPurchaseData(JsonNode data) =>
        InAppPopup("Success", "Congratulations, Your purchase was successful. You got " + GS.FormatNumber(JsonRead.Double(data, "Coins", 0)) + " diamonds.");

    /// <summary>
    /// Coins is the number of diamonds spent and Chips the coins received. The diamonds are
    /// deducted from the local profile here; the chips are not added here.
    /// </summary>
    public void ConvertionSuccess(DiamondsToChips data)
    {
        double coins = data.Coins, chips = data.Chips;
        InAppPopup("Success", "Congratulations, You successfully converted " + GS.FormatNumber(coins) + " diamonds to " + GS.FormatNumber(chips) + " coins.");
        Gs.myProfile.userdiamonds -= coins;
    }

    /// <summary>Opens the gift screen for a purchase reply carrying a gift; the economy fills this in.</summary>
    public Action<Node, JsonNode>? OpenGift;

    /// <summary>
    /// OpenGift receives the reply itself and takes precedence; the fallback template gets only the
    /// parent node.
    /// </summary>
    public void OnGiftPurchase(JsonNode data)
    {
        if (OpenGift is { } open) open(Node, data);
        else _giftTemplate?.Invoke(Node);
    }
}
