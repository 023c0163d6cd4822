/*
 * Lays out and creates a level's computer-driven trains in one run of Awake. Balance settles the
 * slot count and step, FillSlots assigns template indexes to slots under the fixed seed, and Awake
 * then reseeds from the clock and decides which slots yield a train. Slots become track points
 * either directly, as slot times step, or through the born ranges, where BornStart searches for a
 * free block. Metro repeats the scheme last with its own counts. The passes share quantity, step,
 * born_points_range, the used-block table and the running id, so their order matters.
 */
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// The computer-train generator that balances electric and non-electric trains against the
/// electrification, can take its start points from born ranges (with a minimum spacing and one train
/// per block), keeps ordinary trains out of black ranges, places service trains at dedicated points or
/// by chance, and adds metro trains where the level has a metro. All of it happens once, when the
/// generator is made; a level loaded from a save respawns the saved trains instead.
/// </summary>
public class DummyTrainGenerator_v2 : Component
{
    [Serializable]
    public class TrainToGen
    {
        public GameObject obj;
        /// <summary>
        /// For service trains placed by chance this is a stock: each swap in Awake takes one off,
        /// and at 0 the entry is passed over.
        /// </summary>
        public int quantity;
        /// <summary>
        /// -1 leaves the template's own station_type_to_use; another value replaces it in Finish.
        /// </summary>
        public int station_type_override = -1;
        /// <summary>
        /// Least stored MissionComplete count at which a chance swap may use this entry; the
        /// default -1 admits a count of 0. Ordinary, metro and dedicated service trains are made
        /// without this test.
        /// </summary>
        public int mission_complete = -1;
    }

    /// <summary>
    /// A stretch of track points; the black-range and born-range tests count both ends as inside.
    /// </summary>
    [Serializable]
    public class Range
    {
        public int start, end;
        public Range() { }
        public Range(int start, int end) { this.start = start; this.end = end; }
    }

    /// <summary>
    /// Share of the non-electric trains that Balance expects on electrified slots: with 10 such
    /// trains, 0.3 asks for 3 slots there and 7 elsewhere.
    /// </summary>
    public float not_electric_on_electric_path = 0.3f;
    /// <summary>
    /// Scales the demand only once Balance has found a shortage; it does not change how many trains
    /// are asked for.
    /// </summary>
    public float quantity_mult = 1f;
    public TrainToGen[] trains = Array.Empty<TrainToGen>();
    public TrainToGen[] service_trains = Array.Empty<TrainToGen>();
    public TrainToGen[] trainsMetro = Array.Empty<TrainToGen>();
    [NonCloned] public GameObject newobj;
    [NonCloned] public PathAnalizer pathanalizer;
    /// <summary>
    /// Starts as the sum of the train counts, but Balance may raise it; from then on it counts
    /// slots, and the surplus ones stay empty. Metro sets it anew.
    /// </summary>
    public int quantity;
    public int quantity_of_electric, quantity_of_not_electric;
    public int quantity_of_electric_on_path, quantity_of_not_electric_on_path;
    public int seed;
    public int points_in_main_line;
    /// <summary>
    /// Gap between neighbouring slots, in main-line points, or in born-range numbers once a
    /// born-range string is given. Integer division rounds it down.
    /// </summary>
    public int step;
    public bool generate_objects_in_editor, delete_objects_in_editor;
    public float propability = 1f;
    public int[] ids_black_list = Array.Empty<int>();
    public Range[] black_points_range;
    public string bornRangeString = "";
    public string bornRangeMetroString = "";
    /// <summary>
    /// When not empty, ordinary starts go through BornStart. A non-empty bornRangeString overwrites
    /// it in Awake, and bornRangeMetroString does so again for the metro pass.
    /// </summary>
    public Range[] born_points_range = Array.Empty<Range>();
    /// <summary>
    /// Any entry here turns off the chance swaps in ordinary slots; service trains then take these
    /// points in order.
    /// </summary>
    public int[] points_to_born_service_trains = Array.Empty<int>();

    /// <summary>Passes of the slot-count balance before it gives up growing the layout.</summary>
    public const int BalancePassCap = 1000;
    /// <summary>The trains this generator made, in order (for the level's checks and tests).</summary>
    [NonCloned] public List<DummyTrain> created = new();

    static void Log(string s) => Engine.Log("[DummyTrainGenerator_v2] " + s);

    public override void Awake()
    {
        var path = GameObject.Find("path");
        pathanalizer = path ? path.GetComponent<PathAnalizer>() : PathAnalizer.PA;
        var pa = pathanalizer;
        if (!pa || pa.points == null || pa.points.Length == 0) { Log("no network: no computer trains"); return; }
        // The last slot lies at (n - 1) * step, below points_in_main_line, so this cut keeps slot
        // points inside pa.points.
        if (points_in_main_line > pa.points.Length)
        {
            Log($"points_in_main_line {points_in_main_line} exceeds the network's {pa.points.Length} points: cut to it");
            points_in_main_line = pa.points.Length;
        }

        quantity = 0;
        quantity_of_electric = quantity_of_not_electric = 0;
        foreach (var t in trains)
        {
            if (t == null) continue;
            quantity += t.quantity;
            if (IsElectric(t)) quantity_of_electric += t.quantity; else quantity_of_not_electric += t.quantity;
        }
        // Must come before FillSlots, whose draws then give the same slot table for the same
        // settings and seed.
        Random.InitState(seed);
        Balance(pa);
        // Slots now count along the joined ranges instead of the main line: "100:400:900:1100" has
        // length 300 + 200 = 500, so 10 slots lie 50 numbers apart.
        if (bornRangeString != "")
        {
            born_points_range = ParseRanges(bornRangeString);
            step = quantity > 0 ? RangeLength(born_points_range) / quantity : 0;
        }
        var slots = FillSlots(pa);
        if (DummyTrainGenerator.LoadTrainsFromSave(true)) return;

        propability = DummyTrainGenerator.DifficultyProbability(propability);
        int missions = StoredSettings.GetInt("MissionComplete", 0);
        // From here the draws differ between runs: which slots stay empty and where service trains
        // appear varies, while the template planned for each slot does not.
        Random.InitState((int)Time.TickCount);
        int id = 0;
        bool dedicated = points_to_born_service_trains != null && points_to_born_service_trains.Length > 0;
        int metroSlots = 0;
        foreach (var t in trainsMetro) if (t != null) metroSlots += t.quantity;
        // two entries per slot for the ordinary and the metro layouts alike; -1 marks an entry without a train
        var blocksUsed = new int[2 * Math.Max(quantity, metroSlots)];
        Array.Fill(blocksUsed, -1);
        // No train is placed yet, so the reference point starts far away and the 400 spacing does
        // not hold back the first one.
        Vector3 last = new(0f, 100000f, 0f);
        for (int j = 0; j < quantity; j++)
        {
            if (slots[j] < 0) continue;
            // The id is taken before any test can skip the slot, so ids do not depend on the
            // chance draws and ids_black_list keeps naming the same slots. With slots 0, -1, 1 the
            // ids are 1 for slot 0 and 2 for slot 2.
            id++;
            float v = Random.value;
            if (v > propability || dont_create_by_id(id) || check_if_in_black_range(step * j)) continue;
            TrainToGen used = trains[slots[j]];
            if (!dedicated && service_trains != null && service_trains.Length > 0)
            {
                float r = Random.Range(0f, 100f);
                // A swap changes the template only; the slot and id stay, and the electrification
                // under the slot is not looked at.
                if (r < 20f)
                {
                    int u = Random.Range(0, service_trains.Length);
                    var st = service_trains[u];
                    if (st != null && st.quantity >= 1 && missions >= st.mission_complete) { used = st; st.quantity--; }
                }
            }
            if (used.obj == null) continue;
            // the start point first: a train made and then thrown away would live until the end of the
            // frame, so the level's start would take it (no id yet) into the wagon registry and the blocks
            int start = step * j;
            // With born ranges, step * j is a number along the ranges and must be turned into a
            // point first; without them it is the point itself.
            if (born_points_range.Length > 0 && !BornStart(pa, get_point_from_born_range(step * j), blocksUsed, j, ref last, out start))
            {
                Log($"slot {j} (train {id}): no free start point ahead of born-range number {step * j}; the slot stays empty");
                continue;
            }
            var go = Instantiate(used.obj, Vector3.zero, Quaternion.identity);
            var dt = go.GetComponent<DummyTrain>();
            // This is the key by which LoadTrainsFromSave finds the template again, so it takes
            // the template's name and not the instance's, which Finish extends with the id.
            dt.sourceName = used.obj.name;
            Finish(dt, go, start, id, used);
        }
        if (dedicated)
        {
            int k = 0;
            foreach (var st in service_trains)
            {
                if (st == null || st.obj == null) continue;
                // k runs on across the entries, so counts of 2 and 1 with two points leave the
                // third train unmade, though it still uses up an id.
                for (int c = 0; c < st.quantity; c++, k++)
                {
                    id++;
                    if (k >= points_to_born_service_trains.Length) { Log($"service train {id}: no dedicated point left; not made"); continue; }
                    var go = Instantiate(st.obj, Vector3.zero, Quaternion.identity);
                    var dt = go.GetComponent<DummyTrain>();
                    dt.sourceName = st.obj.name;
                    Finish(dt, go, points_to_born_service_trains[k], id, st);
                }
            }
        }
        if (pa.metroOnMap) Metro(pa, blocksUsed, ref id, ref last);
    }

    void Finish(DummyTrain dt, GameObject go, int start, int id, TrainToGen used)
    {
        dt.start_cur = start;
        dt.train_id = id;
        go.name = go.name + "_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (used.station_type_override != -1) dt.station_type_to_use = used.station_type_override;
        newobj = go;
        created.Add(dt);
    }

    /// <summary>
    /// An entry without an object, or whose object has no DummyTrain, counts as non-electric.
    /// </summary>
    static bool IsElectric(TrainToGen t) => t.obj && t.obj.GetComponent<DummyTrain>() is { } d && d.is_electric;

    /// <summary>Grows the slot count until the electrified and non-electrified slot points can take the trains.</summary>
    void Balance(PathAnalizer pa)
    {
        int n = quantity;
        float s = not_electric_on_electric_path;
        int E = 0, N = 0;
        for (int pass = 0; ; pass++)
        {
            step = n > 0 ? points_in_main_line / n : 0;
            E = N = 0;
            for (int k = 0; k < n; k++)
            {
                int p = k * step;
                if (p >= 0 && p < pa.electricity.Length && pa.electricity[p] > 0.5f) E++; else N++;
            }
            // Example with a share of 0.3, a multiplier of 1, 4 electric and 10 other trains: De =
            // 7 and Dn = 7. If 14 slots give E = 4 and N = 10, grow is 7 - 4 + 1 = 4, and the next
            // pass recounts with 18 slots and a smaller step.
            float De = s * quantity_of_not_electric + quantity_of_electric, Dn = (1f - s) * quantity_of_not_electric;
            int grow = 0;
            if (De > E) grow += (int)(De * quantity_mult - E) + 1;
            if (Dn > N) grow += (int)(Dn * quantity_mult - N) + 1;
            if (grow == 0) break;
            // A step of 0 means there are more slots than main-line points, so every slot falls on
            // point 0 and more growth cannot help.
            if (pass >= BalancePassCap || step == 0)
            {
                // the track cannot give the kinds their slots: lay the trains out as if balanced
                n = quantity = quantity_of_electric + quantity_of_not_electric;
                step = n > 0 ? points_in_main_line / n : 0;
                Log($"the slot-count balance cannot be met ({E} electrified and {N} other slot points for the trains); {n} slots, {step} points apart");
                break;
            }
            n += grow;
            quantity = n;
        }
        // After the fallback above, these still hold the counts of the last pass tried, not of the
        // final layout.
        quantity_of_electric_on_path = E;
        quantity_of_not_electric_on_path = N;
    }

    /// <summary>
    /// Points past the end of the table read as 0, that is non-electrified, as Balance counts them
    /// too.
    /// </summary>
    float Electricity(PathAnalizer pa, int slot)
    {
        int p = slot * step;
        return p >= 0 && p < pa.electricity.Length ? pa.electricity[p] : 0f;
    }

    /// <summary>The slot table: for each slot the index of the template placed there, or -1.</summary>
    int[] FillSlots(PathAnalizer pa)
    {
        var slots = new int[quantity];
        Array.Fill(slots, -1);
        bool overflow = false;
        for (int j = 0; j < trains.Length; j++)
        {
            var t = trains[j];
            if (t == null) continue;
            bool electric = IsElectric(t);
            for (int c = 0; c < t.quantity; c++)
            {
                // The draw only chooses where the search begins; each search wraps round through
                // all the slots, so it fails only when no slot fits.
                int f = Random.Range(0, quantity - 1);
                int placed = -1;
                if (electric)
                {
                    // An electric train has no second choice: without a free slot of at least 0.5
                    // it is dropped. A slot at exactly 0.5 suits both kinds.
                    for (int look = 0; look <= quantity && placed < 0; look++, f = f + 1 >= quantity ? 0 : f + 1)
                        if (slots[f] == -1 && Electricity(pa, f) >= 0.5f) placed = f;
                    if (placed < 0) { Log($"an electric {Name(t)}: no free electrified slot; not placed"); continue; }
                }
                else
                {
                    if (!overflow)
                    {
                        for (int look = 0; look <= quantity && placed < 0; look++)
                        {
                            if (slots[f] == -1 && Electricity(pa, f) <= 0.5f) { placed = f; break; }
                            f = f + 1 >= quantity ? 0 : f + 1;
                        }
                        // Slots are never freed here, so once this search fails it would fail for
                        // later non-electric trains too; they go straight to the search for any
                        // free slot. That one can take electrified slots, so the order of trains
                        // matters.
                        if (placed < 0) overflow = true;
                    }
                    if (placed < 0)
                    {
                        for (int look = 0; look <= quantity && placed < 0; look++)
                        {
                            if (slots[f] == -1) { placed = f; break; }
                            f = f + 1 >= quantity ? 0 : f + 1;
                        }
                        if (placed < 0) { Log($"a {Name(t)}: no free slot; not placed"); continue; }
                    }
                }
                slots[placed] = j;
            }
        }
        return slots;
    }

    static string Name(TrainToGen t) => t.obj ? t.obj.name : "train";

    /// <summary>
    /// From born-range point w, walks on (+1) until it finds a point in a block no earlier slot took,
    /// whose block behind its first signal behind is not taken either, at least 400 from the last placed
    /// train (straight line plus walked distance). The walk stays within the born range it starts in:
    /// false when no such point lies before that range's end (a train never starts outside the ranges
    /// the level gives, say in a buffer stop's stub).
    /// </summary>
    bool BornStart(PathAnalizer pa, int w, int[] used, int j, ref Vector3 last, out int start)
    {
        start = w;
        if (w < 0 || w >= pa.points.Length) return false;
        var range = born_points_range.FirstOrDefault(r => r.start <= w && w <= r.end);
        // A point outside the ranges gives cap 0, and the n >= cap test then returns before range,
        // which is null, is read. Otherwise cap ends the walk even if the track leads round in a
        // circle.
        int cap = range != null ? range.end - range.start + 1 : 0;
        float C = MovementCore.Dist(pa.points[w], last);
        for (int n = 0; ; n++)
        {
            int b = pa.points_block[w];
            int behind = pa.get_next_block_point(w, -1);
            int bb = behind >= 0 && behind < pa.points.Length ? pa.points_block[behind] : -1;
            // Only entries below 2 * j, those of earlier slots, are compared. The >= 0 tests
            // matter because -1 also marks unused entries and would match them.
            bool taken = (b >= 0 && check_block_occupation(used, b, 2 * j)) || (bb >= 0 && check_block_occupation(used, bb, 2 * j));
            if (!taken && C >= 400f && b != -1) break;
            if (n >= cap) return false;
            pa.get_next_point(w, 1, out int nw, out _);
            if (nw < 0 || nw >= pa.points.Length || nw < range.start || nw > range.end) return false;
            C += MovementCore.Dist(pa.points[w], pa.points[nw]);
            w = nw;
        }
        if (2 * j + 1 < used.Length)
        {
            used[2 * j] = pa.points_block[w];
            used[2 * j + 1] = BehindBlock(pa, w);
        }
        last = pa.points[w];
        start = w;
        return true;
    }

    static int BehindBlock(PathAnalizer pa, int w)
    {
        int behind = pa.get_next_block_point(w, -1);
        return behind >= 0 && behind < pa.points.Length ? pa.points_block[behind] : -1;
    }

    void Metro(PathAnalizer pa, int[] used, ref int id, ref Vector3 last)
    {
        // The metro trains get a slot table of their own, but ids run on from the earlier trains,
        // and neither black ranges nor service swaps apply.
        quantity = 0;
        foreach (var t in trainsMetro) if (t != null) quantity += t.quantity;
        if (bornRangeMetroString != "")
        {
            born_points_range = ParseRanges(bornRangeMetroString);
            step = quantity > 0 ? RangeLength(born_points_range) / quantity : 0;
        }
        if (born_points_range.Length == 0)
        {
            Log("a metro layout without born ranges has nowhere to place its trains; no metro trains");
            return;
        }
        var slots = new int[quantity];
        Array.Fill(slots, -1);
        for (int k = 0; k < trainsMetro.Length; k++)
        {
            var t = trainsMetro[k];
            if (t == null) continue;
            for (int c = 0; c < t.quantity; c++)
            {
                int f = Random.Range(0, quantity - 1);
                for (int look = 0; look <= quantity; look++, f = f + 1 >= quantity ? 0 : f + 1)
                    if (slots[f] == -1) { slots[f] = k; break; }
            }
        }
        for (int k = 0; k < quantity; k++)
        {
            if (slots[k] < 0) continue;
            id++;
            float v = Random.value;
            if (v > propability || dont_create_by_id(id)) continue;
            var t = trainsMetro[slots[k]];
            if (t.obj == null) continue;
            if (!BornStart(pa, get_point_from_born_range(step * k), used, k, ref last, out int start))
            {
                Log($"metro slot {k} (train {id}): no free start point; the slot stays empty");
                continue;
            }
            var go = Instantiate(t.obj, Vector3.zero, Quaternion.identity);
            var dt = go.GetComponent<DummyTrain>();
            dt.sourceName = t.obj.name;
            Finish(dt, go, start, id, t);
        }
    }

    // ------------------------------------------------------------------ queries

    public bool dont_create_by_id(int train_id) => ids_black_list != null && Array.IndexOf(ids_black_list, train_id) >= 0;

    public bool check_if_in_black_range(int point)
    {
        if (black_points_range == null) return false;
        foreach (var r in black_points_range) if (r != null && r.start <= point && point <= r.end) return true;
        return false;
    }

    /// <summary>
    /// Maps a number along the joined ranges to a point. For 100-200 and 500-700, 100 gives 200,
    /// the first range's end, and 150 leaves 50 and gives 550. A number past the total length gives
    /// 0.
    /// </summary>
    public int get_point_from_born_range(int num)
    {
        foreach (var r in born_points_range)
        {
            if (r.end - r.start >= num) return r.start + num;
            num -= r.end - r.start;
        }
        return 0;
    }

    public bool check_block_occupation(int[] blocksUsed, int currentBlock, int currentIndex)
    {
        if (currentIndex < 1) return false;
        for (int i = 0; i < currentIndex && i < blocksUsed.Length; i++) if (blocksUsed[i] == currentBlock) return true;
        return false;
    }

    /// <summary>Reads born ranges: integers separated by ':', in pairs (an odd last piece is ignored).</summary>
    public static Range[] ParseRanges(string text)
    {
        // "100:400:900:1100:7" gives two ranges and drops the 7. A piece that is not an integer
        // makes int.Parse throw.
        var parts = text.Split(':');
        var r = new Range[parts.Length / 2];
        for (int i = 0; i < r.Length; i++)
            r[i] = new Range(int.Parse(parts[2 * i], System.Globalization.CultureInfo.InvariantCulture),
                int.Parse(parts[2 * i + 1], System.Globalization.CultureInfo.InvariantCulture));
        return r;
    }

    /// <summary>
    /// Adds end minus start, not the count of points, to agree with what get_point_from_born_range
    /// subtracts per range.
    /// </summary>
    static int RangeLength(Range[] rs)
    {
        int s = 0;
        foreach (var r in rs) s += r.end - r.start;
        return s;
    }

    public bool LoadTrainsFromSave() => DummyTrainGenerator.LoadTrainsFromSave(true);
}
