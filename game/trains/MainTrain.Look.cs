using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>The driven train's lights, doors, livery and diesel exhaust.</summary>
public partial class MainTrain
{
    public Vector3 lightshift_white, lightshift_red;
    public bool first_start = true;
    [NonCloned] public Smoke_Diesel[] smoke_diesel = Array.Empty<Smoke_Diesel>();

    // ------------------------------------------------------------------ lights

    /// <summary>White at the leading end of the first wagon with white lamps, red at the end of the
    /// last wagon, every other lamp off.</summary>
    public void TurnOnLights()
    {
        bool white = false;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (!tc) continue;
            if (!white && tc.lightsAreExistOnWagon) { tc.TurnOnLights(); white = true; }
            else if (tc.someLightsAreExistOnWagon) tc.TurnOffAllLights();
        }
        if (Real_wagon_count > 0)
        {
            var last = wagon_tc[Real_wagon_count - 1];
            if (last && last.someLightsAreExistOnWagon) last.TurnOnLightsRed();
        }
        headlight_status = true;
    }

    public void TurnOffLights()
    {
        for (int i = 0; i < Real_wagon_count; i++)
            if (wagon_tc[i] && wagon_tc[i].someLightsAreExistOnWagon) wagon_tc[i].TurnOffAllLights();
        headlight_status = false;
    }

    public void TurnOnOffInsideLights()
    {
        insidelight_status = !insidelight_status;
        for (int i = 0; i < Real_wagon_count; i++)
            if (wagon_tc[i] && wagon_tc[i].allow_door_open) wagon_tc[i].EnableInsideLight(insidelight_status);
    }

    public void LightShift()
    {
        for (int i = 0; i < Real_wagon_count; i++)
            if (wagon_tc[i]) wagon_tc[i].LightShift(lightshift_white, lightshift_red);
    }

    public void set_main_color()
    {
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i]) wagon_tc[i].set_free_to_maincolor();
    }

    // ------------------------------------------------------------------ doors

    /// <summary>The door button: a train slower than 0.5 is stopped; the doors open or close; opening
    /// restarts the controller's passenger loading and open-door checks (also without doors).</summary>
    public void open_door()
    {
        if (doors_moving) return;
        if (speed < 0.5f) speed = 0f;
        if (allow_door_open) StartCoroutine("open_door_by_wagon_coroutine");
        if (!doors_status && ctrl)
        {
            ctrl.StopCoroutine("Passenger_Load_Progress");
            ctrl.StartCoroutine("Passenger_Load_Progress");
            ctrl.StopCoroutine("Check_Open_Door_Pereodicaly");
            ctrl.StartCoroutine("Check_Open_Door_Pereodicaly");
        }
    }

    /// <summary>Moves the wagons' doors over 1 s of game time, on the platform side of each wagon.</summary>
    public IEnumerator open_door_by_wagon_coroutine()
    {
        doors_moving = true;
        var am = audiomanager ? audiomanager : AudioManager.AM;
        if (am) am.Play_Positional_Sound(doors_status ? am.door_close : am.door_open, averagePos, max_sound_distance, 1f);
        if (!doors_status)
        {
            while (door_anim < 1f)
            {
                StepDoors(true);
                door_anim += Time.deltaTime;
                yield return null;
            }
            door_anim = 1f;
        }
        else
        {
            while (door_anim > 0f)
            {
                StepDoors(false);
                door_anim -= Time.deltaTime;
                yield return null;
            }
            door_anim = 0f;
            for (int i = 0; i < Real_wagon_count; i++)
                if (wagon_tc[i] && wagon_tc[i].allow_door_open) wagon_tc[i].door_to_start_pos();
        }
        doors_moving = false;
        doors_status = !doors_status;
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i]) wagon_tc[i].doors_status = doors_status;
    }

    void StepDoors(bool opening)
    {
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (!tc || !tc.allow_door_open) continue;
            tc.station_side_cur = station_side_cur * tc.reversed_int * reversed_int;
            tc.door_anim = opening ? MathF.Max(tc.door_anim, door_anim) : MathF.Min(tc.door_anim, door_anim);
            tc.door_animation?.Invoke();
        }
    }

    // ------------------------------------------------------------------ livery

    /// <summary>The livery of the level's own train, once at its first start; the other drivable
    /// trains are dressed by their idle mirrors.</summary>
    public void set_texture()
    {
        if (!first_start) return;
        first_start = false;
        if (!base_train) return;
        var o = Livery.LevelOptions.Current();
        Livery.FirstPass(this, Livery.Kind.Driven, texture_version, o);
        if (o.night >= 1)
        {
            if (texture_version >= lightshift_is_required) LightShift();
            if (allow_door_open_at_start) PrepareWindowLights();
        }
        if (texture_version > 1000) StartCoroutine(set_paid_texture());
    }

    void PrepareWindowLights()
    {
        for (int i = 0; i < Real_wagon_count; i++)
            if (wagon_tc[i] && wagon_tc[i].allow_door_open) wagon_tc[i].SetEmissionTex(false, true);
    }

    /// <summary>The downloadable livery; until it has loaded the train shows the packaged textures.
    /// It stops at the first failed download and reports nothing.</summary>
    public IEnumerator set_paid_texture()
    {
        yield return null;
        var o = Livery.LevelOptions.Current();
        var outcome = Livery.PaidOutcome.Done;
        var it = Livery.PaidPass(this, Livery.Kind.Driven, texture_version, true, o, x => outcome = x);
        while (it.MoveNext()) yield return it.Current;
        if (outcome == Livery.PaidOutcome.Failed) yield break;
        yield return null;
        if (o.night >= 1 && allow_door_open_at_start) PrepareWindowLights();
    }

    // ------------------------------------------------------------------ exhaust

    /// <summary>Starts or stops the exhaust of the wagons this locomotive owns.</summary>
    public void SmokeEnableDisable(bool smokeEnable)
    {
        var list = new List<Smoke_Diesel>();
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (!tc || tc.mt_this_train != this) continue;
            list.AddRange(tc.GetComponentsInChildren<Smoke_Diesel>(true));
        }
        smoke_diesel = list.ToArray();
        foreach (var s in smoke_diesel)
        {
            if (smokeEnable) { s.train = this; s.set_particles_to_emit(); }
            else s.set_particles_to_stop();
        }
    }
}
