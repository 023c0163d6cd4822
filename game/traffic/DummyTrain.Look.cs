using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// How a computer train looks besides its livery: its cargo (chosen once, at its first start), its head,
/// tail and inside lights with the train's own delay behind the level's light schedule, the couplers,
/// the wagon ids and registry entries, and the minimap colour.
/// </summary>
public partial class DummyTrain
{
    bool lightEventsSubscribed;

    // ------------------------------------------------------------------ livery and cargo

    /// <summary>The loads of the open wagons, drawn once (never on a recovery train).</summary>
    public void set_cargo()
    {
        if (!first_start || gameObject.name.Contains("vosstavitelnii")) return;
        DrawCargo(transform);
    }

    /// <summary>The start-up's last step: cargo, livery, couplers.</summary>
    void AppearanceAtStart()
    {
        set_cargo();
        set_texture();
        CoupleActionWithWagon();
    }

    // ------------------------------------------------------------------ lights

    /// <summary>Head lights on wagon 0, every other lamp off, red tail lights on the last wagon.</summary>
    public void TurnOnLights()
    {
        headlight_status = true;
        int n = Real_wagon_count;
        for (int i = 0; i < n; i++)
        {
            var tc = wagon_tc[i];
            if (!tc || !tc.someLightsAreExistOnWagon) continue;
            if (i == 0) tc.TurnOnLights();
            else tc.TurnOffAllLights();
        }
        var last = n > 0 ? wagon_tc[n - 1] : null;
        if (last && last.someLightsAreExistOnWagon) last.TurnOnLightsRed();
    }

    public void TurnOffLights()
    {
        headlight_status = false;
        for (int i = 0; i < Real_wagon_count; i++)
            if (wagon_tc[i] && wagon_tc[i].someLightsAreExistOnWagon) wagon_tc[i].TurnOffAllLights();
    }

    public void TurnOnOffInsideLights(bool enable)
    {
        insidelight_status = enable;
        for (int i = 0; i < Real_wagon_count; i++)
            if (wagon_tc[i] && wagon_tc[i].with_doors_for_dummy) wagon_tc[i].EnableInsideLight(enable);
    }

    public void TurnOnAllLights()
    {
        TurnOnLights();
        TurnOnOffInsideLights(true);
    }

    /// <summary>At night: a metro train lights up fully, another follows the schedule; at its first start
    /// a train draws its own delay behind the schedule and listens to the schedule's changes.</summary>
    void SetLightsAtStart()
    {
        var c = controls.CTRL;
        if (!c || c.night_mode_value <= 0) return;
        if (electricity_type == 3)
        {
            if (first_start) Invoke("TurnOnAllLights", 0.1f);
            else TurnOnAllLights();
            return;
        }
        if (c.IsTimeToLight()) TurnOnLights();
        else TurnOffLights();
        if (first_start)
        {
            light_switch_time_shift = new WaitForSeconds(Random.Range(1, 40));
            if (!lightEventsSubscribed)
            {
                c.TurnOnOffHeadLightsEvent += OnTurnOnOffHeadLightsEvent;
                c.TurnOnOffInsideLightsEvent += OnTurnOnOffInsideLightsEvent;
                lightEventsSubscribed = true;
            }
        }
        else TurnOnOffInsideLights(c.IsTimeToInsideLight());
    }

    public override void OnDestroy()
    {
        var c = controls.CTRL;
        if (lightEventsSubscribed && c)
        {
            c.TurnOnOffHeadLightsEvent -= OnTurnOnOffHeadLightsEvent;
            c.TurnOnOffInsideLightsEvent -= OnTurnOnOffInsideLightsEvent;
        }
        lightEventsSubscribed = false;
    }

    public void OnTurnOnOffHeadLightsEvent()
    {
        var c = controls.CTRL;
        if (train_collided || !c || c.IsTimeToLight() == headlight_status || !gameObject.activeInHierarchy) return;
        StartCoroutine(FollowLightSchedule(true));
    }

    public void OnTurnOnOffInsideLightsEvent()
    {
        var c = controls.CTRL;
        if (train_collided || !c || c.IsTimeToInsideLight() == insidelight_status || !gameObject.activeInHierarchy) return;
        StartCoroutine(FollowLightSchedule(false));
    }

    /// <summary>After the train's own delay the lights follow the schedule, when they still differ from it.</summary>
    IEnumerator FollowLightSchedule(bool head)
    {
        yield return light_switch_time_shift;
        var c = controls.CTRL;
        if (train_collided || !c) yield break;
        if (head)
        {
            bool due = c.IsTimeToLight();
            if (due != headlight_status) { if (due) TurnOnLights(); else TurnOffLights(); }
        }
        else
        {
            bool due = c.IsTimeToInsideLight();
            if (due != insidelight_status) TurnOnOffInsideLights(due);
        }
    }

    // ------------------------------------------------------------------ ids, registry, colour, flags

    /// <summary>Each wagon's ids: the train, train id x 100 + its index, the current train (from the
    /// wagon array once the train has started, else from the children in order).</summary>
    public void set_wagons_ids()
    {
        foreach (var (tc, i) in WagonsInOrder())
        {
            tc.train_id = train_id;
            tc.wagon_id = WagonId(train_id, i);
            tc.train_id_current = train_id;
        }
    }

    /// <summary>Enters the wagons in the controller's registry (a repeated id is refused).</summary>
    public void AddWagonsToDictionary(Dictionary<int, TrainCollisionMain> registry)
    {
        foreach (var (tc, _) in WagonsInOrder()) RegisterWagon(registry, tc);
    }

    IEnumerable<(TrainCollisionMain tc, int index)> WagonsInOrder()
    {
        bool started = wagon_tc != null && Real_wagon_count > 0 && wagon_tc.Length >= Real_wagon_count && wagon_tc[0];
        if (started)
        {
            for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i]) yield return (wagon_tc[i], i);
            yield break;
        }
        for (int i = 0; i < transform.childCount; i++)
        {
            var tc = transform.GetChild(i).GetComponent<TrainCollisionMain>();
            if (tc) yield return (tc, i);
        }
    }

    /// <summary>The computer-train colour on every wagon's minimap cube.</summary>
    public void set_default_color()
    {
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i]) wagon_tc[i].set_to_dummy_color();
    }

    /// <summary>Clears the routines' running flags (the hand-back); running routines are not stopped.</summary>
    public void ResetCoroutines()
    {
        dummy_go_to_line_with_raycast_running = brakedown_train_running = emergency_stop_running = reverse_and_go_away_running = false;
        repair_train_running = service_stop_running = convert_to_freetrain_running = reverse_not_double_sided_train_running = false;
        force_crash_train_running = dummy_go_to_line_running = false;
    }
}
