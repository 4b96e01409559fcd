/*
 * Serves offer cards and a banner drawn by the game's own screens, picking offers with a rotating
 * index. Callers refresh the consent status, show the consent form when it is required, call
 * Initialize, and then load; each load checks consent and initialisation when it is called and
 * reports through the scene's queue. Banner and full-screen objects hold a reference to the
 * service, so a later change of consent also governs ads already loaded. Separately, window focus
 * changes are turned into background and foreground events.
 */
using Quiverlight.Engine;

namespace Quiverlight.Platform;

/// <summary>
/// The desktop's advertising service: no network and no personal data, only "house offers" for the maker's
/// other apps, drawn by the game. Consent is asked once and kept in the key-value store; every answer comes
/// on a later frame through the scene's main-thread queue, as a network service's would.
/// </summary>
public sealed class HouseAdService : IAdService
{
    public const string ConsentKey = "HouseAdsConsent";
    /// <summary>
    /// These numbers are what the store holds, so renumbering them would change the meaning of
    /// saved answers. Zero is also the default for a missing key.
    /// </summary>
    private const int ConsentUnknown = 0, ConsentYes = 1, ConsentNo = 2;

    private readonly Scene mScene;
    private readonly IHouseAdScreens mScreens;
    private readonly int mOfferCount;
    private int mNextOffer;
    private bool mAway;
    private bool mInitialized;
    private HouseBanner? mBanner;

    public HouseAdService(Scene scene, IHouseAdScreens screens, int offerCount)
    {
        mScene = scene;
        mScreens = screens;
        // At least 1, because NextOffer divides by it; a count of 0 therefore yields offer 0 every
        // time.
        mOfferCount = Math.Max(1, offerCount);
        scene.FocusChanged += OnFocusChanged;
    }

    public bool RaiseAdEventsOnMainThread { get; set; }
    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;
    /// <summary>
    /// Stays false while the status is Unknown, even if a "yes" is stored, until
    /// RequestConsentInfoUpdate has read it.
    /// </summary>
    public bool CanRequestAds => ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;
    public IReadOnlyList<string> TestDeviceIds { get; private set; } = Array.Empty<string>();
    public bool Muted { get; private set; }
    public float Volume { get; private set; } = 1f;

    /// <summary>The window is the banner's width; the desktop counts one pixel as one unit.</summary>
    public float DeviceSafeWidth => mScene.ScreenWidth;

    public event Action<AppState>? AppStateChanged;

    private static int StoredChoice => Services.Store.GetInt(ConsentKey, ConsentUnknown);

    private void Later(Action action) => mScene.MainThread.Post(action);

    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<AdError?> onUpdated)
    {
        // The status changes during the call, so CanRequestAds may be true before onUpdated runs.
        ConsentStatus = StatusOf(StoredChoice);
        Later(() => onUpdated(null));
    }

    private static ConsentStatus StatusOf(int choice) => choice switch
    {
        ConsentYes => ConsentStatus.Obtained,
        ConsentNo => ConsentStatus.Declined,
        _ => ConsentStatus.Required,
    };

    public void LoadAndShowConsentFormIfRequired(Action<AdError?> onDone)
    {
        // Unknown also returns here without a form, so RequestConsentInfoUpdate must come first if
        // a new player is to be asked.
        if (ConsentStatus != ConsentStatus.Required)
        {
            Later(() => onDone(null));
            return;
        }
        AskConsent(null, onDone);
    }

    public void ShowPrivacyOptionsForm(Action<AdError?> onDone)
    {
        int stored = StoredChoice;
        // Null tells the dialog that there is no earlier answer; a stored 1 gives true and a
        // stored 2 gives false.
        AskConsent(stored == ConsentUnknown ? null : stored == ConsentYes, onDone);
    }

    private void AskConsent(bool? current, Action<AdError?> onDone)
    {
        // When ShowConsent returns false, the stored choice and the status stay as they were and
        // onDone gets an error.
        bool shown = mScreens.ShowConsent(current, yes =>
        {
            Services.Store.SetInt(ConsentKey, yes ? ConsentYes : ConsentNo);
            ConsentStatus = yes ? ConsentStatus.Obtained : ConsentStatus.Declined;
            // A "no" given later takes the offers off the screen at once.
            mBanner?.Refresh();
            Later(() => onDone(null));
        });
        if (!shown) Later(() => onDone(new AdError("HouseAdService: the consent dialog could not be shown")));
    }

    public void SetTestDeviceIds(IReadOnlyList<string> deviceIds) => TestDeviceIds = deviceIds.ToArray();

    public void Initialize(Action onComplete)
    {
        // Set at once, so a load made right after this call is accepted without waiting for
        // onComplete.
        mInitialized = true;
        Later(onComplete);
    }

    public void SetApplicationMuted(bool muted) => Muted = muted;
    public void SetApplicationVolume(float volume) => Volume = Math.Clamp(volume, 0f, 1f);

    /// <summary>Offers take turns, one per load.</summary>
    private int NextOffer()
    {
        int offer = mNextOffer;
        // With three offers the turns run 0, 1, 2, 0; the index stays below mOfferCount.
        mNextOffer = (mNextOffer + 1) % mOfferCount;
        return offer;
    }

    private AdError? Refusal()
    {
        if (!mInitialized) return new AdError("HouseAdService: not initialised");
        if (!CanRequestAds) return new AdError("HouseAdService: no consent (" + ConsentStatus + ")");
        return null;
    }

    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        // RemoveBanner does not say which banner it means, so the old one must go before a new one
        // is placed.
        mBanner?.Destroy();
        mBanner = new HouseBanner(this);
        return mBanner;
    }

    public void LoadInterstitial(string unitId, Action<IFullScreenAd?, AdError?> onLoaded) => LoadFullScreen(HouseAdKind.Interstitial, unitId, onLoaded);

    public void LoadAppOpen(string unitId, Action<IFullScreenAd?, AdError?> onLoaded) => LoadFullScreen(HouseAdKind.AppOpen, unitId, onLoaded);

    private void LoadFullScreen(HouseAdKind kind, string unitId, Action<IFullScreenAd?, AdError?> onLoaded)
    {
        // Decided at the call, not at delivery: consent given in between does not rescue this
        // load, and consent withdrawn in between is caught by CanShowAd.
        var refusal = Refusal();
        int offer = NextOffer();
        Later(() =>
        {
            if (refusal != null) onLoaded(null, refusal);
            else onLoaded(new HouseFullScreenAd(this, kind, offer, unitId), null);
        });
    }

    /// <summary>
    /// How long the window must have been left before coming back counts as a return: on a desktop a glance
    /// at another window (or a dialog of the game's own) is not leaving the game.
    /// </summary>
    public const double MinAwaySeconds = 30;

    private double mAwaySince;

    private void OnFocusChanged(bool focused)
    {
        if (!focused)
        {
            // A repeated loss of focus must not restart the away time or raise Background twice.
            if (mAway) return;
            mAway = true;
            mAwaySince = mScene.RealtimeClock.Now;
            AppStateChanged?.Invoke(AppState.Background);
        }
        else if (mAway)
        {
            mAway = false;
            // Focus lost at 100 and regained at 120 raises nothing; regained at 130 it raises
            // Foreground. Background was raised either way, so listeners may see it twice with no
            // Foreground between.
            if (mScene.RealtimeClock.Now - mAwaySince >= MinAwaySeconds) AppStateChanged?.Invoke(AppState.Foreground);
        }
    }

    private sealed class HouseBanner : IBannerAd
    {
        private readonly HouseAdService mOwner;
        private bool mLoaded, mHidden, mDestroyed;

        public HouseBanner(HouseAdService owner) { mOwner = owner; }

        public event Action<AdError>? LoadFailed;

        public void Load()
        {
            var refusal = mOwner.Refusal();
            int offer = mOwner.NextOffer();
            mOwner.Later(() =>
            {
                // The banner may be destroyed while this waits in the queue; placing it then would
                // leave it with no owner to remove it.
                if (mDestroyed) return;
                if (refusal == null && !mOwner.mScreens.PlaceBanner(offer))
                    refusal = new AdError("HouseAdService: no place for a banner");
                if (refusal != null) { LoadFailed?.Invoke(refusal); return; }
                // Must precede Refresh, which ignores a banner not yet loaded. A Hide made during
                // loading takes effect here.
                mLoaded = true;
                Refresh();
            });
        }

        public void Show() { mHidden = false; Refresh(); }
        public void Hide() { mHidden = true; Refresh(); }

        public void Refresh()
        {
            // Show alone cannot reveal a banner without consent; AskConsent calls this again when
            // the answer changes.
            if (mLoaded && !mDestroyed) mOwner.mScreens.SetBannerVisible(!mHidden && mOwner.CanRequestAds);
        }

        public void Destroy()
        {
            // Without this, a second Destroy on an old banner would remove its replacement from
            // the screen.
            if (mDestroyed) return;
            mDestroyed = true;
            if (mLoaded) mOwner.mScreens.RemoveBanner();
            if (mOwner.mBanner == this) mOwner.mBanner = null;
        }
    }

    private sealed class HouseFullScreenAd : IFullScreenAd
    {
        private readonly HouseAdService mOwner;
        private readonly HouseAdKind mKind;
        private readonly int mOffer;
        private bool mUsed, mDestroyed;

        public HouseFullScreenAd(HouseAdService owner, HouseAdKind kind, int offer, string unitId)
        {
            mOwner = owner;
            mKind = kind;
            mOffer = offer;
            ResponseInfo = unitId + " offer " + offer;
        }

        public string ResponseInfo { get; }
        public event Action? Opened;
        public event Action? Closed;
        public event Action<AdError>? FailedToOpen;

        /// <summary>
        /// Checked at show time because consent, play and other cards can change after loading.
        /// </summary>
        public bool CanShowAd()
            => !mUsed && !mDestroyed && mOwner.CanRequestAds
               && !mOwner.mScreens.IsPlayInProgress && !mOwner.mScreens.IsFullScreenOpen;

        public void Show()
        {
            // A failed attempt leaves mUsed false, so the same ad can be tried again. Opened is
            // raised inside Show, while FailedToOpen comes through the queue.
            if (!CanShowAd() || !mOwner.mScreens.ShowFullScreen(mKind, mOffer, () => Closed?.Invoke()))
            {
                var error = new AdError("HouseAdService: the card cannot be shown now");
                mOwner.Later(() => FailedToOpen?.Invoke(error));
                return;
            }
            mUsed = true;
            Opened?.Invoke();
        }

        /// <summary>
        /// Only bars later shows; a card already open stays up and still raises Closed.
        /// </summary>
        public void Destroy() => mDestroyed = true;
    }
}
