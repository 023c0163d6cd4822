using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// The time of day and the weather of a level. <see cref="timeOfDay"/> runs over four phases (0 day,
/// 1 evening, 2 night, 3 morning, then day again) whose sun, ambient and fog colours are interpolated,
/// and the level's listed materials (lit windows, lamps) follow the phase; head lights and inside
/// lights are told when their windows open and close. With the weather on, slow noise thickens and
/// thins the fog and lets rain or snow fall, and rain brings lightning and thunder.
/// </summary>
public partial class controls
{
    /// <summary>One lighting phase.</summary>
    public class TimeOfDaySettings
    {
        public float lightIntensity;
        public Color lightColor, environmentColor, fogColor;
        public float materialOpacityMultiplier;
        public TimeOfDaySettings(float lightIntensity, Color lightColor, Color environmentColor, Color fogColor, float materialOpacityMultiplier)
        {
            this.lightIntensity = lightIntensity; this.lightColor = lightColor; this.environmentColor = environmentColor;
            this.fogColor = fogColor; this.materialOpacityMultiplier = materialOpacityMultiplier;
        }
    }

    /// <summary>A scene material that follows the time of day: its "_Opacity" (0) or "_Emission" (1) is the phase's factor times its full value.</summary>
    public class TimeOfDayMaterial
    {
        public Material material;
        public bool needToSwitchOnOff;
        public byte paramToChangeType;
        public float Opacity;
        public Color Emission;
        public byte timeCheckType;
        public bool usesDepth;
        public TimeOfDayMaterial(Material material, bool needToSwitchOnOff, byte paramToChangeType, float Opacity, Color Emission, byte timeCheckType)
        {
            this.material = material; this.needToSwitchOnOff = needToSwitchOnOff; this.paramToChangeType = paramToChangeType;
            this.Opacity = Opacity; this.Emission = Emission; this.timeCheckType = timeCheckType;
        }
    }

    [NonCloned] public List<TimeOfDayMaterial> MaterialChangedByTimeofDay = new();
    [NonCloned] public TimeOfDaySettings[] timeOfDaySettingsArray;
    public int _Opacity = -1, _Emission = -1;
    public Color dirLightColorStart = Color.white;
    public float dirLightIntensityStart = 1f;
    /// <summary>The clearness of the air (1 clear), from the fog noise.</summary>
    public float noise = 1f;
    public float offsetX, offsetY, offsetXRain, offsetYRain;
    [NonCloned] public Sediment sediment;
    public event Action TurnOnOffHeadLightsEvent, TurnOnOffInsideLightsEvent;
    /// <summary>How bright a unit of the sun's intensity draws while the time of day runs (the phases' values are about twice the scene's own).</summary>
    public const float SunIntensityScale = 0.4f;
    public static readonly Color LightningColor = new(0.54f, 0.87f, 1f, 1f);

    static Color Html(string s) { Invariant.TryParseHtmlColor(s, out var c); return c; }

    /// <summary>The four phases: day, evening, night, morning.</summary>
    public static TimeOfDaySettings[] PhaseTable() => new[]
    {
        new TimeOfDaySettings(2.1f, Html("#FFECC9"), new Color(230 / 255f, 241 / 255f, 255 / 255f, 1f), Html("#CFD9E7"), 0.25f),
        new TimeOfDaySettings(3.21f, Html("#FF6500"), new Color(136 / 255f, 177 / 255f, 231 / 255f, 1f), Html("#3F4348"), 0.6f),
        new TimeOfDaySettings(1.1f, Html("#088BB4"), new Color(0 / 255f, 144 / 255f, 238 / 255f, 1f), Html("#272727"), 1f),
        new TimeOfDaySettings(2.77f, Html("#EE9218"), new Color(193 / 255f, 208 / 255f, 229 / 255f, 1f), Html("#3F4348"), 0.6f),
    };

    // ---------------------------------------------------------------- set-up at wake

    /// <summary>Wake-up: the phase table and the fixed time, or the running cycle; the weather; no lighting at all for option 0.</summary>
    void ApplyTimeOfDay()
    {
        var tm = GameObject.Find(LevelTimeOfDayMaterials.ObjectName);
        if (tm && tm.GetComponent<LevelTimeOfDayMaterials>() is { } list) MaterialChangedByTimeofDay = list.materials;
        if (night_mode_value > 0)
        {
            z_depth_quality_value = 1;
            if (maincamera) maincamera.depthTextureMode |= DepthTextureMode.Depth;
            foreach (var m in MaterialChangedByTimeofDay) if (m.usesDepth && m.material != null) m.material.DisableKeyword("_CUSTOM_DEPTH");
            timeOfDaySettingsArray = PhaseTable();
            _Opacity = Shader.PropertyToID("_Opacity");
            _Emission = Shader.PropertyToID("_Emission");
            RenderSettings.sunIntensityScale = SunIntensityScale;
            if (night_mode_value == 1 || night_mode_value == 2)
            {
                timeOfDay = night_mode_value;
                SetTimeOfTheDay(timeOfDay);
                SetMaterialsByTimeOfDay(timeOfDay, true);
            }
            else if (night_mode_value == 3 && !loadedFromSave)
            {
                timeOfDay = Random.Range(0, 4);
                StartCoroutine("TimeOfTheDayCoroutine");
            }
        }
        if (sediment_mode_value == 1 && !loadedFromSave)
        {
            if (dirLight) { dirLightColorStart = dirLight.color; dirLightIntensityStart = dirLight.intensity; }
            StartCoroutine("SedimentControl");
        }
        if (night_mode_value == 0)
        {
            timeOfDay = 0;
            Hide(H("Image_HEADLIGHT")); Hide(H("Image_INSIDELIGHT"));
        }
    }

    partial void SaveTimeOfDayAndWeather(ref GameData data)
    {
        data.timeOfDay = timeOfDay;
        data.offsetX = offsetX; data.offsetY = offsetY;
        data.offsetXRain = offsetXRain; data.offsetYRain = offsetYRain;
    }

    partial void LoadTimeOfDayAndWeather(ref GameData data)
    {
        // a damaged record cannot put the day outside its four phases
        timeOfDay = float.IsFinite(data.timeOfDay) ? Math.Clamp(data.timeOfDay, 0f, 3.9999f) : 0f;
        offsetX = data.offsetX; offsetY = data.offsetY;
        offsetXRain = data.offsetXRain; offsetYRain = data.offsetYRain;
        TimeOfDayAfterLoad();
    }

    partial void RestartTimeOfDayAndWeather() => TimeOfDayAfterQuickRestart();

    /// <summary>A restored game: the saved time of day and noise offsets are in place; the lighting, the cycle and the weather go on from them.</summary>
    public void TimeOfDayAfterLoad()
    {
        if (night_mode_value > 0)
        {
            timeOfDaySettingsArray ??= PhaseTable();
            SetMaterialsByTimeOfDay(timeOfDay, true);
            SetTimeOfTheDay(timeOfDay);
            SetDayLength();
            if (night_mode_value == 3) { StopCoroutine("TimeOfTheDayCoroutine"); StartCoroutine("TimeOfTheDayCoroutine"); }
        }
        if (sediment_mode_value == 1)
        {
            if (dirLight) { dirLightColorStart = dirLight.color; dirLightIntensityStart = dirLight.intensity; }
            StopCoroutine("SedimentControl");
            StartCoroutine("SedimentControl");
        }
    }

    /// <summary>The quick restart (after the controller's routines were stopped): the sun back, the weather and the time of day again.</summary>
    public void TimeOfDayAfterQuickRestart()
    {
        if (sediment_mode_value == 1)
        {
            if (night_mode_value != 3 && dirLight) { dirLight.color = dirLightColorStart; dirLight.intensity = dirLightIntensityStart; }
            StartCoroutine("SedimentControl");
        }
        if (night_mode_value > 0)
        {
            timeOfDaySettingsArray ??= PhaseTable();
            SetTimeOfTheDay(timeOfDay);
            if (night_mode_value == 3) StartCoroutine("TimeOfTheDayCoroutine");
        }
    }

    // ---------------------------------------------------------------- lighting

    /// <summary>The phase k, the next phase n (day after morning) and the fraction f between them.</summary>
    static void Phases(float t, out int k, out int n, out float f)
    {
        k = Math.Clamp((int)MathF.Floor(t), 0, 3);
        f = Mathf.Clamp01(t - MathF.Floor(t));
        n = k == 3 ? 0 : k + 1;
    }

    static Color LerpColor(Color a, Color b, float f) => new(a.r + (b.r - a.r) * f, a.g + (b.g - a.g) * f, a.b + (b.b - a.b) * f, a.a + (b.a - a.a) * f);

    public void SetTimeOfTheDay(float timeOfTheDay)
    {
        if (timeOfDaySettingsArray == null) return;
        Phases(timeOfTheDay, out int k, out int n, out float f);
        var a = timeOfDaySettingsArray[k];
        var b = timeOfDaySettingsArray[n];
        if (dirLight)
        {
            dirLight.intensity = Mathf.Lerp(a.lightIntensity, b.lightIntensity, f);
            dirLight.color = LerpColor(a.lightColor, b.lightColor, f);
        }
        RenderSettings.ambientLight = LerpColor(a.environmentColor, b.environmentColor, f);
        RenderSettings.fogColor = LerpColor(a.fogColor, b.fogColor, f);
        // the darker the phase, the less the sky lights what the sun does not
        RenderSettings.ambientIntensity = 1.2f - 0.85f * Mathf.Lerp(a.materialOpacityMultiplier, b.materialOpacityMultiplier, f);
    }

    /// <summary>Moves every listed material toward its value for the time (at once or by a step); true while one is still more than 0.05 away.</summary>
    public bool SetMaterialsByTimeOfDay(float timeOfTheDay, bool once)
    {
        if (timeOfDaySettingsArray == null) return false;
        Phases(timeOfTheDay, out int k, out int n, out float f);
        float m = Mathf.Lerp(timeOfDaySettingsArray[k].materialOpacityMultiplier, timeOfDaySettingsArray[n].materialOpacityMultiplier, f);
        TimeOfDayLightnessMultiplier = m;
        float step = once ? 1f : Mathf.Clamp01(4f * Time.deltaTime);
        bool changing = false;
        foreach (var tm in MaterialChangedByTimeofDay)
        {
            var mat = tm.material;
            if (mat == null) continue;
            float h = m;
            if (tm.needToSwitchOnOff)
            {
                bool lit = tm.timeCheckType == 0 ? IsTimeToStationLight() : IsTimeToStationInsideLight();
                if (!lit) h = 0f;
            }
            if (tm.paramToChangeType == 1)
            {
                var cur = mat.GetColor("_Emission");
                var target = new Color(h * tm.Emission.r, h * tm.Emission.g, h * tm.Emission.b, tm.Emission.a);
                if (MathF.Abs(target.r - cur.r) > 0.05f) changing = true;
                mat.SetColor("_Emission", new Color(cur.r + step * (target.r - cur.r), cur.g + step * (target.g - cur.g), cur.b + step * (target.b - cur.b), target.a));
            }
            else
            {
                float cur = mat.GetFloat("_Opacity");
                float target = h * tm.Opacity;
                if (MathF.Abs(target - cur) > 0.05f) changing = true;
                float v = cur + step * (target - cur);
                mat.SetFloat("_Opacity", v);
                bool on = v >= 0.01f;
                if (mat.GetShaderPassEnabled("Always") != on) mat.SetShaderPassEnabled("Always", on);
            }
        }
        return changing;
    }

    public void SetDayLength()
    {
        switch (day_length_value)
        {
            case 0: dayNightDuration = 1f / 360f; sunriseSunsetDuration = 1f / 180f; break;
            case 1: dayNightDuration = 1f / 720f; sunriseSunsetDuration = 1f / 360f; break;
            case 2: dayNightDuration = 1f / 1440f; sunriseSunsetDuration = 1f / 720f; break;
        }
    }

    public bool IsTimeToLight() => timeOfDay > 1.1f && timeOfDay < 2.9f;
    public bool IsTimeToInsideLight() => timeOfDay > 1.0f && timeOfDay < 3.0f;
    public bool IsTimeToStationLight() => timeOfDay > 1.25f && timeOfDay < 2.75f;
    public bool IsTimeToStationInsideLight() => timeOfDay > 1.15f && timeOfDay < 2.85f;

    /// <summary>The running day: a tick every 2 s of game time, the materials eased after it, the light events when a window opens or closes.</summary>
    public IEnumerator TimeOfTheDayCoroutine()
    {
        SetMaterialsByTimeOfDay(timeOfDay, true);
        bool head = IsTimeToLight(), inside = IsTimeToInsideLight();
        if (loadedFromSave) { TurnOnOffHeadLightsEvent?.Invoke(); TurnOnOffInsideLightsEvent?.Invoke(); }
        while (true)
        {
            bool nearTurn = MathF.Abs(timeOfDay - 1f) < 0.5f || MathF.Abs(timeOfDay - 3f) < 0.5f;
            timeOfDay += 2f * (nearTurn ? sunriseSunsetDuration : dayNightDuration);
            if (timeOfDay >= 4f) timeOfDay %= 4f;
            SetTimeOfTheDay(timeOfDay);
            yield return time_check_delay;
            while (SetMaterialsByTimeOfDay(timeOfDay, false)) yield return null;
            if (IsTimeToLight() != head) { head = !head; TurnOnOffHeadLightsEvent?.Invoke(); }
            if (IsTimeToInsideLight() != inside) { inside = !inside; TurnOnOffInsideLightsEvent?.Invoke(); }
            yield return time_check_delay;
        }
    }

    // ---------------------------------------------------------------- weather

    /// <summary>The centre of the rain noise's contrast by season.</summary>
    public static float ContrastCenter(int season) => season switch { 0 => 0.45f, 1 => 0.3f, 2 => 0.33f, 3 => 0.4f, _ => 0.3f };

    /// <summary>The fog clearness from the raw fog noise.</summary>
    public static float FogClearness(float raw) => Mathf.Clamp01((raw - 0.5f) * 5f + 0.5f);

    /// <summary>How much rain or snow falls for the rain noise, the fog clearness and the phase's lightness multiplier.</summary>
    public static float PrecipitationAmount(float rainNoise, float clearness, float lightness, float contrastCenter)
    {
        float k = Mathf.Clamp01(contrastCenter + (rainNoise - contrastCenter) * 7f);
        float l = clearness < 0.5f ? 1f : 1f - 2f * MathF.Min(clearness - 0.5f, 1f);
        return MathF.Min(k, l) * (1f - 0.5f * lightness);
    }

    float Underground => cameracontrol ? cameracontrol.underground : 0f;

    public IEnumerator SedimentControl()
    {
        if (!sediment)
        {
            yield return null;
            sediment = gameObject.AddComponent<Sediment>();
            sediment.isWinter = season == 2;
            yield return null;
        }
        if (!loadedFromSave)
        {
            offsetX = Random.Range(0, 1000); offsetY = Random.Range(0, 1000);
            offsetXRain = Random.Range(0, 1000); offsetYRain = Random.Range(0, 1000);
        }
        float contrastCenter = ContrastCenter(season);
        while (true)
        {
            float T = Time.time;
            noise = FogClearness(Mathf.PerlinNoise(offsetX + 0.0035f * T, offsetY));
            float u = Underground;
            RenderSettings.fogStartDistance = 50f + 50f * noise;
            RenderSettings.fogEndDistance = Mathf.Lerp(320f + 5f * u, 600f + 5f * u, noise);
            float amount = PrecipitationAmount(Mathf.PerlinNoise(offsetXRain + 0.002f * T, offsetYRain), noise, TimeOfDayLightnessMultiplier, contrastCenter);
            sediment.opacityMult = amount;
            if (amount < 0.01f) { if (sediment.shown) sediment.disableSediment(); }
            else
            {
                if (!sediment.shown) sediment.enableSediment();
                if (!sediment.isWinter && amount > 0.1f && Random.value > 0.98f) yield return Lightning();
            }
            yield return time_check_delay;
        }
    }

    /// <summary>The sun eased to a colour and intensity at the given rate a second, ending exactly on them.</summary>
    IEnumerator SunToward(Color color, float intensity, float rate)
    {
        for (float a = 0f; a < 1f;)
        {
            a += rate * Time.deltaTime;
            float s = Mathf.Clamp01(a);
            dirLight.color = LerpColor(dirLight.color, color, s);
            dirLight.intensity = Mathf.Lerp(dirLight.intensity, intensity, s);
            yield return null;
        }
        dirLight.color = color;
        dirLight.intensity = intensity;
    }

    /// <summary>One to three flashes of the sun toward the lightning colour, then the thunder somewhere round the camera.</summary>
    public IEnumerator Lightning()
    {
        if (!dirLight) yield break;
        var baseColor = dirLight.color;
        float baseIntensity = dirLight.intensity;
        int flashes = Random.Range(1, 4);
        for (int i = 0; i < flashes; i++)
        {
            float target = baseIntensity * Random.Range(1.2f, 1.9f);
            yield return SunToward(LightningColor, target, 12f);
            yield return null;
            yield return SunToward(baseColor, baseIntensity, 9f);
        }
        yield return new WaitForSeconds(Random.Range(0.1f, 0.8f));
        var am = AudioManager.AM;
        if (am)
        {
            var at = (cameracontrol ? cameracontrol.curpos : Vector3.zero) + new Vector3(Random.Range(-300, 300), 0f, Random.Range(-300, 300));
            if (flashes == 3) am.Play_Positional_Sound(am.thunder_long, at, 1000f, 0.9f);
            else am.Play_Positional_Sound(am.thunder, at, 1000f, 0.85f);
        }
        yield return time_check_delay;
    }

    /// <summary>With the weather on, the fog's end follows the clearness and the camera's depth below ground.</summary>
    public void SetFogDistance()
    {
        if (sediment_mode_value != 1) return;
        float u = Underground;
        RenderSettings.fogEndDistance = Mathf.Lerp(320f + 5f * u, 600f + 5f * u, Mathf.Clamp01(noise));
    }

    /// <summary>A camera jump: the precipitation thins out for a second (weather on only).</summary>
    public void ThinSedimentForCameraJump()
    {
        if (sediment_mode_value == 1 && sediment && sediment.isActiveAndEnabled) sediment.StartCoroutine(sediment.SetMaximumSubstractOpacityDuringFastMove());
    }
}

/// <summary>The level's list of materials that follow the time of day, on the scene object the controller looks for when it wakes.</summary>
public class LevelTimeOfDayMaterials : Component
{
    public const string ObjectName = "TimeOfDayMaterials";
    [NonCloned] public List<controls.TimeOfDayMaterial> materials = new();
}
