using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// The random tasks of free hunt: the dialogs that offer a task type, the activation of a task made
/// earlier, and the three simple generators that fill the random slots 1 and 2 (a pair of passenger
/// stops, a pick-up and delivery of one idle train's wagons, a pick-up and hump sorting). Every
/// generator runs as a routine with its own running flag; one that finds nothing says
/// "task_is_not_generated" and leaves the slots as they were. Idle trains are drawn each at most once
/// per search, in a shuffled order, so a search over trains none of which qualifies ends.
/// </summary>
public partial class controls
{
    /// <summary>True while a freight task is being generated (the busy indicator turns meanwhile).</summary>
    public bool generate_random_task_running;
    public bool generate_random_passenger_task_running, generate_random_sorting_task_running;

    /// <summary>The passenger generator's tries for one stop (the 200th gives up).</summary>
    public const int PassengerDraws = 199;
    /// <summary>The freight generator's destination draws for one idle train.</summary>
    public const int DestinationDraws = 99;

    // ------------------------------------------------------------------ queries

    /// <summary>A generated task is open: slot 2 holds an uncompleted task, or slot 1 an uncompleted stop.</summary>
    public bool checked_random_task_exist()
    {
        var s1 = TargetAt(1);
        var s2 = TargetAt(2);
        return (s2 != null && s2.type >= 0 && Open(s2)) || (s1 != null && s1.type == 0 && Open(s1));
    }

    /// <summary>The number of neighbouring wagon pairs of <see cref="freetrain_temp"/> whose type differs.</summary>
    public int calculate_num_of_type_changes()
    {
        var ft = freetrain_temp;
        if (!ft || ft.wagon_tc == null) return 0;
        int n = Math.Min(ft.Real_wagon_count, ft.wagon_tc.Length), changes = 0;
        for (int i = 1; i < n; i++)
            if (ft.wagon_tc[i] && ft.wagon_tc[i - 1] && ft.wagon_tc[i].type != ft.wagon_tc[i - 1].type) changes++;
        return changes;
    }

    /// <summary>Whether wagons startIndex to endIndex - 1 (with the driven train's gaps) fit a track of that length with 8 to spare.</summary>
    public bool check_wagons_length(TrainCollisionMain[] wagons, float station_length, int startIndex, int endIndex, out float length)
    {
        length = 0f;
        float gap = train ? train.between_wagon_distance : 0f;
        for (int i = Math.Max(0, startIndex); wagons != null && i < endIndex && i < wagons.Length; i++)
        {
            var w = wagons[i];
            if (w) length += w.first_axis + w.second_axis + w.third_axis + gap;
        }
        return length + 8f < station_length;
    }

    // ------------------------------------------------------------------ dialogs

    /// <summary>Offers the task types (passenger, freight, sorting) for the chosen idle train or for none.</summary>
    public void random_task_selection_window()
    {
        if (freetrain_temp)
        {
            if (!level_with_sorting_hill) { ChooseCargoTaskType(); return; }
            dialog_window_v2(Tx("target_type_question"), Tx("target_passenger"), Tx("target_freight"), Tx("target_sort"),
                null, ChooseCargoTaskType, generate_random_sorting_task_for_current_freetrain);
            return;
        }
        dialog_window_v2(Tx("target_type_question"), Tx("target_passenger"), Tx("target_freight"), Tx("target_sort"),
            generate_random_passenger_task_run, ChooseCargoTaskType, level_with_sorting_hill ? generate_random_sorting_task_for_current_freetrain : null);
    }

    /// <summary>Freight: with the generated table the multi-stage variant is offered, otherwise the simple generator starts.</summary>
    public void ChooseCargoTaskType()
    {
        if (freehunt_target_slots_last_index > 3)
            dialog_window(Tx("multistage"), Tx("yes"), Tx("no"), generate_random_complex_task_for_current_freetrain, generate_random_task_for_current_freetrain, true, false, 0);
        else generate_random_task_for_current_freetrain();
        close_dialog_window_v2();
        HideTaskWagonIndicator();
    }

    public void generate_random_passenger_task_run()
    {
        HideTaskWagonIndicator();
        StartCoroutine(generate_random_passenger_task(2, -1));
        close_dialog_window_v2();
    }

    public void generate_random_task_for_current_freetrain()
    {
        if (!generate_random_task_running) StartCoroutine(generate_random_task());
        HideTaskWagonIndicator();
        close_dialog_window();
    }

    public void generate_random_sorting_task_for_current_freetrain()
    {
        HideTaskWagonIndicator();
        StartCoroutine("generate_random_sorting_task");
        close_dialog_window_v2();
    }

    void HideTaskWagonIndicator()
    {
        if (target_wagons_indicator && target_wagons_indicator.GetComponent<Target_wagons_indicator>() is { } ind) ind.Hide();
    }

    /// <summary>A free-hunt train with doors that carries wagons: passenger or freight work?</summary>
    public void select_target_type_window()
    {
        if (train) train.engine_force_mult = 0f;
        dialog_window(Tx("target_type_question"), Tx("target_passenger"), Tx("target_freight"), set_target_to_passenger, set_target_to_freight, false, false, 0);
    }

    public void set_target_to_passenger()
    {
        if (target_path_reserved) ReleaseTargetTrack(CurrentTargetRecord, last_train_id);
        if (CurrentTargetRecord is { type: 1 or 2 } t) DefaultColours(t);
        StopDeliveryWatcher();
        currentTarget = -10;
        ArrowToDriven();
        ShowTarget(-1, 0);
        close_dialog_window();
        TaskBanner("message_freehuntpass");
    }

    public void set_target_to_freight() => close_dialog_window();

    // ------------------------------------------------------------------ activation

    /// <summary>Makes the generated task current (the message log's activate button).</summary>
    public void activate_random_task()
    {
        var s1 = TargetAt(1);
        var s2 = TargetAt(2);
        if (s1 == null) return;
        // 1.
        if (currentTarget == 2 && (s2 == null || s2.type != 0)) return;
        // 2.
        if (target_path_reserved) ReleaseTargetTrack(CurrentTargetRecord, last_train_id);
        StopDeliveryWatcher();
        currentTarget = 1;
        if (s1.type != 0)
        {
            // 3. a freight or sorting task
            ShowCurrentAs(s1.type);
            set_target_to_freetrain();
            StopCoroutine("Check_Target_Pereodicaly_For_Accident");
            StartCoroutine("Check_Target_Pereodicaly_For_Accident");
        }
        else
        {
            // 4. a passenger stop
            if (train && !train.allow_door_open) { messages(); return; }
            int stop = s1.completeTime >= 0f && s2 != null ? 2 : 1;
            if (lastActivePassenderTarget != -1 && Open(TargetAt(lastActivePassenderTarget))) stop = lastActivePassenderTarget;
            currentTarget = stop;
            var t = CurrentTargetRecord;
            var pa = Net;
            if (pa && train && t != null && t.station >= 1 && pa.calculate_station_legth(t.station - 1, 0) < train.length + 2f)
            {
                TaskBanner("message_too_long", 1);
                return;
            }
            HideArrow();
            ShowCurrent();
        }
        // 5.
        TaskBanner("task_is_activated");
        messages();
    }

    /// <summary>The snowdrift generator's new field: a fresh snow target in its slot.</summary>
    public void generate_snow_clean_task()
    {
        int n = targets.Length;
        if (n < 2) return;
        targets[n - 2] = new Targets(11, -1, -1, 0f, 100f, null, "none", Targets.NotComplete, Targets.NoLimit, Targets.NoLimit, 0f, false);
    }

    /// <summary>One frame later the idle train owning the wagon the arrow points at is highlighted.</summary>
    public IEnumerator Set_Color_Delayed()
    {
        yield return null;
        var t = CurrentTargetRecord;
        var full = t?.wagons_tc;
        int i = find_freetrain_by_wagon_result;
        if (full == null || i < 0 || i >= full.Length || !full[i]) yield break;
        var ft = full[i].ftcur;
        if (ft) ft.set_selected_color_by_train_id(full[i].train_id);
    }

    // ------------------------------------------------------------------ the generators' shared steps

    /// <summary>The slots of a new task are written: the watchers stop and a held platform is released first.</summary>
    void ClearForNewTask()
    {
        if (target_path_reserved) ReleaseTargetTrack(CurrentTargetRecord, last_train_id);
        StopDeliveryWatcher();
    }

    /// <summary>A generated pick-up in slot 1 becomes the current target, shown with its wagons marked.</summary>
    void ArmSlot1()
    {
        ClearForNewTask();
        currentTarget = 1;
        ShowCurrent();
        set_target_to_freetrain();
        TaskBanner("task_is_generated");
    }

    void EmptyRandomSlots(int from)
    {
        for (int k = from; k < SlotsEnd && k < targets.Length; k++) targets[k] = Targets.Empty();
    }

    /// <summary>An idle train's first wagons, the wagons a task of it holds (a new array).</summary>
    static TrainCollisionMain[] WagonsOf(FreeTrain ft)
    {
        int n = ft.wagon_tc == null ? 0 : Math.Min(ft.Real_wagon_count, ft.wagon_tc.Length);
        var w = new TrainCollisionMain[n];
        Array.Copy(ft.wagon_tc, w, n);
        return w;
    }

    /// <summary>A pick-up of an idle train's wagons: the train itself when every wagon is its own, else the wagons' home trains by name.</summary>
    static Targets PickUp(FreeTrain ft, TrainCollisionMain[] wagons)
    {
        bool own = Array.TrueForAll(wagons, w => !w || w.ftcur == w.ft);
        GameObject obj = own ? ft.gameObject : null;
        string s = own ? ft.gameObject.name : "";
        if (!own)
            foreach (var w in wagons)
                if (w && w.ft && !s.Contains(" " + w.ft.gameObject.name)) s += " " + w.ft.gameObject.name;
        return new Targets(2, -1, -1, 0f, 100f, obj, s, Targets.NotComplete, Targets.NoLimit, Targets.NoLimit, 0f, false) { wagons_tc = wagons, wagons_tc_full = wagons };
    }

    /// <summary>The point's power fits the driven train: powered for its supply when electric, else not of supply type 3.</summary>
    bool PowerFits(PathAnalizer pa, int p)
    {
        if ((uint)p >= (uint)pa.points.Length) return false;
        if (train && train.is_electric) return pa.get_current_point_electricity(p, train.electricity_type) >= 0.5f;
        return pa.electricity_type[p] != 3;
    }

    static int StationTypeAt(PathAnalizer pa, int p) => (uint)p < (uint)pa.station_type.Length && pa.station_type[p] is { Length: > 0 } a ? a[0] : -1;
    static bool Bordered(PathAnalizer pa, int p) => (uint)p < (uint)pa.station_border.Length && Math.Abs(pa.station_border[p]) == 1;

    /// <summary>The ordinary idle trains of the scene in a new random order.</summary>
    List<FreeTrain> ShuffledIdleTrains()
    {
        var l = new List<FreeTrain>();
        foreach (var g in trains)
        {
            if (!g || !g.name.Contains("FreeTrain")) continue;
            var ft = g.GetComponent<FreeTrain>();
            if (ft) l.Add(ft);
        }
        for (int i = l.Count - 1; i > 0; i--) { int j = Random.Range(0, i + 1); (l[i], l[j]) = (l[j], l[i]); }
        return l;
    }

    void NotGenerated()
    {
        if (messages_enabled) messages();
        TaskBanner("task_is_not_generated", 1);
    }

    // ------------------------------------------------------------------ passenger stops

    /// <summary>One or two random passenger stops for the random slots.</summary>
    public IEnumerator generate_random_passenger_task(int number_of_tasks, int last_station)
    {
        // 1.
        if (generate_random_passenger_task_running) yield break;
        if (!train || !train.allow_door_open) { TaskBanner("message_use_passenger", 1); yield break; }
        generate_random_passenger_task_running = true;
        try
        {
            var pa = Net;
            if (!pa || targets.Length < 3) { NotGenerated(); yield break; }
            // 2.
            int avoid = last_station, firstSlot = 1;
            if (number_of_tasks == 1)
            {
                if (currentTarget == 1) { avoid = targets[1].station; firstSlot = 2; }
                else avoid = targets[2].station;
            }
            for (int i = 0; i < number_of_tasks; i++)
            {
                int slot = number_of_tasks == 1 ? firstSlot : i + 1;
                // 3.
                int found = -1;
                for (int attempt = 0; attempt < PassengerDraws && found < 0; attempt++)
                {
                    yield return null;
                    int s = Random.Range(0, pa.stations.Length - 1);
                    int tracks = s >= 0 && s < pa.stations.Length ? pa.stations[s].Length / 2 : 0;
                    if (tracks == 0) continue;
                    int t = Random.Range(0, tracks - 1);
                    if (t % 2 == 1) t--;
                    int p = pa.stations[s][2 * t];
                    if (!PowerFits(pa, p)) continue;
                    if (s + 1 == avoid || s + 1 == train.station_number_cur) continue;
                    if (!Bordered(pa, p) || StationTypeAt(pa, p) is not (1 or 2)) continue;
                    float overhang = MathF.Max(train.lengthExceeding, exeed_length_value_meters);
                    float need = (overhang > 0f ? train.length - overhang : train.length) + 2f;
                    if (!(pa.calculate_station_legth(s, t) > need)) continue;
                    found = s + 1;
                }
                if (found < 0) { NotGenerated(); yield break; }
                var stop = Targets.Empty();
                stop.type = 0;
                stop.station = found;
                targets[slot] = stop;
                avoid = found;
            }
            // 4.
            if (number_of_tasks == 1) yield break;
            ClearForNewTask();
            currentTarget = 1;
            ShowCurrent();
            HideArrow();
            TaskBanner("task_is_generated");
            EmptyRandomSlots(3);
            yield return null;
            messages();
        }
        finally { generate_random_passenger_task_running = false; }
    }

    /// <summary>A random stop after boarding at one (the boarding routine's call): one new stop away from the station given.</summary>
    public void generate_random_passenger_task(int stationToSkip) => StartCoroutine(generate_random_passenger_task(1, stationToSkip));

    // ------------------------------------------------------------------ freight

    /// <summary>A pick-up of one idle train's wagons and their delivery to a free freight track.</summary>
    public IEnumerator generate_random_task()
    {
        // 1.
        if (generate_random_task_running) yield break;
        generate_random_task_running = true;
        try
        {
            var pa = Net;
            DefaultColours(TargetAt(1));
            bool preselected = freetrain_temp;
            var candidates = preselected ? new List<FreeTrain> { freetrain_temp } : ShuffledIdleTrains();
            int station = -1, track = -1, start = 0, end = 100;
            FreeTrain chosen = null;
            // 2. every candidate at most once
            foreach (var ft in candidates)
            {
                yield return null;
                if (!preselected && (!ft || !ft.enabled || !ft.gameObject.activeInHierarchy || !PowerFits(pa, ft.cur))) continue;
                // 3.
                for (int draw = 0; draw < DestinationDraws && chosen == null; draw++)
                {
                    int s = Random.Range(0, pa.stations.Length);
                    int tracks = pa.stations[s].Length / 2;
                    if (tracks == 0) continue;
                    int t = Random.Range(0, tracks);
                    int p = pa.stations[s][2 * t];
                    if ((uint)p < (uint)pa.station_border.Length && pa.station_border[p] == -10) p = pa.stations[s][2 * t + 1];
                    if (!PowerFits(pa, p) || !Bordered(pa, p) || StationTypeAt(pa, p) != 3) continue;
                    if (!pa.check_path_is_free_between_two_points_and_return_params(false, ft.calculate_train_length(), train ? train.length : 0f, 100f, s, t, out start, out end)) continue;
                    (station, track, chosen) = (s, t, ft);
                }
                if (chosen != null) break;
            }
            // 4.
            if (chosen == null)
            {
                if (preselected)
                {
                    freetrain_temp = null;
                    if (minimap_enabled) minimap(false, false);
                    ShowTarget(-1, 0);
                }
                NotGenerated();
                yield break;
            }
            // 5.
            freetrain_temp = chosen;
            var wagons = WagonsOf(chosen);
            var pick = PickUp(chosen, wagons);
            targets[1] = pick;
            targets[2] = new Targets(1, station + 1, track + 1, start, end, pick.gameobject, pick.targetString, Targets.NotComplete, Targets.NoLimit, Targets.NoLimit, 0f, false)
            { wagons_tc = wagons, wagons_tc_full = wagons };
            EmptyRandomSlots(3);
            ArmSlot1();
            yield return null;
            if (minimap_enabled) minimap(false, false);
            if (messages_enabled) messages();
            freetrain_temp = null;
            StopCoroutine("Check_Target_Pereodicaly_For_Accident");
            StartCoroutine("Check_Target_Pereodicaly_For_Accident");
        }
        finally { generate_random_task_running = false; }
    }

    // ------------------------------------------------------------------ sorting

    /// <summary>A pick-up of one idle train's wagons and their sorting over the hump.</summary>
    public IEnumerator generate_random_sorting_task()
    {
        // 1.
        if (generate_random_sorting_task_running) yield break;
        generate_random_sorting_task_running = true;
        try
        {
            DefaultColours(TargetAt(1));
            bool preselected = freetrain_temp;
            if (preselected)
            {
                // 2.
                if (calculate_num_of_type_changes() == 0 && !level_with_sort_type_control)
                {
                    TaskBanner("message_no_need_sort", 1);
                    yield break;
                }
            }
            else
            {
                // 3. trains with more type changes than 3, then than 1; each drawn once per pass
                FreeTrain chosen = null;
                foreach (int threshold in new[] { 3, 1 })
                {
                    foreach (var ft in ShuffledIdleTrains())
                    {
                        yield return null;
                        if (!ft.enabled || !ft.gameObject.activeInHierarchy) continue;
                        freetrain_temp = ft;
                        if (calculate_num_of_type_changes() > threshold) { chosen = ft; break; }
                    }
                    if (chosen) break;
                }
                if (!chosen)
                {
                    freetrain_temp = null;
                    TaskBanner("task_is_not_generated", 1);
                    yield break;
                }
                freetrain_temp = chosen;
            }
            // 4.
            var f = freetrain_temp;
            targets[1] = PickUp(f, WagonsOf(f));
            yield return null;
            var sortWagons = WagonsOf(f);
            targets[2] = new Targets(10, -1, -1, 0f, 100f, null, f.gameObject.name, Targets.NotComplete, Targets.NoLimit, Targets.NoLimit, 0f, false)
            { wagons_tc = sortWagons, wagons_tc_full = sortWagons };
            // 5.
            yield return null;
            ArmSlot1();
            yield return null;
            EmptyRandomSlots(3);
            yield return null;
            HideTaskWagonIndicator();
            if (preselected) minimap(false, false);
            else messages();
            freetrain_temp = null;
        }
        finally { generate_random_sorting_task_running = false; }
    }
}
