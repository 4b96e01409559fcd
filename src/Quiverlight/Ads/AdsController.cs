/*
 * Carries an ad service from consent to loaded advertisements, then decides when each is shown.
 * Start or UseService begins a chain of callbacks: consent info, consent form, InitializeAds,
 * OnInitialized, and from there one request each for banner, interstitial and app-open ad. An
 * error or a refusal ends the chain, though ShowPrivacyOptions can still start initialisation
 * later. The two full-screen kinds are requested again after closing or failing to open. App-open
 * ads are triggered by the service's AppStateChanged event, while interstitials and banner
 * visibility are driven by callers.
 */
using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Platform;

namespace Quiverlight.Ads;

/// <summary>
/// Drives the advertising service: consent first, then initialisation, then the banner, the interstitial
/// and the app-open advertisement, and decides when each may appear. Without a service (headless runs,
/// most tests) it does nothing.
/// </summary>
public class AdsController : Component
{
    private IBannerAd? mBannerView;
    private IFullScreenAd? mInterstitial;
    private IFullScreenAd? mAppOpenAd;
    private DateTime mLoadAppOpenAdTime;

    /// <summary>While set (a versus session is under way) no app-open advertisement is shown on returning to the app.</summary>
    public bool SuppressAppOpenAd { get; set; }

    private bool mBannerHidden;
    public const double InterstitialMinIntervalSec = 180.0;
    /// <summary>
    /// In Time.Realtime seconds. Awake sets it as if an ad had just been shown, so with a start at
    /// 10 s CanShowInterstitialNow stays false until 190 s.
    /// </summary>
    private double mLastInterstitialShownAt;
    private Action? mInterstitialFinished;
    /// <summary>
    /// Number of the latest interstitial request; a load callback compares its own number with this
    /// to learn whether it has been overtaken.
    /// </summary>
    private int mInterstitialLoadGeneration;

    /// <summary>Set by every hand-over to another app, so coming back shows no app-open advertisement that time.</summary>
    public static bool sSkipNextAppOpenAd;

    public static readonly TimeSpan AppOpenAdMaxAge = TimeSpan.FromHours(4);

    private IAdService? mService;
    private bool mConsentStarted;
    /// <summary>
    /// Set when initialisation is started, not when it completes, so it is already true before
    /// OnInitialized runs.
    /// </summary>
    private bool mInitialised;

    /// <summary>The banner is meant to be on screen (it may not exist yet).</summary>
    public bool IsBannerShown => !mBannerHidden;
    public bool HasService => mService != null;
    public bool IsInitialised => mInitialised;
    public bool HasInterstitial => mInterstitial != null;
    public int InterstitialLoadGeneration => mInterstitialLoadGeneration;

    protected override void Awake()
    {
        mLastInterstitialShownAt = Time.Realtime;
        Attach(Services.Ads);
    }

    protected override void Start()
    {
        // A host may set the service after building the game, before its first frame.
        if (mService == null) Attach(Services.Ads);
        BeginConsent();
    }

    protected override void OnDestroy() => Attach(null);

    /// <summary>Works with <paramref name="service"/> from now on and starts its consent step (for a service set after the game was built).</summary>
    public void UseService(IAdService service)
    {
        Attach(service);
        // Both flags are cleared so that consent and initialisation run again, even when the same
        // service is passed and Attach has nothing to do.
        mConsentStarted = false;
        mInitialised = false;
        BeginConsent();
    }

    private void Attach(IAdService? service)
    {
        // Returning early for the same service keeps the handler subscribed once; Awake and Start
        // may both attach the same one. Null only detaches, as OnDestroy does.
        if (ReferenceEquals(mService, service)) return;
        if (mService != null) mService.AppStateChanged -= OnAppStateChanged;
        mService = service;
        if (mService != null) mService.AppStateChanged += OnAppStateChanged;
    }

    private void BeginConsent()
    {
        var service = mService;
        // Without a service the flag stays false, so a later UseService or Start can still begin.
        // With one, the sequence starts once until UseService resets it.
        if (service == null || mConsentStarted) return;
        mConsentStarted = true;
        // Set before the first request, because the callbacks below change fields and nodes
        // without any locking.
        service.RaiseAdEventsOnMainThread = true;
        service.RequestConsentInfoUpdate(false, OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(AdError? error)
    {
        if (error != null)
        {
            Log.Error(error.Message);
            return;
        }
        mService!.LoadAndShowConsentFormIfRequired(OnConsentFormDone);
    }

    private void OnConsentFormDone(AdError? error)
    {
        if (error != null)
        {
            Log.Error(error.Message);
            return;
        }
        var service = mService!;
        // A form that finished without error is not yet a yes; CanRequestAds decides.
        if (service.CanRequestAds) InitializeAds();
        else Log.Warning("AdsController: 同意状態が広告リクエスト不可のため初期化を中止 (" + service.ConsentStatus + ")");
    }

    /// <summary>The menu's way to change the consent choice; a "yes" given now starts the advertisements of this run.</summary>
    public void ShowPrivacyOptions()
    {
        var service = mService;
        if (service == null) return;
        service.ShowPrivacyOptionsForm(error =>
        {
            if (error != null) { Log.Error(error.Message); return; }
            // Initialises only if the start-up sequence has begun and did not already do so, so
            // changing the answer again does not request a second set of ads.
            if (service.CanRequestAds && !mInitialised && mConsentStarted) InitializeAds();
        });
    }

    private void InitializeAds()
    {
        if (mInitialised) return;
        mInitialised = true;
        var service = mService!;
        // The test devices are registered before Initialize, and so before any ad is requested.
        service.SetTestDeviceIds(AdsConfig.TestDeviceIds);
        service.Initialize(OnInitialized);
    }

    private void OnInitialized()
    {
        var service = mService!;
        service.SetApplicationMuted(true);
        service.SetApplicationVolume(0f);
        tryRequest("バナー", requestBanner);
        tryRequest("インタースティシャル", requestInterstitialAd);
        tryRequest("アプリ起動広告", requestAppOpenAd);
    }

    /// <summary>
    /// Keeps an exception thrown while starting one request from stopping the ones after it.
    /// Failures that come later, during loading, reach the callbacks of each request instead.
    /// </summary>
    private static void tryRequest(string label, Action request)
    {
        try { request(); }
        catch (Exception e)
        {
            Log.Error("AdsController: " + label + "の読み込みを開始できませんでした: " + e.Message);
        }
    }

    // ---- banner ----

    private void requestBanner()
    {
        Log.Info("requestBanner()");
        var service = mService!;
        int width = (int)Math.Round(service.DeviceSafeWidth, MidpointRounding.ToEven);
        // A width of zero or less means the service could not tell, so the width is worked out
        // from the screen's pixels and density.
        if (service.DeviceSafeWidth <= 0)
        {
            width = FallbackBannerWidth(Scene.ScreenWidth, Services.Device.ScreenDpi);
            Log.Warning("AdsController: 画面幅を取得できなかったため " + width + "dp で代用します");
        }
        mBannerView = service.CreateBanner(AdsConfig.BannerUnitId, new AdSize(width, Scene.ScreenWidth > Scene.ScreenHeight), AdPosition.Bottom);
        mBannerView.LoadFailed += error => Log.Error("Banner view failed to load an ad with error : " + error.Message);
        mBannerView.Load();
        // HideBanner may have been called before the banner existed; it then only set the flag,
        // which is applied here.
        if (mBannerHidden) mBannerView.Hide();
    }

    /// <summary>Density-independent width of a screen <paramref name="pixelWidth"/> pixels wide.</summary>
    public static int FallbackBannerWidth(int pixelWidth, float dpi)
    {
        // An unknown density counts as 160 dpi, where one pixel is one unit. A 1080 pixel screen
        // gives 1080 / (480 / 160) = 360 at 480 dpi, and 1080 at 0 dpi. The result is at least 1.
        float d = dpi > 0 ? dpi : 160f;
        return Math.Max(1, (int)Math.Round(pixelWidth / (d / 160f), MidpointRounding.ToEven));
    }

    public void HideBanner()
    {
        mBannerHidden = true;
        mBannerView?.Hide();
    }

    public void ShowBanner()
    {
        mBannerHidden = false;
        mBannerView?.Show();
    }

    // ---- interstitial ----

    internal void requestInterstitialAd()
    {
        // Each request gets its own number and drops the ad held so far, so HasInterstitial is
        // false until the new one has loaded.
        int generation = ++mInterstitialLoadGeneration;
        mInterstitial?.Destroy();
        mInterstitial = null;
        mService!.LoadInterstitial(AdsConfig.InterstitialUnitId, (ad, error) =>
        {
            if (ad == null || error != null)
            {
                Log.Error("interstitial ad failed to load an ad with error : " + (error?.Message ?? "no ad"));
                return;
            }
            // If request 2 starts while request 1 is still loading, ad 1 arrives with 1 against 2
            // and is destroyed, so it cannot replace the newer ad.
            if (generation != mInterstitialLoadGeneration)
            {
                ad.Destroy();
                return;
            }
            Log.Info("Interstitial ad loaded with response : " + ad.ResponseInfo);
            ad.Opened += () => mLastInterstitialShownAt = Time.Realtime;
            ad.Closed += () =>
            {
                Log.Info("Interstitial Ad full screen content closed.");
                finishInterstitial();
                requestInterstitialAd();
            };
            ad.FailedToOpen += e =>
            {
                Log.Error("Interstitial ad failed to open full screen content with error : " + e.Message);
                // The waiting callback runs on failure too, or the caller of ShowInterstitialThen
                // would never continue.
                finishInterstitial();
                requestInterstitialAd();
            };
            mInterstitial = ad;
        });
    }

    private void finishInterstitial()
    {
        // Cleared before the call, so the callback runs once per show and may register a new one
        // itself. It is null after ShowInterstitialAd, which sets none.
        var finished = mInterstitialFinished;
        mInterstitialFinished = null;
        finished?.Invoke();
    }

    /// <summary>Shows a loaded interstitial, without the interval and without a callback (the solo loop's every fourth clear).</summary>
    public void ShowInterstitialAd()
    {
        if (mInterstitial != null && mInterstitial.CanShowAd()) mInterstitial.Show();
    }

    public bool CanShowInterstitialNow()
        => mInterstitial != null && mInterstitial.CanShowAd()
           && Time.Realtime - mLastInterstitialShownAt >= InterstitialMinIntervalSec;

    /// <summary>Shows an interstitial if one may be shown now and calls <paramref name="onFinished"/> when it closes, or at once when none is shown.</summary>
    public void ShowInterstitialThen(Action onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        if (CanShowInterstitialNow())
        {
            // Stored before Show, so it is in place even if the ad closes or fails during that
            // call.
            mInterstitialFinished = onFinished;
            mInterstitial!.Show();
        }
        else onFinished();
    }

    // ---- app-open ----

    public static void SkipNextAppOpenAd() => sSkipNextAppOpenAd = true;

    private void requestAppOpenAd()
    {
        mAppOpenAd?.Destroy();
        mAppOpenAd = null;
        mService!.LoadAppOpen(AdsConfig.AppOpenUnitId, (ad, error) =>
        {
            if (ad == null || error != null)
            {
                Log.Error("app open ad failed to load an ad with error : " + (error?.Message ?? "no ad"));
                return;
            }
            Log.Info("App open ad loaded with response : " + ad.ResponseInfo);
            ad.Closed += () =>
            {
                Log.Info("App open ad full screen content closed.");
                requestAppOpenAd();
            };
            ad.FailedToOpen += e =>
            {
                Log.Error("App open ad failed to open full screen content with error : " + e.Message);
                requestAppOpenAd();
            };
            mAppOpenAd = ad;
            // Age counts from the end of loading, by the UTC clock. An ad loaded at 09:00 is
            // available until just before 13:00; at exactly four hours IsAdAvailable is false.
            mLoadAppOpenAdTime = Services.Clock.UtcNow;
        });
    }

    public bool IsAdAvailable => mAppOpenAd != null && Services.Clock.UtcNow - mLoadAppOpenAdTime < AppOpenAdMaxAge;

    public void ShowAdIfAvailable()
    {
        // A missing or expired ad is replaced and nothing is shown this time, as the new one
        // arrives later through the callback.
        if (!IsAdAvailable)
        {
            requestAppOpenAd();
            return;
        }
        if (mAppOpenAd!.CanShowAd()) mAppOpenAd.Show();
    }

    private void OnAppStateChanged(AppState state)
    {
        Log.Info("App State changed to : " + state);
        if (state != AppState.Foreground) return;
        // Checked before the session flag, so one return to the foreground uses up the skip even
        // when the session would have blocked the ad anyway. Going to the background leaves it
        // set.
        if (sSkipNextAppOpenAd)
        {
            sSkipNextAppOpenAd = false;
            Log.Info("AdsController: 自分から開いたシートからの復帰なので起動広告を出しません");
            return;
        }
        if (SuppressAppOpenAd)
        {
            Log.Info("AdsController: 対戦セッション中なので起動広告を出しません");
            return;
        }
        // Players with fewer than three clears see no app-open ad.
        if (SaveData.ClearCount >= 3 && IsAdAvailable) ShowAdIfAvailable();
    }
}
