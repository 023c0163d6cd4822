using RailOps.Platform;

namespace RailOps.Game;

/// <summary>A searched route over the track points; also saved with the game.</summary>
public class Route
{
    public int currentPoint;
    public int currentReversePoint;
    public Vector3 endPos;
    /// <summary>The route's points in order.</summary>
    public int[] point;
    public int[] point_to_reserve;
    public int[] block_point_number;
    /// <summary>Per point: the train runs forward there.</summary>
    public bool[] forward_direction;
    /// <summary>Per point: the train reverses there.</summary>
    public bool[] change_direction;
    public float[] dist_to_semaphore;
    public int[] points_to_skip_after_reverse;
    public int returnToSimpleMovementPoint = int.MaxValue;
    public int number_of_points_reserved;
    public int[] reserved_points = new int[30];
}
