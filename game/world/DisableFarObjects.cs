/*
 * Start gives each child group an index shared by parallel arrays and a tile grid, sets the first
 * on/off state at once and points update_cur at update_smooth. Each physics step then works out
 * four centre tiles, finds groups through the grid and hands them to their TileEnable, which
 * records the new state immediately and changes the children over the following frames. A camera
 * change swaps update_cur for a time-limited pass around the camera alone. The arrays are filled
 * only in Start, so child groups must not be added or reordered afterwards.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Tile streaming on "objects": keeps the tile groups within a Manhattan distance of <see cref="dist"/>
/// tiles of the camera's focus or of the driven train's first, middle or last wagon switched on,
/// and the others off. Switch-on is tested around every centre each physics step (one group per
/// step unless the train has grown); switch-off is tested for <see cref="steps"/> groups per step in
/// turn. The level builder enables the component when the level is built.
/// </summary>
public class DisableFarObjects : Component
{
    public delegate void delegate_update();
    public delegate void delegate_restart();

    public string Level_name = "";
    /// <summary>
    /// Side of a tile in world units. TileOf floors the quotient, so x = -10 falls in tile -1,
    /// where a plain cast would give 0.
    /// </summary>
    public float unit = 500f;
    /// <summary>
    /// At 1.5 a centre keeps its own tile and the four sharing an edge with it; a diagonal
    /// neighbour is at distance 2 and stays off.
    /// </summary>
    public float dist = 1.5f;
    public int steps = 10;
    public static float update_during_camera_change_time = 1f;
    public float time_cur;
    public int[] xPos = Array.Empty<int>(), zPos = Array.Empty<int>();
    public int xOffset = 1000, zOffset = 1000;
    /// <summary>
    /// The last valid column and row of the grid, not their number. The starting -1000 keeps the
    /// loops of SwitchOnAround empty until Start has run.
    /// </summary>
    public int xCount = -1000, zCount = -1000;
    /// <summary>
    /// Group index by column and row, -1 where the tile has no group.
    /// </summary>
    public int[,] objNum = new int[0, 0];
    public Transform main_train_trans;
    public CameraControl cc;
    public GameObject[] child = Array.Empty<GameObject>();
    public TileEnable[] childTileEnable = Array.Empty<TileEnable>();
    public int xCur, zCur, xCur1, zCur1, xCur2, zCur2, xCur3, zCur3;
    public int xStart, xEnd, zStart, zEnd;
    public GameObject[] terrain = Array.Empty<GameObject>();
    public MaterialPropertyBlock propBlock;
    public Renderer renderer;
    public string name_unused;
    public float calc_dist;
    /// <summary>
    /// Where the switch-off round continues; it is kept between steps so that all groups get their
    /// turn.
    /// </summary>
    public int cur_obj;
    public delegate_update update_cur;
    public delegate_restart restart;
    public float last_train_length = 10f;

    /// <summary>The train whose wagons are centres; the controller's driven train unless set (tests).</summary>
    [NonCloned] public MainTrain trainOverride;

    public override void Awake()
    {
        if (DataSettings.DS) steps = DataSettings.DS.steps_to_refresh_objects;
    }

    public override void Start()
    {
        var og = GetComponent<ObjectsGenerator>() ?? ObjectsGenerator.OG;
        if (og) Level_name = og.Level_name;
        terrain = GameObject.FindGameObjectsWithTag("terrain");
        var cam = GameObject.Find("Main Camera");
        cc = cam ? cam.GetComponent<CameraControl>() : null;
        // Needs Level_name, terrain and cc, so it has to come after the lookups above.
        if (StoredSettings.GetInt("ShadowQuality", 0) != 0) ApplyShadowMaps();
        var tr = GameObject.Find("train");
        main_train_trans = tr && tr.transform.childCount > 0 ? tr.transform.GetChild(0) : tr ? tr.transform : null;
        // Without a train the first state is laid out around tile (0, 0).
        var (tx, tz) = main_train_trans ? TileOf(main_train_trans.position) : (0, 0);

        int n = transform.childCount;
        child = new GameObject[n]; childTileEnable = new TileEnable[n]; xPos = new int[n]; zPos = new int[n];
        int minX = 1000, minZ = 1000, maxX = -1000, maxZ = -1000;
        for (int g = 0; g < n; g++)
        {
            child[g] = transform.GetChild(g).gameObject;
            childTileEnable[g] = child[g].GetComponent<TileEnable>();
            LevelFiles.TryParseGroupName(child[g].name, out xPos[g], out zPos[g]);
            minX = Math.Min(minX, xPos[g]); maxX = Math.Max(maxX, xPos[g]);
            minZ = Math.Min(minZ, zPos[g]); maxZ = Math.Max(maxZ, zPos[g]);
            var te = childTileEnable[g];
            // A group without a TileEnable keeps its index but is never switched.
            if (te == null) continue;
            te.init();
            if (Math.Abs(xPos[g] - tx) + Math.Abs(zPos[g] - tz) > dist) te.disable(); else te.enable();
        }
        int cols = Math.Max(0, maxX - minX + 1), rows = Math.Max(0, maxZ - minZ + 1);
        objNum = new int[cols, rows];
        for (int i = 0; i < cols; i++) for (int j = 0; j < rows; j++) objNum[i, j] = -1;
        for (int g = 0; g < n; g++) objNum[xPos[g] - minX, zPos[g] - minZ] = g;
        // The offsets shift the lowest tile to index 0: tiles -2 to 3 give xOffset 2 and xCount 5,
        // and tile -2 lands in column 0.
        xOffset = -minX; zOffset = -minZ; xCount = cols - 1; zCount = rows - 1;
        restart = restart_smooth;
        update_cur = update_smooth;
    }

    /// <summary>
    /// update_cur is null until the end of Start, so earlier physics steps do nothing.
    /// </summary>
    public override void FixedUpdate() => update_cur?.Invoke();

    (int, int) TileOf(Vector3 p) => ((int)MathF.Floor(p.x / unit), (int)MathF.Floor(p.z / unit));
    /// <summary>
    /// Tile distances are whole numbers, so comparing with the truncated 1 gives the same answer as
    /// comparing with 1.5 elsewhere.
    /// </summary>
    int M => (int)dist;

    /// <summary>
    /// Once controls.CTRL exists its train is taken even when it is null; the generator's train
    /// serves only while there is no controller.
    /// </summary>
    MainTrain Train => trainOverride ? trainOverride : controls.CTRL ? controls.CTRL.train : ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;

    void Centres()
    {
        if (cc) (xCur, zCur) = TileOf(cc.curpos);
        var t = Train;
        if (t && t.wagon_pos != null && t.Real_wagon_count > 0)
        {
            // The wagon count may exceed the position array, so the smaller one bounds the
            // indices. Ten wagons give 0, 5 and 9; a single wagon gives 0 three times.
            int n = Math.Min(t.Real_wagon_count, t.wagon_pos.Length);
            (xCur1, zCur1) = TileOf(t.wagon_pos[0]);
            (xCur2, zCur2) = TileOf(t.wagon_pos[n / 2]);
            (xCur3, zCur3) = TileOf(t.wagon_pos[n - 1]);
        }
        else if (main_train_trans)
        {
            (xCur1, zCur1) = TileOf(main_train_trans.position);
            (xCur2, zCur2) = (xCur1, zCur1); (xCur3, zCur3) = (xCur1, zCur1);
        }
        // Without a camera its centre doubles the train's first one, so that a stale tile is not
        // kept on.
        if (!cc) (xCur, zCur) = (xCur1, zCur1);
    }

    /// <summary>Switches on gradually every off group near the centre; false when it stopped after the first (one per step).</summary>
    bool SwitchOnAround(int cx, int cz, int m, bool limitOne)
    {
        // Clamping keeps the indices inside the grid; for a centre far outside it the start passes
        // the end and nothing is visited.
        xStart = Math.Max(0, cx + xOffset - m); xEnd = Math.Min(xCount, cx + xOffset + m);
        zStart = Math.Max(0, cz + zOffset - m); zEnd = Math.Min(zCount, cz + zOffset + m);
        for (int i = xStart; i <= xEnd; i++)
            for (int j = zStart; j <= zEnd; j++)
            {
                int g = objNum[i, j];
                if (g < 0) continue;
                var te = childTileEnable[g];
                if (te == null || te.curenable_status) continue;
                // The loops cover a square, and this distance drops its corners.
                calc_dist = Math.Abs(xPos[g] - cx) + Math.Abs(zPos[g] - cz);
                if (calc_dist > m) continue;
                te.enable_delayed();
                if (limitOne) return false;
            }
        return true;
    }

    public void update_smooth()
    {
        if (child.Length == 0) return;
        Centres();
        int m = M;
        var t = Train;
        float length = t ? t.length : last_train_length;
        // A train that has grown may reach over several dark tiles at once, so this step switches
        // on everything near all centres instead of one group.
        bool grown = length > last_train_length;
        var centres = new[] { (xCur, zCur), (xCur1, zCur1), (xCur2, zCur2), (xCur3, zCur3) };
        // The camera's tile comes first and so wins the single switch-on. A step that switched a
        // group on ends here, leaving switch-off for a later step.
        foreach (var (cx, cz) in centres)
            if (!SwitchOnAround(cx, cz, m, !grown)) { last_train_length = length; return; }
        last_train_length = length;
        for (int k = 0; k < steps && child.Length > 0; k++)
        {
            if (cur_obj >= child.Length) cur_obj = 0;
            int g = cur_obj;
            var te = childTileEnable[g];
            int least = int.MaxValue;
            foreach (var (cx, cz) in centres) least = Math.Min(least, Math.Abs(xPos[g] - cx) + Math.Abs(zPos[g] - cz));
            // At most one group goes off per step. cur_obj stays on it, and the next step passes
            // over it because its status is already off.
            if (te != null && least > m && te.curenable_status) { te.disable_delayed(); return; }
            cur_obj = (cur_obj + 1) % child.Length;
        }
    }

    /// <summary>
    /// Switches on all groups near the camera without the one-per-step limit and switches none off.
    /// When the time is up this step still does its work, and update_smooth takes over from the
    /// next.
    /// </summary>
    public void update_smooth_during_camera_change()
    {
        time_cur += Time.fixedDeltaTime;
        if (time_cur > update_during_camera_change_time) update_cur = update_smooth;
        if (child.Length == 0) return;
        Centres();
        SwitchOnAround(xCur, zCur, M, false);
    }

    /// <summary>
    /// Calling it again during the pass restarts the time.
    /// </summary>
    public void set_update_during_camera_change()
    {
        time_cur = 0;
        update_cur = update_smooth_during_camera_change;
    }

    /// <summary>
    /// Switches on at once around a position, leaving other groups alone; update_smooth later turns
    /// off those that no centre reaches.
    /// </summary>
    public void fast_enable_near_pos(Vector3 pos)
    {
        (xCur, zCur) = TileOf(pos);
        for (int g = 0; g < child.Length; g++)
            if (childTileEnable[g] != null && Math.Abs(xPos[g] - xCur) + Math.Abs(zPos[g] - zCur) <= dist) childTileEnable[g].enable_with_check();
    }

    /// <summary>
    /// Also ends a running camera pass. It calls enable without checking the status, so a group
    /// still being spread on is completed at once.
    /// </summary>
    public void restart_smooth()
    {
        update_cur = update_smooth;
        if (!main_train_trans) return;
        var (tx, tz) = TileOf(main_train_trans.position);
        for (int g = 0; g < child.Length; g++)
            if (childTileEnable[g] != null && Math.Abs(xPos[g] - tx) + Math.Abs(zPos[g] - tz) <= dist) childTileEnable[g].enable();
    }

    /// <summary>The baked terrain shadow maps of the level's "RGBshadows" folder, three tiles per texture (one per colour channel).</summary>
    void ApplyShadowMaps()
    {
        propBlock = new MaterialPropertyBlock();
        var maps = Resources.LoadAllNamed<Texture2D>("terrain\\" + Level_name + "\\RGBshadows\\");
        if (maps.Length == 0 || terrain.Length == 0) return;
        var baseR = terrain[0].GetComponentInChildren<Renderer>(true);
        if (baseR == null || baseR.sharedMaterial == null) return;
        string[] keys = { "_COLOR_RED", "_COLOR_GREEN", "_COLOR_BLUE" };
        // The channel is chosen by a material keyword, so tiles share one copy per channel, while
        // the texture is set per renderer through the property block.
        var copies = new Material[3];
        for (int k = 0; k < 3; k++) { copies[k] = new Material(baseR.sharedMaterial); copies[k].EnableKeyword(keys[k]); }
        Material[][] lists = null;
        foreach (var (name, tex) in maps)
        {
            var pieces = name.Split('_');
            // The position in the name selects the channel: "3_4_5" gives terrain3 red, terrain4
            // green and terrain5 blue. Names without a matching tile are skipped.
            for (int k = 0; k < pieces.Length; k++)
            {
                var tile = Array.Find(terrain, t => t.name == "terrain" + pieces[k]);
                if (tile == null) continue;
                renderer = tile.GetComponentInChildren<Renderer>(true);
                if (renderer == null) continue;
                if (k < 3)
                {
                    var mats = renderer.sharedMaterials;
                    if (mats.Length <= 1) renderer.sharedMaterial = copies[k];
                    else
                    {
                        // Built once, from the first tile with several materials, and then shared
                        // by the later ones; only a fourth material is kept from the tile itself.
                        if (lists == null)
                        {
                            lists = new Material[3][];
                            for (int c = 0; c < 3; c++)
                            {
                                var tr = new Material(mats[1]); tr.EnableKeyword(keys[c]);
                                var nz = new Material(mats.Length > 2 ? mats[2] : mats[1]); nz.EnableKeyword(keys[c]);
                                lists[c] = new[] { copies[c], tr, nz };
                            }
                            if (cc)
                            {
                                // The camera gets the same variants in slots 1 to 3; slot 0 is
                                // left as it was.
                                for (int c = 0; c < 3; c++) cc.transparentMaterial[c + 1] = lists[c][1];
                                cc.transparentMaterialSet = 4;
                            }
                        }
                        renderer.sharedMaterials = mats.Length >= 4 ? new[] { lists[k][0], lists[k][1], lists[k][2], mats[3] } : (Material[])lists[k].Clone();
                    }
                }
                // Reading the block first keeps the other values already set on this renderer.
                renderer.GetPropertyBlock(propBlock);
                propBlock.SetTexture("_ShadowTex", tex);
                renderer.SetPropertyBlock(propBlock);
            }
        }
    }
}

/// <summary>Switches the children of one tile group on or off, at once or spread over about 40 frames.</summary>
public class TileEnable : Component
{
    public GameObject[] child = Array.Empty<GameObject>();
    /// <summary>
    /// The state wanted, not yet reached while a spread is running; callers test it so that a group
    /// is not started twice.
    /// </summary>
    public bool curenable_status = true;
    public int step = 1;
    public int counter;
    public int index;
    public int objCount;

    /// <summary>
    /// Must run before any switching, since the other methods work on this child list.
    /// </summary>
    public void init()
    {
        child = new GameObject[transform.childCount];
        for (int i = 0; i < child.Length; i++) child[i] = transform.GetChild(i).gameObject;
        objCount = child.Length;
        // 100 children give 2 per frame and so 50 frames; below 80 it is one per frame.
        step = objCount / 40;
        if (step == 0) step = 1;
    }

    /// <summary>
    /// Disabling the component stops a spread still under way, which would otherwise go on in
    /// Update.
    /// </summary>
    public void enable() { curenable_status = true; foreach (var c in child) if (c) c.SetActive(true); enabled = false; }
    public void disable() { curenable_status = false; foreach (var c in child) if (c) c.SetActive(false); enabled = false; }
    public void enable_with_check() { if (!curenable_status) enable(); }
    public void enable_delayed() { if (curenable_status) return; index = 0; curenable_status = true; enabled = true; }
    /// <summary>
    /// Reversing a spread midway starts again from the first child, so those already changed are
    /// set back too.
    /// </summary>
    public void disable_delayed() { if (!curenable_status) return; index = 0; curenable_status = false; enabled = true; }

    public override void Update()
    {
        counter = 0;
        while (index < objCount && counter < step)
        {
            if (child[index]) child[index].SetActive(curenable_status);
            index++; counter++;
        }
        if (index >= objCount) enabled = false;
    }

    public System.Collections.IEnumerator enabledisable_delayed_coroutine()
    {
        for (int i = 0; i < objCount; i++)
        {
            if (child[i]) child[i].SetActive(curenable_status);
            if (i % step == 0) yield return null;
        }
    }
}
