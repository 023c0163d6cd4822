/*
 * Fills the settings controls once in Awake from MenuPlayerPrefs, then handles language steps and
 * the account button while the panel lives. The language buttons move cur_language through the
 * loaded list, and Apply passes the choice to LocalizeMain. The account button is checked in each
 * Update, but its text is set only when the login state or language differs from the remembered
 * pair lastLogedin and languageLast.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The settings panel "Panel_Settings_Menu": its sliders and toggles filled from the stored
/// settings, the languages of "Languages" stepped with previous and next, and the account button
/// labelled by the login state. The menu shell writes the values back when the panel is left.
/// </summary>
public class Settings_Menu : Component
{
    public class Languages { public Language[] language = Array.Empty<Language>(); }
    public class Language { public string language = ""; public string language_name = ""; }

    /// <summary>
    /// Starts as an empty list, not null, so the Length checks below hold even when the Languages
    /// text is missing or cannot be read.
    /// </summary>
    public Languages languages = new();
    public int cur_language;
    public string languageLast = "";
    public bool lastLogedin;

    GameObject Find(string n) => MenuFind.Child(gameObject, n);
    void Show(string n, bool on) => MenuFind.SetActive(Find(n), on);

    public override void Awake()
    {
        var text = Resources.LoadText("Languages")?.text;
        if (text != null && JsonRecords.TryFromJson<Languages>(text, out var l, out _) && l.language != null) languages = l;
        var p = MenuFind.Canvas()?.GetComponent<MenuPlayerPrefs>();
        if (p)
        {
            SetSlider("Slider_Antialiasing", p.antialiasing_value);
            SetSlider("Slider_ShadowQuality", p.shadowquality_value);
            SetSlider("Slider_FXVolume", p.fxvolume_value);
            SetSlider("Slider_MusicVolume", p.musicvolume_value);
            SetToggle("Toggle_Realistic_Mode", p.realistic_mode_value);
            SetToggle("Toggle_TerrainShader", p.simple_terrain_shader_value);
            SetToggle("Toggle_PostProcess", p.use_postprocess_value);
            SetToggle("Toggle_ColorMultiplier", p.use_different_wagon_color_multiplier_value);
            SetToggle("Toggle_ZDepthQuality", p.z_depth_quality_value);
        }
        // A current language that is not in the list gives -1: the label and both step buttons
        // then stay as the scene has them, and cur_language stays 0.
        int k = Array.FindIndex(languages.language, x => x.language == LocalDictionary.currentLanguage);
        if (k < 0) return;
        cur_language = k;
        SetLabel();
        Show("Button_Prev_Language", k != 0);
        Show("Button_Next_Language", k != languages.language.Length - 1);
    }

    void SetSlider(string n, float v) { var s = Find(n)?.GetComponent<Slider>(); if (s) s.value = v; }
    void SetToggle(string n, int v) { var t = Find(n)?.GetComponent<Toggle>(); if (t) t.isOn = v != 0; }
    void SetLabel()
    {
        var t = Find("Text_Language")?.GetComponent<Text>();
        if (t && cur_language < languages.language.Length) t.text = languages.language[cur_language].language_name;
    }

    /// <summary>
    /// Steps back without wrapping. Next is shown again only on leaving the last entry: with 3
    /// languages, going from 2 to 1 meets Length - 2 = 1.
    /// </summary>
    public void prev_language()
    {
        if (languages.language.Length == 0) return;
        if (cur_language > 0) cur_language--;
        if (cur_language == 0) Show("Button_Prev_Language", false);
        if (cur_language == languages.language.Length - 2) Show("Button_Next_Language", true);
        Apply();
    }

    public void next_language()
    {
        if (languages.language.Length == 0) return;
        if (cur_language < languages.language.Length - 1) cur_language++;
        if (cur_language == languages.language.Length - 1) Show("Button_Next_Language", false);
        // Index 1 is reached by leaving the first entry, the one place where the previous button
        // is hidden.
        if (cur_language == 1) Show("Button_Prev_Language", true);
        Apply();
    }

    /// <summary>
    /// Indexes the list without a check of its own, so callers must first rule out an empty list,
    /// as both step methods do.
    /// </summary>
    void Apply()
    {
        SetLabel();
        MenuFind.Canvas()?.GetComponent<LocalizeMain>()?.SetCurrentLanguage(languages.language[cur_language].language);
    }

    static bool LoggedIn => WebSyncManager.WSM && WebSyncManager.WSM.logedin;

    public override void OnEnable()
    {
        // Makes the remembered state differ from the real one, so the early return in
        // SetLoginLogoutButtonText cannot apply and the button is labelled each time the panel
        // opens.
        if (lastLogedin == LoggedIn) lastLogedin = !lastLogedin;
        SetLoginLogoutButtonText();
    }

    /// <summary>
    /// Polling catches a sign-in or sign-out that finishes in the background while the panel is
    /// open.
    /// </summary>
    public override void Update() => SetLoginLogoutButtonText();

    /// <summary>Labels the account button when the login state or the language changed since it was last labelled.</summary>
    public void SetLoginLogoutButtonText()
    {
        bool now = LoggedIn;
        string lang = LocalDictionary.currentLanguage ?? "";
        if (now == lastLogedin && lang == languageLast) return;
        lastLogedin = now; languageLast = lang;
        var t = MenuFind.FirstText(Find("Button_Login_Logout"));
        if (t) t.text = MenuFind.Tr(now ? "logout_change_pass" : "login_reg");
    }
}
