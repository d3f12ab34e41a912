using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Ads;
using Tonk.Client.Core.Login;
using Tonk.Client.Economy;
using Tonk.Protocol;

namespace Tonk.Client.Core.Settings;

/// <summary>
/// The settings screen over the dashboard or the table: sound and vibration, the privacy and rules
/// pages, help, other games, rating, remove-ads and its restore, log out and account deletion.
/// </summary>
public sealed class SettingUI : Behaviour
{
    public static SettingUI? Inst { get => ClientScope.Get<SettingUI>(); private set => ClientScope.Set(value); }

    /// <summary>Opens a web view (title, address) under a parent; the web view installs itself here.</summary>
    public static Action<Node, string, string>? OpenWebView
    {
        get => ClientScope.LocalOrNull<Seams>()?.OpenWebView;
        set => ClientScope.Local<Seams>().OpenWebView = value;
    }

    // Each game's own, like every Inst.
    private sealed class Seams
    {
        public Action<Node, string, string>? OpenWebView;
    }

    public const string PrivacyTitle = "PRIVACY PLOCIY", RulesTitle = "GMAE RULES";

    public Node settingUI = null!;
    public Node popup = null!;
    public Image SoundOnOff = null!, VibrateOnOff = null!;
    public Sprite?[] onOff = new Sprite?[2];
    public Text versionNumber = null!;
    public Text removePriceTxt = null!;
    /// <summary>Option rows; the first two (log out, delete) are hidden at the table.</summary>
    public List<Node> rows = new();
    public Text deleteLabel = null!;

    private bool _closing, _deleteArmed;

    private static GS? Gs => GS.Inst;
    private bool AtTable => Gs is { currentState: UIState.Play };

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    protected override void OnActivated() => Game.Input.BackPressed += OnBack;
    protected override void OnDeactivated() => Game.Input.BackPressed -= OnBack;

    private int _ownChildren = int.MaxValue;

    // A page, the help or another screen opened from here takes the back key first.
    private void OnBack()
    {
        if (Node.ChildCount > _ownChildren) return;
        OnSettingBtnClick("close");
    }

    protected override void OnFirstFrame()
    {
        _ownChildren = Node.ChildCount;
        versionNumber.Content = "Version " + Services.Version;
        ShowSwitches();
        var price = InAppManager.Inst?.getLocalizeRemovePackPrice() ?? "";
        if (price.Length > 0) removePriceTxt.Content = "REMOVE ADS in just [" + price + "]";
        OpenScreen(true);
        bool atTable = AtTable;
        if (rows.Count > 1)
        {
            rows[0].SetActive(!atTable);
            rows[1].SetActive(!atTable);
        }
    }

    private void ShowSwitches()
    {
        var gs = Gs;
        SoundOnOff.Sprite = onOff[gs is { isSoundOn: true } ? 1 : 0] ?? SoundOnOff.Sprite;
        VibrateOnOff.Sprite = onOff[gs is { isVibrateOn: true } ? 1 : 0] ?? VibrateOnOff.Sprite;
    }

    public void OpenScreen(bool isEnable)
    {
        if (isEnable)
        {
            Node.Scale = Vector2.One;
            popup.SetLocalX(1000);
            settingUI.Alpha = 0;
            settingUI.FadeTo(1, 0.2f);
            popup.ScaleTo(1, 0.8f);
            popup.MoveLocalTo(Vector2.Zero, 0.4f).WithEase(Ease.InBack);
            AdsManager.Inst?.ADMOB_BannerVisibility(false, false);
            return;
        }
        if (_closing) return;
        _closing = true;
        settingUI.FadeTo(0, 0.4f);
        popup.ScaleTo(0.001f, 0.2f).WithEase(Ease.InBack).OnDone(CloseScreen);
        popup.MoveLocalX(-1000, 0.4f).WithEase(Ease.OutBack);
        if (AtTable) AdsManager.Inst?.ADMOB_BannerVisibility(true, false);
    }

    public void CloseScreen()
    {
        var gs = Gs;
        if (!AtTable && gs is not null && gs.RandomRange(0, 10) > 6) AdsManager.Inst?.showInterstitialAd();
        Node.Destroy();
    }

    public bool IsClosing => _closing;

    public void OnSettingBtnClick(string str)
    {
        var gs = Gs;
        if (gs is null || _closing) return;
        gs.PlaySFX(0);
        switch (str)
        {
            case "sound":
                gs.isSoundOn = !gs.isSoundOn;
                ShowSwitches();
                break;
            case "vibrate":
                gs.isVibrateOn = !gs.isVibrateOn;
                if (gs.isVibrateOn) Vibrate(gs);
                ShowSwitches();
                break;
            case "logout":
                LoginUI.Inst?.showLoginUI();
                OpenScreen(false);
                break;
            case "delete":
                gs.SocketHandler_OnSocketEmit(EventCodes.AccountDelete, null);
                LoginUI.Inst?.showLoginUI();
                OpenScreen(false);
                break;
            case "restoreads": InAppManager.Inst?.restoreAds(); break;
            case "removeads":
                if (InAppManager.Inst is { } store) store.removeAds();
                else gs.ShowToastMsg("The store is not ready yet. Please try again later.", 0);
                break;
            case "privacy": OpenPage(PrivacyTitle, Pages.PrivacyUrl(gs)); break;
            case "rules": OpenPage(RulesTitle, Pages.RulesUrl(gs)); break;
            case "moregame": gs.OpenMoreGames(Node); break;
            case "close": OpenScreen(false); break;
        }
    }

    /// <summary>A desktop has no motor: the window and the screens inside it give a short shake instead.</summary>
    private void Vibrate(GS gs)
    {
        Services.Vibrate();
        if (gs._UIParent is not { } screens) return;
        screens.CancelTweens(Engine.Tweening.TweenProperty.LocalX);
        screens.SetLocalX(0);
        screens.MoveLocalX(8, 0.05f).WithLoops(6, Engine.Tweening.LoopMode.PingPong).OnDone(() => screens.SetLocalX(0));
    }

    /// <summary>
    /// Deleting cannot be undone, so the button asks for a second press within a few seconds before it
    /// acts; the press then does exactly what "delete" does.
    /// </summary>
    public void OnDeletePressed()
    {
        if (_deleteArmed)
        {
            _deleteArmed = false;
            OnSettingBtnClick("delete");
            return;
        }
        Gs?.PlaySFX(0);
        _deleteArmed = true;
        deleteLabel.Content = "TAP TO CONFIRM";
        Delay(3f, () =>
        {
            _deleteArmed = false;
            deleteLabel.Content = "DELETE ACCOUNT";
        });
    }

    private void OpenPage(string title, string url)
    {
        // Under this screen, so the page shows over the settings and closes back to them.
        if (OpenWebView is { } open) open(Node, title, url);
        else if (url.Length > 0) GS.Inst?.OpenAddress(url);
    }
}
