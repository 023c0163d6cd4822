using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The other trains on the open minimap: a coloured mark at the head of every computer-driven train
/// (green) and idle train (blue), sized like the driven train's icon so they show at the whole map
/// and shrink away at the closest zoom, where the wagons' own map colours take over. The list of
/// trains is taken again once a second of real time; the marks follow the trains every frame.
/// </summary>
public class MinimapTrainMarks : Component
{
    public static readonly Color ComputerColor = new(0.1f, 0.75f, 0.2f, 1f), IdleColor = new(0.25f, 0.45f, 1f, 1f);
    /// <summary>The marks' size at the whole map, as a share of the map camera's size.</summary>
    public float scaleAtWholeMap = 0.035f;

    [NonCloned] readonly List<Consist> trains = new();
    [NonCloned] readonly List<Transform> marks = new();
    [NonCloned] Material computerMat, idleMat;
    [NonCloned] Mesh quad;
    [NonCloned] CameraMinimap map;
    [NonCloned] Camera cam;
    float nextRefresh = -1f;
    public int Shown { get; private set; }

    public override void Awake()
    {
        map = GetComponent<CameraMinimap>();
        cam = GetComponent<Camera>();
        var tex = DotTexture();
        computerMat = new Material(Shader.Find("Unlit/Transparent")) { name = "minimap_mark_computer", mainTexture = tex };
        computerMat.SetColor("_Color", ComputerColor);
        idleMat = new Material(Shader.Find("Unlit/Transparent")) { name = "minimap_mark_idle", mainTexture = tex };
        idleMat.SetColor("_Color", IdleColor);
        quad = MeshBuilder.Quad(1f, 1f);
    }

    static Texture2D DotTexture()
    {
        const int n = 32;
        var t = new Texture2D(n, n) { name = "minimap_mark", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float r = new Vector2((x + 0.5f) / n - 0.5f, (y + 0.5f) / n - 0.5f).magnitude * 2f;
                float a = Mathf.Clamp01((1f - r) * 10f);
                float edge = r > 0.72f ? 0.35f : 1f;    // a darker rim
                t.SetPixel(x, y, new Color(edge, edge, edge, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>Takes the list of trains again: every computer-driven and idle train that carries wagons.</summary>
    public void Refresh()
    {
        trains.Clear();
        foreach (var d in FindObjectsOfType<DummyTrain>()) trains.Add(d);
        foreach (var f in FindObjectsOfType<FreeTrain>()) trains.Add(f);
    }

    Transform Mark(int i)
    {
        while (marks.Count <= i)
        {
            var g = new GameObject("minimap_mark_" + marks.Count) { layer = TrainTemplates.MinimapLayer };
            g.transform.SetParent(transform.parent, false);
            g.transform.rotation = MinimapIconScaler.FlatUnderMap;
            g.AddComponent<MeshFilter>().sharedMesh = quad;
            var r = g.AddComponent<MeshRenderer>();
            r.castShadows = false;
            marks.Add(g.transform);
        }
        return marks[i];
    }

    public override void Update()
    {
        if (Time.realtimeSinceStartup >= nextRefresh)
        {
            Refresh();
            nextRefresh = Time.realtimeSinceStartup + 1f;
        }
        float f = map ? map.ZoomFraction() : 1f;
        float size = (cam ? cam.orthographicSize : 1000f) * scaleAtWholeMap * f;
        int n = 0;
        foreach (var t in trains)
        {
            if (!t || !t.enabled || t.Real_wagon_count <= 0) continue;
            if (t is MainTrain) continue;
            var m = Mark(n++);
            if (!m.gameObject.activeSelf) m.gameObject.SetActive(true);
            m.position = new Vector3(t.pos.x, t.pos.y + 35f, t.pos.z);
            m.localScale = new Vector3(size, size, size);
            var r = m.GetComponent<MeshRenderer>();
            var want = t is DummyTrain ? computerMat : idleMat;
            if (r.sharedMaterial != want) r.sharedMaterial = want;
        }
        for (int i = n; i < marks.Count; i++) if (marks[i].gameObject.activeSelf) marks[i].gameObject.SetActive(false);
        Shown = n;
    }

    public override void OnDisable()
    {
        foreach (var m in marks) if (m) m.gameObject.SetActive(false);
        nextRefresh = -1f;
    }
}
