/*
 * Scenery reaches the engine here as factories: Register fills the shared material fields and
 * hands the engine one function per template name, and RegisterLevel does the same for one level's
 * tiles, colliders and map picture. Each factory builds its meshes in code, hangs them on a new
 * GameObject and reads the static material fields only when it runs, so Register has to come
 * first. It also installs MakeMaterial as the loader behind "material/..." paths, which
 * RegisterLevel relies on for its terrain material. Two templates finish their work in components:
 * TrackPiece swaps in a mesh for its real length, and VokzalClock turns the hands that
 * StationClock builds. TimeOfDayMaterials wraps three of the same material objects, so a change to
 * them shows on the lamps and windows that share them.
 */
using RailOps.Platform;
using N = RailOps.Game.LevelTemplateNames;

namespace RailOps.Game;

/// <summary>
/// The scenery's object templates and materials, built in code: track pieces (ballast, sleepers and
/// rails in one mesh that is rebuilt for the piece's length), the contact wire and masts, buffer
/// stops, platforms, station buildings, sheds, houses and trees, the signal posts and lights, the
/// water surface, the terrain tiles and their colliders of each level, and the level's map picture.
/// Materials are served as the resources "material/..." that the level builder loads.
/// </summary>
public static class WorldTemplates
{
    /// <summary>
    /// Stays true once MakeMaterial is registered, so a repeated Register renews materials and
    /// templates without adding the loader a second time.
    /// </summary>
    static bool loaderInstalled;

    // ---------------------------------------------------------------- materials
    static Material Lit(string name, string texture = null, Color? color = null, string shader = "Standard")
    {
        // A null texture or colour is simply not set, which leaves whatever the shader starts
        // with.
        var m = new Material(Shader.Find(shader)) { name = name };
        if (texture != null) m.mainTexture = Resources.Load<Texture2D>("textures/" + texture);
        if (color is Color c) m.color = c;
        return m;
    }

    /// <summary>The materials the builder loads by resource path (a fresh one per path; the resource cache shares it).</summary>
    public static Material MakeMaterial(string path)
    {
        // A path outside "material/" gives null, as does an unknown name in the switch. The prefix
        // is compared without regard to case, but the switch matches the rest exactly: "trees" is
        // found where "Trees" would not be.
        var p = Resources.Normalize(path);
        if (!p.StartsWith("material/", StringComparison.OrdinalIgnoreCase)) return null;
        var n = p["material/".Length..];
        switch (n)
        {
            case "trees": return Lit("trees");
            // The summer trees get the same settings as the plain ones; the other three seasons
            // differ from them only in tint.
            case "trees_summer": return Lit("trees_summer");
            case "trees_spring": return Lit("trees_spring", null, new Color(0.95f, 1f, 0.9f));
            case "trees_autumn": return Lit("trees_autumn", null, new Color(1f, 0.72f, 0.38f));
            case "trees_winter": return Lit("trees_winter", null, new Color(0.82f, 0.86f, 0.9f));
            case "roof_winter": return Lit("roof_winter", "roof_winter");
            case "roof_metal_winter": return Lit("roof_metal_winter", "roof_metal_winter");
            case "objects_tex_per_object":
            case "objects_tex_per_object_metro":
            case "objects_tex_per_object_2UV": return Lit(n);
            case "objects_tex_per_object_transparent":
            case "objects_tex_per_object_transparent_2UV": return Lit(n, null, null, "Transparent/Diffuse");
            // One below the 3000 of the transparent terrain, so that this material sorts ahead of
            // that queue.
            case "objects_tex_per_object_transparent_low_RQ": { var m = Lit(n, null, null, "Transparent/Diffuse"); m.renderQueue = 2999; return m; }
            case "objects_skipped_by_depth": return Lit(n);
            case "MobileTerrain":
            case "MobileTerrain_simple": return Terrain(n, 2000);
            case "MobileTerrainTransparent":
            case "MobileTerrainTransparent_simple": return Terrain(n, 3000);
            case "MobileTerrainNoZWrite":
            case "MobileTerrainNoZWrite_simple": return Terrain(n, 2001);
            case "train_for_zdepth": return Lit(n, null, null, "Hidden/Depth");
            default: return null;
        }
    }

    /// <summary>
    /// The names passed in share one grass texture, repeated 60 by 60 times, and differ only in
    /// queue and passes. The name matters beyond labelling, because its prefix decides whether the
    /// "Always" pass stays on.
    /// </summary>
    static Material Terrain(string name, int queue)
    {
        var m = new Material(Shader.Find("RailOps/Terrain")) { name = name };
        m.mainTexture = Resources.Load<Texture2D>("textures/grass_summer");
        m.mainTextureScale = new Vector2(60, 60);
        // 2000 means "leave the shader's own queue alone"; 2001 puts the NoZWrite variants just
        // behind ordinary terrain and 3000 moves the transparent ones in with the transparent
        // materials.
        if (queue != 2000) m.renderQueue = queue;
        // only the transparent layer of a metro level draws without the depth test
        if (!name.StartsWith("MobileTerrainTransparent", StringComparison.Ordinal)) m.SetShaderPassEnabled("Always", false);
        return m;
    }

    // shared materials of the templates
    static Material track, wire, mast, platform, plaster, brick, brickYellow, roof, roofMetal, concrete, trees, lamp, signalBody, waterMat, scheme, steel;
    /// <summary>The lit windows, the platform lamps' heads and the pools of light under them: they follow the time of day.</summary>
    static Material windows, stationLamp, lampGlow;

    /// <summary>The level's materials that follow the time of day (lit only inside their time windows).</summary>
    public static List<controls.TimeOfDayMaterial> TimeOfDayMaterials() => new()
    {
        new controls.TimeOfDayMaterial(windows, true, 1, 1f, new Color(1f, 0.78f, 0.42f, 1f), 1),
        new controls.TimeOfDayMaterial(stationLamp, true, 1, 1f, new Color(1f, 0.9f, 0.62f, 1f), 0),
        new controls.TimeOfDayMaterial(lampGlow, true, 0, 0.55f, Color.black, 0),
    };

    /// <summary>
    /// Makes new material objects on each call and overwrites the fields. Factories that run later
    /// pick up the new ones, but a list taken earlier from TimeOfDayMaterials still holds the
    /// previous objects, so it must be fetched again after a new Register.
    /// </summary>
    static void Materials()
    {
        track = Lit("track", "track_atlas");
        wire = Lit("wire", null, new Color(0.25f, 0.2f, 0.16f));
        mast = Lit("mast", "concrete");
        steel = Lit("steel", "steel");
        platform = Lit("platform", "platform");
        plaster = Lit("plaster", "plaster");
        brick = Lit("brick", "brick");
        brickYellow = Lit("brick_yellow", "brick_yellow");
        roof = Lit("roof", "roof");
        roofMetal = Lit("roof_metal", "roof_metal");
        concrete = Lit("concrete", "concrete");
        // Goes through the resource loader instead of Lit, so the tree templates share the cached
        // object with whoever else loads "material/trees". This is why the loader must be
        // registered before this method runs.
        trees = Resources.Load<Material>("material/trees");
        lamp = new Material(Shader.Find("Unlit/Color")) { name = "signal_lamp", color = new Color(1f, 0.15f, 0.1f) };
        signalBody = Lit("signal_body", null, new Color(0.12f, 0.12f, 0.13f));
        waterMat = new Material(Shader.Find("RailOps/Water")) { name = "water", mainTexture = Resources.Load<Texture2D>("textures/water_ripple") };
        waterMat.mainTextureScale = new Vector2(40, 40);
        waterMat.SetVector("WaveSpeed", new Vector4(19, 9, -16, -7));
        scheme = new Material(Shader.Find("Unlit/Color")) { name = "scheme", color = new Color(0.9f, 0.9f, 0.95f) };
        windows = Lit("windows", null, Color.white);
        // Black emission here and on the station lamps, and zero opacity on the glow below, make
        // the unlit state the starting point; the entries of TimeOfDayMaterials supply the lit
        // colours and the opacity of 0.55.
        windows.SetColor("_Emission", Color.black);
        stationLamp = Lit("station_lamp", null, new Color(0.85f, 0.85f, 0.8f));
        stationLamp.SetColor("_Emission", Color.black);
        lampGlow = new Material(Shader.Find("Particles/Additive")) { name = "lamp_glow", mainTexture = EffectTemplates.Puff() };
        lampGlow.SetColor("_TintColor", new Color(0.5f, 0.42f, 0.28f, 1f));
        lampGlow.SetFloat("_Opacity", 0f);
    }

    // ---------------------------------------------------------------- registration
    /// <summary>Registers the materials loader, the textures and every scenery template (again after an engine reset).</summary>
    public static void Register()
    {
        // The order matters: the textures come first because Materials loads them by path, then
        // the loader because Materials loads the trees through it, and the templates last.
        WorldTextures.Install();
        if (!loaderInstalled)
        {
            loaderInstalled = true;
            Resources.RegisterLoader<Material>(MakeMaterial);
        }
        Materials();
        Engine.RegisterTemplate(N.Rails, () => Piece(N.Rails, track, "rails"));
        Engine.RegisterTemplate(N.CatenaryWire, () => Piece(N.CatenaryWire, wire, "wire"));
        Engine.RegisterTemplate(N.Platform, () => Piece(N.Platform, platform, "platform"));
        Engine.RegisterTemplate(N.CatenaryMast, () => Solid(N.CatenaryMast, MastMesh(), mast));
        Engine.RegisterTemplate(N.BufferStop, () => Solid(N.BufferStop, BufferStopMesh(), steel));
        Engine.RegisterTemplate(N.BridgeSpan, () => Solid(N.BridgeSpan, BridgeSpanMesh(), steel));
        // The numbers are width, height and depth, then after the materials the pitched flag and
        // the floor count. Here that gives a front 28 wide with three floors of 3 each.
        Engine.RegisterTemplate(N.StationBuilding, () => Building(N.StationBuilding, 28, 9, 12, plaster, roof, true, 3));
        Engine.RegisterTemplate(N.Warehouse, () => Building(N.Warehouse, 44, 8, 20, brickYellow, roofMetal, false, 2));
        Engine.RegisterTemplate(N.EngineShed, () => Building(N.EngineShed, 60, 11, 22, brick, roofMetal, false, 1));
        Engine.RegisterTemplate(N.HouseSmall, () => Building(N.HouseSmall, 9, 5, 8, plaster, roof, true, 1));
        Engine.RegisterTemplate(N.HouseLarge, () => Building(N.HouseLarge, 16, 14, 12, brick, roofMetal, false, 4));
        Engine.RegisterTemplate(N.PlatformLamp, PlatformLamp);
        Engine.RegisterTemplate(N.TreePine, () => Solid(N.TreePine, PineMesh(), trees));
        Engine.RegisterTemplate(N.TreeBirch, () => Solid(N.TreeBirch, BirchMesh(), trees));
        Engine.RegisterTemplate(N.SignalPost, () => Solid(N.SignalPost, SignalPostMesh(), mast));
        Engine.RegisterTemplate("semaphore_stolb_r", () => Solid("semaphore_stolb_r", SignalPostMesh(), mast));
        foreach (var s in new[] { "semaphore_lights", "semaphore_lights_r", "semaphore_metro_lights", "semaphore_metro_lights_r" })
        {
            var name = s;
            Engine.RegisterTemplate(name, () => SignalLights(name));
        }
        Engine.RegisterTemplate("water", WaterTemplate);
    }

    /// <summary>Registers the terrain tiles, colliders and map picture of a level (from its "_terrain", "_path" and "_water" files).</summary>
    public static void RegisterLevel(string level)
    {
        // A level without a terrain field registers nothing at all, not even its map picture.
        var field = TerrainField.For(level);
        if (field == null) return;
        var terrainMat = Resources.Load<Material>("material/MobileTerrain");
        // Both bounds are inclusive, so xmin = -1 and xmax = 1 give three columns.
        for (int ix = field.xmin; ix <= field.xmax; ix++)
            for (int iz = field.zmin; iz <= field.zmax; iz++)
            {
                // The copies are needed because the loop variables are shared by all turns of the
                // loop. A factory that captured ix and iz and ran after the loops would see xmax +
                // 1 and zmax + 1 and build a tile outside the field.
                int x = ix, z = iz;
                string tile = LevelFiles.GroupName(x, z);
                // The drawn tile and its collider are separate templates with their own names, so
                // each can be created without the other.
                Engine.RegisterTemplate("terrain/" + level + "/terrain" + tile, () => TerrainTile(field, x, z, "terrain" + tile, terrainMat));
                Engine.RegisterTemplate("terrain/" + level + "/terrain_collider" + tile, () => TerrainCollider(field, x, z, "terrain_collider" + tile));
            }
        Engine.RegisterTemplate(level + "_scheme", () => Scheme(level));
    }

    // ---------------------------------------------------------------- builders
    static GameObject Solid(string name, Mesh mesh, Material m)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }

    /// <summary>
    /// Starts out with the mesh for length 1, which the level stretches along z. TrackPiece.Start
    /// then reads that stretch as the length: a rails piece with z scale 30 gets a 30 long mesh
    /// with floor(30 / 0.75) = 40 sleepers, and its scale goes back to 1. The kind must be set
    /// before Start, since it selects the mesh; an unknown kind falls back to rails.
    /// </summary>
    static GameObject Piece(string name, Material m, string kind)
    {
        var go = Solid(name, TrackPiece.MeshFor(kind, 1f), m);
        go.AddComponent<TrackPiece>().kind = kind;
        return go;
    }

    /// <summary>
    /// The origin is the foot of the mast and the track lies towards negative x, so a mast on the
    /// other side of the line has to be turned round. The pole runs from 0.7 below the origin to
    /// 7.5 above it, which keeps its foot buried where the ground dips a little.
    /// </summary>
    static Mesh MastMesh()
    {
        var k = new MeshKit();
        var grey = new Color(0.8f, 0.8f, 0.78f);
        k.Box(new Vector3(0, 3.4f, 0), new Vector3(0.32f, 8.2f, 0.32f), grey, 0.5f);
        // the cantilever over the track and its stay
        k.Box(new Vector3(-1.75f, 7.1f, 0), new Vector3(3.7f, 0.1f, 0.1f), new Color(0.55f, 0.56f, 0.58f), 0.5f);
        k.Box(new Vector3(-1.5f, 7.6f, 0), new Vector3(3.1f, 0.06f, 0.06f), new Color(0.55f, 0.56f, 0.58f), 0.5f);
        // Hangs from the cantilever near its tip: it covers heights 6.25 to 7.15, and its upper
        // end overlaps the arm at 7.1.
        k.Box(new Vector3(-3.3f, 6.7f, 0), new Vector3(0.06f, 0.9f, 0.06f), new Color(0.5f, 0.5f, 0.5f), 0.5f);
        return k.Make("catenary_mast");
    }

    /// <summary>
    /// A through-truss bridge span along local z, centred on the track: the deck under the ballast,
    /// two trusses beside the track (chords, verticals, stepped end posts), the top bracing over the
    /// train and a concrete pier under the far end.
    /// </summary>
    static Mesh BridgeSpanMesh()
    {
        var k = new MeshKit();
        // x is the distance of each truss from the track centre and top the height of the upper
        // chords; the boxes below are placed from these and half, so the span follows when
        // BridgeSpanLength changes.
        float L = N.BridgeSpanLength, half = L / 2, x = 3.9f, top = 6.2f;
        var girder = new Color(0.36f, 0.43f, 0.39f);
        var pier = new Color(0.66f, 0.65f, 0.61f);
        // The deck's upper face is at -0.45, just under the ballast top at -0.3 that TrackPiece
        // builds, so the bed shows above the deck.
        k.Box(new Vector3(0, -0.9f, 0), new Vector3(7.6f, 0.9f, L), new Color(0.42f, 0.42f, 0.4f), 0.5f, bottom: true);
        foreach (float s in new[] { -x, x })
        {
            k.Box(new Vector3(s, -0.1f, 0), new Vector3(0.45f, 0.8f, L), girder, 0.5f, bottom: true);
            k.Box(new Vector3(s, top, 0), new Vector3(0.42f, 0.42f, L - 6f), girder, 0.5f, bottom: true);
            // Five equal panels lie between the ends of the top chord, which stops 3 short of the
            // span at each end. Only the four inner joints get a vertical, because the end posts
            // arrive at the outer two; the bracing further down uses all six joints, hence its 0
            // to 5.
            for (int v = 1; v < 5; v++)
                k.Box(new Vector3(s, top / 2, -half + 3f + v * (L - 6f) / 5f), new Vector3(0.28f, top, 0.28f), girder, 0.5f);
            // the end posts, stepped from the deck up to the top chord's ends
            for (int e = 0; e < 6; e++)
            {
                // f is the middle of step e as a share of the height, and dz is how far that step
                // still lies outside the chord's end. The lowest step has f = 1/12, y = 0.52 and
                // dz = 2.75, so it stands 0.5 inside the span's end; the highest has dz = 0.25 and
                // stands 3 inside. The extra 0.1 of height makes neighbouring steps overlap.
                float f = (e + 0.5f) / 6f, y = f * top, dz = 3f * (1f - f);
                k.Box(new Vector3(s, y, -half + 3f - dz + 0.25f), new Vector3(0.4f, top / 6f + 0.1f, 0.7f), girder, 0.5f);
                k.Box(new Vector3(s, y, half - 3f + dz - 0.25f), new Vector3(0.4f, top / 6f + 0.1f, 0.7f), girder, 0.5f);
            }
        }
        for (int v = 0; v <= 5; v++)
            k.Box(new Vector3(0, top + 0.05f, -half + 3f + v * (L - 6f) / 5f), new Vector3(2 * x, 0.25f, 0.25f), girder, 0.5f, bottom: true);
        // Reaches from -10.3 up to -0.9, inside the deck, and ends flush with the span. Spans laid
        // end to end thus bring one pier per joint, while the near end of the first has none.
        k.Box(new Vector3(0, -5.6f, half - 1f), new Vector3(8.4f, 9.4f, 2f), pier, 0.25f);
        return k.Make("bridge_span");
    }

    /// <summary>
    /// The posts stand over the rails, 0.76 being half of TrackPiece.Gauge. The braces run back
    /// towards negative z and the beam sits on the positive side, so the stop must be turned with
    /// +z towards the train. Six stripes of 0.5 fill the beam from -1.5 to 1.5 without gaps.
    /// </summary>
    static Mesh BufferStopMesh()
    {
        var k = new MeshKit();
        var dark = new Color(0.3f, 0.3f, 0.32f);
        foreach (float x in new[] { -0.76f, 0.76f })
        {
            k.Box(new Vector3(x, 0.5f, 0.2f), new Vector3(0.2f, 1.1f, 0.2f), dark);
            k.Box(new Vector3(x, 0.35f, -0.8f), new Vector3(0.15f, 0.15f, 1.8f), dark);
        }
        // the red and white striped beam
        for (int s = 0; s < 6; s++)
            k.Box(new Vector3(-1.25f + 0.5f * s, 1.0f, 0.35f), new Vector3(0.5f, 0.35f, 0.25f), s % 2 == 0 ? new Color(0.85f, 0.12f, 0.1f) : new Color(0.95f, 0.95f, 0.95f));
        return k.Make("buffer_stop");
    }

    /// <summary>A building along local x, facing local +z: walls with rows of windows and a roof (pitched or flat).</summary>
    static GameObject Building(string name, float w, float hgt, float d, Material walls, Material roofMat, bool pitched, int floors)
    {
        var go = new GameObject(name);
        var k = new MeshKit();
        var white = Color.white;
        // The walls go 3 below the origin and end exactly at hgt, so sloping ground does not open
        // a gap beneath them unless it falls by more than that.
        k.Box(new Vector3(0, hgt / 2 - 1.5f, 0), new Vector3(w, hgt + 3f, d), white, 0.25f);
        // windows and doors: dark quads a little in front of the long walls
        var glass = new Color(0.18f, 0.23f, 0.3f);
        var wk = new MeshKit();
        float fh = hgt / floors;
        bool station = name == LevelTemplateNames.StationBuilding;
        // NaN means that no place for the clock has been found yet. The first top-floor window
        // past -1.8 sets it: on the 28 wide station the columns start at -11.5 in steps of 3.5, so
        // -1 is chosen. A station too narrow to have such a column would pass NaN on as the
        // clock's position.
        float clockX = float.NaN;
        for (int f = 0; f < floors; f++)
            for (float x = -w / 2 + 2.5f; x <= w / 2 - 2.5f; x += 3.5f)
            {
                // a station's clock takes the place of the top floor's middle window
                if (station && f == floors - 1 && float.IsNaN(clockX) && x > -1.8f) { clockX = x; continue; }
                float y0 = f * fh + fh * 0.3f, y1 = f * fh + fh * 0.75f;
                // Sheds and warehouses get a high, narrow strip. In the engine shed, with one
                // floor of 11, it spans 7.15 to 9.35 and so clears the gates, which are 6.5 tall.
                if (name == LevelTemplateNames.EngineShed || name == LevelTemplateNames.Warehouse) { y0 = f * fh + fh * 0.65f; y1 = f * fh + fh * 0.85f; }
                // The small gap keeps the panes from flickering against the wall in the same
                // plane. The back wall uses -z with the corners taken in the opposite x order, so
                // that its panes face outwards too.
                float z = d / 2 + 0.02f;
                wk.Quad(new Vector3(x + 0.8f, y0, z), new Vector3(x + 0.8f, y1, z), new Vector3(x - 0.8f, y1, z), new Vector3(x - 0.8f, y0, z), glass);
                wk.Quad(new Vector3(x - 0.8f, y0, -z), new Vector3(x - 0.8f, y1, -z), new Vector3(x + 0.8f, y1, -z), new Vector3(x + 0.8f, y0, -z), glass);
            }
        if (name == LevelTemplateNames.EngineShed)
            for (int g = -1; g <= 1; g++)
            {
                // Three gates, 5.2 wide, at -16, 0 and 16 on the front wall only. They go into the
                // wall mesh rather than the window mesh, so they do not light up in the evening.
                float x = g * 16f, z = d / 2 + 0.03f;
                k.Quad(new Vector3(x + 2.6f, 0, z), new Vector3(x + 2.6f, 6.5f, z), new Vector3(x - 2.6f, 6.5f, z), new Vector3(x - 2.6f, 0, z), new Color(0.12f, 0.12f, 0.12f));
            }
        var body = new GameObject("body");
        body.transform.SetParent(go.transform, false);
        body.AddComponent<MeshFilter>().sharedMesh = k.Make(name + "_walls");
        body.AddComponent<MeshRenderer>().sharedMaterial = walls;
        // the windows apart: they light up in the evening
        var win = new GameObject("windows");
        win.transform.SetParent(go.transform, false);
        win.AddComponent<MeshFilter>().sharedMesh = wk.Make(name + "_windows");
        win.AddComponent<MeshRenderer>().sharedMaterial = windows;
        // Collects either roof form. The flat one is a slab from hgt to hgt + 0.6 that sticks out
        // 0.2 on each side.
        var r = new MeshKit();
        if (pitched)
        {
            // The rise grows with depth but stops at 5: a house 8 deep gets 3.6, the station at 12
            // deep would get 5.4 and is held to 5. o is the overhang past the walls.
            float ridge = Math.Min(d * 0.45f, 5f), o = 0.6f;
            Vector3 a = new(-w / 2 - o, hgt, -d / 2 - o), b = new(-w / 2 - o, hgt + ridge, 0), c = new(w / 2 + o, hgt + ridge, 0), e = new(w / 2 + o, hgt, -d / 2 - o);
            r.Quad(a, b, c, e, white, 0, 0, w * 0.25f, d * 0.15f);
            Vector3 a2 = new(w / 2 + o, hgt, d / 2 + o), b2 = new(w / 2 + o, hgt + ridge, 0), c2 = new(-w / 2 - o, hgt + ridge, 0), e2 = new(-w / 2 - o, hgt, d / 2 + o);
            r.Quad(a2, b2, c2, e2, white, 0, 0, w * 0.25f, d * 0.15f);
            // gables in the wall colour
            k = new MeshKit();
            // The gable's tip stays 0.3 under the ridge so that it does not poke through the roof.
            // k was replaced by an empty kit just before, since the wall mesh has already been
            // made from the old one.
            k.Tri(new Vector3(-w / 2, hgt, d / 2), new Vector3(-w / 2, hgt + ridge - 0.3f, 0), new Vector3(-w / 2, hgt, -d / 2), new Color(0.85f, 0.85f, 0.85f));
            k.Tri(new Vector3(w / 2, hgt, -d / 2), new Vector3(w / 2, hgt + ridge - 0.3f, 0), new Vector3(w / 2, hgt, d / 2), new Color(0.85f, 0.85f, 0.85f));
            var gables = new GameObject("gables");
            gables.transform.SetParent(go.transform, false);
            gables.AddComponent<MeshFilter>().sharedMesh = k.Make(name + "_gables");
            gables.AddComponent<MeshRenderer>().sharedMaterial = walls;
        }
        else r.Box(new Vector3(0, hgt + 0.3f, 0), new Vector3(w + 0.4f, 0.6f, d + 0.4f), new Color(0.8f, 0.8f, 0.8f), 0.2f);
        var roofGo = new GameObject("roof");
        roofGo.transform.SetParent(go.transform, false);
        roofGo.AddComponent<MeshFilter>().sharedMesh = r.Make(name + "_roof");
        roofGo.AddComponent<MeshRenderer>().sharedMaterial = roofMat;
        // A height of 0.52 of the floor is about the middle of the window it replaces (0.3 to
        // 0.75): on the station, 6 + 1.56 = 7.56.
        if (station) StationClock(go.transform, new Vector3(clockX, (floors - 1) * fh + fh * 0.52f, d / 2), walls);
        return go;
    }

    /// <summary>
    /// The station clock: a dial on each long wall, its hour and minute hands ("chas", "minuta")
    /// turning about the dial's own z axis, which points into the wall (the side seen from outside).
    /// </summary>
    static void StationClock(Transform building, Vector3 front, Material mat)
    {
        // The clock hangs under the building with no offset of its own, so the dial positions
        // below are in the building's coordinates.
        var clock = new GameObject("vokzal_clock");
        clock.transform.SetParent(building, false);
        var face = ClockMesh("clock_face", k =>
        {
            // Twenty segments of 18 degrees make the circle. n should stay a multiple of 4,
            // because every (n / 4)th segment carries a mark: i = 0, 5, 10 and 15 give the marks
            // at 0, 90, 180 and 270 degrees.
            const int n = 20;
            var rim = new Color(0.1f, 0.1f, 0.12f); var paper = new Color(0.96f, 0.95f, 0.9f);
            for (int i = 0; i < n; i++)
            {
                float a0 = i * MathF.PI * 2 / n, a1 = (i + 1) * MathF.PI * 2 / n;
                Vector3 P(float a, float r, float z) => new(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
                k.Quad(P(a0, 0.85f, 0f), P(a1, 0.85f, 0f), P(a1, 0.72f, -0.03f), P(a0, 0.72f, -0.03f), rim);
                k.Tri(new Vector3(0, 0, -0.03f), P(a1, 0.72f, -0.03f), P(a0, 0.72f, -0.03f), paper);
                // the hour marks
                if (i % (n / 4) == 0) k.Box(P(a0, 0.6f, -0.04f), new Vector3(0.08f, 0.08f, 0.01f), rim);
            }
        });
        // Both hands point along +y from just behind the pivot, so an unturned hand shows twelve.
        // Negative z is towards the viewer: the marks lie near -0.04, the hour hand at -0.07 and
        // the minute hand at -0.09, which keeps them from cutting into each other as they turn. At
        // 3:30 VokzalClock.Angles gives -105 and -180 degrees.
        var hourHand = ClockMesh("clock_hour_hand", k => k.Box(new Vector3(0, 0.2f, -0.07f), new Vector3(0.09f, 0.48f, 0.02f), new Color(0.08f, 0.08f, 0.1f)));
        var minuteHand = ClockMesh("clock_minute_hand", k => k.Box(new Vector3(0, 0.28f, -0.09f), new Vector3(0.06f, 0.66f, 0.02f), new Color(0.08f, 0.08f, 0.1f)));
        foreach (int side in new[] { 1, -1 })
        {
            var dial = new GameObject(side > 0 ? "dial_front" : "dial_back");
            dial.transform.SetParent(clock.transform, false);
            dial.transform.localPosition = new Vector3(front.x * side, front.y, (front.z + 0.05f) * side);
            // The dial is read from its negative z side. On the back wall that already looks
            // outwards, so only the front dial needs the half turn.
            dial.transform.localRotation = side > 0 ? Quaternion.Euler(0, 180f, 0) : Quaternion.identity;
            ClockPart(dial.transform, "face", face, mat);
            ClockPart(dial.transform, "chas", hourHand, mat);
            ClockPart(dial.transform, "minuta", minuteHand, mat);
        }
        // Added last because VokzalClock.Awake takes the direct children as dials and looks up
        // their hands once; a dial added after that would stand still.
        clock.AddComponent<VokzalClock>();
    }

    static Mesh ClockMesh(string name, Action<MeshKit> build)
    {
        var k = new MeshKit();
        build(k);
        return k.Make(name);
    }

    /// <summary>
    /// The name is part of the contract: VokzalClock finds the hands as "chas" and "minuta", so
    /// renaming them here alone would stop the clock, without an error, as missing hands are
    /// skipped.
    /// </summary>
    static void ClockPart(Transform dial, string name, Mesh mesh, Material mat)
    {
        var g = new GameObject(name);
        g.transform.SetParent(dial, false);
        g.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = g.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        r.castShadows = false;
    }

    /// <summary>A lamp post for a platform: a grey pole with an arm; its head and the pool of light under it are the child "Light".</summary>
    static GameObject PlatformLamp()
    {
        var k = new MeshKit();
        var grey = new Color(0.45f, 0.47f, 0.5f);
        k.Box(new Vector3(0f, 2.6f, 0f), new Vector3(0.14f, 5.2f, 0.14f), grey, 0.5f);
        k.Box(new Vector3(0f, 5.15f, 0.45f), new Vector3(0.08f, 0.08f, 0.9f), grey, 0.5f);
        var go = Solid(N.PlatformLamp, k.Make("platform_lamp"), mast);
        // An empty parent for what shines, so the head and the pool can be reached together while
        // the pole stays apart.
        var light = new GameObject("Light");
        light.transform.SetParent(go.transform, false);
        var hk = new MeshKit();
        hk.Box(new Vector3(0f, 5.0f, 0.85f), new Vector3(0.5f, 0.18f, 0.36f), Color.white, 0.5f);
        var head = new GameObject("lamp_head");
        head.transform.SetParent(light.transform, false);
        head.AddComponent<MeshFilter>().sharedMesh = hk.Make("lamp_head");
        head.AddComponent<MeshRenderer>().sharedMaterial = stationLamp;
        var pool = new GameObject("lamp_pool");
        pool.transform.SetParent(light.transform, false);
        // Lies straight under the head at z 0.85 and slightly above the ground, so it does not
        // flicker against the surface. The 90 degree turn lays the unit quad flat and the scale
        // makes it 9 across.
        pool.transform.localPosition = new Vector3(0f, 0.05f, 0.85f);
        pool.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        pool.transform.localScale = new Vector3(9f, 9f, 9f);
        pool.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(1f, 1f);
        var pr = pool.AddComponent<MeshRenderer>();
        pr.sharedMaterial = lampGlow;
        pr.castShadows = false;
        return go;
    }

    /// <summary>
    /// The three cones overlap (2.2 to 7.7, 4.8 to 9.6, 7.4 to 11.6) so the crown has no gaps, and
    /// the trunk ends at 3.5 inside the lowest. Both tree kinds start 0.5 below the origin.
    /// </summary>
    static Mesh PineMesh()
    {
        var k = new MeshKit();
        var bark = new Color(0.35f, 0.24f, 0.16f);
        k.Cone(new Vector3(0, -0.5f, 0), 0.3f, 0.2f, 4f, 6, bark);
        var g0 = new Color(0.13f, 0.3f, 0.14f); var g1 = new Color(0.2f, 0.4f, 0.2f);
        k.Cone(new Vector3(0, 2.2f, 0), 3.0f, 0f, 5.5f, 8, g0, g1);
        k.Cone(new Vector3(0, 4.8f, 0), 2.3f, 0f, 4.8f, 8, g0, g1);
        k.Cone(new Vector3(0, 7.4f, 0), 1.5f, 0f, 4.2f, 8, g0, g1);
        return k.Make("tree_pine");
    }

    static Mesh BirchMesh()
    {
        var k = new MeshKit();
        k.Cone(new Vector3(0, -0.5f, 0), 0.22f, 0.12f, 7f, 6, new Color(0.9f, 0.9f, 0.86f));
        var g0 = new Color(0.3f, 0.5f, 0.2f); var g1 = new Color(0.45f, 0.62f, 0.28f);
        // a crown of two cones, base to base
        k.Cone(new Vector3(0, 3f, 0), 0.3f, 3.2f, 4f, 9, g0, g1);
        // Starts at height 7 with radius 3.2, exactly where the lower cone ends (3 + 4, radius
        // 3.2); change the two together or the crown splits.
        k.Cone(new Vector3(0, 7f, 0), 3.2f, 0.2f, 4.5f, 9, g1, g1);
        return k.Make("tree_birch");
    }

    /// <summary>
    /// The post ends at 4.3, inside the head that SignalLights places from 3.85 to 5.25. The two
    /// are separate templates, so they only fit when set at the same origin.
    /// </summary>
    static Mesh SignalPostMesh()
    {
        var k = new MeshKit();
        k.Box(new Vector3(0, 1.9f, 0), new Vector3(0.18f, 4.8f, 0.18f), new Color(0.75f, 0.75f, 0.75f), 0.5f);
        k.Box(new Vector3(0, -0.3f, 0), new Vector3(0.6f, 0.4f, 0.6f), new Color(0.6f, 0.6f, 0.6f), 0.5f);
        return k.Make("semaphore_stolb");
    }

    /// <summary>The signal's head on its post with the lamp "light" that the signal colours; it faces the trains it is shown to.</summary>
    static GameObject SignalLights(string name)
    {
        var go = new GameObject(name);
        var k = new MeshKit();
        var body = new Color(1f, 1f, 1f);
        k.Box(new Vector3(0, 4.55f, 0), new Vector3(0.55f, 1.4f, 0.3f), body);
        k.Box(new Vector3(0, 4.55f, 0.2f), new Vector3(0.85f, 1.7f, 0.06f), new Color(0.9f, 0.9f, 0.9f));
        go.AddComponent<MeshFilter>().sharedMesh = k.Make(name + "_head");
        go.AddComponent<MeshRenderer>().sharedMaterial = signalBody;
        var sem = go.AddComponent<semaphore>();
        if (name.EndsWith("_r", StringComparison.Ordinal))
        {
            // the realistic light moves its lamp to a height per aspect
            sem.isRealistic = true;
            // The three heights are 0.4 apart and the lamp is 0.32 tall, so the positions do not
            // overlap, and all of them stay on the backboard, which spans 3.7 to 5.4.
            sem.greenYPos = 4.95f; sem.yellowYPos = 4.55f; sem.redYPos = 4.15f;
        }
        var light = new GameObject("light");
        light.transform.SetParent(go.transform, false);
        // The signal's front is +z, and this puts the lamp's face just ahead of the backboard. Its
        // starting height is the middle one, the same as yellowYPos.
        light.transform.localPosition = new Vector3(0, 4.55f, 0.24f);
        var lk = new MeshKit();
        lk.Box(Vector3.zero, new Vector3(0.32f, 0.32f, 0.08f), Color.white);
        light.AddComponent<MeshFilter>().sharedMesh = lk.Make("signal_lamp");
        light.AddComponent<MeshRenderer>().sharedMaterial = lamp;
        return go;
    }

    /// <summary>
    /// One flat square, 500 by 500, centred on the origin at height 0; the level of the water comes
    /// from where the object is placed.
    /// </summary>
    static GameObject WaterTemplate()
    {
        var go = new GameObject("water");
        var k = new MeshKit();
        k.Quad(new Vector3(-250, 0, -250), new Vector3(-250, 0, 250), new Vector3(250, 0, 250), new Vector3(250, 0, -250), Color.white);
        go.AddComponent<MeshFilter>().sharedMesh = k.Make("water");
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = waterMat;
        r.castShadows = false;
        return go;
    }

    static GameObject TerrainTile(TerrainField f, int ix, int iz, string name, Material m)
    {
        var (v, n, uv, c, t) = f.TileMesh(ix, iz);
        var mesh = new Mesh(name) { vertices = v, normals = n, uv = uv, colors = c };
        // Set after the vertices, since the triangles are indices into them.
        mesh.triangles = t;
        var go = new GameObject(name);
        // The template itself carries the tile's place in the world: tile (2, -1) stands at x = 2
        // * Tile and z = -Tile. TerrainCollider uses the same formula, and the two must agree or
        // trains and ground would part.
        go.transform.position = new Vector3(ix * TerrainField.Tile, 0, iz * TerrainField.Tile);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }

    static GameObject TerrainCollider(TerrainField f, int ix, int iz, string name)
    {
        var (v, n, uv, c, t) = f.TileMesh(ix, iz, 2);
        var mesh = new Mesh(name) { vertices = v, normals = n };
        mesh.triangles = t;
        var go = new GameObject(name);
        go.transform.position = new Vector3(ix * TerrainField.Tile, 0, iz * TerrainField.Tile);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        // The mesh is there but not drawn; collisions come from the MeshCollider, which gets the
        // same vertices and triangles. Texture coordinates and colours are therefore left out.
        go.AddComponent<MeshRenderer>().enabled = false;
        go.AddComponent<MeshCollider>().SetMesh(v, t);
        return go;
    }

    /// <summary>The level's map picture: the track as light strips, seen from above by the minimap camera.</summary>
    static GameObject Scheme(string level)
    {
        // A missing path file is read as empty text, so the level still gets a picture object.
        var pts = TerrainField.TrackPoints(Resources.LoadText("terrain/" + level + "_path")?.text ?? "");
        var k = new MeshKit();
        foreach (var (p, _, next) in pts)
        {
            // A point without a valid successor ends its line and draws no strip.
            if (next < 0 || next >= pts.Count) continue;
            var q = pts[next].p;
            // Flattened before measuring, so the limits and the strip's width count in plan view,
            // while the corners keep the heights of their points.
            var d = q - p; d.y = 0;
            // Over 200 is treated as a break between tracks rather than a stretch of line, and
            // under 0.01 there is no usable direction to take the side vector from.
            if (d.magnitude > 200 || d.magnitude < 0.01f) continue;
            // A quarter turn of d in plan, 4 long, which makes the strip 8 wide. For d = (0, 0,
            // 10) it is (4, 0, 0), so the corners run left, left, right, right like the top of the
            // ballast in TrackPiece, and the strip faces up.
            var s = new Vector3(d.z, 0, -d.x).normalized * 4f;
            k.Quad(p - s, q - s, q + s, p + s, Color.white);
        }
        var go = new GameObject(level + "_scheme");
        go.AddComponent<MeshFilter>().sharedMesh = k.Make(level + "_scheme");
        go.AddComponent<MeshRenderer>().sharedMaterial = scheme;
        return go;
    }
}
