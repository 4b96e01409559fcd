/*
 * Plays consent, set-up and ad loading in memory, running each callback before its method returns
 * unless loads are held. Service methods go through Note first, which records the call and may
 * throw, so a throw leaves consent status, ad lists and callbacks untouched. Consent goes to
 * Required on the info update and to StatusAfterForm once a form ends, and CanRequestAds follows
 * from it. Banners and full-screen ads made here stay in lists, where the test can inspect them
 * and raise their events.
 */
using Quiverlight.Platform;

namespace Quiverlight.Tests;

/// <summary>
/// An advertising service that answers at once (or, with <see cref="HoldLoads"/>, when the test says) and
/// writes down every call in order.
/// </summary>
public sealed class FakeAdService : IAdService
{
    public List<string> Calls { get; } = new();
    public AdError? ConsentInfoError { get; set; }
    public AdError? ConsentFormError { get; set; }
    public ConsentStatus StatusAfterForm { get; set; } = ConsentStatus.Obtained;
    public float SafeWidth { get; set; } = 400;
    public bool HoldLoads { get; set; }
    /// <summary>
    /// Compared with the whole recorded text, arguments included: "LoadAppOpen" matches as it is,
    /// while a banner needs "CreateBanner(400)".
    /// </summary>
    public string? ThrowOn { get; set; }
    public List<FakeBanner> Banners { get; } = new();
    public List<FakeFullScreenAd> Interstitials { get; } = new();
    public List<FakeFullScreenAd> AppOpens { get; } = new();
    /// <summary>
    /// With HoldLoads set, callbacks wait here in call order; the test answers one by invoking it
    /// with an ad from NewAd or an error. Answering does not remove it.
    /// </summary>
    public List<Action<IFullScreenAd?, AdError?>> HeldInterstitialLoads { get; } = new();
    public List<Action<IFullScreenAd?, AdError?>> HeldAppOpenLoads { get; } = new();

    public bool RaiseAdEventsOnMainThread { get; set; }
    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;
    public bool CanRequestAds => ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;
    public float DeviceSafeWidth => SafeWidth;
    public event Action<AppState>? AppStateChanged;

    public void RaiseAppState(AppState state) => AppStateChanged?.Invoke(state);

    private void Note(string call)
    {
        // Recorded before the throw, so a failing call still shows in Calls.
        Calls.Add(call);
        if (ThrowOn == call) throw new InvalidOperationException("boom");
    }

    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<AdError?> onUpdated)
    {
        Note("ConsentInfo(underAge=" + tagForUnderAgeOfConsent + ")");
        // Set even when ConsentInfoError is reported, and before the callback, which therefore
        // already sees Required and a false CanRequestAds.
        ConsentStatus = ConsentStatus.Required;
        onUpdated(ConsentInfoError);
    }

    public void LoadAndShowConsentFormIfRequired(Action<AdError?> onDone)
    {
        Note("ConsentForm");
        // A form error leaves the status alone, so after an info update it stays Required and
        // CanRequestAds stays false.
        if (ConsentFormError == null) ConsentStatus = StatusAfterForm;
        onDone(ConsentFormError);
    }

    public void ShowPrivacyOptionsForm(Action<AdError?> onDone)
    {
        Note("PrivacyOptions");
        ConsentStatus = StatusAfterForm;
        onDone(null);
    }

    public void SetTestDeviceIds(IReadOnlyList<string> deviceIds) => Note("TestDevices(" + deviceIds.Count + ")");
    public void Initialize(Action onComplete) { Note("Initialize"); onComplete(); }
    public void SetApplicationMuted(bool muted) => Note("Muted(" + muted + ")");
    public void SetApplicationVolume(float volume) => Note("Volume(" + volume + ")");

    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        Note("CreateBanner(" + size.Width + ")");
        var banner = new FakeBanner();
        Banners.Add(banner);
        return banner;
    }

    public void LoadInterstitial(string unitId, Action<IFullScreenAd?, AdError?> onLoaded)
    {
        Note("LoadInterstitial");
        if (HoldLoads) HeldInterstitialLoads.Add(onLoaded);
        else onLoaded(NewAd(Interstitials), null);
    }

    public void LoadAppOpen(string unitId, Action<IFullScreenAd?, AdError?> onLoaded)
    {
        Note("LoadAppOpen");
        if (HoldLoads) HeldAppOpenLoads.Add(onLoaded);
        else onLoaded(NewAd(AppOpens), null);
    }

    public FakeFullScreenAd NewAd(List<FakeFullScreenAd> list)
    {
        // The number is the list's count before adding, so the first interstitial and the first
        // app-open ad are both "fake#0".
        var ad = new FakeFullScreenAd("fake#" + list.Count);
        list.Add(ad);
        return ad;
    }
}

public sealed class FakeBanner : IBannerAd
{
    public bool Loaded { get; private set; }
    public bool Hidden { get; private set; }
    public event Action<AdError>? LoadFailed;
    public void Load() => Loaded = true;
    public void Show() => Hidden = false;
    public void Hide() => Hidden = true;
    public void Destroy() { }
    public void FailLoad(string message) => LoadFailed?.Invoke(new AdError(message));
}

public sealed class FakeFullScreenAd : IFullScreenAd
{
    public FakeFullScreenAd(string info) { ResponseInfo = info; }
    public string ResponseInfo { get; }
    public bool CanShow { get; set; } = true;
    public int ShowCount { get; private set; }
    public bool Destroyed { get; private set; }
    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdError>? FailedToOpen;
    public bool CanShowAd() => CanShow && !Destroyed;
    /// <summary>The next show reports a failure instead of opening.</summary>
    public string? FailOnShow { get; set; }

    public void Show()
    {
        // Counts attempts, failed ones included, and does not consult CanShowAd.
        ShowCount++;
        // Showing does not clear FailOnShow, so later shows fail too until the test sets it to
        // null.
        if (FailOnShow != null) FailedToOpen?.Invoke(new AdError(FailOnShow));
        else Opened?.Invoke();
    }
    public void Close() => Closed?.Invoke();
    public void FailToOpen(string message) => FailedToOpen?.Invoke(new AdError(message));
    /// <summary>
    /// Raises no Closed event; it only makes CanShowAd false from here on.
    /// </summary>
    public void Destroy() => Destroyed = true;
}
