/*
 * Opens the mission-complete window in a loaded mission scene and steps the game in frames of 0.02
 * s, checking when the dialog appears and when the two delayed saves leave the invoke queue. The
 * same run counts interstitials through a fake advertising service. The frame counts add up, so
 * each timing check starts from where the one before it stopped.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Tasks;

/// <summary>The mission-complete window's timing and the interstitial it asks for from mission 4 on.</summary>
public class MissionCompleteTimingTests
{
    /// <summary>An advertising service with an interstitial always ready, counting the ones shown.</summary>
    sealed class CountingAds : IAdvertSdk
    {
        public int interstitials;
        public event Action Initialized { add { } remove { } }
        public event Action RewardedVideoFinished { add { } remove { } }
        public void Initialize(string appKey, bool interstitial, bool rewardedVideo) { }
        /// <summary>
        /// Readiness cannot hold an interstitial back here, which leaves the mission number to
        /// decide: none at 3, one at 4.
        /// </summary>
        public bool IsInterstitialReady() => true;
        public bool IsRewardedVideoReady() => false;
        public void ShowInterstitial() => interstitials++;
        public void ShowRewardedVideo() { }
    }

    static bool Dialog => C.dialog_panel && C.dialog_panel.activeSelf;

    [Theory]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    public void The_dialog_follows_after_0_15_s_the_saves_at_0_5_and_0_6_s_and_an_interstitial_from_mission_4(int mission, int interstitials)
    {
        var ads = new CountingAds();
        Load(scene: "mission_" + mission, before: () => AdvertServices.Main = ads);
        var adv = new GameObject("Adv").AddComponent<Advertisment>();
        Frame();
        // Puts the last showing far in the past, so that a recent advertisement cannot be the
        // reason for a count of 0.
        adv.lastAdShowedTime = new DateTime(2000, 1, 1);
        C.mission_complete_window();
        Assert.Equal(interstitials, ads.interstitials);
        Frames(7);                                              // 0.14 s
        Assert.False(Dialog);
        Assert.True(C.IsInvoking("SaveUserPrefs") && C.IsInvoking("SavePointsPref"));
        Frames(2);                                              // 0.18 s
        Assert.True(Dialog);
        Frames(15);                                             // 0.48 s
        Assert.True(C.IsInvoking("SaveUserPrefs"));
        Frames(2);                                              // 0.52 s
        Assert.False(C.IsInvoking("SaveUserPrefs"));
        Assert.True(C.IsInvoking("SavePointsPref"));
        Frames(5);                                              // 0.62 s
        Assert.False(C.IsInvoking("SavePointsPref"));
        // AdvertServices.Main is static, so the counting fake would otherwise stay in place for
        // tests that run later.
        AdvertServices.Main = new DesktopAdvertSdk();
    }
}
