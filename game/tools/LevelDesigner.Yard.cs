using System.Globalization;
using System.Text;

namespace RailOps.Game;

/// <summary>
/// The hump and the turntable of a level description.
///
///   hump retarders TRACK CH [TRACK CH ...]   retarders at track points, in list order (lines add up);
///                                            those that end the sorting tracks give the cut types in this order
///   hump cuts T0:T1:...:T7                   the cut type of each wagon type
///   hump speeds S0:S1:...                    braking speed of each level of the fan, the sorting tracks' last
///   hump post TRACK CH OFFSET                the hump's post beside the track (the sort-type dialog)
///
///   turntable NAME at X Z height H radius R heading DEG [mark M]
///   radial NAME angle A length L [step S] [mark M] [elec E] [to buffer | to TRACK CH]
///
/// The hump's retarders go to the raw export as the retarder list "LEVEL_brakers.txt", which the
/// derivation turns into the network's retarder table; the designer checks that table (every cut
/// type reaches its sorting track from the main retarder with the switches its rows set).
///
/// The turntable is a bridge of four points across a pit of the radius, end 0 towards the heading;
/// radial tracks leave the pit's edge at their angle from the heading. A radial track that end 0
/// meets (angles -130 to 55) is numbered away from the pit, one that end 3 meets towards it, so a
/// train keeps its direction of numbering over the bridge. Four spare points serve as the dead ends
/// the turntable links open ends to; the turntable text "terrain/LEVEL_rotation_switch" lists them,
/// the bridge (end 0 first) and the radial ends.
/// </summary>
public sealed partial class LevelDesigner
{
    // ---------------------------------------------------------------- the hump

    readonly List<(string track, double ch, int line)> retarders = new();
    string humpCuts, humpSpeeds;
    int humpLine;
    (string track, double ch, double offset, int line)? humpPost;

    /// <summary>Cut types a hump may have: the sort-number control offers 1 to 16.</summary>
    public const int MaxCutTypes = braker.SortNumbers;
    /// <summary>Wagon (cargo) types, each with its entry in the cut-type line.</summary>
    public const int WagonTypes = 8;

    void ParseHump(string[] t, int ln, Func<int, string, double> num, Func<int, string> word)
    {
        if (humpLine == 0) humpLine = ln;
        switch (word(1))
        {
            case "retarders":
                if (t.Length < 4 || t.Length % 2 != 0) throw Err(ln, "hump retarders takes TRACK CH pairs");
                for (int k = 2; k < t.Length; k += 2) retarders.Add((word(k), num(k + 1, "chainage"), ln));
                break;
            case "cuts":
            {
                var f = word(2).Split(':');
                if (f.Length != WagonTypes) throw Err(ln, $"hump cuts gives the cut type of each of the {WagonTypes} wagon types");
                foreach (var s in f)
                    if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) || c < 0 || c >= MaxCutTypes)
                        throw Err(ln, $"hump cuts: \"{s}\" is not a cut type from 0 to {MaxCutTypes - 1}");
                humpCuts = word(2);
                break;
            }
            case "speeds":
            {
                var f = word(2).Split(':');
                foreach (var s in f)
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v <= 0 || v > 50)
                        throw Err(ln, $"hump speeds: \"{s}\" is not a speed above 0 and up to 50");
                humpSpeeds = word(2);
                break;
            }
            case "post": humpPost = (word(2), num(3, "chainage"), num(4, "offset"), ln); break;
            default: throw Err(ln, "hump retarders, cuts, speeds or post");
        }
    }

    void CollectHumpPoints()
    {
        foreach (var (tn, ch, ln) in retarders) Mandatory(tn, ch, ln);
    }

    /// <summary>The raw export's retarder list: one point a line, then the cut-type line and the speed-limit line.</summary>
    void WriteHump(DesignedLevel lvl)
    {
        if (humpLine == 0) return;
        if (retarders.Count == 0) throw Err(humpLine, "the hump has no retarders (hump retarders TRACK CH ...)");
        if (humpCuts == null) throw Err(humpLine, "the hump needs its cut-type line (hump cuts T0:...:T7)");
        if (humpSpeeds == null) throw Err(humpLine, "the hump needs its speeds (hump speeds S0:S1:...)");
        var sb = new StringBuilder();
        var seen = new HashSet<int>();
        foreach (var (tn, ch, ln) in retarders)
        {
            var p = PointAt(tn, ch, ln);
            if (p.tail || p.tailOf != null) throw Err(ln, $"a retarder cannot stand at a switch ({tn} {ch})");
            if (!seen.Add(p.id)) throw Err(ln, $"two retarders at one point ({tn} {ch})");
            sb.Append(I(p.id)).Append('\n');
            humpPoints.Add(p);
        }
        sb.Append(humpCuts).Append('\n').Append(humpSpeeds).Append('\n');
        lvl.BrakersTxt = sb.ToString();
    }

    readonly List<Pt> humpPoints = new();

    /// <summary>The retarders, on their track points facing along the track, and the post.</summary>
    void HumpObjects()
    {
        foreach (var p in humpPoints)
            Obj(objects, "obj!" + LevelTemplateNames.Retarder + "|" + I(p.id), p.x, p.y, p.z, p.hx, 0, p.hz);
        if (humpPost is { } hp)
        {
            var tr = FindTrack(hp.track, hp.line);
            if (tr.isLink) throw Err(hp.line, $"{hp.track} is a link; name a track");
            if (hp.ch < tr.s0 || hp.ch > tr.s1) throw Err(hp.line, $"chainage {hp.ch} lies outside track {tr.name} ({tr.s0} to {tr.s1})");
            var q = TrackPoint(tr, hp.ch, hp.line);
            double rx = q.hz * (tr.up ? 1 : -1), rz = -q.hx * (tr.up ? 1 : -1);
            double x = q.x + rx * hp.offset, z = q.z + rz * hp.offset;
            if (!Clear(x, z, 4)) throw Err(hp.line, "the hump's post stands within 4 m of a track");
            Obj(objects, LevelTemplateNames.HumpPost, x, q.y, z, -rx, 0, -rz);
        }
    }

    /// <summary>
    /// Checks the derived retarder table against the network: its rows read, at most 16 cut types on
    /// consecutive tracks of one station, one main retarder, a speed for every level used, a cut type
    /// of the cut-type line for each wagon type, and every cut type reaching its own sorting track's
    /// retarder from the main retarder with the switches set as the rows say for it.
    /// </summary>
    public static List<string> CheckHump(PathAnalizeSave t, string brakers)
    {
        var faults = new List<string>();
        var br = new braker();
        try { br.read_brakers(brakers, "_brakers"); }
        catch (TrackFileException e) { faults.Add("the retarder table: " + e.Message); return faults; }
        int m = br.path_by_type.Length;
        if (m == 0) { faults.Add("the hump has no sorting track (no retarder ends a track)"); return faults; }
        if (m > MaxCutTypes) faults.Add($"the hump has {m} cut types, more than the {MaxCutTypes} the sort-number control offers");
        if (br.station < 1) faults.Add("the hump's sorting tracks lie in no station (no station border within 100 points below their retarders)");
        if (br.path_by_type.Any(p => p < 1)) faults.Add("a sorting track's retarder has no station track below it");
        if (br.types.Length != WagonTypes) faults.Add($"the cut-type line has {br.types.Length} entries, not {WagonTypes}");
        foreach (var c in br.types) if (c >= m) faults.Add($"the cut-type line names cut type {c}; the hump has {m}");
        int mains = Enumerable.Range(0, br.nearpoints.Length).Count(br.is_main_braker);
        if (mains != 1) faults.Add($"the hump has {mains} main retarders (rows that reach every cut type); it needs one");
        foreach (var h in br.hierarhy) if (h >= br.speed_limits.Length) faults.Add($"level {h} of the fan has no speed in the speed line");
        if (faults.Count > 0) return faults;
        int main = Enumerable.Range(0, br.nearpoints.Length).First(br.is_main_braker);
        // the retarder that ends each cut type's track: the derivation lists them in the list's order
        var rowPoints = new HashSet<int>(br.nearpoints);
        for (int c = 0; c < m; c++)
        {
            var state = (byte[])t.switch_state.Clone();
            for (int r = 0; r < br.nearpoints.Length; r++)
            {
                var row = br.switch_by_line_table[r];
                if (c < row.Length && row[c] != 2 && (uint)br.control_switch[r] < (uint)state.Length) state[br.control_switch[r]] = row[c];
            }
            int p = br.nearpoints[main];
            int nx = t.next_point[p];
            int inc = nx >= 0 && nx < t.N && t.points[nx].y > t.points[p].y ? -1 : 1;
            bool reached = false;
            var trackOf = new List<int>();
            for (int s = 0; s < 400; s++)
            {
                int w = t.is_switch[p];
                bool thrown = w != -10 && t.switch_switcheable[w] && state[w] != 0;
                (p, inc) = LevelCheck.Step(t, p, inc, thrown);
                if (p < 0 || p >= t.N) break;
                if (t.station_border[p] != 0 && t.station_border[p] != -10 && t.station_number[p] == br.station)
                {
                    reached = t.station_path_number[p] == br.path_by_type[c];
                    if (!reached) faults.Add($"cut type {c} runs onto sorting track {t.station_path_number[p]} instead of {br.path_by_type[c]}");
                    break;
                }
                if (t.station_border[p] == -10) break;
            }
            if (!reached && faults.Count == 0) faults.Add($"cut type {c} does not reach its sorting track {br.path_by_type[c]} from the main retarder at point {br.nearpoints[main]}");
        }
        return faults;
    }

    // ---------------------------------------------------------------- the turntable

    sealed class Turntable
    {
        public string name; public int line;
        public double x, z, y, radius, heading; public int mark = 1;
        public Track bridge;
        public readonly List<(Track tr, double angle, int line)> radials = new();
        public Pt main, centre, dead0, dead3;
    }

    Turntable turntable;

    /// <summary>The bridge end that meets a radial track at this angle (degrees from the heading, -180 to 180): 0 or 3.</summary>
    public static int BridgeEndFor(double angle) => angle >= -130 && angle <= 55 ? 0 : 3;

    /// <summary>Angles at which either bridge end could meet a track (the bridge's angle wraps by half a turn there).</summary>
    static bool Ambiguous(double a) => (a > 48 && a < 62) || (a > -137 && a < -123);

    static double Normalise(double deg)
    {
        double a = deg % 360;
        if (a > 180) a -= 360;
        if (a <= -180) a += 360;
        return a;
    }

    void ParseTurntable(string[] t, int ln, Func<int, string, double> num, Func<int, string> word)
    {
        if (turntable != null) throw Err(ln, $"a level has one turntable ({turntable.name} on line {turntable.line})");
        var tt = new Turntable { name = word(1), line = ln };
        bool at = false, rad = false, head = false;
        for (int k = 2; k < t.Length; k++)
        {
            switch (t[k])
            {
                case "at": tt.x = num(k + 1, "x"); tt.z = num(k + 2, "z"); k += 2; at = true; break;
                case "height": tt.y = num(++k, "height"); break;
                case "radius": tt.radius = num(++k, "radius"); rad = true; break;
                case "heading": tt.heading = num(++k, "heading"); head = true; break;
                case "mark": tt.mark = (int)num(++k, "mark"); break;
                default: throw Err(ln, $"unknown turntable option \"{t[k]}\"");
            }
        }
        if (!at || !rad || !head) throw Err(ln, "turntable NAME at X Z height H radius R heading DEG");
        // the bridge: a line of four points across the pit, end 3 first, end 0 towards the heading
        double h = tt.heading * Math.PI / 180;
        var al = new Alignment
        {
            name = tt.name + "_bridge", line = ln, resolved = true, heading = h,
            x = tt.x - Math.Sin(h) * tt.radius, z = tt.z - Math.Cos(h) * tt.radius,
        };
        al.segs.Add(new Segment { length = 2 * tt.radius });
        al.profile.Add((0, tt.y));
        if (!aligns.TryAdd(al.name, al)) throw Err(ln, $"alignment {al.name} is defined twice");
        var bridge = new Track
        {
            name = al.name, line = ln, align = al, s0 = 0, s1 = 2 * tt.radius, mark = tt.mark, elec = 1, up = true, isBridge = true,
            step = 2 * tt.radius / 3 + 0.5,
            begin = new End { pit = true, line = ln }, finish = new End { pit = true, line = ln },
        };
        bridge.mandatory.Add(2 * tt.radius / 3);
        bridge.mandatory.Add(4 * tt.radius / 3);
        AddTrack(bridge, ln);
        tt.bridge = bridge;
        turntable = tt;
    }

    void ParseRadial(string[] t, int ln, Func<int, string, double> num, Func<int, string> word)
    {
        if (turntable == null) throw Err(ln, "\"radial\" before the turntable");
        var tt = turntable;
        string name = word(1);
        double angle = double.NaN, length = double.NaN, step = 6;
        int mark = tt.mark, elec = 1;
        End far = new End { buffer = true, line = ln };
        for (int k = 2; k < t.Length; k++)
        {
            switch (t[k])
            {
                case "angle": angle = num(++k, "angle"); break;
                case "length": length = num(++k, "length"); break;
                case "step": step = num(++k, "step"); break;
                case "mark": mark = (int)num(++k, "mark"); break;
                case "elec": elec = (int)num(++k, "elec"); break;
                case "to":
                    if (word(k + 1) == "buffer") { far = new End { buffer = true, line = ln }; k++; }
                    else { far = new End { track = word(k + 1), ch = num(k + 2, "chainage"), line = ln }; k += 2; }
                    break;
                default: throw Err(ln, $"unknown radial option \"{t[k]}\"");
            }
        }
        if (double.IsNaN(angle) || double.IsNaN(length)) throw Err(ln, "radial NAME angle A length L [to buffer | to TRACK CH]");
        angle = Normalise(angle);
        if (Ambiguous(angle)) throw Err(ln, $"a radial track at {angle:0.##} degrees could meet either end of the bridge; keep it clear of 48 to 62 and -137 to -123");
        foreach (var (o, oa, ol) in tt.radials)
            if (Math.Abs(Normalise(oa - angle)) < 3) throw Err(ln, $"radial {name} lies within 3 degrees of radial {o.name} (line {ol})");
        double h = (tt.heading + angle) * Math.PI / 180;
        var al = new Alignment
        {
            name = name, line = ln, resolved = true, heading = h,
            x = tt.x + Math.Sin(h) * tt.radius, z = tt.z + Math.Cos(h) * tt.radius,
        };
        al.segs.Add(new Segment { length = length });
        al.profile.Add((0, tt.y));
        if (!aligns.TryAdd(name, al)) throw Err(ln, $"alignment {name} is defined twice");
        // end 0's tracks are numbered away from the pit, end 3's towards it
        bool up = BridgeEndFor(angle) == 0;
        var pit = new End { pit = true, line = ln };
        var tr = new Track { name = name, line = ln, align = al, s0 = 0, s1 = length, mark = mark, elec = elec, up = up, step = step, begin = up ? pit : far, finish = up ? far : pit };
        AddTrack(tr, ln);
        tt.radials.Add((tr, angle, ln));
    }

    /// <summary>The end point of a track at the pit's edge (or a bridge end).</summary>
    static Pt PitEnd(Track tr, bool begin) => begin ? tr.own[0] : tr.own[^1];

    /// <summary>Marks the pit ends as signal points, before the lines are put together.</summary>
    void MarkTurntable()
    {
        if (turntable == null) return;
        var tt = turntable;
        if (tt.radials.Count == 0) throw Err(tt.line, $"turntable {tt.name} has no radial tracks");
        if (!tt.radials.Any(r => Math.Abs(r.angle) < 1e-9 || Math.Abs(Math.Abs(r.angle) - 180) < 1e-9))
            throw Err(tt.line, $"turntable {tt.name}: one radial track must lie along the bridge at the start (angle 0 or 180)");
        if (deadEndExit.t == null) throw Err(tt.line, "the turntable's dead ends lead on where the buffer stops' do: name that point (deadend_exit TRACK CH [TRACK CH])");
        foreach (var tr in tracks)
        {
            if (tr.begin is { pit: true }) PitEnd(tr, true).signal = true;
            if (tr.finish is { pit: true }) PitEnd(tr, false).signal = true;
        }
        foreach (var (tr, _, ln) in tt.radials)
            if (tr.own.Count < 3) throw Err(ln, $"radial {tr.name} needs at least two points behind its end at the pit (a shorter step or a longer track)");
    }

    /// <summary>The turntable's four spare points: numbered after every other point, at the centre, leading on where the dead ends do.</summary>
    void NumberTurntable(ref int id, Pt exitUp, Pt exitDown)
    {
        if (turntable == null) return;
        var tt = turntable;
        var spare = new Pt[4];
        for (int k = 0; k < 4; k++)
        {
            spare[k] = new Pt { x = R(tt.x), y = R(tt.y), z = R(tt.z), track = tt.bridge, dir = tt.mark, elec = 1, spare = true, id = id++, prev = exitDown.id, next = exitUp.id };
            allPoints.Add(spare[k]);
        }
        (tt.main, tt.centre, tt.dead0, tt.dead3) = (spare[0], spare[1], spare[2], spare[3]);
        foreach (var tr in tracks)
        {
            if (tr.begin is { pit: true }) tr.all[0].prev = tt.main.id;
            if (tr.finish is { pit: true }) tr.all[^1].next = tt.main.id;
        }
    }

    /// <summary>A bridge end and a radial end lined up at the start stand on one spot without forming a switch.</summary>
    bool TurntablePair(Pt a, Pt b)
    {
        if (turntable == null) return false;
        if (a.spare || b.spare) return true;
        bool Bridge(Pt p) => p.track == turntable.bridge;
        bool Radial(Pt p) => turntable.radials.Any(r => r.tr == p.track) && (p == p.track.own[0] || p == p.track.own[^1]);
        return (Bridge(a) && Radial(b)) || (Bridge(b) && Radial(a));
    }

    /// <summary>True for the points whose signals no mast shows: the bridge ends and the radial ends at the pit.</summary>
    bool AtPit(Pt p) => turntable != null && p.signal && (p.track == turntable.bridge
        || (turntable.radials.Any(r => r.tr == p.track) && ((p.track.begin.pit && p == p.track.own[0]) || (p.track.finish.pit && p == p.track.own[^1]))));

    void WriteTurntable(DesignedLevel lvl)
    {
        if (turntable == null) return;
        var tt = turntable;
        var b = tt.bridge.all;   // end 3 first
        var sb = new StringBuilder();
        sb.Append(I(tt.main.id)).Append(':').Append(I(tt.centre.id)).Append(':').Append(I(tt.dead0.id)).Append(':').Append(I(tt.dead3.id));
        for (int k = 3; k >= 0; k--) sb.Append(':').Append(I(b[k].id));
        foreach (var (tr, _, _) in tt.radials) sb.Append(':').Append(I((tr.begin.pit ? tr.all[0] : tr.all[^1]).id));
        lvl.DataFiles[$"terrain/{levelName}_rotation_switch.txt"] = sb.ToString();
        lvl.TurntableRadials = tt.radials.Count;
        // the turntable (local z towards end 0) and the roundhouse over it, both at the pit's centre
        double h = tt.heading * Math.PI / 180;
        Obj(objects, LevelTemplateNames.Turntable, tt.x, tt.y, tt.z, Math.Sin(h), 0, Math.Cos(h));
        Obj(objects, "obj!" + LevelTemplateNames.Roundhouse, tt.x, tt.y, tt.z, 0, 0, 1);
    }

    /// <summary>
    /// Checks the derived network at the turntable: a walk from the dead ends' onward points reaches a
    /// signal without passing a facing switch (the turntable rewires only the first way of a signal),
    /// and so does a walk from each radial end away from the pit.
    /// </summary>
    public static List<string> CheckTurntable(PathAnalizeSave t, string text)
    {
        var faults = new List<string>();
        var f = text.Split(':').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int main = f[0];
        void Walk(int from, int inc, string what)
        {
            int p = from, d = inc;
            for (int s = 0; s < PathAnalizeSave.WalkLimit; s++)
            {
                int w = t.is_switch[p];
                if (w != -10 && t.switch_switcheable[w] && t.switch_dir[w] == d) { faults.Add($"{what}: a facing switch at point {p} before the first signal"); return; }
                (p, d) = t.get_next_point(p, d);
                if (t.semaphore[p] >= 0) return;
            }
            faults.Add($"{what}: no signal within {PathAnalizeSave.WalkLimit} points");
        }
        Walk(main, 1, "the turntable's dead end onward (+1)");
        Walk(main, -1, "the turntable's dead end onward (-1)");
        for (int i = 8; i < f.Length; i++)
        {
            int e = f[i];
            int inward = t.next_point[e] == main ? -1 : 1;
            Walk(e, inward, $"the radial track at point {e} away from the pit");
        }
        return faults;
    }
}
