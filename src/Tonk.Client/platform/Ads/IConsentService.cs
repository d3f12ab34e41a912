namespace Tonk.Client.Platform.Ads;

public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

/// <summary>What the consent check is asked with.</summary>
public sealed record ConsentRequest(bool UnderAgeOfConsent, bool DebugGeography, IReadOnlyList<string> TestDeviceIds);

/// <summary>The consent service in front of the first ad network: whether a form must be shown, and the form.</summary>
public interface IConsentService
{
    void RequestInfoUpdate(ConsentRequest request, Action<string?> done);
    bool IsConsentFormAvailable { get; }
    ConsentStatus Status { get; }
    void LoadForm(Action<IConsentForm?, string?> done);
}

public interface IConsentForm
{
    /// <summary>Shows the form; <paramref name="dismissed"/> gets an error text or null.</summary>
    void Show(Action<string?> dismissed);
}
