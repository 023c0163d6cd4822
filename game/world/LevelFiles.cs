using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Readers of the level builder's files: the object and signal lines (':'-separated, mirrored in x),
/// the names with their markers, the terrain extent and the water heights, and tile group names.
/// </summary>
public static class LevelFiles
{
    /// <summary>Object lines plus signal lines a level may hold.</summary>
    public const int MaxObjectLines = 25_000;
    /// <summary>Terrain tiles a level's extent may hold.</summary>
    public const int MaxTerrainTiles = 4_096;

    /// <summary>Splits a text the way a text reader splits lines ("\r\n", "\n" or "\r"); no empty last line for a trailing line end.</summary>
    public static List<string> Lines(string text)
    {
        var r = new List<string>();
        if (string.IsNullOrEmpty(text)) return r;
        using var rd = new StringReader(text);
        for (var l = rd.ReadLine(); l != null; l = rd.ReadLine()) r.Add(l);
        return r;
    }

    static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Position, rotation and scale of fields 1 to 12; x components of the position and the two directions are negated.</summary>
    public static void ParseTransform(string[] f, out Vector3 pos, out Quaternion rot, out Vector3 scale)
    {
        pos = new Vector3(-F(f[1]), F(f[2]), F(f[3]));
        var fwd = new Vector3(-F(f[4]), F(f[5]), F(f[6]));
        var up = new Vector3(-F(f[7]), F(f[8]), F(f[9]));
        rot = Quaternion.LookRotation(fwd, up);
        scale = new Vector3(F(f[10]), F(f[11]), F(f[12]));
    }

    /// <summary>What the markers of an object line's name say, once they are taken off.</summary>
    public struct ObjectName
    {
        /// <summary>The template name: the name with "!", "tree!", "obj!", "m!", "2UV!" and the parameter removed.</summary>
        public string name;
        public bool underground, tree, obj, metro, twoUV;
        /// <summary>The text after the vertical bar of an "obj!" name; null when there is none.</summary>
        public string parameter;
    }

    /// <summary>Takes the markers off a name (already resolved from "*"), in the builder's order.</summary>
    public static ObjectName Decode(string raw)
    {
        var r = new ObjectName();
        var n = raw ?? "";
        if (n.StartsWith('!')) { r.underground = true; n = n[1..]; }
        if (n.Contains("tree!")) { r.tree = true; n = n.Replace("tree!", ""); }
        if (n.Contains("obj!"))
        {
            r.obj = true;
            if (n.Contains("m!")) { r.metro = true; n = n.Replace("m!", ""); }
            if (n.Contains("2UV!")) { r.twoUV = true; n = n.Replace("2UV!", ""); }
            n = n.Replace("obj!", "");
            int bar = n.IndexOf('|');
            if (bar >= 0) { r.parameter = n[(bar + 1)..]; n = n[..bar]; }
        }
        r.name = n;
        return r;
    }

    /// <summary>The tile of a world position: floor(x / unit), floor(z / unit).</summary>
    public static (int ix, int iz) Tile(Vector3 p, float unit = 500f) => ((int)MathF.Floor(p.x / unit), (int)MathF.Floor(p.z / unit));

    /// <summary>The name of the tile group of a tile: ix + "x" + iz ("-1x3").</summary>
    public static string GroupName(int ix, int iz) => ix.ToString(CultureInfo.InvariantCulture) + "x" + iz.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a group name back into its tile; false for a name of another form.</summary>
    public static bool TryParseGroupName(string name, out int ix, out int iz)
    {
        ix = iz = 0;
        if (string.IsNullOrEmpty(name)) return false;
        int x = name.IndexOf('x', 1);
        return x > 0
            && int.TryParse(name[..x], NumberStyles.Integer, CultureInfo.InvariantCulture, out ix)
            && int.TryParse(name[(x + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out iz);
    }

    /// <summary>The terrain rectangle "xmin:xmax:zmin:zmax" in tile indices, both ends included.</summary>
    public static (int xmin, int xmax, int zmin, int zmax) ParseExtent(string text)
    {
        var f = Lines(text).FirstOrDefault(l => l.Trim().Length > 0)?.Split(':') ?? throw new FormatException("the terrain extent is empty");
        int I(int k) => int.Parse(f[k].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
        return (I(0), I(1), I(2), I(3));
    }

    /// <summary>
    /// The water height of a tile from the water heights text ("!ix x iz:height" lines), or null when
    /// the tile has no line. The last line counts also without a line feed behind it.
    /// </summary>
    public static float? WaterHeight(string water, int ix, int iz)
    {
        if (string.IsNullOrEmpty(water)) return null;
        var key = "!" + GroupName(ix, iz) + ":";
        int at = water.IndexOf(key, StringComparison.Ordinal);
        if (at < 0) return null;
        int end = water.IndexOf('\n', at);
        var line = (end < 0 ? water[at..] : water[at..end]).TrimEnd('\r');
        var parts = line.Split(':');
        return parts.Length > 1 && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var h) ? h : null;
    }
}
