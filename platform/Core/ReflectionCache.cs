/*
 * Looks up component methods by reflection and remembers the answers per type, so the costly
 * search runs once per key. MaskOf condenses the engine callbacks a type implements into flags.
 * FindMethod serves messages and delayed calls by name, and FindRoutine narrows its result to
 * methods that can run as routines.
 */
using System.Collections;
using System.Reflection;

namespace RailOps.Platform;

internal static class ReflectionCache
{
    const BindingFlags All = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly Dictionary<Type, CallbackMask> masks = new();
    static readonly Dictionary<(Type, string, bool), MethodInfo> methods = new();

    /// <summary>
    /// Paired callbacks such as the three trigger ones share a flag, so a set flag means at least
    /// one of them is implemented, not which.
    /// </summary>
    static readonly (string name, CallbackMask flag, Type[] args)[] callbacks =
    {
        ("Awake", CallbackMask.Awake, Type.EmptyTypes), ("OnEnable", CallbackMask.OnEnable, Type.EmptyTypes),
        ("Start", CallbackMask.Start, Type.EmptyTypes), ("FixedUpdate", CallbackMask.FixedUpdate, Type.EmptyTypes),
        ("Update", CallbackMask.Update, Type.EmptyTypes), ("LateUpdate", CallbackMask.LateUpdate, Type.EmptyTypes),
        ("OnDisable", CallbackMask.OnDisable, Type.EmptyTypes), ("OnDestroy", CallbackMask.OnDestroy, Type.EmptyTypes),
        ("OnApplicationFocus", CallbackMask.Focus, new[] { typeof(bool) }), ("OnApplicationPause", CallbackMask.Pause, new[] { typeof(bool) }),
        ("OnBecameVisible", CallbackMask.Visible, Type.EmptyTypes), ("OnBecameInvisible", CallbackMask.Visible, Type.EmptyTypes),
        ("OnTriggerEnter", CallbackMask.Trigger, new[] { typeof(Collider) }), ("OnTriggerStay", CallbackMask.Trigger, new[] { typeof(Collider) }),
        ("OnTriggerExit", CallbackMask.Trigger, new[] { typeof(Collider) }),
        ("OnCollisionEnter", CallbackMask.Collision, new[] { typeof(Collision) }), ("OnCollisionStay", CallbackMask.Collision, new[] { typeof(Collision) }),
        ("OnCollisionExit", CallbackMask.Collision, new[] { typeof(Collision) }),
        ("OnRenderImage", CallbackMask.RenderImage, new[] { typeof(RenderTexture), typeof(RenderTexture) }),
        ("OnGUI", CallbackMask.GUI, Type.EmptyTypes),
    };

    /// <summary>Which callbacks a component type overrides.</summary>
    public static CallbackMask MaskOf(Type t)
    {
        if (masks.TryGetValue(t, out var m)) return m;
        m = CallbackMask.None;
        foreach (var (name, flag, args) in callbacks)
        {
            var mi = t.GetMethod(name, All, null, args, null);
            // Component's own version does not count; only a method declared in a more derived
            // type sets the flag.
            if (mi != null && mi.DeclaringType != typeof(Component)) m |= flag;
        }
        masks[t] = m;
        return m;
    }

    /// <summary>An instance method of that name (searching base types), with one parameter or none.</summary>
    public static MethodInfo FindMethod(Type t, string name, bool withArg)
    {
        var key = (t, name, withArg);
        if (methods.TryGetValue(key, out var mi)) return mi;
        for (var x = t; x != null && mi == null; x = x.BaseType)
        {
            // Searches one level at a time, so the most derived match wins and private methods of
            // base types are found too, which a plain lookup on the derived type would miss.
            foreach (var cand in x.GetMethods(All | BindingFlags.DeclaredOnly))
            {
                if (cand.Name != name) continue;
                int n = cand.GetParameters().Length;
                if ((withArg && n == 1) || (!withArg && n == 0)) { mi = cand; break; }
            }
        }
        // With only Open() declared, a search with an argument ends here, finds the parameterless
        // one and stores it under both keys. Callers must therefore check the parameter count
        // before invoking.
        if (mi == null && withArg) mi = FindMethod(t, name, false);
        // A miss is stored as null too, so asking again for an absent method costs no new search.
        methods[key] = mi;
        return mi;
    }

    public static MethodInfo FindRoutine(Type t, string name, bool withArg)
    {
        var mi = FindMethod(t, name, withArg);
        // A method of the right name with another return type gives null, which
        // Routines.StartByName reports as a missing method.
        return mi != null && typeof(IEnumerator).IsAssignableFrom(mi.ReturnType) ? mi : null;
    }
}
