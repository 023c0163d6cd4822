using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Limits shared by every train: the wagon limit and what follows from it. The menu's instance stays
/// registered across level loads, so levels read the limit the menu set before loading them.
/// </summary>
public class DataSettings : Component
{
    public static DataSettings DS;

    public int Max_wagon_count = 60;
    public int points_passed_count = 240;
    public int steps_to_refresh_objects = 30;
    public float freetrain_dist_to_main_for_refresh = 1500000f;
    public float dummy_dist_to_main_for_refresh = 1440000f;

    public override void Awake()
    {
        // a fresh menu scene brings a new instance; keep the old one while it still lives
        if (!DS) DS = this;
    }

    public override void Start() => SetWagonCount(100);

    public void SetWagonCount(int wagon_count_to_set)
    {
        int n = wagon_count_to_set;
        if (n == 60)
        {
            points_passed_count = 240;
            steps_to_refresh_objects = 30;
            freetrain_dist_to_main_for_refresh = 1500000f;
            dummy_dist_to_main_for_refresh = 1440000f;
        }
        else
        {
            float b = n / 60f;
            points_passed_count = Mathf.RoundToInt(240f * b);
            steps_to_refresh_objects = 30;
            float fd = 1224.7449f * b;
            float dd = 1200f * b;
            freetrain_dist_to_main_for_refresh = fd * fd;
            dummy_dist_to_main_for_refresh = dd * dd;
        }
        Max_wagon_count = n;
    }
}
