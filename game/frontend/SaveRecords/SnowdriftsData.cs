using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The saved state of one pooled snowdrift.</summary>
public class SnowdriftsData
{
    public bool enabled;
    public bool[] vertexCleaned;
    public Vector3 position;
    public Quaternion rotation;
    public float opacity;
}
