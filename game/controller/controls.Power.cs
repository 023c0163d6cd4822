using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// All power (the coupled locomotives' engines work for the driven train), the fuel routine
/// (refuelling a standing diesel on a freight track, the fuel gauge), the power check (warnings
/// about catenary and fuel, the standing repair in free hunt) and the random breakdowns.
/// </summary>
public partial class controls
{
    public bool calculateAllPower_running, breakdown_coroutine_running, breakWheelsOnBrake_running;
    public bool breakdown_help_showed;
    /// <summary>The consist holds a diesel unit under all power.</summary>
    public bool all_power_diesel;
    [NonCloned] readonly WaitForFixedUpdate fixedWait = new();
    public float fuel_standing_time;
    public bool fuel_refuelling, fuel_reload_started;

    // ---- all power ----

    public void AllPower()
    {
        if (!train || train.train_collided) return;
        settings();
        if (!train.connect_status && !train.all_power_status) return;
        Click();
        bool wasOn = train.all_power_status;
        train.all_power_status = !wasOn;
        if (wasOn) StartCoroutine("DisableAllPower");
        else StartCoroutine("EnableAllPower");
    }

    /// <summary>Lists every powered locomotive of the consist once, starts their engines and sound, and
    /// the force feed; with none the mode switches itself off again.</summary>
    public IEnumerator EnableAllPower()
    {
        yield return null;
        realMainTrainCount = 0;
        soundSecondaryEngineIndex = -1;
        all_power_diesel = false;
        var t = train;
        if (!t) yield break;
        for (int i = 0; i < t.Real_wagon_count; i++)
        {
            var tc = t.wagon_tc[i];
            if (!tc || !tc.is_mt_train) continue;
            var u = tc.mt_this_train;
            if (!u || u == t || u.engine_force_cur < 0.01f) continue;
            // a unit whose wagons another unit splits is met twice: list each unit once
            bool listed = false;
            for (int k = 0; k < realMainTrainCount; k++) if (mainTrainsInCurrentTrain[k] == u) { listed = true; break; }
            if (listed || realMainTrainCount >= mainTrainsInCurrentTrain.Length) continue;
            mainTrainsInCurrentTrain[realMainTrainCount++] = u;
            if (!u.is_electric) { u.SmokeEnableDisable(true); all_power_diesel = true; }
            u.SetParamsForExternalPower();
        }
        yield return null;
        if (all_power_diesel && !fuel_coroutine_running) StartCoroutine("train_fuel_coroutine");
        int chosen = -1;
        for (int k = 0; k < realMainTrainCount; k++)
            if (mainTrainsInCurrentTrain[k].is_electric != t.is_electric) { chosen = k; break; }
        if (chosen == -1)
            for (int k = 0; k < realMainTrainCount; k++)
                if (mainTrainsInCurrentTrain[k].engine != t.engine) chosen = k;
        var am = AM;
        if (chosen != -1)
        {
            soundSecondaryEngineIndex = chosen;
            if (am) am.Switch_Main_Train_Sound_Secondary(mainTrainsInCurrentTrain[chosen].engine);
        }
        else if (am) am.Stop_Main_Train_Sound_Secondary();
        yield return null;
        if (realMainTrainCount == 0) { t.all_power_status = false; yield break; }
        if (t.headlight_status) { t.TurnOnLights(); yield return null; }
        if (!calculateAllPower_running) StartCoroutine("CalculateAllPower");
    }

    /// <summary>Every physics step: the listed units' traction at the driven train's speed and throttle
    /// becomes its external engine force.</summary>
    public IEnumerator CalculateAllPower()
    {
        calculateAllPower_running = true;
        while (true)
        {
            var t = train;
            if (!t || !t.all_power_status)
            {
                if (t) t.engine_force_ext = 0f;
                calculateAllPower_running = false;
                yield break;
            }
            t.GetElectricPowerMult(out float m1, out byte t1, out float m2, out byte t2);
            float sum = 0f;
            for (int k = 0; k < realMainTrainCount; k++)
            {
                var u = mainTrainsInCurrentTrain[k];
                if (!u) continue;
                float e;
                if (u.is_electric)
                {
                    u.power_mult = 0f;
                    if (t1 == t2)
                    {
                        if (u.electricity_type != t1) continue;
                        e = MathF.Max(m1, m2);
                    }
                    else e = u.electricity_type == t1 ? m1 : u.electricity_type == t2 ? m2 : 0f;
                }
                else e = 1f;
                sum += u.Force_Calculate_Ext(t.speed, t.engine_force_mult, e);
            }
            t.engine_force_ext = sum;
            yield return fixedWait;
        }
    }

    public IEnumerator DisableAllPower()
    {
        soundSecondaryEngineIndex = -1;
        for (int k = 0; k < realMainTrainCount; k++)
        {
            var u = mainTrainsInCurrentTrain[k];
            if (u && !u.is_electric) u.SmokeEnableDisable(false);
            yield return null;
        }
        var am = AM;
        if (am) am.Stop_Main_Train_Sound_Secondary();
        var t = train;
        if (!t) yield break;
        t.engine_force_ext = 0f;
        if (t.is_electric && fuel_coroutine_running)
        {
            StopCoroutine("train_fuel_coroutine");
            fuel_coroutine_running = false;
        }
        if (t.headlight_status) { yield return null; t.TurnOnLights(); }
    }

    /// <summary>The brake force of the listed units (a crashed driven train adds it under all power).</summary>
    public float CalculateAllBrakePower()
    {
        float s = 0f;
        for (int k = 0; k < realMainTrainCount; k++) if (mainTrainsInCurrentTrain[k]) s += mainTrainsInCurrentTrain[k].brake_force;
        return s;
    }

    bool OnFreightTrack(MainTrain t) =>
        t.station_type_cur == 3 && t.pathanalizer && t.pathanalizer.check_train_point_is_on_station(t.cur, t.station_number_cur, t.station_path_number_cur);

    // ---- fuel ----

    /// <summary>Every second: a diesel standing on a freight track from the fourth pass on takes 20 fuel
    /// (its diesel units under all power too), a repair train reloads once per stop; the gauge follows.</summary>
    public IEnumerator train_fuel_coroutine()
    {
        fuel_coroutine_running = true;
        fuel_standing_time = 0f;
        fuel_refuelling = false;
        fuel_reload_started = false;
        while (true)
        {
            yield return fuel_check_delay;
            var t = train;
            if (!t) continue;
            if (t.speed < 0.1f)
            {
                fuel_standing_time += 1f;
                if (fuel_standing_time > 3f && !t.train_collided && OnFreightTrack(t))
                {
                    fuel_refuelling = t.fuel < t.fuel_start;
                    if (fuel_refuelling) t.fuel += 20f;
                    if (t.all_power_status)
                        for (int k = 0; k < realMainTrainCount; k++)
                        {
                            var u = mainTrainsInCurrentTrain[k];
                            if (u && !u.is_electric && u.fuel < u.fuel_start) u.fuel += 20f;
                        }
                    if (t.track_repair_train && !fuel_reload_started)
                    {
                        fuel_reload_started = true;
                        t.StartReload();
                    }
                }
            }
            else
            {
                fuel_standing_time = 0f;
                fuel_refuelling = false;
                fuel_reload_started = false;
            }
            if (!t.is_electric && fuel_slider) fuel_slider.value = t.fuel_start > 0f ? t.fuel / t.fuel_start : 0f;
            float g = fuel_slider ? fuel_slider.value : (t.fuel_start > 0f ? t.fuel / t.fuel_start : 0f);
            if (fuel_fill) fuel_fill.color = fuel_refuelling ? fuel_refuel_color : g < 0.2f ? fuel_warning_color : fuel_normal_color;
        }
    }

    // ---- power check ----

    void PowerBanner(string key, float seconds)
    {
        if (ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(Tx(key), 1, seconds, true);
        lastmessagetime = timer;
    }

    /// <summary>Every second: the catenary and fuel warnings with their spacing, and in free hunt the
    /// standing repair of a train that needs it on a freight track.</summary>
    public IEnumerator train_power_check_coroutine()
    {
        while (true)
        {
            yield return fuel_check_delay;
            var t = train;
            if (!t) continue;
            if (t.is_electric)
            {
                if (t.power_mult < 0.5f && t.engine_force_cur > 0.01f && MathF.Abs(t.engine_force_ext) < 0.005f && timer - lastmessagetime > 30f)
                    PowerBanner("message_noelectricity", 3f);
            }
            else
            {
                float g = fuel_slider ? fuel_slider.value : (t.fuel_start > 0f ? t.fuel / t.fuel_start : 0f);
                if (g >= 0.2f) lastmessagetime = -100f;
                else if (g < 0.0001f) { if (timer - lastmessagetime > 20f) PowerBanner("message_nofuel", 3f); }
                else if (timer - lastmessagetime > 120f) PowerBanner("message_lowfuel", 5f);
            }
            if (free_hunt_mode && t.speed < 0.1f && !t.train_collided && (t.need_to_station || t.contains_broken_wheels_wagon)
                && OnFreightTrack(t) && !t.repair_train_functionality_running)
                t.repair_train_functionality();
        }
    }

    // ---- random breakdowns ----

    /// <summary>Every 5.1 s while breakdowns are on: a worn train pulling at speed may break down or
    /// arm the wheel-break watcher, with a chance of (1 - resource) / 15 a pass.</summary>
    public IEnumerator Breakdown_Coroutine()
    {
        if (breakdown_coroutine_running) yield break;
        breakdown_coroutine_running = true;
        while (true)
        {
            if (!train_breakdown) { breakdown_coroutine_running = false; yield break; }
            var t = train;
            if (t && t.resource < 0.9f && t.speed > 5f && t.engine_force_cur > 0f && !t.contains_broken_wheels_wagon && !breakWheelsOnBrake_running)
            {
                float r = Random.Range(-14f, 1f);
                if (r > t.resource)
                {
                    if (Random.value > 0.5f)
                    {
                        t.BrakedownTrain();
                        if (!breakdown_help_showed)
                        {
                            breakdown_help_showed = true;
                            if (ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(Tx("message_breakdownhelp"), 0, 5f, true);
                        }
                    }
                    else if (!breakWheelsOnBrake_running) StartCoroutine("BreakWheelsOnBrake", -1f);
                }
            }
            yield return delay_5sec;
        }
    }

    /// <summary>The wheel-break watcher: the next hard braking faster than 30 % of the top speed breaks a
    /// wagon's wheels (with a positive <paramref name="distToTarget"/>, only farther than that from the target).</summary>
    public IEnumerator BreakWheelsOnBrake(float distToTarget)
    {
        breakWheelsOnBrake_running = true;
        while (true)
        {
            var t = train;
            if (!t || t.contains_broken_wheels_wagon) { breakWheelsOnBrake_running = false; yield break; }
            if (distToTarget > 0f && screen_arrow && screen_arrow.target_dist < distToTarget) { yield return delay; continue; }
            if (t.brake_force_mult > 0.5f && t.speed > 0.3f * t.max_speed)
            {
                t.BrakedownTrainWheels();
                yield return null;
                StartCoroutine("ShowSpeedLimit", true);
                yield return null;
                if (!check_speed_running) { check_speed_running = true; StartCoroutine("Check_Speed_Pereodicaly"); }
                yield return null;
                if (free_hunt_mode && t.contains_broken_wheels_wagon && ScreenMessages.SM)
                    ScreenMessages.SM.AddScreenMessage(Tx("message_breakdownwheelshelp"), 0, 6f, true);
                breakWheelsOnBrake_running = false;
                yield break;
            }
            yield return delay;
        }
    }
}
