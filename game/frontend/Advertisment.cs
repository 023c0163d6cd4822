using System.Collections;
using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The advert manager on "Adv" (kept across every scene load): the player's advertising consent,
/// the start of the advertising services, interstitials no more often than a period a small remote
/// text tunes, rewarded adverts and the hand-over of their reward to the screen that asked, and the
/// build settings of the advert and store integration. Callers never choose a service: each request
/// goes to the one that has an advert ready. The desktop services never have one.
/// </summary>
public class Advertisment : Component
{
    public bool Is_Chinese;
    /// <summary>A build for distribution (the desktop build is one).</summary>
    public bool For_Distribution = true;
    public bool first_start = true;
    public static Advertisment AD;
    public DateTime lastAdShowedTime = new(2000, 1, 1);
    public string europe = PrefKeys.EEA;
    public int europe_value;
    public string age = PrefKeys.Age;
    public int age_value = 15;
    public string npa = PrefKeys.NPA;
    public int npa_value;
    public float interstitialPeriod = 150f;
    public float interstitialPeriodEurope = 60f;
    /// <summary>Ask for age and consent when none is stored; the desktop build asks on every build.</summary>
    public bool GooglePlayVersion = true;

    /// <summary>The device's language name ("Russian", "ChineseSimplified", ...); tests replace it.</summary>
    public static Func<string> SystemLanguage = () => LocalizeMain.DeviceLanguage();

    bool adsStarted;
    /// <summary>True once the advertising services were started in this run.</summary>
    public bool AdsStarted => adsStarted;

    public override void Awake()
    {
        if (AD && AD != this)
        {
            // the menu scene loaded again and brought its own "Adv": the first one stays
            Destroy(gameObject);
            return;
        }
        AD = this;
    }

    public override void Start()
    {
        if (AD != this) return;
        DontDestroyOnLoad(gameObject);
        HideBuildDependentSettings();

        if (Prefs.HasKey(europe))
        {
            europe_value = Prefs.GetInt(europe);
            age_value = Prefs.GetInt(age);
            npa_value = Prefs.GetInt(npa);
            Init_Ads();
        }
        else
        {
            // nothing is assumed: the player is asked first, and the services start when they answer
            ConsentDialog.ShowAtFirstStart();
        }

        StartCoroutine(GetAdsSettings());
        AdvertServices.Analytics.Initialize();
        Invoke(nameof(LateStart), 1f);
    }

    void HideBuildDependentSettings()
    {
        var settings = MenuObjects.Find("Panel_Settings_Menu");
        if (!settings) return;
        if (!Is_Chinese)
        {
            Hide(settings, "Button_Show_Privacy_Chinese");
            Hide(settings, "Button_Show_Terms_Chinese");
        }
        else
        {
            Hide(settings, "Button_Privacy_Protection_Settings");
            Hide(settings, "Button_Privacy_Settings");
        }
    }

    static void Hide(GameObject under, string name)
    {
        var t = MenuObjects.FindBelow(under.transform, name);
        if (t) t.gameObject.SetActive(false);
    }

    public void LateStart() => first_start = false;

    /// <summary>Stores the consent answer at once.</summary>
    public void SaveRegionPrefs(int player_Age, bool NonPersonalizedAds)
    {
        age_value = player_Age;
        npa_value = NonPersonalizedAds ? 1 : 0;
        Prefs.SetInt(europe, europe_value);
        Prefs.SetInt(age, age_value);
        Prefs.SetInt(npa, npa_value);
        Prefs.Save();
    }

    /// <summary>Starts the advertising services, once per run.</summary>
    public void Init_Ads()
    {
        if (adsStarted) return;
        adsStarted = true;
        if (IsSystemOrGameLanguageChinese() && AdvertismentChinese.AC) AdvertismentChinese.AC.InitializeSDKDelayed();
        var sdk = AdvertServices.Main;
        sdk.Initialized += SdkInitialized;
        sdk.Initialize(OnlineSettings.Current.advertKey ?? "", true, true);
        sdk.RewardedVideoFinished += OnRewardedVideoFinished;
    }

    static void SdkInitialized() { }

    void OnRewardedVideoFinished() => Reward();

    public static bool IsSystemOrGameLanguageChinese()
    {
        var sys = SystemLanguage() ?? "";
        return sys is "Chinese" or "ChineseSimplified" or "ChineseTraditional" || LocalDictionary.currentLanguage == "Chinese";
    }

    public void ShowBanner() { }
    public void HideBanner() { }

    public override void OnApplicationFocus(bool hasFocus) { }

    static bool RegionalReady => AdvertismentChinese.AC && AdvertismentChinese.AC.inited;

    /// <summary>Shows an interstitial when the period since the last one has passed and a service has one ready.</summary>
    public void ShowInterstitial()
    {
        if ((Time.Clock.Now - lastAdShowedTime).TotalSeconds < interstitialPeriod) return;
        var sdk = AdvertServices.Main;
        bool shown = false;
        if (IsSystemOrGameLanguageChinese() && RegionalReady)
        {
            if (AdvertismentChinese.AC.InterstitialAdsLoaded()) { AdvertismentChinese.AC.InterstitialAdsShow(); shown = true; }
            else if (sdk.IsInterstitialReady()) { sdk.ShowInterstitial(); shown = true; }
        }
        else
        {
            if (sdk.IsInterstitialReady()) { sdk.ShowInterstitial(); shown = true; }
            else if (RegionalReady && AdvertismentChinese.AC.InterstitialAdsLoaded()) { AdvertismentChinese.AC.InterstitialAdsShow(); shown = true; }
        }
        // a request that found nothing ready leaves the period alone, so the next one tries again
        if (shown) lastAdShowedTime = Time.Clock.Now;
    }

    /// <summary>Whether a rewarded advert can be shown now.</summary>
    public bool RewardedAdIsLoaded()
    {
        if (RegionalReady && AdvertismentChinese.AC.RewardedAdsLoaded()) return true;
        return AdvertServices.Main.IsRewardedVideoReady();
    }

    public void ShowRewardedAd()
    {
        var sdk = AdvertServices.Main;
        if (!IsSystemOrGameLanguageChinese() || !RegionalReady)
        {
            if (sdk.IsRewardedVideoReady()) sdk.ShowRewardedVideo();
            else if (RegionalReady && AdvertismentChinese.AC.RewardedAdsLoaded()) AdvertismentChinese.AC.RewardedAdsShow();
        }
        else
        {
            if (AdvertismentChinese.AC.RewardedAdsLoaded()) AdvertismentChinese.AC.RewardedAdsShow();
            else if (sdk.IsRewardedVideoReady()) sdk.ShowRewardedVideo();
        }
    }

    /// <summary>A watched rewarded advert: its reward goes to the screen shown now.</summary>
    public void Reward()
    {
        if (SceneManager.GetActiveScene()?.name == "main_menu")
        {
            var mission = MenuObjects.Find("Panel_Mission_Menu");
            if (mission && mission.activeInHierarchy) mission.GetComponent<Mission_Menu>()?.skip_mission_invoke();
            var freePlay = MenuObjects.Find("Panel_FreePlay_Menu");
            if (freePlay && freePlay.activeInHierarchy) freePlay.GetComponent<FreePlay_Menu>()?.unlock_reward();
        }
        else if (controls.CTRL) controls.CTRL.AddTrainByAdsSuccess();
    }

    /// <summary>
    /// Reads the remote interstitial periods ("A:B"): A for Russian-language devices, B for every other.
    /// A failed request keeps the defaults; a field that is not a number stops the reading there.
    /// </summary>
    public IEnumerator GetAdsSettings()
    {
        var url = OnlineSettings.Current.advertSettings;
        if (string.IsNullOrEmpty(url)) yield break;
        var req = WebRequest.Get(url);
        req.timeout = TimeSpan.FromSeconds(10);
        req.maxReplyBytes = WebClient.DefaultMaxReplyBytes;
        yield return req.SendWebRequest();
        if (req.result != WebRequestResult.Success) yield break;
        ApplyAdsSettings(req.text);
    }

    /// <summary>Applies an advert-settings text (the rule of <see cref="GetAdsSettings"/>).</summary>
    public void ApplyAdsSettings(string body)
    {
        var fields = (body ?? "").Split(':');
        if (!TryPeriod(fields[0], out var a)) return;
        interstitialPeriod = a;
        if (fields.Length > 1)
        {
            if (!TryPeriod(fields[1], out var b)) return;
            interstitialPeriodEurope = b;
        }
        if (SystemLanguage() != "Russian") interstitialPeriod = interstitialPeriodEurope;
    }

    static bool TryPeriod(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
