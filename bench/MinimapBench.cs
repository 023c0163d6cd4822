using System.Diagnostics;
using System.Globalization;
using RailOps.Game;
using RailOps.Platform;
using Engine = RailOps.Platform.Engine;

namespace RailOps.Bench;

/// <summary>
/// "minimap [--rounds 7] [--frames 600]": level_1 headless with the most computer trains it places (28;
/// with its idle consists more than 30 trains on the map), a route from the
/// driven train to the goods station laid on the map, the minimap open at the whole map. Each round
/// runs that many frames; in each frame the whole engine frame is timed (the baseline), then the
/// minimap's own per-frame work once more on its own: the map camera, the scheme, the train marks,
/// the target and train icons and their scalers. Reports the pass and the frame (min/median/max over
/// the rounds) and the pass as a share of the frame.
/// </summary>
public static class MinimapBench
{
    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    const string Born = "26:477:552:1003:1007:1100:1180:1400";

    static int Trains(string traffic)
    {
        if (!TrafficSoak.Build("level_1", 2, 7, traffic)) throw new InvalidOperationException("level_1 did not build");
        return EngineObject.FindObjectsOfType<DummyTrain>(true).Count(d => d.enabled);
    }

    /// <summary>Builds the level with that many computer trains, lays the route and opens the map; the components of the minimap pass.</summary>
    static Component[] OpenMap(string traffic, out int trains, out int routePoints, out int shown)
    {
        trains = Trains(traffic);
        Engine.Run(250, Time.fixedDeltaTime);      // under way, spread over the line
        var c = controls.CTRL;
        var pa = PathAnalizer.PA;
        var mt = c.train;
        int goods = HudScenario.GoodsTrackEnd(pa, out _);
        if (goods < 0) throw new InvalidOperationException("level_1 has no goods station");
        c.routeGenerationState = 0;
        c.StartCoroutine(pa.FindPath(mt.cur, goods, -1, -1, Vector3.zero, mt.length, mt.increment, 0, null, 20f, 1.5f, 5f, 1f, -1, 0, false));
        for (int f = 0; f < 2000 && c.routeGenerationState < 2; f++) Engine.Step(1f / 60f);
        if (c.routeGenerationState != 3 || c.route == null) throw new InvalidOperationException("no route to the goods station");
        c.StartCoroutine(pa.set_route_on_map(c.route));
        for (int f = 0; f < 2000 && pa.set_route_on_map_running; f++) Engine.Step(1f / 60f);
        routePoints = pa.path_route_complex_helper.GetComponent<LineRenderer>().positionCount;
        c.minimap(false, false);
        if (!c.minimap_enabled) throw new InvalidOperationException("the minimap did not open");
        pa.show_route_on_map(true);
        c.camMinimap.SetMinZoom();
        Engine.Run(30, 1f / 60f);
        var marks = c.minimapCamera.GetComponent<MinimapTrainMarks>();
        shown = marks.Shown;
        if (shown < trains) throw new InvalidOperationException($"only {shown} of {trains} trains marked");
        var parts = new List<Component>();
        parts.AddRange(EngineObject.FindObjectsOfType<CameraMinimap>());
        parts.AddRange(EngineObject.FindObjectsOfType<MinimapScheme>());
        parts.AddRange(EngineObject.FindObjectsOfType<MinimapTrainMarks>());
        parts.AddRange(EngineObject.FindObjectsOfType<TargetMinimap>());
        parts.AddRange(EngineObject.FindObjectsOfType<MainTrainMinimap>());
        parts.AddRange(EngineObject.FindObjectsOfType<MinimapIconScaler>());
        return parts.Where(p => p.enabled && p.gameObject.activeInHierarchy).ToArray();
    }

    public static int Run(string[] args)
    {
        int rounds = 7, frames = 600;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        Engine.Log = _ => { };
        // 50 asked for; level_1's spacing rules place 28 of them, and with the idle consists more than
        // 30 trains are marked on the map
        const int ask = 50;
        var pass = new List<double>(); var frame = new List<double>(); var share = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            var parts = OpenMap(TrafficBench.Traffic(ask, Born), out int trains, out int routePoints, out int shown);
            var swFrame = new Stopwatch(); var swPass = new Stopwatch();
            for (int k = 0; k < frames; k++)
            {
                swFrame.Start();
                Engine.Step(1f / 60f);
                swFrame.Stop();
                swPass.Start();
                for (int i = 0; i < parts.Length; i++) parts[i].Update();
                swPass.Stop();
            }
            double p = swPass.Elapsed.TotalMilliseconds / frames, f = swFrame.Elapsed.TotalMilliseconds / frames;
            pass.Add(p); frame.Add(f); share.Add(p / f);
            Console.WriteLine(Inv($"  round {r + 1}: {trains} computer trains ({shown} trains marked with the idle ones), route of {routePoints} points, {parts.Length} minimap components: pass {p:F4} ms, whole frame {f:F3} ms"));
        }
        Console.WriteLine(Inv($"minimap pass {Mmm(pass, "F4")} ms a frame; whole engine frame with the map open {Mmm(frame, "F3")} ms; pass / frame {Mmm(share, "F4")}"));
        return 0;
    }

    static string Mmm(List<double> v, string f)
    {
        var s = v.OrderBy(x => x).ToList();
        return string.Join("/", new[] { s[0], s[s.Count / 2], s[^1] }.Select(x => x.ToString(f, CultureInfo.InvariantCulture)));
    }
}
