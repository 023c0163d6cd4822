/*
 * Finds the plate and the two texts by name once, from Awake, and lets the display routine set and
 * measure them. Each helper checks its widget first: a missing one is passed over when set and
 * measured as a fallback value, so the queue runs on without it.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The banner's widgets: the plate "Image_SCREEN_MESSAGE" whose horizontal scale is animated and the
/// two texts "Text_SCREEN_MESSAGE_1" and "_2". Fades run on real time.
/// </summary>
public partial class ScreenMessages
{
    public Text[] text = new Text[2];
    public Image plashka;

    /// <summary>The plate's width at scale 1 when its rectangle gives none.</summary>
    const float DefaultPlateWidth = 400;

    void FindWidgets()
    {
        plashka = Widget<Image>("Image_SCREEN_MESSAGE");
        text[0] = Widget<Text>("Text_SCREEN_MESSAGE_1");
        text[1] = Widget<Text>("Text_SCREEN_MESSAGE_2");
    }

    /// <summary>
    /// Null when no object has that name; an object without the component is given one.
    /// </summary>
    static T Widget<T>(string name) where T : Component, new()
    {
        var go = GameObject.Find(name);
        if (!go) return null;
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    void SetPlateAlpha(float a, float duration) { if (plashka) plashka.CrossFadeAlpha(a, duration, true); }
    void SetTextAlpha(int i, float a, float duration) { if (text[i]) text[i].CrossFadeAlpha(a, duration, true); }
    void SetText(int i, string s, Color c)
    {
        if (!text[i]) return;
        text[i].text = s;
        text[i].enabled = true;
        text[i].color = c;
    }
    float PlateScaleX() => plashka ? plashka.transform.localScale.x : scaleanim.x;
    /// <summary>
    /// The value is stored before the plate is checked, so without a plate PlateScaleX still
    /// returns what was last set and the routine's steps reach their goal.
    /// </summary>
    void SetPlateScaleX(float x)
    {
        scaleanim.x = x;
        if (!plashka) return;
        var s = plashka.transform.localScale; s.x = x; plashka.transform.localScale = s;
    }
    float TextBoxWidth(int i) => text[i] ? text[i].rectTransform.rect.width : 0;
    float TextPreferredWidth(int i) => text[i] ? text[i].preferredWidth : 0;
    /// <summary>
    /// The display routine divides by this width, so it must stay above 0.
    /// </summary>
    float PlateWidth()
    {
        float w = plashka ? plashka.rectTransform.rect.width : 0;
        return w > 0 ? w : DefaultPlateWidth;
    }
    void SetTextBoxWidths(float w)
    {
        foreach (var t in text)
            if (t) t.rectTransform.sizeDelta = new Vector2(w, t.rectTransform.sizeDelta.y);
    }
    /// <summary>
    /// Start takes 100 off this for the text boxes: the fallback of 1280 gives 1180.
    /// </summary>
    float CanvasWidth()
    {
        var c = GameObject.Find("Canvas");
        var rt = c ? c.GetComponent<RectTransform>() : null;
        return rt && rt.rect.width > 0 ? rt.rect.width : 1280;
    }

    /// <summary>The plate's alpha as drawn (its fade).</summary>
    public float PlateAlpha => plashka ? plashka.FadeAlpha : 0;
    public float TextAlpha(int i) => text[i] ? text[i].FadeAlpha : 0;
}
