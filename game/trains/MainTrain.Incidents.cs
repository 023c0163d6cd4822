using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// What goes wrong for a drivable train: crashed wagons (crash brake, crash-site box, end lights off,
/// camera snapshot, one advert per crash sequence), soft bumps, locomotive breakdowns and broken
/// wheels with their repair signs, the 30 s standing repair on a freight track, and catenary shocks.
/// </summary>
public partial class MainTrain
{
    /// <summary>Set by the shock that started last, for any speed kick still running.</summary>
    public static float shock_cur_speed_amplitude, shock_cur_speed_mult;
    public int shock_type_last;
    public float shock_speed_time;
    [NonCloned] public Coroutine shock_coroutine;
    [NonCloned] public readonly WaitForSeconds shock_check_delay = new(0.5f), one_sec_delay = new(1f);

    public const float RepairSteps = 30;

    controls Ctrl => ctrl ? ctrl : controls.CTRL;
    AudioManager Audio => audiomanager ? audiomanager : AudioManager.AM;

    static void Banner(string key, float seconds, Func<string, string> edit = null)
    {
        if (!ScreenMessages.SM) return;
        var text = controls.Tx(key);
        if (edit != null) text = edit(text);
        ScreenMessages.SM.AddScreenMessage(text, 1, seconds, true);
    }

    GameObject WagonObject(int i) => wagon[i] ? wagon[i].gameObject : wagon_tc[i] ? wagon_tc[i].gameObject : gameObject;

    // ------------------------------------------------------------------ crashes

    /// <summary>Derails wagon <paramref name="index"/> once: the camera snapshot for a first crash, the
    /// crash sound, the flags and gravity, then the crash bookkeeping.</summary>
    public void crash_wagon(int index)
    {
        if (index < 0 || index >= Real_wagon_count || wagon_collided[index]) return;
        var c = Ctrl;
        if (!train_collided && c && c.cameracontrol) c.cameracontrol.save_positions_after_collision_run();
        var am = Audio;
        if (am) am.Play_Positional_Sound(am.hit_hard, wagon_pos[index], max_sound_distance, Random.Range(0.3f, 0.7f));
        train_collided = true;
        wagon_collided[index] = true;
        if (wagon_tc[index]) wagon_tc[index].collided = true;
        if (wagon[index]) wagon[index].useGravity = true;
        collision_crash(index);
    }

    /// <summary>What follows the crash of wagon <paramref name="index"/> (already marked by the caller).</summary>
    public override void collision_crash(int index)
    {
        var c = Ctrl;
        if (CrashCollidersManager.CCM && index >= 0 && index < Real_wagon_count)
            CrashCollidersManager.CCM.SetCollider(pos, train_id, wagon_tc[index]);
        if (enabled && c) c.InvokeSaveUserPrefs();
        crash_brake_force = 1.5f * brake_force;
        if (all_power_status && c) crash_brake_force += c.CalculateAllBrakePower();
        if (headlight_status && Real_wagon_count > 0)
        {
            var first = wagon_tc[0];
            var last = wagon_tc[Real_wagon_count - 1];
            if (first && first.someLightsAreExistOnWagon) first.TurnOffAllLights();
            if (last && last.someLightsAreExistOnWagon) last.TurnOffAllLights();
        }
        if (first_collision)
        {
            if (c) c.StartCoroutine("ShowAdCoroutine");
            first_collision = false;
        }
    }

    /// <summary>Derails the shorter side of the train at wagon <paramref name="index"/>: the front part
    /// (the train then turns round and keeps rolling the way it went), or from index to the end.</summary>
    public void crash_smaller_part(int index)
    {
        int n = Real_wagon_count;
        if (index < n / 2)
        {
            for (int i = 0; i <= index; i++) crash_wagon(i);
            float was = speed;
            speed = 0f;
            calc_speed = 0f;
            reverse();
            if (was > 1f)
            {
                speed_sign = -1;
                first_axis = first_axis_pos_backward;
                speed = was;
            }
        }
        else
            for (int i = index; i < n; i++) crash_wagon(i);
    }

    /// <summary>A soft bump on wagon <paramref name="index"/>: the train takes the bumped wagon's motion
    /// along its length as its speed and direction.</summary>
    public override void collision(int index)
    {
        main_collision_pos = pos;
        main_collision_pos_back = pos_for_reverse;
        if (index < 0 || index >= Real_wagon_count) return;
        var rb = wagon[index];
        var P = rb ? rb.position : wagon_pos[index];
        var V = rb ? rb.velocity : Vector3.zero;
        var u = ((P - wagon_pos[index]) / Time.fixedDeltaTime + V) * 0.5f;
        u.y *= 0.1f;
        var D = wagon_dir[index];
        float l = D.magnitude;
        speed = l > 1e-6f ? Vector3.Dot(u, D) / l : 0f;
        lastCalculationWasDouble = false;
        if (speed < 0f)
        {
            speed = -speed;
            speed_sign = -1;
            first_axis = first_axis_pos_backward;
            engine_force_mult = 0f;
        }
        else
        {
            speed_sign = 1;
            first_axis = first_axis_pos;
        }
        if (train_collided && speed < 1.5f) crash_brake_force = 15000f;
    }

    // ------------------------------------------------------------------ breakdowns

    /// <summary>The locomotive breaks down: engine off, a holding brake, its own wagons need the standing
    /// repair (the first of them gets a sign when one is free), and the repair starts at once on a freight track.</summary>
    public void BrakedownTrain()
    {
        if (train_collided) return;
        engine_force_cur = 0f;
        crash_brake_force = 0.3f * brake_force;
        var c = Ctrl;
        bool signed = false;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (!tc || tc.mt_this_train != this) continue;
            need_to_station = true;
            tc.need_to_station = true;
            if (signed || !c) continue;
            int s = c.FindFreeRepairSign();
            if (s == -1) continue;
            c.SetRepairSignToWagon(s, tc);
            signed = true;
            var am = Audio;
            if (am) am.Play_Positional_Sound_Parented(am.brakedown, WagonObject(i), max_sound_distance, Random.Range(0.45f, 0.6f));
        }
        Banner("message_breakdown", 5f);
        repair_train_functionality();
    }

    /// <summary>Breaks the wheels of one drawn wagon that is not a computer-driven train's; nothing
    /// without a free repair sign.</summary>
    public void BrakedownTrainWheels()
    {
        if (train_collided || Real_wagon_count == 0) return;
        int found = -1;
        for (int k = 0; k < Real_wagon_count; k++)
        {
            int i = Random.Range(0, Real_wagon_count);
            if (wagon_tc[i] && !wagon_tc[i].dt) { found = i; break; }
        }
        if (found == -1) return;
        var c = Ctrl;
        int s = c ? c.FindFreeRepairSign() : -1;
        if (s == -1) return;
        var tc = wagon_tc[found];
        c.SetRepairSignToWagon(s, tc);
        tc.has_broken_wheels = true;
        contains_broken_wheels_wagon = true;
        Banner("message_breakdownwheels", 7f, t => allow_door_open ? t : t.Replace("100", "70"));
        var am = Audio;
        if (am) am.Play_Positional_Sound_Parented_by_Type(am.wheels_break, WagonObject(found), 600f, 1f);
    }

    /// <summary>Index of the first wagon with broken wheels, -1 when none.</summary>
    public int GetBrokenWheelsWagon()
    {
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i] && wagon_tc[i].has_broken_wheels) return i;
        return -1;
    }

    /// <summary>Starts the standing repair when a wagon of this train needs it and the train stands with
    /// its head on its freight station track.</summary>
    public void repair_train_functionality()
    {
        var c = Ctrl;
        if (c && c.auto_repair_is_disabled) return;
        bool needed = false;
        for (int i = 0; i < Real_wagon_count && !needed; i++)
        {
            var tc = wagon_tc[i];
            if (tc && ((tc.need_to_station && tc.mt_this_train == this) || tc.has_broken_wheels)) needed = true;
        }
        if (!needed || !pathanalizer) return;
        if (pathanalizer.check_train_point_is_on_station(cur, station_number_cur, station_path_number_cur)
            && !repair_train_functionality_running && station_type_cur == 3)
            StartCoroutine("repair_train_functionality_coroutine");
    }

    void RepairSlider(float value, bool active, string name)
    {
        var c = Ctrl;
        if (c) c.repair_slider_control(value, active, name);
    }

    /// <summary>The standing repair: 30 seconds of standing still on the freight track, then every broken
    /// locomotive and wagon of the consist is serviced. Moving, leaving the track, crashing or being
    /// switched off loses the progress. Started by name, so the train's switch-off ends it.</summary>
    public IEnumerator repair_train_functionality_coroutine()
    {
        repair_train_functionality_running = true;
        bool sliderShown = false, finished = false;
        try
        {
            yield return null;
            var c = Ctrl;
            if (c && c.recovery_in_progress) { finished = true; repair_train_functionality_running = false; yield break; }
            yield return null;
            if (track_repair_train)
            {
                int w = GetTrackRepairWagon();
                if (w != -1 && wagon_tc[w].NeedReload()) { finished = true; repair_train_functionality_running = false; yield break; }
            }
            for (int i = 0; i < RepairSteps; i++)
            {
                if (!pathanalizer.check_train_point_is_on_station(cur, station_number_cur, station_path_number_cur)
                    || !enabled || train_collided || speed >= 0.1f)
                {
                    RepairSlider(0f, false, "");
                    finished = true;
                    repair_train_functionality_running = false;
                    yield break;
                }
                RepairSlider(i / RepairSteps, true, controls.Tx("repair"));
                sliderShown = true;
                yield return one_sec_delay;
            }
            int lastTrain = int.MinValue;
            var cc = Ctrl;
            for (int j = 0; j < Real_wagon_count; j++)
            {
                var tc = wagon_tc[j];
                if (!tc) continue;
                if (tc.need_to_station && tc.mt_this_train)
                {
                    var o = tc.mt_this_train;
                    o.need_to_station = false;
                    o.train_collided = false;
                    o.crash_brake_force = 0f;
                    o.resource = 1f;
                    o.engine_force_cur = o.engine_force;
                    o.first_collision = true;
                    tc.need_to_station = false;
                    if (tc.train_id != lastTrain && cc) cc.RepairComplete(true);
                    lastTrain = tc.train_id;
                }
                if (tc.has_broken_wheels)
                {
                    contains_broken_wheels_wagon = false;
                    resource = 1f;
                    tc.has_broken_wheels = false;
                    if (tc.mt_this_train)
                    {
                        tc.mt_this_train.resource = 1f;
                        tc.mt_this_train.contains_broken_wheels_wagon = false;
                    }
                    if (cc) cc.WheelRepairComplete();
                }
            }
            RepairSlider(1f, true, "");
            yield return one_sec_delay;
            RepairSlider(1f, false, "");
            yield return null;
            finished = true;
            repair_train_functionality_running = false;
        }
        finally
        {
            // stopped from outside (the train was switched off): no progress stays on the HUD
            if (!finished)
            {
                repair_train_functionality_running = false;
                if (sliderShown) RepairSlider(0f, false, "");
            }
        }
    }

    // ------------------------------------------------------------------ catenary shocks

    /// <summary>A spark under the catenary: blue (1) boosts the engine by 30 % for 10 s with a speed kick,
    /// any other kind drags it by 20 %. Only the driven electric train that has not crashed takes it; a
    /// train that broke down keeps its engine off.</summary>
    /// <param name="resumed">A shock a loaded game was in: its force comes back, but its points were
    /// scored and its time counted before the save, so neither is given again (nor its sound).</param>
    public void start_train_shock(int type, bool resumed = false)
    {
        if (!enabled || !is_electric || train_collided) return;
        shock_type = type;
        if (!resumed) shock_time = shock_time_max;
        var c = resumed ? null : Ctrl;
        var am = Audio;
        bool sound = !resumed && (shock_type != shock_type_last || shock_coroutine == null);
        if (type == 1)
        {
            if (c) c.score_add += controls.score_positive_shock;
            engine_force_cur = need_to_station ? 0f : engine_force * (1f + shock_positive_amplitude);
            if (sound && am) am.Play_Positional_Sound(am.bonus_speed_up, averagePos, max_sound_distance, 0.7f);
        }
        else
        {
            if (c) c.score_add += controls.score_negative_shock;
            engine_force_cur = need_to_station ? 0f : engine_force * (1f - shock_negative_amplitude);
            if (sound && am) am.Play_Positional_Sound(am.bonus_speed_down, averagePos, max_sound_distance, 0.7f);
        }
        shock_type_last = shock_type;
        if (shock_coroutine != null) return;
        shock_cur_speed_amplitude = type == 1 ? shock_positive_speed_amplitude : shock_negative_speed_amplitude;
        shock_cur_speed_mult = type == 1 ? 1f : -1f;
        if (c) c.set_shock_info(1f);
        shock_coroutine = StartCoroutine(train_shock_coroutine(type, true));
    }

    /// <summary>The shock's timeline: a 0.6 s speed kick (when asked), then ten seconds ticking down by
    /// half seconds; at its end the engine force is restored unless the train crashed or broke down.</summary>
    public IEnumerator train_shock_coroutine(int type, bool set_speed_time)
    {
        if (set_speed_time) shock_speed_time = 0.6f;
        while (shock_speed_time > 0f)
        {
            speed += shock_cur_speed_mult * shock_cur_speed_amplitude * Time.deltaTime * engine_force_mult;
            shock_speed_time -= Time.deltaTime;
            if (speed < 0f) speed = 0f;
            yield return null;
        }
        // a shock resumed from a save was saved inside one of its half-second waits: that wait comes first
        bool resumed = !set_speed_time;
        while (shock_time > 0f)
        {
            if (enabled && Ctrl) Ctrl.set_shock_info(shock_time / shock_time_max);
            if (resumed) resumed = false; else shock_time -= 0.5f;
            yield return shock_check_delay;
        }
        if (!train_collided)
        {
            shock_type = 0;
            // a broken-down train stays without its engine until it is repaired
            if (!need_to_station) engine_force_cur = engine_force;
        }
        if (enabled && Ctrl) Ctrl.set_shock_info(0f);
        shock_coroutine = null;
    }

    /// <summary>The HUD's shock gauge follows this train once the player switches to it.</summary>
    public void set_shock_after_switch()
    {
        var c = Ctrl;
        if (shock_time > 0f && shock_type != 0) { if (c) c.set_shock_info(shock_time / shock_time_max); }
        else
        {
            shock_time = 0f;
            shock_type = 0;
            if (c) c.set_shock_info(0f);
        }
    }
}
