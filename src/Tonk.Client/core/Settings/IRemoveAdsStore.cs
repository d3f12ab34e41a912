namespace Tonk.Client.Core.Settings;

/// <summary>The remove-ads purchase as the settings screen uses it; the store's purchase manager provides it.</summary>
public interface IRemoveAdsStore
{
    /// <summary>The remove-ads pack's price as the store shows it; empty while unknown.</summary>
    string RemovePackPrice { get; }
    void BuyRemoveAds();
    void RestoreAds();
}
