using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the 3D pick-up arrow.</summary>
public class Signal_Arrow : Component
{
    public float opacity = 1f;
    /// <summary>Distance to the current target in thousands of units.</summary>
    public float target_dist = 1f;
    public void ParentToWorld() => transform.SetParent(null, true);
    public void SetOpacity(float opacity_to_set) => opacity = opacity_to_set;
}
