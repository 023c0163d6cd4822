/*
 * Runs the main menu's shared dialogs, its back key and the sideways bobbing of the "Socseti" row.
 * Awake records the row's rest positions, and Update computes each frame's offset from them. Start
 * looks up the dialog and message box, which the dialog methods then use and quietly skip when
 * absent. OnEnable refreshes the language and hides items according to the flags on
 * Advertisment.AD. Escape ties the parts together: it runs the action stored by the last opened
 * dialog, or opens the quit dialog.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The main panel "Panel_Menu": the menu's two-button dialog and message box, the quit dialog, the
/// back key on the main panel, the items hidden by the build, and the gently bobbing row of channel
/// buttons "Socseti".
/// </summary>
public class Panel_Menu : Component
{
    /// <summary>
    /// Set in Start, so an OnEnable that comes before it skips the language refresh and later ones
    /// perform it.
    /// </summary>
    public bool started;
    [NonCloned] public GameObject dialog_panel;
    [NonCloned] public CanvasGroup dialog_interface;
    [NonCloned] public Button dialog_btn1, dialog_btn2, dialog_close_btn;
    [NonCloned] public Text dialog_text, dialog_btn1_text, dialog_btn2_text;
    [NonCloned] public GameObject dialog_message;
    [NonCloned] public Text dialog_message_text, dialog_message_button_text;
    /// <summary>
    /// What the back key runs while the dialog is shown; replaced by each dialog_window call.
    /// </summary>
    public Action escapeAction;
    [NonCloned] TwoButtonDialog dialog;
    [NonCloned] public RectTransform[] socseti = Array.Empty<RectTransform>();
    /// <summary>
    /// Rest positions, index for index with socseti and startX; all three are filled together in
    /// Awake.
    /// </summary>
    public Vector3[] position = Array.Empty<Vector3>();
    public float[] startX = Array.Empty<float>();

    /// <summary>Quits the game (tests replace it).</summary>
    public static Action QuitApplication = Application.Quit;

    public override void Awake()
    {
        var row = GameObject.Find("Socseti");
        if (!row) return;
        var list = new List<RectTransform>();
        void Add(Transform t)
        {
            var rt = t.GetComponent<RectTransform>();
            if (rt) list.Add(rt);
        }
        Add(row.transform);
        // Goes down depth first and skips an inactive child with everything below it. The choice
        // is made once, so objects activated later do not join the movement.
        void Walk(Transform t) { foreach (var c in t.Children) { if (!c.gameObject.activeSelf) continue; Add(c); Walk(c); } }
        Walk(row.transform);
        socseti = list.ToArray();
        position = socseti.Select(r => r.transform.localPosition).ToArray();
        startX = position.Select(p => p.x).ToArray();
    }

    public override void Update()
    {
        float t = Time.realtimeSinceStartup;
        for (int j = 0; j < socseti.Length; j++)
        {
            // An object destroyed since Awake is skipped but keeps its slot, so the phases of the
            // others do not shift.
            if (!socseti[j]) continue;
            // Computed from the rest position and not the current one, so no drift builds up. With
            // startX 100, j 1 and t 0 the sine is about 0.92 and x about 104.6; one swing takes
            // about 2.28 seconds. These are local positions, so a nested item's movement adds to
            // its parent's.
            float x = BobX(startX[j], j, t);
            socseti[j].transform.localPosition = new Vector3(x, position[j].y, position[j].z);
        }
    }

    /// <summary>Where channel button j stands at time t: 5 canvas units either side, in phase steps of 0.712345.</summary>
    public static float BobX(float startX, int j, float t) => startX + 5f * MathF.Sin(2.761f * (0.712345f * j + t));

    public override void Start()
    {
        started = true;
        dialog = TwoButtonDialog.Find();
        if (dialog != null)
        {
            (dialog_panel, dialog_interface, dialog_close_btn, dialog_btn1, dialog_btn2) = (dialog.panel, dialog.group, dialog.close, dialog.btn1, dialog.btn2);
            (dialog_text, dialog_btn1_text, dialog_btn2_text) = (dialog.text, dialog.btn1Text, dialog.btn2Text);
        }
        dialog_message = MenuFind.UnderCanvas("Panel_Message");
        if (dialog_message)
        {
            dialog_message_text = MenuFind.Child<Text>(dialog_message, "Panel_Message_Text");
            var b = MenuFind.Child(dialog_message, "Panel_Message_Button");
            dialog_message_button_text = MenuFind.Child<Text>(b, "Text_Panel_Message_Button");
        }
    }

    public override void OnEnable()
    {
        if (started) MenuFind.Canvas()?.GetComponent<LocalizeMain>()?.SetCurrentLanguage(LocalDictionary.currentLanguage);
        var ad = Advertisment.AD;
        // Without the advert manager no flags are known and nothing is hidden.
        if (!ad) return;
        var settings = MenuFind.UnderCanvas("Panel_Settings_Menu");
        void HideInSettings(string n) => MenuFind.SetActive(MenuFind.Child(settings, n), false);
        if (ad.Is_Chinese)
        {
            MenuFind.Canvas()?.GetComponent<MenuPlayerPrefs>()?.SetVersionText();
            HideInSettings("Button_Privacy_Protection_Settings");
        }
        // Is_Chinese alone hides the row and Button_Privacy_Settings on top of the item above;
        // For_Distribution also hides the two Chinese document buttons. Nothing here shows an item
        // again.
        if (ad.Is_Chinese || ad.For_Distribution)
        {
            var row = MenuFind.UnderCanvas("Socseti");
            // The row goes only if it holds the Discord button.
            if (row && MenuFind.Child(row, "Button_Soc_Discord")) row.SetActive(false);
            HideInSettings("Button_Privacy_Settings");
            if (!ad.For_Distribution) return;
            HideInSettings("Button_Show_Privacy_Chinese");
            HideInSettings("Button_Show_Terms_Chinese");
        }
    }

    public void dialog_window(string text, string button1_text, string button2_text, Action btn1_event, Action btn2_event, bool close_button, int escapeFunctionIndex)
    {
        // The current escape action is passed in and the returned one stored, so Open decides what
        // the back key does next. Without a dialog the request is dropped and the old action
        // stays.
        if (dialog != null) escapeAction = dialog.Open(text, button1_text, button2_text, btn1_event, btn2_event, close_button, escapeFunctionIndex, escapeAction);
    }

    public void close_dialog_window() => dialog?.Close();

    /// <summary>
    /// The first button quits, the second closes the dialog, and there is no close button.
    /// </summary>
    public void exit_window() =>
        dialog_window(MenuFind.Tr("quit"), MenuFind.Tr("okay"), MenuFind.Tr("cancel"), exit, close_dialog_window, false, 1);

    public void exit() => QuitApplication();

    public void DialogMessage(string text)
    {
        if (!dialog_message) return;
        // Translated at each call, so the button follows a language change made since the last
        // message.
        if (dialog_message_button_text) dialog_message_button_text.text = MenuFind.Tr("okay");
        if (dialog_message_text) dialog_message_text.text = text;
        dialog_message.SetActive(true);
    }

    public void DialogMessageClose() => MenuFind.SetActive(dialog_message, false);

    /// <summary>
    /// The back key on the main panel: the dialog's own action while it is shown, else the quit
    /// dialog (a desktop game has no background to go to, in either kind of build).
    /// </summary>
    public void Escape()
    {
        // A shown dialog takes the key even when its action is null, so the quit dialog never
        // opens over it.
        if (dialog_panel && dialog_panel.activeSelf) { escapeAction?.Invoke(); return; }
        exit_window();
    }
}
