using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the level builder: only the level-wide values that the network and the
/// trains read.</summary>
public class ObjectsGenerator : Component
{
    public static ObjectsGenerator OG;
    public string Level_name = "";
    public string Material_sufix = "_summer";
    public float derail_mult = 1f;
    public MainTrain maintrain;
    // the player train's start, set from the free-play targets text and the carrier
    public string Main_train_name = "";
    public int Main_train_color_version;
    public int Main_train_start_point;
    public int[] Main_train_start_points = new int[1];
    public int Main_train_start_increment = 1;
    public int Main_train_start_shift;
    public override void Awake() { OG = this; }
    public override void OnDestroy() { if (ReferenceEquals(OG, this)) OG = null; }
}
