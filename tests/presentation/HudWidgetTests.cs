/*
 * Checks the small HUD widgets one at a time: the next-signal status, the frame rate label, the
 * uncoupling marker, the dialog's advert button and the no-power icon. The first and third are
 * worked out by static methods and need no frames, while the others are components that are added
 * to an object and then stepped or called by hand. They read static state such as the time scale,
 * the advert service and the dictionary, so the tests set that state before the frame that depends
 * on it.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Presentation;

public class HudWidgetTests
{
    /// <summary>
    /// -1 marks a free block or path, and any other number is a holder, 0 included. The status is 0
    /// only when both are -1.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, 0)]
    [InlineData(1, -1, 1)]     // held by train 1, free path: 1 + -1 = 0 would have shown green
    [InlineData(-1, 1, 1)]     // a free block whose path train 1 holds
    [InlineData(0, -1, 1)]
    [InlineData(-1, 200000, 1)]
    public void The_next_block_is_free_only_when_block_and_path_are_both_free(int blockHolder, int pathHolder, int status)
    {
        Engine.Reset();
        var pa = new GameObject("path").AddComponent<PathAnalizer>();
        // A point leads to a block and a path by index, and these lead to their holders: point 0,
        // block 0, blocks[0]. One point is enough for each case.
        pa.points_block = new[] { 0 }; pa.points_path = new[] { 0 };
        pa.blocks = new[] { blockHolder }; pa.paths = new[] { pathHolder };
        Assert.Equal(status, HUD_next_semaphore.Status(pa, 0, out _, out _));
        pa.points_path = new[] { -1 };                 // a point without a path: the lookup is guarded
        // Without a path the block decides alone, so the row (-1, 1) changes from 1 to 0 here.
        Assert.Equal(blockHolder == -1 ? 0 : 1, HUD_next_semaphore.Status(pa, 0, out _, out _));
    }

    [Fact]
    public void The_frame_rate_label_shows_the_version_and_rate_and_survives_its_first_frame()
    {
        Engine.Reset();
        // The settings go to a temporary file with a unique name, so the version written below
        // does not end up in the settings in normal use.
        StoredSettings.FilePath = Path.Combine(Path.GetTempPath(), "railops-fps-" + Guid.NewGuid() + ".txt");
        StoredSettings.SetFloat("Version", 0.834f);
        Advertisment.AD = null;
        Screen.SetResolution(1920, 1080, false);
        var l = new GameObject("fps").AddComponent<FPSDisplay>();
        // No frame has run yet, so the font size is worked out as the component is added, from the
        // resolution set just before: 21.6 becomes 21.
        Assert.Equal(21, l.style.fontSize);               // 2 x 1080 / 100, truncated
        Screen.SetResolution(1280, 720, false);
        Engine.Step(0.02f);
        // A frame time of 0 has no rate, and dividing by it would give infinity; the label must
        // show "00", which also shows that the rate has at least two digits.
        l.deltaTime = 0;
        l.OnGUI();
        Assert.Equal("0.834   00", l.text);
        l.deltaTime = 1 / 60f; l.OnGUI();
        Assert.Equal("0.834   60", l.text);
        // The rate would be 300, but the label stops at 254.
        l.deltaTime = 1 / 300f; l.OnGUI();
        Assert.Equal("0.834   254", l.text);
    }
}

public class HudWidgetBehaviourTests
{
    /// <summary>
    /// The strength falls in a straight line over 2 units of speed above the limit: at 6 with a
    /// limit of 5 it is 1 - 1 / 2 = 0.5. A crash gives 0 even when the train stands still.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, false, 1f)]       // at the uncoupling limit: full strength
    [InlineData(6f, 5f, false, 0.5f)]     // 1 above: half
    [InlineData(7f, 5f, false, 0f)]       // 2 above: gone
    [InlineData(0f, 5f, true, 0f)]        // a crashed train hides it
    public void The_uncoupling_marker_fades_above_the_speed_limit(float speed, float limit, bool crashed, float fraction)
    {
        Assert.Equal(0.39215687f * 0.5f * fraction, Disconnect_Indicator.Alpha(0.39215687f, 0.5f, speed, limit, crashed), 5);
    }

    [Fact]
    public void The_dialog_greys_an_advert_button_only_while_the_game_stands_still()
    {
        Engine.Reset();
        LocalDictionary.Reset();
        // The advert button is known by its label: the first button carries exactly this text and
        // the second does not, so only the first may be greyed.
        LocalDictionary.dictionary["ad"] = "Watch an ad";
        Advertisment.AD = null;
        var panel = new GameObject("Panel_Dialog");
        var root = new GameObject("Frame"); root.transform.SetParent(panel.transform, false);
        Button Make(string b, string t, string label)
        {
            var go = new GameObject(b); go.transform.SetParent(root.transform, false);
            go.AddComponent<Image>().color = new Color(0.2f, 0.4f, 0.8f, 1);
            var btn = go.AddComponent<Button>();
            var tx = new GameObject(t); tx.transform.SetParent(go.transform, false);
            tx.AddComponent<Text>().text = label;
            return btn;
        }
        var ad = Make("Button_1", "Text_btn1", "Watch an ad");
        var ok = Make("Button_2", "Text_btn2", "OK");
        panel.AddComponent<DialogWindow>();
        Engine.Step(0.02f);
        Assert.True(ad.interactable);                 // the clock runs: untouched
        // Stopping the clock is the only change between the two frames, so it is what greys the
        // button.
        Time.timeScale = 0;
        Engine.Step(0.02f);
        Assert.False(ad.interactable);
        Assert.True(ok.interactable);
        Assert.True(ad.GetComponent<Image>().color.a < 1);                 // drawn greyed out
        Assert.Equal(1f, ok.GetComponent<Image>().color.a);
        // The service is put in place before the component that asks it, and with a video ready
        // the button must come back on the next frame although the clock still stands.
        AdvertServices.Main = new RewardedReady();
        new GameObject("Adv").AddComponent<Advertisment>();
        Engine.Step(0.02f);
        Assert.True(ad.interactable);
        // The whole colour has to return, alpha included, so the dialog must keep the colour from
        // before the greying.
        Assert.Equal(new Color(0.2f, 0.4f, 0.8f, 1), ad.GetComponent<Image>().color);
        AdvertServices.UseDesktop();
        Time.timeScale = 1;
        LocalDictionary.Reset();
    }

    [Fact]
    public void The_no_power_icon_fades_in_over_each_half_second_of_game_time()
    {
        Engine.Reset();
        var icon = new GameObject("icon").AddComponent<No_electricity_icon>();
        Engine.Run(10, 0.02f);                        // 0.2 s
        // phase counts game seconds, and the lower bound allows the first frame or so to add
        // nothing.
        Assert.InRange(icon.phase, 0.17f, 0.21f);
        Assert.Equal(icon.color_electricity.a * icon.phase, icon.curcolor.a, 4);
        Time.timeScale = 0;
        float p = icon.phase;
        Engine.Run(10, 0.02f);
        Assert.Equal(p, icon.phase);                  // stands while the clock does
        Time.timeScale = 1;
        // 0.2 s from before the stop plus 0.4 s make 0.6 s; less the full half second, about 0.1
        // is left.
        Engine.Run(20, 0.02f);                        // 0.6 s: past the half second, starting again
        Assert.InRange(icon.phase, 0.07f, 0.13f);
    }

    /// <summary>An advertising service that always has a rewarded video ready.</summary>
    sealed class RewardedReady : IAdvertSdk
    {
        /// <summary>
        /// The interface demands the events, but nothing here raises them, so subscribers are
        /// accepted and not stored.
        /// </summary>
        public event Action Initialized { add { } remove { } }
        public event Action RewardedVideoFinished { add { } remove { } }
        public void Initialize(string appKey, bool interstitial, bool rewardedVideo) { }
        /// <summary>
        /// Only the rewarded video is reported as ready, so a button that comes back must have been
        /// enabled by that answer and not by an interstitial.
        /// </summary>
        public bool IsInterstitialReady() => false;
        public bool IsRewardedVideoReady() => true;
        public void ShowInterstitial() { }
        public void ShowRewardedVideo() { }
    }
}
