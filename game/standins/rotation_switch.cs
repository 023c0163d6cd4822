using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the turntable: whether it is turning.</summary>
public class rotation_switch : Component
{
    public static rotation_switch RS;
    public bool is_rotating;
    [NonCloned] public List<int> turns = new();
    /// <summary>Stand-in: a turn to the next radial track in that direction (recorded).</summary>
    public void Rotate_To_Next_Line_Start(int direction) => turns.Add(direction);
    public override void Awake() { RS = this; }
    /// <summary>Stand-in: the turntable's save fields (its state is not kept yet).</summary>
    public void SaveData(ref GameData data) { }
    public void LoadData(ref GameData data) { }
    public void StartRotationAfterLoad() { }
    /// <summary>Stand-in: the quick restart turns it back (recorded).</summary>
    public int restarts;
    public void restart() => restarts++;
    public override void OnDestroy() { if (RS == this) RS = null; }
}
