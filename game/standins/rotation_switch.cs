using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the turntable: whether it is turning.</summary>
public class rotation_switch : Component
{
    public static rotation_switch RS;
    public bool is_rotating;
    public override void Awake() { RS = this; }
    public override void OnDestroy() { if (RS == this) RS = null; }
}
