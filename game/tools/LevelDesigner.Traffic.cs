/*
 * Reads the level's computer-train settings one statement at a time and later turns them into the
 * text the level's generator loads. ParseTraffic checks what a statement can show by itself, such
 * as number format, template names and counts, and stores the result in the fields here.
 * WriteTraffic then resolves the stored track names and chainages to point ids, so it must run
 * after all statements are read and the level's points have their final ids. Each stored entry
 * keeps its source line, so an error found that late still points at the statement that caused it.
 */
using System.Globalization;
using System.Text;

namespace RailOps.Game;

/// <summary>
/// The level's computer trains: "traffic" statements of the description, written as
/// "terrain/LEVEL_traffic.txt" for the level scene's generator.
///   traffic seed N                      the generator's fixed seed
///   traffic born TRACK CH1 CH2          a born range: the track's points from CH1 to CH2
///   traffic train TEMPLATE COUNT [type T]   ordinary trains of a template (T: the stations it serves)
///   traffic service TEMPLATE COUNT at TRACK CH [type T]   a service train at a dedicated point
///   traffic stops                       an obstacle in every buffer-stop stub, so that trains turn there
///   traffic side_stations               the passenger stations are side stations
/// </summary>
public sealed partial class LevelDesigner
{
    /// <summary>
    /// Without a "type" option, type stays -1 and is written out as such; track stays null until
    /// "at" sets it, which is how a missing start is noticed.
    /// </summary>
    sealed class TrafficTrain { public string template; public int count, type = -1, line; public string track; public double ch; }

    /// <summary>
    /// trafficLine is the line of the first traffic statement; 0 means none was read, and then no
    /// traffic file is written.
    /// </summary>
    int trafficSeed, trafficLine;
    readonly List<(string t, double lo, double hi, int line)> bornRanges = new();
    readonly List<TrafficTrain> trafficTrains = new(), serviceTrains = new();
    bool trafficStops;

    void ParseTraffic(string[] t, int ln)
    {
        if (t.Length < 2) throw Err(ln, "traffic seed, born, train, service, stops or side_stations");
        if (trafficLine == 0) trafficLine = ln;
        int Int(int k)
        {
            if (k >= t.Length || !int.TryParse(t[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) throw Err(ln, $"traffic {t[1]}: a whole number is missing or wrong");
            return v;
        }
        // The finite check matters because NaN would slip through the range comparison below:
        // every ordering test against it is false.
        double Num(int k)
        {
            if (k >= t.Length || !double.TryParse(t[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v)) throw Err(ln, $"traffic {t[1]}: a number is missing or wrong");
            return v;
        }
        string Word(int k) => k < t.Length ? t[k] : throw Err(ln, $"traffic {t[1]} needs more values");
        switch (t[1])
        {
            case "seed": trafficSeed = Int(2); break;
            case "born":
            {
                double lo = Num(3), hi = Num(4);
                if (hi <= lo) throw Err(ln, "a born range's second chainage must lie above its first");
                bornRanges.Add((Word(2), lo, hi, ln));
                break;
            }
            case "train":
            case "service":
            {
                var tt = new TrafficTrain { template = Word(2), count = Int(3), line = ln };
                if (Array.IndexOf(DummyTrainTemplates.All, tt.template) < 0)
                    throw Err(ln, $"no computer-train template \"{tt.template}\" (there are {string.Join(", ", DummyTrainTemplates.All)})");
                if (tt.count < 0 || tt.count > 200) throw Err(ln, "a train count lies between 0 and 200");
                // Each option moves k past its own values. In "traffic service T 2 at A 150 type
                // 1", "at" stands at 4 and leaves k at 6, so the loop goes on with "type" at 7. A
                // repeated option overwrites the earlier one.
                for (int k = 4; k < t.Length; k++)
                {
                    if (t[k] == "type") tt.type = Int(++k);
                    else if (t[k] == "at" && t[1] == "service") { tt.track = Word(k + 1); tt.ch = Num(k + 2); k += 2; }
                    else throw Err(ln, $"unknown traffic option \"{t[k]}\"");
                }
                if (t[1] == "service")
                {
                    if (tt.track == null) throw Err(ln, "a service train needs its start: at TRACK CH");
                    serviceTrains.Add(tt);
                }
                else trafficTrains.Add(tt);
                break;
            }
            case "stops": trafficStops = true; break;
            case "side_stations": sideStations = true; break;
            default: throw Err(ln, $"unknown traffic statement \"{t[1]}\"");
        }
    }

    bool sideStations;

    void WriteTraffic(DesignedLevel lvl)
    {
        lvl.SideStations = sideStations;
        if (trafficLine == 0) return;
        // Only ordinary trains need a born range; service trains bring their own start point.
        if (trafficTrains.Count > 0 && bornRanges.Count == 0) throw Err(trafficLine, "computer trains need at least one born range (traffic born TRACK CH1 CH2)");
        var sb = new StringBuilder();
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        sb.Append("seed:").Append(I(trafficSeed)).Append('\n');
        sb.Append("points_in_main_line:").Append(I(allPoints.Count)).Append('\n');
        sb.Append("side_stations:").Append(sideStations ? "True" : "False").Append('\n');
        var born = new List<int>();
        foreach (var (tn, lo, hi, ln) in bornRanges)
        {
            var tr = FindTrack(tn, ln);
            if (tr.isLink) throw Err(ln, $"{tn} is a link; a born range lies on a track");
            if (lo < tr.s0 || hi > tr.s1) throw Err(ln, $"the born range {lo} to {hi} lies outside track {tn} ({tr.s0} to {tr.s1})");
            // Both ends count, and only the track's own points are searched. Points with ids 40 to
            // 44 inside the range add 40 and 44 to the list; a second range adds its pair to the
            // same "born:" line.
            var ids = tr.own.Where(p => p.ch >= lo && p.ch <= hi).Select(p => p.id).ToList();
            if (ids.Count < 2) throw Err(ln, $"the born range {lo} to {hi} of {tn} holds fewer than two points");
            born.Add(ids.Min()); born.Add(ids.Max());
        }
        if (born.Count > 0) sb.Append("born:").Append(string.Join(":", born.Select(I))).Append('\n');
        foreach (var tt in trafficTrains)
            sb.Append("train:").Append(tt.template).Append(':').Append(I(tt.count)).Append(':').Append(I(tt.type)).Append('\n');
        foreach (var tt in serviceTrains)
        {
            var p = NearestPoint(tt.track, tt.ch, tt.line);
            if (p.signal) throw Err(tt.line, $"a service train cannot start on a signal point ({tt.track} {tt.ch})");
            // One line per train, all with the same point id, ahead of the service line: two
            // trains at point 57 give "service_point:57" twice. A count of 0 leaves just the
            // service line.
            for (int k = 0; k < tt.count; k++) sb.Append("service_point:").Append(I(p.id)).Append('\n');
            sb.Append("service:").Append(tt.template).Append(':').Append(I(tt.count)).Append(':').Append(I(tt.type)).Append('\n');
        }
        if (trafficStops)
            foreach (var d in deadEnds)
            {
                // the stub's point next to the buffer stop's end point
                var l = d.through.track.all;
                // With fewer than three points, the neighbour of one end would be the other end of
                // the stub, so it gets no obstacle.
                if (l.Count < 3) continue;
                // The end point may be first or last in the list, depending on the track's
                // direction: in a list of five, index 0 gives index 1, otherwise index 3 is taken.
                sb.Append("stop:").Append(I(l[0] == d.through ? l[1].id : l[^2].id)).Append('\n');
            }
        lvl.DataFiles[$"terrain/{levelName}_traffic.txt"] = sb.ToString();
    }
}
