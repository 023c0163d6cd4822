/*
 * Times controls.Update and semaphore.Pass by direct calls on a scene that Setup builds once.
 * Setup first supplies the track texts and templates, then registers and loads the scene, and
 * steps the engine until a simulated press holds the throttle. Both benchmarks use that scene
 * through ctrl and lights, and neither steps the engine, so its other per-frame work stays out of
 * the timings.
 */
using BenchmarkDotNet.Attributes;
using Engine = RailOps.Platform.Engine;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Bench;

/// <summary>
/// The level controller's per-frame step with the driving HUD, a finger resting on the throttle
/// button and a ten-wagon train on the bench loop ("ControllerFrame": touch ray, look-ahead lamp,
/// HUD mirrors, clock, score and texts), and one aspect pass of 100 signal lights ("SignalPasses").
/// </summary>
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
[MemoryDiagnoser]
public class ControllerBench
{
    controls ctrl;
    semaphore[] lights;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Engine.ThrowExceptions = true;
        ExecutionOrderTable.Redeclare();
        // A new GUID in the name gives each setup its own settings file, so values stored by an
        // earlier run are not picked up.
        StoredSettings.FilePath = Path.Combine(Path.GetTempPath(), "railops-bench-" + Guid.NewGuid() + ".json");
        Resources.SetText("terrain/bench_loop_path", TrainsBench.LoopPath());
        Resources.SetText("terrain/bench_loop_stations", "0\n");
        Resources.SetText("targets/bench_targets", "2:1:1:none");
        TrainTemplates.Register();
        InterfaceTemplate.Register();
        var list = new List<semaphore>();
        SceneManager.Register("bench", scene =>
        {
            new GameObject("objects").AddComponent<ObjectsGenerator>().Level_name = "bench_loop";
            new GameObject("path").AddComponent<PathAnalizer>();
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            var go = new GameObject("train");
            var mt = go.AddComponent<MainTrain>();
            var ft = go.AddComponent<FreeTrain>();
            mt.base_train = ft.base_train = true;
            mt.train_id = 100;
            mt.start_cur = 1001;
            for (int w = 0; w < 10; w++)
                Engine.Instantiate("wagons/" + TrainTemplates.WagonKinds[w % TrainTemplates.WagonKinds.Length]).transform.SetParent(go.transform, false);
            for (int s = 0; s < 100; s++)
            {
                var l = new GameObject("semaphore_" + s).AddComponent<semaphore>();
                // The remainder spreads 100 lights over 40 places, 50 points apart: s = 41 gives
                // point 50, block 1 and path 1, the same as s = 1.
                l.point = (s % 40) * 50; l.increment = 1; l.block = (s % 40); l.path = (s % 40);
                list.Add(l);
            }
        });
        Engine.LoadSceneNow("bench");
        Engine.Step(0.02f);
        ctrl = controls.CTRL;
        // The scene builder fills the list during the load, so the array is taken only afterwards.
        lights = list.ToArray();
        var goButton = ctrl.canvas.transform.FindDeep("Image_GO");
        var p = ctrl.camera.WorldToScreenPoint(goButton.position);
        InputFeed.Press(new Vector2(p.x, p.y));
        for (int i = 0; i < 10; i++) Engine.Step(0.02f);
        // A press that missed the button would leave a different frame to time, so setup fails
        // rather than report a misleading figure.
        if (!ctrl.player_conrolling_speed) throw new InvalidOperationException("the finger does not rest on the throttle");
    }

    [Benchmark]
    public void ControllerFrame() => ctrl.Update();

    [Benchmark]
    public void SignalPasses()
    {
        for (int i = 0; i < lights.Length; i++) lights[i].Pass();
    }
}
