namespace RailOps.Platform;

public enum LightType { Spot, Directional, Point, Area }
public enum LightShadows { None, Hard, Soft }
public enum FogMode { Linear = 1, Exponential, ExponentialSquared }
public enum ShadowQuality { Disable, HardOnly, All }

/// <summary>A light. The drawing uses the first active directional light (colour, intensity, direction along its forward).</summary>
public sealed class Light : Component, IEngineRegistered
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.None;
    public float shadowStrength = 1f;
    public float range = 10f, spotAngle = 30f;
    public int cullingMask = -1;
    static readonly List<Light> lights = new();
    static Light() { Engine.OnReset += () => lights.Clear(); }
    public override void Awake() { RenderWorld.EnsureInstalled(); if (!lights.Contains(this)) lights.Add(this); }
    public override void OnDestroy() => Unregister();
    public void Unregister() => lights.Remove(this);
    /// <summary>The light the drawing uses: the first active, enabled directional light, or null.</summary>
    public static Light Sun => lights.FirstOrDefault(l => !l.destroyed && l.isActiveAndEnabled && l.type == LightType.Directional);
}

/// <summary>Scene-wide look: ambient colour and linear (or exponential) fog.</summary>
public static class RenderSettings
{
    public static Color ambientLight = new(0.4f, 0.4f, 0.45f, 1f);
    public static float ambientIntensity = 1f;
    /// <summary>How bright one unit of the sun's intensity draws (a scene whose light values run higher lowers it).</summary>
    public static float sunIntensityScale = 1f;
    public static bool fog;
    public static Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public static FogMode fogMode = FogMode.Linear;
    public static float fogDensity = 0.01f;
    public static float fogStartDistance = 0f, fogEndDistance = 300f;
    public static Material skybox;
    static RenderSettings() { Engine.OnReset += Reset; }
    public static void Reset()
    {
        ambientLight = new(0.4f, 0.4f, 0.45f, 1f); ambientIntensity = 1f; sunIntensityScale = 1f; fog = false; fogColor = new(0.5f, 0.5f, 0.5f, 1f);
        fogMode = FogMode.Linear; fogDensity = 0.01f; fogStartDistance = 0f; fogEndDistance = 300f; skybox = null;
    }
    /// <summary>How much of a surface at <paramref name="distance"/> is hidden by fog (0 none, 1 all).</summary>
    public static float FogAmount(float distance)
    {
        if (!fog) return 0f;
        return fogMode switch
        {
            FogMode.Linear => fogEndDistance <= fogStartDistance ? (distance >= fogEndDistance ? 1f : 0f) : Mathf.Clamp01((distance - fogStartDistance) / (fogEndDistance - fogStartDistance)),
            FogMode.Exponential => 1f - MathF.Exp(-fogDensity * distance),
            _ => 1f - MathF.Exp(-MathF.Pow(fogDensity * distance, 2)),
        };
    }
}

/// <summary>Quality settings; the window applies vertical sync and anti-aliasing where it can, the rest is kept as state.</summary>
public static class QualitySettings
{
    static int vsync = 1;
    public static int vSyncCount { get => vsync; set { vsync = Math.Clamp(value, 0, 4); Changed?.Invoke(); } }
    /// <summary>Multisampling: 0, 2, 4 or 8 (the window takes it at start).</summary>
    public static int antiAliasing { get; set; }
    public static ShadowQuality shadows { get; set; } = ShadowQuality.All;
    /// <summary>The sun's shadow map: Low 512, Medium 1024, High 2048 (filtered edges), VeryHigh 4096 texels a side.</summary>
    public static ShadowResolution shadowResolution { get; set; } = ShadowResolution.Medium;
    public static float shadowDistance { get; set; } = 150f;
    public static int pixelLightCount { get; set; } = 1;
    public static int masterTextureLimit { get; set; }
    public static int GetQualityLevel() => level;
    public static void SetQualityLevel(int l, bool applyExpensive = true) => level = l;
    static int level = 2;
    internal static Action Changed;
}
