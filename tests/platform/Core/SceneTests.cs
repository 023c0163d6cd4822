/*
 * Checks how scenes replace one another, both in a direct load and in an asynchronous one that
 * waits for permission. TwoScenes resets the world and registers a menu and a level whose builders
 * create logging probes. The tests then load the menu, request the level and step frames, reading
 * Probe.log for the order of teardown and wake. Objects that must observe the whole change are
 * marked with DontDestroyOnLoad, since they would otherwise go with the menu.
 */
using System.Collections;
using RailOps.Platform;

namespace RailOps.Tests.Platform.Core;

public class SceneTests
{
    /// <summary>Reads the active scene's name in its wake, as the network does.</summary>
    sealed class SceneReader : Probe
    {
        /// <summary>
        /// The base call comes first so that the wake entry precedes the scene entry. The name
        /// shows that the new scene is already active when its objects wake.
        /// </summary>
        public override void Awake() { base.Awake(); log.Add("scene:" + SceneManager.GetActiveScene().name); }
    }

    sealed class Keeper : Component
    {
        public int ticks;
        public override void Start() => StartCoroutine(Tick());
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
    }

    /// <summary>
    /// The order of registration sets the build index: Menu gets 0 and Level_1 gets 1.
    /// </summary>
    static void TwoScenes()
    {
        World.Fresh();
        SceneManager.Register("Menu", s => Probe.On(new GameObject("menu"), "menu"), "Scenes/Menu");
        SceneManager.Register("Level_1", s => Probe.On<SceneReader>(new GameObject("level"), "level"), "Scenes/Level_1");
    }

    [Fact]
    public void ALoadDestroysTheOldSceneBeforeTheNewOneWakesAndKeepsWhatWasMarked()
    {
        TwoScenes();
        Engine.LoadSceneNow("Menu");
        var keeper = new GameObject("settings").AddComponent<Keeper>();
        EngineObject.DontDestroyOnLoad(keeper);
        var moved = new GameObject("moved");
        EngineObject.DontDestroyOnLoad(moved);
        SceneManager.MoveGameObjectToScene(moved, SceneManager.GetActiveScene());  // back into the menu: goes with it
        Time.timeScale = 0.5f;
        // Lets the keeper's Start run, so that its routine is already going when the load is
        // requested.
        Engine.Step(0.02f);
        Probe.Clear();

        SceneManager.LoadScene("level_1");                      // any case finds it
        Assert.NotNull(GameObject.Find("menu"));                 // nothing happens before the end of the frame
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        int ticks = keeper.ticks;
        Engine.Step(0.02f);

        // The menu gets a full last frame before its teardown, and the level wakes and starts in
        // that same step but gets no update yet. Fixed steps are filtered out because at half
        // speed they do not fall in each frame.
        Assert.Equal(new[] { "menu:update", "menu:late", "menu:disable", "menu:destroy",
                             "level:wake", "scene:Level_1", "level:enable", "level:start" }, Probe.log.Where(l => !l.EndsWith(":fixed")));
        var active = SceneManager.GetActiveScene();
        Assert.Equal(("Level_1", "Scenes/Level_1", 1), (active.name, active.path, active.buildIndex));
        Assert.Null(GameObject.Find("menu"));
        Assert.False(moved);
        Assert.Same(keeper.gameObject, GameObject.Find("settings"));
        Assert.Equal(0.5f, Time.timeScale);
        Engine.Step(0.02f);
        // One tick from the frame of the load and one from the frame after it.
        Assert.Equal(ticks + 2, keeper.ticks);                   // its routine went on through the load
        // Only the frame after the load counts, in game time: 0.02 * 0.5 = 0.01 s.
        Assert.Equal(0.02f * 0.5f, Time.timeSinceLevelLoad, 5);
        Assert.Equal(2, SceneManager.sceneCountInBuildSettings);
        Assert.Equal("Scenes/Menu", SceneManager.GetScenePathByBuildIndex(0));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("nowhere"));
    }

    sealed class Loader : Component
    {
        public AsyncOperation op;
        public bool resumed;
        public IEnumerator Load()
        {
            op = SceneManager.LoadSceneAsync("Level_1");
            // Set before the first wait, so the load cannot activate before the test allows it.
            op.allowSceneActivation = false;
            yield return op;
            resumed = true;
        }
    }

    [Fact]
    public void AnAsynchronousLoadReportsProgressAndWaitsForActivation()
    {
        TwoScenes();
        Engine.LoadSceneNow("Menu");
        var keeper = new GameObject("loader").AddComponent<Loader>();
        EngineObject.DontDestroyOnLoad(keeper);
        keeper.StartCoroutine(keeper.Load());
        var progress = new List<float>();
        for (int i = 0; i < 6; i++) { Engine.Step(0.02f); progress.Add(keeper.op.progress); }
        // Progress rises by 0.3 a frame and holds at 0.9 until activation is allowed; rounding
        // hides the float error of the sums.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 0.9f, 0.9f, 0.9f }, progress.Select(p => MathF.Round(p, 3)));
        Assert.False(keeper.op.isDone);
        Assert.NotNull(GameObject.Find("menu"));

        keeper.op.allowSceneActivation = true;
        Engine.Step(0.02f);
        Assert.True(keeper.op.isDone);
        Assert.Equal("Level_1", SceneManager.GetActiveScene().name);
        Assert.Contains("level:start", Probe.log);
        // The waiting routine is given one more frame to resume after the load is done.
        Engine.Step(0.02f);
        Assert.True(keeper.resumed);
    }
}
