using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the follower that keeps "Main_train_sound" on the driven train's locomotive.</summary>
public class Main_train_sound_position : Component
{
    public MainTrain followed;
    public int updates;
    public void ForceUpdate() => updates++;
    public void ParentToWorld() { followed = null; transform.SetParent(null, true); }
}
