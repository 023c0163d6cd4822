using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Lookups of the menu's widgets: the canvas and its panels by name, a child anywhere below an
/// object (inactive ones included), and the first text inside a button.
/// </summary>
public static class MenuFind
{
    /// <summary>The menu's "Canvas", active or not.</summary>
    public static GameObject Canvas()
    {
        var c = GameObject.Find("Canvas");
        if (c) return c;
        foreach (var g in Engine.AllObjects(true)) if (g.name == "Canvas" && g.transform.parent == null) return g;
        return null;
    }

    /// <summary>A panel (or any object) below the canvas, inactive ones included.</summary>
    public static GameObject UnderCanvas(string name)
    {
        var c = Canvas();
        return c ? Child(c, name) : null;
    }

    /// <summary>The first object of that name below <paramref name="root"/> (depth first), active or not.</summary>
    public static GameObject Child(GameObject root, string name)
    {
        if (!root) return null;
        var t = root.transform.FindDeep(name);
        return t ? t.gameObject : null;
    }

    public static T Child<T>(GameObject root, string name) where T : class => Child(root, name)?.GetComponent<T>();

    /// <summary>The first text component inside an object (its own or a child's).</summary>
    public static Text FirstText(GameObject button) => button ? button.GetComponentInChildren<Text>(true) : null;

    public static void SetActive(GameObject g, bool on) { if (g && g.activeSelf != on) g.SetActive(on); }

    /// <summary>Whether a panel is shown: active in the hierarchy.</summary>
    public static bool Shown(GameObject g) => g && g.activeInHierarchy;

    /// <summary>A colour written as six (or eight) hexadecimal digits, with or without "#".</summary>
    public static bool TryParseHex(string hex, out Color c)
    {
        c = Color.white;
        if (hex == null) return false;
        var h = hex.Trim().TrimStart('#');
        if (h.Length != 6 && h.Length != 8) return false;
        if (!uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v)) return false;
        if (h.Length == 6) v = (v << 8) | 0xFF;
        c = new Color((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>The dictionary text of a key, or the key itself when the dictionary lacks it.</summary>
    public static string Tr(string key) => key != null && LocalDictionary.dictionary.TryGetValue(key, out var t) ? t.Replace("\\n", "\n") : key ?? "";
}
