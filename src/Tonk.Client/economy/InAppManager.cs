using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Timing;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Platform.Store;
using Tonk.Protocol.Messages.Economy;

namespace Tonk.Client.Economy;

/// <summary>
/// The bridge to the platform store: registers the products, gives localized prices, starts purchases,
/// and reports completed ones to the game server ("HP"). A purchase stays unfinished with the store until
/// the server has answered its report, so one cut short by a quit or a lost connection is handed over
/// again and reported then; the server credits each transaction once. Remove-ads stays on the device.
/// </summary>
public sealed class InAppManager : Behaviour, IStoreListener
{
    public const string AdsKey = "ADS";
    public const string RestoreAdsKey = "RESTORE_ADS";
    public const string PendingToast = "Pending process is in running..";
    public const string NotInitializedToast = "Not initialized.";
    public const string NotAvailableToast = "Not purchasing product, either is not found or is not available for purchase.";
    public const string NotSoldToast = "This pack cannot be bought here.";

    public static InAppManager? Inst { get => ClientScope.Get<InAppManager>(); private set => ClientScope.Set(value); }

    /// <summary>The products in their fixed order: remove-ads, eight chip packs, eight deck packs.</summary>
    public static readonly IReadOnlyList<string> _skus = ProductIds.All;

    // The store's connection outlives this component (as a platform store's controller does), once per game.
    private static readonly ConditionalWeakTable<Game, IStoreService> Controllers = new();

    public bool _processingPayment;
    public bool isPriceLocalization = true;
    /// <summary>The store to connect to; set by the installer before the component becomes active.</summary>
    public IStoreService? Store;

    /// <summary>How long a report waits for its answer before it is sent again.</summary>
    public const float AnswerWaitSeconds = 15f;

    private IStoreService? _controller;
    private bool _reporting;

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    protected override void OnActivated()
    {
        if (Controllers.TryGetValue(Game, out var kept)) _controller = kept;
        if (!IsInitialized()) InitializePurchasing();
    }

    public bool IsInitialized() => _controller is not null;

    public void InitializePurchasing()
    {
        if (IsInitialized() || Store is null) return;
        var products = _skus.Select((id, i) => (id, i == ProductIds.RemoveAdsIndex ? ProductType.NonConsumable : ProductType.Consumable)).ToList();
        Store.Initialize(products, this);
    }

    public void OnInitialized(IStoreService store)
    {
        Services.Log.Info("OnInitialized: PASS");
        _controller = store;
        Controllers.AddOrUpdate(Game, store);
    }

    public void OnInitializeFailed(InitializationFailureReason reason, string? message) =>
        Services.Log.Info("OnInitializeFailed InitializationFailureReason:" + reason + (message is null ? "" : " " + message));

    // ----- prices -----

    public string getLocalizePackPrice(string sku_id) =>
        IsInitialized() && isPriceLocalization ? _controller!.WithId(sku_id)?.LocalizedPriceString ?? "" : "";

    public string getLocalizeRemovePackPrice() => getLocalizePackPrice(_skus[ProductIds.RemoveAdsIndex]);
    public string getLocalizeWheelPackPrice() => getLocalizePackPrice(_skus[ProductIds.WheelPackIndex]);

    // ----- purchases -----

    public void PurchasePack(StoreDetails detail)
    {
        // A catalogue plan that is not one of our products cannot be bought: say so rather than start nothing.
        var sku = _skus.FirstOrDefault(s => s == detail.sku_Name);
        if (sku is null) { Gs?.ShowToastMsg(NotSoldToast, 0); Preloader.Inst?.DisablePreloader(); return; }
        Purchase(sku);
    }

    public void PurchaseRemoveAdPack() => Purchase(_skus[ProductIds.RemoveAdsIndex]);
    public void PurchaseWheelPack() => Purchase(_skus[ProductIds.WheelPackIndex]);

    private void Purchase(string productId)
    {
        if (_processingPayment) { Gs?.ShowToastMsg(PendingToast, 0); return; }
        Preloader.Inst?.EnablePreloader(10);
        _processingPayment = true;
        BuyProductID(productId);
    }

    public void BuyProductID(string productId)
    {
        if (!IsInitialized())
        {
            StopWaiting();
            Gs?.ShowToastMsg(NotInitializedToast, 0);
            return;
        }
        var product = _controller!.WithId(productId);
        if (product is { AvailableToPurchase: true })
        {
            Services.Log.Info(string.Format("Purchasing product asychronously: '{0}'", product.Id));
            if (_controller is SandboxStore sandbox) sandbox.InitiatePurchase(product, Gs?.myProfile._id ?? "");
            else _controller.InitiatePurchase(product);
            return;
        }
        StopWaiting();
        Gs?.ShowToastMsg(NotAvailableToast, 0);
    }

    public ProcessingResult ProcessPurchase(StoreProduct product)
    {
        Preloader.Inst?.DisablePreloader();
        var result = ProcessingResult.Complete;
        if (product.Id == _skus[ProductIds.RemoveAdsIndex])
        {
            if (_processingPayment)
            {
                Prefs.SetString(AdsKey, "NO");
                Gs?.OnDialogInfo("Success", "Ads Successfully remove from game. Enjoy Ads free version.!", "Ok", null);
            }
            Prefs.SetString(RestoreAdsKey, "YES");
            Prefs.Save();
        }
        else
        {
            StartRoutine(PurchaseVerify(product));
            result = ProcessingResult.Pending;
        }
        _processingPayment = false;
        return result;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        StopWaiting();
        if (reason == PurchaseFailureReason.DuplicateTransaction && product.Id == _skus[ProductIds.RemoveAdsIndex])
        {
            Prefs.SetString(RestoreAdsKey, "YES");
            Prefs.Save();
        }
        Gs?.OnDialogInfo("Alert", reason.ToString(), "Close", null);
    }

    /// <summary>Reports one completed purchase once the connection is live and logged in; never dropped for lack of one.</summary>
    public IEnumerator PurchaseVerify(StoreProduct product)
    {
        Preloader.Inst?.EnablePreloader(10);
        yield return Wait.RealSeconds(0.5f);
        if (!PurchaseReport.TryBuild(product.Id, Gs?._deviceType ?? "android", product.Receipt, out var report))
        {
            Preloader.Inst?.DisablePreloader();
            Gs?.OnDialogInfo("Error", "The product receipt does not contain enough information!", "Ok", null);
            yield break;
        }
        Core.Answer outcome;
        while (true)
        {
            // One report at a time: an answer names no transaction, so it must belong to the only one asked.
            while (!LiveConnection.IsReady(Gs) || _reporting) yield return Wait.RealSeconds(LiveConnection.PollSeconds);
            _reporting = true;
            var answer = Gs!.Ask(report, owner: this);
            var waited = 0f;
            while (!answer.IsCompleted && waited < AnswerWaitSeconds)
            {
                yield return null;
                waited += Game.Clock.UnscaledDeltaTime;
            }
            _reporting = false;
            if (answer.IsCompleted) { outcome = answer.Result; break; }
            // No answer (the connection went away after the report left): report again; the server credits a transaction once.
        }
        // An answer (or a refusal of the receipt itself) finishes the purchase; a purchase the server says
        // belongs to another player stays with the store for that player's next login.
        if (outcome.Outcome == Core.AnswerOutcome.Answered
            || (outcome.IsRefused && outcome.RefusalText != PurchaseReport.OtherPlayerRefusal))
            _controller?.ConfirmPendingPurchase(product);
    }

    // ----- remove ads -----

    /// <summary>Whether ads still show: the ad front decides (it also knows its hide mode).</summary>
    public bool AdsVisible => Ads.AdsManager.Inst?.isAdsVisible ?? Prefs.GetString(AdsKey, "YES") != "NO";

    public void removeAds()
    {
        var gs = Gs;
        if (!AdsVisible) gs?.OnDialogInfo("Alert", "You have already subscribed remove ads!", "Ok", null);
        else if (!Services.IsNetworkReachable) gs?.OnDialogInfo("Network Alert", "Internet not reachable! Please check your internet connection!", "Close", null);
        else if (Prefs.HasKey(RestoreAdsKey)) gs?.OnDialogInfo("Alert", "You have already subscribed remove ads! Please restore it.", "Ok", null);
        else PurchaseRemoveAdPack();
    }

    public void restoreAds()
    {
        var gs = Gs;
        if (!AdsVisible) gs?.OnDialogInfo("Alert", "You have already subscribed purchases!", "Ok", null);
        else if (!Services.IsNetworkReachable) gs?.OnDialogInfo("Alert", "Internet not reachable! Please check your internet connection!", "Close", null);
        else if (Prefs.HasKey(RestoreAdsKey))
        {
            Prefs.SetString(AdsKey, "NO");
            Prefs.Save();
            gs?.OnDialogInfo("Success", "Purchase Successfully restored. Enjoy uninterrupted ads-free version!", "Ok", null);
        }
        else gs?.OnDialogInfo("Alert", "We did not found any pending purchase to be restored!", "Close", null);
    }

    /// <summary>Asks the store for earlier purchases; only Apple's platforms offer it.</summary>
    public void RestorePurchases(string platform)
    {
        if (!IsInitialized()) { Services.Log.Info("RestorePurchases FAIL. Not initialized."); return; }
        if (platform is not ("iOS" or "macOS"))
        {
            Services.Log.Info("RestorePurchases FAIL. Not supported on this platform. Current = " + platform);
            return;
        }
        Preloader.Inst?.EnablePreloader(10);
        Services.Log.Info("RestorePurchases started ...");
        _controller!.RestoreTransactions((result, _) =>
        {
            Services.Log.Info("RestorePurchases continuing: " + result + ". If no further messages, no purchases available to restore.");
            if (result && Prefs.HasKey(RestoreAdsKey))
            {
                Prefs.SetString(AdsKey, "NO");
                Prefs.Save();
                Gs?.OnDialogInfo("Success", "Ads Succesfully restored. Enjoy Ads free version.!", "Ok", null);
            }
            else Gs?.OnDialogInfo("Failed", "Restore Purchases FAIL!", "Ok", null);
            _processingPayment = false;
            Preloader.Inst?.DisablePreloader();
        });
    }

    private void StopWaiting()
    {
        _processingPayment = false;
        Preloader.Inst?.DisablePreloader();
    }

    private static GS? Gs => GS.Inst;
    private Engine.Platform.Preferences Prefs => Services.Preferences;
}
