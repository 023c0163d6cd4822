/*
 * Appends each requested effect to a list in call order and draws nothing; the static reference is
 * filled in Start, later than Awake.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the crash-effect pool: records where effects were asked for.</summary>
public class Crash_FX : Component
{
    public static Crash_FX FX;

    public readonly record struct Effect(GameObject target, Vector3 pos, float strength);
    [NonCloned] public List<Effect> effects = new();

    public override void Start() { FX = this; }
    /// <summary>
    /// Destroying an older instance must not clear the reference a newer one has set.
    /// </summary>
    public override void OnDestroy() { if (FX == this) FX = null; }

    public void set_to_gamobject(GameObject target, Vector3 pos, float explosiable) => effects.Add(new Effect(target, pos, explosiable));
}
