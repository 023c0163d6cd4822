using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Growing a one-wagon consist to its wanted length, and the level designer's placement of a
/// consist from its start point and offset with the search for the offset of least slope force.</summary>
public partial class FreeTrain
{
    /// <summary>Copies the first wagon until the consist has <see cref="bornWagonCount"/> wagons
    /// (named after the first one, "_" and 1, 2, ...), then reads the wagons and doors again.</summary>
    public void Add_Wagons()
    {
        if (transform.childCount == 0 || transform.childCount >= bornWagonCount) return;
        var first = transform.GetChild(0).gameObject;
        for (int k = 1; k < bornWagonCount; k++)
        {
            var copy = Instantiate(first, transform);
            copy.name = first.name + "_" + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        ReadWagons();
    }

    /// <summary>Reads the wagons again from the children (after wagons were added), and their doors.</summary>
    public void ReadWagons()
    {
        Real_wagon_count = Math.Min(transform.childCount, Max_wagon_count);
        if (wagon == null || wagon.Length < Max_wagon_count) AllocateWagonArrays();
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var child = transform.GetChild(i);
            wagon[i] = child.GetComponentInChildren<Rigidbody>(true);
            wagon_tc[i] = child.GetComponent<TrainCollisionMain>();
        }
        if (allow_train_door_open) init_doors_by_wagon();
        ChooseDoorAnimation();
    }

    /// <summary>
    /// Places the consist as the level would from its start point and offset, touching nothing of
    /// the network's state. Works on a train that never woke in a level (the designer's check).
    /// </summary>
    public void set_pos_for_editor()
    {
        reversed = false;
        first_axis = first_axis_pos;
        speed = 0f;
        calc_speed = start_speed;
        cur = start_cur;
        increment = start_increment;
        speed_sign = 1;
        var path = GameObject.Find("path");
        pathanalizer = path ? path.GetComponent<PathAnalizer>() : PathAnalizer.PA;
        TakeNetworkArrays();
        EnsureEditorArrays();
        pos = points[cur];
        reinit_passed_points();
        pos = first_axis_pos_no_occupy();
        LayConsist(Lay.PlaceAll | Lay.ReadBack | Lay.SlopeSum | Lay.Tail);
        last_cur = points_passed[sec_point];
        lastpoint = last_cur;
        lastblock = points_block[lastpoint];
        speed = calc_speed = 0f;
    }

    /// <summary>A train placed outside a level has no arrays yet: made from its children, as at wake.</summary>
    void EnsureEditorArrays()
    {
        if (points_passed == null || points_passed.Length != points_passed_count + 2)
        {
            points_passed = new int[points_passed_count + 2];
            points_passed_increment = new int[points_passed_count + 2];
        }
        int children = transform.childCount;
        if (wagon == null || wagon.Length < Math.Max(children, Max_wagon_count)) { Max_wagon_count = Math.Max(children, Max_wagon_count); AllocateWagonArrays(); }
        Real_wagon_count = children;
        for (int i = 0; i < children; i++)
        {
            var child = transform.GetChild(i);
            wagon[i] = child.GetComponentInChildren<Rigidbody>(true);
            wagon_tc[i] = child.GetComponent<TrainCollisionMain>();
        }
        BuildDistanceArrays();
    }

    /// <summary>
    /// Looks for the offset at which the consist stands with the least slope force: 500 steps of 0.5
    /// each way from the present offset, keeping a strictly smaller force (earlier offsets win ties);
    /// the train is left placed at the best offset. Returns it.
    /// </summary>
    public float FindBalanceInEditor()
    {
        findBalance = false;
        float s0 = start_speed;
        set_pos_for_editor();
        float best = s0, bestForce = MathF.Abs(G_force);
        for (int i = 0; i < 500; i++)
        {
            foreach (var s in new[] { s0 + 0.5f * i, s0 - 0.5f * i })
            {
                start_speed = s;
                set_pos_for_editor();
                float f = MathF.Abs(G_force);
                if (f < bestForce) { bestForce = f; best = s; }
            }
        }
        start_speed = best;
        set_pos_for_editor();
        return best;
    }
}
