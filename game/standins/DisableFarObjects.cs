using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the tile streamer: the streaming radius the train camera sets.</summary>
public class DisableFarObjects : Component
{
    public float dist = 3;
}
