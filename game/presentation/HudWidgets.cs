using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The lamp showing the state of the next signal ahead of the driven train: red while the next
/// block is held, yellow while it is free and the block after the following signal is held, green
/// otherwise.
/// </summary>
public class HUD_next_semaphore : Component
{
    public Color color_red_on = new(1, 0, 0, 1), color_green_on = new(0, 1, 0, 1), color_yellow_on = new(1, 1, 0, 1);
    public Color curcolor;
    public MainTrain maintrain;
    public int block, path, point1, point2, status;
    public bool next_block_status, last_next_block_status;
    public int laststatus = -1;
    public int block_point_to_check, block_point_to_check_increment;
    public PathAnalizer pathanalizer;
    public Renderer rend_light;
    public MaterialPropertyBlock propBlock;
    public int colorID;

    public override void Start()
    {
        var p = GameObject.Find("path"); if (p) pathanalizer = p.GetComponent<PathAnalizer>();
        var t = GameObject.Find("train"); if (t) maintrain = t.GetComponent<MainTrain>();
        rend_light = GetComponent<Renderer>();
        propBlock = new MaterialPropertyBlock();
        colorID = Shader.PropertyToID("_Color");
        if (rend_light) rend_light.GetPropertyBlock(propBlock);
    }

    void SetColor(Color c)
    {
        curcolor = c;
        if (!rend_light) return;
        propBlock.SetColor(colorID, c);
        rend_light.SetPropertyBlock(propBlock);
    }

    /// <summary>The block counts as free only when neither it nor the point's path is held (both -1).</summary>
    public static int Status(PathAnalizer pa, int point, out int block, out int path)
    {
        block = point >= 0 && point < pa.points_block.Length ? pa.points_block[point] : -1;
        path = point >= 0 && point < pa.points_path.Length ? pa.points_path[point] : -1;
        int b = block >= 0 && block < pa.blocks.Length ? pa.blocks[block] : -1;
        int p = path >= 0 && path < pa.paths.Length ? pa.paths[path] : -1;
        return b == -1 && p == -1 ? 0 : 1;
    }

    public override void Update()
    {
        if (!pathanalizer || !maintrain) return;
        block_point_to_check = maintrain.block_point_to_check;
        block_point_to_check_increment = maintrain.block_point_to_check_increment;
        pathanalizer.find_next_2_block_point(block_point_to_check, block_point_to_check_increment, out point1, out point2);
        status = Status(pathanalizer, point1, out block, out path);
        if (status != laststatus)
        {
            if (status < 1) { SetColor(color_green_on); last_next_block_status = false; }
            else SetColor(color_red_on);
            laststatus = status;
        }
        next_block_status = point2 >= 0 && pathanalizer.checkoccupation(point2);
        if (status < 1 && next_block_status != last_next_block_status)
        {
            SetColor(next_block_status ? color_yellow_on : color_green_on);
            last_next_block_status = next_block_status;
        }
    }
}

/// <summary>The version and frame-rate label.</summary>
public class FPSDisplay : Component
{
    public float deltaTime;
    public Rect rect;
    public GUIStyle style;
    public string text = "";
    public int fps;
    public float version;
    public string[] cacheString = new string[255];

    public override void Awake()
    {
        if (Advertisment.AD && Advertisment.AD.For_Distribution) { enabled = false; return; }
        version = StoredSettings.GetFloat("Version", 0);
        int w = Screen.width, h = Screen.height, s = 2 * h / 100;
        rect = new Rect(w / 42, 0, w, s);
        style = new GUIStyle { alignment = TextAnchor.UpperLeft, fontSize = s };
        style.normal.textColor = new Color(1, 0.5f, 0.5f, 1);
    }

    public override void Start()
    {
        for (int i = 0; i < 255; i++)
            cacheString[i] = version.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + "   " + i.ToString("00");
    }

    public override void Update() => deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;

    public override void OnGUI()
    {
        // before the first frame time is known the label shows 0 rather than dividing by zero
        fps = deltaTime > 0 ? Math.Max(0, (int)(1 / deltaTime + 0.5f)) : 0;
        text = cacheString[Math.Min(fps, 254)];
        GUI.Label(rect, text, style);
    }
}

/// <summary>The blinking no-power icon: its two parts fade in over each half second of game time.</summary>
public class No_electricity_icon : Component
{
    public Color color_block = new(1, 0, 0, 1), color_electricity = new(1, 1, 0, 1);
    public Renderer rend_block, rend_electricity;
    MaterialPropertyBlock blockProps, electricityProps;
    public Color curcolor;
    public int colorID;
    public float phase;

    public override void Start()
    {
        colorID = Shader.PropertyToID("_Color");
        if (transform.childCount > 0) rend_electricity = transform.GetChild(0).GetComponent<Renderer>();
        if (transform.childCount > 1) rend_block = transform.GetChild(1).GetComponent<Renderer>();
        blockProps = new MaterialPropertyBlock(); electricityProps = new MaterialPropertyBlock();
    }

    public override void Update()
    {
        phase = Time.time % 0.5f;
        if (rend_block) { blockProps.SetColor(colorID, color_block * phase); rend_block.SetPropertyBlock(blockProps); }
        curcolor = color_electricity * phase;
        if (rend_electricity) { electricityProps.SetColor(colorID, curcolor); rend_electricity.SetPropertyBlock(electricityProps); }
    }
}

/// <summary>The marker at the point where the driven train would be uncoupled.</summary>
public class Disconnect_Indicator : Component
{
    public controls ctrl;
    public Vector3 shift_pos;
    public Renderer rend;
    public float max_alpha = 0.39215687f;
    public Color color = new(1, 0.3529412f, 0, 1);
    public int color_id;

    public override void Start()
    {
        var ic = GameObject.Find("Interface Camera");
        ctrl = ic ? ic.GetComponent<controls>() : controls.CTRL;
        rend = GetComponentInChildren<Renderer>(true);
        color_id = Shader.PropertyToID("_TintColor");
        color.a = 0;
        Apply();
    }

    void Apply() { if (rend && rend.sharedMaterial != null) rend.sharedMaterial.SetColor(color_id, color); }

    /// <summary>The marker's alpha: full up to the uncoupling speed limit, none at 2 above it, times the HUD's own fade.</summary>
    public static float Alpha(float max_alpha, float hudAlpha, float speed, float limit, bool crashed) =>
        crashed ? 0 : max_alpha * hudAlpha * (1 - Mathf.Clamp01((speed - limit) * 0.5f));

    public override void Update()
    {
        var T = ctrl ? ctrl.train : null;
        if (!T) return;
        float a = 0;
        if (!T.train_collided && T.wagon_tc.Length > T.disconnect_index && T.wagon_tc[T.disconnect_index])
        {
            var w = T.wagon_tc[T.disconnect_index];
            shift_pos.z = -0.2f - w.first_axis;
            transform.position = w.transform.TransformPoint(shift_pos);
            if ((w.transform.position - transform.position).sqrMagnitude > 1e-10f) transform.LookAt(w.transform.position);
            float hud = ctrl.top_interface ? ctrl.top_interface.alpha : 1;
            a = Alpha(max_alpha, hud, T.speed, ctrl.decouple_speed_limit, false);
        }
        color.a = a;
        Apply();
    }
}

/// <summary>Sizes an image's touch collider to its drawn rectangle, once, in a later frame.</summary>
public class SetImageCollider : Component
{
    public override void Start() => Invoke("set_size", 0);

    public void set_size()
    {
        var box = GetComponent<BoxCollider>();
        var rt = GetComponent<RectTransform>();
        if (box && rt)
        {
            var r = rt.rect;
            box.size = new Vector3(r.width, r.height, box.size.z);
            box.center = new Vector3(r.width / 2, r.height / 2, -5);
        }
        enabled = false;
    }
}

/// <summary>Sizes a box collider to the canvas in canvas units.</summary>
public class SetInterfaceBoxCollider : Component
{
    public override void Start()
    {
        var box = GetComponent<BoxCollider>();
        var c = GameObject.Find("Canvas")?.GetComponent<Canvas>();
        if (!box || !c) return;
        var px = c.pixelRect;
        box.size = new Vector3(px.width / c.scaleFactor, px.height / c.scaleFactor, box.size.z);
    }
}

/// <summary>Sets a text's rectangle height to the height the text needs.</summary>
public class SetTextHeightToReal : Component
{
    public override void Start()
    {
        var t = GetComponent<Text>();
        if (!t) return;
        t.rectTransform.sizeDelta = new Vector2(t.rectTransform.sizeDelta.x, t.preferredHeight);
    }
}

/// <summary>Makes a focus image a square twice the canvas's larger side.</summary>
public class FocusImageSize : Component
{
    public override void Start()
    {
        var img = GetComponent<Image>();
        var c = GameObject.Find("Canvas")?.GetComponent<Canvas>();
        if (!img || !c) return;
        var px = c.pixelRect;
        float side = 2 * Math.Max(px.width, px.height) / c.scaleFactor;
        img.rectTransform.sizeDelta = new Vector2(side, side);
    }
}

/// <summary>The dialog's guard: while the game stands still, a button offering an advert works only when one is loaded.</summary>
public class DialogWindow : Component
{
    public Text dialog_btn1_text, dialog_btn2_text;
    public Button dialog_btn1, dialog_btn2;

    public override void Awake()
    {
        if (transform.childCount == 0) return;
        // the buttons sit in the dialog's first child; a dialog laid out flat holds them itself
        var root = transform.GetChild(0).Find("Button_1") ? transform.GetChild(0) : transform;
        dialog_btn1 = root.Find("Button_1")?.GetComponent<Button>();
        dialog_btn2 = root.Find("Button_2")?.GetComponent<Button>();
        dialog_btn1_text = dialog_btn1 ? dialog_btn1.transform.FindDeep("Text_btn1")?.GetComponent<Text>() : null;
        dialog_btn2_text = dialog_btn2 ? dialog_btn2.transform.FindDeep("Text_btn2")?.GetComponent<Text>() : null;
        image1 = dialog_btn1 ? dialog_btn1.GetComponent<Image>() : null;
        image2 = dialog_btn2 ? dialog_btn2.GetComponent<Image>() : null;
        if (image1) color1 = image1.color;
        if (image2) color2 = image2.color;
    }

    Image image1, image2;
    Color color1, color2;

    public override void Update()
    {
        if (Time.timeScale == 0 && LocalDictionary.dictionary.TryGetValue("ad", out var ad))
        {
            bool loaded = Advertisment.AD && Advertisment.AD.RewardedAdIsLoaded();
            if (dialog_btn1 && dialog_btn1_text && dialog_btn1_text.text == ad) dialog_btn1.interactable = loaded;
            if (dialog_btn2 && dialog_btn2_text && dialog_btn2_text.text == ad) dialog_btn2.interactable = loaded;
        }
        // a button that cannot be pressed is drawn greyed out
        if (image1) image1.color = dialog_btn1.interactable ? color1 : color1 * dialog_btn1.disabledColor;
        if (image2) image2.color = dialog_btn2.interactable ? color2 : color2 * dialog_btn2.disabledColor;
    }
}

/// <summary>Developer aid: logs the object under each new touch.</summary>
public class touch : Component
{
    public override void Update()
    {
        var cam = Camera.main;
        if (!cam) return;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase != TouchPhase.Began) continue;
            if (Physics.Raycast(cam.ScreenPointToRay(t.position), out RaycastHit hit))
                Engine.Log("User tapped on game object " + hit.collider.gameObject.name);
        }
    }
}
