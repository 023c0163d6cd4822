using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The contents of a road file: the graph's arrays as the road graph keeps them.</summary>
public sealed class RoadGraphFile
{
    public Vector3[] points;
    public int[] prev_point, next_point, points_block, prev_block, next_block, respawnpoints;
    public float[] prev_point_distance, next_point_distance;
    public bool[] respawnblacklistpoint, respawnpoint;
    /// <summary>Distance of each point along its loop of the graph (for drawing).</summary>
    public float[] along;
    public int BlockCount => prev_block.Length;

    /// <summary>
    /// Reads a road file's text. Every index is checked (links, block entry points, respawn points),
    /// a boundary point must sit between two block points, every segment must have a length, and the
    /// file must name at least one respawn point; a fault stops with the file and the line.
    /// </summary>
    public static RoadGraphFile Read(string text, string fileName = "_roadpaths")
    {
        var lines = LevelFiles.Lines(text ?? "");
        int ln = 0;
        string[] Line(string what)
        {
            if (ln >= lines.Count) throw new RoadFileException(fileName, ln + 1, $"the file ends before the {what}");
            return lines[ln++].Split(':');
        }
        int Int(string[] f, int k, string what)
        {
            if (k >= f.Length) throw new RoadFileException(fileName, ln, $"field {k}: no {what}");
            if (!int.TryParse(f[k].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                throw new RoadFileException(fileName, ln, $"field {k}: \"{f[k]}\" is not a whole number ({what})");
            return v;
        }
        float Float(string[] f, int k, string what)
        {
            if (!float.TryParse(f[k].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw new RoadFileException(fileName, ln, $"field {k}: \"{f[k]}\" is not a number ({what})");
            return v;
        }

        var first = Line("point count");
        int N = Int(first, 0, "point count");
        if (N < 1) throw new RoadFileException(fileName, 1, "a road graph needs at least one point");
        var pts = new Vector3[N];
        var prev = new int[N]; var next = new int[N];
        var prevD = new float[N]; var nextD = new float[N];
        var blk = new int[N]; var black = new bool[N]; var resp = new bool[N];
        // each pass reads its line first and only then counts: the line of the pass that ends is the prev_block line
        string[] f;
        int read = 0;
        while (true)
        {
            f = Line(read < N ? "point lines" : "prev_block line");
            if (read >= N) break;
            if (f.Length < 10) throw new RoadFileException(fileName, ln, $"a point line has 10 fields, this one {f.Length}");
            pts[read] = new Vector3(Float(f, 1, "x"), Float(f, 2, "y"), Float(f, 3, "z"));
            blk[read] = Int(f, 4, "block");
            prev[read] = Int(f, 5, "previous point");
            next[read] = Int(f, 6, "next point");
            prevD[read] = Float(f, 7, "previous distance");
            nextD[read] = Float(f, 8, "next distance");
            black[read] = Int(f, 9, "blacklist") == 1;
            if (prev[read] < 0 || prev[read] >= N) throw new RoadFileException(fileName, ln, $"field 5: previous point {prev[read]} is not a point (0 to {N - 1})");
            if (next[read] < 0 || next[read] >= N) throw new RoadFileException(fileName, ln, $"field 6: next point {next[read]} is not a point (0 to {N - 1})");
            if (!(prevD[read] > 0) || !(nextD[read] > 0)) throw new RoadFileException(fileName, ln, "a segment length must be above 0");
            if (blk[read] < -1) throw new RoadFileException(fileName, ln, $"field 4: block {blk[read]} (a block is 0 or more, -1 a boundary point)");
            read++;
        }
        int prevBlockLine = ln;
        int B = f.Length;
        var pb = new int[B];
        for (int b = 0; b < B; b++) pb[b] = Int(f, b, "prev_block entry");
        var nf = Line("next_block line");
        if (nf.Length > B) throw new RoadFileException(fileName, ln, $"the next_block line has {nf.Length} fields for {B} blocks");
        var nb = new int[B];
        for (int b = 0; b < nf.Length; b++) nb[b] = Int(nf, b, "next_block entry");
        int nextBlockLine = ln;
        var rf = Line("respawn line");
        if (rf.Length == 1 && rf[0].Trim().Length == 0) throw new RoadFileException(fileName, ln, "no respawn points: vehicles could never come back on the road");
        var rp = new int[rf.Length];
        for (int k = 0; k < rf.Length; k++)
        {
            int p = Int(rf, k, "respawn point");
            if (p < 0 || p >= N) throw new RoadFileException(fileName, ln, $"field {k}: respawn point {p} is not a point (0 to {N - 1})");
            rp[k] = p;
            resp[p] = true;
        }
        // cross checks: blocks exist, entry points lie in blocks, boundary points sit between block points
        for (int i = 0; i < N; i++)
        {
            if (blk[i] >= B) throw new RoadFileException(fileName, i + 2, $"field 4: block {blk[i]}, but the prev_block line has {B} blocks");
            if (blk[i] < 0 && (blk[next[i]] < 0 || blk[prev[i]] < 0))
                throw new RoadFileException(fileName, i + 2, "a boundary point must lie between points of blocks (two boundary points follow each other)");
        }
        for (int b = 0; b < B; b++)
        {
            if (pb[b] < 0 || pb[b] >= N || blk[pb[b]] < 0) throw new RoadFileException(fileName, prevBlockLine, $"field {b}: {pb[b]} is not a point of a block");
            if (b < nf.Length && (nb[b] < 0 || nb[b] >= N || blk[nb[b]] < 0)) throw new RoadFileException(fileName, nextBlockLine, $"field {b}: {nb[b]} is not a point of a block");
        }
        var g = new RoadGraphFile
        {
            points = pts, prev_point = prev, next_point = next, prev_point_distance = prevD, next_point_distance = nextD,
            points_block = blk, respawnblacklistpoint = black, respawnpoint = resp, respawnpoints = rp, prev_block = pb, next_block = nb,
            along = new float[N],
        };
        // distance along each loop of the graph from its first point, for the road surface's markings
        var seen = new bool[N];
        for (int i = 0; i < N; i++)
        {
            if (seen[i]) continue;
            float a = 0;
            for (int p = i; !seen[p]; p = next[p]) { seen[p] = true; g.along[p] = a; a += nextD[p]; }
        }
        return g;
    }

}
