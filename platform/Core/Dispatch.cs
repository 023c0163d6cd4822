namespace RailOps.Platform;

/// <summary>Which of the three contact callbacks to call.</summary>
public enum ContactPhase { Enter, Stay, Exit }

/// <summary>
/// Sending engine events to the components of one object. Only components whose type overrides the
/// callback are called; contact and visibility events also reach disabled components (so one can
/// switch itself on in response), never destroyed ones or those on inactive objects.
/// </summary>
public static partial class Engine
{
    static readonly List<Component> dispatchScratch = new();

    static void ForEachWith(GameObject target, CallbackMask flag, Action<Component> call)
    {
        if (target is null || target.destroyed || !target.activeInHierarchy) return;
        var list = target.components;
        // copy first: a callback may add or remove components
        int start = dispatchScratch.Count;
        for (int i = 0; i < list.Count; i++) if ((list[i].mask & flag) != 0) dispatchScratch.Add(list[i]);
        try
        {
            for (int i = start; i < dispatchScratch.Count; i++)
            {
                var c = dispatchScratch[i];
                if (c.destroyed || !c.awoken || !target.activeInHierarchy) continue;
                try { call(c); } catch (Exception ex) { ReportException(ex, c); }
            }
        }
        finally { dispatchScratch.RemoveRange(start, dispatchScratch.Count - start); }
    }

    /// <summary>A trigger contact of <paramref name="target"/> with <paramref name="other"/> (the physics step calls this).</summary>
    public static void SendTrigger(GameObject target, ContactPhase phase, Collider other)
    {
        switch (phase)
        {
            case ContactPhase.Enter: ForEachWith(target, CallbackMask.Trigger, c => c.OnTriggerEnter(other)); break;
            case ContactPhase.Stay: ForEachWith(target, CallbackMask.Trigger, c => c.OnTriggerStay(other)); break;
            default: ForEachWith(target, CallbackMask.Trigger, c => c.OnTriggerExit(other)); break;
        }
    }

    /// <summary>A solid contact of <paramref name="target"/> (the physics step calls this).</summary>
    public static void SendCollision(GameObject target, ContactPhase phase, Collision collision)
    {
        switch (phase)
        {
            case ContactPhase.Enter: ForEachWith(target, CallbackMask.Collision, c => c.OnCollisionEnter(collision)); break;
            case ContactPhase.Stay: ForEachWith(target, CallbackMask.Collision, c => c.OnCollisionStay(collision)); break;
            default: ForEachWith(target, CallbackMask.Collision, c => c.OnCollisionExit(collision)); break;
        }
    }

    /// <summary>The object's renderer came into or left every camera's view (the renderer's visibility pass calls this).</summary>
    public static void SendVisibility(GameObject target, bool visible)
    {
        if (visible) ForEachWith(target, CallbackMask.Visible, static c => c.OnBecameVisible());
        else ForEachWith(target, CallbackMask.Visible, static c => c.OnBecameInvisible());
    }

    /// <summary>True when the component's type overrides the camera-image-finished callback.</summary>
    public static bool HandlesRenderImage(Component c) => (c.mask & CallbackMask.RenderImage) != 0;

    static bool paused;
    /// <summary>The application was paused or resumed (sent to every enabled component that listens).</summary>
    public static void SetPause(bool pause)
    {
        if (pause == paused) return;
        paused = pause;
        foreach (var g in AllObjects().ToArray())
            foreach (var c in g.components.ToArray())
                if ((c.mask & CallbackMask.Pause) != 0 && c.isActiveAndEnabled) SafeCall(c, () => c.OnApplicationPause(pause));
    }
    public static bool IsPaused => paused;
}
