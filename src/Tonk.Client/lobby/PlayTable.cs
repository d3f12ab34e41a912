using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Ads;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Protocol;

namespace Tonk.Client.Lobby;

/// <summary>The public table list inside the dashboard.</summary>
public sealed class PlayTable : Behaviour
{
    public static PlayTable? Inst { get => ClientScope.Get<PlayTable>(); private set => ClientScope.Set(value); }
    public Func<Node, CellPlayTable> cellTemplate = CellPlayTable.Create;
    public Node _parent = null!;
    public Text playTableTitle = null!;
    public Text myChips = null!;
    public JsonNode? _cellDetails;
    /// <summary>
    /// The finished video's token per unlocked table key, sent with every join of that row: the server
    /// opens a table above the player's level only for a token it redeems, then keeps the row open.
    /// </summary>
    public readonly Dictionary<string, string> unlockTokens = new(StringComparer.Ordinal);
    /// <summary>The list's scroller; each rule mode's list keeps its own place in it.</summary>
    public ScrollList? scroll;
    private readonly Dictionary<GameMODE, Vector2> _offsetByMode = new();
    private GameMODE? _shownMode;

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    public void InitData()
    {
        var gs = GS.Inst!;
        if (scroll is not null && _shownMode is { } shown) _offsetByMode[shown] = scroll.Offset;
        playTableTitle.Content = TableListRules.ModeTitle(gs._gameMode == GameMODE.NoKnock);
        myChips.Content = GS.FormatNumber(gs.myProfile.userchips);
        foreach (var row in _parent.Children.ToList())
            if (row.ActiveSelf) row.Destroy();
        for (int i = 0; i < gs._tableList.Count; i++)
        {
            var cell = cellTemplate(_parent);
            cell.UpdatePlayResult(i, gs._tableList[i]);
            // The rows scale down toward the list's edges, like a carousel.
            Tonk.Client.Services.Effects.CustomeFish.Attach(cell.Node, Node.Find("PlayTableList"));
        }
        _parent.Get<Layout>()?.Apply();
        _shownMode = gs._gameMode;
        if (scroll is not null)
            scroll.ScrollBy(_offsetByMode.GetValueOrDefault(gs._gameMode) - scroll.Offset);
    }

    public IEnumerable<CellPlayTable> Rows => _parent.Children.Where(c => !c.IsDestroyed).Select(c => c.Get<CellPlayTable>()).OfType<CellPlayTable>();
}

/// <summary>One public table type: name, stake and players in the table's own colours.</summary>
public sealed class CellPlayTable : Behaviour
{
    public Text activePlayers = null!, Title = null!, bootAmount = null!;
    public Image circle = null!, titleLabel = null!;
    public Node lockObj = null!;
    /// <summary>The row's play button; hidden while the lock covers it, so no unpressable button shows.</summary>
    public Node? playBtn;
    public string ID = "";
    public double bv;
    /// <summary>The level the server asks of this table type; below it, only a redeemed video opens the table.</summary>
    public int level;

    public string tableID => TableListRules.TableKey(GS.Inst?._gameMode == GameMODE.NoKnock, ID);

    public void UpdatePlayResult(int index, GameTableList? table)
    {
        if (table is null) return;
        ID = table._id;
        bv = table._bootValue;
        level = table._level;
        activePlayers.Content = table._activePlayer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Title.Content = table._tableName;
        bootAmount.Content = table._bootValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        circle.Color = GS.HexToColor(table.circleColor);
        titleLabel.Color = GS.HexToColor(table.titleColor);
        SetLocked(TableListRules.IsLocked(index, tableID, GS.Inst!._unlockTables));
    }

    private void SetLocked(bool locked)
    {
        lockObj.SetActive(locked);
        playBtn?.SetActive(!locked);
    }

    public void OnPlayTableClick()
    {
        var gs = GS.Inst!;
        gs.PlaySFX(0);
        if (lockObj.ActiveSelf)
        {
            onUnlockMODE();
            return;
        }
        if (TableListRules.CanAfford(gs.myProfile.userchips, bv))
        {
            Preloader.Inst?.EnablePreloader(10);
            gs.boot_amount = bv;
            _ = JoinAsync(gs, tableID);
        }
        else AlertUI.Show(DashboardUI.Inst?.Node ?? Node.Parent!, "Alert", "You do not have enough coins to play!");
    }

    private async Task JoinAsync(GS gs, string key)
    {
        var answer = await gs.Ask(new Tonk.Protocol.Messages.Lobby.StartAndJoinRequest
        {
            TableTypeId = ID,
            BootValue = bv,
            GameType = PrivateVariant.GameType(gs._gameMode == GameMODE.NoKnock),
            RewardToken = PlayTable.Inst?.unlockTokens.GetValueOrDefault(key) is { Length: > 0 } token ? token : null,
        }, EventCodes.GameTable, PlayTable.Inst);
        // Turned down above his level, the video's unlock did not hold on the server (a spent or stale
        // token): the row locks again so a new video can open it, instead of failing on every press.
        if (answer.IsRefused && TableListRules.NeedsVideo(gs.myProfile.LevelInfo.levelNumber, level)) Relock(key);
    }

    private void Relock(string key)
    {
        GS.Inst?._unlockTables.Remove(key);
        PlayTable.Inst?.unlockTokens.Remove(key);
        if (!IsDestroyed && key == tableID) SetLocked(true);
    }

    public void onUnlockMODE()
    {
        var ads = AdsManager.Inst;
        if (ads is not null && ads.isRewardAdAvailable)
        {
            ads.onRewardCompletCallback = unlockMode;
            ads.showRewardAd();
        }
        else AlertUI.Show(DashboardUI.Inst?.Node ?? Node.Parent!, "Alert", "Reward based video not available! Please try again later.");
    }

    public void unlockMode()
    {
        if (IsDestroyed) return;
        SetLocked(false);
        if (PlayTable.Inst is { } panel && AdsManager.Inst?.LastRewardToken is { Length: > 0 } token) panel.unlockTokens[tableID] = token;
        var list = GS.Inst!._unlockTables;
        if (!list.Contains(tableID)) list.Add(tableID);
    }

    public static CellPlayTable Create(Node parent)
    {
        var row = UiKit.Panel(parent, "Row", new Vector2(1040, 96), UiKit.Wood).Node;
        UiKit.Panel(row, "Inner", new Vector2(1028, 84), UiKit.FeltDark).Node.HitTarget = false;
        var c = row.Add<CellPlayTable>();
        c.circle = UiKit.Panel(row, "Circle", new Vector2(70, 70), Color.White, new Vector2(-460, 0), "UI/chip");
        c.circle.Node.HitTarget = false;
        c.titleLabel = UiKit.Panel(row, "TitleLabel", new Vector2(300, 56), Color.White, new Vector2(-250, 0));
        c.titleLabel.Node.HitTarget = false;
        c.Title = UiKit.Label(c.titleLabel.Node, "Title", "", 28, UiKit.Ink, new Vector2(280, 50), bold: true);
        UiKit.Label(row, "BootCaption", "BOOT", 18, UiKit.Gold, new Vector2(200, 24), new Vector2(40, 22));
        c.bootAmount = UiKit.Label(row, "Boot", "", 32, UiKit.Cream, new Vector2(220, 40), new Vector2(40, -10), bold: true);
        UiKit.Label(row, "PlayersCaption", "PLAYERS", 18, UiKit.Gold, new Vector2(160, 24), new Vector2(250, 22));
        c.activePlayers = UiKit.Label(row, "Players", "", 32, UiKit.Cream, new Vector2(160, 40), new Vector2(250, -10), bold: true);
        var play = UiKit.Button(row, "Play", "PLAY", new Vector2(130, 60), UiKit.ButtonGreen, new Vector2(430, 0), c.OnPlayTableClick, 26);
        var lockNode = UiKit.Panel(row, "Lock", new Vector2(1040, 96), new Color(0, 0, 0, 150)).Node;
        var badge = UiKit.Panel(lockNode, "Badge", new Vector2(190, 70), UiKit.Gold, new Vector2(415, 0));
        badge.Node.HitTarget = false;
        UiKit.Panel(badge.Node, "Icon", new Vector2(40, 40), Color.White, new Vector2(-68, 0), "UI/lock").Node.HitTarget = false;
        UiKit.Label(badge.Node, "Text", "WATCH\nTO UNLOCK", 18, UiKit.Ink, new Vector2(130, 60), new Vector2(22, 0), bold: true);
        lockNode.Add<Button>().Clicked += c.OnPlayTableClick;
        lockNode.SetActive(false);
        c.lockObj = lockNode;
        c.playBtn = play.Node;
        return c;
    }
}
