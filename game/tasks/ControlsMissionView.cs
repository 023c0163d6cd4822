/*
 * Gives mission scripts one surface over the controller, its train, the network and named scene
 * objects. Readings go through the train and the current target, and each has a fallback for when
 * these are missing, so a script can poll them at any moment. The wreck members work on the
 * computer train that SetWreckTrain stores in the controller, so that call comes first; until then
 * they report no wagons and an infinite distance, and the commands do nothing.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The mission scripts' view of a running level: the controller, its train, the network and the scene.</summary>
public sealed class ControlsMissionView : IMissionView
{
    readonly controls c;
    public ControlsMissionView(controls c) { this.c = c; }

    MainTrain T => c.train;
    /// <summary>
    /// Null when there is no list, the index is outside it or the entry is empty; the target
    /// readings below rely on this one check.
    /// </summary>
    Targets Target => c.targets != null && c.currentTarget >= 0 && c.currentTarget < c.targets.Length ? c.targets[c.currentTarget] : null;

    public void HelpMessage(string key, float seconds, bool warning) => c.HelpMessage(key, seconds, warning);
    public void HelpHighlight(string type) => c.HelpHighlight(type);
    public void HelpHighlightObject(GameObject obj) => c.HelpHighlightObject(obj);
    public void HelpStartRoutine(string name) => c.HelpStartRoutine(name);
    public void HelpStopRoutine(string name) => c.HelpStopRoutine(name);

    public int ct => c.currentTarget;
    /// <summary>
    /// Infinity without an arrow keeps "target is near" tests false. The distance is in thousands
    /// of units, so 0.5 means 500.
    /// </summary>
    public float arrow => c.screen_arrow ? c.screen_arrow.target_dist : float.PositiveInfinity;
    public float speed => T ? T.speed : 0f;
    public bool turned => T && T.reversed;
    public bool coupled => T && T.connect_status;
    public bool can_couple => T && T.connect_possibility_check();
    public bool at_right_station
    {
        get
        {
            var pa = PathAnalizer.PA; var t = Target;
            return pa && t != null && pa.check_train_is_on_station(-1f) && pa.check_train_is_near_right_station(t.station, t.path);
        }
    }
    /// <summary>
    /// The frame time is zero while game time is stopped, so this is false during a pause of that
    /// kind.
    /// </summary>
    public bool clock_runs => Time.deltaTime != 0f;
    public bool first_play { get => c.first_play; set => c.first_play = value; }
    public int difficulty => c.difficulty;
    public int station_cur => T ? T.station_number_cur : -1;
    public int path_cur => T ? T.station_path_number_cur : -1;
    /// <summary>
    /// The fallback is -2, not the -1 that station_cur gives without a train, so comparing the two
    /// cannot match when both are missing.
    /// </summary>
    public int target_station => Target?.station ?? -2;
    public int target_path => Target?.path ?? -2;
    public Vector3 average_pos => T ? T.averagePos : new Vector3(float.MaxValue, 0, 0);
    public Vector3 head_pos => T ? T.pos : new Vector3(float.MaxValue, 0, 0);
    public Vector3 tail_pos => T ? T.pos_for_reverse : new Vector3(float.MaxValue, 0, 0);
    public int cur_point => T ? T.cur : 0;
    public int wagon_count => T ? T.Real_wagon_count : 0;
    public int disconnect_index => T ? T.disconnect_index : int.MaxValue;
    public bool all_target_wagons_connected => c.all_target_wagons_are_connected;
    /// <summary>
    /// Being coupled is not enough: the free train on the target's object must be the very one that
    /// the train holds as coupled.
    /// </summary>
    public bool coupled_to_target_train
    {
        get
        {
            var t = Target;
            if (!T || !T.connect_status || t == null || !t.gameobject) return false;
            var ft = t.gameobject.GetComponent<FreeTrain>();
            return ft && T.freetrain == ft;
        }
    }
    public bool signal_red => c.cur_image && c.red_sprite != null && c.cur_image.sprite == c.red_sprite;
    public float crane => T ? T.repair_mode : 0f;
    public float decouple_speed_limit { set => c.decouple_speed_limit = value; }

    public bool TryObjectPosition(string name, out Vector3 position)
    {
        var g = GameObject.Find(name);
        position = g ? g.transform.position : default;
        return g;
    }

    /// <summary>
    /// Looks on the named object first and then among its children, inactive ones included; null if
    /// the object or the train is not there.
    /// </summary>
    static DummyTrain ComputerTrainOn(string objectName)
    {
        var g = GameObject.Find(objectName);
        return g ? g.GetComponent<DummyTrain>() ?? g.GetComponentInChildren<DummyTrain>(true) : null;
    }

    public void SlowComputerTrain(string objectName, float by)
    {
        var d = ComputerTrainOn(objectName);
        if (!d) return;
        // Both limits drop by the same amount, which keeps the gap between them: 15 and 20 lowered
        // by 5 become 10 and 15.
        d.speed_max_cur -= by;
        d.speed_max -= by;
    }

    public void SetWreckTrain(string objectName) => c.dummytrain = ComputerTrainOn(objectName);

    public void LaunchWreck(float speed)
    {
        var d = c.dummytrain;
        if (!d || d.wagon_tc == null || d.wagon_tc.Length == 0 || !d.wagon_tc[0] || d.wagon_pos == null || d.wagon_pos_2 == null) return;
        // The direction runs from the first wagon's wagon_pos to its wagon_pos_2. Ends at z = 0
        // and z = 4 with speed 10 give a velocity of 10 along z; ends that coincide give no
        // direction and so no speed.
        var u = d.wagon_pos_2[0] - d.wagon_pos[0];
        u = u.magnitude > 0.00001f ? u.normalized : Vector3.zero;
        var rb = d.wagon_tc[0].GetComponent<Rigidbody>();
        // Checked before the wagon is derailed, so a wagon without a body leaves the train as it
        // was.
        if (!rb) return;
        // a computer train lays its bodies on the track every step, which would take the speed back at
        // once: the first wagon leaves the track first, then flies into the train behind it
        d.crash_wagon(0);
        rb.velocity = u * speed;
    }

    public void ReleaseWreckReservation() { if (c.dummytrain) c.dummytrain.dereserve(); }
    public int wreck_wagon_count => c.dummytrain && c.dummytrain.wagon_pos != null ? Math.Min(c.dummytrain.wagon_pos.Length, c.dummytrain.Real_wagon_count) : 0;
    /// <summary>
    /// The index must be from 0 to wreck_wagon_count - 1; only the train's presence is checked
    /// here.
    /// </summary>
    public bool WreckWagonOnScreen(int index) => c.dummytrain && c.is_position_on_screen(c.dummytrain.wagon_pos[index]);
    /// <summary>
    /// Measured between the first wagon positions of both trains, not between their nearest points.
    /// </summary>
    public float wreck_distance =>
        c.dummytrain && T && c.dummytrain.wagon_pos?.Length > 0 && T.wagon_pos?.Length > 0
            ? Vector3.Distance(c.dummytrain.wagon_pos[0], T.wagon_pos[0]) : float.PositiveInfinity;
    public bool wreck_first_wagon_collided => c.dummytrain && c.dummytrain.wagon_tc?.Length > 0 && c.dummytrain.wagon_tc[0] && c.dummytrain.wagon_tc[0].collided;
    public bool wreck_train_enabled => c.dummytrain && c.dummytrain.enabled;

    public int hump_point => braker.BR ? braker.BR.point_for_target : -1;
    public Vector3 hump_pos => braker.BR ? braker.BR.pos_for_target : new Vector3(float.MaxValue, 0, 0);

    public void DrawTargetLine(int startPoint, int increment, int breakPoint, Vector3 startPosition, int[] switches)
    {
        var pa = PathAnalizer.PA;
        if (pa) pa.highlight_path_to_station(startPoint, increment, breakPoint, startPosition, switches, true);
    }
    public void HideTargetLine() { var pa = PathAnalizer.PA; if (pa) pa.highlight_target_path_hide(); }
}
