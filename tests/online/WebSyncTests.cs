/*
 * Drives WebSyncManager through sign-up, sign-in, refresh, download, merge, upload and sign-out,
 * and checks the stored settings, the window and the server's own records and request counts.
 * InitializeAsync starts a LoopbackServer and points the online settings at it. Menu then builds
 * the scene and fills wsm, prefs and freePlay, which the window helpers and Settle rely on, so it
 * has to run before them. A test types into the window's fields, presses a button and calls
 * Settle, which steps the engine until no request or routine is left.
 */
using System.Net;
using System.Net.Sockets;
using RailOps.Game;
using RailOps.Platform;
using RailOps.Tests.Server;
using WebClient = RailOps.Platform.WebClient;
using UserData = RailOps.Game.UserData;

namespace RailOps.Tests.Online;

/// <summary>
/// The account manager against the real account server on loopback (SQLite in a temporary folder),
/// in a main menu built of the account window, the menu's stored-settings copy and the free-play panel.
/// </summary>
public sealed class WebSyncTests : OnlineWorld, IAsyncLifetime
{
    LoopbackServer server;
    readonly string email = "player" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
    const string Password = "signal-green";

    public Task InitializeAsync()
    {
        // The raised limits keep the server's own rate limiting out of the way, so refusals seen
        // by the tests come from the rule being tested.
        server = new LoopbackServer(o => { o.AccountRequestsPerMinute = 1000; o.AddressRequestsPerMinute = 1000; });
        UseServer(server.Origin);
        // the loopback server hashes passwords at full strength: on a busy machine a sign-in can take
        // longer than the game's own 10 s, which is not what these tests are about
        WebSyncManager.RequestTimeout = TimeSpan.FromSeconds(90);
        // Has to happen before the first https request, or the client would reject the loopback
        // server's certificate.
        WebClient.Trust(server.Certificate);
        // Livery strings from the server are checked against these names, so the tests don't
        // depend on the real train list.
        WebSyncManager.CatalogueTrainNames = () => new HashSet<string> { "EMU_4", "LOCO_DIESEL" };
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The timeout and the trusted certificates are static and would otherwise carry over into
        // later tests.
        WebSyncManager.RequestTimeout = WebSyncManager.DefaultRequestTimeout;
        WebClient.ClearTrusted();
        await server.DisposeAsync();
    }

    static void UseServer(string origin) => OnlineSettings.Current = new OnlineSettings { accountServer = origin };

    WebSyncManager wsm;
    MenuPlayerPrefs prefs;
    FreePlay_Menu freePlay;

    /// <summary>The main menu with "Adv" (the account manager alone), started.</summary>
    void Menu(int missions = 0, int points = 0, bool freePlayShown = false)
    {
        // Stored before the scene loads, so its components find these values when they start.
        Prefs.SetFloat("Version", 0.901f);
        Prefs.SetInt("MissionComplete", missions);
        Prefs.SetInt("Available_Points", points);
        Load("main_menu", () =>
        {
            var canvas = MenuCanvas("Panel_FreePlay_Menu");
            freePlay = canvas.transform.Find("Panel_FreePlay_Menu").GetComponent<FreePlay_Menu>();
            freePlay.gameObject.SetActive(freePlayShown);
            AccountWindow.Build(canvas.transform);
            prefs = canvas.AddComponent<MenuPlayerPrefs>();
            // The manager comes last, when the window, the settings copy and the free-play panel
            // already exist.
            wsm = new GameObject("Adv").AddComponent<WebSyncManager>();
        });
        // One frame runs the start methods. If an e-mail and token are stored, that alone sends a
        // refresh, so a test may find a request running when this returns.
        Engine.Step(0.02f);
    }

    /// <summary>
    /// Looked up on each use because every call of Menu builds new objects. The lookup must also
    /// find hidden panels, since tests open the window and check that it has closed.
    /// </summary>
    GameObject Window => MenuObjects.Find("Panel_Login_Register");
    GameObject Dialog => MenuObjects.Find("Panel_Dialog_Single_Button");
    string DialogText => MenuObjects.Get<Text>(Dialog.transform, "Text_Message").text;
    void Type(string field, string text) => MenuObjects.Get<InputField>(Window.transform, field).text = text;
    /// <summary>
    /// Runs the button's handlers directly, so the outcome is known as soon as the call returns:
    /// either a request is running or the dialog shows a refusal.
    /// </summary>
    void Press(string button) => MenuObjects.Get<Button>(Window.transform, button).onClick.Invoke();
    // the first download after a sign-in runs with the shared flag clear: its routine is waited for too
    bool Idle() => !wsm.GetConnectionStatus() && MainThread.Pending == 0 && !Routines.IsRunning(wsm, null);
    /// <summary>Steps until no request runs: at least the frames given, and on a busy machine on until the requests' own timeout has passed.</summary>
    void Settle(int frames = 3000)
    {
        // Request timeouts run in real time, so the deadline does too; the extra 5 seconds leave
        // room to handle a timeout that comes at the last moment.
        var deadline = DateTime.UtcNow + WebSyncManager.RequestTimeout + TimeSpan.FromSeconds(5);
        // 3000 frames of 0.05 s are 150 s of game time, enough for the 5 s waits of a retry chain.
        bool idle = StepUntil(Idle, frames, 0.05f);
        while (!idle && DateTime.UtcNow < deadline) idle = StepUntil(Idle, 200, 0.05f);
        Assert.True(idle, "a request is still running");
    }

    void OpenWindow()
    {
        // Shown first, then the manager is told, which picks the page: the password change when
        // signed in, the login otherwise.
        Window.SetActive(true);
        wsm.OnWindowOpen();
    }

    void SignUpOnServer(string who = null)
    {
        // Uses its own HTTP client, so the account exists without the manager knowing of it. The
        // request still counts in the server's hits for sign-up.
        using var http = server.Client();
        var r = http.PostAsync("user/signup", new StringContent("{\"email\":\"" + (who ?? email) + "\",\"password\":\"" + Password + "\"}", System.Text.Encoding.UTF8, "application/json")).Result;
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }

    /// <summary>What the server keeps for the account.</summary>
    RailOps.Server.Progress.Record ServerProgress(string who = null)
    {
        // The store is searched with the address in lower case.
        var acc = server.Store.FindAccount((who ?? email).ToLowerInvariant());
        return server.Store.GetProgress(acc.id);
    }

    void SignIn()
    {
        OpenWindow();
        Type("InputField_Email", email);
        Type("InputField_Password", Password);
        Press("Button_1_Login");
        // A refused input sends nothing and would only surface later as a puzzling failure;
        // checking here reports the dialog's text at once.
        Assert.True(wsm.loginCorouineRunning, "not sent: " + (Dialog.activeSelf ? DialogText : "no dialog") + " / " + wsm.GetConnectionStatus() + " / " + wsm.lastSuccesfullRequest);
        Settle();
    }

    /// <summary>
    /// The larger mission count wins. The device's count before the merge decides about the points:
    /// in the first row 2 is below 3, so 9000 is taken although the merged count is 5.
    /// </summary>
    [Theory]
    [InlineData(2, 100, 5, 9000, 5, 9000)]      // fewer than 3 missions: the server's points are taken
    [InlineData(4, 100, 5, 9000, 5, 100)]       // otherwise the device keeps its own points
    [InlineData(7, 100, 5, 9000, 7, 100)]       // the completed count never goes back
    public void Sign_in_stores_the_account_downloads_merges_and_uploads(int deviceMissions, int devicePoints, int serverMissions, int serverPoints, int missions, int points)
    {
        SignUpOnServer();
        // Written straight into the store, so the one upload counted at the end is the manager's
        // own.
        server.Store.MergeProgress(server.Store.FindAccount(email).id, new RailOps.Server.Progress.Record(serverMissions, serverPoints, "EMU_4:3 LOCO_DIESEL:p1"), 0);
        Menu(deviceMissions, devicePoints);
        SignIn();

        Assert.True(wsm.logedin);
        Assert.True(wsm.userDataIsSynced);
        Assert.False(Window.activeSelf);                                   // closed on success
        // Reloading reads the files again, so the checks see what was written and not just what is
        // in memory.
        SecretSettings.Reload();
        Assert.Equal(email, SecretSettings.GetString("EMail"));
        Assert.False(string.IsNullOrEmpty(SecretSettings.GetString("Token")));
        Assert.False(StoredSettings.HasKey("Token"));                      // never in the plain settings
        StoredSettings.Reload();
        Assert.Equal((missions, points), (StoredSettings.GetInt("MissionComplete"), StoredSettings.GetInt("Available_Points")));
        Assert.Equal((missions, points), (prefs.mission_complete_value, prefs.available_points_value));
        // A livery "EMU_4:3" is stored as the flag EMU_4_3 with value 1, and "LOCO_DIESEL:p1" as
        // LOCO_DIESEL_p1.
        Assert.Equal((1, 1), (StoredSettings.GetInt("EMU_4_3"), StoredSettings.GetInt("LOCO_DIESEL_p1")));
        var stored = ServerProgress();
        // The uploaded points replace the server's even when they are lower: in the second row
        // 9000 becomes 100.
        Assert.Equal((Math.Max(missions, serverMissions), (long)points), (stored.mission_complete, stored.score));
        Assert.Equal(1, server.Hits("POST /user/posts"));
    }

    [Fact]
    public void The_start_refreshes_the_stored_sign_in_and_downloads()
    {
        SignUpOnServer();
        Menu(1, 50);
        SignIn();
        var token = SecretSettings.GetString("Token");

        // the next run of the game: a fresh engine with the stored e-mail and token
        WebSyncManager.WSM = null;
        // Only the files survive this, so the next start knows nothing but what reached the disk.
        Engine.Reset();
        SecretSettings.Reload();
        StoredSettings.Reload();
        Menu(1, 50);
        Assert.True(wsm.loginCorouineRunning);
        Settle();
        Assert.True(wsm.logedin);
        Assert.Equal(token, SecretSettings.GetString("Token"));            // the refresh does not replace the stored token
        // One download followed the sign-in and one the refresh. The sign-in itself doesn't ask
        // for a token, which leaves a single token request.
        Assert.Equal(2, server.Hits("GET /user/posts"));
        Assert.Equal(1, server.Hits("POST /user/token"));
    }

    [Fact]
    public void An_upload_request_goes_at_once_when_in_step_and_after_a_refresh_and_download_when_not()
    {
        SignUpOnServer();
        Menu(3, 10);
        SignIn();
        prefs.mission_complete_value = 6;
        wsm.SaveToServerRun();
        Settle();
        // The sign-in already made the first upload, so this one is the second, and no refresh
        // came before it.
        Assert.Equal((0, 2), (server.Hits("POST /user/token"), server.Hits("POST /user/posts")));
        Assert.Equal(6, ServerProgress().mission_complete);

        // Clearing the flag forces the long way: refresh, download, upload. The 8 survives the
        // download because the server still holds 6 and the larger count wins.
        wsm.userDataIsSynced = false;
        prefs.mission_complete_value = 8;
        wsm.SaveToServerRun();
        Settle();
        // These are totals since the start of the test, including the download and upload of the
        // sign-in.
        Assert.Equal((1, 2, 3), (server.Hits("POST /user/token"), server.Hits("GET /user/posts"), server.Hits("POST /user/posts")));
        Assert.Equal(8, ServerProgress().mission_complete);

        wsm.logedin = false;                    // not signed in: nothing is sent
        wsm.SaveToServerRun();
        Assert.False(wsm.GetConnectionStatus());
    }

    [Fact]
    public void Sign_out_clears_the_tokens_and_the_stored_keys()
    {
        SignUpOnServer();
        Menu();
        SignIn();
        // Moves past the 5 s throttle that follows a success. Stepping the engine wouldn't do it,
        // as the tests move this clock by hand.
        clock.Advance(10);
        OpenWindow();
        Assert.True(MenuObjects.Find("Panel_Change_Password").activeSelf);
        Press("Button_2_Logout");
        Settle();
        Assert.False(wsm.logedin);
        Assert.Equal("", wsm.accessToken);
        Assert.Equal("", wsm.loginData.refreshToken);
        SecretSettings.Reload();
        // The default "x" would come back for a missing key, so empty strings show that the keys
        // were kept and blanked.
        Assert.Equal(("", ""), (SecretSettings.GetString("EMail", "x"), SecretSettings.GetString("Token", "x")));
        Assert.Equal(0, server.Store.Count("refresh_tokens"));
        Assert.False(Window.activeSelf);
    }

    [Fact]
    public void A_second_request_within_5_seconds_of_a_success_is_refused_with_the_throttle_text()
    {
        SignUpOnServer();
        Menu();
        SignIn();
        OpenWindow();
        // The window opened on the password page because the account is signed in; this brings
        // back the login page.
        EnableLogin();
        Type("InputField_Email", email);
        Type("InputField_Password", Password);
        // The clock has stood still since the sign-in succeeded, so this press comes at 4.9 s and
        // the next at 5.1 s.
        clock.Advance(4.9);
        Press("Button_1_Login");
        Assert.False(wsm.GetConnectionStatus());
        Assert.True(Dialog.activeSelf);
        Assert.Equal("Too many requests. Wait 5 seconds.", DialogText);
        clock.Advance(0.2);
        Press("Button_1_Login");
        Assert.True(wsm.loginCorouineRunning);
        Settle();
    }

    void EnableLogin()
    {
        // Changes the local state only; the server isn't told and its tokens stay.
        wsm.logedin = false;
        wsm.EnableLoginPanel();
    }

    [Fact]
    public void Five_refusals_in_a_row_arm_the_throttle()
    {
        SignUpOnServer();
        Menu();
        OpenWindow();
        Type("InputField_Email", email);
        Type("InputField_Password", "wrong-password");
        for (int i = 1; i <= 5; i++)
        {
            Press("Button_1_Login");
            Settle();
            Assert.Equal("No such user.", DialogText);
            // The counter runs 1, 2, 3, 4 and returns to 0 at the fifth refusal, the one that arms
            // the throttle. Earlier refusals don't delay the next press, even with the clock
            // standing still.
            Assert.Equal(i % 5, wsm.errorsCount);
        }
        Press("Button_1_Login");                 // the sixth, at once: refused without a request
        Assert.Equal("Too many requests. Wait 5 seconds.", DialogText);
        Assert.Equal(5, server.Hits("POST /user/signin"));
        // Exactly 5 s is enough, so the limit itself is already allowed.
        clock.Advance(5);
        Press("Button_1_Login");
        Settle();
        Assert.Equal(6, server.Hits("POST /user/signin"));
    }

    /// <summary>
    /// A login has one text for a bad address and a short password, while registering and changing
    /// report the length apart: "12345" gives passlen, "123456" passes that check.
    /// </summary>
    [Theory]
    [InlineData("login", "a@b.c", "secret1", "", "logerror_typing")]               // address not longer than 5
    [InlineData("login", "player@example.org", "short", "", "logerror_typing")]
    [InlineData("login", "player example@x.org", "secret12", "", "logerror_typing")]
    [InlineData("login", "player@exampleorg", "secret12", "", "logerror_typing")]
    [InlineData("register", "player@example.org", "12345", "12345", "passlen")]
    [InlineData("register", "pla yer@example.org", "123456", "123456", "logerror_typing")]
    [InlineData("register", "player@example.org", "1234 56", "1234 56", "logerror_typing")]
    [InlineData("register", "player@example.org", "123456", "123457", "logerror_password")]
    [InlineData("forgot", "player.example.org", "", "", "logerror_typing")]
    [InlineData("change", "", "123456", "123456", "logerror_typing")]                  // no stored address
    [InlineData("change", "", "12345", "12345", "passlen")]
    [InlineData("change", "", "1234567", "7654321", "logerror_password")]
    public void Input_checks_refuse_with_their_text_and_send_nothing(string page, string mail, string password, string repeat, string key)
    {
        Menu();
        OpenWindow();
        switch (page)
        {
            case "login": Type("InputField_Email", mail); Type("InputField_Password", password); Press("Button_1_Login"); break;
            case "register":
                wsm.EnableRegisterPanel();
                Type("InputField_Email_2", mail); Type("InputField_Password_2", password); Type("InputField_Password_3", repeat); Press("Button_1_Register"); break;
            case "forgot": wsm.EnableForgotPasswordPanel(); Type("InputField_Email_3", mail); Press("Button_1_Request_Reset"); break;
            case "change":
                // The change page takes the address from the stored sign-in. It's left out for the
                // row about the missing address and stored for the others, so that those reach the
                // password checks.
                if (key != "logerror_typing") prefs.SaveLoginPrefs(email, "t");
                wsm.EnableChangePasswordPanel();
                Type("InputField_Old_Password", Password); Type("InputField_Password_4", password); Type("InputField_Password_5", repeat); Press("Button_1_Change"); break;
        }
        Assert.False(wsm.GetConnectionStatus());
        Assert.Equal(OnlineUi.T(key), DialogText);
        // No request of any kind reached the server, so the checks are made on the device.
        Assert.Empty(server.hits);
    }

    [Fact]
    public void Refusals_and_a_missing_server_are_told_apart_and_nothing_is_stored()
    {
        SignUpOnServer();
        Menu();
        OpenWindow();
        wsm.EnableRegisterPanel();
        Type("InputField_Email_2", email); Type("InputField_Password_2", Password); Type("InputField_Password_3", Password);
        // The address is already registered, so the server itself answers with a refusal.
        Press("Button_1_Register");
        Settle();
        Assert.Equal(OnlineUi.T("logerror_userexist"), DialogText);
        Assert.True(Window.activeSelf);

        // Nothing listens on a port that was just given back, so the connection fails without an
        // answer.
        wsm.baseURL = "https://127.0.0.1:" + FreePort();
        Press("Button_1_Register");
        Settle();
        Assert.Equal(OnlineUi.T("logerror_con"), DialogText);
        Assert.Equal(1, wsm.errorsCount);                      // the refusal counted, the connection error not
        // Holds both for a missing token and for an empty one.
        Assert.False(SecretSettings.HasKey("Token") && SecretSettings.GetString("Token").Length > 0);

        // a server address that is not https is never asked
        wsm.baseURL = server.Origin.Replace("https://", "http://");
        Press("Button_1_Register");
        Settle();
        Assert.Equal(OnlineUi.T("logerror_con"), DialogText);
        // SignUpOnServer made one of the sign-up requests, so the one left is the first press; the
        // two later presses never reached the server.
        Assert.Equal(1, server.Hits("POST /user/signup") - 1);
    }

    [Fact]
    public void Sign_up_signs_in_and_a_reset_request_and_password_change_close_both_windows()
    {
        Menu();
        OpenWindow();
        wsm.EnableRegisterPanel();
        Type("InputField_Email_2", email); Type("InputField_Password_2", Password); Type("InputField_Password_3", Password);
        Press("Button_1_Register");
        Settle();
        Assert.True(wsm.logedin);
        // The sign-in followed the sign-up by itself; no login button was pressed.
        Assert.Equal(1, server.Hits("POST /user/signin"));

        clock.Advance(10);
        OpenWindow();
        Type("InputField_Old_Password", Password); Type("InputField_Password_4", "new-signal"); Type("InputField_Password_5", "new-signal");
        Press("Button_1_Change");
        Settle();
        Assert.Equal(OnlineUi.T("passchanged"), DialogText);
        // The dialog's button closes the account window as well as the dialog.
        MenuObjects.Get<Button>(Dialog.transform, "Button_1").onClick.Invoke();
        Assert.False(Dialog.activeSelf);
        Assert.False(Window.activeSelf);
        // the device that changed the password stays signed in
        wsm.userDataIsSynced = false;
        wsm.SaveToServerRun();
        Settle();
        Assert.True(wsm.logedin && wsm.userDataIsSynced);

        clock.Advance(10);
        Window.SetActive(true);
        // Opening the window while signed in would show the password page, so the flag is cleared
        // first.
        wsm.logedin = false;
        wsm.OnWindowOpen();
        wsm.EnableForgotPasswordPanel();
        Type("InputField_Email_3", email);
        Press("Button_1_Request_Reset");
        Settle();
        Assert.Equal(OnlineUi.T("passrequestsuccess"), DialogText);
        wsm.Escape();                             // the back key runs the dialog's button
        Assert.False(Window.activeSelf);
        Assert.Equal(1, server.Store.Count("reset_requests"));
    }

    [Fact]
    public void Background_chains_give_up_after_6_attempts_5_seconds_apart()
    {
        Menu();
        wsm.logedin = true;
        Prefs.SetString("EMail", email);
        // The server will refuse this token, so each refresh in the chain fails.
        prefs.SaveLoginPrefs(email, "not-a-token");
        float start = Time.time;
        wsm.SaveToServerRun();                    // out of step: a refresh first, which the server refuses
        Assert.True(StepUntil(Idle, 4000, 0.25f));
        Assert.Equal(6, server.Hits("POST /user/token"));
        // Measured in engine time: five waits of 5 s make at least 25 s, and the rest of the range
        // allows for frames spent waiting on replies.
        Assert.InRange(Time.time - start, 25f, 40f);           // five waits of 5 s between the six attempts
        Assert.False(wsm.logedin);
        Assert.False(wsm.userDataIsSynced);
        Assert.Equal(email, prefs.email_value);   // the stored sign-in stays for the next start

        // a download chain gives up the same way, and leaves the sign-in as it was
        wsm.logedin = true;
        // The server refuses this access token, so each download attempt fails.
        wsm.accessToken = "forged";
        StartDownload();
        Assert.True(StepUntil(Idle, 4000, 0.25f));
        Assert.Equal(6, server.Hits("GET /user/posts"));
    }

    /// <summary>
    /// Starts the download routine on its own, without the refresh that normally comes before it.
    /// </summary>
    void StartDownload() => wsm.StartCoroutine(wsm.GetDataCorouine(0));

    [Fact]
    public void With_the_window_open_a_failed_background_refresh_is_not_retried()
    {
        Menu();
        OpenWindow();
        prefs.SaveLoginPrefs(email, "not-a-token");
        wsm.logedin = true;
        wsm.SaveToServerRun();
        Settle();
        // The same refused refresh is tried six times when the window is closed.
        Assert.Equal(1, server.Hits("POST /user/token"));
        Assert.False(wsm.logedin);
    }

    [Fact]
    public void A_server_that_refuses_every_upload_while_accepting_refreshes_cannot_make_the_upload_loop()
    {
        // A second server is used because refusing uploads is set when it is created. It needs its
        // own certificate trusted and its own account.
        var refusing = new LoopbackServer(o => { o.RefuseUploads = true; o.AccountRequestsPerMinute = 1000; o.AddressRequestsPerMinute = 1000; });
        try
        {
            WebClient.Trust(refusing.Certificate);
            UseServer(refusing.Origin);
            using (var http = refusing.Client())
                Assert.Equal(HttpStatusCode.OK, http.PostAsync("user/signup", new StringContent("{\"email\":\"" + email + "\",\"password\":\"" + Password + "\"}", System.Text.Encoding.UTF8, "application/json")).Result.StatusCode);
            Menu();
            SignIn();
            Assert.True(StepUntil(Idle, 4000, 0.25f));
            // The first upload follows the sign-in. Each refusal leads to a refresh and another
            // upload until the sixth is refused, which makes five refreshes in between. The
            // message lists the hits to show where a chain went wrong.
            Assert.True(6 == refusing.Hits("POST /user/posts"), string.Join(", ", refusing.hits.Select(kv => kv.Key + "=" + kv.Value)) + " logedin=" + wsm.logedin);
            Assert.Equal(5, refusing.Hits("POST /user/token"));
            Assert.False(wsm.logedin);
            Assert.False(wsm.userDataIsSynced);
        }
        finally { refusing.DisposeAsync().AsTask().Wait(); }
    }

    [Fact]
    public void A_hung_request_times_out_as_a_connection_error_and_frees_the_window()
    {
        Assert.Equal(TimeSpan.FromSeconds(10), WebSyncManager.DefaultRequestTimeout);
        Assert.Equal(TimeSpan.FromSeconds(30), RemoteCatalogue.Timeout);
        // Accepts a connection but never answers, so the https handshake hangs and only the
        // manager's timeout can end it.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var accepted = new List<TcpClient>();
        // Takes a single connection. The callback may also run once the listener is disposed, and
        // the exception from that is expected.
        silent.BeginAcceptTcpClient(ar => { try { accepted.Add(silent.EndAcceptTcpClient(ar)); } catch (ObjectDisposedException) { } }, null);
        // Replaces the 90 s set in InitializeAsync and has to come before the request is sent.
        WebSyncManager.RequestTimeout = TimeSpan.FromSeconds(1);
        Menu();
        wsm.baseURL = "https://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port;
        OpenWindow();
        Type("InputField_Email", email);
        Type("InputField_Password", Password);
        Press("Button_1_Login");
        Assert.True(wsm.loginCorouineRunning);
        var started = DateTime.UtcNow;
        Settle();
        // Real time: the lower bound allows a little timer inaccuracy below 1 s, and the upper one
        // stays under the default 10 s, so the shortened timeout must have ended it.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.9, 8);
        Assert.Equal(OnlineUi.T("logerror_con"), DialogText);
        // Like a failed connection, a timeout doesn't count towards the five refusals that arm the
        // throttle.
        Assert.Equal(0, wsm.errorsCount);
        foreach (var c in accepted) c.Dispose();
    }

    static int FreePort()
    {
        // Port 0 lets the system choose a free port. It's released before the number is returned,
        // so a connection to it finds no listener.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    [Fact]
    public void Two_installations_with_their_own_settings_keep_one_progress_through_the_server()
    {
        var a = Path.Combine(dir, "device-a");
        var b = Path.Combine(dir, "device-b");
        // Switches to an installation by dropping the manager and engine state and pointing both
        // settings files at its folder. Coming back to a folder finds the files written there
        // before.
        void Device(string folder)
        {
            WebSyncManager.WSM = null;
            Engine.Reset();
            Directory.CreateDirectory(folder);
            StoredSettings.FilePath = Path.Combine(folder, "settings.json");
            SecretSettings.FilePath = Path.Combine(folder, "account.secret");
        }

        Device(a);
        Menu(6, 2000);
        OpenWindow();
        wsm.EnableRegisterPanel();
        Type("InputField_Email_2", email); Type("InputField_Password_2", Password); Type("InputField_Password_3", Password);
        // Set after the menu is built but before the sign-up, so that the first upload carries it.
        Prefs.SetInt("EMU_4_3", 1);                 // the panel's unlocked-liveries string reads "EMU_4:3"
        Press("Button_1_Register");
        Settle();
        Assert.True(wsm.userDataIsSynced);

        Device(b);
        Menu(1, 0);
        SignIn();
        // Device b has 1 mission, below 3, so it takes the server's 2000 points along with the
        // larger mission count.
        Assert.Equal((6, 2000), (prefs.mission_complete_value, prefs.available_points_value));
        Assert.Equal(1, StoredSettings.GetInt("EMU_4_3"));
        // device b unlocks a livery of its own and goes back to the menu: it travels back to a
        Prefs.SetInt("LOCO_DIESEL_p2", 1);          // now "EMU_4:3 LOCO_DIESEL:p2"
        prefs.mission_complete_value = 9;
        wsm.SaveToServerRun();
        Settle();

        Device(a);
        // Writes 6 and 2000 again, so the 9 below can only have come from the server. The sign-in
        // stored on this device starts the refresh.
        Menu(6, 2000);
        Settle();                                   // the start refreshes and downloads
        Assert.Equal(9, prefs.mission_complete_value);
        Assert.Equal(1, StoredSettings.GetInt("LOCO_DIESEL_p2"));
        // With 6 missions, device a keeps its own points.
        Assert.Equal(2000, prefs.available_points_value);
    }

    [Fact]
    public void The_indicator_fades_in_while_a_request_runs_and_out_after()
    {
        SignUpOnServer();
        Menu();
        var group = MenuObjects.Find("Image_Web_Sync").GetComponent<CanvasGroup>();
        OpenWindow();
        Type("InputField_Email", email);
        Type("InputField_Password", Password);
        Press("Button_1_Login");
        Engine.Step(0.1f);
        // One step of 0.1 s brings the indicator to about 0.3, so it fades in and doesn't jump to
        // full.
        Assert.InRange(group.alpha, 0.25f, 0.35f);
        Settle();
        // 20 frames of 0.05 s give the fade-out a full second to reach zero.
        Engine.Run(20, 0.05f);
        Assert.Equal(0f, group.alpha);
    }

    /// <summary>
    /// Spaces separate groups and colons the tokens in a group: the first is the train, each
    /// further one a livery. "EMU_4:3:p1" therefore sets two flags, while "q1" is no livery token
    /// and the double space adds nothing.
    /// </summary>
    [Theory]
    [InlineData("EMU_4:3:p1 LOCO_DIESEL", "EMU_4_3 EMU_4_p1")]                          // a lone train name sets nothing
    [InlineData("Available:Points EMU_4:2", "EMU_4_2")]                                  // not a catalogue train
    [InlineData("EMU_4:2:../x LOCO_DIESEL:p3", "LOCO_DIESEL_p3")]                       // a group with a bad token is dropped whole
    [InlineData("MissionComplete:28 EMU_4:q1  LOCO_DIESEL:4", "LOCO_DIESEL_4")]
    [InlineData("", "")]
    public void Only_well_formed_groups_of_catalogue_trains_set_livery_flags(string trains, string flags)
    {
        Menu(10, 500);
        // Given to the manager directly, so the merge is tested without a request. Its counters
        // are below the device's 10 and 500, which must stay.
        wsm.userData = new UserData { mission_complete = 2, score = 0, trains = trains };
        wsm.SetUserDataByServerData();
        StoredSettings.Reload();
        // Only keys with value 1 are listed, so the counters stay out, but a flag made from
        // "Available" or "MissionComplete" would show up.
        var set = StoredSettings.Keys.Where(k => StoredSettings.GetInt(k) == 1 && (k.StartsWith("EMU_4_") || k.StartsWith("LOCO_DIESEL_") || k.StartsWith("Available") || k.StartsWith("Mission"))).OrderBy(k => k);
        Assert.Equal(flags, string.Join(" ", set));
        Assert.Equal((10, 500), (StoredSettings.GetInt("MissionComplete"), StoredSettings.GetInt("Available_Points")));
    }

    /// <summary>
    /// With 1 mission the device takes the server's points, so 700 replaces 10. Too large values
    /// stop at 28 and 999999999, and negative ones leave the device's 1 and 10.
    /// </summary>
    [Theory]
    [InlineData(1, 10, "{\"mission_complete\":4,\"score\":700}", 4, 700)]                 // no trains member: only the counters
    [InlineData(1, 10, "{\"mission_complete\":900,\"score\":2000000000}", 28, 999999999)]  // clamped
    [InlineData(1, 10, "{\"mission_complete\":-3,\"score\":-50}", 1, 10)]
    public void Downloaded_counters_are_clamped_and_merged_in_a_level_on_the_stored_keys(int missions, int points, string reply, int m, int p)
    {
        Prefs.SetInt("MissionComplete", missions);
        Prefs.SetInt("Available_Points", points);
        Prefs.SetInt("EMU_4_2", 1);
        // This scene has no menu and so no settings copy; the merge has to work on the stored keys
        // alone.
        Load("level_1", () => wsm = new GameObject("Adv").AddComponent<WebSyncManager>());
        wsm.userData = JsonRecords.FromJson<UserData>(reply);
        wsm.SetUserDataByServerData();
        StoredSettings.Reload();
        Assert.Equal((m, p), (StoredSettings.GetInt("MissionComplete"), StoredSettings.GetInt("Available_Points")));
        Assert.Equal(1, StoredSettings.GetInt("EMU_4_2"));                         // no flag is ever cleared
    }

    [Fact]
    public void A_merge_in_the_menu_lets_the_shown_panels_recompute_their_locks()
    {
        Menu(0, 0, freePlayShown: true);
        wsm.userData = new UserData { mission_complete = 3 };
        wsm.SetUserDataByServerData();
        // The panel is shown here, so it takes part in the merge. The count rises from 0 to 3 both
        // in the panel and in the menu's copy.
        Assert.Equal(3, freePlay.mission_complete);      // the lock check read the merged count
        Assert.Equal(3, prefs.mission_complete_value);
    }

    [Fact]
    public void The_catalogue_and_the_advert_settings_come_from_the_server()
    {
        var cache = Path.Combine(dir, "cache");
        var cat = new HttpCatalogue(server.Origin + "/catalogue/", cache);
        RemoteCatalogue.Current = cat;
        RemoteContentManager m = null;
        Load("level_1", () => m = new GameObject("Adv").AddComponent<RemoteContentManager>());
        // The manager's start runs the whole sequence over HTTPS: check, list load and texture
        // names.
        Assert.True(StepUntil(() => m.remoteContentLoaded));
        Assert.Contains("liveries/trains/p1/2te10m.png", m.textureList);
        Assert.Contains("liveries/trains/p2/ed4m_golova.png", m.textureList);
        Assert.Equal(new[] { "c8202a", "1f4f8f" }, m.trains.train[0].color);

        var tex = cat.LoadTextureAsync(RemoteContentManager.TextureKey(1001, "2te10m"));
        Assert.True(StepUntil(() => tex.IsDone));
        Assert.Equal(OperationStatus.Succeeded, tex.Status);
        Assert.Equal(256, tex.Result.width);

        // a damaged cached copy is a general failure; clearing the cache fetches the file again
        var key = RemoteContentManager.TextureKey(1001, "2te10m");
        // A cached file's name ends with the hash the manifest gives for its key. Single also
        // fails if more than one copy is kept.
        var asset = Directory.GetFiles(cache).Single(f => f.EndsWith(CatalogueHash(cache, key)));
        // The name still carries the old hash, so the damage shows only when the content is
        // compared with it.
        File.WriteAllBytes(asset, new byte[] { 1, 2, 3 });
        var damaged = cat.LoadTextureAsync(key);
        Assert.True(StepUntil(() => damaged.IsDone));
        Assert.Equal(CatalogueErrorKind.General, Assert.IsType<CatalogueException>(damaged.OperationException).kind);
        // the trains' loading routine clears the damaged copy and loads the texture again
        Texture2D got = null; bool finished = false;
        // Unlike the direct load above, this routine answers a general failure by clearing the
        // cached copy and loading once more.
        m.StartCoroutine(RemoteContentManager.LoadTexture(key, t => { got = t; finished = true; }));
        Assert.True(StepUntil(() => finished));
        Assert.NotNull(got);
        Assert.Equal(CatalogueHash(cache, key), CatalogueManifest.Sha256(File.ReadAllBytes(asset)));
        finished = false;
        // An unknown key still runs the callback, with null, so a caller waiting for it doesn't
        // hang.
        m.StartCoroutine(RemoteContentManager.LoadTexture(RemoteCatalogue.Prefix + "trains/p9/hull.png", t => { got = t; finished = true; }));
        Assert.True(StepUntil(() => finished));
        Assert.Null(got);

        // offline: the last list read stays in use and cached files still load
        var offline = new HttpCatalogue("https://127.0.0.1:" + FreePort() + "/catalogue/", cache);
        // A new catalogue on the same cache folder has its locators before any check, so they come
        // from the cached manifest.
        Assert.NotEmpty(offline.ResourceLocators);
        var check = offline.CheckForCatalogUpdates();
        Assert.True(StepUntil(() => check.IsDone));
        // The check fails because nothing listens on that port, yet the list load below succeeds
        // from the cache.
        Assert.Equal(OperationStatus.Failed, check.Status);
        var list = offline.LoadTextAsync(RemoteCatalogue.LiveryListKey);
        Assert.True(StepUntil(() => list.IsDone));
        Assert.Contains("c8202a", list.Result.text);

        // the advert settings: "150:60" from the server, 60 s on a device that is not Russian
        OnlineSettings.Current = new OnlineSettings { advertSettings = server.Origin + "/interstitialAds_v7.html" };
        Advertisment ad = null;
        Load("main_menu", () => ad = new GameObject("Adv").AddComponent<Advertisment>());
        Assert.True(StepUntil(() => ad.interstitialPeriod == 60f, 400));
    }

    /// <summary>
    /// Reads the expected hash from the manifest in the cache folder, so the catalogue must have
    /// been fetched before this is called.
    /// </summary>
    static string CatalogueHash(string cache, string key) =>
        CatalogueManifest.Parse(File.ReadAllText(Path.Combine(cache, "catalog.json"))).Find(key).sha256;
}
