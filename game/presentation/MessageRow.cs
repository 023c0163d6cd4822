using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// One row of the message log panel ("Message"). Its children by position: 0 the time text,
/// 1 the message text, 2 the first button and 3 the second, each button with a text label inside.
/// </summary>
public class MessageRow : Component
{
    public const float RowHeight = 90;

    /// <summary>Names of the row's parts: kept apart from the dialog's "Text_Message", "Button_1" and "Button_2",
    /// which the controller finds by name anywhere under the canvas.</summary>
    public static readonly string[] PartNames = { "Text_Row_Time", "Text_Row_Message", "Button_Row_1", "Button_Row_2" };

    Text Child(int i) => transform.childCount > i ? transform.GetChild(i).GetComponent<Text>() : null;
    Button ButtonAt(int i) => transform.childCount > 2 + i ? transform.GetChild(2 + i).GetComponent<Button>() : null;

    /// <summary>Gives a bare row the four children it needs (a template built without them).</summary>
    public void EnsureParts()
    {
        string[] names = PartNames;
        for (int i = transform.childCount; i < 4; i++)
        {
            var go = new GameObject(names[i]);
            go.transform.SetParent(transform, false);
            if (i < 2) go.AddComponent<Text>();
            else
            {
                go.AddComponent<Image>();
                go.AddComponent<Button>();
                var label = new GameObject("Text");
                label.transform.SetParent(go.transform, false);
                label.AddComponent<Text>();
            }
        }
    }

    public string time { get => Child(0)?.text ?? ""; set { if (Child(0)) Child(0).text = value; } }
    public string text { get => Child(1)?.text ?? ""; set { if (Child(1)) Child(1).text = value; } }

    /// <summary>The message text's lower-left offset.</summary>
    public Vector2 text_offset
    {
        get => Child(1) ? Child(1).rectTransform.offsetMin : Vector2.zero;
        set { if (Child(1)) Child(1).rectTransform.offsetMin = value; }
    }

    public bool ButtonShown(int i) => ButtonAt(i) && ButtonAt(i).gameObject.activeSelf;
    public string ButtonLabel(int i) => ButtonAt(i)?.GetComponentInChildren<Text>(true)?.text ?? "";

    /// <summary>Shows a button with its label; its earlier actions are removed before the new one is added.</summary>
    public void SetButton(int i, string label, Action action)
    {
        var b = ButtonAt(i);
        if (!b) return;
        b.gameObject.SetActive(true);
        // a fresh event: copies of the row template would otherwise share the template's listener list
        b.onClick = new Button.ButtonClickedEvent();
        b.onClick.AddListener(action);
        var t = b.GetComponentInChildren<Text>(true);
        if (t) t.text = label;
    }

    public void HideButton(int i) { var b = ButtonAt(i); if (b) b.gameObject.SetActive(false); }

    /// <summary>Presses a button as a touch on it would.</summary>
    public void Press(int i) { var b = ButtonAt(i); if (b && b.gameObject.activeInHierarchy) b.Press(); }
}
