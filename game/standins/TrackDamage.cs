using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the track-damage manager: registers itself.</summary>
public class TrackDamage : Component
{
    public static TrackDamage TD;
    public override void Awake() { TD = this; }
    public override void OnDestroy() { if (ReferenceEquals(TD, this)) TD = null; }
    public void ShowIcons(int objNum) { }
    public void HideIcons() { }
}
