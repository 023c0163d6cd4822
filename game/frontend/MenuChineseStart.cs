using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The start screens of the China build on "Chinese_Panels": in the first menu after the game
/// starts, two full-screen screens that fade out one after the other, and once per device the
/// question that asks for the terms to be accepted before play.
/// </summary>
public class MenuChineseStart : Component
{
    public string chinese_terms_are_accepted = PrefKeys.terms_are_accepted;

    GameObject Find(string n) => MenuFind.Child(gameObject, n);

    public override void Start()
    {
        var ad = Advertisment.AD;
        if (!ad || !ad.Is_Chinese || !ad.first_start) { gameObject.SetActive(false); return; }
        MenuFind.SetActive(Find("Panel_Chinese"), true);
        MenuFind.SetActive(Find("Panel_Chinese_Health"), true);
        StartCoroutine(Animate_Start_Screens());
        if (!Prefs.HasKey(chinese_terms_are_accepted))
        {
            var q = Find("Panel_Chinese_Question");
            MenuFind.SetActive(q, true);
            var dialog = MenuFind.Child(q, "Image_DIALOG_Chinese") ?? q;
            var toggle = MenuFind.Child<Toggle>(dialog, "Toggle_User_Agree_CQ");
            if (toggle)
            {
                toggle.onValueChanged.AddListener(Toggle_User_Agree_CQ_value_changed);
                Toggle_User_Agree_CQ_value_changed(toggle.isOn);
            }
        }
    }

    /// <summary>The accept button can be pressed exactly while the agreement is ticked.</summary>
    public void Toggle_User_Agree_CQ_value_changed(bool on) => MenuFind.Child<Button>(Find("Panel_Chinese_Question"), "CQ_Button_2").SetInteractable(on);

    public void AcceptTerms()
    {
        Prefs.SetInt(chinese_terms_are_accepted, 1);
        Prefs.Save();
    }

    public IEnumerator Animate_Start_Screens()
    {
        yield return new WaitForSeconds(3f);
        foreach (var step in Fade("Panel_Chinese")) yield return step;
        yield return new WaitForSeconds(2f);
        foreach (var step in Fade("Panel_Chinese_Health")) yield return step;
    }

    IEnumerable<object> Fade(string name)
    {
        var panel = Find(name);
        var group = panel ? panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>() : null;
        while (group && group.alpha > 0.001f)
        {
            group.alpha -= 0.5f * Time.deltaTime;
            yield return null;
        }
        MenuFind.SetActive(panel, false);
    }
}
