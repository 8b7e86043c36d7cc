using Boonjar.Platform;
using Boonjar.Platform.Services;
using Boonjar.Platform.Services.Ads;
using Boonjar.Platform.Services.VelmoAds;

namespace Boonjar.Game;

/// <summary>
/// Banner and interstitial ads. Starts on the primary network; at the 11th failed load in a row it
/// moves to the fallback network for the rest of the run. Failures only reach the log and are retried.
/// </summary>
public class ADManager : GameBehaviour, IVelmoAdsInitializationListener, IVelmoAdsLoadListener, IVelmoAdsShowListener
{
    private const int FailuresBeforeSwitch = 11;
    private const float BannerReloadAfterLoad = 3540f;
    private const float BannerRetryAfterFailure = 10f;
    private const float InterstitialReloadDelay = 5f;
    private const float VelmoSetupRetryDelay = 5f;
    private const float VelmoFirstLoadDelay = 2f;
    private const float VelmoLoadAfterShow = 3f;
    private const float VelmoRetryDelay = 10f;

    // Stored with the scene object: bVelmoMode, _androidGameId, the three placements, _bannerPosition,
    // NextBannerLoadTime and ADLoadFailedCount.
    public bool bVelmoMode;
    public string _androidGameId = BuildSetting(ServiceSettings.FallbackAdsGameId);
    private string _gameId;
    public string _androidInterstitialAdUnitId = "Interstitial_Android";
    public string _iOsInterstitialAdUnitId = "Interstitial_iOS";
    private string _adInterstitialUnitId;
    public BannerPosition _bannerPosition = BannerPosition.BottomCenter;
    public string _androidBannerAdUnitId = "Banner_Android";
    private string _adBannerUnitId;
    private readonly string _adUnitId_Banner = BuildSetting(ServiceSettings.PrimaryAdUnitBanner);
    private readonly string _adUnitId_Interstitial = BuildSetting(ServiceSettings.PrimaryAdUnitInterstitial);
    private IBannerView _bannerView;
    private IInterstitialAd _interstitialAd;
    public float NextBannerLoadTime;
    public int ADLoadFailedCount;

    // The identifiers differ per release, so they come from the build's settings file.
    private static string BuildSetting(string name) => Engine.Current?.Settings.Get(name) ?? "";

    private IPrimaryAds PrimaryAds => engine.Services.PrimaryAds;
    private IVelmoAds VelmoAds => engine.Services.VelmoAds;

    // At most one timer of each name is ever pending.
    private void Rearm(string timer, float delay)
    {
        CancelInvoke(timer);
        Invoke(timer, delay);
    }

    // ---------------------------------------------------------------- primary network

    public void Setup()
    {
        bVelmoMode = false;
        // Loads need not wait for the SDK to be ready, and its answer changes nothing here.
        PrimaryAds.Initialize(static _ => { });
        LoadAdmobBanner();
        LoadLoadInterstitialAd();
    }

    public void CreateBannerView()
    {
        engine.Log.Info("Creating banner view");
        if (_bannerView != null) DestroyBannerView();
        var size = PrimaryAds.GetAnchoredAdaptiveBannerSize(AdSize.FullWidth);
        _bannerView = PrimaryAds.CreateBannerView(_adUnitId_Banner, size, AdPosition.Bottom);
    }

    public void DestroyBannerView()
    {
        if (_bannerView == null) return;
        engine.Log.Info("Destroying banner view.");
        _bannerView.Destroy();
        _bannerView = null;
    }

    public void LoadAdmobBanner()
    {
        if (_bannerView == null) CreateBannerView();
        // Whichever answer comes removes both handlers again, so they never pile up on the view.
        _bannerView.OnBannerAdLoaded += OnBannerAdLoaded;
        _bannerView.OnBannerAdLoadFailed += OnBannerAdLoadFailed;
        engine.Log.Info("Loading banner ad.");
        _bannerView.LoadAd(new AdRequest());
    }

    private void RemoveBannerHandlers()
    {
        if (_bannerView == null) return;
        _bannerView.OnBannerAdLoaded -= OnBannerAdLoaded;
        _bannerView.OnBannerAdLoadFailed -= OnBannerAdLoadFailed;
    }

    private void OnBannerAdLoaded()
    {
        RemoveBannerHandlers();
        NextBannerLoadTime = BannerReloadAfterLoad;
        ADLoadFailedCount = 0;
    }

    private void OnBannerAdLoadFailed(LoadAdError error)
    {
        RemoveBannerHandlers();
        engine.Log.Error("Banner view failed to load an ad with error : " + error);
        NextBannerLoadTime = BannerRetryAfterFailure;
        IncreaseFailedCount();
    }

    protected override void Update()
    {
        // The countdown stands at 0 while a load is under way, so only one banner load runs at a time.
        if (bVelmoMode || NextBannerLoadTime <= 0f) return;
        NextBannerLoadTime -= Time.deltaTime;
        if (NextBannerLoadTime <= 0f)
        {
            NextBannerLoadTime = 0f;
            LoadAdmobBanner();
        }
    }

    public void LoadLoadInterstitialAd()
    {
        CancelInvoke("LoadLoadInterstitialAd");
        if (_interstitialAd != null)
        {
            _interstitialAd.Destroy();
            _interstitialAd = null;
        }
        engine.Log.Info("Loading the interstitial ad.");
        PrimaryAds.LoadInterstitial(_adUnitId_Interstitial, new AdRequest(), (ad, error) =>
        {
            if (ad == null || error != null)
            {
                engine.Log.Error("interstitial ad failed to load an ad with error : " + error);
                Rearm("LoadLoadInterstitialAd", InterstitialReloadDelay);
                IncreaseFailedCount();
                return;
            }
            engine.Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            _interstitialAd = ad;
            ADLoadFailedCount = 0;
        });
    }

    public void ShowInterstitialAd()
    {
        if (_interstitialAd != null && _interstitialAd.CanShowAd())
        {
            engine.Log.Info("Showing interstitial ad.");
            _interstitialAd.Show();
        }
        else
        {
            // Not a load failure: it does not count toward the switch.
            engine.Log.Error("Interstitial ad is not ready yet.");
        }
        // The shown ad is spent; a fresh one is loaded a little later.
        Rearm("LoadLoadInterstitialAd", InterstitialReloadDelay);
    }

    public void ShowInterstitial_Main()
    {
        if (bVelmoMode) ShowAd();
        else ShowInterstitialAd();
    }

    public void IncreaseFailedCount()
    {
        if (bVelmoMode) return;
        ADLoadFailedCount++;
        if (ADLoadFailedCount >= FailuresBeforeSwitch)
        {
            CancelInvoke();
            SetupVelmoADS();
        }
    }

    // ---------------------------------------------------------------- fallback network

    public void SetupVelmoADS()
    {
        _gameId = _androidGameId;
        var velmo = VelmoAds;
        if (!velmo.IsInitialized && velmo.IsSupported) velmo.Initialize(_gameId, false, this);
        DestroyBannerView();
        _adInterstitialUnitId = Application.platform == RuntimePlatform.IPhonePlayer
            ? _iOsInterstitialAdUnitId
            : _androidInterstitialAdUnitId;
        _adBannerUnitId = _androidBannerAdUnitId;
        velmo.SetBannerPosition(_bannerPosition);
        bVelmoMode = true;
    }

    public void OnInitializationComplete()
    {
        engine.Log.Info("Velmo Ads initialization complete.");
        Rearm("LoadAd", VelmoFirstLoadDelay);
        Rearm("LoadBanner", VelmoFirstLoadDelay);
    }

    public void OnInitializationFailed(VelmoAdsInitializationError error, string message)
    {
        engine.Log.Info("Velmo Ads initialization failed: " + error + " - " + message);
        Rearm("SetupVelmoADS", VelmoSetupRetryDelay);
    }

    public void LoadAd()
    {
        engine.Log.Info("Loading Ad: " + _adInterstitialUnitId);
        VelmoAds.Load(_adInterstitialUnitId, this);
    }

    public void OnVelmoAdsAdLoaded(string adUnitId)
    {
        // The SDK keeps the loaded ad until it is shown.
        engine.Log.Info("Loading Ad OK: " + adUnitId);
    }

    public void OnVelmoAdsFailedToLoad(string _adUnitId, VelmoAdsLoadError error, string message)
    {
        engine.Log.Info("Error loading Ad Unit: " + _adUnitId + " - " + error + " - " + message);
        Rearm("LoadAd", VelmoRetryDelay);
    }

    public void ShowAd()
    {
        // No readiness test here: the SDK answers through the show listener.
        engine.Log.Info("Showing Ad: " + _adInterstitialUnitId);
        VelmoAds.Show(_adInterstitialUnitId, this);
        Rearm("LoadAd", VelmoLoadAfterShow);
    }

    public void OnVelmoAdsShowFailure(string _adUnitId, VelmoAdsShowError error, string message)
    {
        engine.Log.Info("Error showing Ad Unit " + _adUnitId + ": " + error + " - " + message);
        Rearm("LoadAd", VelmoRetryDelay);
    }

    public void OnVelmoAdsShowStart(string _adUnitId) { }

    public void OnVelmoAdsShowClick(string _adUnitId) { }

    public void OnVelmoAdsShowComplete(string _adUnitId, VelmoAdsShowCompletionState showCompletionState) { }

    public void LoadBanner()
    {
        VelmoAds.LoadBanner(_adBannerUnitId, new BannerLoadOptions
        {
            LoadCallback = OnBannerLoaded,
            ErrorCallback = OnBannerError,
        });
    }

    private void OnBannerLoaded()
    {
        engine.Log.Info("Banner loaded");
        ShowBannerAd();
    }

    private void ShowBannerAd()
    {
        // Once shown, the banner stays for the rest of the run.
        VelmoAds.ShowBanner(_adBannerUnitId, new BannerOptions
        {
            ClickCallback = OnBannerClicked,
            HideCallback = OnBannerHidden,
            ShowCallback = OnBannerShown,
        });
    }

    private void OnBannerError(string message)
    {
        engine.Log.Info("Banner Error: " + message);
        Rearm("LoadBanner", VelmoRetryDelay);
    }

    private void OnBannerClicked() { }

    private void OnBannerShown() { }

    private void OnBannerHidden() { }
}
