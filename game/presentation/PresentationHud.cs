using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Builds the HUD objects that the banner, the message log and the dialog look up by name, under a
/// canvas: "Panel_Plashka" with "Image_SCREEN_MESSAGE" and "Text_SCREEN_MESSAGE_1"/"_2";
/// "Panel_Messages" with "Scroll View"/"Viewport"/"Content", the row template "Message", the button
/// "Image_DELETE_MESSAGES" and the four mode switches with their lamps; and the two-button dialog
/// "Panel_Dialog". The HUD template "interface" calls this for its canvas after laying out its own panels;
/// only what the canvas lacks is added.
/// </summary>
public static class PresentationHud
{
    public static readonly string[] Names =
    {
        "Panel_Plashka", "Image_SCREEN_MESSAGE", "Text_SCREEN_MESSAGE_1", "Text_SCREEN_MESSAGE_2",
        "Panel_Messages", "Scroll View", "Viewport", "Content", "Message", "Image_DELETE_MESSAGES",
        "Image_CRANE_MODE_v2", "Image_CRANE_MODE_lamp", "Image_AI_BREAKDOWN_MODE", "Image_AI_BREAKDOWN_MODE_lamp",
        "Image_BREAKDOWN_MODE", "Image_BREAKDOWN_MODE_lamp", "Image_TRACK_DAMAGE_MODE", "Image_TRACK_DAMAGE_MODE_lamp",
        "Panel_Dialog", "Text_Message", "Button_1", "Button_2", "Text_btn1", "Text_btn2", "Button_Close",
    };

    static readonly Color Plate = new(0.96f, 0.93f, 0.82f, 0.95f), PanelBack = new(0.08f, 0.1f, 0.13f, 0.88f),
        RowBack = new(0.16f, 0.19f, 0.24f, 0.95f), ButtonBack = new(0.27f, 0.45f, 0.62f, 1), Light = new(0.93f, 0.95f, 0.97f, 1),
        LampOn = new(0.3f, 0.9f, 0.35f, 1), Switch = new(0.22f, 0.26f, 0.32f, 1);

    static RectTransform Rect(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = pivot; rt.sizeDelta = size; rt.anchoredPosition = pos;
        return rt;
    }

    static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name) { layer = parent.gameObject.layer };
        go.transform.SetParent(parent, false);
        return go;
    }

    static Image Img(Transform parent, string name, Color c, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = Node(parent, name);
        Rect(go, aMin, aMax, pivot, pos, size);
        var i = go.AddComponent<Image>();
        i.color = c;
        return i;
    }

    static Text Txt(Transform parent, string name, string s, int size, TextAnchor align, Color c, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 rsize)
    {
        var go = Node(parent, name);
        Rect(go, aMin, aMax, pivot, pos, rsize);
        var t = go.AddComponent<Text>();
        t.text = s; t.fontSize = size; t.alignment = align; t.color = c; t.raycastTarget = false;
        return t;
    }

    static Button Btn(Transform parent, string name, string labelName, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var img = Img(parent, name, ButtonBack, aMin, aMax, pivot, pos, size);
        var b = img.gameObject.AddComponent<Button>();
        var label = Txt(img.transform, labelName, "", 24, TextAnchor.MiddleCenter, Light, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(-16, -8));
        label.resizeTextForBestFit = true; label.resizeTextMinSize = 14; label.resizeTextMaxSize = 24;   // long labels shrink inside the button
        return b;
    }

    static readonly Vector2 C = new(0.5f, 0.5f), TopC = new(0.5f, 1), TopL = new(0, 1), Zero = Vector2.zero, One = Vector2.one;

    /// <summary>
    /// Completes a canvas with the banner, the message log and the dialog: every object of <see cref="Names"/> that
    /// the canvas lacks (looked up anywhere below it) is added, so a HUD that lays out some of them itself keeps its
    /// own; the log and a new dialog start hidden.
    /// </summary>
    public static void Build(GameObject canvas)
    {
        var ct = canvas.transform;
        BuildBanner(ct);
        BuildMessageLog(ct);
        BuildDialog(ct);
    }

    static bool Has(Transform ct, string name) => ct.FindDeep(name) != null;

    /// <summary>The banner: the plate is scaled horizontally, the texts sit beside it so they keep their size.</summary>
    public static void BuildBanner(Transform ct)
    {
        var panel = ct.FindDeep("Panel_Plashka")?.gameObject;
        if (!panel)
        {
            panel = Node(ct, "Panel_Plashka");
            Rect(panel, TopC, TopC, TopC, new Vector2(0, -124), new Vector2(1180, 96));   // below the HUD's top bar and its icon row
        }
        if (!Has(ct, "Image_SCREEN_MESSAGE")) Img(panel.transform, "Image_SCREEN_MESSAGE", Plate, C, C, C, Zero, new Vector2(400, 84));
        for (int i = 1; i <= 2; i++)
            if (!Has(ct, "Text_SCREEN_MESSAGE_" + i))
                Txt(panel.transform, "Text_SCREEN_MESSAGE_" + i, "", 32, TextAnchor.MiddleCenter, Color.black, C, C, C, Zero, new Vector2(1180, 84));
    }

    /// <summary>The message log: the list with its row template, the delete-all button and the four mode switches.</summary>
    public static void BuildMessageLog(Transform ct)
    {
        var panel = ct.Find("Panel_Messages");
        bool made = !panel;
        if (made) panel = Img(ct, "Panel_Messages", PanelBack, Zero, One, C, Zero, new Vector2(-120, -90)).transform;
        var scroll = panel.Find("Scroll View");
        if (!scroll)
        {
            // stretched across, a height of its own (whole rows): the controller sets that height when it opens the log
            var sv = Img(panel, "Scroll View", new Color(0, 0, 0, 0.25f), new Vector2(0, 1), new Vector2(1, 1), TopC, new Vector2(-60, -30), new Vector2(-170, 5 * MessageRow.RowHeight));
            sv.gameObject.AddComponent<ScrollRect>();
            scroll = sv.transform;
        }
        var viewport = scroll.Find("Viewport");
        if (!viewport)
        {
            viewport = Node(scroll, "Viewport").transform;
            Rect(viewport.gameObject, Zero, One, TopL, Zero, Zero);
        }
        var content = viewport.Find("Content");
        if (!content)
        {
            content = Node(viewport, "Content").transform;
            Rect(content.gameObject, Zero, One, TopL, Zero, Zero);
        }
        var sr = scroll.GetComponent<ScrollRect>();
        if (sr && !sr.content) sr.content = content.GetComponent<RectTransform>();
        if (!content.Find("Message")) BuildRow(content);

        if (!Has(panel, "Image_DELETE_MESSAGES"))
        {
            // delete-all shows a waste bin, well apart from the close button at the top
            var del = Btn(panel, "Image_DELETE_MESSAGES", "Text", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20), new Vector2(130, 80));
            Icon(del.transform, "Image_DELETE_MESSAGES_ICON", HudIcons.Bin);
        }
        if (!Has(panel, HudIcons.CloseLog))
        {
            var close = Btn(panel, HudIcons.CloseLog, "Text", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(80, 80));
            Icon(close.transform, HudIcons.CloseLog + "_ICON", HudIcons.Cross);
        }
        string[] switches = { "Image_CRANE_MODE_v2", "Image_AI_BREAKDOWN_MODE", "Image_BREAKDOWN_MODE", "Image_TRACK_DAMAGE_MODE" };
        Func<float, float, bool>[] icons = { HudIcons.Crane, HudIcons.TrainSpark, HudIcons.Wrench, HudIcons.BrokenRail };
        for (int i = 0; i < switches.Length; i++)
        {
            var sw = panel.FindDeep(switches[i]);
            if (!sw)
            {
                var im = Img(panel, switches[i], Switch, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -120 - 100 * i), new Vector2(130, 80));
                im.gameObject.AddComponent<Button>();
                Icon(im.transform, switches[i] + "_ICON", icons[i]);
                sw = im.transform;
            }
            string lamp = Messages.LampName(switches[i]);
            if (!sw.Find(lamp)) Img(sw, lamp, LampOn, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(90, 10));
        }
        if (made) panel.gameObject.SetActive(false);
    }

    /// <summary>A white picture in the middle of a button.</summary>
    static void Icon(Transform button, string name, Func<float, float, bool> shape)
    {
        var im = Img(button, name, Light, C, C, C, Zero, new Vector2(56, 56));
        im.sprite = HudIcons.Sprite(name, shape);
        im.raycastTarget = false;
    }

    /// <summary>The row template "Message": time, text and two buttons, in that order.</summary>
    static void BuildRow(Transform content)
    {
        var part = MessageRow.PartNames;
        var row = Img(content, "Message", RowBack, TopL, new Vector2(1, 1), TopL, Zero, new Vector2(-10, MessageRow.RowHeight - 8)).gameObject;
        Txt(row.transform, part[0], "00:00", 26, TextAnchor.MiddleLeft, new Color(0.7f, 0.85f, 1, 1), new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(110, 0));
        var msg = Txt(row.transform, part[1], "", 26, TextAnchor.MiddleLeft, Light, Zero, One, new Vector2(0, 0.5f), Zero, Zero);
        msg.rectTransform.offsetMin = new Vector2(130, 0); msg.rectTransform.offsetMax = new Vector2(-340, 0);
        msg.resizeTextForBestFit = true; msg.resizeTextMinSize = 16; msg.resizeTextMaxSize = 26;   // long texts shrink to stay in their row
        Btn(row.transform, part[2], "Text", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-178, 0), new Vector2(150, 60));
        Btn(row.transform, part[3], "Text", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(150, 60));
        row.AddComponent<MessageRow>();
    }

    /// <summary>The two-button dialog: its first child holds the message, "Button_1", "Button_2" and the close button.
    /// A dialog the canvas already holds only gets its advert guard.</summary>
    public static void BuildDialog(Transform ct)
    {
        var existing = ct.FindDeep("Panel_Dialog");
        if (existing)
        {
            if (!existing.GetComponent<DialogWindow>()) existing.gameObject.AddComponent<DialogWindow>();
            return;
        }
        var dialog = Img(ct, "Panel_Dialog", new Color(0, 0, 0, 0.55f), Zero, One, C, Zero, Zero).gameObject;
        dialog.AddComponent<CanvasGroup>();
        var frame = Img(dialog.transform, "Frame", new Color(0.95f, 0.95f, 0.93f, 1), C, C, C, Zero, new Vector2(760, 380));
        Txt(frame.transform, "Text_Message", "", 32, TextAnchor.MiddleCenter, new Color(0.1f, 0.12f, 0.15f, 1), Zero, One, TopC, new Vector2(0, -30), new Vector2(-80, -170));
        Btn(frame.transform, "Button_1", "Text_btn1", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-20, 40), new Vector2(300, 90));
        Btn(frame.transform, "Button_2", "Text_btn2", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(20, 40), new Vector2(300, 90));
        var close = Btn(frame.transform, "Button_Close", "Text", new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-6, -6), new Vector2(64, 64));
        close.GetComponentInChildren<Text>().text = "X";
        dialog.AddComponent<DialogWindow>();
        dialog.SetActive(false);
    }

    /// <summary>
    /// Gives the HUD's world objects their look: "disconnect_indicator" becomes the uncoupling marker (a
    /// see-through orange gate across the track) and "no_electricity" the no-power icon (a yellow bolt on a
    /// red plate) lying over the switch selector's arrows, "cleaner" the rerail's sweeping gate. Objects that
    /// already carry their look are left alone.
    /// </summary>
    public const float CleanerHeight = 4.6f;

    public static void DressWorldWidgets(GameObject root)
    {
        var marker = root.transform.FindDeep("disconnect_indicator");
        if (marker && !marker.GetComponent<Disconnect_Indicator>())
        {
            var gate = Node(marker, "gate");
            gate.transform.localPosition = new Vector3(0, 2.6f, 0);
            gate.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(4.2f, 5.2f, 0.3f));
            gate.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Particles/Alpha Blended")) { name = "disconnect_indicator" };
            marker.gameObject.AddComponent<Disconnect_Indicator>();
        }
        var cleaner = root.transform.FindDeep("cleaner");
        if (cleaner && cleaner.childCount == 0)
        {
            // the rerail's sweep: a green gate round the wagon's profile with a pale see-through pane,
            // 4.6 high (the rerail raises it by half its vertical scale, so it stands on the rails)
            cleaner.localScale = new Vector3(1f, CleanerHeight, 1f);
            var frame = new Material(Shader.Find("Unlit/Color")) { name = "cleaner_frame" };
            frame.color = new Color(0.25f, 1f, 0.45f, 1f);
            void Bar(string name, Vector3 at, Vector3 size)
            {
                var b = Node(cleaner, name);
                b.transform.localPosition = at;
                b.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(size);
                var r = b.AddComponent<MeshRenderer>();
                r.sharedMaterial = frame;
                r.castShadows = false;
            }
            Bar("post_left", new Vector3(-1.9f, 0f, 0f), new Vector3(0.2f, 1f, 0.2f));
            Bar("post_right", new Vector3(1.9f, 0f, 0f), new Vector3(0.2f, 1f, 0.2f));
            Bar("beam", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 0.2f / CleanerHeight, 0.2f));
            var pane = Node(cleaner, "pane");
            pane.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(3.6f, 1f, 0.04f));
            var pm = new Material(Shader.Find("Particles/Alpha Blended")) { name = "cleaner_pane" };
            pm.SetColor("_TintColor", new Color(0.4f, 1f, 0.55f, 0.3f));
            var pr = pane.AddComponent<MeshRenderer>();
            pr.sharedMaterial = pm;
            pr.castShadows = false;
        }
        var icon = root.transform.FindDeep("no_electricity");
        if (icon && !icon.GetComponent<No_electricity_icon>())
        {
            var selector = root.transform.FindDeep("switch_detect");
            if (selector) { icon.SetParent(selector, false); icon.localPosition = new Vector3(0, 2.4f, 1.5f); }
            var see = Shader.Find("Unlit/Transparent");
            var bolt = Node(icon, "sign");                 // child 0: the power sign
            bolt.transform.localPosition = new Vector3(0, 0.05f, 0);
            bolt.transform.localEulerAngles = new Vector3(0, 30, 0);
            bolt.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(0.45f, 0.06f, 1.7f));
            bolt.AddComponent<MeshRenderer>().sharedMaterial = new Material(see) { name = "no_electricity_sign" };
            var plate = Node(icon, "block");               // child 1: the block behind it
            plate.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(2.2f, 0.04f, 2.2f));
            plate.AddComponent<MeshRenderer>().sharedMaterial = new Material(see) { name = "no_electricity_block" };
            icon.gameObject.AddComponent<No_electricity_icon>();
        }
    }
}
