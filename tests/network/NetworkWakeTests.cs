/*
 * Brings up a small scene and checks the order in which the network, the controller and the level
 * builder wake, then how the network behaves in fixed steps, on restart, on replacement and with
 * bad files. Setup resets the engine and registers the fixture files, a HUD template and the
 * scene; each test must call it before loading "level". Two probe subclasses write to a shared log
 * as they wake, which turns the order into a list that can be compared. Tests reach the live
 * network through the static PathAnalizer.PA.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Network;

public class NetworkWakeTests
{
    static readonly List<string> log = new();

    /// <summary>The controller as seen from the HUD template: notes what the network had read when it woke.</summary>
    sealed class ControllerProbe : controls
    {
        /// <summary>
        /// The note is taken after the base class has woken. A count of -1 would mean that no
        /// network was registered yet, while 0 station points means they are not built yet.
        /// </summary>
        public override void Awake()
        {
            base.Awake();
            var pa = PathAnalizer.PA;
            log.Add($"controls wakes: PA={(pa ? pa.points.Length : -1)} stationPoints={(pa ? pa.stationPoints.Length : -1)}");
        }
    }

    sealed class BuilderProbe : ObjectsGenerator
    {
        /// <summary>
        /// Reads PA.ctrl without a check, so waking before a network is registered would fail the
        /// test with an exception.
        /// </summary>
        public override void Awake() { base.Awake(); log.Add("builder wakes: ctrl=" + (PathAnalizer.PA.ctrl ? "set" : "none")); }
    }

    /// <summary>
    /// A unique file in the temp folder keeps the test's settings apart from stored ones and from
    /// other runs.
    /// </summary>
    static readonly string SettingsFile = Path.Combine(Path.GetTempPath(), "railops-network-" + Guid.NewGuid() + ".json");

    /// <summary>
    /// The order matters: the reset and clearing come first, since the declarations, texts and
    /// templates registered afterwards would be lost or mixed with those of an earlier test.
    /// </summary>
    static void Setup(bool realistic, string level = "fixture")
    {
        Engine.Reset();
        ExecutionOrder.Clear();
        ExecutionOrderTable.Redeclare();
        // The probes are types of their own, so they get their own places in the waking order, the
        // controller ahead of the builder.
        ExecutionOrder.Declare(typeof(ControllerProbe), -900);
        ExecutionOrder.Declare(typeof(BuilderProbe), -100);
        ExecutionOrder.Declare(typeof(Fixture.Bare), -1000);
        Resources.ClearOverrides();
        var t = Fixture.Build();
        Resources.SetText("terrain/fixture_path", t.PathText("\r\n"));
        Resources.SetText("terrain/fixture_stations", t.StationsText("\r\n"));
        // an empty level for the builder, which refuses a level without its files
        Resources.SetText("terrain/fixture_coords.txt", "0");
        Resources.SetText("terrain/fixture_coords_semaphores.txt", "0");
        Resources.SetText("terrain/fixture_terrain", "0:0:1:1");      // one tile of row 1: the terrain phase takes no frame of its own
        log.Clear();
        StoredSettings.FilePath = SettingsFile;
        // Has to be stored before the scene loads, and after FilePath points to the temp file.
        StoredSettings.SetInt("Realistic_Mode", realistic ? 1 : 0);    // the controller reads it when it wakes
        // The function runs when the HUD is created, so the controller probe wakes in the middle
        // of the network's own waking. The object names are part of the contract: the tests expect
        // the network to end up holding these objects.
        Engine.RegisterTemplate("interface", () =>
        {
            var root = new GameObject("interface");
            var cam = new GameObject("Interface Camera");
            cam.transform.SetParent(root.transform);
            cam.AddComponent<ControllerProbe>().realistic_mode_value = realistic;
            var station = new GameObject("display_target_station"); station.transform.SetParent(root.transform);
            var line = new GameObject("line"); line.transform.SetParent(station.transform); line.AddComponent<Signal_Line>();
            var dir = new GameObject("display_target_direction"); dir.transform.SetParent(root.transform);
            var arrow = new GameObject("display_target_arrow"); arrow.transform.SetParent(root.transform);
            var a = new GameObject("arrow"); a.transform.SetParent(arrow.transform); a.AddComponent<Signal_Arrow>();
            var sd = new GameObject("switch_detect"); sd.transform.SetParent(root.transform);
            new GameObject("arrows").transform.SetParent(sd.transform);
            foreach (var n in new[] { "ElectricShockAtSwitchTurn", "ElectricShockAtSwitchTurn_2" })
            {
                // Each spark object gets one child, the one that realistic mode switches off.
                var e = new GameObject(n); e.transform.SetParent(root.transform);
                var c = new GameObject("spark"); c.transform.SetParent(e.transform); c.AddComponent<ElectricShock>();
            }
            new GameObject("sorting_hill_arrow").AddComponent<Sorting_Hill_Arrow>().transform.SetParent(root.transform);
            return root;
        });
        SceneManager.Register("level", s =>
        {
            // The builder is created before the network on purpose of the check: the expected log
            // can then come only from the declared order, not from the order of creation.
            new GameObject("objects").AddComponent<BuilderProbe>().Level_name = level;
            new GameObject("path").AddComponent<PathAnalizer>();
            // Starts out active, so finding it inactive later proves that the network hid it.
            new GameObject("target_wagons_indicator_full").AddComponent<Target_wagons_indicator_full>().active = true;
        });
    }

    [Fact]
    public void NetworkReadsItsFilesThenTheControllerWakesInsideTheHudThenTheBuilder()
    {
        Setup(realistic: true);
        Engine.LoadSceneNow("level");
        var pa = PathAnalizer.PA;
        Assert.NotNull(pa);
        Assert.Equal("fixture", pa.Level_name);
        Assert.Null(pa.load_error);
        // the controller woke inside the HUD's creation, after the track files were read and before
        // the station points were built; the level builder woke after the network had its controller
        Assert.Equal(new[] { "controls wakes: PA=73 stationPoints=0", "builder wakes: ctrl=set" }, log);
        Assert.IsType<ControllerProbe>(pa.ctrl);
        Assert.True(pa.realistic_mode_value);
        // The log recorded 0 station points when the controller woke; by the end of loading all
        // three are there.
        Assert.Equal(3, pa.stationPoints.Length);
        Assert.NotNull(pa.signalline);
        Assert.NotNull(pa.signalarrow);
        Assert.Equal(new Vector3(0, 500, 0), pa.display_target_arrow.transform.position);
        Assert.False(pa.display_target_direction.activeSelf);
        Assert.Equal("arrows", pa.switch_detect_arrows.name);
        Assert.Single(pa.electricShocks);
        // realistic mode: the first child of each spark object is switched off
        Assert.False(pa.ElectricShockAtSwitchTurn.GetChild(0).gameObject.activeSelf);
        Assert.False(pa.ElectricShockAtSwitchTurn_2.GetChild(0).gameObject.activeSelf);
        Assert.NotNull(pa.sorting_hill_arrow);
        // start: the wagon indicator is found and hidden
        Assert.False(pa.target_wagons_indicator_full.active);
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0, 0 }, pa.switch_info);
    }

    [Fact]
    public void FixedStepPublishesTheSelectedSwitchAndRestartTurnsTheOverlaysOff()
    {
        Setup(realistic: false);
        Engine.LoadSceneNow("level");
        // the builder reads its files in the background: on a busy machine that takes a few frames,
        // and the fixed steps that publish the selection only run once the clock does
        for (int i = 0; i < 1000 && Time.timeScale == 0; i++) Engine.Step(0.02f);
        // Makes a loop that used up its 1000 steps fail here, rather than at a later check of the
        // selection.
        Assert.Equal(1f, Time.timeScale);
        var pa = PathAnalizer.PA;
        // Thrown before it is selected, so that a published state of 1 can be told from the
        // initial 0.
        pa.switch_switch_to_state(Fixture.SwB, 1, 3);
        Engine.Step(0.02f);
        Assert.Equal(0, pa.switch_info[0]);          // nothing selected: nothing published
        pa.switch_num = Fixture.SwB;
        Engine.Step(0.02f);
        Assert.Equal(1, pa.switch_info[0]);

        var parent = new GameObject("some train");
        // Hangs the overlays on a train and turns them visible, so that each check after restart
        // sees a change and not a starting value.
        pa.display_target_station.transform.SetParent(parent.transform);
        pa.display_target_arrow.transform.SetParent(parent.transform);
        pa.display_target_direction.SetActive(true);
        pa.signalline.opacity = 1f;
        pa.sorting_hill_arrow.opacity = 1f;
        var line = new GameObject("path_of_target_helper");
        pa.path_of_target_highlight_helper = line;
        pa.restart();
        Assert.Null(pa.display_target_station.transform.parent);
        Assert.Null(pa.display_target_arrow.transform.parent);
        Assert.False(pa.display_target_direction.activeSelf);
        Assert.Equal((0f, 0f), (pa.signalline.opacity, pa.sorting_hill_arrow.opacity));
        Assert.False(line.activeSelf);
        // Restart also sets the switch thrown above back to straight.
        Assert.Equal(0, pa.switch_state[Fixture.SwB]);
    }

    /// <summary>
    /// The counterpart of the realistic case: the same child object must stay active.
    /// </summary>
    [Fact]
    public void SparksStayOnOutsideRealisticMode()
    {
        Setup(realistic: false);
        Engine.LoadSceneNow("level");
        Assert.True(PathAnalizer.PA.ElectricShockAtSwitchTurn.GetChild(0).gameObject.activeSelf);
    }

    [Fact]
    public void ASecondNetworkRemovesTheRegisteredOneAndStaysUnregistered()
    {
        Setup(realistic: false);
        Engine.LoadSceneNow("level");
        var first = PathAnalizer.PA;
        var second = new GameObject("path2").AddComponent<PathAnalizer>();
        // Destruction waits for the end of the frame, so the old network stays registered until
        // the next step.
        Assert.Same(first, PathAnalizer.PA);     // destroyed at the end of the frame
        Engine.Step(0.02f);
        // An engine object converts to false once destroyed, although the C# reference still
        // exists.
        Assert.False(first);
        Assert.Null(PathAnalizer.PA);            // not taken over by the second
        Assert.True(second);
        // destroying a network that is not registered leaves the field alone
        var third = new GameObject("path3").AddComponent<PathAnalizer>();
        // The field was empty when this one woke, so it registers itself, unlike the second, which
        // woke while the first was still there.
        Assert.Same(third, PathAnalizer.PA);
        // Clearing the field has to depend on being the registered network; otherwise removing the
        // second would unregister the third.
        EngineObject.Destroy(second);
        Engine.Step(0.02f);
        Assert.Same(third, PathAnalizer.PA);
        EngineObject.Destroy(third);
        Engine.Step(0.02f);
        Assert.Null(PathAnalizer.PA);
    }

    [Fact]
    public void MissingOrBrokenFilesLeaveOneMessageAndAnEmptyNetwork()
    {
        Setup(realistic: false, level: "nowhere");
        var messages = new List<string>();
        // The log target is static, so it is put back in the finally block even when a check
        // fails.
        var keep = Engine.Log;
        Engine.Log = messages.Add;
        try
        {
            Engine.LoadSceneNow("level");
            Assert.Equal("terrain/nowhere_path: the track file is missing", PathAnalizer.PA.load_error);
            Assert.Empty(PathAnalizer.PA.points);
            Assert.NotNull(PathAnalizer.PA.ctrl);     // the HUD and controller still come up

            Setup(realistic: false);
            Resources.SetText("terrain/fixture_path", "2\r\n0:0:0:0:-10:1:-10:-1:-1:0:0:0\r\n1:0:0:0:0:7:-10:-1:-1:1:0:0\r\n");
            // Drops the messages of the first load, so the match below can only come from the
            // broken file.
            messages.Clear();
            Engine.LoadSceneNow("level");
            Assert.Equal("terrain/fixture_path, line 3: field 5: point 7 does not exist (2 points; -10 means none)", PathAnalizer.PA.load_error);
            Assert.Contains(messages, m => m.Contains("terrain/fixture_path, line 3"));
        }
        finally { Engine.Log = keep; }
    }
}
