using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Small builders for the menu windows of the account and the advert consent: panels, localised
/// labels, buttons and input fields on a 1280 × 720 reference canvas.
/// </summary>
public static class OnlineUi
{
    public static readonly Color Back = new(0.07f, 0.09f, 0.12f, 0.94f), Frame = new(0.16f, 0.19f, 0.24f, 1f),
        ButtonBack = new(0.23f, 0.47f, 0.66f, 1f), ButtonQuiet = new(0.28f, 0.31f, 0.36f, 1f), Light = new(0.93f, 0.95f, 0.97f, 1f),
        Muted = new(0.70f, 0.74f, 0.80f, 1f), FieldBack = new(0.93f, 0.94f, 0.95f, 1f), FieldText = new(0.08f, 0.09f, 0.11f, 1f),
        Shade = new(0f, 0f, 0f, 0.55f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>The dictionary text of a key in the current language (the key itself when the table lacks it).</summary>
    public static string T(string key) => LocalDictionary.dictionary.TryGetValue(key, out var s) ? s.Replace("\\n", "\n") : key;

    public static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name) { layer = parent.gameObject.layer };
        go.transform.SetParent(parent, false);
        return go;
    }

    public static RectTransform Place(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = Center; rt.sizeDelta = size; rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>A rectangle of colour centred at <paramref name="pos"/>.</summary>
    public static Image Box(Transform parent, string name, Color c, Vector2 pos, Vector2 size)
    {
        var go = Node(parent, name);
        Place(go, Center, Center, pos, size);
        var i = go.AddComponent<Image>();
        i.color = c;
        return i;
    }

    /// <summary>A full-size layer over its parent (the shade behind a window, a page).</summary>
    public static GameObject Fill(Transform parent, string name, Color? c = null)
    {
        var go = Node(parent, name);
        Place(go, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        if (c is { } col) go.AddComponent<Image>().color = col;
        return go;
    }

    /// <summary>A text; with a dictionary key it follows the language.</summary>
    public static Text Label(Transform parent, string name, string key, int size, Vector2 pos, Vector2 rsize, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var go = Node(parent, name);
        Place(go, Center, Center, pos, rsize);
        var t = go.AddComponent<Text>();
        t.fontSize = size; t.alignment = align; t.color = color ?? Light; t.raycastTarget = false;
        t.resizeTextForBestFit = true; t.resizeTextMinSize = Math.Max(10, size - 10); t.resizeTextMaxSize = size;
        if (!string.IsNullOrEmpty(key))
        {
            t.text = T(key);
            var l = go.AddComponent<LocalizeText>();
            l.key = key;
        }
        return t;
    }

    /// <summary>A button with a localised label (the label object is named <paramref name="labelName"/>).</summary>
    public static Button Button(Transform parent, string name, string key, Vector2 pos, Vector2 size, bool quiet = false, string labelName = null)
    {
        var img = Box(parent, name, quiet ? ButtonQuiet : ButtonBack, pos, size);
        var b = img.gameObject.AddComponent<Button>();
        Label(img.transform, labelName ?? "Text", key, 24, Vector2.zero, size - new Vector2(16, 8));
        return b;
    }

    /// <summary>A one-line input field with a localised hint shown while it is empty.</summary>
    public static InputField Field(Transform parent, string name, string hintKey, Vector2 pos, Vector2 size, InputField.ContentType type)
    {
        var img = Box(parent, name, FieldBack, pos, size);
        var f = img.gameObject.AddComponent<InputField>();
        f.contentType = type;
        f.characterLimit = 128;
        var text = Label(img.transform, "Text", null, 24, Vector2.zero, size - new Vector2(24, 8), TextAnchor.MiddleLeft, FieldText);
        text.resizeTextForBestFit = false;
        var hint = Label(img.transform, "Placeholder", hintKey, 22, Vector2.zero, size - new Vector2(24, 8), TextAnchor.MiddleLeft, new Color(0.45f, 0.47f, 0.5f, 1f));
        f.textComponent = text;
        f.placeholder = hint;
        return f;
    }
}
