using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the in-game controller: the values the network reads when it wakes.</summary>
public class controls : Component
{
    public static controls CTRL;
    public bool realistic_mode_value;
    public override void Awake() { CTRL = this; }
    public override void OnDestroy() { if (ReferenceEquals(CTRL, this)) CTRL = null; }
}
