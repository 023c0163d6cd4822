using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for a snowplough wagon's cleaning unit: its width and whether it works.</summary>
public class Snowplow : Component
{
    public float scale;
    public bool working;

    public void SetScale(float value) => scale = value;

    public void EnableSnoplow(bool enable) => working = enable;
}
