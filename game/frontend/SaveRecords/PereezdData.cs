using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The saved state of one level crossing.</summary>
public class PereezdData
{
    public bool closeShlagbaumrunning;
    public bool open;
    public bool trainInside;
    public Quaternion rotation1;
    public Quaternion rotation2;
}
