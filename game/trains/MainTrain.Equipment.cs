using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The train side of the service equipment: the plough routine (a tap lowers the lower blade of the
/// leading unit, a hold both blades, another press closes), the cranes (2 s up or down, each to a
/// drawn side), the track-repair wagon, the measuring wagons and the grinder.
/// </summary>
public partial class MainTrain
{
    public bool turn_repair_mode_is_going_to_be_on;
    public float turn_snowplow_mode_coroutine_Plug, turn_snowplow_mode_coroutine_PlugNiz;
    public int turn_snowplow_mode_coroutine_status;
    [NonCloned] public TrackRoughnessGrinder grinder;

    public const string PloughRoutine = "turn_snowplow_mode_coroutine", CraneRoutine = "turn_repair_mode_coroutine";

    /// <summary>Whether the consist holds a crane or a snowplough (every change of consist asks again).</summary>
    public void RefreshEquipmentFlags()
    {
        contains_repair_wagon = contains_snowplow_wagon = false;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (!tc) continue;
            contains_repair_wagon |= tc.repair_wagon;
            contains_snowplow_wagon |= tc.snowplow_wagon;
        }
    }

    // ------------------------------------------------------------------ plough

    /// <summary>Starts the plough routine under its own name (so switching the train off ends it).</summary>
    public void StartSnowplowRoutine(float Plug, float PlugNiz, int statusToSet)
    {
        if (turn_snowplow_mode_coroutine_running) return;
        StartNamedCoroutine(PloughRoutine, turn_snowplow_mode_coroutine(Plug, PlugNiz, statusToSet));
    }

    /// <summary>Opens or closes the ploughs over about 3 s; the first plough wagon of the consist is the
    /// working one, its leading unit opens and every other unit closes.</summary>
    public IEnumerator turn_snowplow_mode_coroutine(float Plug, float PlugNiz, int statusToSet)
    {
        turn_snowplow_mode_coroutine_running = true;
        try
        {
            turn_snowplow_mode_coroutine_Plug = Plug;
            turn_snowplow_mode_coroutine_PlugNiz = PlugNiz;
            int working = -1;
            int s = statusToSet;
            if (s == -1)
            {
                for (int i = 0; i < Real_wagon_count; i++)
                {
                    var tc = wagon_tc[i];
                    if (!tc || !tc.snowplow_wagon) continue;
                    if (working == -1) working = i;
                    s = Math.Max(s, tc.SnowPlowStatus());
                }
            }
            else
                for (int i = 0; i < Real_wagon_count && working == -1; i++)
                    if (wagon_tc[i] && wagon_tc[i].snowplow_wagon) working = i;
            turn_snowplow_mode_coroutine_status = s;
            bool open = s == 0 || ((s == 1 || s == -1) && Plug > 0.999f);
            var am = Audio;
            if (am)
            {
                int clip = open ? (Plug > 0.999f ? am.snowplow : am.snowplow_niz) : (s == 2 ? am.snowplow : am.snowplow_niz);
                am.Play_Positional_Sound(clip, averagePos, max_sound_distance, 1f);
            }
            float a = 0f;
            while (true)
            {
                bool last = a >= 1f;
                if (last) a = 1f;
                for (int i = 0; i < Real_wagon_count; i++)
                {
                    var tc = wagon_tc[i];
                    if (!tc || !tc.snowplow_wagon) continue;
                    if (open)
                    {
                        if (i == working)
                        {
                            tc.snowplow_mode = MathF.Max(tc.snowplow_mode, a);
                            snowplow_mode = tc.snowplow_mode;
                            int lead = tc.reversed_int == 1 ? 0 : 1;
                            tc.SnoplowAnim(Plug < 0.001f ? 0f : a, a, lead, 1f);
                            tc.SnoplowAnim(1f - a, 1f - a, 1 - lead, 0f);
                        }
                        else
                        {
                            tc.snowplow_mode = 1f - a;
                            tc.SnoplowAnim(1f - a, 1f - a, 0, 0f);
                            tc.SnoplowAnim(1f - a, 1f - a, 1, 0f);
                        }
                    }
                    else
                    {
                        tc.snowplow_mode = 1f - a;
                        snowplow_mode = 1f - a;
                        tc.SnoplowAnim(1f - a, 1f - a, 0, 0f);
                        tc.SnoplowAnim(1f - a, 1f - a, 1, 0f);
                    }
                }
                if (!open) snowplow_mode = 1f - a;
                if (last || train_collided) break;
                a += Time.deltaTime * 0.33f;
                yield return null;
            }
        }
        finally { turn_snowplow_mode_coroutine_running = false; }
    }

    // ------------------------------------------------------------------ cranes

    /// <summary>Raises or lowers the cranes unless a movement runs.</summary>
    public void turn_repair_mode()
    {
        if (!turn_repair_mode_coroutine_running) StartCoroutine(CraneRoutine);
    }

    /// <summary>2 s raising (each stowed crane first draws its side) or lowering; an interrupted movement
    /// continues its way. Cranes that need repair do not move; with only such cranes nothing happens.</summary>
    public IEnumerator turn_repair_mode_coroutine()
    {
        turn_repair_mode_coroutine_running = true;
        try
        {
            var cranes = new List<TrainCollisionMain>();
            bool any = false;
            for (int i = 0; i < Real_wagon_count; i++)
            {
                var tc = wagon_tc[i];
                if (!tc || !tc.repair_wagon) continue;
                any = true;
                if (!tc.need_to_station) cranes.Add(tc);
            }
            if (any && cranes.Count == 0) yield break;
            var am = Audio;
            if (am) am.Play_Positional_Sound(am.crane, averagePos, max_sound_distance, 0.6f);
            float m = repair_mode;
            bool raise = m < 0.001f || (m > 0f && m < 1f && turn_repair_mode_is_going_to_be_on);
            Animation lastAnim = null;
            if (raise)
            {
                turn_repair_mode_is_going_to_be_on = true;
                foreach (var tc in cranes)
                {
                    if (tc.repair_mode < 0.001f) tc.set_repair_mode_sign();
                    if (tc.repair_mode < 1f) { var an = tc.CraneAnimation; if (an && an.Play(TrainCollisionMain.CraneClip)) lastAnim = an; }
                }
                while (true)
                {
                    m += Time.deltaTime * 0.5f;
                    if (m >= 1f) { m = 1f; foreach (var tc in cranes) tc.repair_mode = 1f; repair_mode = 1f; break; }
                    foreach (var tc in cranes) tc.repair_mode = MathF.Max(tc.repair_mode, m);
                    repair_mode = m;
                    yield return null;
                }
            }
            else
            {
                turn_repair_mode_is_going_to_be_on = false;
                foreach (var tc in cranes)
                    if (tc.repair_mode > 0.001f) { var an = tc.CraneAnimation; if (an && an.Play(TrainCollisionMain.CraneClipReversed)) lastAnim = an; }
                while (true)
                {
                    m -= Time.deltaTime * 0.5f;
                    if (m <= 0f) { m = 0f; foreach (var tc in cranes) tc.repair_mode = 0f; repair_mode = 0f; break; }
                    foreach (var tc in cranes) tc.repair_mode = MathF.Min(tc.repair_mode, m);
                    repair_mode = m;
                    yield return null;
                }
            }
            while (lastAnim && lastAnim.isPlaying) yield return null;
        }
        finally { turn_repair_mode_coroutine_running = false; }
    }

    // ------------------------------------------------------------------ track repair

    /// <summary>Index of the first track-repair wagon of this train's own vehicles, -1 when none.</summary>
    public int GetTrackRepairWagon()
    {
        for (int i = 0; i < Real_wagon_count; i++)
            if (wagon_tc[i] && wagon_tc[i].track_repair_wagon && wagon_tc[i].mt_this_train == this) return i;
        return -1;
    }

    /// <summary>The repair wagon's middle between its bogies and its track point; without one the zero
    /// vector and the head point.</summary>
    public Vector3 GetTrackRepairWagonPos(out int point)
    {
        int w = GetTrackRepairWagon();
        if (w == -1) { point = cur; return Vector3.zero; }
        point = wagon_tc[w].pathPoint;
        return (wagon_pos[w] + wagon_pos_2[w]) * 0.5f;
    }

    public void StartRepairTrack(int damageObjNum)
    {
        int w = GetTrackRepairWagon();
        if (w == -1) return;
        var tc = wagon_tc[w];
        if (tc.IsRepairWagonCargoLoaded()) tc.StartRepairTrack(damageObjNum);
        else if (ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(controls.Tx("message_cargoload"), 0, 5f, true);
    }

    public void StartReload()
    {
        int w = GetTrackRepairWagon();
        if (w != -1) wagon_tc[w].StartReload();
    }

    // ------------------------------------------------------------------ measuring and grinding

    static TrackRoughnessFinder Finder(TrainCollisionMain tc)
    {
        if (!tc.trackRoughnessFinder) tc.trackRoughnessFinder = tc.GetComponentInChildren<TrackRoughnessFinder>(true);
        return tc.trackRoughnessFinder;
    }

    public int GetTrackMeasureWagon()
    {
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i] && wagon_tc[i].track_measure_wagon) return i;
        return -1;
    }

    public bool GetTrackMeasureWagonStatus()
    {
        for (int i = 0; i < Real_wagon_count; i++)
            if (wagon_tc[i] && wagon_tc[i].track_measure_wagon && Finder(wagon_tc[i]) is { } f && f.enabled) return true;
        return false;
    }

    /// <summary>Switches the first working finder off; with none working, the last measuring wagon's on.</summary>
    public void TrackMeasureWagonSwitch()
    {
        int last = -1;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (!tc || !tc.track_measure_wagon) continue;
            var f = Finder(tc);
            if (f && f.enabled) { f.enabled = false; return; }
            last = i;
        }
        if (last != -1 && Finder(wagon_tc[last]) is { } lf) lf.enabled = true;
    }

    /// <summary>The first measuring wagon's finder on when <paramref name="status"/>, every other off.</summary>
    public void TrackMeasureWagonSwitch(bool status)
    {
        bool first = true;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (!tc || !tc.track_measure_wagon) continue;
            var f = Finder(tc);
            if (f) f.enabled = status && first;
            first = false;
        }
    }

    public void EnableGrinder(bool enable)
    {
        if (!grinder && grinding_train) grinder = GetComponent<TrackRoughnessGrinder>();
        if (grinder) grinder.enabled = enable;
    }

    public bool GetGrinderStatus()
    {
        if (!grinder && grinding_train) grinder = GetComponent<TrackRoughnessGrinder>();
        return grinding_train && grinder && grinder.enabled;
    }
}
