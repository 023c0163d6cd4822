namespace RailOps.Game;

/// <summary>The saved form of one target (free hunt): objects by name, wagons by id.</summary>
public class TargetsData
{
    public int type;
    public int station;
    public int path;
    public float start;
    public float end;
    public float start_checked;
    public float end_checked;
    /// <summary>Name of the target's scene object, "none" when it has none.</summary>
    public string gameobject_name;
    public string targetString;
    public float completeTime;
    public float timeLimit;
    public float timeLimit2;
    public float timeLimit_fluctuation;
    public int train_id;
    public int wagonForFreetrainReference;
    public bool check_free_part;
    public int[] wagons_tc_wagon_id;
    public int[] wagons_tc_full_wagon_id;
    public int direction;
}
