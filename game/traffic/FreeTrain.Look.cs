using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>An idle train's lights, doors, minimap colours, random loads, wagon ids and their registry.</summary>
public partial class FreeTrain
{
    public delegate void delegate_door_animation();

    public bool headlight_status, insidelight_status;
    public bool allow_train_door_open;
    public byte door_open_type;
    public bool doors_side_invert;
    public float door_open_ampl = 0.45f;
    [NonCloned] public Transform[] doors_trans;
    public Vector3[] door_start_pos, door_end_pos;
    public int[] doors_side;
    public float[] door_mult;
    public bool doors_status, doors_moving;
    public float door_anim;
    [NonCloned] public delegate_door_animation door_animation;
    public int seed = -1;
    public int texture_version;
    public int lightshift_is_required = 999999;

    // ------------------------------------------------------------------ lights

    /// <summary>White lights at the leading end of the first locomotive that runs in its own
    /// drivable train's mirror, every other lamp off, red lights on the last wagon.</summary>
    public void TurnOnLights()
    {
        bool leader = false;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (!tc || !tc.someLightsAreExistOnWagon) continue;
            bool candidate = tc.mt_this_train && tc.mt_this_train.freetrainMirror && tc.mt_this_train.freetrainMirror == tc.ftcur;
            if (candidate && !leader) { tc.TurnOnLights(); leader = true; }
            else tc.TurnOffAllLights();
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

    public void TurnOffInsideLights()
    {
        for (int i = 0; i < Real_wagon_count; i++)
            if (wagon_tc[i] && wagon_tc[i].allow_door_open) wagon_tc[i].EnableInsideLight(false);
        insidelight_status = false;
    }

    // ------------------------------------------------------------------ doors

    /// <summary>Each child wagon collects its own doors with this train's door settings.</summary>
    public void init_doors_by_wagon()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var tc = transform.GetChild(i).GetComponent<TrainCollisionMain>();
            if (tc) tc.init_doors(allow_train_door_open, door_open_type, doors_side_invert, door_open_ampl);
        }
    }

    void ChooseDoorAnimation() => door_animation = door_open_type == 1 ? door_animation_type_1 : door_animation_type_0;

    static string DoorName(int j) => "dver0" + j.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    static Transform DoorsOf(TrainCollisionMain tc)
    {
        var parent = tc.transform.FindDeep("parent");
        return parent != null ? parent.Find("doors") : null;
    }

    /// <summary>The train-level door set: every door of every wagon, its side, closed and open positions and swing.</summary>
    public void init_doors()
    {
        int total = 0;
        for (int w = 0; w < Real_wagon_count; w++)
        {
            var doors = wagon_tc[w] ? DoorsOf(wagon_tc[w]) : null;
            if (doors == null) continue;
            for (int j = 1; j <= 12; j++) if (doors.Find(DoorName(j)) != null) total++;
        }
        doors_trans = new Transform[total];
        door_start_pos = new Vector3[total];
        door_end_pos = new Vector3[total];
        doors_side = new int[total];
        door_mult = new float[total];
        int i = 0;
        for (int w = 0; w < Real_wagon_count && i < total; w++)
        {
            var doors = wagon_tc[w] ? DoorsOf(wagon_tc[w]) : null;
            if (doors == null) continue;
            int n = doors.childCount;
            for (int j = 1; j <= n && i < total; j++)
            {
                var door = doors.Find(DoorName(j));
                if (door == null) continue;
                int side = 1;
                int d = i % 2 == 0 ? 1 : -1;
                if (j > n / 2) { side = -1; d = -d; }
                if (doors_side_invert) { side = -side; d = -d; }
                doors_trans[i] = door;
                doors_side[i] = side;
                door_start_pos[i] = door.localPosition;
                door_end_pos[i] = door.localPosition + new Vector3(0f, 0f, d * door_open_ampl);
                door_mult[i] = -d * side;
                i++;
            }
        }
    }

    bool DoorMoves(int k, bool swing)
    {
        var d = doors_trans[k];
        if (doors_status)
            return swing ? Quaternion.Dot(d.localRotation, Quaternion.identity) <= 0.999999f
                         : MovementCore.SqrDist(d.localPosition, door_start_pos[k]) >= 1e-10f;
        return station_side_cur == 0 || doors_side[k] == station_side_cur;
    }

    /// <summary>One frame of sliding doors.</summary>
    public void door_animation_type_0()
    {
        if (doors_trans == null) return;
        float t = Mathf.Clamp01(door_anim);
        for (int k = 0; k < doors_trans.Length; k++)
            if (doors_trans[k] != null && DoorMoves(k, false))
                doors_trans[k].localPosition = door_start_pos[k] + (door_end_pos[k] - door_start_pos[k]) * t;
    }

    /// <summary>One frame of swinging doors.</summary>
    public void door_animation_type_1()
    {
        if (doors_trans == null) return;
        float t = Mathf.Clamp01(door_anim);
        for (int k = 0; k < doors_trans.Length; k++)
        {
            if (doors_trans[k] == null || !DoorMoves(k, true)) continue;
            var q = doors_trans[k].localRotation;
            doors_trans[k].localRotation = new Quaternion(q.x, door_mult[k] * 0.65f * t, q.z, q.w);
        }
    }

    /// <summary>Opens the train-level doors when they are closed, closes them when open, over 1 s.</summary>
    public IEnumerator open_door_coroutine()
    {
        if (doors_trans == null) init_doors();
        if (door_animation == null) ChooseDoorAnimation();
        doors_moving = true;
        var am = audiomanager ? audiomanager : AudioManager.AM;
        if (am && Real_wagon_count > 0) am.Play_Positional_Sound(doors_status ? am.door_close : am.door_open, wagon_pos[Real_wagon_count / 2], max_sound_distance, 1f);
        if (!doors_status)
        {
            while (door_anim < 1f) { door_animation(); door_anim += Time.deltaTime; yield return null; }
            door_anim = 1f;
            door_animation();
        }
        else
        {
            while (door_anim > 0f) { door_animation(); door_anim -= Time.deltaTime; yield return null; }
            door_anim = 0f;
            foreach (var d in doors_trans)
            {
                if (d == null) continue;
                int k = Array.IndexOf(doors_trans, d);
                d.localPosition = door_start_pos[k];
                d.localRotation = Quaternion.identity;
            }
        }
        doors_moving = false;
        doors_status = !doors_status;
    }

    // ------------------------------------------------------------------ minimap colours

    public void set_default_color()
    {
        if (Real_wagon_count == 0 || wagon_tc == null) return;
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i]) wagon_tc[i].set_free_to_defaultcolor();
    }

    public void set_selected_color()
    {
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i]) wagon_tc[i].set_free_to_selectedcolor();
    }

    public void set_selected_color_by_train_id(int id)
    {
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i] && wagon_tc[i].train_id == id) wagon_tc[i].set_free_to_selectedcolor();
    }

    public void set_main_color()
    {
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i]) wagon_tc[i].set_free_to_maincolor();
    }

    public void set_dummy_color()
    {
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i]) wagon_tc[i].set_to_dummy_color();
    }

    // ------------------------------------------------------------------ loads

    /// <summary>Random loads of flatcars and timber wagons (first start only; the train has just seeded
    /// the generator with its own seed, so a loaded game draws the same loads).</summary>
    public void set_cargo()
    {
        if (!first_start || gameObject.name.Contains("vosstavitelnii")) return;
        DrawCargo(transform);
    }

    // ------------------------------------------------------------------ ids and the registry

    /// <summary>
    /// Each wagon's ids: its home train, the wagon id and the current train. Ids follow the child
    /// wagons in scene order before the wagon array is filled or when the wagons are shuffled at
    /// start, else the order of the wagon array.
    /// </summary>
    public void set_wagons_ids()
    {
        foreach (var (tc, i) in IdOrder())
        {
            tc.train_id = train_id;
            tc.wagon_id = WagonId(train_id, i);
            tc.train_id_current = train_id;
        }
    }

    IEnumerable<(TrainCollisionMain tc, int index)> IdOrder()
    {
        bool byChildren = wagon_tc == null || Real_wagon_count == 0 || !wagon_tc[0] || randomizeOrderAtStart;
        if (byChildren)
        {
            for (int i = 0; i < transform.childCount; i++)
            {
                var tc = transform.GetChild(i).GetComponent<TrainCollisionMain>();
                if (tc) yield return (tc, i);
            }
        }
        else
            for (int i = 0; i < Real_wagon_count; i++)
                if (wagon_tc[i]) yield return (wagon_tc[i], i);
    }

    /// <summary>Registers the wagons under their ids; an id already registered is refused.</summary>
    public void AddWagonsToDictionary(Dictionary<int, TrainCollisionMain> registry)
    {
        foreach (var (tc, _) in IdOrder()) RegisterWagon(registry, tc);
    }

    /// <summary>Removes the ids of the train's child wagons from the registry.</summary>
    public void RemoveWagonsFromDictionary(Dictionary<int, TrainCollisionMain> registry)
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var tc = transform.GetChild(i).GetComponent<TrainCollisionMain>();
            if (tc && registry.TryGetValue(tc.wagon_id, out var r) && r == tc) registry.Remove(tc.wagon_id);
        }
    }
}
