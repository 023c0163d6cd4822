using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// One cluster of the level's snow-cluster file: track lines that run side by side and share one
/// usable length. Line i starts at <see cref="points"/>[i] and runs in direction
/// <see cref="increment"/>[i]; <see cref="between"/>[i] is where a snowdrift field starts on its first
/// segment (a fraction, negative for a random one). The snowdrift, track-damage and rough-track
/// managers all place their work on these lines.
/// </summary>
public class Clusters
{
    public int[] points = Array.Empty<int>();
    public int[] increment = Array.Empty<int>();
    public float[] between = Array.Empty<float>();
    public float distance;
}

/// <summary>A snow-cluster file that cannot be used: the file, its line and what is wrong.</summary>
public sealed class SnowClusterFileException : Exception
{
    public string File { get; }
    public int Line { get; }
    public SnowClusterFileException(string file, int line, string message)
        : base(line > 0 ? $"{file}, line {line}: {message}" : $"{file}: {message}") { File = file; Line = line; }
}

/// <summary>
/// The reader of "terrain/LEVEL_snow_clusters": one cluster per line (lines end at LF, CR LF or CR;
/// blank lines are skipped), ':'-separated; n = (fields - 1) / 3 triples of start point, direction
/// and start fraction, then the usable length as the last field (a stray field before it is ignored).
/// </summary>
public static class SnowClusters
{
    public static string ResourceName(string level) => "terrain/" + level + "_snow_clusters";

    /// <summary>The level's clusters; a missing file or a bad line raises <see cref="SnowClusterFileException"/>.</summary>
    public static List<Clusters> Read(string level)
    {
        var name = ResourceName(level);
        var text = Resources.LoadText(name)?.text;
        if (text == null) throw new SnowClusterFileException(name, 0, "the level has no snow-cluster file");
        return Parse(text, name);
    }

    /// <summary>
    /// Reads the level's clusters for one of the track-condition managers: a file that cannot be
    /// used is reported in the log and gives no clusters, so that manager places nothing and the
    /// level plays on.
    /// </summary>
    public static List<Clusters> ReadForManager(string level, string manager, out string error)
    {
        error = null;
        try { return Read(level); }
        catch (SnowClusterFileException e)
        {
            error = e.Message;
            Engine.Log(manager + ": " + e.Message);
            return new List<Clusters>();
        }
    }

    public static List<Clusters> Parse(string text, string file = "snow clusters")
    {
        var list = new List<Clusters>();
        int ln = 0;
        foreach (var line in LevelFiles.Lines(text ?? ""))
        {
            ln++;
            if (line.Trim().Length == 0) continue;
            var f = line.Split(':');
            int n = (f.Length - 1) / 3;
            if (n < 1) throw new SnowClusterFileException(file, ln, $"a cluster needs a start point, a direction and a start fraction for each line, then the length ({f.Length} fields)");
            var c = new Clusters { points = new int[n], increment = new int[n], between = new float[n] };
            for (int i = 0; i < n; i++)
            {
                c.points[i] = Int(f[3 * i], file, ln, 3 * i + 1);
                if (c.points[i] < 0) throw new SnowClusterFileException(file, ln, $"field {3 * i + 1}: point {c.points[i]} is not a point of the network");
                c.increment[i] = Int(f[3 * i + 1], file, ln, 3 * i + 2);
                if (c.increment[i] != 1 && c.increment[i] != -1) throw new SnowClusterFileException(file, ln, $"field {3 * i + 2}: the direction is 1 or -1, not {c.increment[i]}");
                c.between[i] = Float(f[3 * i + 2], file, ln, 3 * i + 3);
            }
            c.distance = Float(f[^1], file, ln, f.Length);
            if (c.distance < 0) throw new SnowClusterFileException(file, ln, $"field {f.Length}: the length {c.distance} is negative");
            list.Add(c);
        }
        return list;
    }

    /// <summary>Every start point lies on the network (checked once the network has been read).</summary>
    public static void CheckPoints(List<Clusters> clusters, int pointCount, string file)
    {
        for (int k = 0; k < clusters.Count; k++)
            foreach (var p in clusters[k].points)
                if (p >= pointCount) throw new SnowClusterFileException(file, 0, $"cluster {k + 1}: point {p} is not a point of the network ({pointCount} points)");
    }

    static int Int(string s, string file, int ln, int field)
    {
        if (int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        throw new SnowClusterFileException(file, ln, $"field {field}: \"{s}\" is not a whole number");
    }

    static float Float(string s, string file, int ln, int field)
    {
        if (float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
        throw new SnowClusterFileException(file, ln, $"field {field}: \"{s}\" is not a number");
    }
}
