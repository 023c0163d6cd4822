namespace RailOps.Game;

/// <summary>
/// The saved state of one drivable train. Its members arrive with the player's train; until then only
/// the values that differ from zero when the record is made are here, at the end of the list.
/// </summary>
public class MainTrainData
{
    public float resource = 1f;
    public int speed_limit_in_block_cur = -1;
    public float reloadAnim = 1f;
}
