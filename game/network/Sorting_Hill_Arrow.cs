using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The hump arrow ("sorting_hill_arrow"): shows the point past the crest to which the player pushes
/// the wagons. It slides from its point towards the point it looks at once a second, with a stroke that
/// shrinks as the driven train comes near and stops within 3 units; below an opacity of 0.05 it is
/// switched off with its renderers.
/// </summary>
public class Sorting_Hill_Arrow : Component
{
    [NonCloned] public controls ctrl;
    [NonCloned] public Material mat;
    public float opacity = 1f;
    public int colorID;
    public Vector3 pos, lookAtPos;
    public Color color = new(1f, 0.5f, 0f, 1f);
    [NonCloned] public Renderer rend;
    [NonCloned] public SpriteRenderer spRend;
    /// <summary>The smaller squared distance from the arrow to the driven train's two ends.</summary>
    public float dist;

    public override void Start()
    {
        var cam = GameObject.Find("Interface Camera");
        ctrl = cam ? cam.GetComponent<controls>() : controls.CTRL;
        rend = FirstChild<Renderer>(r => r is not SpriteRenderer);
        spRend = FirstChild<SpriteRenderer>(_ => true);
        if (rend) mat = rend.material;
        colorID = Shader.PropertyToID("_TintColor");
        Set_Opacity(0f);
    }

    T FirstChild<T>(Func<T, bool> ok) where T : Component
    {
        for (int i = 0; i < transform.childCount; i++)
            foreach (var c in transform.GetChild(i).GetComponentsInChildren<T>(true))
                if (ok(c)) return c;
        return null;
    }

    float HudAlpha() => ctrl && ctrl.top_interface ? ctrl.top_interface.alpha : 1f;

    void Tint()
    {
        color.a = opacity * 0.3f * HudAlpha();
        mat?.SetColor(colorID, color);
    }

    void SetShown(bool on)
    {
        if (rend) rend.enabled = on;
        if (spRend) spRend.enabled = on;
        enabled = on;
    }

    /// <summary>Sets the arrow's opacity under the HUD's alpha; below 0.05 it is switched off.</summary>
    public void Set_Opacity(float opacity_to_set)
    {
        opacity = opacity_to_set;
        Tint();
        if (opacity < 0.05f && enabled) SetShown(false);
        else if (opacity >= 0.05f && !enabled) SetShown(true);
    }

    /// <summary>Applies the arrow's own opacity again under the HUD's current alpha.</summary>
    public void Set_Opacity()
    {
        Tint();
        SetShown(opacity >= 0.05f);
    }

    /// <summary>Places the arrow at a point looking at another.</summary>
    public void Set_Pos(Vector3 posToSet, Vector3 lookAtPosToSet)
    {
        pos = posToSet;
        lookAtPos = lookAtPosToSet;
        transform.position = pos;
        if ((lookAtPos - pos).sqrMagnitude > 1e-10f) transform.LookAt(lookAtPos);
        float f = Mathf.Clamp01(Time.time % 1f);
        transform.position = pos + (lookAtPos - pos) * f;
    }

    /// <summary>Places the arrow at the hump's target, looking down the fan.</summary>
    public void Set_Pos()
    {
        var br = braker.BR;
        if (br) Set_Pos(br.pos_for_target, br.pos_for_lookat);
    }

    public override void Update()
    {
        if (!rend || !rend.isVisible) return;
        var t = ctrl ? ctrl.train : ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;
        if (t) dist = MathF.Min((pos - t.pos).sqrMagnitude, (pos - t.pos_for_reverse).sqrMagnitude);
        float f = Mathf.Clamp01((Time.time % 1f) * Mathf.Clamp01((dist - 9f) * 0.01f));
        transform.position = pos + (lookAtPos - pos) * f;
    }
}
