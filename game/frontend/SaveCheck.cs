/*
 * Decides whether a loaded save fits its level before that level is started. Check reads the
 * level's track network from files, wraps it with the save in a SaveCheckContext, and runs the
 * registered checks in list order. The context's helpers throw through Fail at the first fault,
 * and Check turns that exception into the text it returns; null means the save passed. Order
 * matters: the header check confirms the wagon limit and fills the catalogue that the controller
 * check reads. Parsed networks, template wagon counts and the catalogue are kept in static fields
 * between saves until the engine resets.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// What a save is checked against before its level loads: the free-play catalogue, the level's own
/// track network (read from its files, not from a running level) and the limits the saved wagon
/// limit sets. Each check throws <see cref="SaveFileException"/> naming the member and the fault.
/// </summary>
public sealed class SaveCheckContext
{
    /// <summary>
    /// Must not be null: the constructor reads the wagon limit from it at once, so Check tests for
    /// null before it builds a context.
    /// </summary>
    public readonly GameData data;
    /// <summary>The saved level's network, read from its track files.</summary>
    public readonly PathAnalizer net;
    /// <summary>
    /// Comes from the save itself and is not yet confirmed when the context is built. The header
    /// check compares it with the offered limits, so checks that run later may rely on it and on
    /// Ring.
    /// </summary>
    public readonly int WagonLimit;
    /// <summary>The passed-points ring every train of the saved limit keeps (limit's count + 2).</summary>
    public readonly int Ring;

    /// <summary>
    /// Built anew for each call of Check, so the limit, ring length and cached world box belong to
    /// one save, while the network may be shared with other contexts of the same level.
    /// </summary>
    public SaveCheckContext(GameData data, PathAnalizer net)
    {
        this.data = data;
        this.net = net;
        WagonLimit = data.Max_wagon_count;
        // Works out to 242 entries at 60 wagons, 402 at 100 (240 * 100 / 60 = 400, plus 2) and 562
        // at 140.
        Ring = RingFor(WagonLimit);
    }

    /// <summary>The ring length that the wagon-limit rule gives (240 passed points at 60 wagons).</summary>
    public static int RingFor(int limit) => (limit == 60 ? 240 : (int)MathF.Round(240f * (limit / 60f), MidpointRounding.ToEven)) + 2;

    /// <summary>
    /// These counts are exclusive upper bounds: with 500 points, the numbers 0 to 499 are on the
    /// network.
    /// </summary>
    public int Points => net.points.Length;
    public int Blocks => net.blocks.Length;
    public int Paths => net.paths.Length;
    public int Switches => net.switch_state.Length;
    /// <summary>
    /// Saves number stations from 1, so this count is itself a valid station number, and Station
    /// subtracts 1 before it indexes the network's array.
    /// </summary>
    public int Stations => net.stations.Length;

    /// <summary>
    /// Does not return. Callers rely on that: the lines after a failed test index arrays or read
    /// members that the test has just vouched for. The compiler cannot see it from the void
    /// signature, so null and flow analysis treat the code after it as reachable.
    /// </summary>
    public static void Fail(string message) => throw new SaveFileException(message);

    /// <summary>
    /// Accepts 0 to Points - 1; negative markers for "no point" have to go through PointOrNone
    /// instead.
    /// </summary>
    public void Point(int p, string what) { if (p < 0 || p >= Points) Fail($"{what}: point {p} is not on the level's network ({Points} points)"); }
    /// <summary>
    /// Two markers mean no point here, -1 and -10. Another negative number, such as -2, falls
    /// through to Point and fails.
    /// </summary>
    public void PointOrNone(int p, string what) { if (p != -1 && p != -10) Point(p, what); }
    public void Block(int b, string what) { if (b < 0 || b >= Blocks) Fail($"{what}: block {b} does not exist ({Blocks} blocks)"); }
    /// <summary>
    /// Blocks have the single marker -1; unlike for points, -10 is refused.
    /// </summary>
    public void BlockOrNone(int b, string what) { if (b != -1) Block(b, what); }
    public void Switch(int w, string what) { if (w < 0 || w >= Switches) Fail($"{what}: switch {w} does not exist ({Switches} switches)"); }

    /// <summary>A station numbered from 1 (-1 for none) and one of its platform tracks (from 1, -1 for none).</summary>
    public void Station(int station, int track, string what)
    {
        // Without a station the track must be absent too. Returning here also keeps -1 away from
        // the array index below.
        if (station == -1) { if (track != -1) Fail($"{what}: track {track} without a station"); return; }
        // Has to come before the track count is read, because station - 1 is used as an index
        // there.
        if (station < 1 || station > Stations) Fail($"{what}: station {station} does not exist ({Stations} stations)");
        // Two array entries make up one platform track, so a station with 6 entries has tracks 1
        // to 3.
        int tracks = net.stations[station - 1].Length / 2;
        // A station with track -1 passes: the station is known but no track is chosen.
        if (track != -1 && (track < 1 || track > tracks)) Fail($"{what}: station {station} has no track {track} ({tracks} tracks)");
    }

    /// <summary>
    /// Zero is refused, so a caller for whom 0 means "not set" must test for it first, as the
    /// target check does.
    /// </summary>
    public void Direction(int d, string what) { if (d != 1 && d != -1) Fail($"{what}: direction {d} is neither 1 nor -1"); }
    /// <summary>
    /// Refuses NaN and both infinities. Comparisons with NaN are false, so a plain "too large" test
    /// would let it through.
    /// </summary>
    public static void Finite(float f, string what) { if (!float.IsFinite(f)) Fail($"{what}: {f} is not a finite number"); }
    public static void Finite(Vector3 v, string what) { if (!float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z)) Fail($"{what}: a vector that is not finite"); }
    public static void Finite(Quaternion q, string what)
    {
        if (!float.IsFinite(q.x) || !float.IsFinite(q.y) || !float.IsFinite(q.z) || !float.IsFinite(q.w)) Fail($"{what}: a rotation that is not finite");
    }
    /// <summary>How far beyond the track a saved position may lie (road vehicles, derailed wagons, the camera).</summary>
    public const float WorldMargin = 3000f;
    /// <summary>
    /// Corners of the accepted box, margin included. They hold meaningful values only once bounded
    /// is true, and are worked out at the first position that needs them.
    /// </summary>
    Vector3 lo, hi;
    bool bounded;

    /// <summary>A saved position: finite and inside the level (its track's extent and a margin round it);
    /// the origin stands for a position never set.</summary>
    public void InWorld(Vector3 v, string what)
    {
        // Must come first: each comparison in the box test is false for NaN, so a NaN position
        // would otherwise count as inside.
        Finite(v, what);
        // Only the exact origin is let through here, even where the level's box does not contain
        // it.
        if (v.x == 0f && v.y == 0f && v.z == 0f) return;
        // The scan over the network's points is done once per context, since a save can hold many
        // positions.
        if (!bounded)
        {
            // Starts with the corners the wrong way round, so the first point replaces both and
            // later points widen the box.
            lo = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue); hi = -lo;
            foreach (var p in net.points) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
            // Without points the corners would stay inverted and refuse everything; this makes the
            // box run from -3000 to 3000 on each axis once the margin is added.
            if (net.points.Length == 0) lo = hi = Vector3.zero;
            // Track that spans x = 100 to 900 gives accepted positions from x = -2900 to 3900. The
            // margin is applied to height as well.
            lo -= new Vector3(WorldMargin, WorldMargin, WorldMargin); hi += new Vector3(WorldMargin, WorldMargin, WorldMargin);
            bounded = true;
        }
        // The box edges themselves are accepted; one axis outside is enough to fail.
        if (v.x < lo.x || v.y < lo.y || v.z < lo.z || v.x > hi.x || v.y > hi.y || v.z > hi.z) Fail($"{what}: a position outside the level");
    }

    /// <summary>
    /// Both ends are accepted. The test is written as "not inside" rather than "below or above" so
    /// that NaN, for which both comparisons are false, fails.
    /// </summary>
    public static void Range(float f, float lo, float hi, string what) { if (!(f >= lo && f <= hi)) Fail($"{what}: {f} lies outside {lo} to {hi}"); }
    /// <summary>
    /// Both ends are accepted, so for an index the caller passes the last valid index and not the
    /// length.
    /// </summary>
    public static void Range(int i, int lo, int hi, string what) { if (i < lo || i > hi) Fail($"{what}: {i} lies outside {lo} to {hi}"); }
    /// <summary>
    /// A count equal to the maximum passes. Callers turn an absent array or list into 0 before
    /// calling.
    /// </summary>
    public static void AtMost(int count, int max, string what) { if (count > max) Fail($"{what}: {count} entries, at most {max}"); }

    /// <summary>A per-wagon array: exactly one entry per wagon, or absent where older saves lack it.</summary>
    public static void PerWagon(Array a, int n, string what, bool required = false)
    {
        // An absent array is a fault only when it is required and there are wagons to cover; a
        // train with 0 wagons may lack even a required one.
        if (a == null) { if (required && n > 0) Fail($"{what} is missing"); return; }
        // An array that is present must match exactly, whether it is required or not: 4 or 6
        // entries for 5 wagons both fail.
        if (a.Length != n) Fail($"{what}: {a.Length} entries for {n} wagons");
    }

    /// <summary>A passed-points ring with its directions: the saved limit's length, every point on the network.</summary>
    public void RingOf(int[] ring, int[] inc, int cursor, string what)
    {
        // Tested first because the lengths are read next. Both arrays are needed, as each ring
        // slot pairs a point with a direction.
        if (ring == null || inc == null) Fail($"{what}: the ring of passed points is missing");
        // The length must be exact, not just large enough: a save with a limit of 60 needs 242
        // entries, whatever the train's own wagon count is.
        if (ring.Length != Ring) Fail($"{what}: a ring of {ring.Length} entries where the wagon limit {WagonLimit} keeps {Ring}");
        if (inc.Length != ring.Length) Fail($"{what}: {ring.Length} ring points but {inc.Length} directions");
        // Every slot must name a real point, wherever the cursor stands; the "none" markers -1 and
        // -10 are refused here.
        foreach (var p in ring) Point(p, what + " ring");
        // entries a train never filled (a pool train without wagons) hold 0
        foreach (var d in inc) if (d < -1 || d > 1) Fail($"{what} ring: direction {d} is none of 1, -1 and 0");
        // The cursor is an index into the ring, so the ring's length itself is already outside.
        if (cursor < 0 || cursor >= ring.Length) Fail($"{what}: ring cursor {cursor} lies outside the ring");
    }

    /// <summary>A list of a kind's wagons (doors, cranes, ploughs): never more entries than wagons (times per wagon).</summary>
    public static void PerKind(List<float> l, int n, int perWagon, string what)
    {
        // An absent list passes, and so does one shorter than the wagon count, since not every
        // wagon has to be of the kind.
        if (l == null) return;
        // With 5 wagons and 2 entries per wagon, up to 10 entries pass.
        if (l.Count > n * perWagon) Fail($"{what}: {l.Count} entries for {n} wagons");
        foreach (var f in l) Finite(f, what);
    }
}

/// <summary>
/// The whole check of a save before its level loads. The records' owners add their checks here
/// (<see cref="Register"/>); a save passes when every check passes.
/// </summary>
public static class SaveCheck
{
    /// <summary>The wagon limits the game offers.</summary>
    public static readonly int[] WagonLimits = { 60, 100, 140 };
    /// <summary>Most drivable trains the pool may grow to.</summary>
    public const int MaxMaintrainPool = 256;
    /// <summary>Most trains the player may have added in free play.</summary>
    public const int MaxAddedTrains = 200;
    /// <summary>Most targets a saved task table holds.</summary>
    public const int MaxTargets = 1000;
    /// <summary>Length of the network's display queue.</summary>
    public const int DisplayQueue = 60;

    /// <summary>
    /// List order is the order in which the checks run. Access goes through a lock on the list
    /// itself.
    /// </summary>
    static readonly List<(string name, Action<SaveCheckContext> check)> checks = new();

    /// <summary>Adds a check of one part of the record (a second check of the same name replaces the first).</summary>
    public static void Register(string name, Action<SaveCheckContext> check)
    {
        // Removal and addition happen under one lock, so a concurrent Check copies the list either
        // before the change or after it, and not with the entry missing.
        lock (checks)
        {
            // The replacement is appended and does not take the old position. Replacing "header"
            // would therefore make it run after "controller", which needs the catalogue that the
            // header check loads.
            checks.RemoveAll(c => c.name == name);
            checks.Add((name, check));
        }
    }

    /// <summary>
    /// Runs before the first call of Register or Check, so these built-in checks stand ahead of
    /// those that other classes add. The static fields it uses are initialised before it, in the
    /// order they are written.
    /// </summary>
    static SaveCheck()
    {
        // Kept first because the later checks build on it: it confirms the wagon limit behind the
        // ring length and array limits, and loads catalogueTrains for the controller check.
        Register("header", Header);
        Register("controller", Controller);
        Register("network", Network);
        Register("driven trains", MainTrainsCheck.Check);
        Register("idle trains", IdleTrains);
        Register("computer trains", ComputerTrains);
        Register("wagon ids", WagonIds);
        Register("banner and log", BannerAndLog);
        Register("camera", Camera);
        Register("watchdog", Watchdog);
        Register("track condition", TrackCondition);
        Register("road traffic", Roads);
        // tests swap level files between engine resets
        Engine.OnReset += () => { lock (networks) networks.Clear(); lock (templateWagons) templateWagons.Clear(); catalogueLevels = null; catalogueTrains = null; };
    }

    /// <summary>Null when the save fits its level; otherwise why not.</summary>
    public static string Check(GameData data)
    {
        // Only the two file exceptions become a message. An exception of another type passes on to
        // the caller.
        try
        {
            // Returned directly, as neither the level lookup nor the context can work without a
            // record.
            if (data == null) return "the file holds no game";
            // Picks the overload that takes a level name; the one that takes a context is the
            // check registered as "network". An unknown level or missing track file therefore ends
            // the check before any registered one runs.
            var net = Network(data.level);
            var ctx = new SaveCheckContext(data, net);
            (string, Action<SaveCheckContext>)[] all;
            // The checks run on a copy, outside the lock, so a check may take its time or register
            // another without disturbing the loop. A check added meanwhile takes effect on the
            // next call.
            lock (checks) all = checks.ToArray();
            // The first check that fails ends the loop by its exception, so the player of the save
            // gets one fault at a time, not a list.
            foreach (var (_, c) in all) c(ctx);
            return null;
        }
        catch (SaveFileException e) { return e.Message; }
        catch (TrackFileException e) { return e.Message; }
    }

    // ---- the level and its network ----

    static readonly Dictionary<string, PathAnalizer> networks = new();

    /// <summary>The level's network read from its track files (kept per level: the files do not change while the game runs).</summary>
    static PathAnalizer Network(string level)
    {
        // The name is tested against the known levels before it becomes part of a resource path or
        // a cache key.
        if (string.IsNullOrEmpty(level)) SaveCheckContext.Fail("the save names no level");
        if (!LevelScene.Levels.Contains(level)) SaveCheckContext.Fail($"the level \"{level}\" is not one of this game's levels");
        // Held while the files are read and parsed, so two simultaneous checks of one level parse
        // it once and the second gets the finished network.
        lock (networks)
        {
            // The same object is handed to each later check of this level, so the checks must
            // treat it as read-only.
            if (networks.TryGetValue(level, out var known)) return known;
            var path = Resources.LoadText("terrain/" + level + "_path")?.text;
            var stations = Resources.LoadText("terrain/" + level + "_stations")?.text;
            // Both files are needed. Failing here leaves the cache untouched, so the next attempt
            // looks for the files again.
            if (path == null || stations == null) SaveCheckContext.Fail($"the track files of the level \"{level}\" are missing");
            var pa = new PathAnalizer();
            // The resource names are passed along with the texts. If reading throws, the network
            // is not stored, so a half-read one cannot be reused.
            pa.ReadTrackFiles(path, stations, "terrain/" + level + "_path", "terrain/" + level + "_stations");
            networks[level] = pa;
            return pa;
        }
    }

    /// <summary>
    /// Null until the header check first parses the catalogue, and null again after an engine
    /// reset.
    /// </summary>
    static FreePlay_Menu.Level[] catalogueLevels;
    /// <summary>
    /// Assigned together with catalogueLevels, so testing that field for null covers both. The
    /// controller check reads this one without loading it.
    /// </summary>
    static FreePlay_Menu.Train[] catalogueTrains;

    /// <summary>
    /// Checks the choices the game was started with: level, task, train, wagon limit and the
    /// numbered settings. The names are looked up in the free-play catalogue, which is parsed here
    /// on first use.
    /// </summary>
    static void Header(SaveCheckContext c)
    {
        var d = c.data;
        if (catalogueLevels == null)
        {
            var text = Resources.LoadText(FreePlay_Menu.CatalogueResource)?.text;
            if (text == null) SaveCheckContext.Fail("the free-play catalogue is missing");
            (catalogueLevels, catalogueTrains) = FreePlay_Menu.ParseCatalogue(text);
        }
        // Being a known level is not enough; it must also be in the catalogue, since the task keys
        // are taken from that entry.
        var lv = catalogueLevels.FirstOrDefault(l => l.levelname == d.level);
        if (lv == null) SaveCheckContext.Fail($"the level \"{d.level}\" is not in the free-play catalogue");
        bool task = false;
        // Looks at five task slots at most: tasknum 3 covers slots 0 to 2, and 8 still covers 0 to
        // 4. Blank keys are skipped, so a save without a task cannot match an unused slot.
        for (int i = 0; i < Math.Min(5, lv.tasknum); i++) if (!string.IsNullOrEmpty(lv.TaskKey(i)) && lv.TaskKey(i) == d.task) task = true;
        if (!task) SaveCheckContext.Fail($"the level \"{d.level}\" has no task \"{d.task}\"");
        var tr = catalogueTrains.FirstOrDefault(t => t.name == d.train);
        if (tr == null) SaveCheckContext.Fail($"the train \"{d.train}\" is not in the free-play catalogue");
        // The template may be known under the bare name or under the prefab folder; either will
        // do.
        if (!Engine.HasTemplate(d.train) && !Engine.HasTemplate("prefab/" + d.train)) SaveCheckContext.Fail($"the train \"{d.train}\" cannot be built");
        // The ring length and the per-train limits used by the later checks follow from this
        // number, so it has to be one of the offered values before they run.
        if (!WagonLimits.Contains(d.Max_wagon_count)) SaveCheckContext.Fail($"Max_wagon_count {d.Max_wagon_count} is none of 60, 100, 140");
        SaveCheckContext.Finite(d.version, "version");
        SaveCheckContext.Range(d.version, 0f, 1000f, "version");
        SaveCheckContext.Range(d.train_color_version, -1000, 2000, "train_color_version");
        SaveCheckContext.Range(d.train_power_type, 0, 3, "train_power_type");
        SaveCheckContext.Range(d.difficulty, 0, 2, "difficulty");
        SaveCheckContext.Range(d.season, 0, 3, "season");
        SaveCheckContext.Range(d.time_of_day, 0, 3, "time_of_day");
        SaveCheckContext.Range(d.sediment, 0, 1, "sediment");
    }

    /// <summary>
    /// Checks the state of the running game: counters, weather offsets, added trains, train
    /// settings, routes, repair signs and targets. Depends on the header check having filled
    /// catalogueTrains.
    /// </summary>
    static void Controller(SaveCheckContext c)
    {
        var d = c.data;
        SaveCheckContext.Range(d.exeed_length_value, 0, 4, "exeed_length_value");
        SaveCheckContext.Range(d.day_length_value, 0, 2, "day_length_value");
        SaveCheckContext.Range(d.station_passenger_speed_value, 0, 4, "station_passenger_speed_value");
        SaveCheckContext.Range(d.station_cargo_speed_value, 0, 4, "station_cargo_speed_value");
        SaveCheckContext.Range(d.freehunt_target_slots_last_index, 0, MaxTargets, "freehunt_target_slots_last_index");
        SaveCheckContext.Range(d.timer, 0f, 1e9f, "timer");
        SaveCheckContext.Range(d.score, -1e9f, 1e9f, "score");
        SaveCheckContext.Range(d.score_add, -1_000_000_000, 1_000_000_000, "score_add");
        SaveCheckContext.Range(d.timeOfDay, 0f, 4f, "timeOfDay");
        // Each value travels with its member name, so the message can say which one failed.
        foreach (var (f, n) in new[] { (d.offsetX, "offsetX"), (d.offsetY, "offsetY"), (d.offsetXRain, "offsetXRain"), (d.offsetYRain, "offsetYRain") })
            SaveCheckContext.Range(f, -1e6f, 1e6f, n);
        SaveCheckContext.Range(d.cruise_control_speed, 0f, 1000f, "cruise_control_speed");
        SaveCheckContext.Range(d.sortType, 0, 1, "sortType");
        SaveCheckContext.Range(d.lastActivePassenderTarget, -1, MaxTargets, "lastActivePassenderTarget");
        SaveCheckContext.Range(d.check_not_fully_complete_sorting_targets_count, 0, 1_000_000, "check_not_fully_complete_sorting_targets_count");
        // -1 stands for no saved pool size and skips the range; otherwise 10 to 256 trains are
        // accepted.
        if (d.maintrainpoolCount != -1) SaveCheckContext.Range(d.maintrainpoolCount, 10, MaxMaintrainPool, "maintrainpoolCount");
        if (d.addedTrainsGameobjectNames != null)
        {
            // The count is limited before the loop, because each name costs a catalogue search and
            // a template lookup.
            SaveCheckContext.AtMost(d.addedTrainsGameobjectNames.Length, MaxAddedTrains, "addedTrainsGameobjectNames");
            // A name must be in the catalogue and have a template. Names containing "FreeTrain"
            // are looked up under the prefab folder and others by the bare name, which is stricter
            // than the header check, where either form passes.
            foreach (var n in d.addedTrainsGameobjectNames)
                if (string.IsNullOrEmpty(n) || catalogueTrains.All(t => t.name != n) || !Engine.HasTemplate(n.Contains("FreeTrain") ? "prefab/" + n : n))
                    SaveCheckContext.Fail($"addedTrainsGameobjectNames: no train \"{n}\" can be built");
        }
        if (d.trainConfigurationData != null)
        {
            SaveCheckContext.AtMost(d.trainConfigurationData.Count, MaxMaintrainPool, "trainConfigurationData");
            foreach (var t in d.trainConfigurationData)
            {
                // An empty entry is a fault here, while empty slots in the target table are
                // skipped.
                if (t == null) SaveCheckContext.Fail("trainConfigurationData: an empty entry");
                foreach (var (f, n) in new[] { (t.max_speed, "max_speed"), (t.min_derail_accel, "min_derail_accel"), (t.max_derail_accel, "max_derail_accel"),
                    (t.engine_force, "engine_force"), (t.friction_force_at_max_speed, "friction_force_at_max_speed"), (t.brake_force, "brake_force"),
                    (t.koef_air_resistance, "koef_air_resistance"), (t.koef_friction, "koef_friction"), (t.fuel_start, "fuel_start"),
                    (t.enginePitchMin, "enginePitchMin"), (t.enginePitchMax, "enginePitchMax") })
                    SaveCheckContext.Range(f, 0f, 1e12f, "trainConfigurationData " + n);
                // The range above accepts 0, so a top speed of exactly 0 needs its own test.
                if (t.max_speed <= 0f) SaveCheckContext.Fail("trainConfigurationData: a top speed of " + t.max_speed);
            }
        }
        // Either route may be absent; CheckRoute then returns at once.
        foreach (var (r, n) in new[] { (d.route, "route"), (d.routeComplexTask, "routeComplexTask") }) CheckRoute(c, r, n);
        if (d.ukazatel_enabled != null)
        {
            // One sign and its 19 copies make 20. A copy can be spelled in two ways, so more than
            // 20 different keys would pass the name test, and the count is limited separately.
            SaveCheckContext.AtMost(d.ukazatel_enabled.Count, 20, "ukazatel_enabled");
            foreach (var k in d.ukazatel_enabled.Keys)
                if (!RepairSignName(k)) SaveCheckContext.Fail($"ukazatel_enabled: no repair sign \"{k}\"");
        }
        if (d.targets != null)
        {
            SaveCheckContext.AtMost(d.targets.Length, MaxTargets, "targets");
            for (int i = 0; i < d.targets.Length; i++)
            {
                var t = d.targets[i];
                // An unused slot may be empty; the index still counts, so messages name the true
                // position in the table.
                if (t == null) continue;
                string w = $"targets[{i}]";
                SaveCheckContext.Range(t.type, -1234, 200, w + " type");
                // Both at -1 means no station. If just one is set, Station decides: station -1
                // with path 2 fails, while station 2 with path -1 passes.
                if (t.station != -1 || t.path != -1) c.Station(t.station, t.path, w);
                foreach (var (f, n) in new[] { (t.start, "start"), (t.end, "end"), (t.start_checked, "start_checked"), (t.end_checked, "end_checked"),
                    (t.completeTime, "completeTime"), (t.timeLimit, "timeLimit"), (t.timeLimit2, "timeLimit2"), (t.timeLimit_fluctuation, "timeLimit_fluctuation") })
                    SaveCheckContext.Range(f, -1e9f, 1e9f, w + " " + n);
                // An absent list counts as 0. The ceiling grows with the wagon limit: 600 ids at
                // 60 wagons, 1400 at 140.
                SaveCheckContext.AtMost(t.wagons_tc_wagon_id?.Length ?? 0, 10 * c.WagonLimit, w + " wagons");
                SaveCheckContext.AtMost(t.wagons_tc_full_wagon_id?.Length ?? 0, 10 * c.WagonLimit, w + " wagons");
                // 0 means the target asks for no direction; Direction itself would refuse it.
                if (t.direction != 0) c.Direction(t.direction, w);
            }
        }
        // The target number may equal the table's length, one past the last entry: with 5 targets,
        // -10 to 5 pass. Without a table, only the general range in the else branch applies; with
        // one, that range is tested too but is no narrower, as the table holds at most 1000.
        if (d.targets != null && (d.currentTarget < -10 || d.currentTarget > d.targets.Length))
            SaveCheckContext.Fail($"currentTarget {d.currentTarget} lies outside the {d.targets.Length} targets");
        else SaveCheckContext.Range(d.currentTarget, -10, MaxTargets, "currentTarget");
    }

    /// <summary>The repair signs' object names: "ukazatel" and its 19 copies.</summary>
    static bool RepairSignName(string k)
    {
        // The first sign carries no number; the copies run from 1 to 19.
        if (k == "ukazatel") return true;
        // Accepts "ukazatel(Clone)_7" and "ukazatel_7" alike. Numbers must match as plain text, so
        // "ukazatel_0", "ukazatel_07" and "ukazatel_20" fail.
        for (int i = 1; i < 20; i++) if (k == "ukazatel(Clone)_" + i || k == "ukazatel_" + i) return true;
        return false;
    }

    /// <summary>
    /// Shared by the game's two own routes and each computer train's route. The parameter named
    /// what leads each message, so the fault can be traced to its route.
    /// </summary>
    static void CheckRoute(SaveCheckContext c, Route r, string what)
    {
        if (r == null) return;
        // A route without a point array counts as 0 points, and the per-point arrays tested below
        // must then be absent or empty.
        int n = r.point?.Length ?? 0;
        // A route cannot list more points than the network has, which also bounds the loops that
        // follow.
        SaveCheckContext.AtMost(n, c.Points, what + " points");
        if (r.point != null) foreach (var p in r.point) c.Point(p, what);
        // These arrays may have slots with no point in them, so the markers -1 and -10 pass,
        // unlike in the route's own points.
        if (r.point_to_reserve != null) foreach (var p in r.point_to_reserve) c.PointOrNone(p, what + " point_to_reserve");
        if (r.block_point_number != null) foreach (var p in r.block_point_number) c.PointOrNone(p, what + " block_point_number");
        if (r.reserved_points != null) foreach (var p in r.reserved_points) c.PointOrNone(p, what + " reserved_points");
        // Typed as Array so that arrays of different element types can share one loop; only the
        // length matters here. Each must have one entry per route point.
        foreach (var (a, nm) in new (Array, string)[] { (r.forward_direction, "forward_direction"), (r.change_direction, "change_direction") })
            if (a != null && a.Length != n) SaveCheckContext.Fail($"{what} {nm}: {a.Length} entries for {n} route points");
        // one entry a reversal on the route (a loaded route without them is given ten)
        foreach (var (a, nm) in new (Array, string)[] { (r.dist_to_semaphore, "dist_to_semaphore"), (r.points_to_skip_after_reverse, "points_to_skip_after_reverse") })
            if (a != null && a.Length > Math.Max(n, 10)) SaveCheckContext.Fail($"{what} {nm}: {a.Length} reversals for {n} route points");
        if (r.dist_to_semaphore != null) foreach (var f in r.dist_to_semaphore) SaveCheckContext.Finite(f, what + " dist_to_semaphore");
        // Both cursors may be -1 or n: for 12 points, -1 to 12 pass.
        SaveCheckContext.Range(r.currentPoint, -1, n, what + " currentPoint");
        SaveCheckContext.Range(r.currentReversePoint, -1, n, what + " currentReversePoint");
        // The ceiling is the larger of the route length and the reserve array: 12 points with the
        // default array of 30 slots allow up to 30.
        SaveCheckContext.Range(r.number_of_points_reserved, 0, Math.Max(n, r.reserved_points?.Length ?? 0), what + " number_of_points_reserved");
        // int.MaxValue: the route never returns to simple movement (a route's own default)
        if (r.returnToSimpleMovementPoint != int.MaxValue) c.PointOrNone(r.returnToSimpleMovementPoint, what + " returnToSimpleMovementPoint");
        // Only a route with points has an end that must lie in the level; for an empty one the
        // vector just has to be finite.
        if (r.point != null && r.point.Length > 0) c.InWorld(r.endPos, what + " endPos"); else SaveCheckContext.Finite(r.endPos, what + " endPos");
    }

    /// <summary>
    /// Checks the track state saved with the game against the level's network: display queue,
    /// thrown switches, and block and path entries. The network itself was already read by the
    /// overload that takes a level name.
    /// </summary>
    static void Network(SaveCheckContext c)
    {
        var d = c.data;
        SaveCheckContext.AtMost(d.PA_targets_queue?.Length ?? 0, DisplayQueue, "PA_targets_queue");
        if (d.PA_targets_queue != null)
            foreach (var q in d.PA_targets_queue)
                if (q != null) { SaveCheckContext.Range(q.type, -1, 20, "PA_targets_queue type"); SaveCheckContext.Range(q.target_number, -10, MaxTargets, "PA_targets_queue target"); SaveCheckContext.Finite(q.fade_time, "PA_targets_queue fade_time"); }
        // The two lists run in parallel, one last switcher per thrown switch. An absent list
        // counts as empty, so both may be absent together but not one alone beside a filled one.
        int thrown = d.switch_state?.Count ?? 0;
        if (thrown != (d.switch_last_switcher?.Count ?? 0)) SaveCheckContext.Fail($"{thrown} thrown switches but {d.switch_last_switcher?.Count ?? 0} last switchers");
        for (int i = 0; i < thrown; i++)
        {
            // The entry is the number of a switch, not its position: the list names the switches
            // that are thrown.
            int w = d.switch_state[i];
            // Must precede the next test, which uses the number as an index.
            c.Switch(w, $"switch_state[{i}]");
            if (!c.net.switch_switcheable[w]) SaveCheckContext.Fail($"switch_state[{i}]: switch {w} cannot be thrown");
        }
        // The keys are block or path numbers and are held to 0 up to count - 1, the reserve tables
        // by the same counts as the plain ones.
        foreach (var (t, n, count) in new[] { (d.blocks, "blocks", c.Blocks), (d.blocks_reserve, "blocks_reserve", c.Blocks), (d.paths, "paths", c.Paths), (d.paths_reserve, "paths_reserve", c.Paths) })
            if (t != null) foreach (var k in t.Keys) if (k < 0 || k >= count) SaveCheckContext.Fail($"{n}: entry {k} does not exist ({count} of them)");
        if (d.blockersState != null) SaveCheckContext.AtMost(d.blockersState.Count, 10_000, "blockersState");
    }

    /// <summary>
    /// Checks each idle train: first its wagon count, then the arrays sized by it, the
    /// passed-points ring, its place on the track, and last the wagons' poses and kinds.
    /// </summary>
    static void IdleTrains(SaveCheckContext c)
    {
        if (c.data.FreeTrains == null) return;
        foreach (var (name, r) in c.data.FreeTrains)
        {
            // A name without a record is passed over; the other trains are still checked.
            if (r == null) continue;
            string w = $"idle train \"{name}\"";
            int n = r.Real_wagon_count;
            // Comes before the array tests, which take this count as the right length.
            SaveCheckContext.Range(n, 0, c.WagonLimit, w + " Real_wagon_count");
            // an idle train's restore reads its wagon ids even when it has none
            if (r.wagon_id == null) SaveCheckContext.Fail($"{w} wagon_id is missing");
            // The length must match even for 0 wagons, so such a train needs an array that is
            // present and empty.
            SaveCheckContext.PerWagon(r.wagon_id, n, w + " wagon_id", required: true);
            // These may be absent, but when present need exactly one entry per wagon.
            foreach (var (a, nm) in new (Array, string)[] { (r.trainIsControlling, "trainIsControlling"), (r.trainIsBase, "trainIsBase"), (r.ft_train_id, "ft_train_id"),
                (r.collision_type, "collision_type"), (r.wagonGameObjectActive, "wagonGameObjectActive"), (r.wagonRBPosition, "wagonRBPosition"),
                (r.wagonRBRotation, "wagonRBRotation"), (r.wagonRBVelocity, "wagonRBVelocity"), (r.wagonRBAngularVelocity, "wagonRBAngularVelocity"),
                (r.wagon_train_id_current, "wagon_train_id_current"), (r.wagon_is_mt_train, "wagon_is_mt_train"), (r.userType, "userType"),
                (r.need_to_station, "need_to_station"), (r.has_broken_wheels, "has_broken_wheels"), (r.wagon_reversed_int, "wagon_reversed_int") })
                SaveCheckContext.PerWagon(a, n, w + " " + nm);
            // Measured against the wagon limit and not this train's count, so an array sized for
            // the longest train passes.
            if (r.wagon_collided != null && r.wagon_collided.Length > c.WagonLimit) SaveCheckContext.Fail($"{w} wagon_collided: {r.wagon_collided.Length} entries above the limit {c.WagonLimit}");
            if (r.first_axis_distance != null && r.first_axis_distance.Length > c.WagonLimit) SaveCheckContext.Fail($"{w} first_axis_distance: too many entries");
            if (r.first_axis_distance != null) foreach (var f in r.first_axis_distance) SaveCheckContext.Range(f, 0f, 1000f, w + " first_axis_distance");
            c.RingOf(r.points_passed, r.points_passed_increment, r.points_passed_cur, w);
            c.Point(r.cur, w + " cur");
            // A start_speed of -10000 or lower stands for no saved start, and the start point and
            // direction are then not looked at. Above that, all three must be valid.
            if (r.start_speed > -10000f) { c.Point(r.start_cur, w + " start_cur"); c.Direction(r.start_increment, w + " start_increment"); SaveCheckContext.Range(r.start_speed, -100000f, 100000f, w + " start_speed"); }
            c.Direction(r.increment, w + " increment");
            c.Direction(r.speed_sign, w + " speed_sign");
            // Speed is a magnitude from 0 up; which way it acts is held in speed_sign.
            SaveCheckContext.Range(r.speed, 0f, 1000f, w + " speed");
            // a train without wagons keeps its head parked far above the level
            if (n > 0) { c.InWorld(r.pos, w + " pos"); c.InWorld(r.pos_for_reverse, w + " pos_for_reverse"); }
            else { SaveCheckContext.Finite(r.pos, w + " pos"); SaveCheckContext.Finite(r.pos_for_reverse, w + " pos_for_reverse"); }
            c.PointOrNone(r.next_block_point, w + " next_block_point");
            c.BlockOrNone(r.lastblock, w + " lastblock");
            c.PointOrNone(r.lastpoint, w + " lastpoint");
            // Skipped when both are -1; otherwise the station must exist, and the track too unless
            // it is -1.
            if (r.station_number_cur != -1 || r.station_path_number_cur != -1) c.Station(r.station_number_cur, r.station_path_number_cur, w + " station");
            SaveCheckContext.Range(r.disconnect_index, 0, c.WagonLimit, w + " disconnect_index");
            SaveCheckContext.Range(r.index_for_target, -1, c.WagonLimit, w + " index_for_target");
            SaveCheckContext.Range(r.G_force_mult, 0f, 1f, w + " G_force_mult");
            SaveCheckContext.Range(r.door_anim, 0f, 1f, w + " door_anim");
            SaveCheckContext.Range(r.after_collision_speed_multiplier, -1000f, 1000f, w + " after_collision_speed_multiplier");
            SaveCheckContext.Range(r.freetrain_move_to_right_distance_anim, -1000f, 1000f, w + " freetrain_move_to_right_distance_anim");
            SaveCheckContext.Range(r.brake_on_braker_anim, -1000f, 1000f, w + " brake_on_braker_anim");
            SaveCheckContext.Range(r.braker_speed_limit, -1000f, 1000f, w + " braker_speed_limit");
            SaveCheckContext.Range(r.repair_train_state, -10, 100, w + " repair_train_state");
            // The lists cover only wagons of one kind, so fewer entries than wagons are fine: a
            // train of 5 may have 0 to 5.
            SaveCheckContext.PerKind(r.wagon_door_anim, n, 1, w + " wagon_door_anim");
            SaveCheckContext.PerKind(r.wagon_animationTime_1, n, 1, w + " wagon_animationTime_1");
            SaveCheckContext.PerKind(r.wagon_animationTime_2, n, 1, w + " wagon_animationTime_2");
            SaveCheckContext.PerKind(r.wagon_repair_mode, n, 1, w + " wagon_repair_mode");
            SaveCheckContext.PerKind(r.wagon_repair_mode_sign, n, 1, w + " wagon_repair_mode_sign");
            WagonPoses(c, r.wagonRBPosition, r.wagonRBRotation, r.wagonRBVelocity, r.wagonRBAngularVelocity, w);
            // The length tests above let absent pose arrays pass, which suits a train on its
            // rails. A derailed one with wagons has to bring all four.
            if (r.train_collided && n > 0 && (r.wagonRBPosition == null || r.wagonRBRotation == null || r.wagonRBVelocity == null || r.wagonRBAngularVelocity == null))
                SaveCheckContext.Fail($"{w}: the derailed wagons' poses are missing");
            if (r.collision_type != null) foreach (var t in r.collision_type) SaveCheckContext.Range(t, 0, 2, w + " collision_type");
            // Valid kinds run from 0 to SortNumbers - 1, so a change of that number changes which
            // saves pass.
            if (r.userType != null) foreach (var t in r.userType) SaveCheckContext.Range(t, 0, braker.SortNumbers - 1, w + " userType");
            if (r.wagon_reversed_int != null) foreach (var t in r.wagon_reversed_int) c.Direction(t, w + " wagon_reversed_int");
        }
    }

    /// <summary>The saved poses of derailed wagons: finite, and inside the level when it is known.</summary>
    public static void WagonPoses(SaveCheckContext c, Vector3[] pos, Quaternion[] rot, Vector3[] vel, Vector3[] ang, string what)
    {
        // A caller without a context can pass null for c; positions are then tested for being
        // finite, without the level's box.
        if (pos != null) foreach (var p in pos) { if (c != null) c.InWorld(p, what + " wagonRBPosition"); else SaveCheckContext.Finite(p, what + " wagonRBPosition"); }
        if (rot != null) foreach (var q in rot) SaveCheckContext.Finite(q, what + " wagonRBRotation");
        // Finite must come first, because a NaN speed would not count as above the limit of
        // 10,000.
        if (vel != null) foreach (var v in vel) { SaveCheckContext.Finite(v, what + " wagonRBVelocity"); if (v.magnitude > 1e4f) SaveCheckContext.Fail(what + " wagonRBVelocity: too fast"); }
        if (ang != null) foreach (var v in ang) { SaveCheckContext.Finite(v, what + " wagonRBAngularVelocity"); if (v.magnitude > 1e4f) SaveCheckContext.Fail(what + " wagonRBAngularVelocity: too fast"); }
    }

    /// <summary>
    /// Checks each computer train. It differs from the idle check mainly in that the wagon count is
    /// also bounded by the train's template, some arrays are required, and a route may be attached.
    /// </summary>
    static void ComputerTrains(SaveCheckContext c)
    {
        if (c.data.DummyTrains == null) return;
        SaveCheckContext.AtMost(c.data.DummyTrains.Count, 1000, "DummyTrains");
        foreach (var (name, r) in c.data.DummyTrains)
        {
            if (r == null) continue;
            string w = $"computer train \"{name}\"";
            // Must pass before the wagon count is tested, since that test loads the template by
            // this name.
            if (string.IsNullOrEmpty(r.sourceName) || !Engine.HasTemplate("prefab/" + r.sourceName)) SaveCheckContext.Fail($"{w}: no train \"{r.sourceName}\" can be built");
            int n = r.Real_wagon_count;
            // The smaller bound wins: with a limit of 60 and a template of 12 wagons, 0 to 12
            // pass.
            SaveCheckContext.Range(n, 0, Math.Min(c.WagonLimit, TemplateWagons(r.sourceName)), w + " Real_wagon_count");
            // what every computer train's restore reads for each of its wagons
            SaveCheckContext.PerWagon(r.collision_type, n, w + " collision_type", required: true);
            SaveCheckContext.PerWagon(r.wagonGameObjectActive, n, w + " wagonGameObjectActive", required: true);
            // Needs at least one entry per wagon and may be longer, up to the wagon limit tested
            // further down.
            if (n > 0 && (r.wagon_collided == null || r.wagon_collided.Length < n)) SaveCheckContext.Fail($"{w} wagon_collided: does not cover its {n} wagons");
            foreach (var (a, nm) in new (Array, string)[] { (r.collision_type, "collision_type"), (r.wagon_train_id_current, "wagon_train_id_current"),
                (r.userType, "userType"), (r.need_to_station, "need_to_station"), (r.has_broken_wheels, "has_broken_wheels"), (r.wagon_reversed_int, "wagon_reversed_int"),
                (r.wagonGameObjectActive, "wagonGameObjectActive"), (r.wagonRBPosition, "wagonRBPosition"), (r.wagonRBRotation, "wagonRBRotation"),
                (r.wagonRBVelocity, "wagonRBVelocity"), (r.wagonRBAngularVelocity, "wagonRBAngularVelocity") })
                SaveCheckContext.PerWagon(a, n, w + " " + nm);
            if (r.wagon_collided != null && r.wagon_collided.Length > c.WagonLimit) SaveCheckContext.Fail($"{w} wagon_collided: too many entries");
            c.RingOf(r.points_passed, r.points_passed_increment, r.points_passed_cur, w);
            c.Point(r.cur, w + " cur");
            // The start point and direction are checked without a condition here, whereas an idle
            // train may have no saved start.
            c.Point(r.start_cur, w + " start_cur");
            c.Direction(r.increment, w + " increment");
            c.Direction(r.start_increment, w + " start_increment");
            c.Direction(r.speed_sign, w + " speed_sign");
            SaveCheckContext.Range(r.speed, 0f, 1000f, w + " speed");
            // a train without wagons keeps its head parked far above the level
            if (n > 0) { c.InWorld(r.pos, w + " pos"); c.InWorld(r.pos_for_reverse, w + " pos_for_reverse"); }
            else { SaveCheckContext.Finite(r.pos, w + " pos"); SaveCheckContext.Finite(r.pos_for_reverse, w + " pos_for_reverse"); }
            // Looser than PointOrNone: the whole span from -10 to -1 passes, so these fields can
            // hold other negative states than the two markers.
            foreach (var (p, nm) in new[] { (r.next_block_point, "next_block_point"), (r.last_next_block_point, "last_next_block_point"),
                (r.last_reserved_next_block_point, "last_reserved_next_block_point"), (r.next_next_block_point, "next_next_block_point"),
                (r.lastpoint, "lastpoint"), (r.point_to_check, "point_to_check"), (r.reserved_point, "reserved_point"), (r.early_reserved_point, "early_reserved_point") })
                if (p < -10 || p >= c.Points) SaveCheckContext.Fail($"{w} {nm}: point {p} is not on the level's network");
            // The same span of negative states is accepted for blocks.
            foreach (var (b, nm) in new[] { (r.lastblock, "lastblock"), (r.block_to_check, "block_to_check") })
                if (b < -10 || b >= c.Blocks) SaveCheckContext.Fail($"{w} {nm}: block {b} does not exist");
            // The upper bound lies 100000 above the semaphore count: with 40 semaphores, -10 to
            // 100039 pass.
            if (r.next_block_semaphore < -10 || r.next_block_semaphore >= c.net.semaphore.Length + 100000) SaveCheckContext.Fail($"{w} next_block_semaphore: {r.next_block_semaphore}");
            SaveCheckContext.Range(r.Station_Stop_state, -10, 10, w + " Station_Stop_state");
            SaveCheckContext.Range(r.door_anim, -10f, 10f, w + " door_anim");
            SaveCheckContext.Range(r.dist_to_semaphore, -1000f, 1000f, w + " dist_to_semaphore");
            SaveCheckContext.Range(r.crash_brake_force, -1e9f, 1e9f, w + " crash_brake_force");
            SaveCheckContext.Range(r.strelaAnim, -1000f, 1000f, w + " strelaAnim");
            SaveCheckContext.Range(r.reloadAnim, -1000f, 1000f, w + " reloadAnim");
            WagonPoses(c, r.wagonRBPosition, r.wagonRBRotation, r.wagonRBVelocity, r.wagonRBAngularVelocity, w);
            if (r.collision_type != null) foreach (var t in r.collision_type) SaveCheckContext.Range(t, 0, 2, w + " collision_type");
            if (r.wagon_reversed_int != null) foreach (var t in r.wagon_reversed_int) c.Direction(t, w + " wagon_reversed_int");
            // A train without a route passes, as CheckRoute accepts null.
            CheckRoute(c, r.route, w + " route");
        }
    }

    /// <summary>
    /// Wagon count per template name, so that many trains of one template load it once. Guarded by
    /// a lock on the dictionary and emptied on engine reset.
    /// </summary>
    static readonly Dictionary<string, int> templateWagons = new();

    /// <summary>How many wagons a computer train of that template has (its restore keeps no more).</summary>
    static int TemplateWagons(string sourceName)
    {
        lock (templateWagons)
        {
            if (templateWagons.TryGetValue(sourceName, out var n)) return n;
            var t = Resources.Load<GameObject>(DummyTrainTemplates.Path(sourceName));
            // Counts the TrainCollisionMain components below the template; the argument true
            // includes those on inactive objects. A template that does not load gives 0, which
            // lets only a train without wagons pass.
            n = t ? t.GetComponentsInChildren<TrainCollisionMain>(true).Length : 0;
            templateWagons[sourceName] = n;
            return n;
        }
    }

    /// <summary>
    /// The wagon ids the idle and drivable trains list: a wagon's id names the train it was made for
    /// and its place there, so an id must name a train of the save and a place that train's wagons
    /// reach (for a computer train its wagon count, for an idle train the places its wagons listed in
    /// the save fill); the restore finds each wagon by its id and cannot do without one.
    /// </summary>
    static void WagonIds(SaveCheckContext c)
    {
        // Works in two passes: it first collects which trains and places exist, then tests each
        // listed id against them. The collecting must be finished first, since a train may list
        // wagons that were made for another.
        var d = c.data;
        // Train number to the distinct places listed for it. The key is the train named in the
        // wagon id, not the train whose list the id was found in.
        var places = new Dictionary<int, HashSet<int>>();
        var computer = new Dictionary<int, int>();
        // If two computer trains share a number, the larger wagon count holds, so the ids of the
        // longer one are accepted.
        if (d.DummyTrains != null) foreach (var r in d.DummyTrains.Values) if (r != null) computer[r.train_id] = Math.Max(computer.GetValueOrDefault(r.train_id), r.Real_wagon_count);
        // Below the base an id is train * 100 + place, so 1203 is place 3 of train 12. From the
        // base up, the offset is train * 1000 + place, which leaves room for more than 100 wagons:
        // base + 12103 is place 103 of train 12.
        static (int train, int place) Decode(int id) =>
            id >= Consist.LongConsistIdBase ? ((id - Consist.LongConsistIdBase) / 1000, (id - Consist.LongConsistIdBase) % 1000) : (id / 100, id % 100);
        // Numbers of the idle trains in the save, including those without wagons.
        var owners = new HashSet<int>();
        if (d.FreeTrains != null) foreach (var r in d.FreeTrains.Values) if (r != null) owners.Add(r.train_id);
        if (d.FreeTrains != null)
            foreach (var r in d.FreeTrains.Values)
            {
                if (r?.wagon_id == null) continue;
                // Bounded by both lengths, so the loop does not depend on an earlier check having
                // compared them.
                for (int i = 0; i < Math.Min(r.Real_wagon_count, r.wagon_id.Length); i++)
                {
                    var (t, k) = Decode(r.wagon_id[i]);
                    if (!places.TryGetValue(t, out var set)) places[t] = set = new HashSet<int>();
                    // The set's size later serves as the wagon count, so a repeated id adds
                    // nothing. Places 0, 1 and 2 give size 3 and all pass; 0, 1 and 5 also give
                    // size 3, and place 5 is then refused as a gap.
                    set.Add(k);
                }
            }
        void Id(int id, string what)
        {
            // Refused before decoding, because division and remainder of a negative number give no
            // usable train or place.
            if (id < 0) SaveCheckContext.Fail($"{what}: wagon id {id}");
            var (t, k) = Decode(id);
            // A number used by both a computer train and an idle train is judged as the idle one.
            // Otherwise the place must be below the computer train's count, and the method ends
            // here.
            if (computer.TryGetValue(t, out var n) && !owners.Contains(t)) { if (k >= n) SaveCheckContext.Fail($"{what}: wagon id {id} names place {k} of computer train {t}, which has {n} wagons"); return; }
            // What remains has to belong to an idle train, since drivable trains do not count as
            // owners.
            if (!owners.Contains(t)) SaveCheckContext.Fail($"{what}: wagon id {id} names train {t}, which the save does not hold");
            // the places of a train's wagons fill from 0 up: one listed beyond them belongs to no wagon
            if (!places.TryGetValue(t, out var set) || k >= set.Count) SaveCheckContext.Fail($"{what}: wagon id {id} names a place train {t}'s wagons do not reach");
        }
        // a wagon stands once in a consist
        void OneConsist(int[] ids, int n, string what)
        {
            if (ids == null) return;
            // Started afresh for each consist, so ids are compared within one train.
            var seen = new HashSet<int>();
            // Only the places up to the wagon count are read; with a shorter array the loop ends
            // at its last entry.
            for (int i = 0; i < Math.Min(n, ids.Length); i++)
            {
                Id(ids[i], what);
                if (!seen.Add(ids[i])) SaveCheckContext.Fail($"{what}: wagon id {ids[i]} stands twice in the consist");
            }
        }
        if (d.FreeTrains != null)
            foreach (var (name, r) in d.FreeTrains)
                if (r != null) OneConsist(r.wagon_id, r.Real_wagon_count, $"idle train \"{name}\"");
        // Drivable trains are tested against the places gathered from the idle trains and add none
        // themselves.
        if (d.MainTrains != null)
            foreach (var (name, r) in d.MainTrains)
                if (r != null) OneConsist(r.wagon_id, r.Real_wagon_count, $"drivable train \"{name}\"");
    }

    /// <summary>
    /// Checks the on-screen messages and the message log, limiting both the number of entries and
    /// the length of each text to keep a damaged save from filling memory or the display.
    /// </summary>
    static void BannerAndLog(SaveCheckContext c)
    {
        var d = c.data;
        SaveCheckContext.AtMost(d.messages?.Length ?? 0, 10, "messages");
        // Both positions are held to the fixed slots 0 to 9, whatever length the saved array has.
        SaveCheckContext.Range(d.cur_message, 0, 9, "cur_message");
        SaveCheckContext.Range(d.last_added_message, 0, 9, "last_added_message");
        // Empty slots are passed over, and an entry without text counts as length 0.
        if (d.messages != null) foreach (var m in d.messages) if (m != null) { SaveCheckContext.Range(m.displaytime, 0f, 1e6f, "messages displaytime"); if ((m.message?.Length ?? 0) > 10_000) SaveCheckContext.Fail("messages: a text too long"); }
        if (d.Messages_list != null)
        {
            SaveCheckContext.AtMost(d.Messages_list.Count, 10_000, "Messages_list");
            foreach (var m in d.Messages_list) if (m != null && (m.text?.Length ?? 0) > 10_000) SaveCheckContext.Fail("Messages_list: a text too long");
        }
    }

    /// <summary>
    /// Checks the saved camera placements. The three arrays are each limited to 16 entries and may
    /// be absent independently of one another.
    /// </summary>
    static void Camera(SaveCheckContext c)
    {
        var d = c.data;
        foreach (var (a, n) in new (Array, string)[] { (d.camera_transform_save_position, "camera_transform_save_position"),
            (d.camera_transform_save_rotation, "camera_transform_save_rotation"), (d.camera_transform_save_scale, "camera_transform_save_scale") })
            SaveCheckContext.AtMost(a?.Length ?? 0, 16, n);
        // Positions must lie in the level's box, whose margin leaves room for a camera beside the
        // track; rotations and scales just have to be finite.
        if (d.camera_transform_save_position != null) foreach (var v in d.camera_transform_save_position) c.InWorld(v, "camera_transform_save_position");
        if (d.camera_transform_save_rotation != null) foreach (var q in d.camera_transform_save_rotation) SaveCheckContext.Finite(q, "camera_transform_save_rotation");
        if (d.camera_transform_save_scale != null) foreach (var v in d.camera_transform_save_scale) SaveCheckContext.Finite(v, "camera_transform_save_scale");
    }

    /// <summary>
    /// Checks the saved list of trains waiting to be cleaned away and the points they passed.
    /// </summary>
    static void Watchdog(SaveCheckContext c)
    {
        var d = c.data;
        SaveCheckContext.Finite(d.TC_last_crash_time, "TC_last_crash_time");
        SaveCheckContext.Range(d.num_of_trains_to_clean, 0, 1000, "num_of_trains_to_clean");
        // A count, not an index, so it may equal the ring length: 242 at a limit of 60.
        SaveCheckContext.Range(d.points_passed_count, 0, c.Ring, "points_passed_count");
        if (d.points_passed_to_clean != null)
        {
            // The first dimension is limited to 1000 rows, and the second, on the next line, to
            // the ring length.
            SaveCheckContext.AtMost(d.points_passed_to_clean.GetLength(0), 1000, "points_passed_to_clean");
            SaveCheckContext.AtMost(d.points_passed_to_clean.GetLength(1), c.Ring, "points_passed_to_clean");
            // The loop walks the two-dimensional array cell by cell. Cells from -10 to -1 pass as
            // holding no point.
            foreach (var p in d.points_passed_to_clean) if (p < -10 || p >= c.Points) SaveCheckContext.Fail($"points_passed_to_clean: point {p} is not on the level's network");
        }
        foreach (var (a, n) in new (Array, string)[] { (d.member_require_cleaning, "member_require_cleaning"), (d.pos_of_member_to_clean, "pos_of_member_to_clean"),
            (d.clean_main_id, "clean_main_id"), (d.id_to_clean, "id_to_clean") })
            SaveCheckContext.AtMost(a?.Length ?? 0, 1000, n);
        if (d.pos_of_member_to_clean != null) foreach (var v in d.pos_of_member_to_clean) c.InWorld(v, "pos_of_member_to_clean");
    }

    /// <summary>
    /// Checks snowdrifts, track damage and roughness; any of the arrays may be absent or have empty
    /// slots.
    /// </summary>
    static void TrackCondition(SaveCheckContext c)
    {
        var d = c.data;
        SaveCheckContext.AtMost(d.snowdrifts?.Length ?? 0, 1000, "snowdrifts");
        SaveCheckContext.AtMost(d.trackDamageObjs?.Length ?? 0, 1000, "trackDamageObjs");
        SaveCheckContext.AtMost(d.trackRoughnessObjs?.Length ?? 0, 1000, "trackRoughnessObjs");
        if (d.snowdrifts != null) foreach (var s in d.snowdrifts) if (s != null) { c.InWorld(s.position, "snowdrifts position"); SaveCheckContext.Finite(s.rotation, "snowdrifts rotation"); SaveCheckContext.AtMost(s.vertexCleaned?.Length ?? 0, 100_000, "snowdrifts vertexCleaned"); }
        // The point matters only while the damage is enabled, so a disabled entry may hold any
        // number there. Its position is tested in both cases.
        if (d.trackDamageObjs != null) foreach (var t in d.trackDamageObjs) if (t != null) { if (t.enabled) c.Point(t.point, "trackDamageObjs"); c.InWorld(t.pos, "trackDamageObjs pos"); }
    }

    /// <summary>
    /// Checks road vehicles and crossings. They are not tied to track points here, so vehicles are
    /// held to the level's box instead.
    /// </summary>
    static void Roads(SaveCheckContext c)
    {
        var d = c.data;
        SaveCheckContext.AtMost(d.Cars?.Count ?? 0, 1000, "Cars");
        SaveCheckContext.AtMost(d.Pereezd?.Count ?? 0, 1000, "Pereezd");
        SaveCheckContext.AtMost(d.RP_blocks?.Count ?? 0, 100_000, "RP_blocks");
        if (d.Cars != null)
            foreach (var (name, r) in d.Cars)
            {
                if (r == null) continue;
                string w = $"road vehicle \"{name}\"";
                c.InWorld(r.pos, w + " pos");
                SaveCheckContext.Range(r.speed, 0f, 1000f, w + " speed");
                SaveCheckContext.AtMost(r.points_passed?.Length ?? 0, 100_000, w + " points_passed");
                // A vehicle has a single pose, so each part is wrapped in an array of one to share
                // the test used for derailed wagons.
                WagonPoses(c, new[] { r.carRBPosition }, new[] { r.carRBRotation }, new[] { r.carRBVelocity }, new[] { r.carRBAngularVelocity }, w);
            }
        if (d.Pereezd != null)
            foreach (var (name, r) in d.Pereezd)
                if (r != null) { SaveCheckContext.Finite(r.rotation1, $"crossing \"{name}\" rotation1"); SaveCheckContext.Finite(r.rotation2, $"crossing \"{name}\" rotation2"); }
    }
}
