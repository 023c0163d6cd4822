namespace RailOps.Game;

/// <summary>
/// Every object template name the level designer writes into a level's "_coords.txt" and
/// "_coords_semaphores.txt". The level builder needs a template for each of them.
/// </summary>
public static class LevelTemplateNames
{
    // track
    /// <summary>A piece of track (two rails with their sleepers), 1 m long at scale 1; scaled along z to the segment.</summary>
    public const string Rails = "rails";
    /// <summary>A buffer stop at the end of a dead-end track, facing along the track away from the end.</summary>
    public const string BufferStop = "buffer_stop";

    // stations
    /// <summary>A passenger platform, 3 m wide and 1 m long at scale 1, scaled along z to its length; an island
    /// platform between two tracks is widened by its x scale. Its centre line lies 3.4 m from the track's.</summary>
    public const string Platform = "platform";
    public const string StationBuilding = "station_building";
    public const string Warehouse = "warehouse";
    public const string EngineShed = "engine_shed";
    /// <summary>A lamp post on a platform's centre line (its child "Light" is lit in the evening and at night).</summary>
    public const string PlatformLamp = "Fonar_platform";

    /// <summary>A through-truss bridge span centred on the track, facing along it, with a pier under its far end.</summary>
    public const string BridgeSpan = "bridge_span";
    public const float BridgeSpanLength = 25f;

    // catenary
    public const string CatenaryMast = "catenary_mast";
    /// <summary>The contact wire over a stretch of electrified track, 1 m long at scale 1, scaled along z.</summary>
    public const string CatenaryWire = "catenary_wire";

    // scenery (trees carry the builder's "tree!" marker in front of the name)
    public const string TreePine = "tree_pine";
    public const string TreeBirch = "tree_birch";
    public const string HouseSmall = "house_small";
    public const string HouseLarge = "house_large";

    // roads
    /// <summary>A level crossing over up to three tracks, centred on the road at the tracks, facing along the road;
    /// field 13 of its line is the road block it closes.</summary>
    public const string Crossing = "pereezd_2_paths";
    /// <summary>The warning sign on the right of a lane before a level crossing, facing the traffic.</summary>
    public const string CrossingSign = "road_sign_crossing";
    /// <summary>The road surface of one tile, placed at the tile's corner; made from the level's road graph.</summary>
    public const string RoadSurface = "road_surface";

    // hump and turntable
    /// <summary>A hump retarder at a track point ("obj!" marker, its point after "|"), facing along the track;
    /// its trigger takes the wagons that roll through.</summary>
    public const string Retarder = "braker";
    /// <summary>The hump's post beside the crest: a tap on it opens the sort-type dialog.</summary>
    public const string HumpPost = "post";
    /// <summary>The turntable at its pit's centre, local z towards bridge end 0; made for each level from its
    /// turntable text and track file.</summary>
    public const string Turntable = "turntable";
    /// <summary>The roundhouse over the turntable's stall tracks ("obj!" marker), at the pit's centre; near it the
    /// turntable button is shown.</summary>
    public const string Roundhouse = "depo_v2_mat3_trans";

    // signals file (the builder swaps "_lights" lines for its own signal templates)
    public const string SignalLights = "semaphore_lights";
    public const string SignalPost = "semaphore_stolb";

    /// <summary>
    /// The ground a station building may cover at scale 1 (length along the track, depth across it), centred on
    /// its position: the designer keeps this footprint 4.5 m clear of every track centre line.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (double length, double depth)> Footprint = new Dictionary<string, (double, double)>
    {
        [StationBuilding] = (30, 14),
        [Warehouse] = (46, 22),
        [EngineShed] = (62, 24),
    };

    public static readonly string[] All =
    {
        Rails, BufferStop, Platform, StationBuilding, Warehouse, EngineShed, PlatformLamp, CatenaryMast, CatenaryWire,
        TreePine, TreeBirch, HouseSmall, HouseLarge, SignalLights, SignalPost, Crossing, CrossingSign, RoadSurface,
        Retarder, HumpPost,
    };

    /// <summary>Templates made for each level from its own files (only a level with a turntable has them).</summary>
    public static readonly string[] PerLevel = { Turntable, Roundhouse };
}
