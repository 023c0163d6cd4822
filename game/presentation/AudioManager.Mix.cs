/*
 * Adjusts the volume, pitch and play state of each vehicle's audio sources once a frame.
 * SetUpVehicleSources has to run before computer trains and cars are mixed: it fills arrays in
 * which one index stands for one vehicle, and until then they are empty and the loops do nothing.
 * Update hands the frame time to Mix, which takes the driven train first, then the computer
 * trains, then the cars. A source's own volume is the state of its ramp, so a frame builds on what
 * the last one left. The "last" fields remember what was acted on, so that Play and Stop follow
 * changes. MixLevels only reads the result.
 */
using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The running sounds, mixed every frame from the vehicles' state: the driven train's engine (toward
/// the throttle, pitch by speed), second engine, idle, running noise, brake and rail knock; each
/// computer train's engine, brake and knock; each road vehicle's engine and brake. Volumes ramp at
/// fixed rates in game time, so nothing moves while the clock stands; the sounds of vehicles far
/// from the driven train are stopped, not silenced.
/// </summary>
public partial class AudioManager
{
    /// <summary>
    /// The source and "last" arrays below run parallel to dummytrains or cars, so they must be
    /// replaced together and keep the same order.
    /// </summary>
    [NonCloned] public DummyTrain[] dummytrains = Array.Empty<DummyTrain>();
    [NonCloned] public Car[] cars = Array.Empty<Car>();
    [NonCloned] public AudioSource[] DummyEngineSourse = Array.Empty<AudioSource>(), DummyBrakeSourse = Array.Empty<AudioSource>(), DummyKnockSource = Array.Empty<AudioSource>();
    [NonCloned] public AudioSource[] CarEngineSourse = Array.Empty<AudioSource>(), CarBrakeSourse = Array.Empty<AudioSource>();
    [NonCloned] public bool[] near_main_status_last = Array.Empty<bool>(), car_near_main_status_last = Array.Empty<bool>();
    [NonCloned] public float[] Dummy_engine_force_mult_last = Array.Empty<float>(), car_engine_volume_last = Array.Empty<float>(), car_brake_volume_last = Array.Empty<float>();
    public float brake_force_mult_last;
    /// <summary>
    /// Refreshed only while the cruise control is driving; EngineRamp reads it only in that case,
    /// for both the main and the second engine.
    /// </summary>
    public float sqrt_engine_force_mult;

    /// <summary>The sources of the computer trains and road vehicles of the scene (at the start, before the obstacles' sounds).</summary>
    public void SetUpVehicleSources()
    {
        dummytrains = FindObjectsOfType<DummyTrain>();
        int n = dummytrains.Length;
        DummyEngineSourse = new AudioSource[n]; DummyBrakeSourse = new AudioSource[n]; DummyKnockSource = new AudioSource[n];
        near_main_status_last = new bool[n];
        Dummy_engine_force_mult_last = new float[n];
        for (int k = 0; k < n; k++)
        {
            var d = dummytrains[k];
            // The fallback to "" keeps a null name out of the lookup; a name that isn't found
            // leaves the train's own field as it was.
            if (sounddict.TryGetValue(d.svistok_sound ?? "", out var w)) d.svistok = w;
            if (sounddict.TryGetValue(d.tifon_sound ?? "", out var h)) d.tifon = h;
            // Copying the present state means the first Mix sees no change of nearness, so a train
            // that is already near must have its sources started here.
            near_main_status_last[k] = d.near_main_status;
            var e = DummyEngineSourse[k] = set_to_dummy(d.gameObject, d.engine_sound, d.enginePitchMin);
            var kn = DummyKnockSource[k] = set_to_dummy(d.gameObject, "rail_knock_dummy", 1f);
            if (e) e.volume = 0;
            if (kn) kn.volume = 0;
            // Engine and knock start at volume 0 and become audible as Mix raises them. The brake
            // source is left stopped.
            if (d.near_main_status) { StartSource(e); StartSource(kn); }
            var b = DummyBrakeSourse[k] = set_to_dummy(d.gameObject, "dummybrake", 1f);
            if (b) b.volume = 0;
        }
        cars = FindObjectsOfType<Car>();
        int m = cars.Length;
        CarEngineSourse = new AudioSource[m]; CarBrakeSourse = new AudioSource[m];
        car_near_main_status_last = new bool[m];
        car_engine_volume_last = new float[m]; car_brake_volume_last = new float[m];
        for (int i = 0; i < m; i++)
        {
            var c = cars[i];
            car_near_main_status_last[i] = c.near_main_status;
            var e = CarEngineSourse[i] = set_to_car(c.gameObject, c.engine_sound);
            if (e) e.volume = 0;
            if (c.near_main_status) StartSource(e);
            var b = CarBrakeSourse[i] = set_to_car(c.gameObject, "carbrake");
            if (b) b.volume = 0;
        }
    }

    /// <summary>Starts a source when it and its object are active.</summary>
    static void StartSource(AudioSource s) { if (s && s.isActiveAndEnabled) s.Play(); }
    static void StopSource(AudioSource s) { if (s) s.Stop(); }

    public override void Update() => Mix(Time.deltaTime);

    /// <summary>One frame of the mix over <paramref name="dt"/> seconds of game time; with the clock standing (0) nothing changes.</summary>
    public void Mix(float dt)
    {
        // Leaving before any comparison keeps the "last" values, so a change made while the clock
        // stands is picked up on the first running frame.
        if (dt <= 0) return;
        MixMainTrain(dt);
        for (int k = 0; k < dummytrains.Length; k++) MixDummy(k, dt);
        for (int i = 0; i < cars.Length; i++) MixCar(i, dt);
    }

    /// <summary>The engine's ramp toward the throttle: under the cruise control toward √throttle at 0.33 a second, otherwise toward full or silence at 1 a second.</summary>
    float EngineRamp(float volume, bool powered, bool cruise, float dt)
    {
        if (!cruise) return volume + (powered ? dt : -dt);
        // The target is approached from both sides: with a throttle of 0.25 the target is 0.5, so
        // a powered engine at 0.4 rises to 0.433 in 0.1 s, and one at or above 0.5 falls, which
        // keeps it hovering there.
        float s = sqrt_engine_force_mult;
        if (volume < s) return volume + (powered ? 0.33f : -0.33f) * dt;
        return volume - 0.33f * dt;
    }

    /// <summary>
    /// Rises to speed 10, then thins out: 0.486 at speed 5, 0.944 at 10, and 0.2 from about 143
    /// upward.
    /// </summary>
    public static float KnockVolume(float v) => Mathf.Clamp01(0.1f * v) * (1f - 0.8f * Mathf.Clamp01(0.007f * v));
    public static float KnockPitch(float v) => 0.3f + 1.9000001f * Mathf.Clamp01(0.007f * v);

    void MixMainTrain(float dt)
    {
        var M = maintrain;
        if (!M) return;
        var c = ctrl ? ctrl : controls.CTRL;
        bool cruise = c && c.cruise_control_is_controlling;
        if (cruise) sqrt_engine_force_mult = MathF.Sqrt(MathF.Max(0, M.engine_force_mult));
        float v = M.speed;
        // The product needs both factors to be nonzero and of the same sign, so a throttle with no
        // power behind it counts as unpowered.
        bool powered = M.engine_force_mult * M.power_mult > 0;
        var eng = Src(main_engine_source);
        var idle = Src(main_idle_source);
        var noise = Src(main_noise_source);
        var brake = Src(main_brake_source);
        var knock = Src(main_rail_knock);
        var second = Src(main_engine_source_secondary);
        if (eng)
        {
            eng.volume = EngineRamp(eng.volume, powered, cruise, dt);
            eng.pitch = M.enginePitchMin + Mathf.Clamp01(v * M.max_speed_invert) * (M.enginePitchMax - M.enginePitchMin);
        }
        // Idle fades out as the train pulls away, silent from speed 10, while the running noise
        // grows to full at speed 100.
        if (idle) idle.volume = 1f - Mathf.Clamp01(0.1f * v);
        if (noise) noise.volume = Mathf.Clamp01(0.01f * v);
        if (brake) brake.volume += M.brake_force_mult > 0 ? dt : -dt;
        if (knock) { knock.volume = KnockVolume(v); knock.pitch = KnockPitch(v); }
        // Comes after the normal ramps and adds to them: a powered engine without cruise control
        // nets a loss of 1 a second, an unpowered one 3. The knock was set afresh from speed
        // above, so its 0.4 doesn't build up over frames.
        if (M.crash_brake_force > 0)
        {
            foreach (var s in new[] { eng, idle, noise, brake, second }) if (s) s.volume -= 2f * dt;
            if (knock) knock.volume *= 0.4f;
        }
        // Play and Stop wait for a move of more than 0.8 from the value last acted on: from 0, a
        // brake at 0.5 changes nothing here, while 1 starts the source.
        if (MathF.Abs(brake_force_mult_last - M.brake_force_mult) > 0.8f)
        {
            brake_force_mult_last = M.brake_force_mult;
            if (M.brake_force_mult > 0) StartSource(brake); else StopSource(brake);
        }
        // Has to follow the ramp, so that the brake is brought to 0 at standstill even while it is
        // still applied.
        if (v < 10 && brake) brake.volume *= 0.1f * v;
        // The index is checked against -1 and the array's length, and the entry for null and then
        // for its own truth value. Power and pitch range come from that second engine, speed from
        // the driven train.
        if (c && c.soundSecondaryEngineIndex != -1 && second && c.mainTrainsInCurrentTrain != null
            && c.soundSecondaryEngineIndex < c.mainTrainsInCurrentTrain.Length && c.mainTrainsInCurrentTrain[c.soundSecondaryEngineIndex] is { } S && S)
        {
            second.volume = EngineRamp(second.volume, S.engine_force_mult * S.power_mult > 0, cruise, dt);
            second.pitch = S.enginePitchMin + Mathf.Clamp01(v * S.max_speed_invert) * (S.enginePitchMax - S.enginePitchMin);
        }
    }

    void MixDummy(int k, float dt)
    {
        var D = dummytrains[k];
        if (!D) return;
        var e = DummyEngineSourse[k]; var b = DummyBrakeSourse[k]; var kn = DummyKnockSource[k];
        // Acts only on the frame in which nearness flips; engine or brake starts according to the
        // throttle at that moment.
        if (D.near_main_status != near_main_status_last[k])
        {
            near_main_status_last[k] = D.near_main_status;
            if (D.near_main_status)
            {
                if (D.engine_force_mult > 0) StartSource(e); else StartSource(b);
                StartSource(kn);
            }
            else { StopSource(e); StopSource(b); StopSource(kn); }
        }
        // A far train keeps its volumes and its last throttle, so a throttle change made out of
        // range is handled on the first near frame.
        if (!D.near_main_status) return;
        if (D.engine_force_mult != Dummy_engine_force_mult_last[k])
        {
            Dummy_engine_force_mult_last[k] = D.engine_force_mult;
            // Engine and brake swap at once, but both volumes go on ramping below even when
            // stopped: an engine cut at 0.6 and powered again 0.2 s later resumes from 0.4.
            if (D.engine_force_mult > 0) { StartSource(e); StopSource(b); }
            else { StopSource(e); StartSource(b); }
        }
        float v = D.speed;
        if (kn)
        {
            if (v > 0.1f)
            {
                kn.volume = KnockVolume(v); kn.pitch = KnockPitch(v);
                // Restarts a knock that was stopped at standstill, without restarting one already
                // playing.
                if (!kn.isPlaying) StartSource(kn);
            }
            else if (kn.isPlaying) kn.Stop();
        }
        bool powered = D.engine_force_mult * D.power_mult > 0;
        if (e) e.volume += powered ? dt : -dt;
        if (b) b.volume += powered ? -dt : dt;
        if (v < 10 && b) b.volume *= 0.1f * v;
        if (D.crash_brake_force > 0)
        {
            if (e) e.volume -= 2f * dt;
            if (b) b.volume -= 2f * dt;
            if (kn) kn.volume *= 0.4f;
        }
    }

    void MixCar(int i, float dt)
    {
        var C = cars[i];
        if (!C) return;
        var e = CarEngineSourse[i]; var b = CarBrakeSourse[i];
        if (C.near_main_status != car_near_main_status_last[i])
        {
            car_near_main_status_last[i] = C.near_main_status;
            if (C.near_main_status) { if (C.engine_force_mult > 0) StartSource(e); else StartSource(b); }
            else { StopSource(e); StopSource(b); }
        }
        if (!C.near_main_status) return;
        // starts and stops follow a volume that crosses 0, as the last frame left it
        if (e && e.volume != car_engine_volume_last[i])
        {
            car_engine_volume_last[i] = e.volume;
            if (e.volume > 0) { if (!e.isPlaying) StartSource(e); }
            else if (e.isPlaying) e.Stop();
        }
        if (b && b.volume != car_brake_volume_last[i])
        {
            car_brake_volume_last[i] = b.volume;
            if (b.volume > 0) { if (!b.isPlaying) StartSource(b); }
            else if (b.isPlaying) b.Stop();
        }
        bool driving = C.engine_force_mult > 0;
        if (e) e.volume += driving ? dt : -dt;
        if (b) b.volume += driving ? -dt : dt;
        // At speed 5 this halves the brake volume just ramped, and at 0 it silences it, which the
        // check above turns into a Stop on the next frame.
        if (C.speed < 10 && b) b.volume *= 0.1f * C.speed;
        if (C.crash_brake_force > 0)
        {
            if (e) e.volume -= 2f * dt;
            if (b) b.volume -= 2f * dt;
        }
    }

    /// <summary>The driven train's mixed levels as one line (what a drive writes to its log).</summary>
    public string MixLevels()
    {
        // The invariant culture keeps the decimal point the same on any machine; "-" marks a
        // missing source or train, as distinct from a level of 0.00.
        string L(AudioSource s) => s ? s.volume.ToString("0.00", CultureInfo.InvariantCulture) : "-";
        string P(AudioSource s) => s ? s.pitch.ToString("0.00", CultureInfo.InvariantCulture) : "-";
        var M = maintrain;
        string v = M ? M.speed.ToString("0.0", CultureInfo.InvariantCulture) : "-";
        int nearCars = 0;
        foreach (var c in cars) if (c && c.near_main_status) nearCars++;
        return $"speed {v}, engine {L(Src(main_engine_source))} pitch {P(Src(main_engine_source))}, idle {L(Src(main_idle_source))}, noise {L(Src(main_noise_source))}, " +
               $"brake {L(Src(main_brake_source))}, knock {L(Src(main_rail_knock))} pitch {P(Src(main_rail_knock))}, {nearCars} road vehicles near";
    }
}
