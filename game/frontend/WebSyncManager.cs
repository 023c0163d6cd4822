/*
 * Keeps one account session in the static WSM and runs each server exchange as a coroutine. A
 * button press passes MayRequest, has its fields checked, fills a body record and starts its
 * routine; Request builds the call, Of or Parse reduces the reply to three outcomes, and Tell
 * shows the result. In the background, RefreshTokenCorouine leads to GetDataCorouine, which merges
 * the download and, in the main menu, goes on to SaveDataCorouine. The running flags are a shared
 * lock against overlapping requests, so the end of a chain has to clear its flag.
 * WebSyncConnectionStatus reads the same flags for its indicator.
 */
using System.Collections;
using System.Text.RegularExpressions;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Body of sign-in, sign-up and the reset request.</summary>
public class UserLogin { public string email = ""; public string password = ""; }
/// <summary>Reply of sign-in and token refresh.</summary>
public class LoginData { public string accessToken = ""; public string refreshToken = ""; }
/// <summary>Body of token refresh and sign-out.</summary>
public class LogoutAndRefreshData { public string email = ""; public string token = ""; }
/// <summary>Body of the password change.</summary>
public class ChangePasswordData { public string email = ""; public string password = ""; public string newpassword = ""; }
/// <summary>Progress sent and received: completed missions, points, unlocked liveries.</summary>
public class UserData { public int mission_complete; public int score; public string trains = ""; }

/// <summary>
/// The player account on "Adv" (kept across scene loads): the account window of the main menu
/// (sign-in, sign-up, reset request, password change, sign-out), the sign-in kept alive by the
/// refresh token, progress downloaded and merged into the stored settings, and the device's progress
/// uploaded. Every request goes over https with a timeout; background requests are retried 5 s apart
/// a bounded number of times, the player's are not.
/// </summary>
public class WebSyncManager : Component
{
    public static WebSyncManager WSM;
    public string baseURL = "";
    public GameObject mainpanel;
    public UserLogin login = new();
    public LoginData loginData;
    public LogoutAndRefreshData logoutAndRefreshData = new();
    public ChangePasswordData changePasswordData = new();
    public UserData userData = new();
    /// <summary>
    /// Becomes true only when an upload succeeds; sign-out and a refresh or upload chain that gives
    /// up reset it. SaveToServerRun uses it to choose between a direct upload and a full refresh
    /// and download first.
    /// </summary>
    public bool userDataIsSynced;
    /// <summary>
    /// Covers more than sign-in: the token refresh, download and upload routines hold it too, also
    /// during their 5 s waits between tries.
    /// </summary>
    public bool loginCorouineRunning;
    public bool registerCorouineRunning;
    public bool requestPasswordCorouineRunning;
    public bool changePasswordCorouineRunning;
    public bool logoutCorouineCorouineRunning;
    /// <summary>
    /// Seconds that must pass after lastSuccesfullRequest before MayRequest lets the next press
    /// through.
    /// </summary>
    public int requestMinimalTime = 5;
    public GameObject dialog_panel_single_button;
    public Button dialog_btn_single_button;
    public Text dialog_text_single_button;
    public Text dialog_btn_text_single_button;
    /// <summary>
    /// The open dialog's button action, kept so that the back key does the same as pressing the
    /// button.
    /// </summary>
    public Action escapeAction;
    public WaitForSeconds delay = new(5f);
    /// <summary>
    /// These four strings are the names of stored settings, not their values; read the values
    /// through StoredEmail, StoredToken or Prefs.
    /// </summary>
    public string email = PrefKeys.EMail, token = PrefKeys.Token, mission_complete = PrefKeys.MissionComplete, available_points = PrefKeys.Available_Points;
    public string accessToken = "";
    public bool logedin;
    /// <summary>
    /// A date far in the past lets the first request through the throttle at once.
    /// </summary>
    public DateTime lastSuccesfullRequest = new(2000, 1, 1);
    public int errorsCount;

    /// <summary>Timeout of one account request as the game ships it.</summary>
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Timeout of one account request.</summary>
    public static TimeSpan RequestTimeout = DefaultRequestTimeout;
    public const int MaxMissions = 28;
    public const int MaxPoints = 999_999_999;
    /// <summary>Tries of a background chain after its first attempt.</summary>
    public const int Retries = 5;

    static readonly string[] Pages = { "Panel_Login", "Panel_Register", "Panel_Forgot_Password", "Panel_Change_Password" };

    public override void Awake()
    {
        // The first instance stays. One that arrives with a reloaded scene removes itself before
        // it can replace the live session in WSM.
        if (WSM && WSM != this) { Destroy(gameObject); return; }
        WSM = this;
        // The paths given to Request begin with a slash, so a trailing one is cut here to avoid a
        // double slash in the address.
        baseURL = (OnlineSettings.Current.accountServer ?? "").TrimEnd('/');
        if (baseURL.Length > 0 && !WebClient.IsHttps(baseURL)) Engine.Log("account: the server address must use https; the account is not reachable");
    }

    public override void Start()
    {
        // A duplicate that Awake has marked for removal must not bind the buttons or start a
        // second refresh.
        if (WSM != this) return;
        DontDestroyOnLoad(gameObject);
        Init();
        var stored = StoredEmail();
        // A stored address means the device was signed in earlier, so the session is taken up
        // again with the stored refresh token, followed by a download.
        if (!string.IsNullOrEmpty(stored))
        {
            logoutAndRefreshData = new LogoutAndRefreshData { email = stored, token = StoredToken() };
            StartCoroutine(RefreshTokenCorouine(0, true, false));
        }
    }

    // ---- window ----

    static MenuPlayerPrefs MenuPrefs
    {
        get
        {
            // Null outside the main menu, which sends the callers to Prefs. Inside it, the menu's
            // own copy of the settings is read and written instead.
            if (!MenuObjects.InMainMenu) return null;
            var c = MenuObjects.Canvas;
            return c ? c.GetComponent<MenuPlayerPrefs>() : null;
        }
    }

    string StoredEmail() => MenuPrefs is { } p ? p.email_value ?? "" : Prefs.GetString(email);
    string StoredToken() => MenuPrefs is { } p ? p.token_value ?? "" : Prefs.GetString(token);

    /// <summary>Finds the account window and the one-button dialog and binds the window's buttons.</summary>
    public void Init()
    {
        // The lookups run again whenever the window or dialog reference is missing, because this
        // object outlives the scene that its panels belong to. Without a canvas nothing is
        // changed.
        var canvas = MenuObjects.Canvas;
        if (!canvas) return;
        var win = canvas.transform.FindDeep("Panel_Login_Register");
        mainpanel = win ? win.gameObject : null;
        var dialog = canvas.transform.FindDeep("Panel_Dialog_Single_Button");
        dialog_panel_single_button = dialog ? dialog.gameObject : null;
        if (dialog && dialog.childCount > 0)
        {
            var frame = dialog.GetChild(0);
            dialog_btn_single_button = frame.FindDeep("Button_1")?.GetComponent<Button>();
            dialog_text_single_button = frame.FindDeep("Text_Message")?.GetComponent<Text>();
            dialog_btn_text_single_button = frame.childCount > 0 ? frame.GetChild(0).FindDeep("Text_btn1")?.GetComponent<Text>() : null;
        }
        if (!mainpanel) return;
        var w = mainpanel.transform;
        Bind(w, "Button_Close_Login_Register", CloseMainWindow);
        Bind(w, "Button_1_Login", Login);
        Bind(w, "Button_2_Registration", EnableRegisterPanel);
        Bind(w, "Button_3_Forgot", EnableForgotPasswordPanel);
        Bind(w, "Button_1_Register", Register);
        Bind(w, "Button_2_Return_To_Login", EnableLoginPanel);
        Bind(w, "Button_1_Request_Reset", RequestPassword);
        Bind(w, "Button_2_Registration_2", EnableRegisterPanel);
        Bind(w, "Button_3_Return_To_Login_2", EnableLoginPanel);
        Bind(w, "Button_1_Change", ChangePassword);
        Bind(w, "Button_2_Logout", Logout);
    }

    static void Bind(Transform root, string name, Action a)
    {
        var b = MenuObjects.Get<Button>(root, name);
        if (b == null) return;
        // Init can run more than once on the same buttons; without clearing first, one press would
        // start its action twice.
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(a);
    }

    InputField Field(string page, string name)
    {
        if (!mainpanel) return null;
        var p = mainpanel.transform.FindDeep(page);
        return p ? MenuObjects.Get<InputField>(p, name) : null;
    }

    string Read(string page, string name) => Field(page, name)?.text ?? "";
    void Write(string page, string name, string v) { if (Field(page, name) is { } f) f.text = v; }

    /// <summary>The main menu's "Button_Login_Logout" opened the window.</summary>
    public void OnWindowOpen()
    {
        // A reference to a window from an earlier scene tests false, so the present one is looked
        // up before a page is chosen.
        if (!mainpanel) Init();
        if (logedin) EnableChangePasswordPanel(); else EnableLoginPanel();
        var stored = StoredEmail();
        if (!string.IsNullOrEmpty(stored))
        {
            Write("Panel_Login", "InputField_Email", stored);
            Write("Panel_Forgot_Password", "InputField_Email_3", stored);
        }
    }

    void ShowPage(string page)
    {
        // Pages stay as they are while a request runs, so the form that was sent remains in view
        // until its reply is handled.
        if (GetConnectionStatus() || !mainpanel) return;
        // Exactly the named page is switched on and the others in Pages off; a page that is
        // missing from the window is skipped.
        foreach (var p in Pages) mainpanel.transform.FindDeep(p)?.gameObject.SetActive(p == page);
        var canvas = MenuObjects.Canvas;
        var lm = canvas ? canvas.GetComponent<LocalizeMain>() : null;
        if (lm) lm.SetCurrentLanguage(LocalDictionary.currentLanguage);
    }

    public void EnableLoginPanel() => ShowPage("Panel_Login");
    public void EnableRegisterPanel() => ShowPage("Panel_Register");
    public void EnableForgotPasswordPanel() => ShowPage("Panel_Forgot_Password");

    public void EnableChangePasswordPanel()
    {
        // ShowPage makes the same check but returns without telling its caller, so without this
        // one the password fields would be emptied in the middle of a request.
        if (GetConnectionStatus()) return;
        ShowPage("Panel_Change_Password");
        Write("Panel_Change_Password", "InputField_Old_Password", "");
        Write("Panel_Change_Password", "InputField_Password_4", "");
        Write("Panel_Change_Password", "InputField_Password_5", "");
        var who = mainpanel ? MenuObjects.Get<Text>(mainpanel.transform, "Text_Account_Email") : null;
        if (who) who.text = StoredEmail();
    }

    /// <summary>The back key while the window is open.</summary>
    public void Escape()
    {
        // The dialog lies above the account window, so the back key answers it first and closes
        // the window only when no dialog is showing.
        if (dialog_panel_single_button && dialog_panel_single_button.activeSelf) escapeAction?.Invoke();
        else if (mainpanel) mainpanel.SetActive(false);
    }

    public void SaveLoginPrefs(string _email, string _token)
    {
        // In the main menu the pair goes through MenuPlayerPrefs, which StoredEmail and
        // StoredToken read there; writing only Prefs would leave them with the old values.
        if (MenuPrefs is { } p) { p.SaveLoginPrefs(_email, _token); return; }
        Prefs.SetString(email, _email ?? "");
        Prefs.SetString(token, _token ?? "");
        Prefs.Save();
    }

    public void CloseMainWindow()
    {
        if (MenuObjects.InMainMenu && mainpanel) mainpanel.SetActive(false);
    }

    /// <summary>
    /// True while any of the five flags is set. A new kind of request needs its flag added here, or
    /// it could overlap with the others.
    /// </summary>
    public bool GetConnectionStatus() => loginCorouineRunning || registerCorouineRunning || requestPasswordCorouineRunning || changePasswordCorouineRunning || logoutCorouineCorouineRunning;

    public void DialogWindow(string text) => dialog_window_Single_Button(text, OnlineUi.T("okay"), dialog_okay_pressed);

    public void dialog_window_Single_Button(string text, string button_text, Action btn_event)
    {
        // The dialog may belong to a scene that is gone, so it is looked up once more; if there is
        // still none, the message is dropped.
        if (!dialog_panel_single_button) Init();
        if (!dialog_panel_single_button) return;
        dialog_panel_single_button.SetActive(true);
        dialog_panel_single_button.transform.SetAsLastSibling();      // above the account window
        if (dialog_btn_single_button)
        {
            dialog_btn_single_button.onClick.RemoveAllListeners();
            dialog_btn_single_button.onClick.AddListener(btn_event);
        }
        if (dialog_text_single_button) dialog_text_single_button.text = text;
        if (dialog_btn_text_single_button) dialog_btn_text_single_button.text = button_text;
        // Replaced with each dialog, together with the button's listener, so that key and button
        // cannot run different actions.
        escapeAction = btn_event;
    }

    public void dialog_okay_pressed() { if (dialog_panel_single_button) dialog_panel_single_button.SetActive(false); }

    public void dialog_okay_pressed_to_close_both_windows()
    {
        dialog_okay_pressed();
        CloseMainWindow();
    }

    /// <summary>A result dialog of a routine: only while the main menu shows.</summary>
    void Tell(string key, Action okay = null)
    {
        // Routines go on across scene loads, so a reply can arrive during play, where no menu
        // dialog should be opened.
        if (!MenuObjects.InMainMenu) return;
        if (okay == null) DialogWindow(OnlineUi.T(key));
        else dialog_window_Single_Button(OnlineUi.T(key), OnlineUi.T("okay"), okay);
    }

    // ---- the player's requests ----

    static bool HasBlank(string s) => s.Any(char.IsWhiteSpace);
    static bool WellFormed(string e) => !HasBlank(e) && e.Length > 5 && e.Contains('@') && e.Contains('.');

    /// <summary>The throttle and the one-request rule of every player request; false when the press is refused or ignored.</summary>
    bool MayRequest()
    {
        // A press that comes too soon is answered with a dialog, but one made while a request runs
        // is ignored silently.
        if ((Time.Clock.Now - lastSuccesfullRequest).TotalSeconds < requestMinimalTime)
        {
            // The translated text names 30, which is swapped for the wait in force here. The 5 is
            // written out, so a change to requestMinimalTime needs a change here as well.
            DialogWindow(OnlineUi.T("oftenrequests").Replace("30", "5"));
            return false;
        }
        return !GetConnectionStatus();
    }

    public void Login()
    {
        if (!MayRequest()) return;
        string e = Read("Panel_Login", "InputField_Email"), p = Read("Panel_Login", "InputField_Password");
        // Both entries need at least 6 characters and no white space, so a plain typing error is
        // reported without a request and without counting towards errorsCount.
        if (HasBlank(e) || HasBlank(p) || e.Length <= 5 || p.Length <= 5 || !e.Contains('@') || !e.Contains('.')) { DialogWindow(OnlineUi.T("logerror_typing")); return; }
        login = new UserLogin { email = e, password = p };
        StartCoroutine(LoginCorouine());
    }

    public void Register()
    {
        if (!MayRequest()) return;
        string e = Read("Panel_Register", "InputField_Email_2"), p = Read("Panel_Register", "InputField_Password_2"), r = Read("Panel_Register", "InputField_Password_3");
        // The checks run from length to form to repetition, and the first that fails decides the
        // message: a 5-character password gets passlen even if the address is wrong too.
        if (p.Length < 6) { DialogWindow(OnlineUi.T("passlen")); return; }
        if (HasBlank(e)) { DialogWindow(OnlineUi.T("logerror_typing")); return; }
        if (HasBlank(p) || e.Length <= 5 || p.Length <= 5 || !e.Contains('@') || !e.Contains('.')) { DialogWindow(OnlineUi.T("logerror_typing")); return; }
        if (p != r) { DialogWindow(OnlineUi.T("logerror_password")); return; }
        login = new UserLogin { email = e, password = p };
        StartCoroutine(RegisterCorouine());
    }

    public void RequestPassword()
    {
        if (!MayRequest()) return;
        var e = Read("Panel_Forgot_Password", "InputField_Email_3");
        if (!WellFormed(e)) { DialogWindow(OnlineUi.T("logerror_typing")); return; }
        // The reset request shares the sign-in body, so the password is sent empty.
        login = new UserLogin { email = e, password = "" };
        StartCoroutine(RequestPasswordCorouine());
    }

    public void ChangePassword()
    {
        if (!MayRequest()) return;
        // The address comes from the stored sign-in and not from a field, so only the signed-in
        // account's password can be addressed here.
        string e = StoredEmail(), old = Read("Panel_Change_Password", "InputField_Old_Password"),
            n = Read("Panel_Change_Password", "InputField_Password_4"), r = Read("Panel_Change_Password", "InputField_Password_5");
        if (n.Length < 6) { DialogWindow(OnlineUi.T("passlen")); return; }
        if (HasBlank(e)) { DialogWindow(OnlineUi.T("logerror_typing")); return; }
        if (HasBlank(n) || e.Length <= 5 || n.Length <= 5 || !e.Contains('@') || !e.Contains('.')) { DialogWindow(OnlineUi.T("logerror_typing")); return; }
        if (n != r) { DialogWindow(OnlineUi.T("logerror_password")); return; }
        changePasswordData = new ChangePasswordData { email = e, password = old, newpassword = n };
        StartCoroutine(ChangePasswordCorouine());
    }

    public void Logout()
    {
        if (!MayRequest()) return;
        // The pair is read from storage now, because a successful sign-out empties it. The login
        // fields are cleared at once, whatever the server replies.
        logoutAndRefreshData = new LogoutAndRefreshData { email = StoredEmail(), token = StoredToken() };
        Write("Panel_Login", "InputField_Email", "");
        Write("Panel_Login", "InputField_Password", "");
        StartCoroutine(LogoutCorouine());
    }

    /// <summary>
    /// Starts the throttle anew and ends the run of refusals, so only refusals without a success
    /// between them add up to five.
    /// </summary>
    void Succeeded() { lastSuccesfullRequest = Time.Clock.Now; errorsCount = 0; }

    void ProtocolError()
    {
        // Refusals one to four only count. The fifth sets the throttle time as a success would, so
        // MayRequest turns presses away for requestMinimalTime seconds, and counting restarts at
        // 0.
        if (++errorsCount < 5) return;
        // five refusals in a row hold the player's next request back for a while
        lastSuccesfullRequest = Time.Clock.Now;
        errorsCount = 0;
    }

    enum Outcome { Success, Protocol, Connection }

    /// <summary>A request to the account server: JSON body (none for a download), its header, the access token when asked, the timeout and the reply cap.</summary>
    WebRequest Request(string method, string path, object body, bool bearer)
    {
        WebRequest req;
        // A call without a body still gets the JSON content type set by hand, because it does not
        // go through WebRequest.Json.
        if (body != null) req = WebRequest.Json(method, baseURL + path, JsonRecords.ToJson<object>(body));
        else { req = new WebRequest(method, baseURL + path); req.SetRequestHeader("Content-Type", "application/json"); }
        if (bearer) req.SetRequestHeader("Authorization", "Bearer " + accessToken);
        req.timeout = RequestTimeout;
        req.maxReplyBytes = WebClient.DefaultMaxReplyBytes;
        return req;
    }

    /// <summary>
    /// Whatever is neither a success nor a refusal by the server, a timeout for example, falls into
    /// Connection, so callers need to handle just three cases.
    /// </summary>
    static Outcome Of(WebRequest r) => r.result switch
    {
        WebRequestResult.Success => Outcome.Success,
        WebRequestResult.ProtocolError => Outcome.Protocol,
        _ => Outcome.Connection,
    };

    /// <summary>A success reply read as a record; a reply that is not one counts as a connection error.</summary>
    static Outcome Parse<T>(WebRequest r, out T value) where T : class
    {
        // The value is usable only when the outcome is Success; on the early return for a failed
        // request it stays null.
        value = null;
        var o = Of(r);
        if (o != Outcome.Success) return o;
        return JsonRecords.TryFromJson(r.text, out value, out _) ? Outcome.Success : Outcome.Connection;
    }

    public IEnumerator LoginCorouine()
    {
        loginCorouineRunning = true;
        var req = Request("POST", "/user/signin", login, false);
        yield return req.SendWebRequest();
        var outcome = Parse<LoginData>(req, out var reply);
        // A readable reply without an access token is no sign-in, since the download that follows
        // would have nothing to authorise it; it is treated as a connection error.
        if (outcome == Outcome.Success && string.IsNullOrEmpty(reply.accessToken)) outcome = Outcome.Connection;
        switch (outcome)
        {
            case Outcome.Protocol: Tell("logerror_nouser"); ProtocolError(); loginCorouineRunning = false; break;
            case Outcome.Connection: Tell("logerror_con"); loginCorouineRunning = false; break;
            default:
                Succeeded();
                logedin = true;
                loginData = reply;
                accessToken = reply.accessToken ?? "";
                // The refresh token is stored, while the access token lives only in memory; Start
                // therefore has to ask for a new one after a restart.
                SaveLoginPrefs(login.email, reply.refreshToken ?? "");
                logoutAndRefreshData = new LogoutAndRefreshData { email = login.email, token = reply.refreshToken ?? "" };
                StartCoroutine(GetDataCorouine(0));
                loginCorouineRunning = false;
                CloseMainWindow();
                break;
        }
        // Runs after every outcome, so the password does not stay in memory once the attempt is
        // over.
        login.password = "";
    }

    public IEnumerator RegisterCorouine()
    {
        registerCorouineRunning = true;
        var req = Request("POST", "/user/signup", login, false);
        yield return req.SendWebRequest();
        registerCorouineRunning = false;
        switch (Of(req))
        {
            case Outcome.Protocol: Tell("logerror_userexist"); ProtocolError(); break;
            case Outcome.Connection: Tell("logerror_con"); break;
            // Signing up returns no tokens, so the same login record is used for a sign-in. That
            // routine is started directly and so is not stopped by the throttle that Succeeded has
            // just set.
            default: Succeeded(); StartCoroutine(LoginCorouine()); break;
        }
    }

    public IEnumerator RequestPasswordCorouine()
    {
        requestPasswordCorouineRunning = true;
        var req = Request("POST", "/user/reset_password_request", login, false);
        yield return req.SendWebRequest();
        // The flag is cleared before the outcome is handled, so the dialog's action meets no
        // running request.
        requestPasswordCorouineRunning = false;
        switch (Of(req))
        {
            case Outcome.Protocol: Tell("logerror_nouser"); ProtocolError(); break;
            case Outcome.Connection: Tell("logerror_con"); break;
            default: Succeeded(); Tell("passrequestsuccess", dialog_okay_pressed_to_close_both_windows); break;
        }
    }

    public IEnumerator ChangePasswordCorouine()
    {
        changePasswordCorouineRunning = true;
        // the access token names this device, so the server keeps its sign-in while it retires the others
        var req = Request("POST", "/user/change_password", changePasswordData, logedin && accessToken.Length > 0);
        yield return req.SendWebRequest();
        changePasswordCorouineRunning = false;
        // The request has been answered by now, so both passwords are dropped whatever the outcome
        // was.
        changePasswordData.password = changePasswordData.newpassword = "";
        switch (Of(req))
        {
            case Outcome.Protocol: Tell("logerror_nouser"); ProtocolError(); break;
            case Outcome.Connection: Tell("logerror_con"); break;
            default: Succeeded(); Tell("passchanged", dialog_okay_pressed_to_close_both_windows); break;
        }
    }

    public IEnumerator LogoutCorouine()
    {
        logoutCorouineCorouineRunning = true;
        var req = Request("DELETE", "/user/logout", logoutAndRefreshData, false);
        yield return req.SendWebRequest();
        logoutCorouineCorouineRunning = false;
        var outcome = Of(req);
        // a server that no longer knows the token (expired, retired by a password change) has signed
        // the device out already: the device signs out too instead of staying stuck signed in
        if (outcome == Outcome.Protocol && req.responseCode == 401) outcome = Outcome.Success;
        switch (outcome)
        {
            // A refusal other than 401 or a lost connection leaves tokens and stored sign-in
            // untouched, so the player can try again.
            case Outcome.Protocol: Tell("logerror_nouser"); ProtocolError(); break;
            case Outcome.Connection: Tell("logerror_con"); break;
            default:
                Succeeded();
                logedin = false;
                userDataIsSynced = false;
                if (loginData != null) { loginData.accessToken = ""; loginData.refreshToken = ""; }
                accessToken = "";
                logoutAndRefreshData = new LogoutAndRefreshData();
                CloseMainWindow();
                SaveLoginPrefs("", "");
                break;
        }
    }

    // ---- background routines ----

    bool WindowOpenInMenu => MenuObjects.InMainMenu && mainpanel && mainpanel.activeInHierarchy;

    /// <summary>
    /// Trades the stored refresh token for an access token, then starts the download, the upload or
    /// nothing. The download wins if both flags are set. tryCount is handed to the upload so that
    /// both routines share one limit, whereas the download counts from 0.
    /// </summary>
    public IEnumerator RefreshTokenCorouine(int tryCount, bool getDataFromServer, bool saveDataOnServer)
    {
        loginCorouineRunning = true;
        var req = Request("POST", "/user/token", logoutAndRefreshData, false);
        yield return req.SendWebRequest();
        var outcome = Parse<LoginData>(req, out var reply);
        if (outcome == Outcome.Success && string.IsNullOrEmpty(reply.accessToken)) outcome = Outcome.Connection;
        if (outcome == Outcome.Success)
        {
            logedin = true;
            loginData = reply;
            accessToken = reply.accessToken;
            // the reply's refresh token is not stored: the one the device has stays valid
            if (getDataFromServer) StartCoroutine(GetDataCorouine(0));
            else if (saveDataOnServer) StartCoroutine(SaveDataCorouine(tryCount));
            else loginCorouineRunning = false;
            yield break;
        }
        // Counts 0 to 4 try again, so there are at most 6 attempts with 5 s between them. With the
        // account window open the chain ends at once, which frees the lock for the player's own
        // sign-in.
        if (tryCount <= Retries - 1 && !WindowOpenInMenu)
        {
            yield return delay;
            StartCoroutine(RefreshTokenCorouine(tryCount + 1, getDataFromServer, saveDataOnServer));
            yield break;
        }
        logedin = false;
        userDataIsSynced = false;
        loginCorouineRunning = false;
    }

    /// <summary>
    /// Downloads and merges first, then uploads, so the server receives the merged progress and not
    /// the device's older state. If it gives up after 6 attempts, only the lock is released;
    /// logedin keeps its value.
    /// </summary>
    public IEnumerator GetDataCorouine(int tryCount)
    {
        loginCorouineRunning = true;
        var req = Request("GET", "/user/posts", null, true);
        yield return req.SendWebRequest();
        if (Parse<UserData>(req, out var reply) == Outcome.Success)
        {
            logedin = true;
            userData = reply;
            SetUserDataByServerData();
            yield return null;
            // SetUserData starts an upload that takes over the flag and clears it at its end.
            // Outside the main menu no upload follows, so the flag has to be cleared here.
            if (MenuObjects.InMainMenu) SetUserData();
            else loginCorouineRunning = false;
            yield break;
        }
        // The count goes from 0 to 5: attempt 5 is the last, and its failure passes this test and
        // ends the chain.
        if (tryCount > Retries - 1) { loginCorouineRunning = false; yield break; }
        yield return delay;
        StartCoroutine(GetDataCorouine(tryCount + 1));
    }

    /// <summary>
    /// Sends userData as it stands, so SetUserData must have filled it before. Connection errors
    /// wait 5 s and try again, while a refusal goes through a token refresh first.
    /// </summary>
    public IEnumerator SaveDataCorouine(int tryCount)
    {
        loginCorouineRunning = true;
        var req = Request("POST", "/user/posts", userData, true);
        yield return req.SendWebRequest();
        var outcome = Of(req);
        if (outcome == Outcome.Success)
        {
            logedin = true;
            userDataIsSynced = true;
            loginCorouineRunning = false;
            yield break;
        }
        if (tryCount < Retries)
        {
            // Carrying the count on is what ends the loop: a refusal at count 2 refreshes and
            // uploads with 3, and at 5 no further try is made.
            if (outcome == Outcome.Protocol)
            {
                // the access token may have run out: a new one, then the upload again, with the count carried on
                StartCoroutine(RefreshTokenCorouine(tryCount + 1, false, true));
                yield break;
            }
            yield return delay;
            StartCoroutine(SaveDataCorouine(tryCount + 1));
            yield break;
        }
        // With the tries used up, the device counts as signed out in memory, but the stored
        // address and token remain for the next start.
        logedin = false;
        userDataIsSynced = false;
        loginCorouineRunning = false;
    }

    /// <summary>Asks for an upload: at once when in step, otherwise after a refresh and a download.</summary>
    public void SaveToServerRun()
    {
        // Does nothing while another request holds the lock; the call is not queued, so the caller
        // has to ask again later.
        if (GetConnectionStatus() || !logedin) return;
        // Once an upload has succeeded, the server already holds the merged state, so the current
        // progress can be sent without downloading again.
        if (userDataIsSynced) { SetUserData(); return; }
        var stored = StoredEmail();
        if (string.IsNullOrEmpty(stored)) return;
        logoutAndRefreshData = new LogoutAndRefreshData { email = stored, token = StoredToken() };
        StartCoroutine(RefreshTokenCorouine(0, true, false));
    }

    /// <summary>Uploads the menu's progress (main menu only).</summary>
    public void SetUserData()
    {
        // The livery list is read from the free-play panel, which is looked up in the menu, so no
        // upload is put together elsewhere.
        if (!MenuObjects.InMainMenu) return;
        var prefs = MenuPrefs;
        var panel = MenuObjects.Find("Panel_FreePlay_Menu");
        var freePlay = panel ? panel.GetComponent<FreePlay_Menu>() : null;
        userData = new UserData
        {
            mission_complete = prefs ? prefs.mission_complete_value : Prefs.GetInt(mission_complete),
            score = prefs ? prefs.available_points_value : Prefs.GetInt(available_points),
            trains = freePlay ? freePlay.GetOpenTrainsString() ?? "" : "",
        };
        StartCoroutine(SaveDataCorouine(0));
    }

    /// <summary>
    /// Tokens such as 7, 0012 or p3 match; p alone, 12345 and x1 do not. A token becomes part of a
    /// settings key, so the pattern limits which keys a download can write.
    /// </summary>
    static readonly Regex LiveryToken = new("^(p[0-9]{1,4}|[0-9]{1,4})$", RegexOptions.CultureInvariant);

    /// <summary>The train names of the free-play catalogue: only their livery flags may be set from a download.</summary>
    public static Func<ISet<string>> CatalogueTrainNames = ReadCatalogueTrainNames;

    static ISet<string> ReadCatalogueTrainNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var text = Resources.LoadText("FreePlay")?.text;
        // An empty set means that no group of the download matches, so missing catalogue text
        // leaves the livery flags as they are.
        if (string.IsNullOrEmpty(text)) return names;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            if (doc.RootElement.TryGetProperty("train", out var trains) && trains.ValueKind == System.Text.Json.JsonValueKind.Array)
                foreach (var t in trains.EnumerateArray())
                    if (t.ValueKind == System.Text.Json.JsonValueKind.Object && t.TryGetProperty("name", out var n) && n.ValueKind == System.Text.Json.JsonValueKind.String)
                        names.Add(n.GetString());
        }
        catch (System.Text.Json.JsonException) { }
        return names;
    }

    /// <summary>
    /// Merges the downloaded progress: the completed count only grows, the server's points are taken
    /// while fewer than 3 missions are completed on the device, and every unlocked livery of a
    /// catalogue train is set (no flag is cleared). Out-of-range numbers are clamped, and groups that
    /// do not name a catalogue train with livery tokens of digits or "p" and digits are dropped.
    /// </summary>
    public void SetUserDataByServerData()
    {
        // Clamping comes before any comparison: a count of 40 becomes 28 and -3 becomes 0, so
        // later steps work with values in range.
        int s = Math.Clamp(userData.mission_complete, 0, MaxMissions);
        int pts = Math.Clamp(userData.score, 0, MaxPoints);
        var prefs = MenuPrefs;
        if (prefs)
        {
            // The device's count is read before it is raised, and it decides about the points.
            // With 2 missions and 100 points here against 5 and 500 downloaded, both are taken;
            // with 3 missions here, the points stay at 100.
            int c = prefs.mission_complete_value;
            if (c < 3 && prefs.available_points_value < pts) prefs.available_points_value = pts;
            if (c < s) prefs.mission_complete_value = s;
            prefs.SaveSync();
        }
        else
        {
            int c = Prefs.GetInt(mission_complete);
            if (c < 3 && Prefs.GetInt(available_points) < pts) Prefs.SetInt(available_points, pts);
            if (c < s) Prefs.SetInt(mission_complete, s);
        }

        if (!string.IsNullOrEmpty(userData.trains))
        {
            var names = CatalogueTrainNames();
            // Groups are separated by spaces and their parts by colons: for a catalogue train
            // named abc, the group abc:1:p2 sets the flags abc_1 and abc_p2.
            foreach (var group in userData.trains.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var el = group.Split(':');
                if (el.Length < 2 || !names.Contains(el[0])) continue;
                bool whole = true;
                // Each token is checked before any flag is written, so one malformed token drops
                // its whole group instead of leaving it half applied.
                for (int i = 1; i < el.Length; i++) whole &= LiveryToken.IsMatch(el[i]);
                if (!whole) continue;
                for (int i = 1; i < el.Length; i++) Prefs.SetInt(el[0] + "_" + el[i], 1);
            }
        }
        Prefs.Save();

        // Panels that are open now have already drawn their locks, so they are asked to check them
        // again with the merged progress.
        if (MenuObjects.InMainMenu)
        {
            var fp = MenuObjects.Find("Panel_FreePlay_Menu");
            if (fp && fp.activeInHierarchy) fp.GetComponent<FreePlay_Menu>()?.check_lock();
            var mm = MenuObjects.Find("Panel_Mission_Menu");
            if (mm && mm.activeInHierarchy) mm.GetComponent<Mission_Menu>()?.check_lock();
        }
    }
}

/// <summary>The small indicator that fades in while an account request runs.</summary>
public class WebSyncConnectionStatus : Component
{
    public CanvasGroup canvasGroup;

    public override void Awake() => canvasGroup = GetComponent<CanvasGroup>();

    public override void Update()
    {
        var wsm = WebSyncManager.WSM;
        // Without a manager or a canvas group there is nothing to follow, and the indicator keeps
        // its present alpha.
        if (!canvasGroup || !wsm) return;
        // Three units per second make a full fade last about a third of a second: at 0.02 s per
        // frame the step is 0.06, or 17 frames. Unscaled time keeps the fade going when game time
        // is slowed or stopped.
        float step = 3f * Time.unscaledDeltaTime;
        if (wsm.GetConnectionStatus()) { if (canvasGroup.alpha < 1f) canvasGroup.alpha += step; }
        else if (canvasGroup.alpha > 0f) canvasGroup.alpha -= step;
    }
}
