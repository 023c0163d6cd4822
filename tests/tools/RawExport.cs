/*
 * Builds raw track exports in memory as text, for tests that derive track data from them. A point
 * is known by its index in the list, which is also the number that opens its line in the text.
 * Callers add single points or linked lines, then close rings, set signals and change fields
 * through the indexer. Text writes the list as it stands at that moment, and Derive passes that
 * string on to PathAnalizeSave.
 */
using System.Globalization;
using System.Text;
using RailOps.Game;

namespace RailOps.Tests.Tools;

/// <summary>A small raw track export built point by point, for fixtures.</summary>
sealed class RawExport
{
    public sealed class P
    {
        public double x, y, z;
        public int path, block, dir = 1, el = 2, special, border, type, side, num, trk;
        /// <summary>
        /// -10 marks an open end. Zero could not, because it is the index of the first point.
        /// </summary>
        public int prev = -10, next = -10;
        public bool omitNext;
        public string underground;
    }
    public readonly List<P> Points = new();
    public P this[int i] => Points[i];

    public int Add(double x, double z, int block = 0, int path = 0, double y = 0)
    {
        Points.Add(new P { x = x, y = y, z = z, block = block, path = path });
        return Points.Count - 1;
    }

    /// <summary>A line of points linked in order; its ends stay open (-10) unless closed later.</summary>
    public int[] Line(int block, int path, params (double x, double z)[] at)
    {
        var ids = at.Select(a => Add(a.x, a.z, block, path)).ToArray();
        // Each pair is linked both ways, so next and prev mirror each other; a single position
        // gets no links.
        for (int i = 0; i + 1 < ids.Length; i++) { Points[ids[i]].next = ids[i + 1]; Points[ids[i + 1]].prev = ids[i]; }
        return ids;
    }

    public void Close(int last, int first) { Points[last].next = first; Points[first].prev = last; }

    /// <summary>
    /// Overwrites block and path with -1, so call it after the assignments that number the blocks
    /// and paths.
    /// </summary>
    public void Signal(params int[] ids) { foreach (var i in ids) { Points[i].block = -1; Points[i].path = -1; } }

    public string Text()
    {
        var sb = new StringBuilder();
        sb.Append(Points.Count).Append('\n');
        string F(double v) => v.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < Points.Count; i++)
        {
            var p = Points[i];
            // x is written negated: a point at x 4 goes out as -4.
            sb.Append(i).Append(':').Append(F(-p.x)).Append(':').Append(F(p.y)).Append(':').Append(F(p.z)).Append(':')
              .Append(p.path).Append(':').Append(p.block).Append(':').Append(p.dir).Append(':').Append(p.el).Append(':')
              .Append(p.special).Append(':').Append(p.border).Append(':').Append(p.type).Append(':').Append(p.side).Append(':')
              .Append(p.num).Append(':').Append(p.trk).Append(':').Append(p.prev);
            // omitNext drops the field only while next is still -10; a linked point writes it
            // regardless.
            if (!p.omitNext || p.next != -10) sb.Append(':').Append(p.next);
            if (p.underground != null) sb.Append(':').Append(p.underground);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// A ring of 20 points along z (every 10 m) with a passing loop beside it: the loop leaves the ring
    /// at point 5 and rejoins it at point 10. Signals at ring points 2, 12, 17 and loop point 22.
    /// </summary>
    public static RawExport PassingLoop()
    {
        var r = new RawExport();
        var ring = r.Line(1, 1, Enumerable.Range(0, 20).Select(i => (0.0, 10.0 * i)).ToArray());
        r.Close(ring[^1], ring[0]);
        foreach (var i in new[] { 18, 19, 0, 1 }) { r[i].block = 0; r[i].path = 0; }
        foreach (var i in new[] { 13, 14, 15, 16 }) { r[i].block = 2; r[i].path = 4; }
        // Points 20 and 25 repeat the positions of ring points 5 and 10 and keep their outer ends
        // at -10, so only the shared position ties the loop to the ring.
        r.Line(1, 2, (0, 50), (4, 60), (4, 70), (4, 80), (4, 90), (0, 100));   // points 20..25
        foreach (var i in new[] { 23, 24, 25 }) r[i].path = 3;
        r.Signal(2, 12, 17, 22);
        return r;
    }

    public static PathAnalizeSave Derive(RawExport r, out DerivedTrackFiles files, string stations = "S:1:3\nS:1:11", string brakers = null)
    {
        var t = new PathAnalizeSave { levelName = "test" };
        files = t.Derive(r.Text(), stations, brakers);
        return t;
    }
}
