using System.Globalization;
using Engine;
using Engine.UI;
using Tonk.Client.Core;

namespace Tonk.Client.Economy;

/// <summary>One deck row: title, picture, price or Use, and the download's fill bar.</summary>
public sealed class DeckCell : Behaviour
{
    public const string Selected = "Selected";
    public const string Use = "Use";

    public Text _Amount = null!, _Price = null!, _Use = null!;
    public Image? _deckImg;
    public Image progressiveImage = null!;
    public Node PriceButton = null!, UseButton = null!;
    public Button UseButtonControl = null!;
    public DeckStore _detail = new();

    /// <summary>The fill bar, 0 to 1; its track shows only once a download runs, not as an empty bar on every row.</summary>
    public float Fill
    {
        get => progressiveImage.FillAmount;
        set
        {
            progressiveImage.FillAmount = Math.Clamp(value, 0, 1);
            progressiveImage.Node.Parent?.SetActive(value > 0);
        }
    }

    public void Init()
    {
        _Amount.Content = _detail.name;
        Fill = 0;
        if (_deckImg is not null && ChipStoreUI.Inst is { } store && store.deckImgs.Count > 0)
            _deckImg.Sprite = store.deckImgs[Math.Clamp(_detail.index, 0, store.deckImgs.Count - 1)];
        if (_detail.isPurchased)
        {
            ShowUse(true);
            var chosen = GS.Inst?.myProfile.selectedPurchasedDeckSku ?? "";
            _Use.Content = chosen.Length > 0 && chosen == _detail.sku_Name ? Selected : Use;
        }
        else
        {
            ShowUse(false);
            _Price.Content = PriceText.Of(InAppManager.Inst, _detail);
        }
    }

    public void ShowUse(bool use)
    {
        UseButton.SetActive(use);
        PriceButton.SetActive(!use);
    }

    public void OnBuyBtnClick() => BuyFlow.Buy(_detail);

    /// <summary>Chooses this owned deck for the card backs; the server keeps the choice on the account.</summary>
    public void OnUse()
    {
        GS.Inst?.PlaySFX(0);
        if (!_detail.isPurchased || _Use.Content == Selected) return;
        DeckChoice.Select(_detail.sku_Name);
    }

    /// <summary>Shows a download's progress on the row: a full bar from 91 % on.</summary>
    public void DisplayDownloadState(long transferred, long total)
    {
        ShowUse(true);
        UseButtonControl.Interactable = false;
        var fill = total > 0 ? (float)transferred / total : 0;
        Fill = fill;
        _Use.Content = ProgressText(fill);
        if (fill * 100 > 90)
        {
            Fill = 1;
            _Use.Content = "100%";
        }
    }

    public static string ProgressText(float fill) => (fill * 100).ToString("N2", CultureInfo.InvariantCulture) + "%";

    protected override void OnFrame()
    {
        if (progressiveImage.FillAmount < 1) return;
        _detail.isPurchased = true;
        if (_Use.Content != Selected) _Use.Content = Selected;
        UseButtonControl.Interactable = true;
    }
}
