using System.Globalization;
using System.Text;

namespace RailOps.Game;

/// <summary>A fault in a level description: the description file's line and what is wrong.</summary>
public sealed class LevelDesignException : Exception
{
    public int Line { get; }
    public LevelDesignException(string file, int line, string message) : base(line > 0 ? $"{file}:{line}: {message}" : $"{file}: {message}") { Line = line; }
}

/// <summary>Everything the designer writes for one level, by file name relative to its folder.</summary>
public sealed class DesignedLevel
{
    public string Name;
    /// <summary>The raw export: "path.txt" and "stations.txt".</summary>
    public string PathTxt, StationsTxt;
    /// <summary>The level builder's files, by path below the data folder ("terrain/level_1_coords.txt", "Freeplay/level_1_passenger.txt").</summary>
    public SortedDictionary<string, string> DataFiles = new(StringComparer.Ordinal);
    public int PointCount, SignalCount, StationCount, SwitchCount, BlockCount;
    /// <summary>Numbers left unused so that pinned points land on theirs (included in PointCount).</summary>
    public int FillerCount;
    /// <summary>For each point of the raw export: the description line that made it (0 for none), its track and chainage.</summary>
    public (int line, string track, double ch)[] PointSources = Array.Empty<(int, string, double)>();
    /// <summary>The level has side passenger stations (the derivation makes their switch classes and guards).</summary>
    public bool SideStations;
    /// <summary>The raw export's retarder list "NAME_brakers.txt" of a level with a hump; null without one.</summary>
    public string BrakersTxt;
    /// <summary>Radial tracks of the level's turntable (0 without one).</summary>
    public int TurntableRadials;
    /// <summary>Road points and level crossings of the level's roads.</summary>
    public int RoadPointCount, CrossingCount;
    /// <summary>The snow clusters, checked on the derived network once it is made.</summary>
    public List<LevelDesigner.Cluster> Clusters = new();
}

/// <summary>
/// The level designer: turns a compact, hand-edited level description (levels/NAME.txt) into the raw
/// track export that the derivation tool reads, and the object, signal, terrain, water and free-play
/// files that the level builder reads. Same description, same bytes.
///
/// Geometry: tracks lie along alignments (a start pose, then straights and curves) at a lateral offset
/// (positive to the right of increasing chainage); heights come from a profile along the alignment.
/// A track may begin or finish with a lead that leaves another track at a switch (the lead's end point is
/// the switch tail, put exactly on the other track's point); a link is a lead at both ends (crossovers).
/// </summary>
public sealed partial class LevelDesigner
{
    readonly string file;
    public LevelDesigner(string fileName = "level.txt") { file = fileName; }

    LevelDesignException Err(int line, string msg) => new(file, line, msg);

    // ---------------------------------------------------------------- the description

    sealed class Segment { public bool curve; public double length, radius, turn; }
    sealed class Alignment
    {
        public string name; public int line;
        public double x, z, heading;               // heading in radians, 0 = +z, growing to the right
        public List<Segment> segs = new();
        public List<(double s, double y)> profile = new();
        public string fromAlign; public double fromCh, fromOffset, fromTurn;
        public bool resolved;
        public double Length => segs.Sum(g => g.length);
    }
    /// <summary>A track's end: a buffer stop, a lead to another track's point, or the turntable's pit.</summary>
    sealed class End { public bool buffer, pit; public string track; public double ch; public int line; }
    sealed class Track
    {
        public string name; public int line; public bool isLink, isBridge;
        public Alignment align; public double offset, s0, s1;
        /// <summary>The track's own point spacing (0: the level's).</summary>
        public double step;
        /// <summary>Stretches with a spacing of their own: from, to, step.</summary>
        public List<(double a, double b, double step, int line)> dense = new();
        public int mark, elec; public bool up = true, oneway;
        public End begin, finish;
        public SortedSet<double> mandatory = new();
        public List<(double a, double b, int code)> elecRanges = new();
        public List<(double lo, double hi, int steps, int line)> platforms = new();
        // results
        public List<Pt> own = new();             // own points in numbering order
        public List<Pt> all = new();             // the line in numbering order (leads included)
        public Dictionary<double, Pt> at = new();
    }
    sealed class Pt
    {
        public double x, y, z;
        public Track track; public double ch = double.NaN;
        public int id = -1, prev = -10, next = -10;
        public int path = -1, block = -2, dir, elec, special, border, stType, stSide, stNum, stTrack;
        public bool signal, tail, deadEnd, spare;
        /// <summary>A number left unused by the tracks so that a pinned point lands on its own: linked to nothing.</summary>
        public bool filler;
        public Pt through;                        // for a tail: the point it sits on
        public Pt tailOf;                         // for a through point: its tail
        public double hx, hz;                     // unit direction of the line at this point, in numbering order
    }
    sealed class Station { public string name; public int type, usage, line; public List<(Track t, double lo, double hi, int side)> tracks = new(); }
    sealed class Idle
    {
        public string name; public int line;
        public List<(string kind, int count)> wagons = new();
        public string track; public double ch = double.NaN;      // the head's place on a track ...
        public int point = -1; public double offset;             // ... or a point and an offset
        public int dir = 1, id = -1;
        /// <summary>Its wagons stay together: it is split only with free uncoupling.</summary>
        public bool whole;
    }
    sealed class Freeplay { public string task; public List<(string t, double ch, int line)> starts = new(); public int dir; public List<(string text, int line)> targets = new(); public int line; }

    string levelName = "level";
    uint seed = 1;
    double spStraight = 50, spCurve = 20, spLead = 12;
    (string t, double ch, int line) deadEndExit, deadEndExitBack;
    readonly Dictionary<string, Alignment> aligns = new();
    readonly List<Track> tracks = new();
    readonly Dictionary<string, Track> trackByName = new();
    readonly List<(string t, double ch, int line)> signals = new();
    readonly List<(string t, double ch, int code, int line)> codes = new();
    readonly List<Station> stations = new();
    readonly List<Freeplay> freeplays = new();
    readonly List<Idle> idles = new();
    readonly List<(int ix, int iz, double h)> waters = new();
    int trees, houses; double treeNear = 30, treeFar = 300, houseNear = 40, houseFar = 160;
    /// <summary>Groups of scenery: belts of trees along the line, clumps of trees, farms, and houses around the passenger stations.</summary>
    int belts, clumps, farms, village; double beltNear = 25, beltFar = 120, clumpNear = 60, clumpFar = 500, farmNear = 80, farmFar = 350, villageFar = 220;

    static double D(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    public DesignedLevel Design(string text)
    {
        Parse(text);
        return Build();
    }

    /// <summary>
    /// The words of a line, split on blanks; a word in double quotes is kept whole with its blanks
    /// (an idle train named "FreeTrain_v7_hopper (0)", as the missions look it up).
    /// </summary>
    internal string[] Tokens(string raw, int ln)
    {
        if (raw.IndexOf('"') < 0) return raw.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
        var words = new List<string>();
        int i = 0;
        while (i < raw.Length)
        {
            if (char.IsWhiteSpace(raw[i])) { i++; continue; }
            if (raw[i] == '"')
            {
                int end = raw.IndexOf('"', i + 1);
                if (end < 0) throw Err(ln, "a quoted word has no closing quote");
                words.Add(raw[(i + 1)..end]);
                i = end + 1;
                if (i < raw.Length && !char.IsWhiteSpace(raw[i])) throw Err(ln, "a quoted word is followed by a blank");
                continue;
            }
            int j = i;
            while (j < raw.Length && !char.IsWhiteSpace(raw[j]))
            {
                if (raw[j] == '"') throw Err(ln, "a quote starts a word, not its middle");
                j++;
            }
            words.Add(raw[i..j]);
            i = j;
        }
        return words.ToArray();
    }

    void Parse(string text)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        Alignment curAlign = null;
        Station curStation = null;
        Freeplay curFree = null;
        for (int li = 0; li < lines.Length; li++)
        {
            int ln = li + 1;
            var raw = lines[li];
            int hash = raw.IndexOf('#');
            if (hash >= 0) raw = raw[..hash];
            var t = Tokens(raw, ln);
            if (t.Length == 0) continue;
            // every number is finite and within the range the rules give its statement and value
            double Checked(int k, string what, LevelDescriptionRules.Range range)
            {
                if (k >= t.Length) throw Err(ln, $"\"{t[0]}\" needs more values");
                if (!double.TryParse(t[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) throw Err(ln, $"\"{t[k]}\" is not a number");
                if (!double.IsFinite(v)) throw Err(ln, $"\"{t[k]}\" is not a finite number");
                if (!range.Holds(v)) throw Err(ln, $"{t[0]} {what} {t[k]} must be {range}");
                return v;
            }
            double Num(int k, string what = null) =>
                Checked(k, what ?? "value", what == null ? LevelDescriptionRules.Unnamed : LevelDescriptionRules.For(t[0], what));
            int Int(int k, string what = null)
            {
                var range = what == null ? LevelDescriptionRules.Unnamed : LevelDescriptionRules.For(t[0], what);
                double v = Checked(k, what ?? "value", range with { Whole = true });
                return (int)v;
            }
            string Word(int k) => k < t.Length ? t[k] : throw Err(ln, $"\"{t[0]}\" needs more values");
            switch (t[0])
            {
                case "level":
                    levelName = Word(1);
                    if (!LevelDescriptionRules.IsFileWord(levelName)) throw Err(ln, $"the level name \"{levelName}\" must be letters, digits and underscores (it names the level's files)");
                    break;
                case "seed": seed = (uint)Int(1, "value"); break;
                case "spacing": spStraight = Num(1, "straight"); spCurve = Num(2, "curve"); spLead = Num(3, "lead"); break;
                case "deadend_exit":
                    // one point for every dead end, or two: where walks going +1 and where walks going -1 lead on
                    deadEndExit = (Word(1), Num(2, "chainage"), ln);
                    deadEndExitBack = t.Length > 3 ? (Word(3), Num(4, "chainage"), ln) : deadEndExit;
                    break;
                case "alignment":
                {
                    curAlign = new Alignment { name = Word(1), line = ln };
                    if (Word(2) == "from")
                    {
                        curAlign.fromAlign = Word(3); curAlign.fromCh = Num(4, "chainage"); curAlign.fromOffset = Num(5, "offset"); curAlign.fromTurn = Num(6, "turn") * Math.PI / 180;
                    }
                    else { curAlign.x = Num(2, "x"); curAlign.z = Num(3, "z"); curAlign.heading = Num(4, "heading") * Math.PI / 180; curAlign.resolved = true; }
                    if (!aligns.TryAdd(curAlign.name, curAlign)) throw Err(ln, $"alignment {curAlign.name} is defined twice");
                    break;
                }
                case "straight":
                    if (curAlign == null) throw Err(ln, "\"straight\" outside an alignment");
                    curAlign.segs.Add(new Segment { length = Num(1, "length") });
                    CheckAlignmentLength(curAlign, ln);
                    break;
                case "curve":
                {
                    if (curAlign == null) throw Err(ln, "\"curve\" outside an alignment");
                    double r = Num(1, "radius"), a = Num(2, "turn") * Math.PI / 180;
                    if (r <= 0 || a == 0) throw Err(ln, "a curve needs a radius above 0 and a turn");
                    curAlign.segs.Add(new Segment { curve = true, radius = r, turn = a, length = r * Math.Abs(a) });
                    CheckAlignmentLength(curAlign, ln);
                    break;
                }
                case "height":
                {
                    var al = FindAlign(Word(1), ln);
                    if ((t.Length - 2) % 2 != 0 || t.Length < 4) throw Err(ln, "\"height\" takes chainage height pairs");
                    for (int k = 2; k < t.Length; k += 2) al.profile.Add((Num(k, "chainage"), Num(k + 1, "height")));
                    for (int k = 1; k < al.profile.Count; k++)
                        if (al.profile[k].s <= al.profile[k - 1].s) throw Err(ln, "height chainages must grow");
                    break;
                }
                case "track":
                {
                    var tr = new Track { name = Word(1), line = ln, align = FindAlign(Word(2), ln), offset = Num(3, "offset"), s0 = Num(4, "chainage"), s1 = Num(5, "chainage") };
                    if (tr.s1 <= tr.s0) throw Err(ln, "a track's end chainage must lie above its start");
                    for (int k = 6; k < t.Length; k++)
                    {
                        switch (t[k])
                        {
                            case "mark": tr.mark = Int(++k, "mark"); break;
                            case "elec": tr.elec = Int(++k, "elec"); break;
                            case "order": tr.up = Word(++k) switch { "up" => true, "down" => false, _ => throw Err(ln, "order is up or down") }; break;
                            case "oneway": tr.oneway = true; break;
                            case "step": tr.step = Num(++k, "step"); break;
                            case "begin": case "finish":
                            {
                                bool isBegin = t[k] == "begin";
                                var e = new End { line = ln };
                                if (Word(k + 1) == "buffer") { e.buffer = true; k++; }
                                else { e.track = Word(k + 1); e.ch = Num(k + 2, "chainage"); k += 2; }
                                if (isBegin) tr.begin = e; else tr.finish = e;
                                break;
                            }
                            default: throw Err(ln, $"unknown track option \"{t[k]}\"");
                        }
                    }
                    // a free end would leave the line stepping off the track
                    if (tr.begin == null || tr.finish == null)
                        throw Err(ln, $"track {tr.name} needs both ends: begin and finish, each buffer or TRACK CH");
                    AddTrack(tr, ln);
                    curAlign = null;
                    break;
                }
                case "link":
                {
                    // link NAME mark M elec E from TRACK CH to TRACK CH
                    var tr = new Track { name = Word(1), line = ln, isLink = true };
                    for (int k = 2; k < t.Length; k++)
                    {
                        switch (t[k])
                        {
                            case "mark": tr.mark = Int(++k, "mark"); break;
                            case "elec": tr.elec = Int(++k, "elec"); break;
                            case "from": tr.begin = new End { track = Word(k + 1), ch = Num(k + 2, "chainage"), line = ln }; k += 2; break;
                            case "to": tr.finish = new End { track = Word(k + 1), ch = Num(k + 2, "chainage"), line = ln }; k += 2; break;
                            default: throw Err(ln, $"unknown link option \"{t[k]}\"");
                        }
                    }
                    if (tr.begin == null || tr.finish == null) throw Err(ln, "a link needs from and to");
                    AddTrack(tr, ln);
                    break;
                }
                case "elec":
                {
                    var tr = FindTrack(Word(1), ln);
                    tr.elecRanges.Add((Num(2, "chainage"), Num(3, "chainage"), Int(4, "code")));
                    break;
                }
                case "signal":
                    for (int k = 2; k < t.Length; k++) signals.Add((Word(1), Num(k, "chainage"), ln));
                    break;
                case "code": codes.Add((Word(1), Num(2, "chainage"), Int(3, "code"), ln)); break;
                case "dense":
                {
                    // dense TRACK CH1 CH2 STEP: points every STEP metres between the chainages (a hump's crest)
                    var tr = FindTrack(Word(1), ln);
                    double a = Num(2, "chainage"), b = Num(3, "chainage");
                    if (b <= a) throw Err(ln, "a dense stretch's second chainage must lie above its first");
                    tr.dense.Add((a, b, Num(4, "step"), ln));
                    break;
                }
                case "station":
                {
                    curStation = new Station { name = Word(1), line = ln };
                    var twin = stations.FirstOrDefault(x => x.name == curStation.name);
                    if (twin != null) throw Err(ln, $"station {curStation.name} is defined twice (first on line {twin.line})");
                    for (int k = 2; k < t.Length; k++)
                    {
                        switch (t[k])
                        {
                            case "type": curStation.type = Int(++k, "type"); break;
                            case "usage": curStation.usage = Int(++k, "usage"); break;
                            default: throw Err(ln, $"unknown station option \"{t[k]}\"");
                        }
                    }
                    stations.Add(curStation);
                    break;
                }
                case "platform":
                {
                    if (curStation == null) throw Err(ln, "\"platform\" before any station");
                    var tr = FindTrack(Word(1), ln);
                    double lo = Num(2, "chainage"), hi = Num(3, "chainage");
                    int side = 1, steps = 0;
                    for (int k = 4; k < t.Length; k++)
                    {
                        if (t[k] == "side") { side = Int(++k, "side"); if (side == 0) throw Err(ln, "a platform side is 1 or -1"); }
                        else if (t[k] == "steps") steps = Int(++k, "steps");
                        else throw Err(ln, $"unknown platform option \"{t[k]}\"");
                    }
                    if (hi <= lo) throw Err(ln, "a platform's second chainage must lie above its first");
                    curStation.tracks.Add((tr, lo, hi, side));
                    tr.platforms.Add((lo, hi, steps, ln));
                    break;
                }
                case "scenery":
                {
                    string kind = Word(1);
                    if (kind is not ("trees" or "houses" or "belts" or "clumps" or "farms" or "village")) throw Err(ln, "scenery is trees, houses, belts, clumps, farms or village");
                    int count = Int(2, kind);
                    if (kind == "village")
                    {
                        village = count; villageFar = Num(3, "far");
                        if (villageFar < 30) throw Err(ln, "houses of a village spread at least 30 m");
                        break;
                    }
                    double near = Num(3, "near"), far = Num(4, "far");
                    if (far < near) throw Err(ln, $"scenery {kind}: the farthest distance {t[4]} lies nearer than the nearest {t[3]}");
                    switch (kind)
                    {
                        case "trees": trees = count; treeNear = near; treeFar = far; break;
                        case "houses": houses = count; houseNear = near; houseFar = far; break;
                        case "belts": belts = count; beltNear = near; beltFar = far; break;
                        case "clumps": clumps = count; clumpNear = near; clumpFar = far; break;
                        case "farms": farms = count; farmNear = near; farmFar = far; break;
                    }
                    break;
                }
                case "water": waters.Add((Int(1, "tile"), Int(2, "tile"), Num(3, "height"))); break;
                case "freeplay":
                {
                    curFree = new Freeplay { task = Word(1), line = ln };
                    if (!LevelDescriptionRules.IsFileWord(curFree.task)) throw Err(ln, $"the task name \"{curFree.task}\" must be letters, digits and underscores (it names the targets file)");
                    int k = 2;
                    if (Word(k) != "start") throw Err(ln, "freeplay TASK start TRACK CH ... dir D");
                    k++;
                    while (k < t.Length && t[k] != "dir") { curFree.starts.Add((Word(k), Num(k + 1, "chainage"), ln)); k += 2; }
                    if (k >= t.Length) throw Err(ln, "freeplay needs a start direction (dir 1 or dir -1)");
                    curFree.dir = Int(k + 1, "dir");
                    if (curFree.starts.Count == 0 || Math.Abs(curFree.dir) != 1) throw Err(ln, "freeplay needs start points and dir 1 or -1");
                    freeplays.Add(curFree);
                    break;
                }
                case "idle":
                {
                    // idle NAME TEMPLATE COUNT [TEMPLATE COUNT ...] (at TRACK CH | point P offset O) dir D [id N] [whole]
                    var idle = new Idle { name = Word(1), line = ln };
                    if (idle.name.IndexOfAny(new[] { ':', '|', ',' }) >= 0 || idle.name != idle.name.Trim())
                        throw Err(ln, $"an idle train's name holds no ':', '|' or ',' and no blank at either end ({idle.name})");
                    int k = 2;
                    while (k < t.Length && t[k] != "at" && t[k] != "point")
                    {
                        var kind = FreeTrainTemplates.KindOf(Word(k)) ?? throw Err(ln, $"no idle-train template \"{t[k]}\"");
                        int n = Int(k + 1);
                        if (n < 1) throw Err(ln, "a wagon count is 1 or more");
                        idle.wagons.Add((kind, n));
                        k += 2;
                    }
                    if (idle.wagons.Count == 0) throw Err(ln, "an idle train needs a template and a wagon count");
                    if (idle.wagons.Any(w => FreeTrainTemplates.SetOf(w.kind) != null) && !idle.wagons.All(w => FreeTrainTemplates.SetOf(w.kind) != null))
                        throw Err(ln, "an idle train of parked sets (emu, dmu, plough) holds no wagons");
                    bool loco = idle.wagons.Any(w => FreeTrainTemplates.IsLocomotive(w.kind));
                    if (loco && idle.wagons.Count != 1) throw Err(ln, "a parked locomotive is one kind of locomotive (diesel N or electric N) and nothing else");
                    // a parked locomotive is a drivable train, named freely (the missions look them up by name);
                    // an idle train of wagons carries "FreeTrain" in its name, as the tasks pick them by it
                    if (!loco && !idle.name.Contains("FreeTrain")) throw Err(ln, $"an idle train's name must contain \"FreeTrain\" ({idle.name})");
                    if (k >= t.Length) throw Err(ln, "an idle train needs \"at TRACK CH\" or \"point P offset O\"");
                    if (t[k] == "at") { idle.track = Word(k + 1); idle.ch = Num(k + 2); k += 3; }
                    else
                    {
                        idle.point = Int(k + 1);
                        if (Word(k + 2) != "offset") throw Err(ln, "\"point P\" is followed by \"offset O\"");
                        idle.offset = Num(k + 3);
                        k += 4;
                    }
                    for (; k < t.Length; k++)
                    {
                        switch (t[k])
                        {
                            case "dir": idle.dir = Int(++k); break;
                            case "id": idle.id = Int(++k); break;
                            case "whole": idle.whole = true; break;
                            default: throw Err(ln, $"unknown idle option \"{t[k]}\"");
                        }
                    }
                    if (Math.Abs(idle.dir) != 1) throw Err(ln, "an idle train's dir is 1 or -1");
                    if (idles.Any(o => o.name == idle.name)) throw Err(ln, $"idle train {idle.name} is defined twice");
                    int total = idle.wagons.Sum(w => w.count);
                    if (total > 56) throw Err(ln, $"an idle train of {total} wagons is longer than the 60-wagon limit allows (56)");
                    idles.Add(idle);
                    break;
                }
                case "traffic": ParseTraffic(t, ln); break;
                case "hump": ParseHump(t, ln, (k, w) => Num(k, w), Word); break;
                case "turntable": ParseTurntable(t, ln, (k, w) => Num(k, w), Word); break;
                case "radial": ParseRadial(t, ln, (k, w) => Num(k, w), Word); break;
                case "cluster": ParseCluster(t, ln, (k, what) => Num(k, what)); break;
                case "pin": ParsePin(t, ln, (k, what) => Num(k, what), (k, what) => Int(k, what), Word); break;
                case "bridge": bridges.Add((FindTrack(Word(1), ln), Num(2, "chainage"), Num(3, "chainage"), ln)); break;
                case "target":
                    if (curFree == null) throw Err(ln, "\"target\" before any freeplay line");
                    curFree.targets.Add((string.Join(' ', t[1..]), ln));
                    break;
                default:
                    if (ParseRoad(t, ln, k => Num(k), Word)) break;
                    throw Err(ln, $"unknown statement \"{t[0]}\"");
            }
        }
    }

    void CheckAlignmentLength(Alignment a, int ln)
    {
        if (a.Length > LevelDescriptionRules.MaxChainage)
            throw Err(ln, $"alignment {a.name} grows to {a.Length:0} m, longer than {LevelDescriptionRules.MaxChainage:0} m");
    }

    /// <summary>Counts the track points made so far against the level's limit (the derivation's work grows with them).</summary>
    void CountPoints(int more, int ln)
    {
        pointsMade += more;
        if (pointsMade > LevelDescriptionRules.MaxPoints)
            throw Err(ln, $"the tracks need more than {LevelDescriptionRules.MaxPoints} points; use a wider spacing or shorter tracks");
    }
    int pointsMade;

    void AddTrack(Track tr, int ln)
    {
        if (!trackByName.TryAdd(tr.name, tr)) throw Err(ln, $"track {tr.name} is defined twice");
        tracks.Add(tr);
    }
    Alignment FindAlign(string n, int ln) => aligns.TryGetValue(n, out var a) ? a : throw Err(ln, $"no alignment {n}");
    Track FindTrack(string n, int ln) => trackByName.TryGetValue(n, out var a) ? a : throw Err(ln, $"no track {n}");

    // ---------------------------------------------------------------- geometry

    static (double x, double z) Right(double h) => (Math.Cos(h), -Math.Sin(h));

    /// <summary>Centre-line pose at chainage s: position and heading.</summary>
    (double x, double z, double h) Pose(Alignment a, double s, int ln)
    {
        Resolve(a, ln);
        double x = a.x, z = a.z, h = a.heading, rem = s;
        if (s < -1e-9 || s > a.Length + 1e-6) throw Err(ln, $"chainage {s} lies beyond alignment {a.name} (0 to {a.Length:0.###})");
        foreach (var g in a.segs)
        {
            double u = Math.Min(rem, g.length);
            if (!g.curve) { x += Math.Sin(h) * u; z += Math.Cos(h) * u; }
            else
            {
                double sign = Math.Sign(g.turn);
                var r0 = Right(h);
                double cx = x + sign * g.radius * r0.x, cz = z + sign * g.radius * r0.z;
                double h1 = h + sign * u / g.radius;
                var r1 = Right(h1);
                x = cx - sign * g.radius * r1.x; z = cz - sign * g.radius * r1.z; h = h1;
            }
            rem -= u;
            if (rem <= 0) break;
        }
        return (x, z, h);
    }

    void Resolve(Alignment a, int ln)
    {
        if (a.resolved) return;
        a.resolved = true;   // guards against a loop of alignments
        var from = FindAlign(a.fromAlign, a.line);
        var p = Pose(from, a.fromCh, a.line);
        var r = Right(p.h);
        a.x = p.x + r.x * a.fromOffset; a.z = p.z + r.z * a.fromOffset; a.heading = p.h + a.fromTurn;
    }

    double Height(Alignment a, double s)
    {
        var pr = a.profile;
        if (pr.Count == 0) return 0;
        if (s <= pr[0].s) return pr[0].y;
        for (int k = 1; k < pr.Count; k++)
            if (s <= pr[k].s) return pr[k - 1].y + (pr[k].y - pr[k - 1].y) * (s - pr[k - 1].s) / (pr[k].s - pr[k - 1].s);
        return pr[^1].y;
    }

    bool OnCurve(Alignment a, double lo, double hi)
    {
        double s = 0;
        foreach (var g in a.segs)
        {
            double e = s + g.length;
            if (g.curve && hi > s + 1e-9 && lo < e - 1e-9) return true;
            s = e;
        }
        return false;
    }

    List<double> SegmentBounds(Alignment a)
    {
        var r = new List<double>();
        double s = 0;
        foreach (var g in a.segs) { s += g.length; r.Add(s); }
        return r;
    }

    Pt TrackPoint(Track tr, double s, int ln)
    {
        var p = Pose(tr.align, s, ln);
        var r = Right(p.h);
        double sgn = tr.up ? 1 : -1;
        return new Pt
        {
            x = R(p.x + r.x * tr.offset), z = R(p.z + r.z * tr.offset), y = R(Height(tr.align, s)),
            track = tr, ch = s, hx = Math.Sin(p.h) * sgn, hz = Math.Cos(p.h) * sgn,
        };
    }

    /// <summary>Coordinates go through float once, so the same place always gives the same digits.</summary>
    static double R(double v) => (double)(float)v;
}
