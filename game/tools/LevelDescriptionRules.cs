using System.Globalization;

namespace RailOps.Game;

/// <summary>
/// What a level description may ask of the designer: the range of every number, by statement and
/// value, and the most work a whole description may make (points, scenery, terrain). A statement
/// reads each number through the designer's <c>Num(k, "value")</c> or <c>Int(k, "value")</c>, which
/// looks up "statement value" here; a number that is not finite or lies outside its range stops the
/// designer with a <see cref="LevelDesignException"/> naming the description's line. A new statement
/// adds its rows to <see cref="Ranges"/>; a number read without a name must still be finite and lie
/// within <see cref="Unnamed"/>.
/// </summary>
public static class LevelDescriptionRules
{
    /// <summary>The accepted values of one number: Min to Max, both included; Whole asks for a whole number.</summary>
    public readonly record struct Range(double Min, double Max, bool Whole = false)
    {
        public bool Holds(double v) => v >= Min && v <= Max && (!Whole || v == Math.Floor(v));
        public override string ToString() =>
            (Whole ? "a whole number" : "a number") + " from " + Min.ToString("0.###", CultureInfo.InvariantCulture) + " to " + Max.ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>Chainages and lengths along an alignment, in metres.</summary>
    public const double MaxChainage = 100_000;
    /// <summary>How far from the origin anything may stand, in metres (the terrain must stay within <see cref="MaxTerrainTiles"/>).</summary>
    public const double MaxCoordinate = 50_000;
    /// <summary>Track points of the whole level: the derivation compares track ends with every point, so this bounds its work.</summary>
    public const int MaxPoints = 60_000;
    /// <summary>Object lines plus signal lines of the level builder's files.</summary>
    public const int MaxObjectLines = LevelFiles.MaxObjectLines;
    /// <summary>Terrain tiles of the level's extent.</summary>
    public const int MaxTerrainTiles = LevelFiles.MaxTerrainTiles;

    static readonly Range Chainage = new(0, MaxChainage);
    static readonly Range Coordinate = new(-MaxCoordinate, MaxCoordinate);
    static readonly Range Degrees = new(-360, 360);
    static readonly Range Offset = new(-2000, 2000);
    static readonly Range Height = new(-1000, 3000);
    static readonly Range Mark = new(0, 1000, true);
    static readonly Range Electricity = new(0, 3, true);
    static readonly Range Direction = new(-1, 1, true);
    static readonly Range Near = new(0, 500), Far = new(0, 2000);

    /// <summary>A number of a statement that names no range of its own.</summary>
    public static readonly Range Unnamed = new(-1e7, 1e7);

    /// <summary>The ranges, keyed "statement value".</summary>
    public static readonly Dictionary<string, Range> Ranges = new(StringComparer.Ordinal)
    {
        ["seed value"] = new(0, int.MaxValue, true),
        ["spacing straight"] = new(1, 500),
        ["spacing curve"] = new(1, 500),
        ["spacing lead"] = new(1, 100),
        ["deadend_exit chainage"] = Chainage,
        ["alignment x"] = Coordinate,
        ["alignment z"] = Coordinate,
        ["alignment heading"] = Degrees,
        ["alignment chainage"] = Chainage,
        ["cluster length"] = new(1, MaxChainage),
        ["cluster chainage"] = Chainage,
        ["cluster between"] = new(-1, 1),
        ["alignment offset"] = Offset,
        ["alignment turn"] = Degrees,
        ["straight length"] = new(0.01, MaxChainage),
        ["curve radius"] = new(10, 100_000),
        ["curve turn"] = new(-360, 360),
        ["height chainage"] = Chainage,
        ["height height"] = Height,
        ["track offset"] = Offset,
        ["track chainage"] = Chainage,
        ["track mark"] = Mark,
        ["track elec"] = Electricity,
        ["link mark"] = Mark,
        ["link elec"] = Electricity,
        ["link chainage"] = Chainage,
        ["elec chainage"] = Chainage,
        ["elec code"] = Electricity,
        ["signal chainage"] = Chainage,
        ["code chainage"] = Chainage,
        ["code code"] = new(0, 10, true),
        ["station type"] = new(1, 3, true),
        ["station usage"] = new(0, 1, true),
        ["platform chainage"] = Chainage,
        ["platform side"] = Direction,
        ["platform steps"] = new(0, 1000, true),      // a station track spans MinPlatformSteps to MaxPlatformSteps, checked with the track
        ["scenery trees"] = new(0, 20_000, true),
        ["scenery houses"] = new(0, 2_000, true),
        ["scenery belts"] = new(0, 500, true),
        ["scenery clumps"] = new(0, 1_000, true),
        ["scenery farms"] = new(0, 500, true),
        ["scenery village"] = new(0, 200, true),
        ["scenery near"] = Near,
        ["scenery far"] = Far,
        ["water tile"] = new(-MaxCoordinate / LevelDesigner.TileSize, MaxCoordinate / LevelDesigner.TileSize, true),
        ["water height"] = Height,
        ["freeplay chainage"] = Chainage,
        ["track step"] = new(1, 500),
        ["dense chainage"] = Chainage,
        ["dense step"] = new(1, 100),
        ["hump chainage"] = Chainage,
        ["hump offset"] = Offset,
        ["turntable x"] = Coordinate,
        ["turntable z"] = Coordinate,
        ["turntable height"] = Height,
        ["turntable radius"] = new(5, 30),
        ["turntable heading"] = Degrees,
        ["turntable mark"] = Mark,
        ["radial angle"] = Degrees,
        ["radial length"] = new(10, 2000),
        ["radial step"] = new(2, 50),
        ["radial mark"] = Mark,
        ["radial elec"] = Electricity,
        ["radial chainage"] = Chainage,
        ["freeplay dir"] = Direction,
        ["pin number"] = new(0, MaxPoints - 1, true),
        ["pin chainage"] = Chainage,
        ["pin x"] = Coordinate,
        ["pin y"] = Height,
        ["pin z"] = Coordinate,
        ["pin radius"] = new(0.1, 10_000),
        ["pin station"] = new(1, 1000, true),
        ["bridge chainage"] = Chainage,
    };

    /// <summary>The range of a named value of a statement; a name missing from the table is a fault of the designer's code.</summary>
    public static Range For(string statement, string value) =>
        Ranges.TryGetValue(statement + " " + value, out var r) ? r
            : throw new InvalidOperationException($"the level description rules have no range for \"{statement} {value}\"");

    /// <summary>Names that become parts of file names (the level, free-play tasks): letters, digits and underscores.</summary>
    public static bool IsFileWord(string s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 64) return false;
        foreach (var c in s) if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_')) return false;
        return true;
    }
}
