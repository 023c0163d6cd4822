/*
 * Pins down how a level's text files become a scene. LevelFileTests checks the parsing alone: name
 * markers, mirrored coordinates, tile names and water heights. LevelBuilderTests runs the whole
 * builder on small files held in memory: a test calls Reset, registers templates, writes the
 * files, and then lets Run load the scene and step frames. Settings and templates must be in place
 * before Run, because the build reads them as it goes. The last tests step the frames themselves
 * to watch the restore order, the time budget and the covered screen.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.World.BuilderWorld;

namespace RailOps.Tests.World;

public class LevelFileTests
{
    /// <summary>
    /// Markers are peeled from the front: in the fourth row "!" gives underground, then "tree!",
    /// "obj!", "m!" and "2UV!" set their flags, and "|2" is cut off as the parameter, kept as text.
    /// "form!a|b" contains "m!" in its middle, so a marker counts only at the front. Without a
    /// parameter the value is null, not an empty string.
    /// </summary>
    [Theory]
    [InlineData("house", "house", false, false, false, false, false, null)]
    [InlineData("!rails", "rails", true, false, false, false, false, null)]
    [InlineData("tree!tree_pine", "tree_pine", false, true, false, false, false, null)]
    [InlineData("!tree!obj!m!2UV!depo_v2_mat3_trans|2", "depo_v2_mat3_trans", true, true, true, true, true, "2")]
    [InlineData("obj!braker_left_one_side|17", "braker_left_one_side", false, false, true, false, false, "17")]
    [InlineData("obj!road_main|3", "road_main", false, false, true, false, false, "3")]
    // "m!" and the vertical bar only mean something on an "obj!" name
    [InlineData("form!a|b", "form!a|b", false, false, false, false, false, null)]
    public void Markers_come_off_in_the_builders_order(string raw, string name, bool under, bool tree, bool obj, bool metro, bool twoUV, string param)
    {
        var d = LevelFiles.Decode(raw);
        Assert.Equal((name, under, tree, obj, metro, twoUV, param), (d.name, d.underground, d.tree, d.obj, d.metro, d.twoUV, d.parameter));
    }

    [Fact]
    public void File_coordinates_are_mirrored_in_x()
    {
        // The fields are name, position, forward, up and scale, three numbers each after the name.
        // Mirroring changes the sign of x in the position and in the forward direction, while the
        // scale is taken as written.
        LevelFiles.ParseTransform("a:250:3:-10:0.6:0:0.8:0:1:0:2:1:50".Split(':'), out var pos, out var rot, out var scale);
        Assert.Equal(new Vector3(-250, 3, -10), pos);
        var fwd = rot * Vector3.forward;
        Assert.Equal(-0.6f, fwd.x, 4); Assert.Equal(0.8f, fwd.z, 4);
        Assert.Equal(new Vector3(2, 1, 50), scale);
        // Tiles are found from the mirrored position: -250 / 500 and -10 / 500 both round down to
        // -1.
        Assert.Equal((-1, -1), LevelFiles.Tile(pos));
    }

    /// <summary>
    /// Division rounds down, not towards zero: z = -0.1 belongs to tile -1, and 1700 / 500 = 3.4 to
    /// tile 3. A tile owns its lower edge, so -500 is still in tile -1.
    /// </summary>
    [Theory]
    [InlineData(-250f, 1700f, "-1x3")]
    [InlineData(0f, 0f, "0x0")]
    [InlineData(499.9f, -0.1f, "0x-1")]
    [InlineData(-500f, -500f, "-1x-1")]
    public void Tile_groups_are_named_by_their_500_unit_square(float x, float z, string name)
    {
        var (ix, iz) = LevelFiles.Tile(new Vector3(x, 0, z));
        Assert.Equal(name, LevelFiles.GroupName(ix, iz));
        // Reading the name back must give the same indices, minus signs included, since other code
        // recognises tile groups by name.
        Assert.True(LevelFiles.TryParseGroupName(name, out var bx, out var bz));
        Assert.Equal((ix, iz), (bx, bz));
    }

    /// <summary>
    /// A tile without a line gives null, which differs from a height of 0. The line ending, with or
    /// without a carriage return, must not get into the number.
    /// </summary>
    [Theory]
    [InlineData("!0x0:3.5\n!-1x2:7\n", -1, 2, 7f)]
    [InlineData("!0x0:3.5\n!-1x2:7", -1, 2, 7f)]          // the last line without its line feed
    [InlineData("!0x0:3.5\r\n!1x0:2\r\n", 0, 0, 3.5f)]
    [InlineData("!0x0:3.5\n", 1, 0, null)]
    [InlineData("!10x0:3.5\n", 0, 0, null)]                // "!0x0:" is not found inside "!10x0:"
    public void Water_heights_are_read_per_tile(string text, int ix, int iz, float? h)
        => Assert.Equal(h, LevelFiles.WaterHeight(text, ix, iz));
}

public class LevelBuilderTests
{
    /// <summary>
    /// Call this after Reset, so the templates land on the fresh engine. A test that needs a
    /// component on one of them registers the same name again afterwards.
    /// </summary>
    static void CommonTemplates()
    {
        foreach (var n in new[] { "rails", "pine", "shed_dop", "kiosk_trans", "trotuar_trans", "braker_left_one_side", "pereezd_2_paths", "depo_x", "semaphore_stolb" })
            Template(n);
        // The child named "Light" is what the builder looks for on a lamp.
        Template("Fonar_1", "plain", "Light");
        Template("leafy", "trees");
        foreach (var n in new[] { "semaphore_lights", "semaphore_lights_r", "semaphore_metro_lights", "semaphore_metro_lights_r", "semaphore_stolb_r" })
        {
            var name = n;
            // Signal templates need a semaphore component to receive the four track fields of
            // their line.
            Engine.RegisterTemplate(name, () => { var go = new GameObject(name); go.AddComponent<semaphore>(); return go; });
        }
        TerrainTile("terrain/" + Level + "/terrain0x0", 0, 0);
        TerrainTile("terrain/" + Level + "/terrain-1x0", -1, 0);
    }

    /// <summary>
    /// Runs one file through the builder without and with shadows, since the setting decides both
    /// which trees are placed and which shadow names are given. Lines are counted from 1 after the
    /// count line, and that number decides odd or even for trees.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Every_marker_rule_of_the_objects_file(int shadowQuality)
    {
        Reset();
        StoredSettings.SetInt("ShadowQuality", shadowQuality);
        CommonTemplates();
        // Registered again with a Pereezd, because the plain template has nothing to hold the
        // block number.
        Engine.RegisterTemplate("pereezd_2_paths", () => { var go = new GameObject("pereezd_2_paths"); go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube(); go.AddComponent<MeshRenderer>(); go.AddComponent<Pereezd>(); return go; });
        Engine.RegisterTemplate("braker_left_one_side", () => { var go = new GameObject("b"); go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube(); go.AddComponent<MeshRenderer>(); go.AddComponent<braker>(); return go; });
        // File x is mirrored, so the rails at 240 and 250 land in the west tile and the objects at
        // negative x in the east one.
        Files(Counted(
            Line("!rails", 250, 0, 10, sz: 20),                 // 1: underground rails at world x -250
            Line("*", 240, 0, 10),                              // 2: the same raw name again
            Line("tree!pine", -10, 0, 10),                      // 3: odd: placed
            Line("tree!pine", -10, 0, 20),                      // 4: even: left out without shadows
            Line("obj!m!shed_dop|3", -20, 0, 10),               // 5
            Line("obj!kiosk_trans|5", -30, 0, 10),              // 6
            Line("obj!2UV!trotuar_trans|1", -40, 0, 10),        // 7
            Line("obj!braker_left_one_side|17", -50, 0, 10),    // 8
            Line("pereezd_2_paths", -60, 0, 10, extra: "42"),   // 9
            Line("pereezd_2_paths", -70, 0, 10, extra: "43"),   // 10
            Line("Fonar_1", -80, 0, 10),                        // 11
            Line("depo_x", -90, 0, 10),                         // 12: no "Light" child: left alone
            Line("no_such_template", -95, 0, 10),               // 13: skipped and reported
            Line("tree!pine", -10, 0, 700)),                    // 14: even, in a tile of its own
            Counted());
        var og = Run();
        Assert.True(og.finished);

        var west = Group("-1x0"); var east = Group("0x0");
        Assert.NotNull(west); Assert.NotNull(east);
        var rails = west.Children.Where(c => c.name == "rails").ToArray();
        Assert.Equal(2, rails.Length);
        Assert.Equal(new Vector3(-250, 0, 10), rails[0].position);
        // The "*" line repeats the raw name with its "!", so the second piece of rail is
        // underground as well.
        Assert.All(rails, r => Assert.Equal("under_ground", r.GetComponent<Renderer>().sharedMaterial.name));

        int pines = east.Children.Count(c => c.name == "pine");
        Assert.Equal(shadowQuality == 0 ? 1 : 2, pines);
        // the group of a left-out tree is still made
        Assert.NotNull(Group("0x1"));
        Assert.Equal(shadowQuality == 0 ? 0 : 1, Group("0x1").Children.Count(c => c.name == "pine"));

        var shed = east.Children.Single(c => c.name == "shed_dop");
        Assert.Equal("objects_tex_per_object_metro", shed.GetComponent<Renderer>().sharedMaterial.name);
        Assert.True(shed.GetComponent<Renderer>().castShadows);
        // The "_dop" ending is dropped to get the texture name, and the "|3" gives this metro
        // object no shadow name, even with shadows on.
        Assert.Equal(("shed", ""), (shed.GetComponent<TexturePerObject>().texture_name, shed.GetComponent<TexturePerObject>().shadow_name ?? ""));

        var kiosk = east.Children.Single(c => c.name == "kiosk_trans");
        Assert.Equal("kiosk", kiosk.GetComponent<TexturePerObject>().texture_name);
        // The parameter goes into the shadow name: "kiosk", then 5, then "direct_shadow". With
        // shadows off the name stays empty; null and empty are treated alike here.
        Assert.Equal(shadowQuality == 0 ? "" : "kiosk_5direct_shadow", kiosk.GetComponent<TexturePerObject>().shadow_name ?? "");
        Assert.False(kiosk.GetComponent<Renderer>().castShadows);
        var fade = kiosk.GetComponent<TransparentObjectOpacity>();
        Assert.Equal(0.25f, fade.min_opacity);
        // The template's box is 4 by 2 by 6, so the longer horizontal side less 60 gives -54.
        Assert.Equal(Math.Max(4f, 6f) - 60f, fade.size, 3);

        var trotuar = east.Children.Single(c => c.name == "trotuar_trans");
        Assert.Equal(0.5f, trotuar.GetComponent<TransparentObjectOpacity>().min_opacity);
        Assert.Equal("trotuar", trotuar.GetComponent<TexturePerObject>().texture_name);

        var braker = east.Children.Single(c => c.name == "braker_left_one_side");
        // For a braker the number after the bar is its near point and not part of a shadow name,
        // so the shadow name stays empty at both settings.
        Assert.Equal(17, braker.GetComponent<braker>().nearpoint);
        Assert.Equal("braker", braker.GetComponent<TexturePerObject>().texture_name);
        Assert.Equal("", braker.GetComponent<TexturePerObject>().shadow_name ?? "");

        var crossings = east.Children.Where(c => c.name.StartsWith("pereezd_2_paths")).ToArray();
        // Crossings are numbered in file order, which makes their names unique; saved games find a
        // crossing's record by this name.
        Assert.Equal(new[] { "pereezd_2_paths_0", "pereezd_2_paths_1" }, crossings.Select(c => c.name).ToArray());
        // The extra field after the scale is the road block the crossing controls.
        Assert.Equal(new[] { 42, 43 }, crossings.Select(c => c.GetComponent<Pereezd>().controlled_block).ToArray());

        Assert.False(east.Children.Single(c => c.name == "Fonar_1").GetChild(0).gameObject.activeSelf);
        // An unknown template is reported here without stopping the build, which still reached its
        // end above.
        Assert.Contains("no_such_template", og.skipped);

        // only tile groups under "objects", the terrain tile first in its group
        Assert.All(GameObject.Find("objects").transform.Children, g => Assert.True(LevelFiles.TryParseGroupName(g.name, out _, out _)));
        Assert.Equal("terrain0x0", east.GetChild(0).name);
    }

    [Fact]
    public void Signal_lines_take_their_kind_by_mode_and_their_four_track_fields()
    {
        Reset();
        CommonTemplates();
        Files(Counted(), Counted(
            Line("semaphore_lights", -10, 0, 10, extra: "13:14:15:-1"),
            Line("semaphore_metro_lights_x", -20, 0, 10, extra: "1:2:3:1"),
            Line("semaphore_stolb", -10, 0, 10),
            Line("*", -30, 0, 10)));
        var og = Run();
        var g = Group("0x0");
        var first = g.Children.First(c => c.name == "semaphore_lights").GetComponent<semaphore>();
        // The extra fields are read in the order block, path, point, increment, and the increment
        // may be negative.
        Assert.Equal((13, 14, 15, -1), (first.block, first.path, first.point, first.increment));
        // The trailing "_x" in the file does not reach the placed object's name.
        Assert.Contains(g.Children, c => c.name == "semaphore_metro_lights");
        Assert.Equal(2, g.Children.Count(c => c.name == "semaphore_stolb"));
        // Run adds this component disabled; the builder has to switch it on, once the tiles are
        // there to stream.
        Assert.True(GameObject.Find("objects").GetComponent<DisableFarObjects>().enabled);
        Assert.Equal(1f, og.slider.value, 3);
        Assert.False(og.panel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void In_realistic_mode_lights_become_the_moving_kind_and_the_k_light_is_raised()
    {
        Reset();
        CommonTemplates();
        Files(Counted(), Counted(
            Line("semaphore_lights_k", -10, 2, 10, extra: "1:1:1:1"),
            Line("semaphore_metro_lights", -20, 0, 10, extra: "1:1:1:1"),
            Line("semaphore_stolb", -30, 0, 10)));
        StoredSettings.SetInt("Realistic_Mode", 1);          // the controller reads its mode when it wakes
        // The builder takes the mode from the controls object, so it has to be in the scene before
        // the build starts.
        Run(_ => new GameObject("Interface Camera").AddComponent<controls>());
        var g = Group("0x0");
        var raised = g.Children.First(c => c.name == "semaphore_lights_r");
        // The height of 2 in the file plus 1.2 for the "_k" kind; the light itself uses the same
        // template as the ordinary moving one.
        Assert.Equal(3.2f, raised.position.y, 4);
        Assert.Contains(g.Children, c => c.name == "semaphore_metro_lights_r");
        Assert.Contains(g.Children, c => c.name == "semaphore_stolb_r");
    }

    [Fact]
    public void Terrain_tiles_bring_colliders_water_and_the_progress_of_the_bar()
    {
        Reset();
        CommonTemplates();
        // This template's name ends in "trnt", yet the placed tile must be called plain
        // "terrain0x1".
        TerrainTile("terrain/" + Level + "/terrain0x1trnt", 0, 1, 3);
        TerrainTile("terrain/" + Level + "/terrain_collider0x0", 0, 0);
        // The range covers x from -1 to 0 and z from 0 to 1, four tiles in all, of which -1x1 has
        // no template.
        Files(Counted(), Counted(), terrain: "-1:0:0:1", water: "!0x0:-2\n!0x1:3.5");   // 0x1 has no line feed after it
        var og = Run();
        // -1x1 has no terrain template: no group
        Assert.Null(Group("-1x1"));
        var g = Group("0x1");
        Assert.Equal("terrain0x1", g.GetChild(0).name);
        Assert.Equal("water_!0x1:", g.GetChild(1).name);
        // Water is placed at the middle of its tile: 0 * 500 + 250 and 1 * 500 + 250, at the
        // height from the file.
        Assert.Equal(new Vector3(250, 3.5f, 750), g.GetChild(1).position);
        Assert.Equal("terrain", g.GetChild(0).gameObject.tag);
        Assert.NotNull(g.GetComponent<TileEnable>());
        Assert.Equal(3, g.GetChild(0).GetComponent<Renderer>().sharedMaterials.Length);
        Assert.Equal("MobileTerrainTransparent", g.GetChild(0).GetComponent<Renderer>().sharedMaterials[1].name);
        // the collider stays at the root, hidden, on the ignore layer
        var col = GameObject.Find("terrain_collider0x0");
        Assert.Null(col.transform.parent);
        Assert.False(col.GetComponent<Renderer>().enabled);
        Assert.Equal(LayerMask.NameToLayer("Ignore Raycast"), col.layer);
        var water = GameObject.Find("objects").GetComponent<Water>();
        Assert.NotNull(water);
        // One above 2000, the engine's usual queue for solid geometry, so water is drawn after it.
        Assert.Equal(2001, water.mat.renderQueue);
    }

    [Fact]
    public void A_level_without_a_water_file_has_no_water()
    {
        Reset();
        CommonTemplates();
        // The water argument is left out, so no water file is set at all, which is a different
        // case from a file without a line for this tile.
        Files(Counted(Line("pine", -10, 0, 10)), Counted(), terrain: "0:0:0:0");
        var og = Run();
        Assert.True(og.finished);
        Assert.Null(GameObject.Find("objects").GetComponent<Water>());
        Assert.Equal(1, Group("0x0").Children.Count(c => c.name.StartsWith("terrain")));
        Assert.DoesNotContain(Group("0x0").Children, c => c.name.StartsWith("water"));
    }

    [Fact]
    public void A_saved_game_is_handed_to_the_save_manager_before_the_clock_runs()
    {
        Reset();
        CommonTemplates();
        Files(Counted(), Counted());
        DataPersistenceManager dpm = null;
        var og = Run(_ =>
        {
            var c = new GameObject("Interface Camera").AddComponent<controls>();
            c.loadedFromSave = true;
            // With maxFrames at 0, Run returns right after loading the scene, so the loop below
            // can look at every frame of the restore.
            dpm = new GameObject("DataPersistenceManager").AddComponent<DataPersistenceManager>();
        }, maxFrames: 0);
        for (int f = 0; f < 200 && !og.finished; f++)
        {
            Engine.Step(1f / 30f);
            // between the two steps of the load the clock still stands
            if (dpm.restoreSteps.Count == 1) Assert.Equal(0f, Time.timeScale);
        }
        Assert.Equal(new[] { "PreLoad", "Load" }, dpm.restoreSteps);
        Assert.True(og.finished);
    }

    /// <summary>
    /// Both extremes must build the same 30 pines; only the number of frames may differ. The budget
    /// and the switch are static, so the finally block has to put them back even when a check
    /// fails.
    /// </summary>
    [Theory]
    [InlineData(0.0)]        // every line spends the frame: one line a frame
    [InlineData(1e6)]        // the whole build fits in one frame's share
    public void The_build_works_to_a_time_budget_behind_a_panel_that_covers_the_screen(double budget)
    {
        Reset();
        CommonTemplates();
        var lines = Enumerable.Range(0, 30).Select(i => Line("pine", -10 - i, 0, 10)).ToArray();
        Files(Counted(lines), Counted(Line("semaphore_stolb", -10, 0, 10), Line("semaphore_stolb", -20, 0, 10)));
        double was = ObjectsGenerator.FrameBudgetMilliseconds;
        ObjectsGenerator.FrameBudgetMilliseconds = budget;
        ObjectsGenerator.WorkToTimeBudget = true;       // as in a window
        try
        {
            var og = Run(maxFrames: 0);
            Assert.True(RenderWorld.ScreenCovered);
            var seen = new List<float>();
            int frames = 0, drawnBehind = 0;
            for (; frames < 400 && og.panel.activeSelf; frames++)
            {
                // the world is drawn behind the panel only once the level has started
                Assert.Equal(!og.finished, RenderWorld.ScreenCovered);
                // Counts the frames in which the build is done but the panel still shows; there
                // must be at least one, so that the panel never opens on a world not yet drawn.
                if (og.finished) drawnBehind++;
                Engine.Step(1f / 30f);
                seen.Add(og.slider.value);
            }
            Assert.True(drawnBehind > 0, "the world was never drawn behind the panel before it went");
            Assert.False(og.panel.activeSelf);
            Assert.False(RenderWorld.ScreenCovered);
            Assert.Equal(30, Group("0x0").Children.Count(c => c.name == "pine"));
            // the bar never goes back, and ends full
            for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
            Assert.Equal(1f, seen[^1], 3);
            // Pairs each reading with the next and counts the rises. With no budget each of the 30
            // pine lines takes a frame of its own, so the bar must rise at least 30 times.
            int barMoves = seen.Zip(seen.Skip(1), (a, b) => b > a).Count(m => m);
            if (budget == 0) Assert.True(barMoves >= 30, $"the bar moved {barMoves} times");
            else Assert.True(frames < 15, $"the build took {frames} frames");
        }
        finally { ObjectsGenerator.FrameBudgetMilliseconds = was; ObjectsGenerator.WorkToTimeBudget = null; }
    }

    [Fact]
    public void A_builder_gone_before_the_end_uncovers_the_screen()
    {
        Reset();
        CommonTemplates();
        Files(Counted(Enumerable.Range(0, 10).Select(i => Line("pine", -10 - i, 0, 10)).ToArray()), Counted());
        double was = ObjectsGenerator.FrameBudgetMilliseconds;
        ObjectsGenerator.FrameBudgetMilliseconds = 0;
        ObjectsGenerator.WorkToTimeBudget = true;
        try
        {
            // Ten lines at one a frame can't be done in three frames, so the builder is caught in
            // mid-build with the screen covered.
            var og = Run(maxFrames: 3);
            Assert.False(og.finished);
            Assert.True(RenderWorld.ScreenCovered);
            EngineObject.Destroy(og.gameObject);
            // Destroy takes effect at the end of a frame, so one more step is needed before the
            // cover can be gone.
            Engine.Step(1f / 30f);
            Assert.False(RenderWorld.ScreenCovered);
        }
        finally { ObjectsGenerator.FrameBudgetMilliseconds = was; ObjectsGenerator.WorkToTimeBudget = null; }
    }
}
