/*
 * Builds the text of a synthetic rail network and times how the game's network class reads it and
 * runs its speed-limit pass. GeneratedNetwork.Write returns the track text and the station text,
 * which share point numbers and so must come from the same module count. The track text has a
 * fixed section order: points, switches, block and path counts with the block rows, then signals.
 * NetworkLoadBench generates both strings once, keeps one loaded network for the speed-limit pass
 * and builds a fresh one for each timed load.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Bench;

/// <summary>
/// Writes the track files of a large generated network: a ring of modules, each a two-track
/// passing-loop station with its two switches, their fixed junctions and six signals (30 points).
/// </summary>
public static class GeneratedNetwork
{
    public const int PointsPerModule = 30;

    public static (string path, string stations) Write(int modules)
    {
        int N = modules * PointsPerModule;
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(N * 48);
        sb.Append(N).Append('\n');
        // Joins the ends of the ring. C# keeps the sign of a remainder, so with 1000 modules k =
        // -1 gives -1, then 999, and so point 29970.
        int Base(int k) => ((k % modules) + modules) % modules * PointsPerModule;
        // local layout: main 0..19 (signals 0, 5, 9, 14; switch S1 at 3 facing +1, S2 at 11 facing -1),
        // loop 20..29 (20 and 29 the tails at S1 and S2; signals 22 and 26)
        int[] sigLocal = { 0, 5, 9, 14, 22, 26 };
        for (int k = 0; k < modules; k++)
        {
            int b = Base(k), bp = Base(k - 1), bn = Base(k + 1);
            for (int l = 0; l < PointsPerModule; l++)
            {
                int p = b + l;
                bool main = l < 20;
                // Positions run in a straight line, 200 per module; the ring closes through the
                // prev and next numbers alone.
                float x = 200f * k + (main ? 10f * l : 30f + 10f * (l - 20) * 0.8f + 2f);
                float z = main ? 0f : (l == 20 || l == 29 ? 0f : 6f);
                int prev, next;
                // In module 0 of 1000, point 0 gets prev 29989, the last main point of module 999.
                // The loop tails link to b + 2 and b + 12, just outside the two switch points.
                if (main) { prev = l == 0 ? bp + 19 : p - 1; next = l == 19 ? bn : p + 1; }
                else { prev = l == 20 ? b + 2 : p - 1; next = l == 29 ? b + 12 : p + 1; }
                if (l == 3) next = b + 4;
                // These numbers must match the order of the four switch rows written below. -10
                // means no switch and has to escape the module offset.
                int sw = l switch { 3 => 0, 11 => 1, 20 => 2, 29 => 3, _ => -10 };
                if (sw != -10) sw += 4 * k;
                int sig = Array.IndexOf(sigLocal, l);
                int block = -1, path = -1;
                // Signal points keep -1 for block and path. With them excluded, the default arm
                // receives just points 27 to 29.
                if (sig < 0)
                {
                    (block, path) = l switch
                    {
                        >= 1 and <= 4 => (0, 0), >= 6 and <= 8 => (1, 2), >= 10 and <= 13 => (2, 3), >= 15 and <= 19 => (3, 5),
                        20 or 21 => (0, 1), >= 23 and <= 25 => (4, 6), _ => (2, 4),
                    };
                    block += 5 * k; path += 7 * k;
                }
                int border = l is 5 or 22 ? 1 : l is 9 or 26 ? -1 : 0;
                sb.Append(p).Append(':').Append(x.ToString(ci)).Append(":0:").Append(z.ToString(ci)).Append(':')
                  .Append(prev).Append(':').Append(next).Append(':').Append(sw).Append(':').Append(path).Append(':').Append(block).Append(':')
                  .Append(sig < 0 ? -1 : 6 * k + sig).Append(":1:").Append(border);
                // Border points carry extra fields: point 9 of module 2 ends in :1:-1:1:1:3:1, the
                // last two being station 3 and track 1.
                if (border != 0) sb.Append(":1:1:").Append(k + 1).Append(':').Append(l < 20 ? 1 : 2);
                sb.Append('\n');
            }
        }
        int M = 4 * modules;
        // One more than M, because the row with id M after the loop is counted too.
        sb.Append(M + 1).Append('\n');
        for (int k = 0; k < modules; k++)
        {
            int b = Base(k), sw = 4 * k;
            sb.Append($"{sw}:{b + 3}:1:True:0:False:0:{b + 4}:{b + 21}:1:-10:-10:{b}:1:{7 * k + 1}:{b + 21}:{5 * k}:0\n");
            sb.Append($"{sw + 1}:{b + 11}:1:True:0:False:1:{b + 10}:{b + 28}:-1:-10:-10:{b + 14}:-1:{7 * k + 4}:{b + 27}:{5 * k + 2}:0\n");
            sb.Append($"{sw + 2}:{b + 20}:1:False:1:False:0:0:0:-1:-10:-10:-10:0:-1:-10:{5 * k}:0\n");
            sb.Append($"{sw + 3}:{b + 29}:1:False:1:False:0:0:0:1:-10:-10:-10:0:-1:-10:{5 * k + 2}:0\n");
        }
        sb.Append($"{M}:0:0:False:0:False:0:0:0:0:0:0:0:0:0:0:0:0\n");
        sb.Append(5 * modules).Append('\n').Append(7 * modules).Append('\n');
        for (int k = 0; k < modules; k++)
            for (int i = 0; i < 5; i++) sb.Append(5 * k + i).Append(":True:").Append(i == 0 || i == 2 ? 1 : 0).Append('\n');
        // The 1 goes to blocks 0 and 2 of a module, which hold its switch points (3 and 20, 11 and
        // 29).
        sb.Append(6 * modules).Append('\n');
        for (int k = 0; k < modules; k++)
        {
            int b = Base(k), bp = Base(k - 1), bn = Base(k + 1), s = 6 * k;
            // A signal row gives the number of neighbours behind and ahead, then their points;
            // where one side has two, the switch between them follows. Rows keep the order of
            // sigLocal, since the point rows number signals by it.
            sb.Append($"{s}:1:2:{bp + 14}:False:{bp + 13}:{b + 5}:False:{b + 6}:{b + 22}:False:{b + 23}:{4 * k}\n");
            sb.Append($"{s + 1}:1:1:{b}:False:{bp + 19}:{b + 9}:False:{b + 10}\n");
            sb.Append($"{s + 2}:1:1:{b + 5}:False:{b + 4}:{b + 14}:False:{b + 15}\n");
            sb.Append($"{s + 3}:2:1:{b + 9}:False:{b + 8}:{b + 26}:False:{b + 25}:{4 * k + 1}:{bn}:False:{bn + 1}\n");
            sb.Append($"{s + 4}:1:1:{b}:False:{bp + 19}:{b + 26}:False:{b + 27}\n");
            sb.Append($"{s + 5}:1:1:{b + 22}:False:{b + 21}:{b + 14}:False:{b + 15}\n");
        }
        var st = new StringBuilder();
        st.Append(modules).Append('\n');
        for (int k = 0; k < modules; k++)
        {
            int b = Base(k);
            st.Append($"{k + 1}:4:{b + 5}:{b + 9}:{b + 22}:{b + 26}!{(k % 10 == 0 ? 1 : 0)}\n");
        }
        return (sb.ToString(), st.ToString());
    }
}

/// <summary>Loading a 30,000-point network from its text, and one pass of the station speed limits over it.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class NetworkLoadBench
{
    /// <summary>
    /// The empty Awake replaces the base one, so loading happens just where ReadTrackFiles is
    /// called.
    /// </summary>
    sealed class BenchNetwork : PathAnalizer { public override void Awake() { } }

    string pathText, stationsText;
    PathAnalizer loaded;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        (pathText, stationsText) = GeneratedNetwork.Write(1000);
        loaded = new GameObject("path").AddComponent<BenchNetwork>();
        loaded.ReadTrackFiles(pathText, stationsText, "terrain/bench_path", "terrain/bench_stations");
        if (loaded.points.Length != 30000 || loaded.stations.Length != 1000) throw new InvalidOperationException("generated network did not load");
    }

    [Benchmark]
    public int LoadFromText()
    {
        var pa = new GameObject("path").AddComponent<BenchNetwork>();
        pa.ReadTrackFiles(pathText, stationsText, "terrain/bench_path", "terrain/bench_stations");
        pa.SetStationPointsArray();
        // Keeps repeated runs from piling up objects in the engine; the points array can still be
        // read through pa afterwards.
        EngineObject.DestroyImmediate(pa.gameObject);
        return pa.points.Length;
    }

    [Benchmark]
    public int SetSpeedLimitsPass()
    {
        var e = loaded.SetSpeedLimits(50, 28, -1, -1, false);
        // The pass advances as its enumerator is stepped, so the loop completes it within one
        // call.
        while (e.MoveNext()) { }
        return loaded.speed_limit_in_block[5][0];
    }
}
