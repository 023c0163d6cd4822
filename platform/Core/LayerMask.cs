namespace RailOps.Platform;

/// <summary>Named layers (0..31) and masks of them. The first layers are built in; the game may name others.</summary>
public struct LayerMask
{
    public int value;
    public LayerMask(int v) { value = v; }
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    static readonly string[] names = new string[32];
    static LayerMask()
    {
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
    }
    public const int AllLayers = ~0;
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Gives a free layer number a name (the game's own layers).</summary>
    public static void Define(int layer, string name) { names[layer] = name; }
    public static int NameToLayer(string name) { for (int i = 0; i < 32; i++) if (names[i] == name) return i; return -1; }
    public static string LayerToName(int layer) => layer >= 0 && layer < 32 ? names[layer] ?? "" : "";
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}
