/*
 * Pins down when objects and components wake, enable, start, step and disappear, and how they are
 * found, copied and sent events. Each test resets the world, builds objects directly or through a
 * registered scene or template, and drives the engine with calls such as LoadSceneNow and Step.
 * Many then compare the text entries that probes append to the shared Probe.log, where order
 * matters, so some clear the log before the phase they examine. The small nested components supply
 * special behaviour, such as spawning during a wake or running a routine.
 */
using RailOps.Platform;

namespace RailOps.Tests.Platform.Core;

public class LifecycleTests
{
    /// <summary>Instantiates the "hud" template in its wake, as the network does with the interface.</summary>
    sealed class Spawner : Component
    {
        public override void Awake()
        {
            // Logging after the call returns shows the nesting: the copy's own wake entries must
            // already stand before this one.
            var hud = Engine.Instantiate("hud");
            Probe.log.Add("spawned:" + hud.name);
        }
    }

    /// <summary>Looks at the rest of the scene from its wake: it must already be complete.</summary>
    sealed class SceneChecker : Component
    {
        public override void Awake()
        {
            var late = GameObject.Find("late");
            // Reading the id, not just finding the object, shows that values the builder set last
            // are visible to the first wake.
            Probe.log.Add("check:" + (late ? late.GetComponent<Probe>().id : "missing"));
        }
    }

    [Fact]
    public void SceneIsCompleteBeforeItsFirstWakeAndWakesInDeclaredOrderWithNestedTemplateWakes()
    {
        World.Fresh();
        // Lower numbers wake first: SceneChecker at -20, Spawner at -10, EarlyProbe at -5, then
        // the undeclared Probe.
        ExecutionOrder.Declare(typeof(SceneChecker), -20);
        ExecutionOrder.Declare(typeof(Spawner), -10);
        ExecutionOrder.Declare(typeof(EarlyProbe), -5);
        Engine.RegisterTemplate("hud", () =>
        {
            var g = new GameObject("anything");
            g.AddComponent<Probe>().id = "hud";
            return g;
        });
        SceneManager.Register("level", s =>
        {
            // Creation order here is check, late, net, early, so the early probe waking before the
            // late one can only come from the declared order.
            new GameObject("check").AddComponent<SceneChecker>();
            var late = new GameObject("late").AddComponent<Probe>();
            new GameObject("net").AddComponent<Spawner>();
            new GameObject("early").AddComponent<EarlyProbe>().id = "early";
            late.id = "late";   // a scene value set after later objects were created
        });
        Engine.LoadSceneNow("level");

        Assert.Equal(new[]
        {
            "check:late",
            "hud:wake", "hud:enable", "spawned:hud(Clone)",     // the template woke inside the call
            "early:wake", "early:enable", "late:wake", "late:enable",
            "early:start", "late:start", "hud:start",          // one start phase for all, in table order
        }, Probe.log);
        Assert.Same(SceneManager.GetActiveScene(), GameObject.Find("hud(Clone)").scene);

        Probe.Clear();
        Engine.Step(0.02f);                                     // the step callbacks keep the same order
        // EndsWith drops the late-update phase of all three probes; "late:fixed" and "late:update"
        // remain because there late is the probe's id.
        Assert.Equal(new[] { "early:fixed", "late:fixed", "hud:fixed", "early:update", "late:update", "hud:update" },
                     Probe.log.Where(l => !l.EndsWith(":late")));
    }

    sealed class AddsInUpdate : Component
    {
        public Probe added;
        /// <summary>
        /// The guard makes one newcomer only, and it is created in the middle of a step, after the
        /// start phase has passed.
        /// </summary>
        public override void Update() { if (!added) added = Probe.On(new GameObject("late comer"), "new"); }
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstStepCallbacksAndLazilyOnFirstEnable()
    {
        World.Fresh();
        SceneManager.Register("s", s =>
        {
            new GameObject("on").AddComponent<Probe>().id = "on";
            var off = new GameObject("off").AddComponent<Probe>();
            off.id = "off"; off.enabled = false;
            var hidden = new GameObject("hidden");
            hidden.AddComponent<Probe>().id = "hidden";
            hidden.SetActive(false);
        });
        Engine.LoadSceneNow("s");
        Assert.Equal(new[] { "wake", "enable", "start" }, Probe.Of("on"));
        Assert.Equal(new[] { "wake" }, Probe.Of("off"));           // wakes, but neither enables nor starts
        Assert.Empty(Probe.Of("hidden"));                            // inactive: not even woken

        Engine.Step(0.02f);
        Assert.Equal(new[] { "wake" }, Probe.Of("off"));
        Probe.Clear();

        // Passing false still finds a disabled component on an active object; the hidden one sits
        // on an inactive object and needs true.
        var off = Engine.FindObjectsOfType<Probe>(false).Single(p => p.id == "off");
        off.enabled = true;
        GameObject.Find("on").transform.root.gameObject.SetActive(true);
        Engine.FindObjectsOfType<Probe>(true).Single(p => p.id == "hidden").gameObject.SetActive(true);
        // first activation: wake and enable at once, start only on the next step, before its callbacks
        Assert.Equal(new[] { "enable" }, Probe.Of("off"));
        Assert.Equal(new[] { "wake", "enable" }, Probe.Of("hidden"));
        Engine.Step(0.02f);
        // The log was not cleared since the activation, so the earlier enable leads, and start
        // comes ahead of this step's fixed callback.
        Assert.Equal(new[] { "enable", "start", "fixed", "update", "late" }, Probe.Of("off"));
        Assert.Equal(new[] { "wake", "enable", "start", "fixed", "update", "late" }, Probe.Of("hidden"));

        // enabling again does not start again
        off.enabled = false; off.enabled = true;
        Engine.Step(0.02f);
        // Counts over both steps since the last clear: the one start belongs to the first of them.
        Assert.Equal(1, Probe.Of("off").Count(x => x == "start"));
    }

    [Fact]
    public void ComponentsCreatedAtRunTimeStartOnALaterFrameEvenAtTimeScaleZero()
    {
        World.Fresh();
        Time.timeScale = 0;
        var adder = new GameObject("adder").AddComponent<AddsInUpdate>();
        Engine.Step(0.02f);     // adder starts; its first update creates the newcomer
        Assert.Equal(new[] { "wake", "enable" }, Probe.Of("new"));
        Engine.Step(0.02f);
        Assert.Equal(new[] { "wake", "enable", "start", "update", "late" }, Probe.Of("new"));   // no fixed step at scale 0
        Assert.True(adder.added.isActiveAndEnabled);
    }

    sealed class Holder : Component
    {
        public int fired, routineSteps;
        public string payload = "kept";
        public void Fire() => fired++;
        /// <summary>
        /// Has no end of its own, so a counter that stops rising means the engine dropped the
        /// routine.
        /// </summary>
        public System.Collections.IEnumerator Loop() { while (true) { routineSteps++; yield return null; } }
    }

    [Fact]
    public void DestroyedObjectExistsUntilTheEndOfTheFrameThenIsGoneWithFieldsReadableAndNoDelayedCalls()
    {
        World.Fresh();
        var g = new GameObject("return_in_menu_link");
        Probe.On(g, "parent");
        Probe.On(new GameObject("child"), "child").transform.SetParent(g.transform);
        var h = g.AddComponent<Holder>();
        // Due at 0.05 s. One step reaches 0.02 and the step that ends in destruction 0.04, so the
        // call is still pending when the object goes.
        h.Invoke("Fire", 0.05f);
        h.StartCoroutine(h.Loop());
        Engine.Step(0.02f);
        Probe.Clear();

        EngineObject.Destroy(g);
        EngineObject.Destroy(g);                 // a second button destroying it again is harmless
        Assert.True(g);                           // still there for the rest of this frame
        Assert.True(h.Exists());
        Assert.Same(g, GameObject.Find("return_in_menu_link"));
        Assert.NotNull(GameObject.Find("child"));
        Assert.Empty(Probe.log);

        // Taken after the destroy request: the routine still gets its turn in the final frame,
        // which accounts for the steps + 1 below.
        int steps = h.routineSteps;
        Engine.Step(0.02f);
        // The object lives through one more full step; then removal goes object by object, the
        // parent's disable and destroy before the child's.
        Assert.Equal(new[] { "parent:fixed", "child:fixed", "parent:update", "child:update", "parent:late", "child:late",
                             "parent:disable", "parent:destroy", "child:disable", "child:destroy" }, Probe.log);
        // The reference itself is not null. The conversion to bool reports a destroyed object as
        // false, which is why name and payload can still be read below.
        Assert.False(g);
        Assert.False(h);
        Assert.False(g.transform.GetChild(0).gameObject);
        Assert.Null(GameObject.Find("return_in_menu_link"));
        Assert.Null(GameObject.Find("child"));
        Assert.Equal("kept", h.payload);          // fields stay readable
        Assert.Equal("return_in_menu_link", g.name);
        Assert.False(h.IsInvoking("Fire"));
        // Twenty steps add 0.4 s, far beyond the 0.05 s delay, so a surviving call would have
        // fired.
        Engine.Run(20, 0.02f);
        Assert.Equal(0, h.fired);
        Assert.Equal(steps + 1, h.routineSteps);  // its routine ended with it
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        World.Fresh();
        var g = new GameObject("g");
        var a = Probe.On(g, "a");
        var h = g.AddComponent<Holder>();
        Engine.Step(0.02f);
        EngineObject.Destroy(a);
        Assert.Same(a, g.GetComponent<Probe>());
        Engine.Step(0.02f);
        Assert.False(a);
        Assert.Null(g.GetComponent<Probe>());
        Assert.True(g);
        Assert.True(h);
        Assert.Equal(new[] { "disable", "destroy" }, Probe.Of("a").TakeLast(2));
    }

    /// <summary>
    /// Its fields cover the cases copying must tell apart: a reference inside the copied tree, one
    /// outside it, a list of inner references and a member marked NonCloned.
    /// </summary>
    sealed class Wagon : Component
    {
        public Transform door;
        public GameObject outside;
        public List<Transform> parts = new();
        [NonCloned] public int runtimeOnly;
    }

    [Fact]
    public void TemplatesAndCopiesAreNamedAfterTheirSourceAndWakeInsideTheCall()
    {
        World.Fresh();
        var world = new GameObject("world");
        Engine.RegisterTemplate("prefab/Wagon", () =>
        {
            var root = new GameObject("built by code");
            var door = new GameObject("door");
            door.transform.SetParent(root.transform);
            door.transform.localPosition = new Vector3(1, 0, 0);
            var w = root.AddComponent<Wagon>();
            w.door = door.transform; w.outside = world; w.parts.Add(door.transform); w.runtimeOnly = 7;
            root.AddComponent<Probe>().id = "wagon";
            return root;
        });
        // Registered with a forward slash and loaded with a backslash; the template is named by
        // the last path segment, not by the name its builder gave.
        var template = Resources.Load<GameObject>("prefab\\Wagon");
        Assert.Equal("Wagon", template.name);
        Assert.Null(GameObject.Find("Wagon"));                 // templates are outside every scene
        Assert.Empty(Probe.log);                               // and never wake

        var copy = Engine.Instantiate("prefab/Wagon");
        Assert.Equal("Wagon(Clone)", copy.name);
        Assert.Equal(new[] { "wake", "enable" }, Probe.Of("wagon"));
        var w = copy.GetComponent<Wagon>();
        Assert.Same(copy.transform.Find("door"), w.door);       // references into the copy are remapped
        Assert.Same(w.door, w.parts[0]);
        Assert.NotSame(template.GetComponent<Wagon>().parts, w.parts);
        Assert.Same(world, w.outside);                          // references out of it are kept
        // The builder set 7, so 0 shows the marked field was left at its default in the copy.
        Assert.Equal(0, w.runtimeOnly);

        copy.transform.position = new Vector3(5, 0, 0);
        // Copies a live object instead of a template: the suffix is added again, and the door
        // lands at 5 + 1 = 6 because the position is carried over.
        var again = EngineObject.Instantiate(copy);
        Assert.Equal("Wagon(Clone)(Clone)", again.name);
        Near(new Vector3(6, 0, 0), again.transform.Find("door").position);

        var placed = EngineObject.Instantiate(template, new Vector3(0, 0, 10), Quaternion.Euler(0, 90, 0), world.transform);
        Assert.Same(world.transform, placed.transform.parent);
        // A 90 degree turn about Y takes the door's local (1, 0, 0) to (0, 0, -1), so z is 10 - 1
        // = 9.
        Near(new Vector3(0, 0, 9), placed.transform.Find("door").position);
    }

    static void Near(Vector3 expected, Vector3 actual) => Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void FindRulesSeparateActiveFromInactive()
    {
        World.Fresh();
        // The tree is a holding b and d, with c under b, and "kept" as a separate root.
        var a = new GameObject("a");
        var b = new GameObject("b"); b.transform.SetParent(a.transform);
        var c = new GameObject("c"); c.transform.SetParent(b.transform);
        var d = new GameObject("d") { tag = "Player" }; d.transform.SetParent(a.transform);
        var k = new GameObject("kept") { tag = "Player" };
        EngineObject.DontDestroyOnLoad(k);
        var pa = Probe.On(a, "a"); var pc = Probe.On(c, "c"); var pd = Probe.On(d, "d"); var pk = Probe.On(k, "k");
        // c keeps its own active flag but becomes inactive through its parent, so both drop out of
        // searches limited to active objects.
        b.SetActive(false);

        Assert.Null(GameObject.Find("b"));
        Assert.Null(GameObject.Find("c"));
        Assert.Same(k, GameObject.Find("kept"));
        Assert.Same(d, GameObject.Find("a/d"));
        Assert.Same(c.transform, a.transform.Find("b/c"));      // below a root, inactive ones included
        Assert.Same(c.transform, a.transform.FindDeep("c"));
        Assert.Same(b.transform, a.transform.GetChild(0));
        Assert.Equal(1, d.transform.GetSiblingIndex());

        Assert.Equal(new[] { pa, pd, pk }, EngineObject.FindObjectsOfType<Probe>());
        // Results run depth first: c lies under b, which precedes d, so pc comes before pd
        // although d is nearer the root.
        Assert.Equal(new[] { pa, pc, pd, pk }, EngineObject.FindObjectsOfType<Probe>(true));
        Assert.Equal(new[] { pa, pd }, a.GetComponentsInChildren<Probe>());
        Assert.Equal(new[] { pa, pc, pd }, a.GetComponentsInChildren<Probe>(true));
        Assert.Null(b.GetComponentInChildren<Probe>());
        Assert.Same(pc, b.GetComponentInChildren<Probe>(true));
        Assert.Same(pd, d.GetComponentInParent<Probe>());
        Assert.Same(pa, c.GetComponentInParent<Probe>());           // c is inactive: its own probe is passed over
        Assert.Same(pc, c.GetComponentInParent<Probe>(true));
        Assert.Equal(new[] { d, k }, GameObject.FindGameObjectsWithTag("Player"));
        Assert.Same(d, GameObject.FindWithTag("Player"));
    }

    [Fact]
    public void SearchByNameFollowsRenamesDestructionAndTheOrderOfNamesakes()
    {
        World.Fresh();
        var a = new GameObject("a");
        var first = new GameObject("twin"); first.transform.SetParent(a.transform);
        // Becomes a root after a, so the twin nested under a comes earlier in the hierarchy.
        var second = new GameObject("twin");
        var lone = new GameObject("lone");
        Assert.Same(first, GameObject.Find("twin"));           // the first in the hierarchy's order
        first.SetActive(false);
        Assert.Same(second, GameObject.Find("twin"));
        first.SetActive(true);
        // Renaming must move the object between names in the lookup, leaving the second twin as
        // the only match for the old name.
        first.name = "renamed";
        Assert.Same(second, GameObject.Find("twin"));
        Assert.Same(first, GameObject.Find("renamed"));
        EngineObject.DestroyImmediate(second);
        Assert.Null(GameObject.Find("twin"));
        lone.name = "twin";
        Assert.Same(lone, GameObject.Find("twin"));
        Assert.Null(GameObject.Find("lone"));
        EngineObject.DestroyImmediate(a);                       // its children go with it
        Assert.Null(GameObject.Find("renamed"));
        var copy = EngineObject.Instantiate(lone);
        Assert.Same(lone, GameObject.Find("twin"));
        Assert.Same(copy, GameObject.Find(copy.name));
    }

    [Fact]
    public void ActiveFlagsFollowTheHierarchy()
    {
        World.Fresh();
        var a = new GameObject("a");
        var b = new GameObject("b"); b.transform.SetParent(a.transform);
        Probe.On(b, "b");
        a.SetActive(false);
        Assert.True(b.activeSelf);
        Assert.False(b.activeInHierarchy);
        b.SetActive(false);
        a.SetActive(true);
        Assert.False(b.activeInHierarchy);
        b.transform.SetParent(null);
        b.SetActive(true);
        Assert.True(b.activeInHierarchy);
        // Creation gives wake and enable, and hiding a gives disable. b.SetActive(false) adds
        // nothing as b is already inactive, and showing a adds nothing while b's own flag is
        // false. The last enable comes once b is a root and switched on; it does not wake again.
        Assert.Equal(new[] { "wake", "enable", "disable", "enable" }, Probe.Of("b"));
    }

    sealed class Listener : Component
    {
        public readonly List<string> got = new();
        public override void OnTriggerEnter(Collider other) => got.Add("trigger");
        public override void OnCollisionExit(Collision c) => got.Add("collision exit");
        public override void OnBecameVisible() => got.Add("visible");
        public override void OnApplicationFocus(bool focus) => got.Add("focus " + focus);
        public override void OnApplicationPause(bool pause) => got.Add("pause " + pause);
    }

    [Fact]
    public void EngineEventsReachTheListenersOfAnObject()
    {
        World.Fresh();
        var g = new GameObject("wagon");
        var on = g.AddComponent<Listener>();
        var off = g.AddComponent<Listener>();
        off.enabled = false;
        Probe.On(g, "p");                                         // does not listen: not called
        Engine.SendTrigger(g, ContactPhase.Enter, null);
        Engine.SendCollision(g, ContactPhase.Exit, null);
        Engine.SendVisibility(g, true);
        Engine.SetFocus(false);
        Engine.SetPause(true);
        Assert.Equal(new[] { "trigger", "collision exit", "visible", "focus False", "pause True" }, on.got);
        // Focus and pause are missing here: unlike contacts and visibility, they pass over a
        // disabled component.
        Assert.Equal(new[] { "trigger", "collision exit", "visible" }, off.got);   // contacts reach disabled ones
        g.SetActive(false);
        Engine.SendTrigger(g, ContactPhase.Enter, null);
        Assert.Equal(5, on.got.Count);
    }

    [Fact]
    public void CopiesPlacedWhileASceneIsBuiltWakeWithTheSceneInDeclaredOrder()
    {
        World.Fresh();
        ExecutionOrder.Declare(typeof(EarlyProbe), -5);
        Engine.RegisterTemplate("prefab/Lamp", () => { var g = new GameObject("Lamp"); g.AddComponent<Probe>().id = "lamp"; return g; });
        SceneManager.Register("s", s =>
        {
            var lamp = Engine.Instantiate("prefab/Lamp");
            Probe.log.Add("placed:" + lamp.name);
            new GameObject("early").AddComponent<EarlyProbe>().id = "early";
        });
        Engine.LoadSceneNow("s");
        // Instantiating inside a scene builder defers the copy's wake: "placed" comes first, and
        // the lamp then queues behind early, declared at -5. Outside a build, or from a wake, the
        // copy wakes within the call.
        Assert.Equal(new[] { "placed:Lamp(Clone)", "early:wake", "early:enable", "lamp:wake", "lamp:enable", "early:start", "lamp:start" }, Probe.log);
    }

    [Fact]
    public void FaultyBuildersLeaveNoHalfBuiltObjects()
    {
        World.Fresh();
        Engine.RegisterTemplate("prefab/Broken", () =>
        {
            var g = new GameObject("part");
            // A component is already attached when the builder fails, so a partial object exists
            // that must not show up in the scene or wake.
            g.AddComponent<Probe>().id = "part";
            throw new InvalidOperationException("model missing");
        });
        Assert.Throws<InvalidOperationException>(() => Engine.Instantiate("prefab/Broken"));
        Assert.Null(GameObject.Find("part"));
        Assert.Empty(Probe.log);

        SceneManager.Register("s", s =>
        {
            Probe.On(new GameObject("first"), "first");
            throw new InvalidOperationException("level file missing");
        });
        // With this off, an exception from the scene builder is counted instead of reaching the
        // caller; the log is muted for the same call, and both are set back in finally.
        Engine.ThrowExceptions = false;
        var oldLog = Engine.Log;
        Engine.Log = _ => { };
        try { Engine.LoadSceneNow("s"); }
        finally { Engine.ThrowExceptions = true; Engine.Log = oldLog; }
        Assert.Equal(1, Engine.ExceptionCount);
        Assert.Equal(new[] { "wake", "enable", "start" }, Probe.Of("first"));   // what was built still runs
        Probe.On(new GameObject("later"), "later");
        // An immediate wake is the sign that build mode has ended; had it stayed on, the wake
        // would be deferred as for copies placed during a scene build.
        Assert.Equal(new[] { "wake", "enable" }, Probe.Of("later"));             // and the engine is not stuck in a build
    }
}
