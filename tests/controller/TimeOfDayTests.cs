/*
 * Checks the controller's day cycle, lighting, fog and precipitation against numbers worked out by
 * hand. Tests that need a scene call Level first, which loads a free-play level and leaves the
 * controller in C; they then set its fields, let frames pass and read the fields, materials and
 * render settings back. The phase table and the weather formulas are static, so their tests call
 * them without a level. The rates of the day are static too and outlive a level, which is why the
 * tests that change them finish by applying option 0 again. Time moves only by the frames a test
 * asks for.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>The time of day and the weather: the phases and their lighting, the light windows, the day cycle, the weather's formulas and routine.</summary>
public class TimeOfDayTests
{
    /// <summary>A free-play level with the sun and the given time-of-day option, season and weather.</summary>
    static void Level(int timeOfDay = 1, int season = 0, int weather = 0, Action before = null, string loadFromFile = "")
    {
        // The caller's own action runs last in the before step, so it can override the level text,
        // the link or the track conditions set up above it.
        Load(before: () =>
        {
            Resources.SetText("Freeplay/level_passenger", "30:1\n2:1:1:none");
            var fl = new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
            fl.task = "passenger"; fl.time_of_day = timeOfDay; fl.season = season; fl.sediment = weather; fl.loadFromFile = loadFromFile;
            fl.KeepForLevel();
            TrackConditionTemplates.Register();
            before?.Invoke();
        }, extra: _ =>
        {
            var sun = new GameObject("Directional Light").AddComponent<Light>();
            sun.type = LightType.Directional;
            // The camera control must exist, since one test sets underground on it, but it is
            // disabled so that a camera position set by a test is not steered away.
            GameObject.Find("Main Camera").AddComponent<CameraControl>().enabled = false;
        });
    }

    /// <summary>
    /// Rounded up to whole frames, so a span that is not a multiple of Dt runs slightly longer
    /// rather than shorter.
    /// </summary>
    static void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    /// <summary>
    /// Compares to three decimals and leaves alpha out; only the light of a colour matters here.
    /// </summary>
    static void Near(Color want, Color got)
    {
        Assert.Equal(want.r, got.r, 3); Assert.Equal(want.g, got.g, 3); Assert.Equal(want.b, got.b, 3);
    }

    /// <summary>
    /// The whole part of t picks phase k, the fraction f is the share of the next phase n, and n
    /// wraps from 3 to 0. For t = 3.5 the intensity is 2.77 + (2.1 - 2.77) * 0.5 = 2.435. The same
    /// blend is expected of the sun's colour, the ambient light and the fog.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0, 0f)]
    [InlineData(2f, 2, 3, 0f)]
    [InlineData(0.25f, 0, 1, 0.25f)]
    [InlineData(1.5f, 1, 2, 0.5f)]
    [InlineData(3.5f, 3, 0, 0.5f)]          // morning turns into the next day
    [InlineData(3.999f, 3, 0, 0.999f)]
    public void TheLightingIsInterpolatedBetweenAPhaseAndTheNext(float t, int k, int n, float f)
    {
        Level();
        var table = controls.PhaseTable();
        C.SetTimeOfTheDay(t);
        var a = table[k]; var b = table[n];
        Color L(Color x, Color y) => new(x.r + (y.r - x.r) * f, x.g + (y.g - x.g) * f, x.b + (y.b - x.b) * f, 1f);
        Assert.Equal(a.lightIntensity + (b.lightIntensity - a.lightIntensity) * f, C.dirLight.intensity, 3);
        Near(L(a.lightColor, b.lightColor), C.dirLight.color);
        Near(L(a.environmentColor, b.environmentColor), RenderSettings.ambientLight);
        Near(L(a.fogColor, b.fogColor), RenderSettings.fogColor);
    }

    /// <summary>
    /// Index 0 is the day, 1 the evening, 2 the night and 3 the morning. The opacity multipliers
    /// turn up again as TimeOfDayLightnessMultiplier: 0.6 in the evening, and 0.25 when the
    /// time-of-day option is off.
    /// </summary>
    [Fact]
    public void ThePhaseTableHoldsTheFourPhases()
    {
        var t = controls.PhaseTable();
        Assert.Equal(new[] { 2.1f, 3.21f, 1.1f, 2.77f }, t.Select(p => p.lightIntensity));
        Assert.Equal(new[] { 0.25f, 0.6f, 1f, 0.6f }, t.Select(p => p.materialOpacityMultiplier));
        Near(new Color(1f, 236 / 255f, 201 / 255f), t[0].lightColor);
        Near(new Color(0f, 144 / 255f, 238 / 255f), t[2].environmentColor);
        Near(new Color(39 / 255f, 39 / 255f, 39 / 255f), t[2].fogColor);
    }

    /// <summary>
    /// The windows lie symmetrically around the middle of the night at 2: inside lights from 1.0 to
    /// 3.0, headlights from 1.1 to 2.9, station inside lights from 1.15 to 2.85, station lights
    /// from 1.25 to 2.75. A bound itself is outside its window, so 1.1 gives no headlight and
    /// 1.1001 does.
    /// </summary>
    [Theory]
    [InlineData(1.1f, false, true, false, false)]
    [InlineData(1.1001f, true, true, false, false)]
    [InlineData(2.9f, false, true, false, false)]
    [InlineData(2.8999f, true, true, false, false)]
    [InlineData(1.0f, false, false, false, false)]
    [InlineData(3.0f, false, false, false, false)]
    [InlineData(1.25f, true, true, false, true)]
    [InlineData(1.2501f, true, true, true, true)]
    [InlineData(2.75f, true, true, false, true)]
    [InlineData(1.15f, true, true, false, false)]
    [InlineData(2.85f, true, true, false, false)]
    [InlineData(2f, true, true, true, true)]
    public void TheLightWindowsAreStrictAtBothEnds(float t, bool head, bool inside, bool station, bool stationInside)
    {
        Level();
        // No frame runs between this and the four questions, so the day cycle cannot move the
        // value off a bound.
        C.timeOfDay = t;
        Assert.Equal((head, inside, station, stationInside), (C.IsTimeToLight(), C.IsTimeToInsideLight(), C.IsTimeToStationLight(), C.IsTimeToStationInsideLight()));
    }

    /// <summary>
    /// The rates are in phases per second: at option 0 a rate of 1/360 takes 360 seconds for a
    /// whole phase, and the second rate is twice the first for each option.
    /// </summary>
    [Theory]
    [InlineData(0, 1f / 360f, 1f / 180f)]
    [InlineData(1, 1f / 720f, 1f / 360f)]
    [InlineData(2, 1f / 1440f, 1f / 720f)]
    [InlineData(5, 1f / 720f, 1f / 360f)]       // another value leaves the last ones
    public void TheDayLengthOptionSetsTheRates(int option, float day, float turn)
    {
        Level();
        // Option 1 is applied first so that the row with option 5, which sets nothing, has known
        // rates to keep: 1/720 and 1/360.
        C.day_length_value = 1;
        C.SetDayLength();
        C.day_length_value = option;
        C.SetDayLength();
        Assert.Equal((day, turn), (controls.dayNightDuration, controls.sunriseSunsetDuration));
        C.day_length_value = 0;
        C.SetDayLength();
    }

    /// <summary>
    /// Replaces the controller's list with three materials, so it has to follow Level. The first
    /// two are judged by their _Emission, the third by _Opacity, with 0.8 as its full value. The
    /// entries flagged true stay dark in the evening, while the one flagged false follows the
    /// lightness multiplier.
    /// </summary>
    static (Material lamp, Material window, Material fade) ListedMaterials()
    {
        var lamp = new Material(Shader.Find("Standard"));
        var window = new Material(Shader.Find("Standard"));
        var fade = new Material(Shader.Find("RailOps/Terrain"));
        C.MaterialChangedByTimeofDay = new List<controls.TimeOfDayMaterial>
        {
            new(lamp, true, 1, 1f, new Color(1f, 0.8f, 0.5f, 1f), 0),
            new(window, false, 1, 1f, new Color(1f, 1f, 1f, 1f), 1),
            new(fade, true, 0, 0.8f, Color.black, 1),
        };
        return (lamp, window, fade);
    }

    [Fact]
    public void AtEveningTheLampsAreDarkAndOtherMaterialsAtSixTenthsAtNightAllAreLit()
    {
        Level(timeOfDay: 1);
        Assert.Equal(1f, C.timeOfDay);
        var (lamp, window, fade) = ListedMaterials();
        // With true as the second argument the materials jump to their goal; with false they take
        // one step, and the result says whether any way is left.
        C.SetMaterialsByTimeOfDay(1f, true);
        Assert.Equal(0.6f, C.TimeOfDayLightnessMultiplier, 4);
        Assert.Equal(0f, lamp.GetColor("_Emission").r);
        Assert.Equal(0.6f, window.GetColor("_Emission").r, 4);
        // At zero opacity the material's pass is switched off as well, and it has to be back on
        // once the opacity reaches 0.8 at night.
        Assert.Equal(0f, fade.GetFloat("_Opacity"));
        Assert.False(fade.GetShaderPassEnabled("Always"));
        Assert.False(C.IsTimeToLight() || C.IsTimeToInsideLight());
        // The field moves along with the argument below, because the light windows are judged by
        // timeOfDay and would still count as closed at 1.
        C.timeOfDay = 2f;
        // a step of four frame times at a time: still on its way
        Assert.True(C.SetMaterialsByTimeOfDay(2f, false));
        Assert.True(lamp.GetColor("_Emission").r is > 0f and < 1f);
        C.SetMaterialsByTimeOfDay(2f, true);
        Assert.False(C.SetMaterialsByTimeOfDay(2f, false));
        Assert.Equal((1f, 0.8f), (lamp.GetColor("_Emission").r, lamp.GetColor("_Emission").g));
        Assert.Equal(1f, window.GetColor("_Emission").r, 4);
        Assert.Equal(0.8f, fade.GetFloat("_Opacity"), 4);
        Assert.True(fade.GetShaderPassEnabled("Always"));
    }

    /// <summary>
    /// Option 0 builds no phase settings, so there is nothing to interpolate and no darkness for
    /// the light buttons to serve.
    /// </summary>
    [Fact]
    public void WithoutTheOptionTheLightingStaysAndTheLightButtonsGo()
    {
        Level(timeOfDay: 0);
        Assert.Null(C.timeOfDaySettingsArray);
        Assert.Equal(0f, C.timeOfDay);
        Assert.False(C.H("Image_HEADLIGHT").activeSelf);
        Assert.False(C.H("Image_INSIDELIGHT").activeSelf);
        Assert.Equal(1f, RenderSettings.sunIntensityScale);
    }

    [Fact]
    public void TheRunningDayWrapsAtFourAndRaisesTheLightEventsWhenAWindowOpensOrCloses()
    {
        Level(timeOfDay: 3);
        Assert.True(Routines.IsRunning(C, "TimeOfTheDayCoroutine"));
        Assert.InRange(C.timeOfDay, 0f, 3.99f);
        // A thousandth before the end of the morning, so three seconds carry the time past 4 and
        // it must go on from 0, not stop or keep growing.
        C.timeOfDay = 3.999f;
        Seconds(3f);
        Assert.InRange(C.timeOfDay, 0f, 0.05f);
        // The time goes to a point outside the light windows and runs for five seconds, so that
        // any window change left over from the earlier jumps is raised before the counting starts.
        C.timeOfDay = 0.9f;
        Seconds(5f);
        int head = 0, inside = 0;
        C.TurnOnOffHeadLightsEvent += () => head++;
        C.TurnOnOffInsideLightsEvent += () => inside++;
        // Both rates become 0.004 phases per second. Ten seconds add 0.04 to a time near 0.91,
        // which stays below the first window at 1.0, so neither event may come.
        controls.dayNightDuration = controls.sunriseSunsetDuration = 0.004f;
        Seconds(10f);
        Assert.Equal((0, 0), (head, inside));
        // from just before the evening into it: each window opens once
        C.timeOfDay = 0.995f;
        // Forty seconds add 0.16, giving about 1.155: past 1.0, where the inside lights open, and
        // past 1.1, where the headlights open.
        Seconds(40f);
        Assert.InRange(C.timeOfDay, 1.1f, 1.25f);
        Assert.Equal((1, 1), (head, inside));
        Assert.True(C.IsTimeToLight());
        C.day_length_value = 0;
        C.SetDayLength();
    }

    [Fact]
    public void ASavedGameGoesOnFromItsTimeOfDayAndWeatherNoise()
    {
        Level(timeOfDay: 3, weather: 1);
        Frames(5);
        C.timeOfDay = 2.5f;
        (C.offsetX, C.offsetY, C.offsetXRain, C.offsetYRain) = (11f, 22f, 33f, 44f);
        // The four offsets differ from one another, so a save or load that swaps two of them is
        // caught.
        var data = new GameData();
        C.SaveData(ref data);
        Assert.Equal((2.5f, 11f, 22f, 33f, 44f), (data.timeOfDay, data.offsetX, data.offsetY, data.offsetXRain, data.offsetYRain));

        // The link now names a save, and the record is handed over by LoadData, as when a game is
        // resumed.
        Level(timeOfDay: 3, weather: 1, loadFromFile: "slot");
        C.LoadData(ref data);
        Frames(5);
        // the cycle runs on from the saved time; the weather keeps its noise instead of drawing new offsets
        Assert.InRange(C.timeOfDay, 2.5f, 2.6f);
        Assert.True(Routines.IsRunning(C, "TimeOfTheDayCoroutine"));
        Assert.True(Routines.IsRunning(C, "SedimentControl"));
        Assert.Equal((11f, 22f, 33f, 44f), (C.offsetX, C.offsetY, C.offsetXRain, C.offsetYRain));
        // 2.5 lies within the headlight window, so the lights follow the loaded time too.
        Assert.True(C.IsTimeToLight());
        // a damaged record keeps the day inside its phases
        data.timeOfDay = float.NaN;
        // NaN makes ordered comparisons false, so a test for below 0 or above 4 would let it
        // through; loading must replace it, and the day starts again near 0.
        C.LoadData(ref data);
        Assert.InRange(C.timeOfDay, 0f, 0.1f);
    }

    /// <summary>
    /// The result is (raw - 0.5) * 5 + 0.5: 0.55 gives 0.05 * 5 + 0.5 = 0.75, and 0.4 and 0.6 are
    /// where it reaches 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.4f, 0f)]
    [InlineData(0.6f, 1f)]
    [InlineData(0.55f, 0.75f)]
    public void TheFogClearnessStretchesTheNoiseFiveTimesAroundItsMiddle(float raw, float clear)
        => Assert.Equal(clear, controls.FogClearness(raw), 4);

    /// <summary>
    /// The rows fit a product of three factors. The ceiling is 1 - lightness / 2, so 0.875 at 0.25
    /// and 0.5 at 1. The fog factor is 2 * (1 - clear), at most 1, so 0.75 halves the amount. The
    /// rain noise gives 1 well above the centre and 0.1 for 0.4 against 0.45, hence 0.875 * 0.1 =
    /// 0.0875.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.25f, 0.33f, 0.875f)]     // by day: 0.875 at most
    [InlineData(0.5f, 0.2f, 1f, 0.33f, 0.5f)]          // at night: half
    [InlineData(0.9f, 1f, 0.25f, 0.45f, 0f)]           // clear air: none, whatever the rain noise says
    [InlineData(0.9f, 0.75f, 0.25f, 0.45f, 0.4375f)]   // thinning fog cuts it
    [InlineData(0.4f, 0.3f, 0.25f, 0.45f, 0.0875f)]    // below the season's centre the noise cuts it
    public void ThePrecipitationNeedsThickFogAndTheRainNoisesCrest(float rain, float clear, float lightness, float center, float amount)
        => Assert.Equal(amount, controls.PrecipitationAmount(rain, clear, lightness, center), 0.0001);

    /// <summary>
    /// A season outside 0 to 3, such as 7, takes the centre of season 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0.45f)]
    [InlineData(1, 0.3f)]
    [InlineData(2, 0.33f)]
    [InlineData(3, 0.4f)]
    [InlineData(7, 0.3f)]
    public void TheRainNoisesCentreBySeason(int season, float center) => Assert.Equal(center, controls.ContrastCenter(season));

    [Fact]
    public void TheWeatherMakesSnowInWinterAndDrawsWholeNoiseOffsets()
    {
        Level(timeOfDay: 0, season: 2, weather: 1);
        Frames(5);
        Assert.NotNull(C.sediment);
        Assert.True(C.sediment.isWinter);
        foreach (var o in new[] { C.offsetX, C.offsetY, C.offsetXRain, C.offsetYRain })
        {
            Assert.InRange(o, 0f, 999f);
            Assert.Equal(MathF.Floor(o), o);
        }
        Assert.Equal(0.25f, C.TimeOfDayLightnessMultiplier);
        Assert.InRange(RenderSettings.fogStartDistance, 50f, 100f);
        C.cameracontrol.underground = 10f;
        // Noise and depth are fixed and the fog distance is computed at once, with no frame
        // between in which the running weather could change the noise.
        C.noise = 0.5f;
        C.SetFogDistance();
        Assert.Equal(460f + 50f, RenderSettings.fogEndDistance, 2);
    }

    /// <summary>
    /// Plays up to 400 seconds, at 50 frames a second, of weather chosen to keep falling, and stops
    /// at the first frame in which the sun has the lightning colour. The fixed random seed makes
    /// the outcome repeatable. If no flash comes, the sun must still have its starting colour.
    /// </summary>
    static bool Flashes(int season)
    {
        Level(timeOfDay: 0, season: season, weather: 1);
        Frames(5);
        // thick air and the rain noise at its crest for the whole run
        PlayConditions.FindFallingWeather(C, Time.time, 400f);
        GameRandom.InitState(5);
        var start = C.dirLight.color;
        for (int i = 0; i < 400 * 50; i++)
        {
            Frame();
            if (C.dirLight.color == controls.LightningColor) return true;
        }
        Assert.Equal(start, C.dirLight.color);
        return false;
    }

    /// <summary>
    /// The rain run shows that this seed and length do bring a flash, which gives the quiet winter
    /// run its meaning.
    /// </summary>
    [Fact]
    public void RainBringsLightningAndSnowNone()
    {
        Assert.True(Flashes(0));
        Assert.False(Flashes(2));
    }

    [Fact]
    public void ThePrecipitationFollowsTheCameraOnItsGridAndThinsWhenTheCameraJumps()
    {
        Level(timeOfDay: 0, season: 0, weather: 1);
        Frames(5);
        var s = C.sediment;
        // The weather routine is stopped so that it cannot replace the opacity set further down.
        C.StopCoroutine("SedimentControl");
        var cam = GameObject.Find("Main Camera").transform;
        cam.position = new Vector3(100f, 20f, -100f);
        Frames(2);
        // The cells are 45 wide and the first of the three stands one cell before the camera's. On
        // x, 100 / 45 falls in cell 2, so the grid starts at 1; on z, -100 / 45 falls in cell -2,
        // so it starts at -3 and its last cell lies two further, at -45.
        Assert.Equal((1, 0, -3), (s.xParticlesCur, s.yParticlesCur, s.zParticlesCur));
        Assert.Equal(45f * 1f, s.rainTransform[0, 0].transform.position.x, 2);
        Assert.Equal(45f * -3f + 90f, s.rainTransform[2, 2].transform.position.z, 2);
        Assert.InRange(s.rainTransform[1, 1].transform.position.y, -45f, 0f);
        // standing still: the whole opacity; a jump hides up to 95 % for a second
        s.opacityMult = 1f;
        Frames(3);
        Assert.Equal(0.31f, s.rainMaterial.GetFloat("_Opacity"), 3);
        C.ThinSedimentForCameraJump();
        // 0.31 is the full opacity seen above, so the jump may take away 0.2945 of it; once the
        // second is over the limit drops back to 0.75 of it, 0.2325.
        Assert.Equal(0.95f * 0.31f, s.maximalSubstactOpacity, 4);
        Seconds(1.1f);
        Assert.Equal(0.75f * 0.31f, s.maximalSubstactOpacity, 4);
    }
}
