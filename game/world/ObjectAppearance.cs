using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Puts a placed object's own texture, its night emission texture and its baked shadow into its
/// renderer's property block, so that many objects share one material.
/// </summary>
public class TexturePerObject : Component
{
    public string texture_name = "";
    public string shadow_name = "";

    public override void Start()
    {
        var r = GetComponentInChildren<Renderer>(true);
        if (r == null) return;
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        var main = Resources.Load<Texture2D>("textures/" + texture_name);
        if (main != null) block.SetTexture("_MainTex", main);
        var ctrl = controls.CTRL;
        if (ctrl && ctrl.night_mode_value > 0 && Resources.Load<Texture2D>("textures/" + texture_name + "_emission") is { } em)
        {
            // the emission keyword goes on this object's own material, so objects sharing the
            // material without an emission texture keep their look
            r.material.EnableKeyword("_EMISSION_ENABLED");
            block.SetTexture("_Illum", em);
            block.SetColor("_Emission", Color.white);
        }
        var og = GameObject.Find("objects");
        var gen = og ? og.GetComponent<ObjectsGenerator>() : ObjectsGenerator.OG;
        if (!string.IsNullOrEmpty(shadow_name) && gen &&
            Resources.Load<Texture2D>("textures/shadows/" + gen.Level_name + "/" + shadow_name) is { } sh)
            block.SetTexture("_ShadowTex", sh);
        r.SetPropertyBlock(block);
    }
}

/// <summary>
/// Makes an object see-through while the driven train is near it and fades it back in with the
/// distance; the depot object "depo_v2_mat3_trans" also shows the turntable button near it.
/// </summary>
public class TransparentObjectOpacity : Component
{
    public ObjectsGenerator objgen;
    public Material mat;
    public int opacityID;
    public Vector3 pos;
    public float dist;
    public float opacity;
    public float ctrl_opacity;
    public bool control_rotation_switch_opacity;
    public float size;
    public float min_opacity = 0.25f;

    public override void Start()
    {
        var og = GameObject.Find("objects");
        objgen = og ? og.GetComponent<ObjectsGenerator>() : ObjectsGenerator.OG;
        var r = GetComponentInChildren<Renderer>(true);
        if (r) mat = r.material;
        opacityID = Shader.PropertyToID("_Opacity");
        if (name == "depo_v2_mat3_trans") control_rotation_switch_opacity = true;
    }

    /// <summary>The point the fade measures from: the camera's saved first-wagon position after a crash, else the first wagon.</summary>
    Vector3? Reference()
    {
        var t = objgen ? objgen.maintrain : null;
        if (!t) return null;
        if (t.train_collided)
        {
            var cam = GameObject.Find("Main Camera");
            var cc = cam ? cam.GetComponent<CameraControl>() : null;
            if (cc) return cc.train_first_wagon_pos_save;
        }
        if (t.wagon_pos != null && t.wagon_pos.Length > 0 && t.Real_wagon_count > 0) return t.wagon_pos[0];
        return t.transform.childCount > 0 ? t.transform.GetChild(0).position : t.transform.position;
    }

    public override void Update()
    {
        if (Reference() is not Vector3 p) return;
        dist = (p - pos).magnitude;
        float target = Mathf.Clamp(min_opacity + Mathf.Clamp(dist - size, 0, 10000) * 0.01f, 0, 1);
        opacity += Mathf.Clamp(Time.deltaTime, 0, 1) * (target - opacity);
        mat?.SetFloat(opacityID, opacity);
        if (control_rotation_switch_opacity)
        {
            ctrl_opacity = Mathf.Clamp((dist - 140f) * 0.1f, 0, 1);
            if (controls.CTRL) controls.CTRL.set_rotation_switch_controller_opacity(1 - ctrl_opacity);
        }
    }
}

/// <summary>Scrolls the waves of the level's water material with the game clock.</summary>
public class Water : Component
{
    public Material mat;
    public Vector4 waveSpeed;
    public float waveScale;
    public Vector4 waveScale4;
    public float localTime;
    public Vector4 offset4;
    public Vector4 offsetClamped;
    public int WaveOffset, WaveScale4;

    public override void Start()
    {
        if (mat == null) return;
        waveSpeed = mat.GetVector("WaveSpeed");
        float s = mat.GetFloat("_WaveScale");
        waveScale = s;
        waveScale4 = new Vector4(s, s, 0.4f * s, 0.45f * s);
        WaveOffset = Shader.PropertyToID("_WaveOffset");
        WaveScale4 = Shader.PropertyToID("_WaveScale4");
    }

    static float Frac(float v) { float f = v - MathF.Floor(v); return f < 0 ? 0 : f > 1 ? 1 : f; }

    public override void Update()
    {
        if (mat == null) return;
        localTime = Time.time * 0.05f;
        float k = localTime * waveScale;
        offset4 = new Vector4(waveSpeed.x * k, waveSpeed.y * k, waveSpeed.z * k, waveSpeed.w * k);
        offsetClamped = new Vector4(Frac(offset4.x), Frac(offset4.y), Frac(offset4.z), Frac(offset4.w));
        mat.SetVector(WaveOffset, offsetClamped);
        mat.SetVector(WaveScale4, waveScale4);
        // the engine's water program drifts its ripple texture by the main texture offset
        mat.mainTextureOffset = new Vector2(offsetClamped.x, offsetClamped.y);
    }
}
