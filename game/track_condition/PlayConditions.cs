using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The season, time of day and weather a "play" run asks for: the carrier of the free-play game gets
/// the season and the options; once the level wakes, a fixed time of day other than the evening or
/// the night is set on the controller, the weather's noise is moved to a place where rain or snow
/// falls now, and snowdrifts can be laid beside the train (to look at, and to measure the drive with).
/// </summary>
public class PlayConditions : Component
{
    public sealed class Options
    {
        /// <summary>The time of day to hold (-1: the game's own option).</summary>
        public float time = -1f;
        public int season = -1;
        /// <summary>"rain", "snow", "off" or null (the game's own option).</summary>
        public string weather;
        public int drifts;

        public bool Any => time >= 0 || season >= 0 || weather != null || drifts > 0;

        /// <summary>The carrier's options: winter for snow, weather on for rain or snow, a fixed time of day.</summary>
        public void ApplyTo(Freeplay_link fl)
        {
            if (season >= 0) fl.season = season;
            if (weather == "snow") fl.season = 2;
            else if (weather == "rain" && fl.season == 2) fl.season = 0;
            if (weather is "rain" or "snow") fl.sediment = 1;
            else if (weather == "off") fl.sediment = 0;
            if (time >= 0) fl.time_of_day = 1;
        }
    }

    [NonCloned] public Options options;
    bool timeSet, weatherSet, driftsLaid;
    public int driftStart = -1;

    public static PlayConditions Create(Options o)
    {
        if (o == null || !o.Any) return null;
        var go = new GameObject("PlayConditions");
        DontDestroyOnLoad(go);
        var pc = go.AddComponent<PlayConditions>();
        pc.options = o;
        return pc;
    }

    public override void Update()
    {
        var c = controls.CTRL;
        if (!c || options == null) return;
        if (!timeSet && options.time >= 0)
        {
            timeSet = true;
            c.timeOfDay = options.time;
            c.SetTimeOfTheDay(options.time);
            c.SetMaterialsByTimeOfDay(options.time, true);
            Console.WriteLine($"conditions: time of day {options.time:0.##}, head lights {(c.IsTimeToLight() ? "on" : "off")}");
        }
        if (!weatherSet && options.weather is "rain" or "snow" && c.sediment)
        {
            weatherSet = true;
            FindFallingWeather(c, Time.time);
        }
        var og = ObjectsGenerator.OG;
        if (!driftsLaid && options.drifts > 0 && og && og.finished && c.train)
        {
            driftsLaid = true;
            LayDrifts(c, options.drifts);
        }
    }

    /// <summary>Moves the weather's noise offsets to a place where the air is thick and the precipitation near its fullest from now on.</summary>
    public static void FindFallingWeather(controls c, float now, float lasting = 120f)
    {
        float cc = controls.ContrastCenter(c.season);
        for (int oy = 0; oy < 1000; oy += 7)
            for (int ox = 0; ox < 1000; ox += 7)
            {
                bool ok = true;
                for (float t = 0; t <= lasting && ok; t += 10f)
                {
                    float clear = controls.FogClearness(Mathf.PerlinNoise(ox + 0.0035f * (now + t), oy));
                    float amount = controls.PrecipitationAmount(Mathf.PerlinNoise(ox + 0.002f * (now + t), oy), clear, c.TimeOfDayLightnessMultiplier, cc);
                    ok = amount > 0.8f * (1f - 0.5f * c.TimeOfDayLightnessMultiplier);
                }
                if (!ok) continue;
                c.offsetX = c.offsetXRain = ox;
                c.offsetY = c.offsetYRain = oy;
                Console.WriteLine($"conditions: {(c.season == 2 ? "snow" : "rain")} falling (noise offsets {ox}, {oy})");
                return;
            }
    }

    /// <summary>Lays a field of drifts along the track beside the train's (or ahead on its own when there is none), starting 60 ahead.</summary>
    public void LayDrifts(controls c, int count)
    {
        var sd = Snowdrifts.SD ? Snowdrifts.SD : c.gameObject.AddComponent<Snowdrifts>();
        sd.Build();
        var pa = PathAnalizer.PA;
        var t = c.train;
        var (ahead, inc) = ScenarioTrack.Walk(pa, t.cur, t.increment, 60f);
        var dir = pa.points[pa.get_next_point(ahead, inc) is var n && n >= 0 ? n : ahead] - pa.points[ahead];
        int best = -1, bestInc = inc;
        float bestD = float.MaxValue;
        for (int p = 0; p < pa.points.Length; p++)
        {
            float d = (pa.points[p] - pa.points[ahead]).magnitude;
            if (d < 3f || d > 8f || d >= bestD) continue;
            int q = pa.get_next_point(p, 1);
            if (q < 0) continue;
            best = p; bestD = d;
            bestInc = Vector3.Dot(pa.points[q] - pa.points[p], dir) >= 0 ? 1 : -1;
        }
        if (best < 0) { best = ahead; bestInc = inc; }
        driftStart = best;
        sd.StartCoroutine(sd.GenerateSnowdrifts(best, bestInc, 0f, count, 0f));
        Console.WriteLine($"conditions: {count} snowdrifts laid from point {best}");
    }
}
