using System.Collections;
using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The level builder on "objects": stops the clock, creates the player's train, then over many
/// frames behind the progress bar builds the scenery from the level's objects file, lays the
/// terrain tiles with their colliders and water, sets the season's terrain textures, places the
/// signals, switches tile streaming on, hands a restored game to the save manager and starts the
/// clock again. Every object it makes goes into the tile group of the 500-unit square it stands in.
/// It also holds the level-wide values others read (level name, driven train, yellow speed limit,
/// derailment multiplier).
/// </summary>
public class ObjectsGenerator : Component
{
    public static ObjectsGenerator OG;

    public Material material_for_metro_over_ground;
    public Material material_for_objects_under_ground;
    public string Main_train_name = "";
    public int Main_train_color_version;
    public int Main_train_start_point;
    public int[] Main_train_start_points = new int[1];
    public int Main_train_start_increment = 1;
    public int Main_train_start_shift;
    public string Level_name = "";
    public string Material_sufix = "";
    public string Material_sufix_simple = "";
    public float Yellow_speed_limit = 33f;
    public float derail_mult = 1f;
    public GameObject mainparent;
    public float progress;
    public Slider slider;
    public GameObject panel;
    public bool generate_objects_in_editor, delete_objects_in_editor;
    public MainTrain maintrain;
    public AudioListener audiolistener;

    /// <summary>The "Levels" list of season textures: entry k is level k + 1.</summary>
    public class Levels_textures { public Level_textures[] level_textures = Array.Empty<Level_textures>(); }
    public class Level_textures
    {
        public string[] summer_texture = Array.Empty<string>(); public int[] summer_texture_tile = Array.Empty<int>();
        public string[] autumn_texture = Array.Empty<string>(); public int[] autumn_texture_tile = Array.Empty<int>();
        public string[] winter_texture = Array.Empty<string>(); public int[] winter_texture_tile = Array.Empty<int>();
        public string[] spring_texture = Array.Empty<string>(); public int[] spring_texture_tile = Array.Empty<int>();
    }

    // ---- build state (not part of the scene's values) ----
    [NonCloned] readonly Dictionary<string, Transform> groups = new();
    [NonCloned] public readonly List<string> skipped = new();
    Material matTrees, matObj, matObjTrans, matObjTransLow, matObjMetro, matObj2UV, matObjTrans2UV, matSkipDepth;
    Material terrainBase, terrainTrans, terrainNoZ, waterMat;
    Material[] terrain3, terrain4;
    MaterialPropertyBlock block;
    int crossingCounter;
    /// <summary>True once the clock has been started again (the level is playable).</summary>
    public bool finished;
    /// <summary>When the level's clock started running (the level's start): the wall clock, and the seconds since the launch command started when a launcher ran it.</summary>
    [NonCloned] public (DateTime at, double? sinceCommand) ClockStarted;

    /// <summary>
    /// Work the build does in one frame before it lets the frame be shown, in milliseconds: the bar
    /// moves about sixty times a second while the build takes as few frames as it can.
    /// </summary>
    public static double FrameBudgetMilliseconds = 14;
    /// <summary>
    /// Whether the build works to <see cref="FrameBudgetMilliseconds"/> (null: when there is a window).
    /// Without a window it keeps a fixed share a frame (100 lines, the tiles up to a row that is a
    /// multiple of 20), so that a headless build takes the same frames however busy the machine is.
    /// </summary>
    public static bool? WorkToTimeBudget;
    [NonCloned] readonly System.Diagnostics.Stopwatch frameWork = new();
    /// <summary>True when this frame's share of the build is used up; the routine then waits for the next frame.</summary>
    bool FrameSpent(bool fixedShareDone) =>
        (WorkToTimeBudget ?? Graphics.Backend != null) ? frameWork.Elapsed.TotalMilliseconds >= FrameBudgetMilliseconds : fixedShareDone;

    static int Shadows => StoredSettings.GetInt("ShadowQuality", 0);

    static ObjectsGenerator() { Engine.OnReset += () => OG = null; }

    public override void Awake()
    {
        // 1. one builder per level
        if (OG && OG != this) { Destroy(OG); }
        else OG = this;

        // 2. no debug log in a level; the frame rate follows the display
        // (a display that reports no real refresh rate, as a virtual one does, is taken as 60 Hz
        // rather than capping the game at one frame per second)
        int hz = Screen.currentResolution.refreshRate;
        Application.targetFrameRate = hz >= 24 ? hz : 60;

        // 3. progress bar
        mainparent = GameObject.Find("objects") ?? gameObject;
        panel = GameObject.Find("Panel_Progress");
        var sl = GameObject.Find("Slider_Progress");
        slider = sl ? sl.GetComponent<Slider>() : null;
        SetSlider(0);
        // while the opaque panel is shown the world behind it is not drawn, and frames are not held
        // to the display's rate: the build goes as fast as it can
        if (panel) RenderWorld.ScreenCover = panel;

        // 4. the clock stands while the level is built
        ClockStop.Hold(ClockStop.LevelBuild);

        // 5. computer trains keep their yellow limit only in realistic mode
        var ctrl = controls.CTRL;
        if (ctrl && !ctrl.realistic_mode_value) Yellow_speed_limit = -1f;

        // 6. the player's train
        CreateMainTrain();

        // 7. the build (a fault in the level's files ends in the error dialog)
        StartCoroutine(LevelLoadFailure.Guarded(CreateObjs(), this));
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(OG, this)) OG = null;
        if (RenderWorld.ScreenCover is not null && ReferenceEquals(RenderWorld.ScreenCover, panel)) RenderWorld.ScreenCover = null;
    }

    void SetSlider(float v) { if (slider) slider.value = v; }

    void CreateMainTrain()
    {
        var template = string.IsNullOrEmpty(Main_train_name) ? null : Resources.Load<GameObject>(Main_train_name);
        if (template == null) { skipped.Add("train:" + Main_train_name); return; }
        var go = Instantiate(template, template.transform.position, template.transform.rotation);
        go.name = "train";
        // one of the level's trains: the controller registers its wagons with the others
        go.tag = "train";
        maintrain = go.GetComponent<MainTrain>();
        if (maintrain)
        {
            maintrain.texture_version = Main_train_color_version;
            maintrain.base_train = true;
            maintrain.start_cur = Main_train_start_point;
            maintrain.start_points = Main_train_start_points;
            maintrain.start_increment = Main_train_start_increment;
            maintrain.start_speed = Main_train_start_shift;
        }
        var ft = go.GetComponent<FreeTrain>();
        if (ft) ft.base_train = true;
    }

    /// <summary>The tile group of a position under "objects", made on first use.</summary>
    public Transform Group(Vector3 pos)
    {
        var dfo = mainparent.GetComponent<DisableFarObjects>();
        float unit = dfo ? dfo.unit : 500f;
        var (ix, iz) = LevelFiles.Tile(pos, unit);
        return GroupByName(LevelFiles.GroupName(ix, iz), true);
    }

    Transform GroupByName(string name, bool create)
    {
        if (groups.TryGetValue(name, out var t) && t) return t;
        var pt = mainparent.transform;
        for (int i = 0; i < pt.childCount; i++)
            if (pt.GetChild(i).name == name) { groups[name] = pt.GetChild(i); return pt.GetChild(i); }
        if (!create) return null;
        var g = new GameObject(name);
        g.transform.SetParent(pt, false);
        groups[name] = g.transform;
        return g.transform;
    }

    static Material LoadMat(string path) => Resources.Load<Material>(path);

    // ---------------------------------------------------------------- objects
    public IEnumerator CreateObjs()
    {
        var coordsFile = "terrain/" + Level_name + "_coords.txt";
        var req = Resources.ReadPlainFileAsync(coordsFile);
        while (!req.IsCompleted) yield return null;
        frameWork.Restart();
        var lines = LevelFiles.Lines(req.Result ?? "");
        // the track files and the sound catalogue were read while the scene woke
        if (LevelLoadFailure.Message != null) yield break;
        LevelFiles.CheckPlacementLines(lines, coordsFile, signals: false);
        int N = lines.Count > 0 && int.TryParse(lines[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : Math.Max(1, lines.Count - 1);
        if (N <= 0) N = 1;
        int c = 0;
        string previous = "";

        matTrees = LoadMat("material/trees" + Material_sufix) ?? LoadMat("material/trees");
        matObj = LoadMat("material/objects_tex_per_object");
        matObjTrans = LoadMat("material/objects_tex_per_object_transparent");
        matObjTransLow = LoadMat("material/objects_tex_per_object_transparent_low_RQ");
        matObjMetro = LoadMat("material/objects_tex_per_object_metro");
        matObj2UV = LoadMat("material/objects_tex_per_object_2UV");
        matObjTrans2UV = LoadMat("material/objects_tex_per_object_transparent_2UV");
        matSkipDepth = LoadMat("material/objects_skipped_by_depth");
        block = new MaterialPropertyBlock();
        crossingCounter = 0;

        for (int li = 1; li < lines.Count; li++)
        {
            if (lines[li].Length == 0) continue;
            c++;
            SetSlider((float)c / N * 0.68f);
            var f = lines[li].Split(':');
            string raw = f[0] == "*" ? previous : f[0];
            previous = raw;
            PlaceObjectLine(raw, f, c);
            if (FrameSpent(c % 100 == 0)) { yield return null; frameWork.Restart(); }
        }

        SeasonTextures();
        foreach (var step in Terrain()) yield return step;
        StartCoroutine(LevelLoadFailure.Guarded(CreateSemaphores(), this));
    }

    /// <summary>One line of the objects file (algorithms of placement, materials and special objects); returns the object or null.</summary>
    public GameObject PlaceObjectLine(string raw, string[] f, int lineNumber)
    {
        var d = LevelFiles.Decode(raw);
        LevelFiles.ParseTransform(f, out var pos, out var rot, out var scale);
        var group = Group(pos);
        if (d.tree && Shadows == 0 && lineNumber % 2 == 0) return null;
        var template = Resources.Load<GameObject>(d.name);
        if (template == null) { skipped.Add(d.name); return null; }
        var go = Instantiate(template, pos, rot, group);
        go.name = d.name;
        go.transform.localScale = scale;
        var r = go.GetComponentInChildren<Renderer>(true);
        Appearance(go, r, d, f);
        return go;
    }

    void Appearance(GameObject go, Renderer r, LevelFiles.ObjectName d, string[] f)
    {
        string name = d.name;
        var ctrl = controls.CTRL;
        // underground objects
        if (d.underground && r)
        {
            if (name.Contains("elrail")) { if (material_for_metro_over_ground != null) r.sharedMaterial = material_for_metro_over_ground; }
            else if (name.Contains("rail") || name.Contains("switchesThree")) { if (material_for_objects_under_ground != null) r.sharedMaterial = material_for_objects_under_ground; }
            else
            {
                r.castShadows = false;
                if (name.Contains("character") && go.transform.childCount > 1)
                {
                    var r2 = go.transform.GetChild(1).GetComponent<Renderer>();
                    if (r2) r2.castShadows = false;
                }
            }
        }
        // season trees
        if (r && r.sharedMaterial != null && r.sharedMaterial.name == "trees" && Material_sufix.Length > 0 && matTrees != null) r.sharedMaterial = matTrees;
        // snow on the roofs in winter
        if (Material_sufix == "_winter" && go.transform.Find("roof")?.GetComponent<Renderer>() is { } roofR && roofR.sharedMaterial != null
            && (roofR.sharedMaterial.name == "roof" || roofR.sharedMaterial.name == "roof_metal"))
            roofR.sharedMaterial = LoadMat("material/" + roofR.sharedMaterial.name + "_winter") ?? roofR.sharedMaterial;
        // level crossings are numbered in file order
        if (name == "pereezd_2_paths")
        {
            var p = go.GetComponentInChildren<Pereezd>(true);
            if (p && f.Length > 13 && int.TryParse(f[13], NumberStyles.Integer, CultureInfo.InvariantCulture, out var blk)) p.controlled_block = blk;
            go.name = "pereezd_2_paths_" + crossingCounter.ToString(CultureInfo.InvariantCulture);
            crossingCounter++;
        }
        // lamps by the time of day
        int night = ctrl ? ctrl.night_mode_value : 0;
        if (night == 0)
        {
            // a lamp-post object without its "Light" child is left as it is
            if (name.Contains("Fonar") || name == "machta" || name == "perehod" || name.Contains("depo"))
            {
                var light = FindChild(go.transform, "Light");
                if (light) light.gameObject.SetActive(false);
            }
        }
        else if (ctrl && ctrl.z_depth_quality_value == 0 && r && matSkipDepth != null && (name.Contains("provod") || name.Contains("elekto_rigel")))
            r.sharedMaterial = matSkipDepth;

        if (!d.obj || !r) return;
        // textured objects
        if (name.Contains("road"))
        {
            var tex = d.parameter != null ? Resources.Load<Texture2D>("textures/road_v" + d.parameter) : null;
            if (tex != null)
            {
                r.GetPropertyBlock(block);
                block.SetTexture("_MainTex", tex);
                r.SetPropertyBlock(block);
            }
            return;
        }
        string texName = name;
        if (name.Contains("_trans"))
        {
            texName = texName.Replace("_trans", "");
            var m = d.twoUV ? matObjTrans2UV : matObjTrans;
            bool trotuar = name.Contains("trotuar");
            if (trotuar) m = matObjTransLow;
            if (m != null) r.sharedMaterial = m;
            var b = r.bounds;
            var t = go.AddComponent<TransparentObjectOpacity>();
            t.pos = b.center;
            t.size = Math.Max(2 * b.extents.x, 2 * b.extents.z) - 60f;
            if (trotuar) t.min_opacity = 0.5f;
        }
        else
        {
            var m = d.twoUV ? matObj2UV : d.metro ? matObjMetro : matObj;
            if (m != null) r.sharedMaterial = m;
        }
        r.castShadows = false;
        bool dop = false, brakerName = false;
        if (texName.Contains("_dop")) { texName = texName.Replace("_dop", ""); dop = true; r.castShadows = true; }
        if (texName.Contains("braker"))
        {
            texName = texName.Replace("_one_side", "");
            r.castShadows = true;
            if (texName is "braker" or "braker_left" or "braker_right")
            {
                brakerName = true;
                var br = go.GetComponentInChildren<braker>(true);
                if (br && d.parameter != null && int.TryParse(d.parameter, NumberStyles.Integer, CultureInfo.InvariantCulture, out var np)) br.nearpoint = np;
                texName = "braker";
            }
        }
        var tpo = go.AddComponent<TexturePerObject>();
        tpo.texture_name = texName;
        if (!dop && !brakerName && Shadows != 0 && d.parameter != null) tpo.shadow_name = texName + "_" + d.parameter + "direct_shadow";
    }

    static Transform FindChild(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++) if (t.GetChild(i).name == name) return t.GetChild(i);
        return null;
    }

    // ---------------------------------------------------------------- season textures and terrain materials
    void SeasonTextures()
    {
        Level_textures entry = null;
        if (Material_sufix.Length == 0) Material_sufix = "_summer";
        var ctrl = controls.CTRL;
        Material_sufix_simple = ctrl && ctrl.simple_terrain_shader_value ? "_simple" : "";
        bool metro = PathAnalizer.PA && PathAnalizer.PA.metroOnMap;
        if (int.TryParse(Level_name.Replace("level_", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var num))
            entry = LevelFiles.ReadLevels(Resources.LoadText("Levels")?.text, "Levels", num);
        terrainBase = LoadMat("material/MobileTerrain" + Material_sufix_simple);
        terrainTrans = LoadMat("material/MobileTerrainTransparent" + Material_sufix_simple);
        terrainNoZ = LoadMat(metro ? "material/MobileTerrainNoZWrite_simple" : "material/MobileTerrainNoZWrite" + Material_sufix_simple);
        var zdepth = LoadMat("material/train_for_zdepth");
        if (terrainTrans != null)
        {
            if (metro) { terrainTrans.SetFloat("_DistanceMultiplier", 110); terrainTrans.SetFloat("_AlphaMultiplier", 1); terrainTrans.renderQueue = 2500; }
            else { terrainTrans.SetShaderPassEnabled("Always", false); terrainTrans.SetFloat("_DistanceMultiplier", 20); terrainTrans.SetFloat("_AlphaMultiplier", 2); terrainTrans.renderQueue = 3500; }
        }
        terrain3 = new[] { terrainBase, terrainTrans, terrainNoZ };
        terrain4 = new[] { terrainBase, terrainTrans, terrainNoZ, zdepth };
        var cam = GameObject.Find("Main Camera");
        var cc = cam ? cam.GetComponent<CameraControl>() : null;
        if (cc) { cc.transparentMaterial[0] = terrainTrans; cc.transparentMaterialSet = 1; }
        if (terrainBase == null) return;

        (string[] tex, int[] tile) season = (null, null);
        if (entry != null)
            season = Material_sufix switch
            {
                "_summer" => (entry.summer_texture, entry.summer_texture_tile),
                "_autumn" => (entry.autumn_texture, entry.autumn_texture_tile),
                "_winter" => (entry.winter_texture, entry.winter_texture_tile),
                "_spring" => (entry.spring_texture, entry.spring_texture_tile),
                _ => (null, null),
            };
        string[] layers = { "_MainTex", "_MainTexG", "_MainTexB", "_MainTexA" };
        void SetLayer(Material m, string prop, string[] tex, int[] tile, int k)
        {
            if (m == null || tex == null || k >= tex.Length) return;
            m.SetTexture(prop, Resources.Load<Texture2D>("textures/" + tex[k]));
            float t = tile != null && k < tile.Length ? tile[k] : 1;
            m.SetTextureScale(prop, new Vector2(t, t));
        }
        void Copy(Material from, Material to, string prop)
        {
            if (from == null || to == null) return;
            to.SetTexture(prop, from.GetTexture(prop));
            to.SetTextureScale(prop, from.GetTextureScale(prop));
        }
        if (Material_sufix_simple.Length == 0)
        {
            if (season.tex != null) for (int k = 0; k < 4; k++) SetLayer(terrainBase, layers[k], season.tex, season.tile, k);
            foreach (var l in layers) Copy(terrainBase, terrainTrans, l);
            if (metro) SetLayer(terrainNoZ, "_MainTex", season.tex, season.tile, 4);
            else foreach (var l in layers) Copy(terrainBase, terrainNoZ, l);
        }
        else
        {
            if (season.tex != null) SetLayer(terrainBase, "_MainTex", season.tex, season.tile, 0);
            Copy(terrainBase, terrainTrans, "_MainTex");
            Copy(terrainBase, terrainNoZ, "_MainTex");
            if (metro) SetLayer(terrainNoZ, "_MainTex", season.tex, season.tile, 4);
        }
    }

    // ---------------------------------------------------------------- terrain, colliders and water
    IEnumerable<object> Terrain()
    {
        var extentFile = "terrain/" + Level_name + "_terrain";
        var extentText = Resources.LoadText(extentFile)?.text ?? throw new LevelFileException(extentFile, 0, -1, "the terrain extent is missing");
        var (xmin, xmax, zmin, zmax) = LevelFiles.ParseExtent(extentText, extentFile);
        var water = Resources.LoadText("terrain/" + Level_name + "_water")?.text;
        LevelFiles.CheckWater(water, "terrain/" + Level_name + "_water");
        var waterTemplate = Resources.Load<GameObject>("water");
        bool metro = PathAnalizer.PA && PathAnalizer.PA.metroOnMap;
        if (water != null && waterTemplate != null)
        {
            var wr = waterTemplate.GetComponentInChildren<Renderer>(true);
            waterMat = wr ? wr.sharedMaterial : null;
            if (waterMat != null)
            {
                waterMat.renderQueue = metro ? 3001 : 2001;
                waterMat.SetFloat("_Opacity", 0.65f);
                waterMat.SetFloat("_BumpOpacity", 2f);
                var w = mainparent.GetComponent<Water>() ?? mainparent.AddComponent<Water>();
                w.mat = waterMat;
                var cam = GameObject.Find("Main Camera");
                var cc = cam ? cam.GetComponent<CameraControl>() : null;
                if (cc) cc.waterMaterial = waterMat;
            }
        }
        int total = (xmax - xmin + 1) * (zmax - zmin + 1), t = 0;
        int ignoreRaycast = LayerMask.NameToLayer("Ignore Raycast");
        string dir = "terrain/" + Level_name + "/";
        for (int ix = xmin; ix <= xmax; ix++)
            for (int iz = zmin; iz <= zmax; iz++)
            {
                string tile = LevelFiles.GroupName(ix, iz);
                var tpl = Resources.Load<GameObject>(dir + "terrain" + tile);
                bool trnt = false;
                if (tpl == null) { tpl = Resources.Load<GameObject>(dir + "terrain" + tile + "trnt"); trnt = tpl != null; }
                if (tpl != null)
                {
                    var go = Instantiate(tpl);
                    go.name = go.name.Replace("(Clone)", "").Replace("trnt", "");
                    var grp = GroupByName(go.name.Replace("terrain", ""), true);
                    go.tag = "terrain";
                    go.transform.SetParent(grp, true);
                    var r = go.GetComponentInChildren<Renderer>(true);
                    if (r)
                    {
                        int mats = r.sharedMaterials.Length;
                        if (trnt && mats == 4 && terrain4 != null) r.sharedMaterials = new[] { terrain4[0], terrain4[1], terrain4[2], r.sharedMaterials[3] };
                        else if (trnt && mats == 3 && terrain3 != null) r.sharedMaterials = (Material[])terrain3.Clone();
                        else if (terrainBase != null) r.sharedMaterial = terrainBase;
                        r.castShadows = false;
                    }
                    var colTpl = Resources.Load<GameObject>(dir + "terrain_collider" + tile);
                    if (colTpl != null)
                    {
                        var col = Instantiate(colTpl);
                        col.name = "terrain_collider" + tile;
                        var cr = col.GetComponentInChildren<Renderer>(true);
                        if (cr) cr.enabled = false;
                        col.tag = "terrain";
                        if (ignoreRaycast >= 0) col.layer = ignoreRaycast;
                    }
                    go.transform.SetSiblingIndex(0);
                    if (!grp.GetComponent<TileEnable>()) grp.gameObject.AddComponent<TileEnable>();
                    if (LevelFiles.WaterHeight(water, ix, iz) is float h && waterMat != null)
                    {
                        var own = Resources.Load<GameObject>(dir + "water" + tile);
                        GameObject wgo;
                        if (own != null)
                        {
                            wgo = Instantiate(own);
                            var wr = wgo.GetComponentInChildren<Renderer>(true);
                            if (wr) { wr.castShadows = false; wr.sharedMaterial = waterMat; }
                        }
                        else wgo = Instantiate(waterTemplate, new Vector3(500f * ix + 250f, h, 500f * iz + 250f), waterTemplate.transform.rotation);
                        wgo.name = "water_!" + tile + ":";
                        wgo.transform.SetParent(grp, true);
                        wgo.transform.SetSiblingIndex(1);
                    }
                }
                t++;
                SetSlider(0.68f + 0.12f * t / total);
                if (FrameSpent(iz % 20 == 0)) { yield return null; frameWork.Restart(); }
            }
    }

    // ---------------------------------------------------------------- signals and start of play
    public IEnumerator CreateSemaphores()
    {
        var signalsFile = "terrain/" + Level_name + "_coords_semaphores.txt";
        var req = Resources.ReadPlainFileAsync(signalsFile);
        while (!req.IsCompleted) yield return null;
        frameWork.Restart();
        var lines = LevelFiles.Lines(req.Result ?? "");
        LevelFiles.CheckPlacementLines(lines, signalsFile, signals: true, PathAnalizer.PA);
        int M = lines.Count > 0 && int.TryParse(lines[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) ? m : Math.Max(1, lines.Count - 1);
        if (M <= 0) M = 1;
        int c = 0;
        string previous = "";
        for (int li = 1; li < lines.Count; li++)
        {
            if (lines[li].Length == 0) continue;
            c++;
            SetSlider(0.8f + 0.2f * c / M);
            var f = lines[li].Split(':');
            string name = f[0] == "*" ? previous : f[0];
            previous = name;
            PlaceSignalLine(name, f);
            if (FrameSpent(c % 100 == 0)) { yield return null; frameWork.Restart(); }
        }
        var dfo = mainparent.GetComponent<DisableFarObjects>();
        if (dfo) dfo.enabled = true;
        yield return null;

        var ctrl = controls.CTRL;
        if (ctrl && ctrl.loadedFromSave && DataPersistenceManager.DPM)
        {
            DataPersistenceManager.DPM.PreLoad();
            yield return new WaitForSecondsRealtime(1f);
            DataPersistenceManager.DPM.Load();
            yield return null;
            yield return null;
        }
        if (LevelLoadFailure.Message != null) yield break;
        if (ctrl) ctrl.ResetElectricityType();
        // the drawing programs the scenery needs are made now, behind the progress bar
        Graphics.PrepareScene();
        ClockStop.Release(ClockStop.LevelBuild);
        finished = true;
        ClockStarted = (DateTime.Now, LevelLaunch.Launcher.Started?.Elapsed.TotalSeconds);
        // the world is drawn behind the panel for its last moment, at the display's rate: the first
        // frames of play do not stall while the drawing library readies what the view shows
        if (RenderWorld.ScreenCover is not null && ReferenceEquals(RenderWorld.ScreenCover, panel)) RenderWorld.ScreenCover = null;
        yield return new WaitForSeconds(0.1f);
        if (Advertisment.AD) Advertisment.AD.HideBanner();
        if (panel) panel.SetActive(false);
        if (ctrl && ctrl.fxvolume_value > 0.05f) AudioListener.pause = false;
        if (ctrl) ctrl.keyboard_input_enabled = true;
    }

    /// <summary>One line of the signals file: the signal kind by mode, its group, its four track fields.</summary>
    public GameObject PlaceSignalLine(string name, string[] f)
    {
        LevelFiles.ParseTransform(f, out var pos, out var rot, out var scale);
        bool realistic = controls.CTRL && controls.CTRL.realistic_mode_value;
        bool lights = name.Contains("_lights");
        if (lights)
        {
            bool metro = name.Contains("metro");
            if (realistic)
            {
                if (name == "semaphore_lights_k") pos.y += 1.2f;
                name = metro ? "semaphore_metro_lights_r" : "semaphore_lights_r";
            }
            else name = metro ? "semaphore_metro_lights" : "semaphore_lights";
        }
        else if (name == "semaphore_stolb" && realistic) name = "semaphore_stolb_r";
        var (ix, iz) = LevelFiles.Tile(pos, mainparent.GetComponent<DisableFarObjects>() is { } d ? d.unit : 500f);
        var group = GroupByName(LevelFiles.GroupName(ix, iz), false);
        var template = Resources.Load<GameObject>(name);
        if (group == null || template == null) { skipped.Add(name + "@" + LevelFiles.GroupName(ix, iz)); return null; }
        var go = Instantiate(template, pos, rot, group);
        go.name = name;
        go.transform.localScale = scale;
        if (lights && f.Length >= 17)
        {
            var s = go.GetComponentInChildren<semaphore>(true);
            if (s)
            {
                int I(int k) => int.Parse(f[k], NumberStyles.Integer, CultureInfo.InvariantCulture);
                s.block = I(13); s.path = I(14); s.point = I(15); s.increment = I(16);
            }
        }
        return go;
    }
}
