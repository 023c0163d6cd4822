using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for a track obstacle: where the sound service keeps its source.</summary>
public class Blocker : Component
{
    public AudioSource audiosource;
    public float propability = 1f;
}
