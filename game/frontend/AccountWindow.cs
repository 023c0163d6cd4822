/*
 * Creates menu objects in code under fixed names. Build first adds the dialog and the indicator,
 * then the window; each step searches the canvas for its own name and leaves an object it finds
 * untouched, so Build can be repeated on one canvas. CreateAdv works apart from the canvas: it
 * makes a new object on every call and relies on the advert components' Awake to drop a duplicate.
 * The only state kept between calls is the flag settingsApplied.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Lays out the account window "Panel_Login_Register" of the main menu with its four pages and, when
/// the canvas has none, the one-button dialog "Panel_Dialog_Single_Button"; and makes the object
/// "Adv" that carries the advert, account and remote-livery managers across every scene load.
/// </summary>
public static class AccountWindow
{
    public const string Name = "Panel_Login_Register";
    /// <summary>
    /// Positions count from the middle of a page, so a pair of small buttons at x -135 and 135
    /// covers -260 to -10 and 10 to 260: the outer edges line up with a 520-wide field, with a gap
    /// of 20 between them.
    /// </summary>
    static readonly Vector2 FieldSize = new(520, 56), ButtonSize = new(520, 60), SmallButton = new(250, 52);

    /// <summary>Adds the window (hidden), the dialog and the connection indicator to the canvas, each only when missing.</summary>
    public static GameObject Build(Transform canvas)
    {
        // These two run before the early return below, so a canvas that already has the window
        // still gets a missing dialog or indicator.
        BuildDialog(canvas);
        BuildIndicator(canvas);
        var existing = canvas.FindDeep(Name);
        if (existing) return existing.gameObject;

        var panel = OnlineUi.Fill(canvas, Name, OnlineUi.Shade);
        var window = OnlineUi.Box(panel.transform, "Image_Login_Register", OnlineUi.Back, Vector2.zero, new Vector2(640, 500)).transform;
        OnlineUi.Box(window, "Image_Title_Bar", OnlineUi.Frame, new Vector2(0, 220), new Vector2(640, 60));
        OnlineUi.Label(window, "Text_Title", "account_title", 30, new Vector2(-20, 220), new Vector2(520, 50));
        OnlineUi.Button(window, "Button_Close_Login_Register", null, new Vector2(285, 220), new Vector2(52, 52), quiet: true)
            .GetComponentInChildren<Text>().text = "×";

        // Names of fields and buttons differ from page to page (InputField_Email,
        // InputField_Email_2, InputField_Email_3), so a search by name through the whole window
        // cannot hit the wrong page; a new control needs a unique name too.
        var login = Page(window, "Panel_Login");
        OnlineUi.Label(login, "Text_Info", "account_sync_info", 22, new Vector2(0, 180), new Vector2(560, 60), color: OnlineUi.Muted);
        OnlineUi.Field(login, "InputField_Email", "account_email", new Vector2(0, 105), FieldSize, InputField.ContentType.EmailAddress);
        OnlineUi.Field(login, "InputField_Password", "account_password", new Vector2(0, 35), FieldSize, InputField.ContentType.Password);
        OnlineUi.Button(login, "Button_1_Login", "account_signin", new Vector2(0, -45), ButtonSize);
        OnlineUi.Button(login, "Button_2_Registration", "account_register", new Vector2(-135, -135), SmallButton, quiet: true);
        OnlineUi.Button(login, "Button_3_Forgot", "account_forgot", new Vector2(135, -135), SmallButton, quiet: true);

        var register = Page(window, "Panel_Register");
        OnlineUi.Field(register, "InputField_Email_2", "account_email", new Vector2(0, 160), FieldSize, InputField.ContentType.EmailAddress);
        OnlineUi.Field(register, "InputField_Password_2", "account_password", new Vector2(0, 90), FieldSize, InputField.ContentType.Password);
        OnlineUi.Field(register, "InputField_Password_3", "account_password_repeat", new Vector2(0, 20), FieldSize, InputField.ContentType.Password);
        OnlineUi.Button(register, "Button_1_Register", "account_create", new Vector2(0, -60), ButtonSize);
        OnlineUi.Button(register, "Button_2_Return_To_Login", "account_back", new Vector2(0, -145), SmallButton, quiet: true);

        var forgot = Page(window, "Panel_Forgot_Password");
        OnlineUi.Field(forgot, "InputField_Email_3", "account_email", new Vector2(0, 120), FieldSize, InputField.ContentType.EmailAddress);
        OnlineUi.Button(forgot, "Button_1_Request_Reset", "account_request_reset", new Vector2(0, 40), ButtonSize);
        OnlineUi.Button(forgot, "Button_2_Registration_2", "account_register", new Vector2(-135, -135), SmallButton, quiet: true);
        OnlineUi.Button(forgot, "Button_3_Return_To_Login_2", "account_back", new Vector2(135, -135), SmallButton, quiet: true);

        var change = Page(window, "Panel_Change_Password");
        OnlineUi.Label(change, "Text_Account_Email", null, 26, new Vector2(0, 190), new Vector2(560, 40));
        OnlineUi.Label(change, "Text_Info_2", "account_signed_in", 20, new Vector2(0, 142), new Vector2(560, 56), color: OnlineUi.Muted);
        OnlineUi.Field(change, "InputField_Old_Password", "account_old_password", new Vector2(0, 85), FieldSize, InputField.ContentType.Password);
        OnlineUi.Field(change, "InputField_Password_4", "account_new_password", new Vector2(0, 20), FieldSize, InputField.ContentType.Password);
        OnlineUi.Field(change, "InputField_Password_5", "account_password_repeat", new Vector2(0, -45), FieldSize, InputField.ContentType.Password);
        OnlineUi.Button(change, "Button_1_Change", "account_change", new Vector2(-135, -135), SmallButton);
        OnlineUi.Button(change, "Button_2_Logout", "account_logout", new Vector2(135, -135), SmallButton, quiet: true);

        // Login is left active inside the hidden panel, so switching the panel on for the first
        // time shows that page alone.
        foreach (var p in new[] { register, forgot, change }) p.gameObject.SetActive(false);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The page is moved down by 40 to clear the title bar: 440 high around y -40, its top is at
    /// 180, below the bar's lower edge at 190. A y inside a page therefore lies 40 lower in the
    /// window, so 105 becomes 65.
    /// </summary>
    static Transform Page(Transform window, string name)
    {
        var go = OnlineUi.Node(window, name);
        OnlineUi.Place(go, OnlineUi.Center, OnlineUi.Center, new Vector2(0, -40), new Vector2(640, 440));
        return go.transform;
    }

    /// <summary>The one-button dialog: a frame whose first child is "Button_1" (with "Text_btn1"), and "Text_Message".</summary>
    static void BuildDialog(Transform canvas)
    {
        if (canvas.FindDeep("Panel_Dialog_Single_Button")) return;
        var panel = OnlineUi.Fill(canvas, "Panel_Dialog_Single_Button", OnlineUi.Shade);
        var frame = OnlineUi.Box(panel.transform, "Image_DIALOG", OnlineUi.Frame, Vector2.zero, new Vector2(620, 300)).transform;
        // The button has to be created before the message, since creation order is what makes it
        // the frame's first child.
        OnlineUi.Button(frame, "Button_1", "okay", new Vector2(0, -95), new Vector2(260, 62), labelName: "Text_btn1");
        OnlineUi.Label(frame, "Text_Message", null, 26, new Vector2(0, 40), new Vector2(560, 170));
        panel.SetActive(false);
    }

    /// <summary>A small lamp in the top right corner that fades in while an account request runs.</summary>
    static void BuildIndicator(Transform canvas)
    {
        if (canvas.FindDeep("Image_Web_Sync")) return;
        var go = OnlineUi.Node(canvas, "Image_Web_Sync");
        OnlineUi.Place(go, Vector2.one, Vector2.one, new Vector2(-36, -36), new Vector2(28, 28));
        var img = go.AddComponent<Image>();
        img.color = new Color(0.35f, 0.8f, 1f, 1f);
        // The lamp's object stays active while invisible, so without this it could catch clicks
        // meant for what lies under it.
        img.raycastTarget = false;
        // Hidden through alpha and not SetActive, so the status component added next stays active
        // and has the group beside it from the start.
        go.AddComponent<CanvasGroup>().alpha = 0f;
        go.AddComponent<WebSyncConnectionStatus>();
    }

    static bool settingsApplied;

    /// <summary>
    /// The object "Adv" with the advert manager, the regional advert wrapper, the account manager and
    /// the remote-livery manager. The first call of a run puts the online settings into effect.
    /// </summary>
    public static GameObject CreateAdv()
    {
        // Settings go first because the advert components below read them once they start. The
        // flag is set after Apply returns, so an exception there leaves it false and the next call
        // tries again.
        if (!settingsApplied) { OnlineSettings.Current.Apply(); settingsApplied = true; }
        var adv = new GameObject("Adv");
        // Both advert components must be in place before Start runs: Advertisment.Start may call
        // Init_Ads, which reaches the second one through AdvertismentChinese.AC, set in its Awake.
        adv.AddComponent<Advertisment>();
        adv.AddComponent<AdvertismentChinese>();
        adv.AddComponent<WebSyncManager>();
        adv.AddComponent<RemoteContentManager>();
        return adv;
    }
}
