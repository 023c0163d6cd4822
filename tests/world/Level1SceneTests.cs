using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.World;

/// <summary>level_1 built headless as a new free-play game, checked for everything its parts look up by name.</summary>
public class Level1SceneTests
{
    static readonly string SettingsFile = Path.Combine(Path.GetTempPath(), "railops-level1-" + Guid.NewGuid() + ".json");

    /// <summary>A fresh engine as on a first start of the game, with the limits object kept for the level.</summary>
    internal static DataSettings FreshGame(string settingsFile, ISystemClock clock = null) => LevelLaunch.FreshGame(settingsFile, clock);

    /// <summary>The level built headless; <paramref name="clock"/>, when given, is the system clock its random draws are seeded from.</summary>
    internal static ObjectsGenerator Build(Action damage = null, ISystemClock clock = null)
    {
        var ds = FreshGame(SettingsFile, clock);
        LevelScene.RegisterAll();
        var fl = new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
        (fl.task, fl.train, fl.loadFromFile) = ("passenger", TrainTemplates.EMU4, "");
        fl.KeepForLevel();
        Engine.Step(1f / 30f);
        ds.SetWagonCount(60);
        damage?.Invoke();
        Engine.LoadSceneNow("level_1");
        var og = ObjectsGenerator.OG;
        for (int f = 0; f < 600 && !(og.finished && !og.panel.activeSelf); f++) Engine.Step(1f / 30f);
        return og;
    }

    [Fact]
    public void Every_name_the_level_looks_up_is_there_and_the_build_skips_nothing()
    {
        var og = Build();
        Assert.True(og.finished);
        Assert.Empty(og.skipped);
        foreach (var name in new[]
        {
            "path", "objects", "Main Camera", "AudioManager", "Directional Light", "tupiki", "Interface Camera", "Canvas",
            "Panel_Progress", "Slider_Progress", "Positional_sound_0", "Main_train_sound", "train", "Freeplay_link", "DataSettings",
            "Image_GO", "Image_STOP", "Image_REVERSE", "Image_HORN", "Image_SWITCH",
        })
            Assert.True(GameObject.Find(name) != null || EngineObject.FindObjectsOfType<Transform>(true).Any(t => t.name == name), "missing: " + name);
        // the engine sound rides on the driven train's first own vehicle
        var driven = GameObject.Find("train").GetComponent<MainTrain>();
        Assert.Same(driven.wagon[driven.GetFirstMainTrainWagon()].transform, GameObject.Find("Main_train_sound").transform.parent);
        Assert.Equal("AudioManager", GameObject.Find("Positional_sound_0").transform.parent.name);
        foreach (var t in LevelTemplateNames.All.Concat(new[] { "water", "semaphore_lights", "semaphore_lights_r", "semaphore_stolb_r", "level_1_scheme", "interface", og.Main_train_name }))
            Assert.True(Engine.HasTemplate(t), "no template " + t);
        foreach (var m in new[] { "trees", "trees_winter", "objects_tex_per_object", "objects_tex_per_object_transparent", "objects_tex_per_object_transparent_low_RQ",
                     "objects_tex_per_object_metro", "objects_tex_per_object_2UV", "objects_tex_per_object_transparent_2UV", "objects_skipped_by_depth",
                     "MobileTerrain", "MobileTerrainTransparent", "MobileTerrainNoZWrite", "MobileTerrain_simple", "MobileTerrainNoZWrite_simple", "train_for_zdepth" })
            Assert.True(Resources.Load<Material>("material/" + m) != null, "no material " + m);

        // "objects" holds tile groups only, each with its terrain tile first and the switch of its children
        var objects = GameObject.Find("objects");
        Assert.False(objects.GetComponent<DisableFarObjects>() == null);
        Assert.NotNull(objects.GetComponent<Water>());
        int groups = 0;
        foreach (var g in objects.transform.Children)
        {
            Assert.True(LevelFiles.TryParseGroupName(g.name, out _, out _), "not a tile group: " + g.name);
            Assert.Equal("terrain" + g.name, g.GetChild(0).name);
            Assert.NotNull(g.GetComponent<TileEnable>());
            Assert.NotNull(GameObject.Find("terrain_collider" + g.name));
            groups++;
        }
        Assert.Equal(groups, EngineObject.FindObjectsOfType<MeshCollider>(true).Count(c => c.name.StartsWith("terrain_collider")));
        // the season's textures went into the terrain material
        Assert.Equal("grass_summer", Resources.Load<Material>("material/MobileTerrain").mainTexture.name);
        // the train stands where the free-play file starts it
        Assert.Same(og.maintrain, controls.CTRL.train);
        Assert.Equal(1f, Time.timeScale);
        // the train camera shows the train's own parts, not the minimap cubes that enclose its wagons
        var mainCam = GameObject.Find("Main Camera").GetComponent<Camera>();
        var seen = og.maintrain.GetComponentsInChildren<MeshRenderer>(true).Where(r => (mainCam.cullingMask & (1 << r.gameObject.layer)) != 0).ToList();
        Assert.Contains(seen, r => r.sharedMaterial.name == Livery.TrainMaterial && r.name == "shell");
        Assert.DoesNotContain(seen, r => r.sharedMaterial.name == "minimap_cube");
    }

    [Fact]
    public void The_ground_meets_the_track_and_holds_the_lake()
    {
        Resources.ClearOverrides();
        TerrainField.ClearCache();
        var f = TerrainField.For("level_1");
        var pts = TerrainField.TrackPoints(Resources.LoadText("terrain/level_1_path").text);
        Assert.NotEmpty(pts);
        foreach (var (p, _, next) in pts)
        {
            // under the ballast's top (-0.3) and above its foot (-1.0), at the point and half-way to the next
            float h = f.HeightAt(p.x, p.z);
            Assert.InRange(h - p.y, -1.0f, -0.3f);
            if (next >= 0 && next < pts.Count && (pts[next].p - p).magnitude < 200)
            {
                var m = Vector3.Lerp(p, pts[next].p, 0.5f);
                Assert.InRange(f.HeightAt(m.x, m.z) - m.y, -1.0f, -0.3f);
            }
        }
        // the lake tile: below the water in the middle, above it at the edges
        var water = LevelFiles.WaterHeight(Resources.LoadText("terrain/level_1_water").text, 30, -4);
        Assert.NotNull(water);
        Assert.True(f.HeightAt(30 * 500 + 250, -4 * 500 + 250) < water);
        Assert.True(f.HeightAt(30 * 500 + 2, -4 * 500 + 250) > water);
        Assert.True(f.HeightAt(30 * 500 + 250, -4 * 500 + 498) > water);
    }

    [Fact]
    public void The_level_files_stay_small_enough_to_build_quickly()
    {
        int Lines(string f) => File.ReadAllLines(Path.Combine(Resources.DataRoot, "terrain", f)).Length;
        Assert.True(Lines("level_1_coords.txt") + Lines("level_1_coords_semaphores.txt") < 25000);
    }

    [Fact]
    public void The_first_start_values_fill_only_the_absent_keys()
    {
        StoredSettings.FilePath = SettingsFile;
        StoredSettings.Reload();
        StoredSettings.DeleteAll();
        StoredSettings.SetInt("ShadowQuality", 0);
        LevelLaunch.WriteMissingFirstStartValues();
        Assert.Equal(0, StoredSettings.GetInt("ShadowQuality", -1));
        Assert.Equal(2, StoredSettings.GetInt("Mission_Difficulty", -1));
        Assert.Equal(0.5f, StoredSettings.GetFloat("MusicVolume", -1));
        Assert.False(StoredSettings.HasKey("Language"));
    }
    [Fact]
    public void A_broken_objects_file_shows_the_error_dialog_with_the_file_and_line_and_its_button_leaves()
    {
        var good = Resources.LoadText("terrain/level_1_coords.txt").text.Split('\n');
        good[3] = "rails:-2375:1.5:-2.25";
        var og = Build(() =>
        {
            LocalDictionary.CurrentLanguage = "English";
            Resources.SetText("terrain/level_1_coords.txt", string.Join("\n", good));
        });
        Assert.True(LevelLoadFailure.Shown, LevelLoadFailure.Message);
        Assert.False(og.finished);
        Assert.Equal(0f, Time.timeScale);
        var ctrl = controls.CTRL;
        Assert.True(ctrl.dialog_panel.activeSelf);
        Assert.False(og.panel.activeSelf);
        Assert.Equal("The game could not be loaded.\nterrain/level_1_coords.txt, line 4, field 4: 4 fields where a line needs at least 13 (name, position, forward, up, scale)",
            ctrl.txt_dialog_message.text);
        // the one button (and the back key) leaves the level: without a menu the game ends
        Assert.False(Application.QuitRequested);
        ctrl.dialog_btn1.onClick.Invoke();
        Assert.True(Application.QuitRequested);
    }
}
