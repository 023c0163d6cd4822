/*
 * Lists the saved games as rows in two panels, one that loads or deletes a save and one that
 * saves, deletes or picks a name, and builds the widgets of the save panel in code. The shared
 * base finds a template row, copies it as the list grows and binds its buttons to a row index; the
 * two panels supply the button texts and actions. A press turns the index into a name through the
 * latest listing and hands that name to DataPersistenceManager, which takes on loading, saving and
 * asking before a deletion. The template builder must create its objects under the names and in
 * the child order that the panels look up, and adds the panel component last.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// What the load and save panels share: the list of saves shown as rows copied from the template
/// "File" under "Scroll Parent" / "Scroll View" / "Viewport" / "Content", each row bound to the file
/// it shows (time text, name text, two buttons).
/// </summary>
public abstract class SaveFilePanel : Component
{
    /// <summary>
    /// Filled by GenerateFileSlots together with timeList: entry i of both belongs to row i, so the
    /// two must have the same length.
    /// </summary>
    public string[] fileList = Array.Empty<string>();
    public string[] timeList = Array.Empty<string>();
    /// <summary>
    /// Element 0 is the template itself and the others are its copies. There may be more rows than
    /// saves, because rows that fall out of use are hidden and used again when the list grows.
    /// </summary>
    [NonCloned] public List<GameObject> save_slots = new();
    /// <summary>
    /// Set at the end of Start. LoadPanel reads it so that being enabled before Start does not list
    /// the saves yet.
    /// </summary>
    protected bool started;

    /// <summary>
    /// A key missing from the dictionary comes back as it is, so a button then shows the key. A
    /// backslash followed by n in a dictionary text becomes a real line break.
    /// </summary>
    protected static string Tr(string key) => LocalDictionary.dictionary.TryGetValue(key, out var t) ? t.Replace("\\n", "\n") : key;

    protected GameObject Content()
    {
        var t = transform.FindDeep("Content");
        return t ? t.gameObject : null;
    }

    /// <summary>Row 0, the template, found once and bound with index 0.</summary>
    protected void PrepareFirstRow()
    {
        // This forgets the copies without destroying them, so it belongs before the first copy is
        // made, as in both Start methods.
        save_slots.Clear();
        var content = Content();
        var row = content ? content.transform.Find("File") : null;
        if (!row) return;
        save_slots.Add(row.gameObject);
        Bind(row.gameObject, 0);
        Label(row.gameObject);
    }

    /// <summary>
    /// Rows are read by child position: 0 is the time, 1 the name, 2 and 3 the buttons. Reordering
    /// a row's children changes what each press does. A row with too few children gives null, which
    /// Bind and SetLabel pass over.
    /// </summary>
    protected static Button ButtonOf(GameObject row, int child) =>
        row.transform.childCount > child ? row.transform.GetChild(child).GetComponent<Button>() : null;

    /// <summary>
    /// The listener keeps the index, not the name, and the name is looked up in fileList when the
    /// button is pressed. A reused row therefore acts on the save it shows now without being bound
    /// again. Clearing first keeps it to one action per press.
    /// </summary>
    void Bind(GameObject row, int index)
    {
        var b2 = ButtonOf(row, 2);
        var b3 = ButtonOf(row, 3);
        if (b2) { b2.onClick.RemoveAllListeners(); b2.onClick.AddListener(() => Button2(index)); }
        if (b3) { b3.onClick.RemoveAllListeners(); b3.onClick.AddListener(() => Button3(index)); }
    }

    /// <summary>The button's label gets the text; the panel owns it (a dictionary look-up of the label's own would put its text back).</summary>
    protected static void SetLabel(Button b, string text)
    {
        // Passing true also finds texts on inactive objects, which is needed because the template
        // row is still hidden when it is first labelled.
        var t = b ? b.GetComponentInChildren<Text>(true) : null;
        if (!t) return;
        var own = t.GetComponent<LocalizeText>();
        if (own) Destroy(own);
        t.text = text;
    }

    /// <summary>The row's two buttons get their texts.</summary>
    protected abstract void Label(GameObject row);
    protected abstract void Button2(int index);
    protected abstract void Button3(int index);

    /// <summary>
    /// The distance from one row to the next, also used for the height of the scrolled content. It
    /// has to exceed the height of a row, 64 in the built panel, or rows overlap.
    /// </summary>
    public float RowHeight = 72f;

    /// <summary>One row per save, in the listing's order; rows beyond the list are hidden (an empty folder shows none).</summary>
    public void GenerateFileSlots()
    {
        // Without a template row there is nothing to copy, so the method leaves the list and the
        // arrays as they were.
        if (save_slots.Count == 0) PrepareFirstRow();
        if (save_slots.Count == 0) return;
        var dpm = DataPersistenceManager.DPM;
        // Without a DataPersistenceManager the folder is listed directly, so the panel still shows
        // the saves.
        fileList = dpm ? dpm.GetSavesList(out timeList) : SaveFiles.List(out timeList);
        var first = save_slots[0];
        var frt = first.GetComponent<RectTransform>();
        for (int i = 0; i < fileList.Length; i++)
        {
            if (i >= save_slots.Count)
            {
                var copy = Instantiate(first, first.transform.parent);
                copy.name = "File";
                var rt = copy.GetComponent<RectTransform>();
                if (rt && frt)
                {
                    // Placed from the template, not from the row before: with a height of 72, row
                    // 3 lies 216 below row 0.
                    rt.anchoredPosition = frt.anchoredPosition - new Vector2(0, RowHeight * i);
                    copy.transform.localScale = first.transform.localScale;
                }
                save_slots.Add(copy);
                Bind(copy, i);
                Label(copy);
            }
            var row = save_slots[i];
            Label(row);                 // in the language of the moment
            if (row.transform.childCount > 1)
            {
                var time = row.transform.GetChild(0).GetComponent<Text>();
                var name = row.transform.GetChild(1).GetComponent<Text>();
                if (time) time.text = timeList[i];
                if (name) name.text = fileList[i];
            }
            row.SetActive(true);
        }
        // After a deletion, say from 5 saves to 4, row 4 still holds the old name, so it must be
        // hidden.
        for (int i = fileList.Length; i < save_slots.Count; i++) save_slots[i].SetActive(false);
        // the list scrolls over all rows
        var content = Content();
        var crt = content ? content.GetComponent<RectTransform>() : null;
        // In the built panel row 0 is centred 40 below the top and is 64 high, so with 3 saves the
        // last row ends at 40 + 144 + 32 = 216. The content is 3 * 72 + 16 = 232 high, which
        // leaves 16 free below it.
        if (crt) crt.sizeDelta = new Vector2(crt.sizeDelta.x, Math.Max(RowHeight * fileList.Length + 16f, 1f));
    }

    /// <summary>The name a row shows (null for a row beyond the list).</summary>
    protected string NameAt(int index) => index >= 0 && index < fileList.Length ? fileList[index] : null;

    /// <summary>
    /// Only passes the question on; the rows stay as they are until GenerateFileSlots runs again.
    /// </summary>
    protected void AskDeletion(int index)
    {
        if (fileList.Length == 0 || NameAt(index) == null) return;
        DataPersistenceManager.DPM?.AskFileDeletion(index, NameAt(index));
    }
}

/// <summary>The menu's list of saves on "Panel_Load": a row's first button loads its save, the second deletes it.</summary>
public class LoadPanel : SaveFilePanel
{
    [NonCloned] public AudioManagerMenu audiomanager;

    public override void Start()
    {
        var am = GameObject.Find("AudioManager");
        audiomanager = am ? am.GetComponent<AudioManagerMenu>() : null;
        PrepareFirstRow();
        GenerateFileSlots();
        started = true;
    }

    /// <summary>
    /// Each later opening lists the folder again, so saves made or deleted meanwhile show up. The
    /// first listing is left to Start.
    /// </summary>
    public override void OnEnable() { if (started) GenerateFileSlots(); }

    protected override void Label(GameObject row)
    {
        SetLabel(ButtonOf(row, 2), Tr("load").ToUpperInvariant());
        SetLabel(ButtonOf(row, 3), Tr("delete"));
    }

    void Click() { if (audiomanager) audiomanager.Play_UI_Sound(audiomanager.click); }

    protected override void Button2(int index) => Load(index);
    protected override void Button3(int index) => DeleteFile(index);

    public void Load(int index)
    {
        Click();
        var name = NameAt(index);
        // Nothing but the click sound happens when the row has no save or there is no manager.
        if (name != null && DataPersistenceManager.DPM) DataPersistenceManager.DPM.LoadInit(name);
    }

    public void DeleteFile(int index)
    {
        Click();
        AskDeletion(index);
    }
}

/// <summary>
/// The level's save panel "Panel_Save" (reached from the pause menu): a name field with its save
/// button and the list of saves, whose first button deletes a save and whose second copies its name
/// into the field.
/// </summary>
public class SavePanel : SaveFilePanel
{
    public static SavePanel SP;
    /// <summary>
    /// A static field outlives the scene's objects, so an engine reset has to drop the reference to
    /// the old panel.
    /// </summary>
    static SavePanel() { Engine.OnReset += () => SP = null; }
    [NonCloned] public WaitForSecondsRealtime delay = new(0.1f);
    [NonCloned] public InputField input;

    public override void Start()
    {
        SP = this;
        var close = transform.FindDeep("Button_Close_Save")?.GetComponent<Button>();
        if (close) { close.onClick.RemoveAllListeners(); close.onClick.AddListener(ClosePanel); }
        input = transform.FindDeep("File_Edit_name_InputField")?.GetComponent<InputField>();
        var save = transform.FindDeep("File_Edit_Button_1")?.GetComponent<Button>();
        if (save)
        {
            save.onClick.RemoveAllListeners();
            save.onClick.AddListener(SaveFile);
            SetLabel(save, Tr("saveFile"));
        }
        PrepareFirstRow();
        GenerateFileSlots();
        started = true;
    }

    /// <summary>
    /// SP is set in Start, which does the first listing itself; later openings refresh the rows
    /// here.
    /// </summary>
    public override void OnEnable() { if (SP) GenerateFileSlots(); }

    /// <summary>
    /// Only the panel that SP refers to clears it, so a newer panel that has already started keeps
    /// its place when an older one is destroyed.
    /// </summary>
    public override void OnDestroy() { if (ReferenceEquals(SP, this)) SP = null; }

    protected override void Label(GameObject row)
    {
        SetLabel(ButtonOf(row, 2), Tr("delete"));
        SetLabel(ButtonOf(row, 3), Tr("selectFile"));
    }

    static void Click()
    {
        var am = AudioManager.AM;
        if (am) am.Play_UI_Sound_Unpaused(am.menu_click);
    }

    protected override void Button2(int index) => DeleteFile(index);
    protected override void Button3(int index) => SetFileName(index);

    /// <summary>
    /// Hands over the typed name unchecked and leaves the panel open. Without a manager the player
    /// gets an error window instead, provided the controls exist.
    /// </summary>
    public void SaveFile()
    {
        Click();
        if (DataPersistenceManager.DPM) DataPersistenceManager.DPM.CheckIfFileExistAndSave(input ? input.text : "");
        else if (controls.CTRL) controls.CTRL.ErrorWindow(SaveFiles.FailureText("saveError", "this game cannot be saved"));
    }

    public void DeleteFile(int index)
    {
        Click();
        AskDeletion(index);
    }

    public void SetFileName(int index)
    {
        Click();
        var name = NameAt(index);
        if (name != null && input) input.text = name;
    }

    /// <summary>Closes the panel 0.1 s of real time later, so a save closes it while the clock stands.</summary>
    public void ClosePanel()
    {
        Click();
        // A panel that is already hidden needs no closing, so no coroutine is started on it.
        if (gameObject.activeInHierarchy) StartCoroutine(CloseLater());
    }

    System.Collections.IEnumerator CloseLater()
    {
        yield return delay;
        gameObject.SetActive(false);
        // Runs in the same step as the hiding. A yield between the two could leave the flag set,
        // since hiding an object stops its coroutines.
        if (controls.CTRL) controls.CTRL.save_panel_enabled = false;
    }
}

/// <summary>The content of the level's "Panel_Save", made with the HUD: title, close button, name field, save button and the list.</summary>
public static class SavePanelTemplate
{
    static readonly Color Plate = new(0.13f, 0.15f, 0.2f, 0.96f), Field = new(0.9f, 0.92f, 0.95f, 1f), Blue = new(0.2f, 0.45f, 0.8f, 1f),
        Red = new(0.7f, 0.2f, 0.18f, 1f), Dim = new(0.7f, 0.75f, 0.8f, 1f);
    static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 1f), TR = new(1f, 1f), Left = new(0f, 0.5f), Right = new(1f, 0.5f);

    /// <summary>
    /// Positions are centres measured from the anchor, and widths follow the panel's size. A row's
    /// name box ends 530 from its left edge and its delete button begins 420 from its right edge,
    /// so with rows of size.x - 100 the two overlap on a panel narrower than 1050.
    /// </summary>
    public static void Fill(GameObject panel, int layer, float panelDepth)
    {
        var size = panel.GetComponent<RectTransform>().sizeDelta;
        // the panel takes the touches over the driving buttons under it
        var box = panel.AddComponent<BoxCollider>();
        box.size = new Vector3(size.x, size.y, 1); box.center = new Vector3(0, 0, panelDepth);
        Txt(panel, "Text_Save_Title", Top, new Vector2(0, -40), new Vector2(600, 50), 30, LocalTitle(), layer);
        var close = Img(panel, "Button_Close_Save", TR, new Vector2(-36, -36), new Vector2(56, 56), Red, layer);
        close.gameObject.AddComponent<Button>().targetGraphic = close;
        Txt(close.gameObject, "Text", Center, Vector2.zero, new Vector2(56, 56), 28, "✕", layer);

        var edit = Rect(panel, "File_Edit_Parent", Top, new Vector2(0, -110), new Vector2(size.x - 80, 70), layer);
        var fieldImg = Img(edit, "File_Edit", Left, new Vector2(270, 0), new Vector2(520, 60), Field, layer);
        var inputGo = Rect(fieldImg.gameObject, "File_Edit_name_InputField", Center, Vector2.zero, new Vector2(520, 60), layer);
        // The visible plate is the parent image; this nearly clear one only gives the input field
        // a graphic of its own.
        var inputBg = inputGo.AddComponent<Image>(); inputBg.color = new Color(1, 1, 1, 0.01f);
        var input = inputGo.AddComponent<InputField>();
        input.targetGraphic = inputBg;
        // The same limit that CheckName applies, so typing stops before a name becomes too long to
        // be accepted.
        input.characterLimit = SaveFiles.MaxNameLength;
        var text = Txt(inputGo, "Text", Center, new Vector2(6, 0), new Vector2(500, 56), 26, "", layer, new Color(0.08f, 0.09f, 0.12f, 1f));
        text.alignment = TextAnchor.MiddleLeft;
        input.textComponent = text;
        var saveImg = Img(edit, "File_Edit_Button_1", Right, new Vector2(-120, 0), new Vector2(220, 60), Blue, layer);
        saveImg.gameObject.AddComponent<Button>().targetGraphic = saveImg;
        Txt(saveImg.gameObject, "Text_Save", Center, Vector2.zero, new Vector2(210, 56), 24, "", layer);

        // The 220 taken off the height is 170 above the list, for the title and the name field,
        // and 50 below it.
        var parent = Rect(panel, "Scroll Parent", Center, new Vector2(0, -60), new Vector2(size.x - 80, size.y - 220), layer);
        var view = Rect(parent, "Scroll View", Center, Vector2.zero, new Vector2(size.x - 80, size.y - 220), layer);
        var viewImg = view.AddComponent<Image>(); viewImg.color = new Color(0, 0, 0, 0.25f); viewImg.raycastTarget = true;
        var viewport = Rect(view, "Viewport", Center, Vector2.zero, new Vector2(size.x - 80, size.y - 220), layer);
        viewport.AddComponent<RectMask2D>();
        var content = Rect(viewport, "Content", Top, Vector2.zero, new Vector2(size.x - 80, size.y - 220), layer);
        // With the pivot on the top edge the content grows downwards when GenerateFileSlots
        // changes its height. The centre pivot set by Rect would push the upper rows out of view.
        content.GetComponent<RectTransform>().pivot = new Vector2(0.5f, 1f);
        var sr = view.AddComponent<ScrollRect>();
        sr.viewport = viewport.GetComponent<RectTransform>(); sr.content = content.GetComponent<RectTransform>(); sr.horizontal = false;

        // The order of creation matters: time, name, delete and select become children 0 to 3,
        // which is how SaveFilePanel and SavePanel address them.
        var row = Img(content, "File", Top, new Vector2(0, -40), new Vector2(size.x - 100, 64), Plate, layer).gameObject;
        Txt(row, "Text_Time", Left, new Vector2(110, 0), new Vector2(200, 50), 18, "", layer, Dim).alignment = TextAnchor.MiddleLeft;
        Txt(row, "Text_Name", Left, new Vector2(380, 0), new Vector2(300, 50), 22, "", layer).alignment = TextAnchor.MiddleLeft;
        foreach (var (n, x, c) in new[] { ("Button_Delete", -330f, Red), ("Button_Select", -130f, Blue) })
        {
            var b = Img(row, n, Right, new Vector2(x, 0), new Vector2(180, 50), c, layer);
            b.gameObject.AddComponent<Button>().targetGraphic = b;
            Txt(b.gameObject, "Text_" + n, Center, Vector2.zero, new Vector2(170, 46), 20, "", layer);
        }
        // Hidden until a listing fills it, so an empty folder shows no blank row; its labels are
        // set by SavePanel.
        row.SetActive(false);
        // Added last, because SavePanel's Start looks up the close button, name field, save button
        // and template row by name.
        panel.AddComponent<SavePanel>();
    }

    static string LocalTitle() => LocalDictionary.dictionary.TryGetValue("saveFile", out var t) ? t : "Save";

    static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        // With both anchors on one point, sizeDelta is the real width and height, and the widget
        // does not stretch with its parent.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go;
    }

    static Image Img(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, int layer)
    {
        var img = Rect(parent, name, anchor, pos, size, layer).AddComponent<Image>();
        img.color = color;
        img.raycastTarget = true;
        return img;
    }

    static Text Txt(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize, string text, int layer, Color? color = null)
    {
        var t = Rect(parent, name, anchor, pos, size, layer).AddComponent<Text>();
        // Texts do not take touches, so a press on a label reaches the button under it.
        t.text = text; t.fontSize = fontSize; t.alignment = TextAnchor.MiddleCenter; t.color = color ?? Color.white; t.raycastTarget = false;
        // A long save name shrinks to fit its box, from fontSize down to 12 at the smallest.
        t.resizeTextForBestFit = true; t.resizeTextMinSize = 12; t.resizeTextMaxSize = fontSize;
        return t;
    }
}
