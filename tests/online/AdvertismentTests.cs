/*
 * Tests how adverts are timed, which of two advertising services supplies them, where a reward
 * goes and how the player's consent is asked for and stored. The fakes stand in for the services:
 * a test sets their readiness, raises their events by hand and reads their counters. StartAdv
 * stores a consent, builds the scene with both wrappers and runs one frame; StartChinese adds the
 * regional service and runs on until it is up. Services, language and stored values are static, so
 * they have to be set before the scene starts. Time passes either on the fake clock, for the
 * interstitial period, or by engine frames, for delayed starts.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Online;

/// <summary>An advertising service whose readiness the test sets; it counts what was shown.</summary>
sealed class FakeAdverts : IAdvertSdk
{
    public event Action Initialized;
    public event Action RewardedVideoFinished;
    public bool interstitialReady, rewardedReady;
    public int initializations, interstitials, rewardedShown;
    /// <summary>
    /// Answers within the call, so the wrapper hears of the start before Initialize returns.
    /// </summary>
    public void Initialize(string appKey, bool interstitial, bool rewardedVideo) { initializations++; Initialized?.Invoke(); }
    public bool IsInterstitialReady() => interstitialReady;
    public bool IsRewardedVideoReady() => rewardedReady;
    /// <summary>
    /// Counts without looking at readiness, so a count of 0 proves that the caller asked first.
    /// </summary>
    public void ShowInterstitial() => interstitials++;
    public void ShowRewardedVideo() => rewardedShown++;
    /// <summary>
    /// Stands for the player watching to the end; showing a rewarded video raises no reward by
    /// itself.
    /// </summary>
    public void Finish() => RewardedVideoFinished?.Invoke();
}

/// <summary>A regional advertising service that starts when asked and whose placements the test makes ready.</summary>
sealed class FakeRegional : IRegionalAdvertSdk
{
    public sealed class Loader : IAdAutoLoader
    {
        public event EventHandler<AdErrorEventArgs> LoadFailed;
        public event EventHandler<AdEventArgs> VideoFailed;
        public event EventHandler<AdEventArgs> Rewarded;
        public readonly HashSet<string> placements = new();
        public bool ready;
        public int shown;
        public void AddPlacement(string id) => placements.Add(id);
        public void RemovePlacement(string id) => placements.Remove(id);
        /// <summary>
        /// Needs both the flag and a registered placement, so ready has no effect before the
        /// wrapper has added its placement or after it has removed it.
        /// </summary>
        public bool IsReady(string id) => ready && placements.Contains(id);
        public void Show(string id) => shown++;
        /// <summary>
        /// Raises one failed load at once; tests call it in a loop to reach the limit of failures.
        /// </summary>
        public void Fail() => LoadFailed?.Invoke(this, new AdErrorEventArgs { code = 3, message = "no fill" });
        public void Reward() => Rewarded?.Invoke(this, new AdEventArgs());
        public void Video() => VideoFailed?.Invoke(this, new AdEventArgs());
    }
    public bool startSucceeds = true;
    public AdConsentLevel level;
    public int inits;
    public void SetChannel(string channel) { }
    public void SetSubChannel(string subChannel) { }
    public void GetUserLocation(IAdLocationListener listener) { }
    public void SetDownloadListener(IAdDownloadListener listener) { }
    public void SetConsentLevel(AdConsentLevel l) => level = l;
    public AdConsentLevel GetConsentLevel() => level;
    public int LocationInEu => 1;
    public void ShowConsentDialog() { }
    public void Init(string appId, string appKey, IAdInitListener listener)
    {
        inits++;
        // Reports the result inside Init, so no frames are needed between asking and the answer.
        if (startSucceeds) listener.initSuccess(); else listener.initFail("refused");
    }
    /// <summary>
    /// The wrapper sees the loaders through these interface properties, while the tests reach the
    /// same objects through the fields below to set readiness and read counts.
    /// </summary>
    public IAdAutoLoader Interstitial => interstitial;
    public IAdAutoLoader RewardedVideo => rewarded;
    public readonly Loader interstitial = new(), rewarded = new();
}

public sealed class AdvertismentTests : OnlineWorld
{
    readonly FakeAdverts sdk = new();

    /// <summary>
    /// Set before any scene starts. xUnit makes a new instance for each test, so the counters begin
    /// at 0.
    /// </summary>
    public AdvertismentTests() { AdvertServices.Main = sdk; }

    /// <summary>"Adv" with both advert wrappers in a scene of that name, started; consent is stored first unless asked not to.</summary>
    Advertisment StartAdv(string scene = "main_menu", bool storedConsent = true, Action build = null)
    {
        // Without the flag nothing is written or cleared: values stored earlier stay, which the
        // second run of the consent test and StartChinese depend on.
        if (storedConsent) { Prefs.SetInt("EEA", 0); Prefs.SetInt("Age", 30); Prefs.SetInt("NPA", 0); }
        Advertisment ad = null;
        Load(scene, () =>
        {
            // Runs before the advert object exists, so dialogs and panels are in the scene when
            // the wrappers wake.
            build?.Invoke();
            var adv = new GameObject("Adv");
            ad = adv.AddComponent<Advertisment>();
            adv.AddComponent<AdvertismentChinese>();
        });
        // One frame lets the components start, which is when consent is read and the services are
        // begun.
        Engine.Step(0.02f);
        return ad;
    }

    [Fact]
    public void Interstitials_keep_their_period_on_the_wall_clock_and_a_miss_does_not_restart_it()
    {
        var ad = StartAdv();
        sdk.interstitialReady = true;
        ad.ShowInterstitial();                 // the first one of a run may come at once
        Assert.Equal(1, sdk.interstitials);
        // The limit is inclusive: nothing at 149 s, an advert at 150 s.
        clock.Advance(149);
        ad.ShowInterstitial();
        Assert.Equal(1, sdk.interstitials);
        clock.Advance(1);
        ad.ShowInterstitial();
        Assert.Equal(2, sdk.interstitials);

        clock.Advance(150);
        sdk.interstitialReady = false;
        ad.ShowInterstitial();                 // nothing ready: the period is not restarted
        sdk.interstitialReady = true;
        clock.Advance(1);
        // One second after the miss is enough. Had the miss restarted the period, this call would
        // come 149 s too early.
        ad.ShowInterstitial();
        Assert.Equal(3, sdk.interstitials);
    }

    /// <summary>
    /// The first field is the period for Russian, the second for other languages. With one field a
    /// German device gets 60, the default of interstitialPeriodEurope. Spaces and line ends are
    /// ignored, and so is a third field. NaN counts as no number, though it would parse as a float.
    /// </summary>
    [Theory]
    [InlineData("30:90", "Russian", 30f)]
    [InlineData("30:90", "English", 90f)]
    [InlineData("30", "Russian", 30f)]
    [InlineData("30", "German", 60f)]
    [InlineData("30:90:7", "English", 90f)]
    [InlineData(" 45.5 :20\n", "English", 20f)]
    [InlineData("soon:90", "English", 150f)]         // the first field is no number: nothing changes
    [InlineData("30:later", "English", 30f)]         // stops at the second field, without the language rule
    [InlineData("NaN:90", "Russian", 150f)]
    [InlineData("", "English", 150f)]
    public void The_remote_text_sets_the_period_by_the_device_language(string text, string language, float period)
    {
        Advertisment.SystemLanguage = () => language;
        var ad = StartAdv();
        ad.ApplyAdsSettings(text);
        Assert.Equal(period, ad.interstitialPeriod);
    }

    [Fact]
    public void Without_the_remote_text_every_device_keeps_150_seconds()
    {
        // the advert-settings address answers nothing: the defaults stay for every language
        OnlineSettings.Current = new OnlineSettings { advertSettings = "https://127.0.0.1:9/interstitialAds_v7.html" };
        foreach (var lang in new[] { "Russian", "English" })
        {
            Advertisment.SystemLanguage = () => lang;
            // Drops the registration of the previous round; otherwise the new object would take
            // itself for a duplicate and be destroyed.
            Advertisment.AD = null;
            var ad = StartAdv();
            // Waits until the request has failed and its answer has been handled, so the values
            // below are not merely read too early.
            Assert.True(StepUntil(() => !Routines.IsRunning(ad, null) && MainThread.Pending == 0, 400));
            Assert.Equal(150f, ad.interstitialPeriod);
            Assert.Equal(60f, ad.interstitialPeriodEurope);
        }
    }

    /// <summary>
    /// Built by hand instead of by StartAdv, because GooglePlayVersion has to be set before the
    /// first frame; the player must be asked in both kinds of build.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_stored_consent_the_player_is_asked_before_anything_is_stored_or_started(bool storeBuild)
    {
        Advertisment ad = null;
        Load("main_menu", () =>
        {
            ConsentDialog.Build(MenuCanvas().transform);
            var adv = new GameObject("Adv");
            ad = adv.AddComponent<Advertisment>();
            ad.GooglePlayVersion = storeBuild;
        });
        Engine.Step(0.02f);
        var dialog = MenuObjects.Find("Panel_Dialog_GDPR");
        Assert.True(dialog.activeSelf);
        Assert.True(MenuObjects.Find("Panel_Age").activeSelf);
        Assert.False(Prefs.HasKey("EEA"));
        Assert.Equal(0, sdk.initializations);

        MenuObjects.Get<InputField>(dialog.transform, "InputField_Age").text = "12";
        ConsentDialog.Button_Age_Ok();
        Assert.False(MenuObjects.Find("Panel_Age").activeSelf);
        Assert.True(MenuObjects.Find("Panel_GDPR").activeSelf);
        ConsentDialog.Button_No_GDPR();
        Assert.False(dialog.activeSelf);
        StoredSettings.Reload();
        // The fallback of -1 tells a stored EEA of 0 from a missing one. The refusal is stored as
        // NPA 1.
        Assert.Equal((0, 12, 1), (StoredSettings.GetInt("EEA", -1), StoredSettings.GetInt("Age"), StoredSettings.GetInt("NPA")));
        Assert.Equal(1, sdk.initializations);

        // the next run reads the answer back and starts the services without asking
        Advertisment.AD = null;
        var again = StartAdv(storedConsent: false, build: () => ConsentDialog.Build(MenuCanvas().transform));
        Assert.False(MenuObjects.Find("Panel_Dialog_GDPR").activeSelf);
        Assert.Equal((12, 1), (again.age_value, again.npa_value));
        // The same fake serves both runs, so 2 means one start in each.
        Assert.Equal(2, sdk.initializations);
    }

    [Fact]
    public void A_consent_changed_from_the_settings_is_stored_without_starting_the_services_again()
    {
        // The consent is already stored, so the services start with the scene, and the count of 1
        // below is the one that must not grow.
        var ad = StartAdv(build: () =>
        {
            var canvas = MenuCanvas("Panel_Settings_Menu");
            ConsentDialog.Build(canvas.transform);
        });
        Assert.Equal(1, sdk.initializations);
        ConsentDialog.OpenFromSettings();
        var field = MenuObjects.Get<InputField>(MenuObjects.Find("Panel_Dialog_GDPR").transform, "InputField_Age");
        Assert.Equal("30", field.text);                 // the store build fills in the stored age
        ConsentDialog.Button_Age_Ok();
        ConsentDialog.Button_Yes_GDPR();
        Assert.Equal((30, 0), (Prefs.GetInt("Age"), Prefs.GetInt("NPA")));
        Assert.Equal(1, sdk.initializations);
    }

    /// <summary>
    /// An empty field starts from the far side: minus gives 99 and plus gives 1. At either end the
    /// value stays put and does not wrap round.
    /// </summary>
    [Theory]
    [InlineData("", "minus", "99")]
    [InlineData("", "plus", "1")]
    [InlineData("1", "minus", "1")]
    [InlineData("99", "plus", "99")]
    [InlineData("40", "minus", "39")]
    [InlineData("40", "plus", "41")]
    public void The_age_field_steps_within_1_to_99(string start, string button, string result)
    {
        StartAdv(build: () => ConsentDialog.Build(MenuCanvas().transform));
        var field = MenuObjects.Get<InputField>(MenuObjects.Find("Panel_Dialog_GDPR").transform, "InputField_Age");
        field.text = start;
        if (button == "minus") ConsentDialog.Button_Age_Substact(); else ConsentDialog.Button_Age_Add();
        Assert.Equal(result, field.text);
    }

    /// <summary>
    /// Tests both sides of each limit. A refused age, an empty one included, leaves the age panel
    /// open; an accepted one moves on to the consent panel.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("100", false)]
    [InlineData("", false)]
    [InlineData("1", true)]
    [InlineData("99", true)]
    public void The_age_step_accepts_only_1_to_99(string age, bool accepted)
    {
        StartAdv(build: () => ConsentDialog.Build(MenuCanvas().transform));
        // Consent is stored, so the dialog does not open by itself and has to be opened from the
        // settings.
        ConsentDialog.OpenFromSettings();
        var dialog = MenuObjects.Find("Panel_Dialog_GDPR");
        MenuObjects.Get<InputField>(dialog.transform, "InputField_Age").text = age;
        ConsentDialog.Button_Age_Ok();
        Assert.Equal(!accepted, MenuObjects.Find("Panel_Age").activeSelf);
        Assert.Equal(accepted, MenuObjects.Find("Panel_GDPR").activeSelf);
    }

    [Theory]
    [InlineData("Panel_Mission_Menu", 1, 0)]
    [InlineData("Panel_FreePlay_Menu", 0, 1)]
    [InlineData(null, 0, 0)]
    public void A_watched_reward_in_the_menu_goes_to_the_panel_shown(string panel, int skips, int unlocks)
    {
        StartAdv(build: () =>
        {
            var canvas = MenuCanvas("Panel_Mission_Menu", "Panel_FreePlay_Menu");
            // With null neither panel is active, and the reward must then go nowhere.
            foreach (var n in new[] { "Panel_Mission_Menu", "Panel_FreePlay_Menu" })
                canvas.transform.Find(n).gameObject.SetActive(n == panel);
        });
        sdk.Finish();
        // each panel defers its reward by a delayed call
        Assert.Equal(skips, MenuObjects.Find("Panel_Mission_Menu").GetComponent<Mission_Menu>().IsInvoking(nameof(Mission_Menu.skip_mission)) ? 1 : 0);
        Assert.Equal(unlocks, MenuObjects.Find("Panel_FreePlay_Menu").GetComponent<FreePlay_Menu>().IsInvoking(nameof(FreePlay_Menu.unlock_train_by_ad_success)) ? 1 : 0);
    }

    [Fact]
    public void A_watched_reward_in_a_level_adds_the_chosen_train()
    {
        controls ctrl = null;
        // Any scene other than the menu would not do for the case above; here the level scene
        // sends the reward to the controls object.
        StartAdv("level_1", build: () => ctrl = new GameObject("Interface Camera").AddComponent<controls>());
        controls.CTRL = ctrl;
        sdk.Finish();
        Assert.True(ctrl.IsInvoking(nameof(controls.AddTrainSuccess)));   // the panel's train is added next frame
        // CTRL is static and would otherwise reach into later tests.
        controls.CTRL = null;
    }

    /// <summary>
    /// The fake shows whatever it is asked to, so the first count of 0 comes from the readiness
    /// check in ShowRewardedAd itself.
    /// </summary>
    [Fact]
    public void Nothing_ready_means_no_rewarded_advert_and_no_show()
    {
        var ad = StartAdv();
        Assert.False(ad.RewardedAdIsLoaded());
        ad.ShowRewardedAd();
        Assert.Equal(0, sdk.rewardedShown);
        sdk.rewardedReady = true;
        Assert.True(ad.RewardedAdIsLoaded());
        ad.ShowRewardedAd();
        Assert.Equal(1, sdk.rewardedShown);
    }

    FakeRegional StartChinese(bool startSucceeds, int npa = 0, int age = 30)
    {
        var regional = new FakeRegional { startSucceeds = startSucceeds };
        AdvertServices.Regional = regional;
        Advertisment.SystemLanguage = () => "ChineseSimplified";
        Prefs.SetInt("EEA", 0); Prefs.SetInt("Age", age); Prefs.SetInt("NPA", npa);
        // The values are written just above; storing the usual consent here would overwrite the
        // age and answer under test.
        StartAdv(storedConsent: false);
        // 80 frames of 0.05 s are 4 s, well past the 2.5 s at which the interstitials start.
        Engine.Run(80, 0.05f);                 // the second service starts half a second later, its interstitials 2 s after that
        return regional;
    }

    /// <summary>
    /// Either a refusal (NPA 1) or an age under 13 is enough for the non-personalised level; 12 and
    /// 13 are the two sides of that limit.
    /// </summary>
    [Theory]
    [InlineData(1, 30, AdConsentLevel.NonPersonalised)]
    [InlineData(0, 12, AdConsentLevel.NonPersonalised)]
    [InlineData(0, 13, AdConsentLevel.Personalised)]
    public void The_second_service_gets_its_consent_level_from_the_stored_answer(int npa, int age, AdConsentLevel level)
    {
        var regional = StartChinese(true, npa, age);
        Assert.Equal(1, regional.inits);
        Assert.Equal(level, regional.level);
    }

    [Fact]
    public void The_second_service_gives_up_after_30_failed_loads_when_it_never_had_an_advert()
    {
        var regional = StartChinese(true);
        var ac = AdvertismentChinese.AC;
        Assert.True(ac.inited);
        // Failures of both kinds go into one count: 29 of the rewarded loader and one of the
        // interstitial loader make 30.
        for (int i = 0; i < 29; i++) regional.rewarded.Fail();
        Assert.True(ac.inited);
        regional.interstitial.Fail();
        Assert.False(ac.inited);
        // Giving up also withdraws the placements from both loaders.
        Assert.Empty(regional.rewarded.placements);
        Assert.Empty(regional.interstitial.placements);
        // from now on every request goes to the first service
        sdk.rewardedReady = true;
        Advertisment.AD.ShowRewardedAd();
        Assert.Equal((1, 0), (sdk.rewardedShown, regional.rewarded.shown));
    }

    [Fact]
    public void A_ready_placement_at_the_30th_failure_keeps_the_second_service_for_good()
    {
        var regional = StartChinese(true);
        var ac = AdvertismentChinese.AC;
        for (int i = 0; i < 29; i++) regional.rewarded.Fail();
        // Set between the 29th and the 30th failure, since readiness is looked at when the limit
        // is reached. A ready interstitial counts even though the rewarded loads failed.
        regional.interstitial.ready = true;
        regional.rewarded.Fail();
        Assert.True(ac.inited);
        Assert.False(ac.adsNeverShowed);
        regional.interstitial.ready = false;
        // Nothing is ready any more and 40 further failures pass the limit again, so the decision
        // must have been kept in adsNeverShowed.
        for (int i = 0; i < 40; i++) regional.rewarded.Fail();
        Assert.True(ac.inited);

        // in a Chinese setting it is asked first; its reward is dispatched like the first service's
        regional.rewarded.ready = true;
        Advertisment.AD.ShowRewardedAd();
        Assert.Equal(1, regional.rewarded.shown);
        Assert.True(Advertisment.AD.RewardedAdIsLoaded());
    }

    [Fact]
    public void A_service_that_showed_an_advert_is_never_given_up()
    {
        var regional = StartChinese(true);
        regional.interstitial.ready = true;
        Advertisment.AD.ShowInterstitial();
        Assert.Equal((1, 0), (regional.interstitial.shown, sdk.interstitials));
        regional.interstitial.ready = false;
        // More than 30 failures with nothing ready, which would end the service if it had not
        // shown an advert before.
        for (int i = 0; i < 35; i++) regional.rewarded.Fail();
        Assert.True(AdvertismentChinese.AC.inited);
    }

    [Fact]
    public void With_a_failed_second_start_every_advert_comes_from_the_first_service()
    {
        var regional = StartChinese(false);
        Assert.False(AdvertismentChinese.AC.inited);
        sdk.interstitialReady = sdk.rewardedReady = true;
        // Both services are ready, so the choice can only come from the failed start and not from
        // a lack of adverts.
        regional.interstitial.ready = regional.rewarded.ready = true;
        var ad = Advertisment.AD;
        Assert.True(ad.RewardedAdIsLoaded());
        ad.ShowInterstitial();
        ad.ShowRewardedAd();
        Assert.Equal((1, 1), (sdk.interstitials, sdk.rewardedShown));
        Assert.Equal((0, 0), (regional.interstitial.shown, regional.rewarded.shown));
    }

    [Fact]
    public void A_second_advert_object_destroys_itself_and_the_first_stays_registered()
    {
        var first = StartAdv();
        Assert.True(first.gameObject.transform.parent == null);
        // The flag must hold just after the start; the 30 frames of 0.05 s below make 1.5 s and
        // carry the object past it.
        Assert.True(first.first_start);
        Engine.Run(30, 0.05f);
        Assert.False(first.first_start);               // the first second is over
        var second = new GameObject("Adv").AddComponent<Advertisment>();
        Engine.Step(0.02f);
        Assert.Same(first, Advertisment.AD);
        // An engine object converts to false once it is destroyed, although the C# reference is
        // not null.
        Assert.False(second);
        // The duplicate must go without starting the service a second time.
        Assert.Equal(1, sdk.initializations);
    }
}
