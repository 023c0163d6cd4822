using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The menu's age and advert-consent dialog "Panel_Dialog_GDPR" under "Canvas": an age step
/// ("Panel_Age" with "InputField_Age", minus, plus and OK) and a consent step ("Panel_GDPR":
/// personalised yes or no). Its buttons are dispatched by the menu's button component, which calls
/// the handlers here; it opens at the first start when no consent is stored, and from the settings
/// panel. There are no adverts on the desktop, so nothing personalised is ever shown either way.
/// </summary>
public static class ConsentDialog
{
    public const string PanelName = "Panel_Dialog_GDPR";

    static GameObject Panel => MenuObjects.Find(PanelName);
    static InputField AgeField => Panel ? MenuObjects.Get<InputField>(Panel.transform, "InputField_Age") : null;

    static void SetStep(bool ageStep)
    {
        var p = Panel;
        if (!p) return;
        MenuObjects.FindBelow(p.transform, "Panel_Age")?.gameObject.SetActive(ageStep);
        MenuObjects.FindBelow(p.transform, "Panel_GDPR")?.gameObject.SetActive(!ageStep);
    }

    static void Relocalise()
    {
        var canvas = MenuObjects.Canvas;
        var lm = canvas ? canvas.GetComponent<LocalizeMain>() : null;
        if (lm) lm.SetCurrentLanguage(LocalDictionary.currentLanguage);
        else foreach (var t in EngineObject.FindObjectsOfType<LocalizeText>()) t.UpdateLocale();
    }

    /// <summary>The first start without stored consent: the dialog as laid out, on its age step.</summary>
    public static void ShowAtFirstStart()
    {
        var p = Panel;
        if (!p) return;
        p.SetActive(true);
        SetStep(true);
    }

    /// <summary>From the settings panel's "Button_Privacy_Protection_Settings": the age step again, filled with the stored age.</summary>
    public static void OpenFromSettings()
    {
        var p = Panel;
        if (!p) return;
        p.SetActive(true);
        SetStep(true);
        Relocalise();
        var ad = Advertisment.AD;
        if (ad && ad.GooglePlayVersion && AgeField is { } f) f.text = Invariant.Format(ad.age_value);
    }

    static bool TryAge(out int v)
    {
        v = 0;
        var f = AgeField;
        return f && int.TryParse(f.text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out v);
    }

    /// <summary>"Button_Age_Substact": one year less, down to 1; an empty field counts as 100.</summary>
    public static void Button_Age_Substact()
    {
        var f = AgeField;
        if (!f) return;
        int v = f.text.Length == 0 ? 100 : TryAge(out var a) ? a : 100;
        if (v > 1) v--;
        f.text = Invariant.Format(v);
    }

    /// <summary>"Button_Age_Add": one year more, up to 99; an empty field counts as 0.</summary>
    public static void Button_Age_Add()
    {
        var f = AgeField;
        if (!f) return;
        int v = f.text.Length == 0 ? 0 : TryAge(out var a) ? a : 0;
        if (v < 99) v++;
        f.text = Invariant.Format(v);
    }

    /// <summary>"Button_1_Age": an age of 1 to 99 moves on to the consent step; anything else stays.</summary>
    public static void Button_Age_Ok()
    {
        if (!TryAge(out var v) || v < 1 || v > 99) return;
        SetStep(false);
        Relocalise();
    }

    /// <summary>"Button_1_GDPR": personalised adverts allowed.</summary>
    public static void Button_Yes_GDPR() => Answer(false);

    /// <summary>"Button_2_GDPR": non-personalised adverts only.</summary>
    public static void Button_No_GDPR() => Answer(true);

    static void Answer(bool nonPersonalised)
    {
        var ad = Advertisment.AD;
        if (ad)
        {
            int age = TryAge(out var v) ? v : ad.age_value;
            ad.SaveRegionPrefs(age, nonPersonalised);
            // at the first start the services start now; a change from the settings is only stored
            var settings = MenuObjects.Find("Panel_Settings_Menu");
            if (!(settings && settings.activeInHierarchy)) ad.Init_Ads();
        }
        Panel?.SetActive(false);
    }

    /// <summary>
    /// Lays the dialog out under the canvas when it has none: a shade over the menu and a window
    /// "Image_DIALOG_GDPR" with the two steps. It starts hidden.
    /// </summary>
    public static GameObject Build(Transform canvas)
    {
        var existing = canvas.FindDeep(PanelName);
        if (existing) return existing.gameObject;
        var panel = OnlineUi.Fill(canvas, PanelName, OnlineUi.Shade);
        var window = OnlineUi.Box(panel.transform, "Image_DIALOG_GDPR", OnlineUi.Back, Vector2.zero, new Vector2(760, 440));
        var w = window.transform;
        OnlineUi.Label(w, "Text_Title_GDPR", "consent_title", 30, new Vector2(0, 170), new Vector2(700, 50));

        var ageStep = OnlineUi.Fill(w, "Panel_Age").transform;
        OnlineUi.Label(ageStep, "Text_Age", "consent_age", 26, new Vector2(0, 90), new Vector2(680, 60));
        var field = OnlineUi.Field(ageStep, "InputField_Age", null, new Vector2(0, 0), new Vector2(160, 64), InputField.ContentType.IntegerNumber);
        field.characterLimit = 3;
        field.textComponent.alignment = TextAnchor.MiddleCenter;
        OnlineUi.Button(ageStep, "Button_Age_Substact", "consent_minus", new Vector2(-140, 0), new Vector2(80, 64), quiet: true);
        OnlineUi.Button(ageStep, "Button_Age_Add", "consent_plus", new Vector2(140, 0), new Vector2(80, 64), quiet: true);
        OnlineUi.Button(ageStep, "Button_1_Age", "okay", new Vector2(0, -140), new Vector2(260, 64));

        var consentStep = OnlineUi.Fill(w, "Panel_GDPR").transform;
        OnlineUi.Label(consentStep, "Text_GDPR", "consent_question", 24, new Vector2(0, 40), new Vector2(680, 180));
        OnlineUi.Button(consentStep, "Button_1_GDPR", "consent_yes", new Vector2(-180, -140), new Vector2(320, 64));
        OnlineUi.Button(consentStep, "Button_2_GDPR", "consent_no", new Vector2(180, -140), new Vector2(320, 64), quiet: true);
        consentStep.gameObject.SetActive(false);

        panel.SetActive(false);
        return panel;
    }
}
