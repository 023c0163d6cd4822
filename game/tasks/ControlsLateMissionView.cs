/*
 * Adapts a running level to the interface that the late mission scripts use, so that they need not
 * touch the controller or the managers directly. Commands are passed on to the controller, the
 * train or a manager, while readings are taken afresh on each call. Basic train readings come from
 * the ControlsMissionView given to the constructor, so both views report the same values and the
 * same fallbacks. When a train or manager is missing, many readings give a neutral value such as
 * false, -1 or a far-off position. The turntable methods have no such fallback, so a script asks
 * Has first.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The late missions' view of a running level: the controller, its train, the network and the scene.</summary>
public sealed class ControlsLateMissionView : ILateMissionView
{
    readonly controls c;
    readonly ControlsMissionView m;
    public ControlsLateMissionView(controls c, ControlsMissionView m) { this.c = c; this.m = m; }

    /// <summary>
    /// Looked up on each use and not stored, so a change of the controller's train is seen at once;
    /// the managers below follow the same rule.
    /// </summary>
    MainTrain T => c.train;
    static PathAnalizer PA => PathAnalizer.PA;
    static rotation_switch RS => rotation_switch.RS;
    static TrackRoughness TR => TrackRoughness.TR;
    /// <summary>
    /// The position given when there is nothing to point at: so far along x that a nearness test
    /// against it fails.
    /// </summary>
    static readonly Vector3 Far = new(float.MaxValue, 0, 0);

    /// <summary>
    /// Tells a script whether the level has what a mission step needs. The turntable counts only
    /// with the network present and at least 16 target points, so entries 0 to 15 can be used
    /// afterwards. A name that is not in the list is looked up as a scene object's name.
    /// </summary>
    public bool Has(string what) => what switch
    {
        "turntable" => RS && PA && RS.target_points.Length > 15,
        "hump" => braker.BR,
        "sort_type_control" => SortTypeControl.STC,
        "snowdrifts" => Snowdrifts.SD,
        "track_damage" => TrackDamage.TD,
        "track_roughness" => TR && TR.clusters.Count > 0,
        "minimap" => c.minimap_buttons.Length > 1 && c.minimap_buttons[1],
        "dialog" => c.dialog_panel,
        _ => GameObject.Find(what),
    };

    /// <summary>
    /// A level without a level builder counts as ready, since there is nothing to wait for.
    /// </summary>
    public bool scene_ready => !ObjectsGenerator.OG || ObjectsGenerator.OG.finished;

    public void HelpMessage(string key, float seconds, bool warning) => c.HelpMessage(key, seconds, warning);
    public void HelpText(string text, float seconds) => c.HelpTextMessage(text, seconds);
    public string Tx(string key) => controls.Tx(key);
    public void HelpHighlight(string type) => c.HelpHighlight(type);
    public void HelpHighlightObject(GameObject obj) => c.HelpHighlightObject(obj);
    public void HelpStartRoutine(string name) => c.HelpStartRoutine(name);
    public void HelpStopRoutine(string name) => c.HelpStopRoutine(name);

    public int ct { get => c.currentTarget; set => c.currentTarget = value; }
    public float arrow => m.arrow;
    public float speed => m.speed;
    public bool turned => m.turned;
    public bool coupled => m.coupled;
    public bool first_play { get => c.first_play; set => c.first_play = value; }
    public int difficulty => c.difficulty;
    public int wagon_count => m.wagon_count;
    public int disconnect_index => m.disconnect_index;
    public Vector3 head_pos => m.head_pos;
    public int cur_point => m.cur_point;
    public bool forward => T && T.increment == 1;
    public bool panel_open => c.settings_parent && c.settings_parent.activeSelf;
    public bool banner_busy => ScreenMessages.SM && ScreenMessages.SM.message_coroutine;
    public bool target_wagons_on_stretch => PA && PA.check_wagons_of_maintrain_is_on_station(c.currentTarget);

    /// <summary>
    /// A null objectName means the player's train; otherwise the train is found through the named
    /// scene object. The starting and the current amount are set together so that they agree, and
    /// nothing happens if no train is found.
    /// </summary>
    public void SetFuel(string objectName, float fuel)
    {
        var t = objectName == null ? T : TrainAlias.Of(GameObject.Find(objectName));
        if (t) { t.fuel_start = fuel; t.fuel = fuel; }
    }

    /// <summary>
    /// Requires Has("turntable") to be true and entry to lie within target_points, as neither is
    /// checked here. The look-at point lies 5% of the way to the next track point, which gives the
    /// track's direction: with points 20 units apart it is 1 unit from the returned position.
    /// </summary>
    public Vector3 TurntableTargetPoint(int entry, out Vector3 lookAt)
    {
        int p = RS.target_points[entry];
        var pos = PA.points[p];
        lookAt = pos + 0.05f * (PA.points[PA.get_next_point(p, 1)] - pos);
        return pos;
    }
    /// <summary>
    /// Hiding runs the same network routine as showing, with zero points, a zero last number and no
    /// parent transform.
    /// </summary>
    public void ShowTurntableStopMarks(bool show) => c.StartCoroutine(show
        ? PA.ShowStopPosition(RS.rotation_switch_points[0], RS.rotation_switch_points[3], 1f, RS.transform)
        : PA.ShowStopPosition(0, 0, 0f, null));
    /// <summary>
    /// Both the train's current point and the passed point selected by points_passed_wagon_cur must
    /// be on the turntable, so a train with only one of them there does not count. Speeds up to
    /// 0.01 count as stopped.
    /// </summary>
    public bool stopped_on_turntable => T && RS && RS.check_point_on_switch(T.cur)
        && RS.check_point_on_switch(T.points_passed[T.points_passed_wagon_cur]) && T.speed <= 0.01f;
    public int turntable_connection => RS ? RS.cur_connection : -1;
    public void ShowDirectionArrow(Vector3 from, Vector3 to, bool show) { if (PA) c.StartCoroutine(PA.SetArrowToShowdirection(from, to, show ? 1f : 0f)); }

    public float missionTimelimit { get => c.missionTimelimit; set => c.missionTimelimit = value; }
    public void ShowTimeLimit(string name, string limit) => c.ShowMissionTimeLimit(name, limit);
    public bool all_power => T && T.all_power_status;
    public bool TargetStartCloserToStationStart(int index) => PA && PA.IsTargetStartIsCloserToStationStart(index);
    /// <summary>
    /// Gives null for a missing list, an index outside it or an empty entry, so a caller can probe
    /// any index.
    /// </summary>
    public string TargetString(int index) => c.targets != null && index >= 0 && index < c.targets.Length ? c.targets[index]?.targetString : null;
    public void ReverseTargets(int start, int end) => c.ReverseTargets(start, end);
    public void ResolveTarget(int index, bool reversed)
    {
        // The target is processed before the reversed variant is applied, because the second step
        // works on the same entry of the target list.
        c.processTarget(index);
        if (reversed) TargetResolver.Set_Wagons_tc_full_For_Reversed(c.targets, index);
    }

    public void BreakDown() { if (T) T.BrakedownTrain(); }
    public bool minimap_follows => c.minimap_follow_train_status;
    public void ToggleMinimapFollow() => c.minimap_follow_train();
    public void PrepareTrainSwitchTarget() => c.PrepareTrainSwitchTarget();

    public void GenerateSnowdrifts(int startPoint, int increment, float between, int count, int offset)
    {
        // the generator marks itself running as it starts, so a wait in the same frame sees it
        if (Snowdrifts.SD) c.StartCoroutine(Snowdrifts.SD.GenerateSnowdrifts(startPoint, increment, between, count, offset));
    }
    public bool snowdrifts_running => Snowdrifts.SD && Snowdrifts.SD.generateSnowdrifts_running;
    public float snowplow => T ? T.snowplow_mode : 0f;

    public float Random01() => GameRandom.value;
    public void BreakWheelsOnBrake(float distToTarget) => c.StartCoroutine(c.BreakWheelsOnBrake(distToTarget));

    public void GenerateTrackDamage(int point, float inbetween) { if (TrackDamage.TD) TrackDamage.TD.GenerateTrackDamage(point, inbetween); }
    /// <summary>
    /// Takes the repair wagon's position and track point from the train, then asks the damage
    /// manager for a place near both; -1 from that search means none was found.
    /// </summary>
    public bool damage_near_repair_wagon
    {
        get
        {
            if (!T || !TrackDamage.TD) return false;
            var p = T.GetTrackRepairWagonPos(out int point);
            return TrackDamage.TD.FindNearTrackDamageObj(p, point) != -1;
        }
    }

    public bool auto_repair_disabled { set => c.auto_repair_is_disabled = value; }
    public float decouple_speed_limit { set => c.decouple_speed_limit = value; }
    public void BreakIdleWagonWheels(string objectName, int wagon) => GameObject.Find(objectName)?.GetComponent<FreeTrain>()?.BrakedownTrainWheels(wagon);
    public Vector3 hump_pos => braker.BR ? braker.BR.pos_for_target : Far;
    public GameObject sort_control => SortTypeControl.STC ? SortTypeControl.STC.gameObject : null;
    public bool sort_control_on_screen => SortTypeControl.STC && c.is_position_on_screen(SortTypeControl.STC.transform.position);
    public int sort_type => c.sortType;
    /// <summary>
    /// The coupled wagon the next cut at the hump takes: the one at the end of the consist away from the
    /// train's own vehicles (index 0 while they run last, as when pushing; the last index while they lead).
    /// </summary>
    TrainCollisionMain FirstWagon
    {
        get
        {
            // A single vehicle leaves nothing to cut off, so fewer than two gives null.
            if (!T || T.wagon_tc == null || T.Real_wagon_count < 2) return null;
            // The array may be longer than the consist, or shorter than the count, so the smaller
            // number bounds the index: 5 vehicles in an array of 20 give n = 5 and a last index of
            // 4.
            int n = Math.Min(T.Real_wagon_count, T.wagon_tc.Length);
            var head = T.wagon_tc[0];
            // Index 0 belonging to the train itself means its own vehicles lead, so the wagon to
            // cut is at n - 1. Otherwise index 0 is that wagon; if it is missing, the callers' own
            // checks turn it into "no wagon".
            return head && head.mt_this_train == T ? T.wagon_tc[n - 1] : head;
        }
    }
    /// <summary>
    /// The pattern rejects null, and the second test then applies the object's own truth check
    /// before the wagon is read.
    /// </summary>
    public bool first_wagon_broken => FirstWagon is { } w && w && w.has_broken_wheels;
    public int first_wagon_sort_type => FirstWagon is { } w && w ? w.userType : -1;

    public void SetRoughness(int stretch, int cluster, int clusterPoint, int offset, bool found, int levels)
    { if (TR) TR.SetTrackRoughness(stretch, cluster, clusterPoint, offset, found, levels); }
    public bool cruise_on => c.cruise_control_enabled;
    public bool measuring_on => T && T.GetTrackMeasureWagonStatus();
    public int FoundRoughness() => TR ? TR.CheckIfSomeRougnessObjIsFound() : -1;
    public void SaveInt(string name, int value) => c.SaveCustomIntPref(name, value);
    public int LoadInt(string name) => c.LoadCustomIntPref(name);
    /// <summary>
    /// Without the manager or a train both ends are the same far-off point, so the out values are
    /// always set.
    /// </summary>
    public void RoughnessArrowEnds(int stretch, out Vector3 from, out Vector3 to)
    {
        if (TR && T) TR.GetMinDistPositionsToTrackRoughness(stretch, T.pos, out from, out to);
        else from = to = Far;
    }
    /// <summary>
    /// The fallback is the largest float, so a "closer than" test fails when there is nothing to
    /// measure.
    /// </summary>
    public float RoughnessDistance(int stretch) => TR && T ? TR.GetMinDistToTrackRoughness(stretch, T.pos) : float.MaxValue;
    public bool NearRoughness(int stretch) => TR && T && TR.CheckIfPosIsNearTrackRoughnes(stretch, T.pos, T.cur);
    public bool grinder_on => T && T.GetGrinderStatus();
    public int GrindingPassesRequired(int stretch) => TR ? TR.GetNumberOfGrindingPassesRequired(stretch) : 0;

    /// <summary>
    /// Passes false as the last argument where ControlsMissionView passes true, so the two methods
    /// are not interchangeable.
    /// </summary>
    public void DrawTargetLine(int startPoint, int increment, int breakPoint, Vector3 startPosition, int[] switches)
    { if (PA) PA.highlight_path_to_station(startPoint, increment, breakPoint, startPosition, switches, false); }
    public bool free_disconnect_allowed => c.allowFreeDisconnect;
    public bool minimap_second_button_shown => c.minimap_enabled && c.minimap_buttons.Length > 1 && c.minimap_buttons[1] && c.minimap_buttons[1].gameObject.activeSelf;

    public void SplitTargets(int firstOfList1) => c.SplitMissionTargets(firstOfList1);
    /// <summary>
    /// Only the reference is switched: afterwards both fields name the same array, and the current
    /// target index stays as it was. Without a first list the current one is kept.
    /// </summary>
    public void UseTargetList1() { if (c.targets_1 != null) c.targets = c.targets_1; }
    public float door_progress => c.open_door_progress ? c.open_door_progress.fillAmount : 0f;
    public void OpenTargetChoice() => c.OpenTargetChoice();
    public int target_array => c.currentTargetArray;

    public bool use_map_showed { set => c.use_map_showed = value; }
    public float dist_to_show_last_wagons { set => c.dist_to_show_message_about_last_wagons = value; }
}
