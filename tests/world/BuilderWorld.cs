using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.World;

/// <summary>
/// A small level for the builder: files put in memory under "terrain/level_9...", plain templates
/// for every name the files use, and a scene with "objects" (builder and disabled streamer) and the
/// progress panel. <see cref="Run"/> steps frames until the builder has started the clock again.
/// </summary>
public static class BuilderWorld
{
    public const string Level = "level_9";

    static readonly string SettingsFile = Path.Combine(Path.GetTempPath(), "railops-world-" + Guid.NewGuid() + ".json");

    public static void Reset()
    {
        Engine.Reset();
        ExecutionOrderTable.Redeclare();
        Resources.ClearOverrides();
        StoredSettings.FilePath = SettingsFile;
        StoredSettings.Reload();
        StoredSettings.DeleteAll();
        WorldTemplates.Register();
    }

    /// <summary>A template with a renderer (and, when named, children with renderers) on a material of the given name.</summary>
    public static void Template(string name, string material = "plain", params string[] children)
    {
        Engine.RegisterTemplate(name, () =>
        {
            var go = new GameObject(name);
            go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(4, 2, 6));
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")) { name = material };
            foreach (var c in children)
            {
                var ch = new GameObject(c);
                ch.transform.SetParent(go.transform, false);
                ch.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
                ch.AddComponent<MeshRenderer>().sharedMaterial = go.GetComponent<MeshRenderer>().sharedMaterial;
            }
            return go;
        });
    }

    /// <summary>A terrain tile template at its tile's corner with the given number of materials.</summary>
    public static void TerrainTile(string path, int ix, int iz, int materials = 1)
    {
        Engine.RegisterTemplate(path, () =>
        {
            var go = new GameObject(path[(path.LastIndexOf('/') + 1)..]);
            go.transform.position = new Vector3(ix * 500, 0, iz * 500);
            go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(500, 500);
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterials = Enumerable.Range(0, materials).Select(k => new Material(Shader.Find("Standard")) { name = "tile" + k }).ToArray();
            return go;
        });
    }

    /// <summary>Counted lines as the level designer writes them: the count, then one line each.</summary>
    public static string Counted(params string[] lines) => lines.Length + (lines.Length > 0 ? "\n" + string.Join("\n", lines) : "");

    public static void Files(string objects, string signals, string terrain = "0:0:0:0", string water = null)
    {
        Resources.SetText("terrain/" + Level + "_coords.txt", objects);
        Resources.SetText("terrain/" + Level + "_coords_semaphores.txt", signals);
        Resources.SetText("terrain/" + Level + "_terrain", terrain);
        if (water != null) Resources.SetText("terrain/" + Level + "_water", water);
    }

    /// <summary>Builds the scene, then steps frames until the build has finished (or the frame limit).</summary>
    public static ObjectsGenerator Run(Action<Scene> extra = null, int maxFrames = 400)
    {
        SceneManager.Register("world_test", s =>
        {
            var objects = new GameObject("objects");
            var og = objects.AddComponent<ObjectsGenerator>();
            og.Level_name = Level;
            og.material_for_objects_under_ground = new Material(Shader.Find("Standard")) { name = "under_ground" };
            og.material_for_metro_over_ground = new Material(Shader.Find("Standard")) { name = "metro_over_ground" };
            objects.AddComponent<DisableFarObjects>().enabled = false;
            var canvas = new GameObject("Canvas_Progress");
            canvas.AddComponent<Canvas>();
            var panel = new GameObject("Panel_Progress");
            panel.transform.SetParent(canvas.transform, false);
            var sl = new GameObject("Slider_Progress");
            sl.transform.SetParent(panel.transform, false);
            sl.AddComponent<RectTransform>();
            sl.AddComponent<Slider>();
            extra?.Invoke(s);
        });
        Engine.LoadSceneNow("world_test");
        var b = ObjectsGenerator.OG;
        for (int f = 0; f < maxFrames && !(b.finished && !b.panel.activeSelf); f++) Engine.Step(1f / 30f);
        return b;
    }

    public static Transform Group(string name) => GameObject.Find("objects").transform.Children.FirstOrDefault(c => c.name == name);

    /// <summary>An object line with a position, forward and scale (up is +y).</summary>
    public static string Line(string name, float x, float y, float z, float fx = 0, float fz = 1, float sz = 1, string extra = null)
        => FormattableString.Invariant($"{name}:{x}:{y}:{z}:{fx}:0:{fz}:0:1:0:1:1:{sz}") + (extra != null ? ":" + extra : "");
}
