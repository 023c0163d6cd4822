/*
 * Keeps the waiting texts in a ring of message_num slots and shows them from one coroutine.
 * AddScreenMessage writes the slot after last_added_message and starts Display_Messages unless
 * message_coroutine says it is running; the routine moves cur_message forward until the two
 * indexes meet, then closes the plate. Two text widgets take turns, so the old text can fade out
 * while the new one fades in. LoadData has to come after Start, because Start resets both indexes
 * and stops the routine.
 */
using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The banner: a plate on the HUD that opens, shows the queued texts one after another, each for
/// its own seconds, and closes when nothing is left. Runs on real time, so it keeps working while
/// the game clock stands still. Texts that ask for it also go into the message log.
/// </summary>
public partial class ScreenMessages : Component, IDataPersistence
{
    public static ScreenMessages SM;

    public int message_num = 10;
    /// <summary>
    /// The slot last taken for showing. Equal to last_added_message it means that nothing waits, so
    /// ten slots tell at most nine waiting texts apart.
    /// </summary>
    public int cur_message;
    public int last_added_message;
    public int repeat_text_count;
    public Message[] messages;
    public bool message_coroutine;
    public int cur_text = 1;
    public Vector3 scale = new(1, 1, 1);
    public Vector3 scaleanim = new(1, 1, 1);
    public Color default_text_color = new(0.03529412f, 0.23921569f, 0.1764706f, 1);
    public Color warning_text_color = new(1, 0, 0, 1);
    public GameObject PanelPlashka;
    public controls ctrl;

    // the display routine's own values
    float anim, textwidthscale;
    /// <summary>
    /// firsttime holds while the plate opens for its first text; textanim is set once the current
    /// text's fade-in has begun.
    /// </summary>
    bool firsttime, textanim;

    public override void Awake()
    {
        if (SM && SM != this) Destroy(SM.gameObject);
        SM = this;
        messages = new Message[message_num];
        for (int i = 0; i < message_num; i++) messages[i] = new Message("", 0, 0);
        PanelPlashka = GameObject.Find("Panel_Plashka");
        var ic = GameObject.Find("Interface Camera");
        if (ic) ctrl = ic.GetComponent<controls>();
        FindWidgets();
    }

    public override void Start()
    {
        StopCoroutine("Display_Messages");
        message_coroutine = false;
        // Both indexes stand on the last slot, so the first text added goes into slot 0.
        cur_message = message_num - 1;
        last_added_message = message_num - 1;
        repeat_text_count = 0;
        SetTextAlpha(0, 0, 0); SetTextAlpha(1, 0, 0); SetPlateAlpha(0, 0);
        if (PanelPlashka) PanelPlashka.SetActive(false);
        SetTextBoxWidths(CanvasWidth() - 100);
    }

    /// <summary>
    /// Awake may already have put a newer banner in SM, which the old one must not clear.
    /// </summary>
    public override void OnDestroy() { if (SM == this) SM = null; }

    public bool MessageCoroutineWorking() => message_coroutine;

    /// <summary>Queues an already localised text on the banner and, when asked, enters it in the message log.</summary>
    public void AddScreenMessage(string message, int type, float displaytime, bool add_to_message_history)
    {
        // Only the newest entry is compared, and a repeat is not logged again.
        if (string.Equals(message, messages[last_added_message].message, StringComparison.Ordinal))
            repeat_text_count++;
        else if (add_to_message_history && Messages.MES)
            Messages.MES.add_message(message, 0);
        // For one text added three times in a row the count goes 0, 1, 2: the first two are
        // queued, the third is not.
        if (repeat_text_count > 1) return;
        last_added_message = (last_added_message + 1) % message_num;
        messages[last_added_message] = new Message(message, type, displaytime);
        if (!message_coroutine) StartCoroutine("Display_Messages");
    }

    static float Ease(float a) { a = Mathf.Clamp01(a); return 3 * a * a - 2 * a * a * a; }

    IEnumerator Display_Messages()
    {
        message_coroutine = true;
        anim = 0; firsttime = false; textanim = false;
        if (!PanelPlashka || !PanelPlashka.activeSelf)
        {
            if (PanelPlashka) PanelPlashka.SetActive(true);
            SetPlateAlpha(0, 0); SetTextAlpha(0, 0, 0); SetTextAlpha(1, 0, 0);
            // If the run finds nothing to show, closing multiplies by this 0 and the plate stays
            // shut.
            scale.x = 0;
            SetPlateScaleX(0);
            firsttime = true;
            SetPlateAlpha(1, 0.5f);
        }
        while (cur_message != last_added_message)
        {
            string remembered = messages[cur_message].message;
            cur_message = (cur_message + 1) % message_num;
            bool skip = false;
            // Passes over refuelling texts; when the last waiting entry is one too, the routine
            // goes straight to closing.
            while (IsRefuelSkipped(messages[cur_message]))
            {
                remembered = messages[cur_message].message;
                if (cur_message == last_added_message) { skip = true; break; }
                cur_message = (cur_message + 1) % message_num;
            }
            if (skip) break;
            var entry = messages[cur_message];
            // A repeated text is swapped without a fade. Its width is unchanged, so the new widget
            // also appears at once below and no blink shows.
            if (!firsttime) SetTextAlpha(cur_text, 0, entry.message == remembered ? 0 : 0.5f);
            cur_text = 1 - cur_text;
            SetText(cur_text, entry.message, entry.type == 0 ? default_text_color : warning_text_color);
            float B = TextBoxWidth(cur_text), T = TextPreferredWidth(cur_text), P = PlateWidth();
            // The text counts with its own width, at most its box's. With B 1180, T 600 and P 400,
            // w is 600, the plate's scale (600 + 160) / 400 = 1.9 and textwidthscale 1.5; with T
            // 2000, w is 1180.
            float r = T > 0 ? Mathf.Clamp01(B / T) : 1;
            float w = r * T;
            scale.x = (w + 160) / P;
            textwidthscale = w / P;
            textanim = false;
            if (scale.x != PlateScaleX())
            {
                if (firsttime)
                {
                    anim = 0;
                    while (anim < 1)
                    {
                        anim += Time.unscaledDeltaTime * 2;
                        SetPlateScaleX(Ease(anim) * scale.x);
                        TextFadeInOnce();
                        yield return null;
                    }
                }
                else
                {
                    // Lets the old text get halfway through its fade before the plate changes
                    // width.
                    yield return new WaitForSecondsRealtime(0.25f);
                    anim = 0;
                    while (anim < 1)
                    {
                        anim += Time.unscaledDeltaTime * 2;
                        float cur = PlateScaleX();
                        // Each step covers the eased share of what is still left, not of the whole
                        // way; at anim 1 the share is 1 and the goal is reached.
                        SetPlateScaleX(cur + (scale.x - cur) * Ease(anim));
                        TextFadeInOnce();
                        yield return null;
                    }
                }
                // Sets the exact goal, since the next text's scale is compared with it for
                // equality.
                SetPlateScaleX(scale.x);
                if (!textanim) { textanim = true; SetTextAlpha(cur_text, 1, 0.5f); }
            }
            else if (!firsttime) SetTextAlpha(cur_text, 1, 0);
            else { textanim = true; SetTextAlpha(cur_text, 1, 0.5f); }
            firsttime = false;
            yield return new WaitForSecondsRealtime(entry.displaytime);
        }
        // closing
        SetTextAlpha(cur_text, 0, 0.5f);
        yield return new WaitForSecondsRealtime(0.2f);
        SetPlateAlpha(0, 0.5f);
        anim = 0;
        while (anim < 1)
        {
            anim += Time.unscaledDeltaTime * 2;
            SetPlateScaleX((1 - Ease(anim)) * scale.x);
            yield return null;
        }
        if (PanelPlashka) PanelPlashka.SetActive(false);
        repeat_text_count = 0;
        message_coroutine = false;
        // Texts added during closing were only queued, because message_coroutine was still true;
        // they get a new run here.
        if (cur_message != last_added_message) StartCoroutine("Display_Messages");
    }

    /// <summary>
    /// Holds the text back until the plate is wider than it. In the 1.9 example an opening plate
    /// passes 1.5 after about 0.35 s; a shrinking plate is wide enough from the first step.
    /// </summary>
    void TextFadeInOnce()
    {
        if (!textanim && PlateScaleX() > textwidthscale) { textanim = true; SetTextAlpha(cur_text, 1, 0.5f); }
    }

    /// <summary>
    /// Tested when the text's turn comes, not when it is queued, and by comparing localised texts;
    /// without a train or a dictionary entry nothing is skipped.
    /// </summary>
    bool IsRefuelSkipped(Message m)
    {
        var c = ctrl ? ctrl : controls.CTRL;
        if (!c || !c.train || !c.train.is_electric) return false;
        return LocalDictionary.dictionary.TryGetValue("message_refuel", out var refuel) && m.message == refuel;
    }

    public void LoadData(ref GameData data)
    {
        // The saved cur_message was already taken for showing, so display goes on with the entry
        // after it. A routine already running picks up the new indexes by itself.
        cur_message = data.cur_message;
        last_added_message = data.last_added_message;
        if (data.messages != null)
            for (int i = 0; i < message_num && i < data.messages.Length; i++)
                messages[i] = data.messages[i] ?? new Message("", 0, 0);
        if (!message_coroutine) StartCoroutine("Display_Messages");
    }

    public void SaveData(ref GameData data)
    {
        data.cur_message = cur_message;
        data.last_added_message = last_added_message;
        // Copies the entries, so the saved data does not share objects with the live ring.
        data.messages = messages.Select(m => new Message(m.message, m.type, m.displaytime)).ToArray();
    }
}
