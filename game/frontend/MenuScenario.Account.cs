using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "menu-account": with an account server to talk to (the CI starts one on loopback), the scripted
/// player opens the account window from the settings, creates an account by typing into its fields,
/// waits until it is signed in and its progress is in step, shows the signed-in window, then opens the
/// free-play setup on the first downloaded livery of the train shown and waits for its picture.
/// Screenshots "menu_account_signed_in" and "menu_freeplay_downloaded_livery".
/// </summary>
public partial class MenuScenario
{
    /// <summary>A tap on an input field, then the text typed on the keyboard.</summary>
    IEnumerator TypeInto(string field, string text)
    {
        yield return Press(field);
        InputFeed.Type(text);
        yield return Frames(2);
        var f = MenuFind.Child<InputField>(MenuFind.UnderCanvas("Panel_Login_Register"), field);
        if (f == null || f.text != text) Fail($"typing into \"{field}\" did not fill it");
    }

    static IEnumerator RealSeconds(float s) { var until = Time.realtimeSinceStartup + s; while (Time.realtimeSinceStartup < until) yield return null; }

    IEnumerator Account()
    {
        var wsm = WebSyncManager.WSM;
        if (!wsm) { Fail("there is no account manager"); yield break; }
        yield return Press("Button_Settings");
        yield return Press("Button_Login_Logout");
        yield return Frames(3);
        if (!Shown("Panel_Login")) { Fail("the account window did not open on its sign-in page"); yield break; }
        yield return Press("Button_2_Registration");
        var email = "driver" + Environment.ProcessId + "@example.org";
        const string password = "green-signal";
        yield return TypeInto("InputField_Email_2", email);
        yield return TypeInto("InputField_Password_2", password);
        yield return TypeInto("InputField_Password_3", password);
        yield return Press("Button_1_Register");
        // sign-up, sign-in, download, merge and upload; 20 s of real time at the most
        float start = Time.realtimeSinceStartup;
        while (!(wsm.logedin && wsm.userDataIsSynced && !wsm.GetConnectionStatus()) && Time.realtimeSinceStartup - start < 20f) yield return null;
        if (Shown("Panel_Dialog_Single_Button")) { Fail("the account answered: " + wsm.dialog_text_single_button?.text); yield break; }
        if (!wsm.logedin || !wsm.userDataIsSynced) { Fail("the account did not sign in and upload within 20 s"); yield break; }
        Console.WriteLine($"menu: signed up and in step {Time.realtimeSinceStartup - start:F2} s after the button");
        if (Shown("Panel_Login_Register")) { Fail("the account window stayed open after signing in"); yield break; }
        yield return Press("Button_Login_Logout");
        yield return Frames(5);
        if (!Shown("Panel_Change_Password")) { Fail("the signed-in account window does not show its account page"); yield break; }
        yield return Shot("menu_account_signed_in");
        yield return Press("Button_Close_Login_Register");
        yield return Press("Button_Back_from_Settings");

        // the downloaded liveries, merged into the free-play catalogue
        var rcm = RemoteContentManager.AM;
        for (int i = 0; i < 400 && rcm && !rcm.remoteContentLoaded; i++) yield return null;
        if (!rcm || !rcm.remoteContentLoaded) { Fail("the livery catalogue did not load"); yield break; }
        yield return Press("Button_FreePlay");
        yield return WaitPreview();
        var fp = MenuFind.UnderCanvas("Panel_FreePlay_Menu").GetComponent<FreePlay_Menu>();
        var t = fp.trains[fp.train];
        int n = t.paid_for_money_from + 1;
        if (n > t.color.Count || n > 8) { Fail($"the train {t.name} shows no downloaded livery"); yield break; }
        yield return Press("Button_Color_" + n);
        yield return WaitPreview();
        if (fp.train_color_number_real != n) { Fail("the downloaded livery was not chosen"); yield break; }
        yield return Shot("menu_freeplay_downloaded_livery");
        Console.WriteLine($"menu: {t.name} in its downloaded livery {n} (version {1000 + n - t.paid_for_money_from})");
    }
}
