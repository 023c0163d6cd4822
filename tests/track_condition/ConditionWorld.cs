using RailOps.Game;
using RailOps.Platform;
using RailOps.Tests.Network;
using CW = RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.TrackCondition;

/// <summary>
/// A level for the track-condition managers. Track M runs along x, 10 apart: points 0..199 (x 0 to
/// 1990) and on from 300..399 (x 2000 to 2990), so the numbering jumps by 101 where they join, as at
/// a switch; station 1's track 1 lies from point 40 to 43. Track N (200..299) runs along M 5 to the
/// side with points 50 apart (x 0 to 4950), and a loop (400..409) has no signal. Buffer stops (terminal points) end
/// M and N. Signals on M at 0, 15, 45, ... 195, 315, 345, 375, 399 (300 apart); on N at 200, 250, 299.
/// The controller, the driven train (head at point 30 unless asked) and the cluster file come with it.
/// </summary>
public static class ConditionWorld
{
    public static readonly int[] SignalsM = { 0, 15, 45, 75, 105, 135, 165, 195, 315, 345, 375, 399 };
    public static controls C => controls.CTRL;
    public static PathAnalizer PA => PathAnalizer.PA;
    public const float Dt = 0.02f;

    public static TrackBuilder Track()
    {
        var t = new TrackBuilder();
        var signals = new HashSet<int>(SignalsM) { 200, 250, 299 };
        for (int i = 0; i < 410; i++)
        {
            float x, z = 0;
            if (i < 200) x = 10 * i;
            else if (i < 300) { x = 50 * (i - 200); z = -5; }
            else if (i < 400) x = 2000 + 10 * (i - 300);
            else { float a = (i - 400) / 10f * MathF.PI * 2; x = 500 + 30 * MathF.Cos(a); z = 300 + 30 * MathF.Sin(a); }
            t.Add(x, z, -1, -1, signals.Contains(i));
        }
        t.Chain(0, 199); t.Link(199, 300); t.Chain(300, 399);
        t.Chain(200, 299);
        t.Chain(400, 409); t.Link(409, 400);
        foreach (var p in new[] { 0, 399, 200, 299 }) t.Terminal(p);
        t.StationEnd(40, 1, 1, 1, 1); t.StationEnd(43, -1, 1, 1, 1);
        t.Stations.Add((new[] { 40, 43 }, 0));
        // a block from every signal to the next along each line
        int block = -1;
        foreach (var seq in new[] { Enumerable.Range(0, 200).Concat(Enumerable.Range(300, 100)), Enumerable.Range(200, 100), Enumerable.Range(400, 10) })
        {
            block++;
            foreach (var p in seq)
            {
                if (t.P[p].signal) { block++; continue; }
                t.P[p].block = block;
            }
        }
        for (int b = 0; b <= block; b++) t.Blocks.Add((true, Array.Empty<int>(), Array.Empty<int>()));
        t.PathCount = 1;
        return t;
    }

    /// <summary>The cluster file the tests use unless they give their own: two clusters on M and N.</summary>
    public const string DefaultClusters = "60:1:0:20:1:0:300\n210:1:0.5:600\n";

    /// <summary>Loads the level with the given cluster file (null: none); the clock steps 1 s a frame for the seeds.</summary>
    public static MainTrain Load(string clusters = DefaultClusters, int startPoint = 30, Action before = null)
    {
        Time.Clock = new SteppedSystemClock(new DateTime(2026, 1, 1, 12, 0, 0));
        var mt = CW.Load(startPoint, network: Track, before: () =>
        {
            if (clusters != null) Resources.SetText("terrain/" + CW.Level + "_snow_clusters", clusters);
            TrackConditionTemplates.Register();
            before?.Invoke();
        });
        return mt;
    }

    public static void Frame() => Engine.Step(Dt);
    public static void Frames(int n) { for (int i = 0; i < n; i++) Engine.Step(Dt); }
    /// <summary>Runs the given seconds of game time.</summary>
    public static void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    /// <summary>Runs frames until the condition holds (at most the given seconds of game time).</summary>
    public static bool Until(Func<bool> done, float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / Dt);
        for (int i = 0; i < n; i++) { if (done()) return true; Frame(); }
        return done();
    }

    /// <summary>The live block limit at a signal point.</summary>
    public static int Limit(int p) => PA.speed_limit_in_block[p][0];
    public static void SetBase(int p, int v) { PA.speed_limit_in_block_init[p][0] = v; PA.speed_limit_in_block[p][0] = v; }
}
