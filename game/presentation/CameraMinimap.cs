using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The minimap's orthographic camera over the level's scheme. Its size (half the visible height) runs
/// from <see cref="min_zoom"/>, which shows the whole scheme, down to <see cref="max_zoom"/> = 60; pans
/// and pinch centres stay inside the scheme's bounds; icons and the route line are rescaled with the
/// size so they stay readable. The camera looks straight down with its picture's right along world -x
/// and its up along world -z, which the pan and pinch formulas assume.
/// </summary>
public class CameraMinimap : Component
{
    public float min_zoom;
    public float max_zoom = 100f;
    public float zoom_memory;
    [NonCloned] public Camera cam;
    [NonCloned] public Renderer rend;
    public Vector3 pos;
    public Vector3 last_train_pos;
    [NonCloned] public Transform main_transform, target_transform;
    public Vector3 main_scale, target_scale;
    public Vector3 point_memory, pos_memory;
    public Vector3 target_freetrain_diplay_scale, target_freetrain_diplay_minimal_scale;
    [NonCloned] public ObjectsGenerator objgen;
    [NonCloned] public LineRenderer routeComplex;
    public delegate void delegate_minimap_camera_position();
    [NonCloned] public delegate_minimap_camera_position minimap_camera_position;

    /// <summary>The camera's orientation: straight down, picture right along world -x, picture up along world -z.</summary>
    public static readonly Quaternion Orientation = Quaternion.LookRotation(Vector3.down, new Vector3(0f, 0f, -1f));

    /// <summary>The scheme's world bounds (centre and half-extents).</summary>
    public Vector3 C, E;
    bool started;

    public override void Start()
    {
        if (started) return;
        started = true;
        // 1.
        max_zoom = 60f;
        minimap_camera_position = minimap_camera_position_to_free;
        // 2.
        cam = GetComponent<Camera>();
        var og = GameObject.Find("objects");
        objgen = og ? og.GetComponent<ObjectsGenerator>() : ObjectsGenerator.OG;
        var name = (objgen ? objgen.Level_name : "") + "_scheme(Clone)";
        var scheme = GameObject.Find(name);
        if (!scheme && controls.CTRL) scheme = controls.CTRL.minimapMap;
        rend = scheme ? scheme.GetComponent<Renderer>() ?? scheme.GetComponentInChildren<Renderer>(true) : null;
        transform.rotation = Orientation;
        // 3.-4.
        if (rend)
        {
            var b = rend.bounds;
            C = b.center;
            E = b.extents;
        }
        else
        {
            C = transform.position;
            E = new Vector3(1000f, 0f, 1000f);
        }
        transform.position = new Vector3(C.x, 500f, C.z);
        pos = transform.position;
        min_zoom = MinZoomFor(E, Aspect);
        if (cam) cam.orthographicSize = min_zoom;
        // 5.
        var mt = GameObject.Find("minimapMainTrain") ?? (controls.CTRL ? controls.CTRL.minimapMainTrain : null);
        main_transform = mt ? mt.transform : null;
        if (main_transform) main_scale = main_transform.localScale * (min_zoom * 0.0003f);
        target_transform = transform.parent ? transform.parent.Find("minimap_target") : null;
        if (!target_transform && controls.CTRL && controls.CTRL.minimapTarget) target_transform = controls.CTRL.minimapTarget.transform;
        if (target_transform)
        {
            target_scale = target_transform.localScale * (min_zoom * 0.0003f);
            target_freetrain_diplay_scale = target_transform.localScale * (min_zoom * 0.0002f);
        }
        target_freetrain_diplay_minimal_scale = new Vector3(30f, 30f, 30f);
        // 6.
        var pa = PathAnalizer.PA;
        routeComplex = pa && pa.path_route_complex_helper ? pa.path_route_complex_helper.GetComponent<LineRenderer>() : null;
        RefreshIcons();
    }

    float Aspect => cam ? cam.aspect : (float)Screen.width / Math.Max(1, Screen.height);
    float Size { get => cam ? cam.orthographicSize : 0f; set { if (cam) cam.orthographicSize = value; } }

    /// <summary>The size that shows a scheme of those half-extents through that aspect, with 200 to spare on the tighter side.</summary>
    public static float MinZoomFor(Vector3 extents, float aspect)
    {
        float h = 2f * extents.z;
        if (h < 2f * extents.x / aspect) h = 2f * extents.x / aspect;
        return h / 2f + 200f;
    }

    /// <summary>0 at the closest size, 1 at the whole map.</summary>
    public float ZoomFraction() => min_zoom - max_zoom > 1e-6f ? Mathf.Clamp01((Size - max_zoom) / (min_zoom - max_zoom)) : 1f;

    void RefreshIcons()
    {
        float f = ZoomFraction();
        if (rend && rend.sharedMaterial != null) rend.sharedMaterial.SetFloat("_Amount", f * (min_zoom * 0.003f + 1.5f) - 1.5f);
        if (main_transform) main_transform.localScale = main_scale * f;
        if (target_transform) target_transform.localScale = target_scale * f;
        var c = controls.CTRL;
        if (c != null)
            foreach (var m in c.minimapFreetrainDisplayTarget)
                if (m) m.transform.localScale = target_freetrain_diplay_minimal_scale + (target_freetrain_diplay_scale - target_freetrain_diplay_minimal_scale) * f;
        if (routeComplex) routeComplex.startWidth = routeComplex.endWidth = RouteWidth(f);
    }

    /// <summary>The route line's width: 3 at the closest size, <c>min_zoom</c> × 0.008 at the whole map.</summary>
    public float RouteWidth(float f) => 3f + f * (min_zoom * 0.008f - 3f);

    public void zoomAbsolute(float zoom_value)
    {
        Size = Mathf.Clamp(zoom_value, max_zoom, min_zoom);
        RefreshIcons();
    }

    public void SetMinZoom() { if (cam) zoomAbsolute(min_zoom); }
    public void SetMiddleZoom() => zoomAbsolute(min_zoom + (max_zoom - min_zoom) * 0.85f);
    public float GetCurrentZoom() => Size;
    public float GetMinZoom() => min_zoom;
    public void zoom(float zoom_value) { Size = Mathf.Clamp(Size + zoom_value, max_zoom, min_zoom); RefreshIcons(); }

    public void zoom_to_point(float zoom_value)
    {
        Size = Mathf.Clamp(Size + zoom_value, max_zoom, min_zoom);
        RefreshIcons();
        PinchMove();
    }

    public void SetParamsBeforeOpen() { if (routeComplex) routeComplex.startWidth = routeComplex.endWidth = 3f + ZoomFraction() * (min_zoom * 0.004f - 3f); }

    Vector3 ClampToScheme(Vector3 p) => new(Mathf.Clamp(p.x, C.x - E.x, C.x + E.x), p.y, Mathf.Clamp(p.z, C.z - E.z, C.z + E.z));

    /// <summary>A pinch begins at viewport point <paramref name="point"/>: the world point under it is remembered.</summary>
    public void zoom_mem(Vector3 point)
    {
        Start();
        var cp = transform.position;
        float s = Size;
        point_memory = ClampToScheme(cp + new Vector3((0.5f - point.x) * 2f * Aspect * s, 0f, (0.5f - point.y) * 2f * s));
        zoom_memory = s;
        pos_memory = cp;
    }

    /// <summary>A pinch step: the size is the start size times the ratio of the start to the current finger distance.</summary>
    public void zoom_to_point_touch(float zoom_value)
    {
        Start();
        Size = Mathf.Clamp(zoom_memory * zoom_value, max_zoom, min_zoom);
        RefreshIcons();
        PinchMove();
    }

    void PinchMove()
    {
        if (Size <= max_zoom || zoom_memory - max_zoom <= 1e-6f) return;
        float t = Mathf.Clamp01((zoom_memory - Size) / (zoom_memory - max_zoom));
        var p = pos_memory + (point_memory - pos_memory) * t;
        transform.position = new Vector3(p.x, pos_memory.y, p.z);
    }

    /// <summary>Pans by a viewport movement (previous minus current finger point), kept inside the scheme.</summary>
    public void move(Vector3 move_value)
    {
        Start();
        var cp = transform.position;
        float s = Size;
        var p = ClampToScheme(new Vector3(cp.x - move_value.x * 2f * Aspect * s, cp.y, cp.z - move_value.y * 2f * s));
        transform.position = p;
        pos = p;
    }

    MainTrain Driven => objgen && objgen.maintrain ? objgen.maintrain : controls.CTRL ? controls.CTRL.train : null;

    static Vector3 FirstWagonPos(MainTrain mt) => mt.wagon != null && mt.wagon.Length > 0 && mt.wagon[0] ? mt.wagon[0].transform.position : mt.transform.position;

    static Vector3 MiddleWagonPos(MainTrain mt)
    {
        int m = mt.Real_wagon_count / 2;
        return mt.wagon != null && m < mt.wagon.Length && mt.wagon[m] ? mt.wagon[m].transform.position : mt.transform.position;
    }

    public void minimap_reset_pos()
    {
        Start();
        var mt = Driven;
        if (!mt) return;
        var m = MiddleWagonPos(mt);
        transform.position = new Vector3(m.x, pos.y, m.z);
        last_train_pos = FirstWagonPos(mt);
    }

    public void minimap_set_camera_to_pos(Vector3 set_pos)
    {
        Start();
        transform.position = new Vector3(set_pos.x, transform.position.y, set_pos.z);
    }

    public void minimap_camera_position_to_follow_main_train()
    {
        var mt = Driven;
        if (!mt) return;
        var f = FirstWagonPos(mt);
        if ((f - last_train_pos).sqrMagnitude < 1e-10f) return;
        var m = MiddleWagonPos(mt);
        transform.position = new Vector3(m.x, pos.y, m.z);
        last_train_pos = f;
    }

    public void minimap_camera_position_to_free() { }

    public void anim_minimap_camera_position_to_follow_main_train(Vector3 from_pos, float anim)
    {
        var mt = Driven;
        if (!mt) return;
        var m = MiddleWagonPos(mt);
        var to = new Vector3(m.x, pos.y, m.z);
        transform.position = Vector3.Lerp(from_pos, to, Mathf.Clamp01(anim));
    }

    public void anim_minimap_camera_pos_and_zoom(Vector3 from_pos, Vector3 to_pos, float start_zoom, float anim)
    {
        Start();
        float a = Mathf.Clamp01(anim);
        float y = transform.position.y;
        transform.position = new Vector3(from_pos.x + (to_pos.x - from_pos.x) * a, y, from_pos.z + (to_pos.z - from_pos.z) * a);
        zoomAbsolute(start_zoom + (max_zoom - start_zoom) * a);
    }

    public void SetFreetrainTargetMimimalScale(float scale)
    {
        target_freetrain_diplay_minimal_scale = new Vector3(scale, scale, scale);
        RefreshIcons();
    }

    public override void Update()
    {
        // the driven train's icon follows the train by its own MainTrainMinimap
        minimap_camera_position?.Invoke();
    }
}

/// <summary>The minimap's target marker: every frame over the point the screen arrow points at, 45 up.</summary>
public class TargetMinimap : Component
{
    [NonCloned] public Signal_Arrow_on_screen sArrow;
    public Vector3 tempPos;

    public override void Start()
    {
        var a = GameObject.Find("Image_TARGET_ARROW");
        if (!a && controls.CTRL && controls.CTRL.canvas) a = controls.CTRL.canvas.transform.FindDeep("Image_TARGET_ARROW")?.gameObject;
        sArrow = a ? a.GetComponent<Signal_Arrow_on_screen>() : null;
        Place();
    }

    void Place()
    {
        if (!sArrow) return;
        tempPos = sArrow.target_pos + new Vector3(0f, 45f, 0f);
        transform.position = tempPos;
    }

    public override void Update() => Place();
}
