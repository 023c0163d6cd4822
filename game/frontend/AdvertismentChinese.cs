/*
 * Connects the regional advert service to Advertisment. Init_Ads there calls InitializeSDKDelayed;
 * InitializeSDK then configures the service and passes this component as its listener, and
 * initSuccess sets inited and registers the placements. Advertisment checks inited before it asks
 * for or shows an advert here, and a finished rewarded advert travels back through Reward to
 * Advertisment.Reward. Load failures of both advert kinds share one count, which can clear inited
 * and so leave requests to the main service.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The wrapper of the second advertising service (a Chinese-language market): started half a second
/// after the advert manager's start when the system or game language is Chinese, it sets the
/// service's consent level, lets it auto-load one interstitial and one rewarded placement, and stops
/// using it after 30 load failures when nothing of it was ever shown or ready. Its application id,
/// key, placements and channels are settings (empty in this build).
/// </summary>
public class AdvertismentChinese : Component, IAdInitListener
{
    public static string SdkAppId => OnlineSettings.Current.regionalAdvertAppId ?? "";
    public static string SdkKey => OnlineSettings.Current.regionalAdvertKey ?? "";
    public static string mPlacementId_interstitial_all => OnlineSettings.Current.regionalInterstitialPlacement ?? "";
    public static string mPlacementId_rewardvideo_all => OnlineSettings.Current.regionalRewardedPlacement ?? "";
    public static string mPlacementId_banner_all = "no_such_type_of_ads";
    public const int GiveUpAfterLoadFailures = 30;

    public static AdvertismentChinese AC;
    public bool inited;
    /// <summary>
    /// Stays true only while giving up is still possible: a show request clears it, and so does an
    /// advert found ready at the give-up test.
    /// </summary>
    public bool adsNeverShowed = true;
    public int loadFailCount;

    static IRegionalAdvertSdk Sdk => AdvertServices.Regional;

    public override void Awake()
    {
        if (AC && AC != this) { Destroy(gameObject); return; }
        AC = this;
    }

    public void InitializeSDKDelayed() => Invoke(nameof(InitializeSDK), 0.5f);

    public void InitializeSDK()
    {
        var sdk = Sdk;
        sdk.SetChannel(OnlineSettings.Current.regionalChannel ?? "");
        sdk.SetSubChannel(OnlineSettings.Current.regionalSubChannel ?? "");
        sdk.GetUserLocation(new GetLocationListener());
        sdk.SetDownloadListener(new AdDownloadListener());
        var ad = Advertisment.AD;
        // An age up to 12 forces non-personalised adverts whatever the answer was: age 12 with
        // npa_value 0 gives NonPersonalised, age 13 with 0 gives Personalised. The values are read
        // once here, so a later change in the settings panel is not passed on in this run.
        bool nonPersonalised = ad && (ad.npa_value == 1 || ad.age_value <= 12);
        sdk.SetConsentLevel(nonPersonalised ? AdConsentLevel.NonPersonalised : AdConsentLevel.Personalised);
        // Comes last, so the service starts with channel, listeners and consent level already set;
        // the result arrives in initSuccess or initFail.
        sdk.Init(SdkAppId, SdkKey, this);
    }

    public void initSuccess()
    {
        inited = true;
        InitializeRewardedAds();
        // Interstitials follow two seconds after the rewarded placement, so the two first loads do
        // not start together.
        Invoke(nameof(InitializeInterstitialAds), 2f);
    }

    /// <summary>
    /// inited stays false, so Advertisment keeps to the main service; nothing here tries again.
    /// </summary>
    public void initFail(string msg) => DebugLog.Write("Developer callback SDK initFail:" + msg);

    public void InitializeRewardedAds()
    {
        // Handlers go on before the placement is added, so a failure of its first load is counted.
        // A second call would attach them again and count each failure twice.
        Sdk.RewardedVideo.LoadFailed += onAdLoadFail;
        Sdk.RewardedVideo.Rewarded += OnRewarded;
        Sdk.RewardedVideo.AddPlacement(mPlacementId_rewardvideo_all);
    }

    public void InitializeInterstitialAds()
    {
        Sdk.Interstitial.LoadFailed += onAdLoadFail;
        Sdk.Interstitial.VideoFailed += onAdVideoFailure;
        Sdk.Interstitial.AddPlacement(mPlacementId_interstitial_all);
    }

    public bool RewardedAdsLoaded() => Sdk.RewardedVideo.IsReady(mPlacementId_rewardvideo_all);

    public bool InterstitialAdsLoaded()
    {
        DebugLog.Write("InterstitialAdsLoaded check");
        return Sdk.Interstitial.IsReady(mPlacementId_interstitial_all);
    }

    public void RewardedAdsShow()
    {
        Sdk.RewardedVideo.Show(mPlacementId_rewardvideo_all);
        adsNeverShowed = false;
    }

    public void InterstitialAdsShow()
    {
        Sdk.Interstitial.Show(mPlacementId_interstitial_all);
        adsNeverShowed = false;
    }

    void OnRewarded(object sender, AdEventArgs e) => Reward();

    public void Reward() { if (Advertisment.AD) Advertisment.AD.Reward(); }

    public void onAdLoadFail(object sender, AdErrorEventArgs e)
    {
        loadFailCount++;
        DebugLog.Write("Load fail count = " + loadFailCount + " " + e?.placementId + " " + e?.code + " " + e?.message);
        // With nothing shown yet, failures 1 to 29 end here and the 30th goes on to the test
        // below. After giving up, inited is false, so late failures are only counted and logged.
        if (!adsNeverShowed || !inited || loadFailCount < GiveUpAfterLoadFailures) return;
        if (RewardedAdsLoaded() || Sdk.Interstitial.IsReady(mPlacementId_interstitial_all))
        {
            adsNeverShowed = false;     // the give-up test never runs again
            return;
        }
        DebugLog.Write("Disable Ads");
        inited = false;
        Sdk.RewardedVideo.RemovePlacement(mPlacementId_rewardvideo_all);
        Sdk.Interstitial.RemovePlacement(mPlacementId_interstitial_all);
    }

    public void onAdVideoFailure(object sender, AdEventArgs e) => DebugLog.Write("Ad video failure " + e?.placementId);

    /// <summary>The service's report of the user's location: inside the EU with no consent level yet, it asks itself.</summary>
    public sealed class GetLocationListener : IAdLocationListener
    {
        public void onLocation(int location)
        {
            DebugLog.Write("User location " + location);
            var sdk = Sdk;
            // Once InitializeSDK has set a level from the player's answer, it is no longer NotSet
            // and the service's own question stays away.
            if (location == sdk.LocationInEu && sdk.GetConsentLevel() == AdConsentLevel.NotSet) sdk.ShowConsentDialog();
        }
    }

    /// <summary>The service's download reports: logged only.</summary>
    public sealed class AdDownloadListener : IAdDownloadListener
    {
        public void onDownloadStart(string info) => DebugLog.Write("download start " + info);
        /// <summary>
        /// The parameters give the total first, but the log puts the current count first: 20 of 100
        /// bytes reads 20/100.
        /// </summary>
        public void onDownloadUpdate(string info, long totalBytes, long currentBytes) => DebugLog.Write($"download update {info} {currentBytes}/{totalBytes}");
        public void onDownloadPause(string info, long totalBytes, long currentBytes) => DebugLog.Write($"download pause {info} {currentBytes}/{totalBytes}");
        public void onDownloadFinished(string info, long totalBytes, string fileName, string appName) => DebugLog.Write($"download finished {info} {totalBytes} {fileName} {appName}");
        public void onDownloadFailed(string info, long totalBytes, long currentBytes, string fileName, string appName) => DebugLog.Write($"download failed {info} {currentBytes}/{totalBytes} {fileName} {appName}");
        public void onInstalled(string info, string fileName, string appName) => DebugLog.Write($"installed {info} {fileName} {appName}");
    }
}
