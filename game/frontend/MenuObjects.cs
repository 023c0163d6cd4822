using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Finding the menu's panels and widgets under "Canvas", hidden ones included.</summary>
public static class MenuObjects
{
    /// <summary>The active "Canvas" of the scene, or null.</summary>
    public static GameObject Canvas => GameObject.Find("Canvas");

    /// <summary>The object of that name anywhere below "Canvas" (shown or hidden), or null.</summary>
    public static GameObject Find(string name)
    {
        var c = Canvas;
        if (!c) return null;
        var t = c.transform.FindDeep(name);
        return t ? t.gameObject : null;
    }

    /// <summary>The object of that name below <paramref name="root"/> (shown or hidden), or null.</summary>
    public static Transform FindBelow(Transform root, string name) => root ? root.FindDeep(name) : null;

    /// <summary>The first component of that kind on the named object below <paramref name="root"/>.</summary>
    public static T Get<T>(Transform root, string name) where T : class
    {
        var t = FindBelow(root, name);
        return t ? t.gameObject.GetComponent<T>() : null;
    }

    /// <summary>True when the scene "main_menu" is the active one.</summary>
    public static bool InMainMenu => SceneManager.GetActiveScene()?.name == "main_menu";
}
