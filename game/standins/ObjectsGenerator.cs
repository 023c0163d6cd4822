using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the level builder: only the level-wide values that the network reads.</summary>
public class ObjectsGenerator : Component
{
    public static ObjectsGenerator OG;
    public string Level_name = "";
    public float derail_mult = 1f;
    public override void Awake() { OG = this; }
    public override void OnDestroy() { if (ReferenceEquals(OG, this)) OG = null; }
}
