using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the per-wagon component: the fields the message log and the camera read.</summary>
public partial class TrainCollisionMain : Component
{
    public int train_id;
    public int wagon_id;
    public float first_axis;
    public DummyTrain dt;
    public bool collided;
    public byte collision_type;
}
