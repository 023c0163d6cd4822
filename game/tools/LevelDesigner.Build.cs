/*
 * Builds a level from the statements held in the designer's fields: it samples tracks into points,
 * joins them with switch leads, numbers them and writes the text of the level's files. Build
 * drives the passes, and they share state by changing the same Pt objects in turn, so their order
 * matters: chainages that need a point are collected before sampling, signals and station ends are
 * marked before leads attach, and numbering comes before blocks and output. Once Number has sorted
 * allPoints, later passes use a point's id as its index in that list. A broken rule ends the build
 * with an error carrying the line of the statement at fault.
 */
using System.Globalization;
using System.Text;

namespace RailOps.Game;

public sealed partial class LevelDesigner
{
    /// <summary>
    /// The steps between the two end points of a station track, so 11 steps make 12 points.
    /// SampleOwn clamps a computed count to these limits but rejects a stated count outside them.
    /// </summary>
    public const int MaxPlatformSteps = 11, MinPlatformSteps = 2;
    /// <summary>
    /// How far past the buffer stop's point Number places the extra dead-end point, measured along
    /// the line from the inner neighbour.
    /// </summary>
    const double DeadEndOverrun = 6;

    /// <summary>
    /// Filled track by track in AssembleLine, with the dead ends added in Number, which finally
    /// sorts it by id.
    /// </summary>
    readonly List<Pt> allPoints = new();
    /// <summary>
    /// Terminal queues these knowing only the buffer point they belong to; position, id and
    /// neighbours come in Number, after the track lines have their ids.
    /// </summary>
    readonly List<Pt> deadEnds = new();

    DesignedLevel Build()
    {
        if (tracks.Count == 0) throw Err(0, "the level has no track");
        foreach (var a in aligns.Values) Resolve(a, a.line);
        // Has to precede SampleOwn: PointAt later finds a point only by its exact chainage, so
        // each chainage named by a signal, code or switch must already be a sampling mark.
        CollectMandatory();
        foreach (var tr in tracks) if (!tr.isLink) SampleOwn(tr);
        MarkStations();
        MarkTurntable();
        // Signals are set before the lines are assembled because MakeTail refuses to put a switch
        // on a point that is already a signal.
        foreach (var (tn, ch, ln) in signals)
        {
            var p = PointAt(tn, ch, ln);
            if (p.tailOf != null) throw Err(ln, "a signal cannot stand at a switch point");
            p.signal = true;
        }
        foreach (var (tn, ch, code, ln) in codes) PointAt(tn, ch, ln).special = code;
        // Every line is assembled before Number starts, since Number looks up a switch's position
        // in the other track's full line, whichever track was described first.
        foreach (var tr in tracks) AssembleLine(tr);
        Number();
        PlaceFillers();
        CheckPins();
        Blocks();
        CheckSpacing();
        var lvl = new DesignedLevel { Name = levelName };
        lvl.PathTxt = WritePath();
        lvl.StationsTxt = WriteStations();
        lvl.PointCount = allPoints.Count;
        lvl.PointSources = allPoints.Select(p => (p.track?.line ?? 0, p.track?.name, p.ch)).ToArray();
        lvl.SignalCount = allPoints.Count(p => p.signal);
        lvl.StationCount = stations.Count;
        lvl.SwitchCount = allPoints.Count(p => p.tail);
        lvl.FillerCount = allPoints.Count(p => p.filler);
        // Signals carry block -1 and fillers are no part of the tracks, so both are left out of
        // the count.
        lvl.BlockCount = allPoints.Where(p => !p.signal && !p.filler).Select(p => p.block).Distinct().Count();
        WriteHump(lvl);
        WriteTurntable(lvl);
        WriteWorld(lvl);
        WriteIdleTrains(lvl);
        WriteTraffic(lvl);
        WriteClusters(lvl);
        return lvl;
    }

    // ---------------------------------------------------------------- idle trains

    /// <summary>An idle consist keeps this far from a switch on its track (the fouling point lies within it).</summary>
    public const double FoulingClearance = 50;
    /// <summary>Idle consists on one track stand at least this far apart (touching ones would couple at the start).</summary>
    public const double IdleGap = 10;

    /// <summary>The length of a consist: every wagon's length and a coupling gap between neighbours.</summary>
    public static double ConsistLength(IEnumerable<(string kind, int count)> wagons)
    {
        double len = 0; int n = 0;
        foreach (var (kind, count) in wagons)
        {
            // A kind may name a set of several cars: a count of 2 for a set of 3 cars gives 6
            // cars, each with the same three-part length, and 5 coupling gaps. A kind that is no
            // set counts as one car.
            var set = FreeTrainTemplates.SetOf(kind);
            var d = set?.dims ?? TrainTemplates.WagonDims(kind);
            int cars = count * (set?.cars ?? 1);
            len += cars * (double)(d.first + d.second + d.third);
            n += cars;
        }
        // The Max keeps an empty consist at length 0 instead of subtracting a gap.
        return len + Math.Max(0, n - 1) * LevelCheck.CouplingGap;
    }

    /// <summary>
    /// Places each idle train: its head at a chainage of a track (start point: the last point of the
    /// track not beyond the head in its direction, offset: the rest) or at a point and an offset, and
    /// checks that a consist on a track keeps within the track's own stretch (no buffer stop overhung),
    /// clear of every switch on it, and apart from the other consists there. Writes the builder's list
    /// of idle trains, one line each: name, start point, direction, offset, id, then kind and count pairs.
    /// </summary>
    void WriteIdleTrains(DesignedLevel lvl)
    {
        // Without idle trains no entry is made in DataFiles at all, not even an empty text.
        if (idles.Count == 0) return;
        var placed = new List<(Idle idle, Track tr, double lo, double hi)>();
        var sb = new StringBuilder();
        // Ids handed out to trains that state none. The counter does not skip ids stated
        // elsewhere; a clash is caught by the set below and stops the build.
        int nextId = 10001;
        var ids = new HashSet<int>();
        foreach (var idle in idles)
        {
            int start; double offset;
            double len = ConsistLength(idle.wagons);
            if (idle.track != null)
            {
                var tr = FindTrack(idle.track, idle.line);
                if (tr.isLink) throw Err(idle.line, $"{idle.track} is a link; an idle train stands on a track");
                if (idle.ch < tr.s0 || idle.ch > tr.s1) throw Err(idle.line, $"chainage {idle.ch} lies outside track {tr.name} ({tr.s0} to {tr.s1})");
                // the head runs toward growing chainage when the numbering does and the direction is +1
                int chDir = (tr.up ? 1 : -1) * idle.dir;
                // The body trails behind the head. With the head at 500, a length of 100 and chDir
                // -1, the tail is at 600 and the train covers 500 to 600; with chDir +1 it covers
                // 400 to 500.
                double head = idle.ch, tail = head - chDir * len;
                double lo = Math.Min(head, tail), hi = Math.Max(head, tail);
                // The small tolerance lets a train that exactly fills the track pass despite
                // rounding in the summed length.
                if (lo < tr.s0 - 1e-6 || hi > tr.s1 + 1e-6)
                    throw Err(idle.line, $"idle train {idle.name} ({len:0.#} m from {head} {(chDir > 0 ? "back" : "on")}) overhangs track {tr.name} ({tr.s0} to {tr.s1})");
                // Own points with a tailOf are those where another line's switch joins. The
                // comparison is strict, so a switch exactly 50 m from the train is accepted.
                foreach (var p in tr.own)
                    if (p.tailOf != null && p.ch > lo - FoulingClearance && p.ch < hi + FoulingClearance)
                        throw Err(idle.line, $"idle train {idle.name} stands within {FoulingClearance} m of the switch on {tr.name} at {p.ch}");
                // Two stretches conflict when they overlap after widening by the gap; trains
                // exactly 10 m apart pass. Only trains placed by chainage are in this list.
                foreach (var o in placed)
                    if (o.tr == tr && lo < o.hi + IdleGap && hi > o.lo - IdleGap)
                        throw Err(idle.line, $"idle train {idle.name} stands within {IdleGap} m of idle train {o.idle.name}");
                placed.Add((idle, tr, lo, hi));
                // the track's last own point not beyond the head, seen in the train's direction
                var behind = tr.own.Where(p => (p.ch - head) * chDir <= 1e-9).OrderBy(p => Math.Abs(p.ch - head)).First();
                // For own points at 500 and 520 and a head at 510, chDir +1 starts from 500 and
                // chDir -1 from 520, both with offset 10. Such a point exists because the head
                // lies within the track and both track ends are own points.
                start = behind.id;
                offset = Math.Abs(head - behind.ch);
            }
            else
            {
                // This form takes the position as given: it checks that the number is a track
                // point, but neither overhang, switch clearance nor the gap to other trains.
                if (idle.point < 0 || idle.point >= allPoints.Count || allPoints[idle.point].filler) throw Err(idle.line, $"point {idle.point} is not a point of the level's tracks");
                start = idle.point;
                offset = idle.offset;
            }
            // A negative id means that the description stated none.
            int id = idle.id >= 0 ? idle.id : nextId++;
            if (id < 10000 || id > 14999) throw Err(idle.line, $"idle train ids lie from 10000 to 14999 ({id})");
            if (!ids.Add(id)) throw Err(idle.line, $"idle train id {id} is used twice");
            sb.Append(idle.name).Append(':').Append(start).Append(':').Append(idle.dir).Append(':')
              .Append(offset.ToString("0.###", CultureInfo.InvariantCulture)).Append(':').Append(id);
            foreach (var (kind, count) in idle.wagons) sb.Append(':').Append(kind).Append(':').Append(count);
            if (idle.whole) sb.Append(':').Append(LevelScene.WholeIdleTrain);
            sb.Append('\n');
        }
        lvl.DataFiles[$"terrain/{levelName}_freetrains.txt"] = sb.ToString();
    }

    /// <summary>
    /// Finds the own point at exactly this chainage, with no tolerance. It works only after
    /// SampleOwn, and for a chainage that was made mandatory or happens to be a sample.
    /// </summary>
    Pt PointAt(string trackName, double ch, int ln)
    {
        var tr = FindTrack(trackName, ln);
        if (tr.isLink) throw Err(ln, $"{trackName} is a link; name a point of a track");
        if (!tr.at.TryGetValue(ch, out var p)) throw Err(ln, $"track {trackName} has no point at chainage {ch}");
        return p;
    }

    /// <summary>The track's own point nearest to a chainage (free-play start points need no point of their own).</summary>
    Pt NearestPoint(string trackName, double ch, int ln)
    {
        var tr = FindTrack(trackName, ln);
        if (tr.isLink) throw Err(ln, $"{trackName} is a link; name a point of a track");
        if (ch < tr.s0 || ch > tr.s1) throw Err(ln, $"chainage {ch} lies outside track {trackName} ({tr.s0} to {tr.s1})");
        // Of two equally near points the lower chainage wins: between points at 100 and 120,
        // chainage 110 gives 100, whichever way the track is numbered.
        return tr.own.OrderBy(p => Math.Abs(p.ch - ch)).ThenBy(p => p.ch).First();
    }

    /// <summary>
    /// Makes SampleOwn place a point exactly at this chainage. A call after the track has been
    /// sampled would have no effect on its points.
    /// </summary>
    void Mandatory(string trackName, double ch, int ln)
    {
        var tr = FindTrack(trackName, ln);
        if (tr.isLink) throw Err(ln, $"{trackName} is a link; name a point of a track");
        if (ch < tr.s0 || ch > tr.s1) throw Err(ln, $"chainage {ch} lies outside track {trackName} ({tr.s0} to {tr.s1})");
        tr.mandatory.Add(ch);
    }

    void CollectMandatory()
    {
        foreach (var tr in tracks)
        {
            // Both ends are marks, so sampling covers the whole stretch. A link has no stretch of
            // its own; its points come from Lead alone.
            if (!tr.isLink) { tr.mandatory.Add(tr.s0); tr.mandatory.Add(tr.s1); }
            // An end that joins another track needs a point on that other track to carry the
            // switch. Buffer stops and pit ends join no track and are passed over.
            foreach (var e in new[] { tr.begin, tr.finish })
                if (e != null && !e.buffer && !e.pit) Mandatory(e.track, e.ch, e.line);
            foreach (var pl in tr.platforms) { tr.mandatory.Add(pl.lo); tr.mandatory.Add(pl.hi); }
            foreach (var d in tr.dense)
            {
                if (d.a < tr.s0 || d.b > tr.s1) throw Err(d.line, $"the dense stretch {d.a} to {d.b} lies outside track {tr.name} ({tr.s0} to {tr.s1})");
                tr.mandatory.Add(d.a); tr.mandatory.Add(d.b);
            }
        }
        foreach (var (tn, ch, ln) in signals) Mandatory(tn, ch, ln);
        foreach (var (tn, ch, _, ln) in codes) Mandatory(tn, ch, ln);
        CollectHumpPoints();
        CollectPinPoints();
        if (deadEndExit.t != null) { Mandatory(deadEndExit.t, deadEndExit.ch, deadEndExit.line); Mandatory(deadEndExitBack.t, deadEndExitBack.ch, deadEndExitBack.line); }
    }

    /// <summary>
    /// Divides the track at its mandatory chainages and fills each interval with evenly spaced
    /// points. It relies on the marks being listed in ascending order.
    /// </summary>
    void SampleOwn(Track tr)
    {
        foreach (var q in tr.platforms)
            if (OnCurve(tr.align, q.lo, q.hi)) throw Err(q.line, "a station track must be straight");
        // With every inner segment boundary as a mark, no interval mixes straight and curve, so
        // one spacing can be chosen for each interval.
        foreach (var b in SegmentBounds(tr.align)) if (b > tr.s0 && b < tr.s1) tr.mandatory.Add(b);
        var marks = tr.mandatory.ToList();
        var chs = new List<double> { marks[0] };
        for (int k = 1; k < marks.Count; k++)
        {
            double a = marks[k - 1], b = marks[k], len = b - a;
            var pl = tr.platforms.FirstOrDefault(q => q.lo == a && q.hi == b);
            int n;
            if (pl.line != 0)
            {
                // A station track of 45 m at a spacing of 20 gets 3 steps of 15 m. The 1e-9 keeps
                // an exact 40 m from rounding up to 3 steps. A computed count above the maximum is
                // clamped, which lengthens the steps.
                n = pl.steps > 0 ? pl.steps : (int)Math.Ceiling(len / spStraight - 1e-9);
                n = Math.Clamp(n, MinPlatformSteps, MaxPlatformSteps);
                if (pl.steps > 0 && (pl.steps < MinPlatformSteps || pl.steps > MaxPlatformSteps))
                    throw Err(pl.line, $"a station track spans {MinPlatformSteps} to {MaxPlatformSteps} point steps");
            }
            else
            {
                // An interval that lies inside a station track without being the whole of it shows
                // that some other mark has split the platform.
                foreach (var q in tr.platforms)
                    if (a >= q.lo && b <= q.hi) throw Err(q.line, $"track {tr.name} has a switch, signal or marked point inside the station track {q.lo} to {q.hi}");
                // The track's own step goes before the general curve and straight spacing, and a
                // dense stretch overrides both; where dense stretches overlap, the last one listed
                // wins.
                double sp = tr.step > 0 ? tr.step : OnCurve(tr.align, a, b) ? spCurve : spStraight;
                foreach (var d in tr.dense) if (a >= d.a - 1e-9 && b <= d.b + 1e-9) sp = d.step;
                n = Math.Max(1, (int)Math.Ceiling(len / sp - 1e-9));
            }
            // Counted before the points are added, so an excessive interval is reported before its
            // points are made.
            CountPoints(n, tr.line);
            for (int i = 1; i < n; i++) chs.Add(a + len * i / n);
            // The mark itself is added rather than a computed sum, because rounding could change
            // the value and PointAt would then miss the key.
            chs.Add(b);
        }
        foreach (var ch in chs)
        {
            var p = TrackPoint(tr, ch, tr.line);
            tr.own.Add(p);
            tr.at[ch] = p;
        }
        // From here on the list runs in numbering order, so own[0] is where the track begins even
        // if that is its highest chainage.
        if (!tr.up) tr.own.Reverse();
        foreach (var q in tr.platforms)
        {
            if (Math.Abs(tr.at[q.lo].y - tr.at[q.hi].y) > 0.01) throw Err(q.line, "a station track's ends must be level within 0.01");
        }
    }

    /// <summary>
    /// Marks both ends of every station track with its data. The ends also become signals, which
    /// separates the platform's points from the blocks outside, and MakeTail then refuses a switch
    /// there.
    /// </summary>
    void MarkStations()
    {
        for (int s = 0; s < stations.Count; s++)
        {
            var st = stations[s];
            if (st.tracks.Count == 0) throw Err(st.line, $"station {st.name} has no tracks");
            if (st.type < 1 || st.type > 3) throw Err(st.line, "station type is 1, 2 or 3");
            for (int k = 0; k < st.tracks.Count; k++)
            {
                var (tr, lo, hi, side) = st.tracks[k];
                foreach (var ch in new[] { lo, hi })
                {
                    var p = tr.at[ch];
                    // One point holds the data of one station track only, so two station tracks
                    // that meet at a chainage are rejected.
                    if (p.border != 0) throw Err(st.line, $"track {tr.name} at {ch} already ends another station track");
                    p.border = 1; p.stType = st.type; p.stSide = side; p.stNum = s + 1; p.stTrack = k + 1; p.signal = true;
                }
            }
        }
    }

    // ---------------------------------------------------------------- lines, leads and links

    (double x, double z) AlongDir(Pt p) => p.track.up ? (p.hx, p.hz) : (-p.hx, -p.hz);   // direction of growing chainage

    /// <summary>
    /// Joins a track's points into one line in numbering order: lead in, own points, lead out. A
    /// link is a single lead between two tracks, with a switch tail at both ends.
    /// </summary>
    void AssembleLine(Track tr)
    {
        var line = new List<Pt>();
        if (tr.isLink)
        {
            var a = PointAt(tr.begin.track, tr.begin.ch, tr.line);
            var b = PointAt(tr.finish.track, tr.finish.ch, tr.line);
            var pts = Lead(tr, a, TowardDir(a, b), b, TowardDir(b, a, arriving: true), includeStart: true, includeEnd: true);
            MakeTail(pts[0], a, tr.line);
            MakeTail(pts[^1], b, tr.line);
            line.AddRange(pts);
        }
        else
        {
            var first = tr.own[0];
            var last = tr.own[^1];
            if (tr.begin != null && !tr.begin.buffer && !tr.begin.pit)
            {
                var a = PointAt(tr.begin.track, tr.begin.ch, tr.begin.line);
                // The end is left out because the first own point already stands there; the lead
                // out leaves out its start for the same reason.
                var pts = Lead(tr, a, TowardDir(a, first), first, (first.hx, first.hz), includeStart: true, includeEnd: false);
                MakeTail(pts[0], a, tr.begin.line);
                line.AddRange(pts);
            }
            line.AddRange(tr.own);
            if (tr.finish != null && !tr.finish.buffer && !tr.finish.pit)
            {
                var b = PointAt(tr.finish.track, tr.finish.ch, tr.finish.line);
                var pts = Lead(tr, last, (last.hx, last.hz), b, TowardDir(b, last, arriving: true), includeStart: false, includeEnd: true);
                MakeTail(pts[^1], b, tr.finish.line);
                line.AddRange(pts);
            }
            if (tr.begin != null && tr.begin.buffer) Terminal(first);
            if (tr.finish != null && tr.finish.buffer) Terminal(last);
        }
        foreach (var p in line)
        {
            p.track = tr;
            p.dir = tr.mark;
            // An electricity value already set on the point is kept.
            if (p.elec == 0) p.elec = ElecAt(tr, p);
        }
        tr.all = line;
        allPoints.AddRange(line);
    }

    /// <summary>
    /// The track's value, replaced by the last listed range that holds the point's chainage. Lead
    /// points have no chainage to compare and keep the track's value.
    /// </summary>
    int ElecAt(Track tr, Pt p)
    {
        int e = tr.elec;
        if (!double.IsNaN(p.ch) && p.track == tr)
            foreach (var (a, b, code) in tr.elecRanges) if (p.ch >= a && p.ch <= b) e = code;
        return e;
    }

    /// <summary>The direction of the other track at p, turned to point from p towards q (or, arriving, from q on past p).</summary>
    (double x, double z) TowardDir(Pt p, Pt q, bool arriving = false)
    {
        var d = AlongDir(p);
        // The sign of the dot product tells whether q lies on the side of growing chainage;
        // exactly sideways counts as growing.
        double dot = (q.x - p.x) * d.x + (q.z - p.z) * d.z;
        if (arriving) dot = -dot;
        return dot >= 0 ? d : (-d.x, -d.z);
    }

    /// <summary>
    /// Draws a cubic Hermite curve from a to b that leaves along ta and arrives along tb. Both
    /// directions must be unit vectors, as they are scaled by the chord length; height runs evenly
    /// from one end to the other.
    /// </summary>
    List<Pt> Lead(Track tr, Pt a, (double x, double z) ta, Pt b, (double x, double z) tb, bool includeStart, bool includeEnd)
    {
        double chord = Math.Sqrt((b.x - a.x) * (b.x - a.x) + (b.z - a.z) * (b.z - a.z));
        double steps = Math.Ceiling(chord / spLead - 1e-9);
        // The step count is capped while still a double, since a huge value would not survive the
        // cast to int.
        CountPoints(steps > LevelDescriptionRules.MaxPoints ? LevelDescriptionRules.MaxPoints + 1 : (int)steps, tr.line);
        // At least two steps, so a lead has a point between its ends however short it is. A chord
        // of 50 at a lead spacing of 10 gives 5 steps, or 6 points with both ends included.
        int n = Math.Max(2, (int)steps);
        var r = new List<Pt>();
        for (int i = includeStart ? 0 : 1; i <= (includeEnd ? n : n - 1); i++)
        {
            double t = (double)i / n, t2 = t * t, t3 = t2 * t;
            double h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
            double x = h00 * a.x + h10 * chord * ta.x + h01 * b.x + h11 * chord * tb.x;
            double z = h00 * a.z + h10 * chord * ta.z + h01 * b.z + h11 * chord * tb.z;
            // derivative for the heading
            double d00 = 6 * t2 - 6 * t, d10 = 3 * t2 - 4 * t + 1, d01 = -6 * t2 + 6 * t, d11 = 3 * t2 - 2 * t;
            double dx = d00 * a.x + d10 * chord * ta.x + d01 * b.x + d11 * chord * tb.x;
            double dz = d00 * a.z + d10 * chord * ta.z + d01 * b.z + d11 * chord * tb.z;
            double dl = Math.Sqrt(dx * dx + dz * dz);
            r.Add(new Pt { x = R(x), z = R(z), y = R(a.y + (b.y - a.y) * t), track = tr, hx = dx / dl, hz = dz / dl });
        }
        return r;
    }

    /// <summary>
    /// Ties the end of a lead to the point it joins, with references both ways. The checks read
    /// signal and border, so signals and stations must be marked before.
    /// </summary>
    void MakeTail(Pt tail, Pt through, int ln)
    {
        if (through.tailOf != null) throw Err(ln, $"the point of {through.track.name} at {through.ch} already takes a switch tail (one per point)");
        if (through.signal) throw Err(ln, $"the point of {through.track.name} at {through.ch} is a signal and cannot carry a switch");
        if (through.border != 0) throw Err(ln, $"the point of {through.track.name} at {through.ch} ends a station track and cannot carry a switch");
        // Copying the position puts both points in exactly the same place, whatever rounding Lead
        // applied.
        tail.x = through.x; tail.y = through.y; tail.z = through.z;
        tail.tail = true; tail.through = through;
        through.tailOf = tail;
    }

    /// <summary>
    /// Turns a line's end into a buffer stop: the point becomes a signal with special 10, and a
    /// dead-end point beyond it is queued for Number.
    /// </summary>
    void Terminal(Pt t)
    {
        t.special = 10; t.signal = true;
        deadEnds.Add(new Pt { deadEnd = true, through = t });
    }

    void Number()
    {
        int id = 0;
        foreach (var tr in tracks)
        {
            var l = tr.all;
            // A track may have to begin at a later number than the next free one; the numbers
            // between are handed to AddFillers, so the numbering stays without holes.
            int first = FirstNumber(tr, id);
            AddFillers(id, first);
            id = first;
            for (int i = 0; i < l.Count; i++) l[i].id = id++;
            for (int i = 0; i < l.Count; i++)
            {
                // -10 stands for no neighbour. Buffer stops get their missing neighbour further
                // down.
                l[i].prev = i > 0 ? l[i - 1].id : -10;
                l[i].next = i + 1 < l.Count ? l[i + 1].id : -10;
            }
            // A tail on the first or last point of the other line is rejected, because a switch
            // needs the other track to run on at both sides.
            foreach (var p in new[] { l[0], l[^1] })
                if (p.tail && p.through.track.all.IndexOf(p.through) is int k && (k == 0 || k == p.through.track.all.Count - 1))
                    throw Err(tr.line, $"a switch of {tr.name} sits on an end point of {p.through.track.name}; it needs an inner point");
        }
        Pt exitUp = null, exitDown = null;
        if (deadEnds.Count > 0 || turntable != null)
        {
            if (deadEndExit.t == null) throw Err(0, "the level has buffer stops: name the running-track point their dead ends lead on to (deadend_exit TRACK CH [TRACK CH])");
            exitUp = PointAt(deadEndExit.t, deadEndExit.ch, deadEndExit.line);
            exitDown = PointAt(deadEndExitBack.t, deadEndExitBack.ch, deadEndExitBack.line);
        }
        foreach (var d in deadEnds)
        {
            var t = d.through;
            var l = t.track.all;
            bool atStart = l[0] == t;
            var inner = atStart ? l[1] : l[^2];
            // With the inner neighbour at x 90 and the buffer point at x 100, the dead end is
            // placed at x 106, at the same height.
            double dx = t.x - inner.x, dz = t.z - inner.z, dl = Math.Sqrt(dx * dx + dz * dz);
            d.x = R(t.x + dx / dl * DeadEndOverrun); d.z = R(t.z + dz / dl * DeadEndOverrun); d.y = t.y;
            d.track = t.track; d.dir = t.dir; d.elec = t.elec; d.id = id++;
            // The dead end takes the buffer point's free side, and its own outer side leads on to
            // an exit point: the back exit at a line's start, the forward exit at its end.
            if (atStart) { t.prev = d.id; d.next = t.id; d.prev = exitDown.id; }
            else { t.next = d.id; d.prev = t.id; d.next = exitUp.id; }
            allPoints.Add(d);
        }
        NumberTurntable(ref id, exitUp, exitDown);
        // Dead ends were appended after all tracks, so sorting is what makes list index and id
        // agree for the passes that follow.
        allPoints.Sort((a, b) => a.id.CompareTo(b.id));
    }

    // ---------------------------------------------------------------- blocks and paths

    void Blocks()
    {
        // Union-find over point ids: neighbours on a line merge unless one is a signal, so signals
        // bound the blocks. The arrays are indexed by id, which requires ids from 0 to n - 1.
        int n = allPoints.Count;
        var parent = Enumerable.Range(0, n).ToArray();
        int Find(int i) { while (parent[i] != i) { parent[i] = parent[parent[i]]; i = parent[i]; } return i; }
        // The lower root wins, so a block's root is its lowest id; joining 4 and 7 makes 4 the
        // root.
        void Union(int a, int b) { a = Find(a); b = Find(b); if (a != b) parent[Math.Max(a, b)] = Math.Min(a, b); }
        foreach (var tr in tracks)
        {
            var l = tr.all;
            for (int i = 0; i + 1 < l.Count; i++)
            {
                if (l[i].signal && l[i + 1].signal)
                    throw Err(tr.line, $"track {tr.name}: two signals next to each other at points {l[i].id} and {l[i + 1].id}; the points beside a signal must lie in blocks");
                if (!l[i].signal && !l[i + 1].signal) Union(l[i].id, l[i + 1].id);
            }
        }
        // A tail shares the block of the point it joins, so both routes through a switch belong to
        // one block.
        foreach (var p in allPoints) if (p.tail) Union(p.id, p.through.id);
        var blockOf = new Dictionary<int, int>();
        var size = new Dictionary<int, int>();
        foreach (var p in allPoints)
        {
            if (p.filler) continue;
            if (p.signal) { p.block = -1; continue; }
            int root = Find(p.id);
            // Blocks are numbered from 0 in the order of their lowest point id. A dead end was
            // never merged with its line and gets a block of its own.
            if (!blockOf.TryGetValue(root, out int b)) blockOf[root] = b = blockOf.Count;
            p.block = b;
            size[b] = size.GetValueOrDefault(b) + 1;
            if (size[b] > PathAnalizeSave.MaxBlockPoints) throw Err(p.track.line, $"block {b} holds more than {PathAnalizeSave.MaxBlockPoints} points; add a signal");
        }
        // a path per run of one line inside one block
        int path = 0;
        Pt last = null;
        foreach (var p in allPoints)
        {
            if (p.filler) { last = null; continue; }
            if (p.signal) { p.path = -1; last = null; continue; }
            // A path continues only to the directly following point of the same track and block.
            // Points 5, 6, 7 and 8 with a signal at 7 get paths 0, 0, -1 and 1.
            if (last != null && !p.deadEnd && !last.deadEnd && last.track == p.track && last.block == p.block && last.next == p.id) p.path = last.path;
            else p.path = path++;
            last = p;
        }
        // Fillers are handled last and receive the next free block number and the running path
        // counter, so theirs cannot collide with those of the tracks.
        FillerBlocks(blockOf.Count, ref path);
    }

    void CheckSpacing()
    {
        // Points are sorted into cells one unit wide, so any point within 0.05 lies in the same or
        // an adjoining cell. Each point is compared before it is added, so a pair is tested once.
        var grid = new Dictionary<(long, long), List<Pt>>();
        foreach (var p in allPoints)
        {
            var c = ((long)Math.Floor(p.x), (long)Math.Floor(p.z));
            for (long gx = c.Item1 - 1; gx <= c.Item1 + 1; gx++)
                for (long gz = c.Item2 - 1; gz <= c.Item2 + 1; gz++)
                    if (grid.TryGetValue((gx, gz), out var l))
                        foreach (var q in l)
                        {
                            double dx = p.x - q.x, dy = p.y - q.y, dz = p.z - q.z;
                            if (dx * dx + dy * dy + dz * dz >= 0.05 * 0.05 || (p.filler && q.filler)) continue;
                            if (p.filler || q.filler) throw Err((p.filler ? q : p).track.line, $"a filler for the pinned numbers would lie closer than 0.05 to point {(p.filler ? q : p).id} ({(p.filler ? q : p).track.name}); pin a lower number or lengthen the tracks");
                            // Points may coincide only as a switch tail with its through point, or
                            // as a pair the turntable accounts for.
                            bool pair = (p.tail && p.through == q) || (q.tail && q.through == p) || TurntablePair(p, q);
                            if (!pair) throw Err(p.track.line, $"points {q.id} ({q.track.name}) and {p.id} ({p.track.name}) lie closer than 0.05 without forming a switch");
                        }
            if (!grid.TryGetValue(c, out var own)) grid[c] = own = new List<Pt>();
            own.Add(p);
        }
    }

    // ---------------------------------------------------------------- raw export

    static string F(double v) { var f = (float)v; if (f == 0) f = 0; return f.ToString(CultureInfo.InvariantCulture); }
    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    string WritePath()
    {
        var sb = new StringBuilder();
        sb.Append(I(allPoints.Count)).Append('\n');
        foreach (var p in allPoints)
        {
            // X is written with its sign reversed. F narrows to float and turns a negative zero
            // into plain 0, which this negation would otherwise produce for points at x 0.
            sb.Append(I(p.id)).Append(':').Append(F(-p.x)).Append(':').Append(F(p.y)).Append(':').Append(F(p.z))
              .Append(':').Append(I(p.path)).Append(':').Append(I(p.block)).Append(':').Append(I(p.dir)).Append(':').Append(I(p.elec))
              .Append(':').Append(I(p.special)).Append(':').Append(I(p.border)).Append(':').Append(I(p.stType)).Append(':').Append(I(p.stSide))
              .Append(':').Append(I(p.stNum)).Append(':').Append(I(p.stTrack)).Append(':').Append(I(p.prev));
            // The previous point is written even when it is -10, but a missing next point is left
            // out, so a line has 15 or 16 fields.
            if (p.next != -10) sb.Append(':').Append(I(p.next));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Writes two lines for each station track, one per end, with tracks numbered from 1 within
    /// their station.
    /// </summary>
    string WriteStations()
    {
        var sb = new StringBuilder();
        foreach (var st in stations)
            for (int k = 0; k < st.tracks.Count; k++)
            {
                var (tr, lo, hi, _) = st.tracks[k];
                var a = tr.at[lo]; var b = tr.at[hi];
                // The lower id goes first, which on a track numbered against its chainage is the
                // end with the higher chainage.
                var (low, high) = a.id < b.id ? (a, b) : (b, a);
                sb.Append(st.name).Append(':').Append(I(k + 1)).Append(':').Append(I(low.id)).Append('\n');
                sb.Append(st.name).Append(':').Append(I(k + 1)).Append(':').Append(I(high.id));
                // The usage follows an exclamation mark on the station's very last line; with two
                // tracks that is the fourth line.
                if (k == st.tracks.Count - 1) sb.Append('!').Append(I(st.usage));
                sb.Append('\n');
            }
        return sb.ToString();
    }
}
