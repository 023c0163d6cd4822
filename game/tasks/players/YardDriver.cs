using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The scripted players of the yard map's shunting missions: places on its line, running up to wagons,
/// and coupling once the coaching asks for it.
/// </summary>
public abstract class YardDriver : MissionDriver
{
    /// <summary>A place on the yard map's line: x is the chainage, z the offset (south of the line at negative z).</summary>
    protected static Vector3 At(float x, float z = 0f) => new(x, 0f, z);

    /// <summary>Runs up to the near end of an idle train until the train touches it, and lets the wagons settle.</summary>
    protected IEnumerator Touch(MainTrain mt, FreeTrain ft, string what)
    {
        float Gap() => MathF.Min((mt.pos - ft.pos_for_reverse).magnitude, (mt.pos - ft.pos).magnitude);
        yield return Run(mt, () => mt.collision_gameobject ? 0f : Gap(), 20f, 400f, what + ": the train touched the wagons");
        yield return WaitFor(() => ft.speed < 0.3f, 10f, "the wagons settling");
    }

    /// <summary>Couples to the idle train the train touches, once the coaching has asked for it.</summary>
    protected IEnumerator Couple(MainTrain mt, FreeTrain ft, string hint, string what)
    {
        if (hint != null) yield return WaitFor(() => help.Contains(hint), 15f, "the hint to couple");
        yield return Tap("Image_CONNECT");
        Check(mt.connect_status, what + ": the couple button coupled the wagons");
        yield return WaitFor(() => !mt.freetrain_move_to_right_distance_running, 10f, "the joint easing");
    }

    /// <summary>The switchable switches whose points lie nearest these places.</summary>
    protected static HashSet<int> Switches(params Vector3[] at)
    {
        var s = new HashSet<int>();
        foreach (var p in at) s.Add(SwitchNear(p));
        return s;
    }
}
