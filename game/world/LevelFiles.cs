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

    /// <summary>The terrain rectangle "xmin:xmax:zmin:zmax" in tile indices, both ends included; a broken or absurd extent is refused.</summary>
    public static (int xmin, int xmax, int zmin, int zmax) ParseExtent(string text, string file = "terrain extent")
    {
        var lines = Lines(text);
        int at = lines.FindIndex(l => l.Trim().Length > 0);
        if (at < 0) throw new LevelFileException(file, 0, -1, "the terrain extent is empty");
        for (int k = at + 1; k < lines.Count; k++)
            if (lines[k].Trim().Length > 0) throw new LevelFileException(file, k + 1, -1, "the terrain extent is one line");
        var f = lines[at].Split(':');
        if (f.Length != 4) throw new LevelFileException(file, at + 1, -1, $"{f.Length} fields where the extent xmin:xmax:zmin:zmax has 4");
        var v = new int[4];
        for (int k = 0; k < 4; k++)
        {
            if (!int.TryParse(f[k].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v[k]) || v[k] < -MaxTileIndex || v[k] > MaxTileIndex)
                throw new LevelFileException(file, at + 1, k, $"\"{f[k]}\" is not a tile index (a whole number from -{MaxTileIndex} to {MaxTileIndex})");
        }
        if (v[1] < v[0]) throw new LevelFileException(file, at + 1, 1, $"xmax {v[1]} lies below xmin {v[0]}");
        if (v[3] < v[2]) throw new LevelFileException(file, at + 1, 3, $"zmax {v[3]} lies below zmin {v[2]}");
        long tiles = (long)(v[1] - v[0] + 1) * (v[3] - v[2] + 1);
        if (tiles > MaxTerrainTiles) throw new LevelFileException(file, at + 1, -1, $"{tiles} terrain tiles, more than the {MaxTerrainTiles} a level may hold");
        return (v[0], v[1], v[2], v[3]);
    }

    /// <summary>How far from tile 0 a tile index may lie.</summary>
    public const int MaxTileIndex = 1000;
    /// <summary>How far from the origin an object or signal may stand, in world units.</summary>
    public const float MaxCoordinate = 200_000f;
    /// <summary>The largest stretch of a placed object (track pieces are stretched to their length).</summary>
    public const float MaxScale = 2_000f;
    /// <summary>The largest component of a direction vector in a line.</summary>
    public const float MaxDirection = 10_000f;

    /// <summary>
    /// Checks the objects file or the signals file before anything is placed: the count line, every
    /// line's fields (position, directions and scale finite and within bounds, directions not zero),
    /// "*" never without a line before it, a level crossing's road block, a retarder's track point, a
    /// signal's four track fields (against the network when it is loaded). Throws at the first fault.
    /// </summary>
    public static void CheckPlacementLines(List<string> lines, string file, bool signals, PathAnalizer network = null)
    {
        if (lines.Count == 0) throw new LevelFileException(file, 0, -1, "the file is missing or empty");
        if (!int.TryParse(lines[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) || count < 0 || count > MaxObjectLines)
            throw new LevelFileException(file, 1, 0, $"the first line must be the line count, a whole number from 0 to {MaxObjectLines}");
        int placed = 0;
        bool havePrevious = false;
        string previous = null;
        bool net = network && network.points != null && network.points.Length > 0;
        for (int li = 1; li < lines.Count; li++)
        {
            var l = lines[li];
            if (l.Length == 0) continue;
            int ln = li + 1;
            if (++placed > MaxObjectLines) throw new LevelFileException(file, ln, -1, $"more than {MaxObjectLines} lines");
            var f = l.Split(':');
            if (f.Length < 13) throw new LevelFileException(file, ln, f.Length, $"{f.Length} fields where a line needs at least 13 (name, position, forward, up, scale)");
            if (f[0] == "*")
            {
                if (!havePrevious) throw new LevelFileException(file, ln, 0, "\"*\" repeats the name of the line before, and there is none");
            }
            else if (f[0].Trim().Length == 0) throw new LevelFileException(file, ln, 0, "the name is empty");
            else previous = f[0];
            havePrevious = true;
            for (int k = 1; k <= 12; k++)
            {
                if (!float.TryParse(f[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    throw new LevelFileException(file, ln, k, $"\"{f[k]}\" is not a finite number");
                float bound = k <= 3 ? MaxCoordinate : k <= 9 ? MaxDirection : MaxScale;
                if (Math.Abs(v) > bound) throw new LevelFileException(file, ln, k, $"{f[k]} lies outside -{bound} to {bound}");
            }
            for (int k = 4; k <= 7; k += 3)
            {
                double sq = 0;
                for (int j = 0; j < 3; j++) { double c = float.Parse(f[k + j], NumberStyles.Float, CultureInfo.InvariantCulture); sq += c * c; }
                if (sq < 1e-12) throw new LevelFileException(file, ln, k, (k == 4 ? "the forward" : "the up") + " direction is zero");
            }
            string name = previous ?? "";
            if (!signals)
            {
                var d = Decode(name);
                if (d.name == "pereezd_2_paths") WholeField(f, 13, -1, int.MaxValue, file, ln, "the level crossing's road block");
                if (d.obj && (d.name.Replace("_one_side", "") is "braker" or "braker_left" or "braker_right")
                    && !int.TryParse(d.parameter, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                    throw new LevelFileException(file, ln, 0, $"the retarder \"{name}\" needs its track point after \"|\"");
            }
            else if (name.Contains("_lights"))
            {
                if (f.Length < 17) throw new LevelFileException(file, ln, f.Length, $"{f.Length} fields where a signal light needs 17 (its block, path, point and direction)");
                int block = WholeField(f, 13, -1, net ? network.blocks.Length - 1 : int.MaxValue, file, ln, "the protected block");
                int path = WholeField(f, 14, -1, net ? network.paths.Length - 1 : int.MaxValue, file, ln, "the path");
                int point = WholeField(f, 15, 0, net ? network.points.Length - 1 : int.MaxValue, file, ln, "the track point");
                int inc = WholeField(f, 16, -1, 1, file, ln, "the direction");
                if (inc == 0) throw new LevelFileException(file, ln, 16, "the direction is 1 or -1");
            }
        }
    }

    static int WholeField(string[] f, int k, int min, int max, string file, int ln, string what)
    {
        if (k >= f.Length) throw new LevelFileException(file, ln, k, $"{what} (field {k}) is missing");
        if (!int.TryParse(f[k].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new LevelFileException(file, ln, k, $"{what} \"{f[k]}\" is not a whole number from {min} to {max}");
        return v;
    }

    /// <summary>Checks the water heights: every line "!ix x iz:height" with tile indices and a finite height.</summary>
    public static void CheckWater(string water, string file)
    {
        if (water == null) return;
        var lines = Lines(water);
        for (int li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            if (l.Trim().Length == 0) continue;
            int colon = l.IndexOf(':');
            if (!l.StartsWith('!') || colon < 0 || !TryParseGroupName(l[1..colon], out int ix, out int iz) || ix < -MaxTileIndex || ix > MaxTileIndex || iz < -MaxTileIndex || iz > MaxTileIndex)
                throw new LevelFileException(file, li + 1, 0, $"\"{l}\" is not a water line \"!IXxIZ:height\"");
            var parts = l.Split(':');
            if (parts.Length < 2 || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var h) || !float.IsFinite(h) || Math.Abs(h) > 10_000f)
                throw new LevelFileException(file, li + 1, 1, $"\"{(parts.Length > 1 ? parts[1] : "")}\" is not a water height (a number from -10000 to 10000)");
        }
    }

    /// <summary>
    /// Reads the season texture list "Levels" and returns the level's entry (null when the list has
    /// none: the terrain keeps its material's textures). A text that is not the list's JSON, or a
    /// tiling that is not from 1 to 10000, is refused.
    /// </summary>
    public static ObjectsGenerator.Level_textures ReadLevels(string json, string file, int level)
    {
        if (json == null) return null;
        ObjectsGenerator.Levels_textures all;
        try { all = JsonRecords.FromJson<ObjectsGenerator.Levels_textures>(json); }
        catch (System.Text.Json.JsonException e) { throw new LevelFileException(file, (int)(e.LineNumber ?? -1) + 1, -1, "not the season texture list: " + FirstSentence(e.Message)); }
        catch (NotSupportedException e) { throw new LevelFileException(file, 0, -1, "not the season texture list: " + FirstSentence(e.Message)); }
        if (all?.level_textures == null || level < 1 || level > all.level_textures.Length) return null;
        var entry = all.level_textures[level - 1];
        if (entry == null) return null;
        foreach (var (season, tile) in new[] { ("summer", entry.summer_texture_tile), ("autumn", entry.autumn_texture_tile), ("winter", entry.winter_texture_tile), ("spring", entry.spring_texture_tile) })
            for (int k = 0; tile != null && k < tile.Length; k++)
                if (tile[k] < 1 || tile[k] > 10_000) throw new LevelFileException(file, 0, -1, $"level {level}: {season} tiling {k} is {tile[k]}, not from 1 to 10000");
        return entry;
    }

    /// <summary>The first sentence of a parser's message (the rest repeats the path and position).</summary>
    public static string FirstSentence(string m)
    {
        int dot = m.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? m[..(dot + 1)] : m;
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
