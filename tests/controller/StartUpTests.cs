/*
 * Pins down the order in which the parts of a level wake and start, and when the first delayed
 * calls fire. Probe components are given order numbers just behind the parts they watch and write
 * what they can see into one static log, which the first test compares line by line. The second
 * test holds the game clock and counts frames of 0.02 s after its release.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>The order in which a level wakes and starts, seen by probes that run right after each part.</summary>
public class StartUpTests
{
    /// <summary>
    /// Static because the probes are created by type and have no link to the test instance; it must
    /// be cleared before a load that uses them.
    /// </summary>
    static readonly List<string> log = new();

    // each probe runs in its part's slot of the order table, right after the part itself
    sealed class NetProbe : Component
    {
        public override void Awake() => log.Add("network woke: controller " + (controls.CTRL ? "registered" : "none"));
    }
    sealed class CtrlProbe : Component
    {
        /// <summary>
        /// Reads the points through PathAnalizer.PA, so it also needs the network to have
        /// registered and read its data before the controller wakes.
        /// </summary>
        public override void Awake() => log.Add($"controller woke: {PathAnalizer.PA.points.Length} points read, builder {(BuilderProbe.woke ? "awake" : "not awake")}");
        public override void Start() => log.Add("controller starts: log " + (Messages.MES ? "registered" : "none"));
    }
    sealed class LogProbe : Component
    {
        public override void Start() => log.Add("log starts: " + (Messages.MES ? "registered" : "none"));
    }
    sealed class BuilderProbe : Component
    {
        /// <summary>
        /// Read by the controller's and the train's probes to tell whether the builder has woken.
        /// It outlives a level, so the test resets it before loading.
        /// </summary>
        public static bool woke;
        public override void Awake() { woke = true; log.Add("builder woke: controller " + (controls.CTRL ? "registered" : "none")); }
        public override void Start() => log.Add("builder starts");
    }
    sealed class TrainProbe : Component
    {
        public override void Awake() => log.Add("train woke: builder " + (BuilderProbe.woke ? "awake" : "not awake"));
        /// <summary>
        /// The first check guards against a controller that has not registered, in which case the
        /// line reads "not yet" instead of failing.
        /// </summary>
        public override void Start() => log.Add("train starts: controller has it " + (controls.CTRL && controls.CTRL.train ? "yes" : "not yet"));
    }

    [Fact]
    public void NetworkThenControllerInsideTheHudThenBuilderThenTrainAndTheLogStartsBeforeTheController()
    {
        log.Clear();
        BuilderProbe.woke = false;
        Load(hud: () =>
        {
            // Lower numbers run first. They are declared before the HUD's probes are added below,
            // so that those already have their slots when they wake.
            ExecutionOrder.Declare(typeof(NetProbe), -1000);
            ExecutionOrder.Declare(typeof(LogProbe), -960);
            ExecutionOrder.Declare(typeof(CtrlProbe), -900);
            ExecutionOrder.Declare(typeof(BuilderProbe), -100);
            ExecutionOrder.Declare(typeof(TrainProbe), 0);
            var root = InterfaceTemplate.Build();
            root.transform.Find("Interface Camera").gameObject.AddComponent<CtrlProbe>();
            root.transform.Find("Canvas").gameObject.AddComponent<LogProbe>();
            return root;
        }, extra: _ =>
        {
            GameObject.Find("path").AddComponent<NetProbe>();
            GameObject.Find("objects").AddComponent<BuilderProbe>();
            GameObject.Find("train").AddComponent<TrainProbe>();
        });
        // Wakes all come before starts. The controller's line precedes the network's although
        // NetProbe has the lower number: the HUD wakes before the network's slot is over, with the
        // 73 points already read. The starts then follow the numbers: -960, -900, -100, 0.
        Assert.Equal(new[]
        {
            "controller woke: 73 points read, builder not awake",
            "network woke: controller registered",
            "builder woke: controller registered",
            "train woke: builder awake",
            "log starts: registered",
            "controller starts: log registered",
            "builder starts",
            "train starts: controller has it yes",
        }, log);
    }

    [Fact]
    public void TheFirstTargetIsArmedATenthOfASecondAfterTheClockRunsAgain()
    {
        Load(extra: _ => ClockStop.Hold(ClockStop.LevelBuild));   // the builder stops the clock while it builds
        // 30 frames would be 0.6 s, well past the 0.1 s delay, but delayed calls count game time,
        // which stands still while the clock is held.
        Frames(30);
        Assert.True(C.IsInvoking("Set_Target_Train_at_Start"));
        ClockStop.Release(ClockStop.LevelBuild);
        Frames(4);                                       // 0.08 s of game time
        Assert.True(C.IsInvoking("Set_Target_Train_at_Start"));
        // Six frames since the release make 0.12 s, so the 0.1 s call has fired, while the one
        // that sets the train's parameters is still waiting.
        Frames(2);
        Assert.False(C.IsInvoking("Set_Target_Train_at_Start"));
        Assert.True(Routines.IsRunning(C, "train_power_check_coroutine"));
        Assert.True(C.IsInvoking("SetTrainParamsAtStart"));
        // 4 + 2 + 45 = 51 frames, or 1.02 s, just past the second delay.
        Frames(45);                                      // 1 s of game time after the clock ran again
        Assert.False(C.IsInvoking("SetTrainParamsAtStart"));
    }
}
