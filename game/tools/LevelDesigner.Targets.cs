using System.Globalization;

namespace RailOps.Game;

/// <summary>
/// The checks of a free-play task's target lines against the level they run on: every station and
/// track a target names exists, every idle train it names stands in the level, the wagons a "Last"
/// takes are there to take, and the numbers read as the game reads them.
/// </summary>
public sealed partial class LevelDesigner
{
    // the target kinds a line may give (101: a delivery tested on the free part of its track; -1234 first: the generated table)
    static readonly HashSet<int> TargetTypes = new() { Targets.TypeGeneratedTable, -100, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 101 };
    // kinds whose station and track fields name a station track
    static readonly HashSet<int> StationTargets = new() { 0, 1, 5, 13, 101 };

    void CheckTargets(Freeplay f)
    {
        // wagons each target holds once resolved (pick-ups of idle trains and what they pass on)
        var held = new List<int>();
        for (int i = 0; i < f.targets.Count; i++)
        {
            var (text, ln) = f.targets[i];
            var p = text.Split(':');
            if (p.Length < 4) throw Err(ln, $"a target line is type:station:path:object[:start:end][:extension] ({text})");
            int Field(int k, string what) =>
                int.TryParse(p[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw Err(ln, $"the target's {what} \"{p[k]}\" is not a whole number");
            int type = Field(0, "type"), station = Field(1, "station"), path = Field(2, "track");
            if (!TargetTypes.Contains(type)) throw Err(ln, $"no target type {type}");
            if (StationTargets.Contains(type))
            {
                if (station < 1 || station > stations.Count) throw Err(ln, $"the target names station {station}; the level has stations 1 to {stations.Count}");
                var st = stations[station - 1];
                if (path != -1 && (path < 1 || path > st.tracks.Count)) throw Err(ln, $"station {station} ({st.name}) has tracks 1 to {st.tracks.Count}, not {path}");
            }
            if (p.Length >= 6)
            {
                foreach (int k in new[] { 4, 5 })
                    if (!double.TryParse(p[k], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || v < 0 || v > 100)
                        throw Err(ln, $"the target's section \"{p[k]}\" is not a percentage of the track (0 to 100)");
            }
            string ext = p.Length == 5 ? p[4] : p.Length == 7 ? p[6] : null;
            if (ext != null && ext.Contains("time"))
            {
                var e = ext.Split('|');
                if (e.Length < 4 || !e.Skip(1).Take(3).All(v => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out _)))
                    throw Err(ln, $"a time limit is time|LIMIT|MARGIN|SPREAD in seconds ({ext})");
            }
            held.Add(Wagons(f, i, type, p[3], ln, held));
        }
    }

    /// <summary>The wagons a target resolves to (0 when it holds none), failing on a train or range the level lacks.</summary>
    int Wagons(Freeplay f, int index, int type, string obj, int ln, List<int> held)
    {
        int Idle(string name)
        {
            var idle = idles.FirstOrDefault(o => o.name == name) ?? throw Err(ln, $"the target names the idle train \"{name}\", which the level does not have");
            return idle.wagons.Sum(w => w.count);
        }
        if (obj == "none") return type is 2 or 10 ? throw Err(ln, "a pick-up or sorting target names its idle train") : 0;
        if (obj.Contains('+')) return obj.Split('+').Sum(Idle);
        if (obj.Contains("|rev")) return Idle(obj.Split('|')[0]);
        if (obj.Contains("Last"))
        {
            int src = -1;
            for (int k = index - 1; k >= 0 && src < 0; k--) if (f.targets[k].text.StartsWith("2:", StringComparison.Ordinal)) src = k;
            // no pick-up before it: the game takes target 0's wagons (none when this is target 0)
            int n = src >= 0 ? held[src] : index > 0 ? held[0] : 0;
            if (n == 0) throw Err(ln, "\"Last\" takes its wagons from a pick-up before it, and none holds wagons");
            var q = obj.Split('|');
            int Num(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw Err(ln, $"\"{s}\" in \"{obj}\" is not a whole number");
            if (q.Length == 2) { int c = Num(q[1]); if (c < 1 || c > n) throw Err(ln, $"{obj}: the pick-up holds {n} wagons"); return c; }
            if (q.Length == 3)
            {
                int a = Num(q[1]), b = Num(q[2]);
                if (a < 0 || b < a || b >= n) throw Err(ln, $"{obj}: the pick-up holds wagons 0 to {n - 1}");
                return b - a + 1;
            }
            return q.Length == 1 ? n : 1;
        }
        if (obj.StartsWith("From|", StringComparison.Ordinal))
        {
            var q = obj.Split('|');
            if (!int.TryParse(q[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) || k < 0 || k >= index)
                throw Err(ln, $"{obj} names a target before this one");
            return held[k] + (index > 0 && f.targets[index - 1].text.StartsWith("2:", StringComparison.Ordinal) ? held[index - 1] : 0);
        }
        // a plain name: an idle train for the kinds that take wagons from one; the other kinds name
        // computer trains and drivable trains, which the level makes as it starts
        if (type == 2 && index > 0 && f.targets[index - 1].text.StartsWith("2:", StringComparison.Ordinal)) return held[index - 1] + Idle(obj);
        return type is 1 or 2 or 10 or 15 or 101 ? Idle(obj) : 0;
    }
}
