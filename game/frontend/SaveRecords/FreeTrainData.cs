namespace RailOps.Game;

/// <summary>
/// The saved state of one idle train. Its full member list arrives with the idle trains; until then the
/// members the save manager's queries read and the values that differ from zero when made are here.
/// </summary>
public class FreeTrainData
{
    public int train_id;
    public int seed = -1;
    public int texture_version = -1000;
    public int bornWagonCount = -1;
    public float start_speed = -10001f;
    public float G_force_mult = 1f;
}
