/*
 * Pins down how coroutines and delayed calls are scheduled: when they start, in which part of a
 * frame they resume, which clock they wait on and what ends them. Most tests take a Runner from
 * Fresh, start routines that write tagged entries into its log, drive frames with Engine.Step or
 * Engine.Run, and then count or compare the entries. Updates and routines write to the same log,
 * so its order shows the order inside a frame. The engine and its clocks are static, so each test
 * must reset the world before it creates objects.
 */
using System.Collections;
using RailOps.Platform;

namespace RailOps.Tests.Platform.Core;

public class RoutineTests
{
    sealed class Runner : Component
    {
        public readonly List<string> log = new();
        public int fired;
        public void Fire() { fired++; log.Add("fired"); }

        /// <summary>
        /// Writes entry 0 before its first yield, so that entry appears inside StartCoroutine, and
        /// then one entry per frame without end.
        /// </summary>
        public IEnumerator Count(string tag)
        {
            log.Add(tag + ":0");
            for (int i = 1; ; i++) { yield return null; log.Add(tag + ":" + i); }
        }
        /// <summary>
        /// Yields the same wait object each round, so the wait has to begin anew whenever it is
        /// yielded. Nothing is logged until the first wait is over.
        /// </summary>
        public IEnumerator Waits(object wait, string tag)
        {
            for (int i = 1; ; i++) { yield return wait; log.Add(tag + ":" + i); }
        }
        /// <summary>
        /// Waits for Inner in two ways, as a bare enumerator and as a routine of its own; the outer
        /// one must go on only after Inner has ended in both cases.
        /// </summary>
        public IEnumerator Outer()
        {
            log.Add("outer:begin");
            yield return Inner();
            log.Add("outer:after inner");
            yield return StartCoroutine(Inner());
            log.Add("outer:end");
        }
        IEnumerator Inner() { log.Add("inner"); yield return null; }
        /// <summary>
        /// Disposing this iterator runs only its own finally. The scheduler has to dispose the
        /// nested enumerator as well, and before this one, for the cleanups to come inner first.
        /// </summary>
        public IEnumerator Guarded(string tag)
        {
            try { yield return Nested(tag); }
            finally { log.Add(tag + ":cleanup"); }
        }
        public IEnumerator Finite()
        {
            try { yield return null; }
            finally { log.Add("finite:cleanup"); }
        }
        /// <summary>
        /// Never ends by itself, so its cleanup can run only when the routine is stopped.
        /// </summary>
        IEnumerator Nested(string tag)
        {
            try { for (; ; ) yield return null; }
            finally { log.Add(tag + ":inner cleanup"); }
        }

        public override void Update() => log.Add("update");
        public override void LateUpdate() => log.Add("late");
    }

    /// <summary>
    /// The first step gets the new component through its first frame; clearing the log afterwards
    /// leaves a test with only the entries it causes itself.
    /// </summary>
    static Runner Fresh() { World.Fresh(); var r = new GameObject("runner").AddComponent<Runner>(); Engine.Step(0.02f); r.log.Clear(); return r; }
    static int Count(Runner r, string prefix) => r.log.Count(l => l.StartsWith(prefix));

    [Fact]
    public void RoutinesSurviveADisabledComponentButEndWithTheirDeactivatedObject()
    {
        var r = Fresh();
        r.StartCoroutine(r.Count("a"));
        Assert.Equal(new[] { "a:0" }, r.log);                    // the first part runs inside the call
        r.enabled = false;
        Engine.Run(3, 0.02f);
        // Three frames add a:1 to a:3 to the a:0 from the start, so one is taken off the count of
        // four.
        Assert.Equal(3, Count(r, "a:") - 1);
        Assert.DoesNotContain("update", r.log);

        r.enabled = true;
        r.gameObject.SetActive(false);
        Engine.Step(0.02f);
        r.gameObject.SetActive(true);
        Engine.Run(3, 0.02f);
        Assert.Equal(4, Count(r, "a:"));                         // ended, and not restarted by reactivation
        Assert.Equal(0, Routines.Count);
        // Ending the old routines must not keep the reactivated object from running new ones.
        Assert.True(r.StartCoroutine(r.Count("b")).IsDone == false);
    }

    [Fact]
    public void AStoppedRoutineRunsItsCleanupOnceInnerFirstAndAFinishedOneNotAgain()
    {
        var r = Fresh();
        var handle = r.StartCoroutine(r.Guarded("stop"));
        r.StartCoroutine(r.Guarded("object"));
        Engine.Step(0.02f);
        Assert.DoesNotContain(r.log, l => l.Contains("cleanup"));
        r.StopCoroutine(handle);
        Engine.Step(0.02f);
        // The whole filtered list is compared, so a cleanup that ran twice would fail as surely as
        // one in the wrong order.
        Assert.Equal(new[] { "stop:inner cleanup", "stop:cleanup" }, r.log.Where(l => l.StartsWith("stop:")));
        r.gameObject.SetActive(false);                           // switching the object off stops the other one
        Engine.Run(2, 0.02f);
        Assert.Equal(new[] { "object:inner cleanup", "object:cleanup" }, r.log.Where(l => l.StartsWith("object:")));
        r.gameObject.SetActive(true);
        // This routine runs to its end, where its finally runs as part of the last resume; letting
        // go of it afterwards must not run it again.
        r.StartCoroutine(r.Finite());
        Engine.Run(3, 0.02f);
        Assert.Single(r.log, "finite:cleanup");
    }

    [Fact]
    public void StopByNameEndsEveryCopyStartedUnderThatName()
    {
        var r = Fresh();
        r.StartCoroutine("Count", "x");
        r.StartCoroutine("Count", "y");
        r.StartCoroutine(r.Count("z"));                          // not started by name
        var handle = r.StartCoroutine(r.Count("h"));
        Engine.Step(0.02f);
        r.StopCoroutine("Count");
        r.StopCoroutine(handle);
        // False although z still runs the same method: the name belongs to the way a routine was
        // started, not to its iterator.
        Assert.False(Routines.IsRunning(r, "Count"));
        Engine.Run(2, 0.02f);
        // x, y and h have entry 0 and one frame's entry. z goes on for two more frames and reaches
        // four.
        Assert.Equal(new[] { 2, 2, 4, 2 }, new[] { "x:", "y:", "z:", "h:" }.Select(p => Count(r, p)));
        r.StopAllCoroutines();
        Engine.Step(0.02f);
        Assert.Equal(4, Count(r, "z:"));
    }

    [Fact]
    public void GameTimeWaitsAndDelayedCallsStallAtTimeScaleZeroWhileRealTimeGoesOn()
    {
        var r = Fresh();
        r.StartCoroutine(r.Waits(new WaitForSeconds(0.1f), "game"));
        r.StartCoroutine(r.Waits(new WaitForSecondsRealtime(0.1f), "real"));
        r.StartCoroutine(r.Waits(new WaitForFixedUpdate(), "fixed"));
        r.Invoke("Fire", 0.1f);
        Time.timeScale = 0;
        float t0 = Time.time, real0 = Time.realtimeSinceStartup;
        Engine.Run(30, 0.02f);                                  // 0.6 s of real time
        Assert.Equal(0, Count(r, "game:"));
        Assert.Equal(0, Count(r, "fixed:"));
        Assert.Equal(0, r.fired);
        // A wait of 0.1 s takes five frames of 0.02 s, or six if float sums fall just short, so 30
        // frames hold six or five of them.
        Assert.InRange(Count(r, "real:"), 5, 6);
        Assert.Equal(t0, Time.time);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.02f, Time.unscaledDeltaTime);
        Assert.Equal(real0 + 0.6f, Time.realtimeSinceStartup, 3);

        Time.timeScale = 1;
        // Long enough for one wait of 0.1 s but not for a second, while each 0.02 s frame holds
        // one fixed step, giving six.
        Engine.Run(6, 0.02f);                                   // 0.12 s of game time
        Assert.Equal(1, Count(r, "game:"));
        Assert.Equal(1, r.fired);
        Assert.Equal(6, Count(r, "fixed:"));
    }

    sealed class FixedClock : Component
    {
        public readonly List<float> times = new();
        public int resumed;
        /// <summary>
        /// Reads Time.time rather than Time.fixedTime, to show that inside a fixed step the
        /// ordinary clock gives the step's own time.
        /// </summary>
        public override void FixedUpdate() => times.Add(Time.time);
        /// <summary>
        /// The routine must reach its first wait before the frame's first fixed step, or resumed
        /// would lag behind the number of recorded times.
        /// </summary>
        public override void Start() => StartCoroutine(EachStep());
        IEnumerator EachStep() { while (true) { yield return new WaitForFixedUpdate(); resumed++; } }
    }

    [Fact]
    public void FixedStepsAdvanceTheirOwnClockWithinOneFrameAndResumeFixedWaitsEveryStep()
    {
        World.Fresh();
        var c = new GameObject("c").AddComponent<FixedClock>();
        Engine.Step(0.1f);                                       // five fixed steps in one frame
        Assert.Equal(new[] { 0.02f, 0.04f, 0.06f, 0.08f, 0.1f }, c.times.Select(t => MathF.Round(t, 4)));
        Assert.Equal(5, c.resumed);
        Engine.Step(0.05f);                                      // 2.5 steps: two now, the half carries
        // The 0.01 s left over and this 0.01 s make one more step: 5 + 2 + 1 = 8, and 8 * 0.02 =
        // 0.16 s on both clocks.
        Engine.Step(0.01f);
        Assert.Equal(8, c.times.Count);
        Assert.Equal(8, c.resumed);
        Assert.Equal(0.16f, Time.fixedTime, 4);
        Assert.Equal(0.16f, Time.time, 4);
    }

    [Fact]
    public void WaitPhasesFollowTheLoopOrder()
    {
        var r = Fresh();
        r.StartCoroutine(r.Waits(new WaitForEndOfFrame(), "eof"));
        r.StartCoroutine(r.Outer());
        bool go = false;
        r.StartCoroutine(r.Waits(new WaitUntil(() => go), "until"));
        Engine.Step(0.02f);
        // started between frames: the first part at once, the rest after the next frame's callbacks
        Assert.Equal(new[] { "outer:begin", "inner", "update", "outer:after inner", "inner", "late", "eof:1" }, r.log);
        r.log.Clear();
        go = true;
        // The condition stays true, yet the waiter logs once per frame: a wait yielded again is
        // not tested until the next frame.
        Engine.Run(2, 0.02f);
        Assert.Equal(new[]
        {
            "update", "outer:end", "until:1", "late", "eof:2",     // the waiter goes on in the frame its routine ended
            "update", "until:2", "late", "eof:3",
        }, r.log);
    }

    [Fact]
    public void DelayedCallsFireOnDisabledComponentsEachSchedulingCountsAndOnlyCancelOrDestroyRemovesThem()
    {
        var r = Fresh();
        r.Invoke("Fire", 0f);
        Assert.Equal(0, r.fired);                                // never inside the caller
        r.enabled = false;
        Engine.Step(0.02f);
        Assert.Equal(1, r.fired);                                // fired although disabled

        // Two calls under one name are both kept, so the count goes from 1 to 3.
        r.Invoke("Fire", 0.05f);
        r.Invoke("Fire", 0.05f);
        r.StopAllCoroutines();                                   // does not touch delayed calls
        Assert.True(r.IsInvoking("Fire"));
        Engine.Run(5, 0.02f);
        Assert.Equal(3, r.fired);
        Assert.False(r.IsInvoking("Fire"));

        r.Invoke("Fire", 0.05f); r.Invoke("Fire", 0.07f);
        r.CancelInvoke("Fire");                                  // removes every pending one
        // Scheduled after the cancel, which would otherwise remove it too. Its five calls take the
        // count from 3 to 8.
        r.InvokeRepeating("Fire", 0.02f, 0.04f);
        Engine.Run(10, 0.02f);                                   // 0.2 s: at 0.02, 0.06, 0.10, 0.14, 0.18
        Assert.Equal(8, r.fired);
        EngineObject.Destroy(r);
        Engine.Step(0.02f);                                      // still there in this frame: may fire once more
        int atDestroy = r.fired;
        Engine.Run(10, 0.02f);
        Assert.Equal(atDestroy, r.fired);
        Assert.False(r.IsInvoking());
    }

    sealed class AsyncWaiter : Component
    {
        public bool done;
        public string text;
        /// <summary>
        /// Result is read only once the routine has resumed, when the task is complete, so the read
        /// does not block the frame.
        /// </summary>
        public IEnumerator Await(Task<string> t) { yield return t; text = t.Result; done = true; }
    }

    /// <summary>
    /// The wait goes on for as long as keepWaiting returns true, so setting open ends it at the
    /// next check.
    /// </summary>
    sealed class Gate : CustomYieldInstruction { public bool open; public override bool keepWaiting => !open; }

    [Fact]
    public void RoutineCanWaitForABackgroundReadOrAWaitOfItsOwn()
    {
        World.Fresh();
        var w = new GameObject("w").AddComponent<AsyncWaiter>();
        var tcs = new TaskCompletionSource<string>();
        w.StartCoroutine(w.Await(tcs.Task));
        Engine.Run(3, 0.02f);
        Assert.False(w.done);
        tcs.SetResult("coords");
        Engine.Step(0.02f);
        Assert.True(w.done);
        Assert.Equal("coords", w.text);

        // Built by hand because Fresh would reset the engine in the middle of the test.
        var r = new GameObject("r").AddComponent<Runner>();
        var gate = new Gate();
        r.StartCoroutine(r.Waits(gate, "gate"));
        Engine.Run(3, 0.02f);
        Assert.Equal(0, Count(r, "gate:"));
        gate.open = true;
        Engine.Step(0.02f);
        // The gate stays open, but one frame lets the routine through just once.
        Assert.Equal(1, Count(r, "gate:"));
    }
}
