/*
 * Runs the store screen: it switches between three tabs, builds their rows from the catalogues
 * held on GS, and slides the board in and out. ChipStoreUITemplate must fill in the nodes and row
 * factories before a tab is chosen. onStoreCategories raises the loader and shows the page; chips
 * and decks are filled at once from GS, while quests are requested and filled when the answer
 * arrives. The fill methods lower the loader as their last step.
 */
using Engine;
using Engine.Assets;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Ads;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Protocol.Messages.Economy;
using Tonk.Protocol.Messages.Social;

namespace Tonk.Client.Economy;

/// <summary>
/// The chip store: chip packs, decks and quests on three tabs, filled from the catalogues the server
/// pushed, with the fixed watch-video and remove-ads rows under the chip packs.
/// </summary>
public sealed class ChipStoreUI : Behaviour
{
    public static ChipStoreUI? Inst { get => ClientScope.Get<ChipStoreUI>(); private set => ClientScope.Set(value); }

    public Node popup = null!;
    public Text userCoinTxt = null!;
    public Node[] _CellParent = new Node[3];
    public Func<Node, StoreCell> _storecellTemplate = null!;
    public Func<Node, DeckCell> _deckcellTemplate = null!;
    /// <summary>Builds one quest row (the social area's quest cell).</summary>
    public Func<Node, QuestRow, Behaviour> _questcellTemplate = null!;
    public List<StoreCell> _cellList = new();
    public List<DeckCell> _deckcellList = new();
    public List<Sprite> chipsImgs = new(), deckImgs = new();
    public Button[] sideBarItemsBtn = new Button[3];
    public Node[] categoriesObj = new Node[3];
    public int activeItemIndex;
    /// <summary>
    /// -1 matches no tab, so the first choice passes the same-tab check in onStoreCategories even
    /// when it is tab 0.
    /// </summary>
    public int currentIndex = -1;
    /// <summary>Draws the interstitial on close: a number 0 to 9 above 6 (three times in ten).</summary>
    public Func<int> CloseDraw = () => GS.Inst?.RandomRange(0, 10) ?? 0;

    /// <summary>
    /// Stays set during the half-second closing slide, so a second press cannot start another one
    /// and run CloseScreen twice.
    /// </summary>
    private bool _closing;

    protected override void OnCreated()
    {
        Inst = this;
        _cellList = new List<StoreCell>();
        _deckcellList = new List<DeckCell>();
        if (GS.Inst is not null) Subscribe();
    }

    protected override void OnDestroyed()
    {
        // The comparison keeps a late destruction of an old store from clearing a newer one.
        if (Inst == this) Inst = null;
    }

    protected override void OnFirstFrame() => popup.MoveLocalY(0, 0.5f).WithEase(Ease.OutExpo);

    private void Subscribe()
    {
        // The handlers ignore the message body and read GS, so GS must have stored the catalogue
        // before they run. Chip and deck news for a hidden tab can be skipped, because choosing
        // that tab reads GS again.
        this.On<ChipStoreCatalogue>(_ => { if (currentIndex == 0) SetStoreDetails(); });
        this.On<DeckStoreCatalogue>(_ => { if (currentIndex == 1) UpdateDeckRows(); });
        // Has no tab check: the rows are rebuilt even when the player has moved to another tab
        // since the request.
        this.On<Quests>(_ => SetQuestStoreDetails());
    }

    protected override void OnLateFrame()
    {
        // Copied each frame, so a changed balance shows without a message of its own.
        if (GS.Inst is { } gs) userCoinTxt.Content = GS.FormatNumber(gs.myProfile.userchips);
    }

    public void OnUIBtnClick(string name)
    {
        GS.Inst?.PlaySFX(0);
        if (name != "close" || _closing) return;
        _closing = true;
        popup.MoveLocalY(-550, 0.5f).WithEase(Ease.OutExpo).OnDone(CloseScreen);
    }

    public void CloseScreen()
    {
        // No interstitial while a table is in play. Without GS the default draw is 0, which also
        // shows none.
        if (CloseDraw() > 6 && GS.Inst is { currentState: not UIState.Play }) AdsManager.Inst?.showInterstitialAd();
        Node.Destroy();
    }

    public void onStoreCategories(int index)
    {
        if (index == currentIndex) return;
        currentIndex = activeItemIndex = index;
        GS.Inst?.PlaySFX(0);
        for (int i = 0; i < sideBarItemsBtn.Length; i++)
        {
            sideBarItemsBtn[i].Interactable = i != index;
            categoriesObj[i].SetActive(i == index);
        }
        TabLook?.Invoke(index);
        Preloader.Inst?.EnablePreloader(10);
        switch (index)
        {
            case 0: SetStoreDetails(); break;
            case 1: SetDeckStoreDetails(); break;
            case 2:
                Preloader.Inst?.EnablePreloader(10);
                GS.Inst?.Send(new QuestsRequest());
                break;
        }
    }

    /// <summary>Lets the template show which tab is chosen.</summary>
    public Action<int>? TabLook;

    public void SetStoreDetails()
    {
        var parent = _CellParent[0];
        // Destroying a node changes the parent's children, so the cells are collected with ToList
        // first. Locked cells are the fixed rows and stay.
        foreach (var cell in parent.Children.Select(c => c.Get<StoreCell>()).Where(c => c is { isLocked: false }).ToList())
            cell!.Node.Destroy();
        _cellList.Clear();
        var packs = Catalogue<ChipStoreCatalogue>(GS.Inst?.chipsObj).Items;
        for (int i = 0; i < packs.Count; i++)
        {
            var cell = _storecellTemplate(parent);
            // Each new row goes in front of those already there, which keeps the fixed rows last.
            // Packs A, B, C therefore stand as C, B, A on the page, while _cellList keeps the
            // catalogue's order.
            cell.Node.SendToBack();
            cell._detail = PackStore.From(packs[i], i);
            cell.Init();
            _cellList.Add(cell);
        }
        Relayout(parent);
        Preloader.Inst?.DisablePreloader();
    }

    public void SetDeckStoreDetails()
    {
        var parent = _CellParent[1];
        foreach (var row in _deckcellList) row.Node.Destroy();
        _deckcellList.Clear();
        var decks = Catalogue<DeckStoreCatalogue>(GS.Inst?.deckObj).Items;
        for (int i = 0; i < decks.Count; i++)
        {
            var cell = _deckcellTemplate(parent);
            cell._detail = DeckStore.From(decks[i], i);
            cell.Init();
            _deckcellList.Add(cell);
        }
        Relayout(parent);
        Preloader.Inst?.DisablePreloader();
    }

    public void SetQuestStoreDetails()
    {
        var parent = _CellParent[2];
        // This page holds nothing but quest rows, so it can be emptied completely, unlike the chip
        // page.
        parent.DestroyChildren();
        var factory = _questcellTemplate;
        foreach (var quest in Catalogue<Quests>(GS.Inst?.questsObj).Items) factory(parent, quest);
        Relayout(parent);
        Preloader.Inst?.DisablePreloader();
    }

    /// <summary>
    /// A new deck catalogue while the decks show: rows change in place, so a download's progress stays on
    /// its row; only a different list of decks rebuilds them.
    /// </summary>
    public void UpdateDeckRows()
    {
        var decks = Catalogue<DeckStoreCatalogue>(GS.Inst?.deckObj).Items;
        // The count is compared first, which keeps the index into _deckcellList in range. Ids are
        // compared by position, so the same decks in another order also cause a rebuild.
        if (decks.Count != _deckcellList.Count || decks.Where((d, i) => d.PlanId != _deckcellList[i]._detail.sku_Name).Any())
        {
            SetDeckStoreDetails();
            return;
        }
        for (int i = 0; i < decks.Count; i++)
        {
            var row = _deckcellList[i];
            // Just the step from not owned to owned is applied; a row that is already owned, or
            // still unsold, is left alone.
            if (row._detail.isPurchased || decks[i].IsPurchased != 1) continue;
            row._detail.isPurchased = true;
            // A row with a download under way, say Fill 0.4, gets the flag but no Init, so its
            // progress bar is not reset.
            if (row.Fill == 0) row.Init();
        }
    }

    /// <summary>Marks the chosen deck's row "Selected".</summary>
    public void setDeckButtonRef()
    {
        var chosen = GS.Inst?.myProfile.selectedPurchasedDeckSku ?? "";
        var row = _deckcellList.FirstOrDefault(d => d._detail.sku_Name == chosen);
        // No row matches when the decks have not been built yet or the chosen deck is not in the
        // catalogue.
        if (row is null) return;
        row.ShowUse(true);
        row._Use.Content = DeckCell.Selected;
    }

    /// <summary>After the chosen deck changed: every owned row shows "Use" or "Selected" again.</summary>
    public void RefreshDeckRows()
    {
        // Rows with a partial Fill are still downloading and are skipped. A Fill of 1 counts as
        // owned even when the flag is not set, and the loop then sets it.
        foreach (var row in _deckcellList.Where(r => r.Fill is 0 or 1 && (r._detail.isPurchased || r.Fill == 1)))
        {
            row._detail.isPurchased = true;
            row.Init();
        }
        // Runs after the Init calls so that "Selected" is the last caption written to the chosen
        // row.
        setDeckButtonRef();
    }

    private static void Relayout(Node parent) => parent.Get<VerticalLayout>()?.Apply();

    /// <summary>A catalogue as GS stored it; one that has not arrived, or is not an array, reads as empty.</summary>
    private static T Catalogue<T>(System.Text.Json.Nodes.JsonNode? data) where T : class, new() =>
        Protocol.Messages.MessageCatalog.ServerMessage<T>().Read(data as System.Text.Json.Nodes.JsonArray);
}
