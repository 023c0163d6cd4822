/*
 * Runs the engine's basic promises end to end: wake order and templates in a scene load, waits
 * that follow game time, and destruction put off to the end of the frame. Small components record
 * what happens to them, in a static log or a counter, while the tests load a scene or step frames
 * and compare. The log is shared and is not tied to the engine, so the test that reads it clears
 * it first.
 */
using System.Collections;
using RailOps.Platform;

namespace RailOps.Tests.Platform;

public class CoreSmokeTests
{
    sealed class Recorder : Component
    {
        public static List<string> log = new();
        /// <summary>
        /// Set only after AddComponent has returned. Entries carry the right id because objects
        /// made in a template or scene builder wake after the builder is done.
        /// </summary>
        public string id = "";
        public override void Awake() => log.Add(id + ":wake");
        public override void OnEnable() => log.Add(id + ":enable");
        public override void Start() => log.Add(id + ":start");
        public override void Update() => log.Add(id + ":update");
    }

    sealed class Spawner : Component
    {
        public override void Awake()
        {
            // The template's wake and enable run inside this call, so their entries come before
            // the spawned one.
            var child = Engine.Instantiate("hud");
            Recorder.log.Add("spawned:" + child.name);
        }
    }

    sealed class Ticker : Component
    {
        public int ticks;
        public override void Start() => StartCoroutine(Tick());
        IEnumerator Tick() { while (true) { ticks++; yield return new WaitForSeconds(1f); } }
    }

    [Fact]
    public void SceneWakesInDeclaredOrderAndTemplatesWakeInsideTheCall()
    {
        Engine.Reset();
        ExecutionOrder.Clear();
        Recorder.log.Clear();
        // The lower number wakes Spawner before the Recorder that the scene creates ahead of it.
        ExecutionOrder.Declare(typeof(Spawner), -10);
        Engine.RegisterTemplate("hud", () =>
        {
            // This name does not survive: the instance is named after the template, with (Clone)
            // added.
            var g = new GameObject("whatever");
            g.AddComponent<Recorder>().id = "hud";
            return g;
        });
        SceneManager.Register("level", s =>
        {
            new GameObject("late").AddComponent<Recorder>().id = "late";
            new GameObject("path").AddComponent<Spawner>();
        });
        Engine.LoadSceneNow("level");
        // Wakes follow the declared order, but starts come after all the wakes, with late ahead of
        // hud. No step has run, so the load itself performs the starts.
        Assert.Equal(new[] { "hud:wake", "hud:enable", "spawned:hud(Clone)", "late:wake", "late:enable", "late:start", "hud:start" }, Recorder.log);
        Assert.NotNull(GameObject.Find("hud(Clone)"));
        Engine.Step(0.02f);
        Assert.Contains("late:update", Recorder.log);
    }

    [Fact]
    public void RoutineWaitsStallAtTimeScaleZero()
    {
        Engine.Reset();
        var t = new GameObject("t").AddComponent<Ticker>();
        Engine.Step(0.1f);
        Assert.Equal(1, t.ticks);
        Engine.Run(20, 0.1f);
        // The first tick comes in Start; the next two follow 1 s and 2 s later, within the 20
        // frames of 0.1 s.
        Assert.Equal(3, t.ticks);
        Time.timeScale = 0;
        Engine.Run(50, 0.1f);
        Assert.Equal(3, t.ticks);
    }

    [Fact]
    public void DestroyedObjectStaysFoundUntilEndOfFrame()
    {
        Engine.Reset();
        var g = new GameObject("gone");
        EngineObject.Destroy(g);
        // An engine object converts to bool, true until it is really destroyed; the managed object
        // outlives that, so its name can still be read at the end.
        Assert.True(g);
        Assert.NotNull(GameObject.Find("gone"));
        Engine.Step(0.02f);
        Assert.False(g);
        Assert.Null(GameObject.Find("gone"));
        Assert.Equal("gone", g.name);
    }
}
