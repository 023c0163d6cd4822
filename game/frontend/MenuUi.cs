using System.Reflection;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The few widget actions the menu's settings code needs, reached without tying it to one widget
/// class: clicking a button (its "onClick" event) and setting a text (its "text" member).
/// </summary>
public static class MenuUi
{
    /// <summary>True in the frame in which the back key is released; wired to the input layer.</summary>
    public static Func<bool> BackKeyReleased = () => false;

    /// <summary>Runs the click handlers of every button component on the object.</summary>
    public static void Click(GameObject button)
    {
        if (!button) return;
        foreach (var c in button.GetComponents<Component>())
        {
            var ev = Member(c, "onClick");
            ev?.GetType().GetMethod("Invoke", Type.EmptyTypes)?.Invoke(ev, null);
        }
    }

    /// <summary>Sets the text of the first text component on the object; false when it has none.</summary>
    public static bool SetText(GameObject target, string text)
    {
        if (!target) return false;
        foreach (var c in target.GetComponents<Component>())
        {
            var t = c.GetType();
            var p = t.GetProperty("text", BindingFlags.Instance | BindingFlags.Public);
            if (p != null && p.PropertyType == typeof(string) && p.CanWrite) { p.SetValue(c, text); return true; }
            var f = t.GetField("text", BindingFlags.Instance | BindingFlags.Public);
            if (f != null && f.FieldType == typeof(string)) { f.SetValue(c, text); return true; }
        }
        return false;
    }

    static object Member(object o, string name)
    {
        var t = o.GetType();
        var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        if (p != null && p.GetIndexParameters().Length == 0) return p.GetValue(o);
        return t.GetField(name, BindingFlags.Instance | BindingFlags.Public)?.GetValue(o);
    }
}
