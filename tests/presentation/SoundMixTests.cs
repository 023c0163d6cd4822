using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Presentation;

/// <summary>The per-frame mix of the running sounds, driven with chosen vehicle states and frame times.</summary>
public class SoundMixTests : IDisposable
{
    public void Dispose() { AudioListener.pause = false; }

    readonly controls ctrl;
    readonly AudioManager am;
    readonly MainTrain train;
    readonly DummyTrain dummy;
    readonly Car car;

    public SoundMixTests()
    {
        Engine.Reset();
        ExecutionOrderTable.Redeclare();
        Resources.ClearOverrides();
        VehicleTemplates.Register();
        ctrl = new GameObject("Interface Camera").AddComponent<controls>();
        train = new GameObject("train").AddComponent<MainTrain>();
        train.engine_sound = "electric_engine";
        train.enginePitchMin = 0.6f; train.enginePitchMax = 1.4f; train.max_speed_invert = 1f / 40f;
        train.power_mult = 1f;
        var d = new GameObject("dummy");
        for (int i = 0; i < 3; i++) new GameObject("wagon" + i).transform.SetParent(d.transform, false);
        dummy = d.AddComponent<DummyTrain>();
        dummy.power_mult = 1f;
        car = EngineObject.Instantiate(Resources.Load<GameObject>("prefab/car_sedan"), Vector3.zero, Quaternion.identity).GetComponent<Car>();
        var go = new GameObject("AudioManager");
        new GameObject("Main_train_sound").transform.SetParent(go.transform, false);
        am = go.AddComponent<AudioManager>();
        Engine.Step(0.02f);
        ctrl.enabled = false;
        am.enabled = false;                                   // the tests run the frames of the mix themselves
    }

    AudioSource Src(int i) => am.sounds[i].source;
    AudioSource Engine_ => Src(am.main_engine_source);
    AudioSource Idle => Src(am.main_idle_source);
    AudioSource Noise => Src(am.main_noise_source);
    AudioSource Brake => Src(am.main_brake_source);
    AudioSource Knock => Src(am.main_rail_knock);

    void Frames(int n, float dt = 0.02f) { for (int i = 0; i < n; i++) am.Mix(dt); }

    public static TheoryData<float, float, float, float, float> Worked => new()
    {
        // speed: idle, noise, knock volume, knock pitch
        { 0f, 1f, 0f, 0f, 0.3f },
        { 5f, 0.5f, 0.05f, 0.486f, 0.3665f },
        { 50f, 0f, 0.5f, 0.72f, 0.965f },
        { 142.86f, 0f, 1f, 0.2f, 2.2f },
        { 200f, 0f, 1f, 0.2f, 2.2f },
    };

    [Theory]
    [MemberData(nameof(Worked))]
    public void The_driven_train_s_running_sounds_follow_its_speed(float v, float idle, float noise, float knock, float pitch)
    {
        train.speed = v;
        Frames(1);
        static void Near(float want, float got) => Assert.True(MathF.Abs(want - got) < 1e-3f, $"{got} where {want} was wanted");
        Near(idle, Idle.volume);
        Near(noise, Noise.volume);
        Near(knock, Knock.volume);
        Near(pitch, Knock.pitch);
        Near(0.6f + Math.Clamp(v / 40f, 0, 1) * 0.8f, Engine_.pitch);
    }

    [Fact]
    public void The_engine_ramps_at_1_a_second_and_under_the_cruise_control_settles_at_the_root_of_the_throttle()
    {
        train.engine_force_mult = 1f;
        Frames(25);
        Assert.Equal(0.5f, Engine_.volume, 2);
        train.power_mult = 0f;                                  // standing without power: it falls at 1 a second
        Frames(10);
        Assert.Equal(0.3f, Engine_.volume, 2);
        Frames(100);
        Assert.Equal(0f, Engine_.volume);
        Assert.Equal(1f, Idle.volume);
        Assert.Equal(0f, Noise.volume);
        Assert.Equal(0f, Knock.volume);
        // the cruise control holds the throttle at 0.25: the engine rises at 0.33 a second toward 0.5 and hovers there
        train.power_mult = 1f;
        train.engine_force_mult = 0.25f;
        ctrl.cruise_control_is_controlling = true;
        Frames(50);
        Assert.Equal(0.33f, Engine_.volume, 2);
        Frames(150);
        Assert.InRange(Engine_.volume, 0.49f, 0.51f);
        Assert.Equal(0.5f, am.sqrt_engine_force_mult, 3);
        // above it, it falls at 0.33 a second even while powered
        Engine_.volume = 0.9f;
        Frames(50);
        Assert.Equal(0.9f - 0.33f, Engine_.volume, 2);
        // the root is only taken while the cruise control sets the throttle
        ctrl.cruise_control_is_controlling = false;
        train.engine_force_mult = 1f;
        Frames(1);
        Assert.Equal(0.5f, am.sqrt_engine_force_mult, 3);
    }

    [Fact]
    public void The_brake_sound_starts_and_stops_only_past_0_8_of_a_change_and_is_silent_at_a_stand()
    {
        train.speed = 30f;
        foreach (var f in new[] { 0.3f, 0.8f })
        {
            train.brake_force_mult = f;
            Frames(1);
            Assert.False(Brake.isPlaying);                     // from release, up to 0.8: silent
        }
        train.brake_force_mult = 1f;
        Frames(30);
        Assert.True(Brake.isPlaying);
        Assert.Equal(0.64f, Brake.volume, 2);                  // it ramped up at 1 a second since the first factor above 0, silent until now
        train.brake_force_mult = 0.2f;
        Frames(1);
        Assert.True(Brake.isPlaying);                          // down to 0.2 it keeps playing
        train.brake_force_mult = 0f;                           // released
        Frames(1);
        Assert.False(Brake.isPlaying);
        Assert.Equal(0f, am.brake_force_mult_last);
        // at a stand the brake is silent whatever the factor
        train.brake_force_mult = 1f;
        train.speed = 0f;
        Frames(30);
        Assert.Equal(0f, Brake.volume);
        Assert.True(Brake.isPlaying);
    }

    [Fact]
    public void A_crash_fades_the_train_s_sounds_and_a_still_clock_freezes_the_whole_mix()
    {
        train.speed = 20f; train.engine_force_mult = 1f;
        Frames(60);
        Assert.Equal(1f, Engine_.volume);
        var before = (Engine_.volume, Idle.volume, Noise.volume, Knock.volume, Brake.volume);
        Frames(100, 0f);                                        // the game clock stands: nothing moves
        Assert.Equal(before, (Engine_.volume, Idle.volume, Noise.volume, Knock.volume, Brake.volume));
        train.crash_brake_force = 1000f;
        Frames(10);
        Assert.InRange(Engine_.volume, 0.77f, 0.81f);           // its own ramp still pushes up (+dt), the crash takes 2 dt
        Assert.Equal(AudioManager.KnockVolume(20f) * 0.4f, Knock.volume, 3);
        Assert.Equal(0.16f, Noise.volume, 3);                  // set by the speed each frame (0.2 at 20), then lowered
        Assert.Equal(0f, Idle.volume);
    }

    [Fact]
    public void A_computer_train_s_sounds_follow_its_nearness_its_engine_factor_and_its_speed()
    {
        var e = am.DummyEngineSourse[0]; var b = am.DummyBrakeSourse[0]; var k = am.DummyKnockSource[0];
        Assert.Equal(new[] { "dummyengine", "dummybrake", "rail_knock_dummy" }, new[] { e, b, k }.Select(s => s.clip.name));
        Assert.Same(dummy.transform.GetChild(1).gameObject, e.gameObject);     // on the middle wagon
        Assert.Equal(am.sounddict["svistok_er2"], dummy.svistok);
        Assert.False(e.isPlaying || b.isPlaying || k.isPlaying);
        // it comes near under power: engine and knock
        dummy.near_main_status = true; dummy.engine_force_mult = 1f; dummy.speed = 0.05f;
        Frames(1);
        Assert.True(e.isPlaying && !b.isPlaying);
        Assert.False(k.isPlaying);                                              // below 0.1 the knock is stopped
        dummy.speed = 0.2f;
        Frames(1);
        Assert.True(k.isPlaying);
        Frames(30);
        Assert.Equal(0.64f, e.volume, 2);
        // it brakes: the engine stops, the brake starts, and below speed 10 it is damped by the speed
        dummy.engine_force_mult = 0f; dummy.speed = 20f;
        Frames(25);
        Assert.False(e.isPlaying);
        Assert.True(b.isPlaying);
        Assert.Equal(0.5f, b.volume, 2);
        Assert.Equal(AudioManager.KnockVolume(20f), k.volume, 3);
        // far: everything stops at once
        dummy.near_main_status = false;
        Frames(1);
        Assert.False(e.isPlaying || b.isPlaying || k.isPlaying);
        Frames(20);
        Assert.Equal(0.5f, b.volume, 2);                                       // far, nothing is mixed
    }

    [Fact]
    public void A_road_vehicle_s_engine_and_brake_follow_its_drive_while_it_is_near()
    {
        Assert.Single(am.cars);
        var e = am.CarEngineSourse[0]; var b = am.CarBrakeSourse[0];
        Assert.Equal("car_engine", e.clip.name);
        Assert.Equal("carbrake", b.clip.name);
        Assert.InRange(e.pitch, 0.8f, 1.2f);                                     // the entry's pitch, 1, give or take 0.2
        car.near_main_status = true; car.engine_force_mult = 1f; car.speed = 9f;
        Frames(1);
        Assert.True(e.isPlaying);
        Frames(20);
        Assert.Equal(0.42f, e.volume, 2);
        Assert.Equal(0f, b.volume);
        car.engine_force_mult = 0f;                                             // braking
        Frames(20);
        Assert.True(b.volume > 0 && b.isPlaying);
        Assert.Equal(0.02f, e.volume, 2);
        Frames(5);
        Assert.False(e.isPlaying);                                              // its volume reached 0
        car.crash_brake_force = 3000f;
        Frames(5);
        Assert.True(b.volume < 0.2f);
        car.near_main_status = false;
        Frames(1);
        Assert.False(e.isPlaying || b.isPlaying);
    }

    [Fact]
    public void Positional_one_shots_play_again_after_a_quick_restart_sets_the_clock_back()
    {
        ctrl.timer = 600f;
        am.Play_Positional_Sound(am.hit_soft, Vector3.zero, 400, 1);
        ctrl.timer = 0.5f;                                      // the level starts again at 0
        am.Play_Positional_Sound(am.hit_soft, Vector3.zero, 400, 1);
        Assert.Equal(2, am.Positional_Sound.Count(p => p.isPlaying));
        Assert.Equal(0.5f, am.timer_last);
        am.Play_Positional_Sound(am.hit_soft, Vector3.zero, 400, 1);   // within 0.1 s of it: dropped
        Assert.Equal(2, am.Positional_Sound.Count(p => p.isPlaying));
    }
}
