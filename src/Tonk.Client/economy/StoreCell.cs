using Engine;
using Engine.UI;
using Tonk.Client.Ads;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Economy;

/// <summary>One chip row of the store; the fixed watch-video and remove-ads rows are locked rows of the template.</summary>
public sealed class StoreCell : Behaviour
{
    public const string NoInternet = "Please check your internet connection!";

    public bool isLocked;
    public Image? _chipsImg;
    public Text _Amount = null!, _Price = null!, _Amount1 = null!, _Bonus = null!, _Total = null!;
    public Node? BonusGroup;
    public PackStore _detail = new();

    public void Init()
    {
        var amount = GS.FormatNumber(_detail.chips) + " Chips";
        _Amount.Content = amount;
        _Amount1.Content = amount;
        _Bonus.Content = GS.FormatNumber(_detail.bonusChips);
        _Total.Content = GS.FormatNumber(_detail.chips + _detail.bonusChips);
        _Amount.Node.SetActive(!_detail.isBonus);
        (BonusGroup ?? _Total.Node).SetActive(_detail.isBonus);
        if (_chipsImg is not null && ChipStoreUI.Inst is { } store && store.chipsImgs.Count > 0)
            _chipsImg.Sprite = store.chipsImgs[Math.Clamp(_detail.index, 0, store.chipsImgs.Count - 1)];
        _Price.Content = PriceText.Of(InAppManager.Inst, _detail);
    }

    public void OnBuyBtnClick() => BuyFlow.Buy(_detail);

    // The wait belongs to the store screen: a row hidden by another tab stops its own sequences.
    public void onWatchAds() => VideoBonusFlow.Watch((Behaviour?)ChipStoreUI.Inst ?? this, playClick: false, then: null);

    public void onRemoveAds()
    {
        GS.Inst?.PlaySFX(0);
        InAppManager.Inst?.removeAds();
    }
}

/// <summary>The buy buttons of chip and deck rows share these steps.</summary>
public static class BuyFlow
{
    public static void Buy(StoreDetails detail)
    {
        var gs = GS.Inst;
        gs?.PlaySFX(0);
        if (gs is { isInternetActive: false })
        {
            gs.ShowToastMsg(StoreCell.NoInternet, 0);
            return;
        }
        Preloader.Inst?.EnablePreloader(20);
        InAppManager.Inst?.PurchasePack(detail);
    }
}

/// <summary>A row's price: the store's localized price, or the catalogue's when the store gives none.</summary>
public static class PriceText
{
    public static string Of(InAppManager? inApp, StoreDetails detail) =>
        inApp?.getLocalizePackPrice(detail.sku_Name) is { Length: > 0 } local ? local : detail.price;
}
