using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A level's track plan as its pictures draw it, read from the level's track files: the linked
/// track segments, the platform tracks (the station list's pairs of end points) and the track ends.
/// The menu's level pictures paint it, the minimap lays it out as its scheme.
/// </summary>
public sealed class TrackPlan
{
    /// <summary>Segments longer than this are jumps of the numbering, not track.</summary>
    public const float MaxSegment = 200f;

    public readonly List<(Vector3 p, int prev, int next)> Points;
    public readonly List<(Vector3 a, Vector3 b)> Segments = new();
    public readonly List<(Vector3 a, Vector3 b)> Platforms = new();
    public readonly List<Vector3> Ends = new();
    public float MinX, MaxX, MinZ, MaxZ;
    public bool Empty => Points.Count == 0;

    public TrackPlan(string pathText, string stationsText = null)
    {
        Points = TerrainField.TrackPoints(pathText ?? "");
        if (Points.Count == 0) return;
        MinX = Points.Min(p => p.p.x); MaxX = Points.Max(p => p.p.x);
        MinZ = Points.Min(p => p.p.z); MaxZ = Points.Max(p => p.p.z);
        foreach (var (p, _, next) in Points)
        {
            if (next < 0 || next >= Points.Count) continue;
            var q = Points[next].p;
            if ((q - p).magnitude > MaxSegment) continue;
            Segments.Add((p, q));
        }
        foreach (var line in LevelFiles.Lines(stationsText ?? "").Skip(1))
        {
            var f = line.Split('!')[0].Split(':');
            for (int k = 2; k + 1 < f.Length; k += 2)
                if (int.TryParse(f[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out int a) && int.TryParse(f[k + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int b)
                    && a > 0 && b > 0 && a < Points.Count && b < Points.Count)
                    Platforms.Add((Points[a].p, Points[b].p));
        }
        // a track's end has one neighbour; filler points that only keep a network's numbers have none
        foreach (var (p, prev, next) in Points) if ((prev < 0) != (next < 0)) Ends.Add(p);
    }

    /// <summary>The plan of a level from its packaged track files; null when the level has none.</summary>
    public static TrackPlan ForLevel(string level)
    {
        var path = Resources.LoadText("terrain/" + level + "_path")?.text;
        if (path == null) return null;
        var plan = new TrackPlan(path, Resources.LoadText("terrain/" + level + "_stations")?.text);
        return plan.Empty ? null : plan;
    }
}
