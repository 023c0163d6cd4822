namespace RailOps.Platform;

/// <summary>
/// The declared order of component types: scene-placed components wake, start and get their
/// fixed-step, frame and after-frame callbacks in ascending order; equal orders keep creation order.
/// Types not in the table have order 0.
/// </summary>
public static class ExecutionOrder
{
    static readonly Dictionary<Type, int> table = new();
    static readonly Dictionary<string, int> byName = new();

    public static void Declare(Type t, int order) { table[t] = order; }
    /// <summary>Declares by type name, for types that live in another assembly or are not yet built.</summary>
    public static void Declare(string typeName, int order) { byName[typeName] = order; }
    public static void Declare(params (Type type, int order)[] entries) { foreach (var e in entries) table[e.type] = e.order; }

    public static int Of(Type t)
    {
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
        {
            if (table.TryGetValue(x, out int o)) return o;
            if (byName.TryGetValue(x.Name, out o)) return o;
        }
        return 0;
    }
    public static IReadOnlyDictionary<Type, int> Table => table;
    public static void Clear() { table.Clear(); byName.Clear(); }
}
