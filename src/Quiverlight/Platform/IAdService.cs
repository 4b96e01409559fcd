namespace Quiverlight.Platform;

/// <summary>
/// The advertising service as the ads controller drives it: consent information and form, initialisation,
/// the three kinds of advertisement and the application-state notifier. Every callback arrives on the
/// main thread once <see cref="RaiseAdEventsOnMainThread"/> is set.
/// </summary>
public interface IAdService
{
    bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>Asks for the current consent information; <paramref name="onUpdated"/> gets null or the error.</summary>
    void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<AdError?> onUpdated);

    /// <summary>Shows the consent form when the consent information says one is needed; <paramref name="onDone"/> gets null or the error.</summary>
    void LoadAndShowConsentFormIfRequired(Action<AdError?> onDone);

    /// <summary>Shows the form again so the player can change the choice.</summary>
    void ShowPrivacyOptionsForm(Action<AdError?> onDone);

    ConsentStatus ConsentStatus { get; }

    /// <summary>The consent given so far allows requesting advertisements.</summary>
    bool CanRequestAds { get; }

    void SetTestDeviceIds(IReadOnlyList<string> deviceIds);
    void Initialize(Action onComplete);
    void SetApplicationMuted(bool muted);
    void SetApplicationVolume(float volume);

    /// <summary>The width available to a banner in density-independent pixels; 0 or less when unknown.</summary>
    float DeviceSafeWidth { get; }

    IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position);
    void LoadInterstitial(string unitId, Action<IFullScreenAd?, AdError?> onLoaded);
    void LoadAppOpen(string unitId, Action<IFullScreenAd?, AdError?> onLoaded);

    /// <summary>The app went to the background or came back to the foreground.</summary>
    event Action<AppState>? AppStateChanged;
}

public sealed record AdError(string Message)
{
    public override string ToString() => Message;
}

public enum ConsentStatus { Unknown, Required, NotRequired, Obtained, Declined }

public enum AppState { Background, Foreground }

public enum AdPosition { Bottom }

/// <summary>An anchored adaptive banner size: the full width given, the height the service chooses.</summary>
public readonly record struct AdSize(int Width, bool Landscape);

public interface IBannerAd
{
    event Action<AdError>? LoadFailed;
    void Load();
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>An interstitial or app-open advertisement that has loaded.</summary>
public interface IFullScreenAd
{
    string ResponseInfo { get; }
    event Action? Opened;
    event Action? Closed;
    event Action<AdError>? FailedToOpen;
    bool CanShowAd();
    void Show();
    void Destroy();
}
