using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// The free-play panel's preview train: a copy of the chosen train's model without its level
/// behaviours, its wagons laid once along the menu track behind the start point (a ring of 101
/// passed points, filled backwards), and a reduced livery routine that loads the chosen livery's
/// textures and reports the picture to the panel.
/// </summary>
public class FreeTrainForMenu : Component
{
    public PathAnalizerForMenu pathanalizer;
    public Vector3[] points;
    public int[] prev_point, next_point;
    public int Real_wagon_count;
    public Rigidbody[] wagon;
    public TrainCollisionMain[] wagon_tc;
    public float[] first_axis_distance, second_axis_distance;
    public float last_axis_distance;
    public float between_wagon_distance = 0.4f;
    public static int points_passed_count = 100;
    public int[] points_passed = new int[points_passed_count + 2], points_passed_increment = new int[points_passed_count + 2];
    public int points_passed_cur = points_passed_count + 1;
    public int points_passed_wagon_cur;
    public int cur, increment = 1;
    public Vector3 pos, axis_P, ret_pos, pos_temp;
    public int sec_point, sec_point_next, last_cur;
    public float calc_speed;
    public int texture_version;

    const int RingLast = 101;

    public override void Start()
    {
        // 2. the menu track
        var path = GameObject.Find("path");
        pathanalizer = path ? path.GetComponent<PathAnalizerForMenu>() : null;
        if (!pathanalizer || pathanalizer.points.Length == 0) return;
        points = pathanalizer.points; prev_point = pathanalizer.prev_point; next_point = pathanalizer.next_point;
        // 3. the wagons
        Real_wagon_count = transform.childCount;
        wagon = new Rigidbody[Real_wagon_count];
        wagon_tc = new TrainCollisionMain[Real_wagon_count];
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var ch = transform.GetChild(i).gameObject;
            ch.SetActive(true);
            wagon[i] = ch.GetComponent<Rigidbody>();
            wagon_tc[i] = ch.GetComponent<TrainCollisionMain>();
        }
        // 4. axle distances
        first_axis_distance = new float[Real_wagon_count];
        second_axis_distance = new float[Real_wagon_count];
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            float first = tc ? tc.first_axis : 0f, second = tc ? tc.second_axis : 0f;
            first_axis_distance[i] = i == 0 ? first : (wagon_tc[i - 1] ? wagon_tc[i - 1].third_axis : 0f) + first + between_wagon_distance;
            second_axis_distance[i] = second;
        }
        if (Real_wagon_count > 0) last_axis_distance = wagon_tc[Real_wagon_count - 1] ? wagon_tc[Real_wagon_count - 1].third_axis : 0f;
        // 5. the head
        cur = Math.Clamp(pathanalizer.Start_Point, 0, points.Length - 1);
        increment = 1;
        points_passed_cur = RingLast;
        pos = points[cur];
        if (Real_wagon_count == 0) return;
        Place();
    }

    /// <summary>Fills the ring behind the head and lays every wagon along it.</summary>
    public void Place()
    {
        // 6. the ring, filled backwards from the point behind the start point (slot 0 keeps point 0);
        // a track that ends sooner repeats its last point
        int p = cur;
        for (int k = RingLast; k >= 1; k--)
        {
            int q = pathanalizer.get_prev_point(p, 1);
            if (q >= 0 && q < points.Length) p = q;
            points_passed[k] = p;
            points_passed_increment[k] = 1;
        }
        // 7. the head step has no length: the head stays on the start point
        pos = first_axis_pos();
        points_passed_wagon_cur = points_passed_cur;
        axis_P = pos;
        // 8. the wagons
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var wpos = axis_pos(first_axis_distance[i], axis_P);
            var second = axis_pos(second_axis_distance[i], wpos);
            axis_P = second;
            var t = wagon[i] ? wagon[i].transform : transform.GetChild(i);
            t.position = wpos;
            var dir = second - wpos;
            if (dir.sqrMagnitude > 1e-10f) t.rotation = Quaternion.LookRotation(dir);
        }
        // 9. the end of the train
        axis_P = axis_pos(last_axis_distance, axis_P);
        last_cur = points_passed[sec_point];
        // 10. couplers
        CoupleActionWithWagon();
    }

    public void CoupleActionWithWagon()
    {
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (!tc || !tc.coupleActionIsRequired) continue;
            if (Real_wagon_count == 1) tc.CoupleAction(false, false);
            else tc.CoupleAction(i > 0, i < Real_wagon_count - 1);
        }
    }

    /// <summary>The head moved toward its point by the step length (which the preview never sets).</summary>
    Vector3 first_axis_pos() => Vector3.MoveTowards(pos, points[cur], calc_speed);

    /// <summary>The point at straight-line distance d behind P along the ring of passed points.</summary>
    public Vector3 axis_pos(float d, Vector3 P)
    {
        int slot = points_passed_wagon_cur;
        float dd = d * d;
        int steps = 0;
        while ((points[points_passed[slot]] - P).sqrMagnitude < dd && steps < RingLast + 1)
        {
            slot = slot == 0 ? RingLast : slot - 1;
            steps++;
        }
        sec_point = slot;
        if (steps > 0)
        {
            int newer = slot == RingLast ? 0 : slot + 1;
            sec_point_next = newer;
            var A = points[points_passed[newer]];
            var B = points[points_passed[sec_point]];
            float a = (A - P).magnitude, b = (B - P).magnitude;
            ret_pos = b - a > 1e-6f ? A + (B - A) * ((d - a) / (b - a)) : B;
            points_passed_wagon_cur = sec_point;
        }
        else
        {
            var dir = points[points_passed[slot]] - P;
            ret_pos = dir.magnitude < 0.00001f ? P : P + dir.normalized * d;
        }
        return ret_pos;
    }

    public float calculate_train_length()
    {
        float s = 0;
        for (int i = 0; i < Real_wagon_count; i++)
            if (wagon_tc[i]) s += wagon_tc[i].first_axis + wagon_tc[i].second_axis + wagon_tc[i].third_axis + between_wagon_distance;
        return s;
    }

    public Vector3 GetTrainPos() => pos;

    // ------------------------------------------------------------------ livery

    static FreePlay_Menu Panel()
    {
        if (SceneManager.GetActiveScene()?.name != "main_menu") return null;
        var canvas = GameObject.Find("Canvas");
        var t = canvas ? canvas.transform.Find("Panel_FreePlay_Menu") : null;
        return t ? t.GetComponent<FreePlay_Menu>() : null;
    }

    /// <summary>Where the livery textures come from: the packaged resources by path (the livery algorithm's textures).</summary>
    public static Func<string, Texture2D> LoadPackaged = path => Resources.Load<Texture2D>(path);

    static string Versioned(int v, string name) => "textures\\trains\\v" + v + "\\" + name;
    static string Plain(string name) => "textures\\trains\\" + name;
    static string RemoteKey(int version, string name) => RemoteContentManager.TextureKey(version, name);

    /// <summary>
    /// The livery routine: every active renderer of the preview gets the texture of its part in the
    /// livery version (random versions for negative ones, the remote catalogue above 1000), then the
    /// panel renders the picture. A remote texture that cannot be loaded ends it with the panel's error.
    /// </summary>
    public IEnumerator set_texture(int version_num)
    {
        var panel = Panel();
        if (panel) panel.HideLoadIndicator();
        yield return null;
        yield return null;
        if (!this) yield break;
        texture_version = version_num;
        var renderers = GetComponentsInChildren<Renderer>();
        int r = 0;
        if (version_num < 0) r = Random.Range(1, -version_num + 1);
        bool passengerDrawn = false, indicatorShown = false;
        var remote = RemoteContentManager.AM;
        foreach (var rend in renderers)
        {
            if (!rend) continue;
            var parent = rend.transform.parent;
            string parentName = parent ? parent.name : rend.name;
            if (parentName.Contains("hull") || rend.name.Contains("hull")) { rend.enabled = false; continue; }
            string name = PartName(rend);
            if (name.Contains("vagon_platforma_kontener") && Random.value > 0.75f && parent) parent.gameObject.SetActive(false);

            Texture2D tex = null;
            bool failed = false;
            IEnumerator Remote(string n, Action<Texture2D> got)
            {
                string key = RemoteKey(version_num, n);
                if (!remote || !remote.IsTextureInList(key)) yield break;
                if (!indicatorShown) { indicatorShown = true; Panel()?.ShowLoadIndicator(); }
                Texture2D loaded = null;
                var it = RemoteContentManager.LoadTexture(key, t => loaded = t);
                while (it.MoveNext()) yield return it.Current;
                if (loaded != null) got(loaded); else failed = true;
            }

            if (version_num < 0)
            {
                if ((name.Contains("vagon_kritii") || name.Contains("vagon_poluvagon") || name.Contains("vagon_cisterna")) && Random.value > 0.7f)
                    r = Random.Range(1, -version_num + 1);
                if (!passengerDrawn && name.Contains("vagon_passenger")) { r = Random.Range(1, -version_num + 1); passengerDrawn = true; }
                for (int v = r; v >= 2 && tex == null; v--) tex = LoadPackaged(Versioned(v, name));
            }
            else if (version_num >= 1 && version_num <= 1000) tex = LoadPackaged(Versioned(version_num, name));
            else if (version_num > 1000)
            {
                var it = Remote(name, t => tex = t);
                while (it.MoveNext()) yield return it.Current;
                if (failed) { Panel()?.RenderStatus(1); yield break; }
            }
            tex ??= LoadPackaged(Plain(name));
            if (tex == null && name.Contains("_telejka"))
            {
                string s = name.Replace("_telejka", "");
                if (version_num > 1000)
                {
                    var it = Remote(s, t => tex = t);
                    while (it.MoveNext()) yield return it.Current;
                    if (failed) { Panel()?.RenderStatus(1); yield break; }
                }
                else tex = LoadPackaged(Plain(s));
            }
            if (tex == null && name.Contains("_pantograf"))
            {
                string s = name.Replace("_pantograf", "");
                if (version_num > 1000)
                {
                    var it = Remote(s, t => tex = t);
                    while (it.MoveNext()) yield return it.Current;
                    if (failed) { Panel()?.RenderStatus(1); yield break; }
                }
                else if (version_num >= 1) tex = LoadPackaged(Versioned(version_num, s));
                tex ??= LoadPackaged(Plain(s));
            }
            if (tex != null)
            {
                var block = new MaterialPropertyBlock();
                rend.GetPropertyBlock(block);
                block.SetTexture("_MainTex", tex);
                rend.SetPropertyBlock(block);
            }
        }
        Panel()?.CreateAndSetSprite(version_num);
    }

    /// <summary>The part name of a renderer: its parent's name up to the first blank, adjusted by the preview's rules.</summary>
    public static string PartName(Renderer rend)
    {
        var parent = rend.transform.parent;
        string raw = parent ? parent.name : rend.name;
        string FirstChild(Transform t) => t && t.childCount > 0 ? t.GetChild(0).name : "";
        var grand = parent ? parent.parent : null;
        var great = grand ? grand.parent : null;
        return NormalisePartName(raw, rend.name, FirstChild(great), FirstChild(grand));
    }

    /// <summary>The preview's part names: the trains' own rules (doors take the name of the wagon's first part).</summary>
    public static string NormalisePartName(string parentName, string ownName, string greatGrandparentFirstChild, string grandparentFirstChild)
    {
        string set = greatGrandparentFirstChild == "parent" ? grandparentFirstChild ?? "" : greatGrandparentFirstChild ?? "";
        return Livery.PartName(parentName, ownName, set, Livery.Kind.Driven);
    }
}

/// <summary>Makes the preview object of a train: the model without its level behaviours, with the preview's placement.</summary>
public static class MenuPreview
{
    public static GameObject Create(string trainName)
    {
        var template = Resources.Load<GameObject>(trainName);
        if (template == null) return null;
        // nothing of the copy wakes before the level behaviours are gone
        Engine.BeginBuild();
        GameObject go;
        try
        {
            go = EngineObject.Instantiate(template);
            foreach (var c in go.GetComponents<MainTrain>()) EngineObject.DestroyImmediate(c);
            foreach (var c in go.GetComponents<FreeTrain>()) EngineObject.DestroyImmediate(c);
            go.name = "preview_" + trainName;
            go.AddComponent<FreeTrainForMenu>();
        }
        finally { Engine.EndBuild(); }
        return go;
    }
}
