/*
 * Turns the targets of a task into plain data for saving and back into live records. Wagon arrays
 * pass through Ids on the way out and Wagons on the way in, while object references travel as
 * names. The array overloads apply the single-record ones to each slot and keep the slot
 * positions. The lookups run during the call, so the scene objects and the wagon registry must be
 * in place before loading.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A target's saved form: every field but the sort array, the object by its name ("none" for none)
/// and the wagon lists as wagon ids. Loading finds objects by name and wagons by id.
/// </summary>
public static class TargetsSaveForm
{
    public static TargetsData ToData(Targets t) => new()
    {
        type = t.type,
        station = t.station,
        path = t.path,
        start = t.start,
        end = t.end,
        start_checked = t.start_checked,
        end_checked = t.end_checked,
        gameobject_name = t.gameobject ? t.gameobject.name : "none",
        targetString = t.targetString,
        completeTime = t.completeTime,
        timeLimit = t.timeLimit,
        timeLimit2 = t.timeLimit2,
        timeLimit_fluctuation = t.timeLimit_fluctuation,
        train_id = t.train_id,
        wagonForFreetrainReference = t.wagonForFreetrainReference,
        check_free_part = t.check_free_part,
        wagons_tc_wagon_id = Ids(t.wagons_tc),
        wagons_tc_full_wagon_id = Ids(t.wagons_tc_full),
        direction = t.direction,
    };

    /// <summary>
    /// A null array stays null and a null slot stays null, so slot numbers survive the save; on
    /// loading such a slot becomes Targets.Empty().
    /// </summary>
    public static TargetsData[] ToData(Targets[] targets) => targets?.Select(t => t == null ? null : ToData(t)).ToArray();

    /// <param name="wagonById">the controller's wagon registry; ids it does not know are left out</param>
    /// <param name="findObject">a scene object by name (default: active scene objects)</param>
    public static Targets FromData(TargetsData d, Func<int, TrainCollisionMain> wagonById, Func<string, GameObject> findObject = null)
    {
        findObject ??= GameObject.Find;
        // A missing or empty name loads as no object, just like "none", without a scene search.
        var name = d.gameobject_name;
        return new Targets
        {
            type = d.type,
            station = d.station,
            path = d.path,
            direction = d.direction,
            start = d.start,
            end = d.end,
            start_checked = d.start_checked,
            end_checked = d.end_checked,
            gameobject = string.IsNullOrEmpty(name) || name == "none" ? null : findObject(name),
            targetString = d.targetString,
            completeTime = d.completeTime,
            timeLimit = d.timeLimit,
            timeLimit2 = d.timeLimit2,
            timeLimit_fluctuation = d.timeLimit_fluctuation,
            train_id = d.train_id,
            wagonForFreetrainReference = d.wagonForFreetrainReference,
            check_free_part = d.check_free_part,
            wagons_tc = Wagons(d.wagons_tc_wagon_id, wagonById),
            wagons_tc_full = Wagons(d.wagons_tc_full_wagon_id, wagonById),
        };
    }

    public static Targets[] FromData(TargetsData[] data, Func<int, TrainCollisionMain> wagonById, Func<string, GameObject> findObject = null) =>
        data?.Select(d => d == null ? Targets.Empty() : FromData(d, wagonById, findObject)).ToArray();

    /// <summary>
    /// A missing wagon is written as -1, which keeps the array's length; Wagons drops that entry on
    /// loading.
    /// </summary>
    static int[] Ids(TrainCollisionMain[] w) => w?.Select(x => x ? x.wagon_id : -1).ToArray();

    static TrainCollisionMain[] Wagons(int[] ids, Func<int, TrainCollisionMain> byId)
    {
        if (ids == null) return null;
        var list = new List<TrainCollisionMain>(ids.Length);
        foreach (var id in ids)
        {
            // Negative ids skip the lookup, and a null registry yields no wagon. Saved ids 5, -1,
            // 7 load as two wagons when both are known, so positions can shift.
            var w = id < 0 ? null : byId?.Invoke(id);
            if (w) list.Add(w);
        }
        return list.ToArray();
    }
}
