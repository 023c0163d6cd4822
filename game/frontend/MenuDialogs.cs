using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The menu's two-button dialog "Panel_Dialog" (message, two buttons, a close button, a canvas group)
/// as the main panel and the free-play panel open it: each button's listeners replaced by its action,
/// and the back key's action chosen by the close button or the escape index.
/// </summary>
public sealed class TwoButtonDialog
{
    public GameObject panel;
    public CanvasGroup group;
    public Button btn1, btn2, close;
    public Text text, btn1Text, btn2Text;

    /// <summary>Finds the dialog's widgets under the canvas (switched on while they are looked up).</summary>
    public static TwoButtonDialog Find()
    {
        var p = MenuFind.UnderCanvas("Panel_Dialog");
        if (!p) return null;
        bool was = p.activeSelf;
        p.SetActive(true);
        var frame = MenuFind.Child(p, "Image_DIALOG") ?? p;
        var d = new TwoButtonDialog
        {
            panel = p, group = p.GetComponent<CanvasGroup>(),
            close = MenuFind.Child<Button>(frame, "Button_Close"),
            btn1 = MenuFind.Child<Button>(p, "Button_1"), btn2 = MenuFind.Child<Button>(p, "Button_2"),
            text = MenuFind.Child<Text>(p, "Text_Message"), btn1Text = MenuFind.Child<Text>(p, "Text_btn1"), btn2Text = MenuFind.Child<Text>(p, "Text_btn2"),
        };
        p.SetActive(was);
        return d;
    }

    public bool IsOpen => panel && panel.activeSelf;

    /// <summary>Opens the dialog; returns the back key's action from now on (<paramref name="current"/> for an index other than 0 or 1 without a close button).</summary>
    public Action Open(string message, string button1, string button2, Action btn1_event, Action btn2_event, bool close_button, int escapeFunctionIndex, Action current)
    {
        panel.SetActive(true);
        if (text) text.text = message;
        if (btn1Text) btn1Text.text = button1;
        if (btn2Text) btn2Text.text = button2;
        Bind(btn1, btn1_event);
        Bind(btn2, btn2_event);
        Action escape = current;
        if (close_button)
        {
            if (close) { close.gameObject.SetActive(true); close.onClick.RemoveAllListeners(); close.onClick.AddListener(Close); }
            escape = Close;
        }
        else
        {
            if (close) close.gameObject.SetActive(false);
            if (escapeFunctionIndex == 0) escape = btn1_event;
            else if (escapeFunctionIndex == 1) escape = btn2_event;
        }
        if (group) { group.alpha = 1f; group.interactable = true; group.blocksRaycasts = true; }
        return escape;
    }

    static void Bind(Button b, Action a)
    {
        if (!b) return;
        b.interactable = true;
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(a);
    }

    public void Close()
    {
        if (group) { group.alpha = 0f; group.interactable = false; group.blocksRaycasts = false; }
        MenuFind.SetActive(panel, false);
    }
}

/// <summary>The menu's one-button dialog "Panel_Dialog_Single_Button" as the mission and free-play panels open it.</summary>
public sealed class OneButtonDialog
{
    public GameObject panel;
    public Button btn;
    public Text text, btnText;

    public static OneButtonDialog Find()
    {
        var p = MenuFind.UnderCanvas("Panel_Dialog_Single_Button");
        if (!p) return null;
        bool was = p.activeSelf;
        p.SetActive(true);
        var d = new OneButtonDialog { panel = p, btn = MenuFind.Child<Button>(p, "Button_1"), text = MenuFind.Child<Text>(p, "Text_Message"), btnText = MenuFind.Child<Text>(p, "Text_btn1") };
        p.SetActive(was);
        return d;
    }

    public bool IsOpen => panel && panel.activeSelf;

    /// <summary>Opens it with its button's action, which is the back key's action too.</summary>
    public Action Open(string message, string button_text, Action btn_event)
    {
        panel.SetActive(true);
        if (btn) { btn.onClick.RemoveAllListeners(); btn.onClick.AddListener(btn_event); }
        if (text) text.text = message;
        if (btnText) btnText.text = button_text;
        return btn_event;
    }

    public void Close() => MenuFind.SetActive(panel, false);
}
