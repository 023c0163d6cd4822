namespace RailOps.Game;

/// <summary>
/// Pins: a level description can fix the network number of a track point ("pin point N TRACK CH"),
/// check that a world position lies near a track, a station track or a bridge ("pin place X Y Z R
/// [track|station|bridge] [NAME]") and check a station's number ("pin station N NAME"). Mission
/// scripts name such numbers and places, so a level made for them must keep them.
///
/// Tracks are numbered in the order they are written. To land a pinned point on its number the
/// designer leaves the numbers before its track unused: each becomes a filler point, linked to
/// nothing and reached by nothing, in blocks and paths of its own, lying on the line between two
/// points of a track (so the ground, the level's extent and the traffic's electrified share stay
/// as they were). No train, idle consist, start or target can stand on a filler.
/// </summary>
public sealed partial class LevelDesigner
{
    sealed class PointPin { public int number, line; public string track; public double ch; }
    sealed class PlacePin { public double x, y, z, radius; public string kind, name; public int line; }

    readonly List<PointPin> pointPins = new();
    readonly List<PlacePin> placePins = new();
    readonly List<(int number, string station, int line)> stationPins = new();
    readonly List<(Track tr, double a, double b, int line)> bridges = new();

    void ParsePin(string[] t, int ln, Func<int, string, double> num, Func<int, string, int> integer, Func<int, string> word)
    {
        switch (word(1))
        {
            case "point":
            {
                var pin = new PointPin { number = integer(2, "number"), track = word(3), ch = num(4, "chainage"), line = ln };
                if (t.Length > 5) throw Err(ln, "pin point N TRACK CH takes nothing more");
                if (pointPins.FirstOrDefault(o => o.number == pin.number) is { } twin) throw Err(ln, $"point {pin.number} is pinned twice (first on line {twin.line})");
                if (pointPins.FirstOrDefault(o => o.track == pin.track && o.ch == pin.ch) is { } same) throw Err(ln, $"the point of {pin.track} at {pin.ch} is pinned twice (first on line {same.line})");
                pointPins.Add(pin);
                break;
            }
            case "place":
            {
                var pin = new PlacePin { x = num(2, "x"), y = num(3, "y"), z = num(4, "z"), radius = num(5, "radius"), kind = t.Length > 6 ? t[6] : "track", name = t.Length > 7 ? t[7] : null, line = ln };
                if (pin.kind is not ("track" or "station" or "bridge")) throw Err(ln, $"a pinned place is near a track, station or bridge, not \"{pin.kind}\"");
                if (t.Length > 8) throw Err(ln, "pin place X Y Z RADIUS [track|station|bridge] [NAME] takes nothing more");
                placePins.Add(pin);
                break;
            }
            case "station":
                if (t.Length != 4) throw Err(ln, "pin station N NAME");
                stationPins.Add((integer(2, "station"), word(3), ln));
                break;
            default: throw Err(ln, "a pin is \"pin point N TRACK CH\", \"pin place X Y Z RADIUS [KIND] [NAME]\" or \"pin station N NAME\"");
        }
    }

    /// <summary>A pinned point and a bridge's ends are points of their tracks.</summary>
    void CollectPinPoints()
    {
        // a pin inside a platform names one of the platform's own points (a mark there would split it)
        foreach (var p in pointPins)
            if (!FindTrack(p.track, p.line).platforms.Any(q => p.ch > q.lo && p.ch < q.hi)) Mandatory(p.track, p.ch, p.line);
        foreach (var (tr, a, b, ln) in bridges)
        {
            if (b <= a) throw Err(ln, "a bridge's second chainage must lie above its first");
            Mandatory(tr.name, a, ln); Mandatory(tr.name, b, ln);
        }
    }

    /// <summary>
    /// The first number of a track's line that puts its pinned points on their numbers (the next free
    /// number when it has none); the numbers between are left to fillers.
    /// </summary>
    int FirstNumber(Track tr, int next)
    {
        int first = -1;
        PointPin firstPin = null;
        foreach (var pin in pointPins)
        {
            if (pin.track != tr.name) continue;
            var p = PointAt(pin.track, pin.ch, pin.line);
            int start = pin.number - tr.all.IndexOf(p);
            if (firstPin != null && start != first)
                throw Err(pin.line, $"the pins of track {tr.name} on lines {firstPin.line} and {pin.line} disagree: the track's points are numbered one after another (order {(tr.up ? "up" : "down")}), so point {firstPin.number} at {firstPin.ch} puts the one at {pin.ch} on {firstPin.number + tr.all.IndexOf(p) - tr.all.IndexOf(PointAt(firstPin.track, firstPin.ch, firstPin.line))}");
            if (start < next)
                throw Err(pin.line, $"point {pin.number} cannot be pinned to {tr.name} at {pin.ch}: the tracks written before {tr.name} already take the numbers up to {next - 1} (it would be {next + tr.all.IndexOf(p)}); write the track earlier or pin a higher number");
            first = start; firstPin = pin;
        }
        return first < 0 ? next : first;
    }

    /// <summary>Fillers for the numbers from..to-1.</summary>
    void AddFillers(int from, int to)
    {
        for (int id = from; id < to; id++) allPoints.Add(new Pt { id = id, filler = true, prev = -10, next = -10 });
        CountPoints(to - from, 0);
    }

    /// <summary>
    /// Lays the fillers evenly along the lines (the tracks' segments one after another), each half a
    /// spacing or more from the ends of its segment, at the line's height and electrification.
    /// </summary>
    void PlaceFillers()
    {
        var fillers = allPoints.Where(p => p.filler).ToList();
        if (fillers.Count == 0) return;
        var segs = new List<(Pt a, Pt b, double len)>();
        double total = 0;
        foreach (var tr in tracks)
            for (int i = 0; i + 1 < tr.all.Count; i++)
            {
                Pt a = tr.all[i], b = tr.all[i + 1];
                double len = Math.Sqrt((a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y) + (a.z - b.z) * (a.z - b.z));
                segs.Add((a, b, len));
                total += len;
            }
        double step = total / fillers.Count;
        if (step < MinFillerSpacing)
            throw Err(pointPins.Max(p => p.line), $"the pinned numbers leave {fillers.Count} unused, but the level's {total:0} m of track lay them only {step:0.###} m apart (at least {MinFillerSpacing} needed); lengthen the tracks or pin lower numbers");
        int k = 0;
        double segStart = 0;
        for (int j = 0; j < fillers.Count; j++)
        {
            double at = (j + 0.5) * step;
            while (segStart + segs[k].len < at) { segStart += segs[k].len; k++; }
            var (a, b, len) = segs[k];
            // half a spacing from either end of the segment, so no filler meets a point of the lines
            // (a segment shorter than the spacing holds one filler at most: it goes to its middle)
            double f = len <= step ? 0.5 : Math.Clamp((at - segStart) / len, step / 2 / len, 1 - step / 2 / len);
            var p = fillers[j];
            p.x = R(a.x + (b.x - a.x) * f); p.y = R(a.y + (b.y - a.y) * f); p.z = R(a.z + (b.z - a.z) * f);
            p.elec = a.elec; p.dir = a.dir;
        }
    }

    /// <summary>The closest fillers may lie to one another along a line, in metres.</summary>
    public const double MinFillerSpacing = 0.12;

    /// <summary>Blocks and paths of the fillers: a path each, blocks of at most the derivation's block size, numbered after the track's blocks.</summary>
    void FillerBlocks(int firstBlock, ref int path)
    {
        int k = 0;
        foreach (var p in allPoints)
        {
            if (!p.filler) continue;
            p.block = firstBlock + k++ / PathAnalizeSave.MaxBlockPoints;
            p.path = path++;
        }
    }

    /// <summary>Checks every pinned place and station number once the points are laid.</summary>
    void CheckPins()
    {
        foreach (var (number, name, ln) in stationPins)
        {
            int k = stations.FindIndex(s => s.name == name);
            if (k < 0) throw Err(ln, $"no station {name}");
            if (k + 1 != number) throw Err(ln, $"station {name} is station {k + 1}, not {number} (stations are numbered in the order they are written, from 1)");
        }
        foreach (var pin in placePins)
        {
            var near = NearestOfKind(pin);
            if (near.d > pin.radius)
                throw Err(pin.line, near.what == null
                    ? $"the pinned place ({pin.x}, {pin.y}, {pin.z}) needs a {pin.kind}{(pin.name != null ? " " + pin.name : "")} within {pin.radius}, but the level has none"
                    : $"the pinned place ({pin.x}, {pin.y}, {pin.z}) needs a {pin.kind} within {pin.radius}; the nearest, {near.what}, lies {near.d:0.#} away");
        }
    }

    /// <summary>The distance from a pinned place to the nearest line of its kind (measured to the line between points).</summary>
    (double d, string what) NearestOfKind(PlacePin pin)
    {
        double best = double.MaxValue; string what = null;
        void Segment(Pt a, Pt b, string name)
        {
            double ux = b.x - a.x, uy = b.y - a.y, uz = b.z - a.z, len2 = ux * ux + uy * uy + uz * uz;
            double f = len2 > 0 ? Math.Clamp(((pin.x - a.x) * ux + (pin.y - a.y) * uy + (pin.z - a.z) * uz) / len2, 0, 1) : 0;
            double dx = a.x + ux * f - pin.x, dy = a.y + uy * f - pin.y, dz = a.z + uz * f - pin.z;
            double d = Math.Sqrt(dx * dx + dy * dy + dz * dz);
            if (d < best) { best = d; what = name; }
        }
        void Stretch(Track tr, double lo, double hi, string name)
        {
            var l = tr.own.Where(p => p.ch >= lo - 1e-9 && p.ch <= hi + 1e-9).OrderBy(p => p.ch).ToList();
            for (int i = 0; i + 1 < l.Count; i++) Segment(l[i], l[i + 1], name);
        }
        switch (pin.kind)
        {
            case "track":
                foreach (var tr in tracks)
                    if (pin.name == null || tr.name == pin.name)
                        for (int i = 0; i + 1 < tr.all.Count; i++) Segment(tr.all[i], tr.all[i + 1], "track " + tr.name);
                break;
            case "station":
                foreach (var st in stations)
                    if (pin.name == null || st.name == pin.name)
                        foreach (var (tr, lo, hi, _) in st.tracks) Stretch(tr, lo, hi, $"station {st.name} on {tr.name}");
                break;
            case "bridge":
                foreach (var (tr, a, b, _) in bridges)
                    if (pin.name == null || tr.name == pin.name) Stretch(tr, a, b, $"the bridge on {tr.name} at {a} to {b}");
                break;
        }
        return (best, what);
    }
}
